/*
 * Plays short scenario scripts through the headless runner and checks the JSON state dumps they
 * print, or the exit code and error text when a script has to stop. Run is the way in for scripts
 * that must succeed, while tests of a refusal call the harness directly so they can read the
 * failing result. The small helpers turn dump elements into vectors and measure distance along the
 * ground. Target points come from the world layout itself, so the rock and road tests follow the
 * map when it changes.
 */
using System.Text.Json;
using Orvik.Game.Content.World;
using Orvik.Headless;
using static Orvik.Tests.Scenarios.ScenarioHarness;

namespace Orvik.Tests.Scenarios;

/// <summary>
/// The runner's commands for what a player's hands do beyond the pads and buttons: turning the view onto a
/// point, walking to a point, steering a car to one; and what the dump tells a player's eye (the item in hand,
/// where a creature is aimed at, whether it is in sight).
/// </summary>
public class PlayerCommandTests
{
    /// <summary>
    /// Hides the harness method of the same name that the static using brings in, so a plain Run
    /// here already proves the exit code was ExitOk. On failure the whole result is printed as the
    /// message.
    /// </summary>
    static JsonElement[] Run(string script)
    {
        var r = ScenarioHarness.Run(script);
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        return r.Dumps;
    }

    /// <summary>
    /// Expects an array of at least three numbers in the order X, Y, Z.
    /// </summary>
    static Vec3 V(JsonElement a) { var f = Floats(a); return new Vec3(f[0], f[1], f[2]); }

    static JsonElement Hero(JsonElement d) => d.GetProperty("hero");

    /// <summary>
    /// Leaves height out, so a slope or a drop between the two points does not count as distance.
    /// </summary>
    static float Flat(Vec3 a, float x, float z) => MathF.Sqrt((a.X - x) * (a.X - x) + (a.Z - z) * (a.Z - z));

    [Theory]
    [InlineData("look-at 1 2", "line 1: expected Z after 'look-at 1 2'")]
    [InlineData("look-at a 2 3", "line 1: expected X, got 'a'")]
    [InlineData("walk-to 3", "line 1: expected Z after 'walk-to 3'")]
    [InlineData("walk-to 3 4 -1", "line 1: expected the longest walk in seconds (0 or more), got '-1'")]
    [InlineData("steer-to 3 4 5 6", "line 1: unexpected '6' after 'steer-to 3 4 5'")]
    public void A_malformed_line_is_refused_before_anything_runs(string line, string message)
    {
        var r = ScenarioHarness.Run(line + "\n");
        Assert.Equal(ScenarioRunner.ExitScript, r.Code);
        Assert.Contains(message, r.Stderr);
    }

    [Fact]
    public void Look_at_turns_the_middle_of_the_view_onto_the_point()
    {
        var d = Run("start world\nlook-at 20 6 -12\nframes 1\ndump\n")[0];
        var cam = V(d.GetProperty("camera").GetProperty("pos"));
        var forward = V(d.GetProperty("camera").GetProperty("forward"));
        // Measured from the camera and not from the hero, since it is the middle of the view that
        // must meet the point.
        var to = Vec3.Normalize(new Vec3(20, 6, -12) - cam);
        // A dot product of 0.999 allows about 2.5 degrees between the two directions.
        Assert.True(Vec3.Dot(forward, to) > 0.999f, $"the view looks along {forward}, the point lies along {to}");
        // The hero faces the same way along the ground.
        float yaw = d.GetProperty("hero").GetProperty("yaw").GetSingle() * MathF.PI / 180f;
        // Yaw 0 faces +Z and yaw 90 faces +X, hence the sine on X and the cosine on Z.
        var facing = new Vec3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        // Dropping Y shortens the vector, so it is normalised again; 0.98 allows about 11 degrees.
        Assert.True(Vec3.Dot(facing, Vec3.Normalize(to with { Y = 0 })) > 0.98f);
    }

    [Fact]
    public void Walk_to_walks_the_hero_to_the_point_and_lets_go_of_the_move_pad()
    {
        // The 10 after the point is the longest walk in seconds. The first dump shows where the
        // walk ended, the second where he is a second later.
        var d = Run("start world\nspawner off\nwalk-to -10 8 10\ndump\nwait 1\ndump\n");
        var at = V(Hero(d[0]).GetProperty("pos"));
        Assert.True(Flat(at, -10, 8) <= 0.6f, $"he stopped at {at}");
        Assert.True(d[0].GetProperty("time").GetDouble() < 6, "a walk of 13 units takes a few seconds");
        // The pad let go: he stays where he got to.
        Assert.True(Flat(V(Hero(d[1]).GetProperty("pos")), at.X, at.Z) < 0.5f);
    }

    [Fact]
    public void Walk_to_stops_when_the_hero_gets_no_nearer()
    {
        // The middle of the top of the rock nearest the start: its walls are too steep to walk up.
        var rock = WorldLayout.Map.Rocks.Where(r => !r.Boulder).MinBy(r => r.Top.X * r.Top.X + r.Top.Z * r.Top.Z)!;
        // The walk may last 60 seconds, so a dump time below 55 can only mean that it ended early
        // by itself.
        var d = Run($"start world\nspawner off\nwalk-to {rock.Top.X:0.##} {rock.Top.Z:0.##} 60\ndump\n")[0];
        Assert.True(d.GetProperty("time").GetDouble() < 55, "it gave up before its time was up");
        var at = V(Hero(d).GetProperty("pos"));
        Assert.True(Flat(at, rock.Top.X, rock.Top.Z) > rock.TopRadius, $"the rock's wall kept him from its top: he is at {at}");
        // Together with the distance check this rules out that he climbed the rock: he is outside
        // the top's radius and more than 3 units below it.
        Assert.True(at.Y < rock.Top.Y - 3f);
    }

    [Fact]
    public void Walk_to_while_riding_ends_with_exit_code_3()
    {
        var r = ScenarioHarness.Run("save cleared 1\nstart mission 2\nwalk-to 5 5\n");
        Assert.Equal(ScenarioRunner.ExitNoTarget, r.Code);
        Assert.Contains("the hero rides a vehicle", r.Stderr);
    }

    [Fact]
    public void Steer_to_drives_the_car_to_the_point()
    {
        // The escape seats the hero on a scooter; the branch road west starts 24 units off.
        var road = WorldLayout.Roads[1].Waypoints[0];
        // Accel is pressed and not released, so it stays down while steer-to does the steering;
        // the speed check below relies on that.
        var d = Run($"save cleared 1\nstart mission 2\nwait 1\npress Accel\nsteer-to {road.X:0.###} {road.Z:0.###} 10\ndump\n")[0];
        // Single also fails the test when no vehicle, or more than one, is marked as ridden.
        var ridden = d.GetProperty("vehicles").EnumerateArray().Single(v => v.GetProperty("ridden").GetBoolean());
        Assert.True(Flat(V(ridden.GetProperty("pos")), road.X, road.Z) <= 3.5f, $"the scooter stopped steering at {V(ridden.GetProperty("pos"))}");
        Assert.True(ridden.GetProperty("speed").GetSingle() > 3f, "driven there, not pushed");
    }

    [Fact]
    public void Steer_to_on_foot_ends_with_exit_code_3()
    {
        var r = ScenarioHarness.Run("start world\nsteer-to 5 5\n");
        Assert.Equal(ScenarioRunner.ExitNoTarget, r.Code);
        Assert.Contains("the hero rides no car", r.Stderr);
    }

    [Fact]
    public void The_dump_marks_the_item_in_hand()
    {
        var d = Run("start world\ntap-label Nail Bat\nframes 2\ndump\n")[0];
        var held = d.GetProperty("things").EnumerateArray().Where(t => t.GetProperty("held").GetBoolean()).ToList();
        // The item in hand is told twice in a dump, by the held flag in things and by the hero's
        // own held entry; both must name the same bat.
        var bat = Assert.Single(held);
        Assert.Equal("Nail Bat", bat.GetProperty("name").GetString());
        Assert.Equal("Nail Bat", Hero(d).GetProperty("held").GetProperty("name").GetString());
    }

    [Fact]
    public void A_creature_in_the_open_is_in_sight_and_one_behind_a_rock_is_not()
    {
        var rock = WorldLayout.Map.Rocks.Where(r => !r.Boulder).MinBy(r => r.Top.X * r.Top.X + r.Top.Z * r.Top.Z)!;
        var out_ = Vec3.Normalize(rock.Top with { Y = 0 });
        // The hero stands on the start's side of the rock and the hidden zombie straight beyond
        // it. With a foot radius of 10 he is 18 units before its middle and the zombie 13 behind,
        // so the rock lies between them.
        var hero = rock.Top - out_ * (rock.FootRadius + 8f);
        var hidden = rock.Top + out_ * (rock.FootRadius + 3f);
        // Turns the direction back into a yaw in degrees, so the hero looks straight at the rock:
        // a direction of (1, 0, 0) gives 90.
        float yaw = MathF.Atan2(out_.X, out_.Z) * 180f / MathF.PI;
        // At right angles to the line through the rock, 10 units long, which puts the second
        // zombie beside the hero with no rock between.
        var side = new Vec3(out_.Z, 0, -out_.X) * 10f;
        var open = hero + side;
        // Only X and Z of the point are used; the height comes from the ground there plus 0.2,
        // because the points still carry the Y of the rock's top.
        string G(Vec3 p) => $"{p.X:0.##} {WorldLayout.HeightAt(p.X, p.Z) + 0.2f:0.##} {p.Z:0.##}";
        var d = Run($"start world\nspawner off\nplace hero {G(hero)} {yaw:0.#}\nspawn Enemys/Zombie {G(hidden)}\nspawn Enemys/Zombie {G(open)}\nframes 3\ndump\n")[0];
        var zombies = d.GetProperty("creatures").EnumerateArray().Where(c => c.GetProperty("type").GetString() == "Zombie").ToList();
        // Holds only because the spawner is off: a zombie of its making would upset the count.
        Assert.Equal(2, zombies.Count);
        // The 2 units leave room for a step or two during the three frames, yet the two places lie
        // much farther apart, so no zombie can match both.
        var seen = zombies.Single(z => Flat(V(z.GetProperty("pos")), open.X, open.Z) < 2f);
        var behind = zombies.Single(z => Flat(V(z.GetProperty("pos")), hidden.X, hidden.Z) < 2f);
        Assert.True(seen.GetProperty("inSight").GetBoolean());
        Assert.False(behind.GetProperty("inSight").GetBoolean());
        // Aimed at high on the body, over its feet.
        var aim = V(seen.GetProperty("aim"));
        var feet = V(seen.GetProperty("pos"));
        Assert.InRange(aim.Y - feet.Y, 0.8f, 1.8f);
        Assert.True(Flat(aim, feet.X, feet.Z) < 0.6f);
    }
}
