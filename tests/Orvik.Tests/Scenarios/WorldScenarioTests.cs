using System.Text.Json;
using Orvik.Game.Arms;
using Orvik.Game.Content.Figures;
using Orvik.Headless;
using static Orvik.Tests.Scenarios.ScenarioHarness;

namespace Orvik.Tests.Scenarios;

/// <summary>End-to-end scenarios against the real world scene, from the script files in Scenarios/scripts.</summary>
public class WorldScenarioTests
{
    static Vec3 Pos(JsonElement e) => Vec(e.GetProperty("pos"));
    static Vec3 Vec(JsonElement a) { var f = Floats(a); return new Vec3(f[0], f[1], f[2]); }
    static JsonElement Hero(JsonElement dump) => dump.GetProperty("hero");
    static string[] Layout(JsonElement dump) => dump.GetProperty("layout").EnumerateArray().Select(e => e.GetString()!).ToArray();
    static JsonElement[] Things(JsonElement dump, string name)
        => dump.GetProperty("things").EnumerateArray().Where(t => t.GetProperty("name").GetString() == name).ToArray();

    /// <summary>The heading of a dump's yaw as a ground direction (0 degrees is +Z, 90 is +X).</summary>
    static Vec3 Facing(JsonElement hero)
    {
        float yaw = hero.GetProperty("yaw").GetSingle() * MathF.PI / 180f;
        return new Vec3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
    }

    /// <summary>Whether two places are the same resting spot (a body at rest may settle by a hair).</summary>
    static bool Same(Vec3 a, Vec3 b) => Vec3.Distance(a, b) < 0.05f;

    static bool AtAny(Vec3 p, IEnumerable<Vec3> spots) => spots.Any(s => Same(p, s));

    static (float along, float across) Split(Vec3 move, Vec3 facing)
    {
        var flat = new Vec3(move.X, 0f, move.Z);
        float along = Vec3.Dot(flat, facing);
        return (along, (flat - facing * along).Length());
    }

    [Theory]
    [InlineData("walk-forward")]        // the move pad
    [InlineData("walk-forward-keys")]   // the desktop controls' forward key
    public void Walking_forward_moves_the_hero_ahead_at_the_running_clip_speed(string script)
    {
        var r = RunFile(script);
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var d = r.Dumps;
        var facing = Facing(Hero(d[0]));
        Assert.All(d, x => Assert.Equal(Hero(d[0]).GetProperty("yaw").GetSingle(), Hero(x).GetProperty("yaw").GetSingle()));

        // The second second is all at full speed: the running clip's speed, straight ahead.
        var (along, across) = Split(Pos(Hero(d[2])) - Pos(Hero(d[1])), facing);
        Assert.InRange(along, HeroClips.RunSpeed - 0.15f, HeroClips.RunSpeed + 0.15f);
        Assert.True(across < 0.1f, $"drifted {across} sideways");

        // The first second starts from standing, so it covers less, but most of it.
        var (start, _) = Split(Pos(Hero(d[1])) - Pos(Hero(d[0])), facing);
        Assert.InRange(start, 0.8f * HeroClips.RunSpeed, HeroClips.RunSpeed);

        // Let go, he slows to a stop within a second and stays on the ground.
        var (coast, _) = Split(Pos(Hero(d[3])) - Pos(Hero(d[2])), facing);
        Assert.InRange(coast, 0f, 1f);
        Assert.Equal(Hero(d[3]).GetProperty("pos").GetRawText(), Hero(d[4]).GetProperty("pos").GetRawText());
        Assert.All(d, x => Assert.True(Hero(x).GetProperty("onGround").GetBoolean()));
    }

    [Fact]
    public void A_drag_to_the_right_on_the_look_pad_turns_the_view_and_the_hero_right_at_its_full_rate()
    {
        var r = RunFile("look-right");
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var yaw = r.Dumps.Select(d => Hero(d).GetProperty("yaw").GetSingle()).ToArray();
        float Turned(int a, int b) => MathX.DeltaAngle(yaw[a], yaw[b]);
        // The knob travels to the rim over half a second, so the turn gathers pace: less than 75 degrees.
        Assert.InRange(Turned(0, 1), 5f, 75f);
        // At the rim the view turns 150 degrees a second; the hero follows it a moment behind.
        Assert.InRange(Turned(1, 2), 140f, 155f);
        // Let go, the view stops; the eased view camera and the hero catch up a little.
        Assert.InRange(Turned(2, 3), 0f, 25f);
        var forward = Vec(r.Dumps[2].GetProperty("camera").GetProperty("forward"));
        Assert.True(Vec3.Dot(Vec3.Normalize(forward with { Y = 0 }), Facing(Hero(r.Dumps[2]))) > 0.95f, "the hero faces the way the view looks");
    }

    [Fact]
    public void A_tap_reaches_the_button_on_screen_and_not_the_one_slid_off_it()
    {
        var r = RunFile("turn-button");
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var d = r.Dumps;
        Assert.Equal(new[] { "Turn", "Attack" }, Layout(d[0]));
        // Getting off on foot would lift the hero by two units; the tap off screen reaches nothing.
        Assert.Equal(Hero(d[0]).GetRawText(), Hero(d[1]).GetRawText());
        Assert.Equal(d[0].GetProperty("camera").GetRawText(), d[1].GetProperty("camera").GetRawText());
        // The turn eases towards half a turn for 0.4 s and stops a little short of it.
        float turned = MathX.DeltaAngle(Hero(d[1]).GetProperty("yaw").GetSingle(), Hero(d[2]).GetProperty("yaw").GetSingle());
        Assert.InRange(MathF.Abs(turned), 170f, 180f);
    }

    [Fact]
    public void Taking_a_bat_by_its_label_puts_it_in_the_hand_and_a_throw_drops_it_ahead()
    {
        var r = RunFile("take-and-throw");
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var d = r.Dumps;
        var heroAt = Pos(Hero(d[0]));
        var facing = Facing(Hero(d[0]));
        var spots = Things(d[0], "Nail Bat").Select(Pos).ToArray();
        var nearest = spots.MinBy(p => Vec3.Distance(p, heroAt));

        // Before: an empty hand, the empty-hand buttons, the nearest bat's tap target on screen.
        Assert.Equal(JsonValueKind.Null, Hero(d[0]).GetProperty("held").ValueKind);
        Assert.Equal(new[] { "Turn", "Attack" }, Layout(d[0]));
        var near = Things(d[0], "Nail Bat").Single(t => Same(Pos(t), nearest)).GetProperty("label");
        Assert.True(near.GetProperty("circle").GetBoolean());

        // Taken: in the hand with its label hidden, and the buttons of a melee weapon on screen.
        var held = Hero(d[1]).GetProperty("held");
        Assert.Equal("Nail Bat", held.GetProperty("name").GetString());
        Assert.Equal(nameof(UIType.AttackArm), held.GetProperty("uiType").GetString());
        Assert.Equal(new[] { "Turn", "Throw", "Attack" }, Layout(d[1]));
        var inHand = Things(d[1], "Nail Bat").Single(t => !AtAny(Pos(t), spots));
        Assert.False(inHand.GetProperty("label").GetProperty("shown").GetBoolean());
        Assert.True(Vec3.Distance(Pos(inHand), Pos(Hero(d[1]))) < 2f);

        // Thrown: the hand is empty again, and the bat lies on the ground well ahead along the view.
        Assert.Equal(JsonValueKind.Null, Hero(d[2]).GetProperty("held").ValueKind);
        Assert.Equal(new[] { "Turn", "Attack" }, Layout(d[2]));
        var thrown = Things(d[2], "Nail Bat").Single(t => !AtAny(Pos(t), spots));
        var (along, across) = Split(Pos(thrown) - Pos(Hero(d[2])), facing);
        Assert.True(along > 5f, $"landed {along} ahead");
        Assert.True(across < 1f, $"landed {across} to the side");
        Assert.InRange(Pos(thrown).Y - Pos(Hero(d[2])).Y, -0.5f, 0.5f);
        Assert.Equal(spots.Length - 1, Things(d[2], "Nail Bat").Count(t => AtAny(Pos(t), spots))); // the others lie where they lay
    }

    [Fact]
    public void A_tap_on_a_label_takes_the_nearest_thing_of_that_name()
    {
        var r = RunFile("spawned-bat");
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var d = r.Dumps;
        var heroAt = Pos(Hero(d[0]));
        var spawned = Things(d[0], "Nail Bat").MinBy(t => Vec3.Distance(Pos(t), heroAt));
        Assert.True(Vec3.Distance(Pos(spawned), new Vec3(-1f, 3.45f, 1f)) < 0.1f, "the spawned bat came to rest by the hero");
        var worldBats = Things(d[0], "Nail Bat").Select(Pos).Where(p => !Same(p, Pos(spawned))).ToArray();

        Assert.Equal("Nail Bat", Hero(d[1]).GetProperty("held").GetProperty("name").GetString());
        // Every bat of the world is still where it was; the spawned one is gone from its place into the hand.
        Assert.All(worldBats, p => Assert.Contains(Things(d[1], "Nail Bat"), t => Same(Pos(t), p)));
        Assert.DoesNotContain(Things(d[1], "Nail Bat"), t => Same(Pos(t), Pos(spawned)));
    }

    [Fact]
    public void Placing_the_hero_turns_the_view_with_him_and_a_label_behind_the_view_cannot_be_tapped()
    {
        var r = RunFile("turn-away");
        Assert.Equal(ScenarioRunner.ExitNoTarget, r.Code);
        Assert.StartsWith("line 7: 'tap-label Nail Bat': no tap target of a thing named 'Nail Bat' is on screen", r.Stderr);
        var d = r.Dumps.Single();
        Assert.Equal(129.6f, Hero(d).GetProperty("yaw").GetSingle(), 0.05f);
        var view = Vec(d.GetProperty("camera").GetProperty("forward"));
        Assert.True(Vec3.Dot(Vec3.Normalize(view with { Y = 0 }), Facing(Hero(d))) > 0.99f, "the view looks the way the hero faces");
        // No bat's label is on screen: each is hidden, or (at the very edge of the label's angle) beside the view.
        Assert.All(Things(d, "Nail Bat"), t =>
        {
            var label = t.GetProperty("label");
            if (!label.GetProperty("shown").GetBoolean()) return;
            var sx = label.GetProperty("screen")[0].GetSingle();
            Assert.True(sx < 0f || sx > 1280f, $"a bat's label shows on screen at x {sx}");
        });
    }

    [Fact]
    public void The_same_script_and_seed_give_the_same_dumps()
    {
        var a = RunFile("take-and-throw", new ScenarioOptions { Seed = 3 });
        var b = RunFile("take-and-throw", new ScenarioOptions { Seed = 3 });
        Assert.Equal(ScenarioRunner.ExitOk, a.Code);
        Assert.Equal(3, a.Lines.Length);
        Assert.Equal(a.Stdout, b.Stdout);

        // Another seed plays the same script through; only what randomness decides may differ.
        var c = RunFile("take-and-throw", new ScenarioOptions { Seed = 4 });
        Assert.Equal(ScenarioRunner.ExitOk, c.Code);
        Assert.Equal(a.Lines.Length, c.Lines.Length);
    }

    [Fact]
    public void A_malformed_line_in_a_script_file_gives_exit_code_2_with_its_line_number()
    {
        var r = RunFile("malformed");
        Assert.Equal(ScenarioRunner.ExitScript, r.Code);
        Assert.Equal("", r.Stdout);
        Assert.Equal("line 6: expected DY in layout units after 'drag move 150'\n", r.Stderr);
    }
}
