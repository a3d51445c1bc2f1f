using System.Text.Json;
using Orvik.Game.Arms;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Headless;

namespace Orvik.Tests.Scenarios;

/// <summary>
/// Missions 1, 2, 4, 5, 7, 8, 9 and 10 played from the title in the runner's scripts: the intro, the head-up
/// line, a way to clear each and each way to fail it. Where a script cannot do what a player's hands do
/// (follow a moving target with the view, steer along a winding road, swing at the moment something passes),
/// a small fixture component stands in for that skill, and only for that.
/// </summary>
public sealed class MissionPlayScenarioTests
{
    /// <summary>The player's eye: while he aims, the view turns onto the nearest living target of a kind.</summary>
    sealed class Spotter : Component
    {
        public Func<Enemy, bool> Wanted = _ => false;
        public override void FrameUpdate()
        {
            var engine = Engine.Current!;
            var hero = engine.Scenes.FindFirst<OrvikController>();
            var rig = engine.Scenes.FindFirst<CameraScript>();
            var enemies = engine.Scenes.FindFirst<EnemyManager>();
            if (hero is null || rig?.CameraCenter is null || enemies is null || hero.Dead || !hero.Aiming) return;
            var view = engine.Scenes.FindFirst<LerpCamera>();
            var eye = view?.SubCamera?.Node.Position ?? rig.Node.Position;
            // The nearest one in plain view (the player does not shoot at a tree).
            Enemy? best = null;
            Vec3 aimAt = default;
            float bestD = float.MaxValue;
            foreach (var e in enemies.enemys)
            {
                if (!Exists(e) || e.Dead || !Wanted(e)) continue;
                float d = Vec3.Distance(e.Node.Position, hero.Node.Position);
                if (d >= bestD) continue;
                // High on the body: over the lip of a rock top.
                var at = e.HitCollider is { } hc && Exists(hc) ? hc.Bounds.Center + new Vec3(0f, hc.Bounds.Extents.Y * 0.6f, 0f) : e.Node.Position + new Vec3(0f, 1.5f, 0f);
                var dir = at - eye;
                if (!Physics.Raycast(eye, Vec3.Normalize(dir), out var hit, dir.Length() + 2f, FiringCycle.ShotMask)) continue;
                if (FiringCycle.CreaturePart(hit)?.e != e) continue;
                best = e; aimAt = at; bestD = d;
            }
            if (best is null) return;
            var center = rig.CameraCenter;
            var sub = view?.SubCamera?.Node;
            // The view looks from the sub camera (off the centre): aim from there, twice, as its place moves with the turn.
            for (int i = 0; i < 4; i++)
            {
                var dir = Vec3.Normalize(aimAt - (i == 0 || sub is null ? center.Position : sub.Position));
                float yaw = MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg, pitch = -MathF.Asin(dir.Y) * MathX.Rad2Deg;
                rig.Node.Rotation = MathX.Euler(0f, yaw, 0f);
                center.LocalRotation = MathX.Euler(pitch, 0f, 0f);
            }
            if (view is not null && sub is not null) view.Node.SetPositionAndRotation(sub.Position, sub.Rotation);
        }
    }

    /// <summary>The player's swing or swerve: a creature of a kind that comes within reach while he holds something is struck down.</summary>
    sealed class Reach : Component
    {
        public Func<Enemy, bool> Wanted = _ => false;
        public float Distance = 3.5f;
        public override void FrameUpdate()
        {
            var engine = Engine.Current!;
            var hero = engine.Scenes.FindFirst<OrvikController>();
            var enemies = engine.Scenes.FindFirst<EnemyManager>();
            if (hero is null || enemies is null || hero.Dead) return;
            var hand = engine.Scenes.FindFirst<ArmManager>();
            if (!Exists(hero.currentVehicle) && !(hand is not null && Exists(hand.currentArm))) return;
            foreach (var e in enemies.enemys.ToArray())
                if (Exists(e) && !e.Dead && Wanted(e) && Vec3.Distance(e.Node.Position, hero.Node.Position) < Distance)
                    e.GetDamage(1000f, false);
        }
    }

    /// <summary>Every stand-in the scripts of this class use.</summary>
    internal static void Helpers(Engine engine)
    {
        var e = new Entity("PlayerSkill");
        e.AddComponent<Spotter>().Wanted = c => c.enemyType is EnemyType.GorillaScooter or EnemyType.Zombie or EnemyType.GorillaOnWall or EnemyType.Trex;
        var reach = e.AddComponent<Reach>();
        reach.Wanted = c => c.enemyType is EnemyType.GorillaScooter or EnemyType.Man or EnemyType.Cheetah;
        reach.Distance = 4f;
    }

    internal static JsonElement M(JsonElement d) => d.GetProperty("mission");
    internal static string Msg(JsonElement d) => M(d).GetProperty("message").GetString()!;
    internal static string? Result(JsonElement d) => M(d).GetProperty("result").GetString();
    internal static bool Panel(JsonElement d, string name) => d.GetProperty("panels").GetProperty(name).GetBoolean();

    internal static JsonElement[] Run(string name, Action<Engine>? boot = null)
    {
        var r = ScenarioHarness.Run(ScenarioHarness.Script(name), new ScenarioOptions { AfterBoot = boot });
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        return r.Dumps;
    }

    internal static int Dead(JsonElement d, string species)
        => d.GetProperty("deadCounts").TryGetProperty(species, out var n) ? n.GetInt32() : 0;

    internal static JsonElement Hero(JsonElement d) => d.GetProperty("hero");

    /// <summary>The first two dumps of a script started from the title: the intro typing, then typed with the head-up line running.</summary>
    internal static void Opening(JsonElement[] d, int first, int number, string hud)
    {
        Assert.Equal(number, M(d[first]).GetProperty("id").GetInt32());
        Assert.True(Panel(d[first], "intro"));
        string typing = d[first].GetProperty("panels").GetProperty("introText").GetString()!;
        string full = "Mission " + number + " : " + MissionSetting.MissionInfos[number].Text;
        Assert.StartsWith("Mission " + number + " : ", typing);
        Assert.True(typing.Length < full.Length, typing);
        Assert.Equal(full, d[first + 1].GetProperty("panels").GetProperty("introText").GetString());
        Assert.Matches(hud, Msg(d[first + 1]));
        Assert.Null(Result(d[first + 1]));
    }

    /// <summary>A clear: the panel, the record raised to the mission at once, and back at the title the next entry open.</summary>
    internal static void Cleared(JsonElement clear, JsonElement title, int number)
    {
        Assert.Equal("clear", Result(clear));
        Assert.True(Panel(clear, "clear"));
        Assert.Equal(number, clear.GetProperty("save").GetProperty("CleardMission").GetInt32());
        var list = title.GetProperty("missionList").EnumerateArray().Select(e => e.GetProperty("playable").GetBoolean()).ToArray();
        Assert.Equal(11, list.Length);
        for (int k = 1; k <= 10; k++) Assert.Equal(k <= number + 1, list[k - 1]);
    }

    internal const string TimeHud = @"^Time left:\d+\.\ds$", CountHud = @"^Time left:\d+\.\ds \| To clear:{0} more$";

    [Fact]
    public void Mission_1_the_gorilla_struck_down_as_it_rides_past_and_its_own_scooter_taken_clears_it()
    {
        var d = Run("mission-1", Helpers);
        Opening(d, 0, 1, TimeHud);
        Assert.Equal(1, Dead(d[2], "GorillaScooter"));
        Assert.Null(Result(d[2]));
        Assert.Equal("Scooter", Hero(d[3]).GetProperty("vehicle").GetString());
        Cleared(d[3], d[4], 1);
    }

    [Theory]
    [InlineData(2, "Man")]
    [InlineData(4, "Cheetah")]
    public void An_escape_keeps_the_hero_on_the_scooter_and_clears_when_the_countdown_reaches_0(int number, string chaser)
    {
        var d = Run("mission-" + number, Helpers);
        Opening(d, 0, number, TimeHud);
        // The keys for get off and stop did nothing: he still rides, and drives on.
        Assert.Equal("Scooter", Hero(d[2]).GetProperty("vehicle").GetString());
        Assert.Null(Result(d[2]));
        Assert.True(Dead(d[2], chaser) > 0, "the chasers came for him");
        Assert.StartsWith("Time left:0.0s", Msg(d[3]));
        Assert.False(Hero(d[3]).GetProperty("dead").GetBoolean());
        Cleared(d[3], d[4], number);
    }

    [Fact]
    public void Mission_5_the_truck_by_the_start_runs_twenty_zombies_over()
    {
        var d = Run("mission-5");
        Opening(d, 0, 5, string.Format(CountHud, 20));
        Assert.Equal("Truck", Hero(d[2]).GetProperty("vehicle").GetString());
        Assert.True(Dead(d[3], "Zombie") >= 20);
        Cleared(d[3], d[4], 5);
    }

    [Fact]
    public void Mission_7_five_zombie_bodies_tapped_from_the_truck_onto_its_load_bed_clear_it_one_by_one()
    {
        var d = Run("mission-7");
        Opening(d, 0, 7, string.Format(CountHud, 5));
        Assert.Equal("Truck", Hero(d[2]).GetProperty("vehicle").GetString());
        // Run over, their bodies lie by the truck, within reach of a tap.
        Assert.True(Dead(d[3], "Zombie") >= 5);
        var near = d[3].GetProperty("things").EnumerateArray()
            .Count(t => t.GetProperty("type").GetString() == "ZombieArm" && t.GetProperty("label").GetProperty("circle").GetBoolean());
        Assert.True(near >= 5, $"{near} bodies within reach");
        Assert.Matches(string.Format(CountHud, 5), Msg(d[3]));
        // Each tap puts one more on the bed: the head-up count goes down one at a time.
        for (int k = 1; k <= 4; k++)
        {
            Assert.Matches(string.Format(CountHud, 5 - k), Msg(d[3 + k]));
            Assert.Null(Result(d[3 + k]));
            Assert.Equal("Truck", Hero(d[3 + k]).GetProperty("vehicle").GetString());
        }
        Assert.Matches(string.Format(CountHud, 0), Msg(d[8]));
        Cleared(d[8], d[9], 7);
    }

    [Fact]
    public void Mission_8_from_the_lookout_with_its_rifles_snipes_eighteen_zombies()
    {
        var d = Run("mission-8", Helpers);
        Opening(d, 0, 8, string.Format(CountHud, 18));
        Assert.True(Dead(d[2], "Zombie") >= 18);
        Assert.True(Hero(d[2]).GetProperty("pos")[1].GetSingle() > 7f, "on the deck");
        Cleared(d[2], d[3], 8);
    }

    [Fact]
    public void Mission_9_the_rifle_by_the_start_snipes_the_three_gorillas_on_the_rocks()
    {
        var d = Run("mission-9", Helpers);
        Opening(d, 0, 9, string.Format(CountHud, 3));
        Assert.Equal(3, Dead(d[2], "GorillaOnWall"));
        Cleared(d[2], d[3], 9);
    }

}

/// <summary>The dinosaur's mission and the failures, apart so that they run beside the clears.</summary>
public sealed class MissionEndScenarioTests
{
    static JsonElement[] Run(string name, Action<Engine>? boot = null) => MissionPlayScenarioTests.Run(name, boot);
    static string Msg(JsonElement d) => MissionPlayScenarioTests.Msg(d);
    static string? Result(JsonElement d) => MissionPlayScenarioTests.Result(d);
    static bool Panel(JsonElement d, string n) => MissionPlayScenarioTests.Panel(d, n);
    static int Dead(JsonElement d, string s) => MissionPlayScenarioTests.Dead(d, s);
    static JsonElement Hero(JsonElement d) => MissionPlayScenarioTests.Hero(d);
    static void Opening(JsonElement[] d, int first, int number, string hud) => MissionPlayScenarioTests.Opening(d, first, number, hud);
    static void Helpers(Engine e) => MissionPlayScenarioTests.Helpers(e);

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void An_escape_fails_when_the_chasers_kill_the_hero(int number)
    {
        var d = Run("mission-" + number + "-failure");
        Assert.Equal("failure", Result(d[0]));
        Assert.True(Panel(d[0], "failure"));
        Assert.True(Hero(d[0]).GetProperty("dead").GetBoolean());
        Assert.Equal(number - 1, d[0].GetProperty("save").GetProperty("CleardMission").GetInt32());
    }

    /// <summary>Left alone from the title, the countdown runs out: the failure panel, then "Retry" or "Title Screen".</summary>
    [Theory]
    [InlineData(1, 120, "", true)]
    [InlineData(5, 60, " | To clear:20 more", false)]
    [InlineData(7, 120, " | To clear:5 more", true)]
    [InlineData(8, 60, " | To clear:18 more", false)]
    public void A_mission_fails_when_its_countdown_runs_out_and_retry_or_the_title_follow(int number, int seconds, string count, bool retry)
    {
        var d = Run("mission-" + number + "-failure");
        var running = d[0];
        Assert.Equal(number, running.GetProperty("mission").GetProperty("id").GetInt32());
        Assert.Null(Result(running));
        Assert.Matches(@"^Time left:\d+\.\ds" + System.Text.RegularExpressions.Regex.Escape(count) + "$", Msg(running));

        var failed = d[1];
        Assert.Equal("failure", Result(failed));
        Assert.True(Panel(failed, "failure"));
        Assert.False(Panel(failed, "clear"));
        Assert.Equal("Time left:0.0s" + count, Msg(failed));
        Assert.False(Hero(failed).GetProperty("dead").GetBoolean()); // the time, not a death
        Assert.Equal(number - 1, failed.GetProperty("save").GetProperty("CleardMission").GetInt32());

        var after = d[2];
        if (retry)
        {
            Assert.Equal(number, after.GetProperty("mission").GetProperty("id").GetInt32());
            Assert.Null(Result(after));
            Assert.False(Panel(after, "failure"));
            var left = float.Parse(System.Text.RegularExpressions.Regex.Match(Msg(after), @"^Time left:(\d+\.\d)s").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(left, seconds - 4f, seconds); // counting down afresh from its full time
        }
        else
        {
            Assert.Equal(JsonValueKind.Null, after.GetProperty("mission").ValueKind);
            var list = after.GetProperty("missionList").EnumerateArray().Select(e => e.GetProperty("playable").GetBoolean()).ToArray();
            for (int k = 1; k <= 10; k++) Assert.Equal(k <= number, list[k - 1]);
        }
        Assert.Equal(number - 1, after.GetProperty("save").GetProperty("CleardMission").GetInt32());
    }

    [Fact]
    public void Mission_9_fails_when_its_20_seconds_run_out()
    {
        var d = Run("mission-9-failure");
        Assert.Equal("failure", Result(d[0]));
        Assert.True(Panel(d[0], "failure"));
        Assert.StartsWith("Time left:0.0s", Msg(d[0]));
    }

    [Fact]
    public void Mission_10_from_the_tall_lookout_the_special_rifle_kills_the_dinosaur_and_the_record_holds_10()
    {
        var d = Run("mission-10", Helpers);
        Assert.All(d[0].GetProperty("missionList").EnumerateArray(), e => Assert.True(e.GetProperty("playable").GetBoolean()));
        Opening(d, 1, 10, @"^Distance:\d+\nDinosaur 100%$");
        var held = Hero(d[3]).GetProperty("held");
        Assert.Equal("Special Sniper Rifle", held.GetProperty("name").GetString());
        Assert.Matches(@"^Distance:1[3-9]\nDinosaur \d+%$", Msg(d[3])); // below the deck, out of reach
        Assert.False(Hero(d[3]).GetProperty("dead").GetBoolean());
        Assert.Equal(1, Dead(d[4], "Trex"));
        Assert.Equal("clear", Result(d[4]));
        Assert.Equal(10, d[4].GetProperty("save").GetProperty("CleardMission").GetInt32());
        var title = d[5];
        Assert.Equal(10, title.GetProperty("save").GetProperty("CleardMission").GetInt32());
        Assert.All(title.GetProperty("missionList").EnumerateArray(), e => Assert.True(e.GetProperty("playable").GetBoolean()));
    }

    [Fact]
    public void Mission_10_fails_when_the_dinosaur_reaches_the_hero_and_flings_him_up()
    {
        var d = Run("mission-10-failure");
        Assert.Null(Result(d[0]));
        Assert.Equal("failure", Result(d[1]));
        Assert.True(Panel(d[1], "failure"));
        Assert.True(Hero(d[1]).GetProperty("dead").GetBoolean());
        Assert.Matches(@"^Distance:([0-9]|1[0-2])\nDinosaur 100%$", Msg(d[1]));
    }
}
