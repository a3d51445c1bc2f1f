/*
 * Plays scripted rides through the scenario runner and checks the state dumps they print. Each
 * test runs a script, requires a clean exit code, then reads the dumps by position, so an index
 * such as d[2] depends on the order of the dump commands in that script. The small helpers turn a
 * dump's JSON into vectors, headings and the vehicle being ridden, and the tests compare those
 * with ranges rather than exact values.
 */
using System.Text.Json;
using Orvik.Headless;
using static Orvik.Tests.Scenarios.ScenarioHarness;

namespace Orvik.Tests.Scenarios;

/// <summary>The vehicles in the world, played by scripts as a player would.</summary>
public class VehicleScenarioTests
{
    static Vec3 V(JsonElement a) { var f = Floats(a); return new Vec3(f[0], f[1], f[2]); }

    /// <summary>
    /// Single throws unless exactly one vehicle is ridden, so this works only on dumps taken while
    /// the hero is riding.
    /// </summary>
    static JsonElement Ridden(JsonElement dump)
        => dump.GetProperty("vehicles").EnumerateArray().Single(v => v.GetProperty("ridden").GetBoolean());

    /// <summary>
    /// Degrees from +Z towards +X, ignoring height: (0, 0, 1) gives 0 and (1, 0, 0) gives 90.
    /// </summary>
    static float Heading(Vec3 f) => MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;

    [Fact]
    public void The_scooter_reaches_a_sensible_speed_upright_takes_the_bend_brakes_to_a_stop_and_lets_the_hero_off()
    {
        var r = RunFile("ride-scooter");
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var d = r.Dumps;
        Assert.Equal("Scooter", d[0].GetProperty("hero").GetProperty("vehicle").GetString());
        Assert.Equal(new[] { "GetOff", "Accel", "Brake", "Stop" }, d[0].GetProperty("layout").EnumerateArray().Select(e => e.GetString()).ToArray());

        var fast = Ridden(d[1]);
        Assert.InRange(fast.GetProperty("speed").GetSingle(), 11f, 16f);
        Assert.True(MathF.Abs(V(fast.GetProperty("forward")).Y) < 0.1f, "level on the road");

        float before = Heading(V(fast.GetProperty("forward")));
        float after = Heading(V(Ridden(d[2]).GetProperty("forward")));
        // The signed difference takes the short way round, so a bend across the 180 degree seam
        // still reads correctly: from -170 to 140 is -50, not 310.
        Assert.InRange(MathX.DeltaAngle(before, after), -80f, -25f); // round the left-hand bend

        Assert.True(Ridden(d[3]).GetProperty("speed").GetSingle() < 0.5f, "braked to a stop");

        var hero = d[4].GetProperty("hero");
        Assert.Equal(JsonValueKind.Null, hero.GetProperty("vehicle").ValueKind);
        Assert.Equal(new[] { "Turn", "Attack" }, d[4].GetProperty("layout").EnumerateArray().Select(e => e.GetString()).ToArray());
        // Nobody is riding now, so Ridden would throw; the scooter is taken to be the vehicle
        // nearest the hero.
        var scooter = d[4].GetProperty("vehicles").EnumerateArray().MinBy(v => Vec3.Distance(V(v.GetProperty("pos")), V(hero.GetProperty("pos"))));
        float apart = Vec3.Distance(V(scooter.GetProperty("pos")), V(hero.GetProperty("pos")));
        Assert.InRange(apart, 0.5f, 2.5f);
    }

    [Fact]
    public void The_truck_driven_through_three_zombies_kills_them_and_keeps_going()
    {
        var r = RunFile("truck-through-zombies");
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var d = r.Dumps;
        Assert.Equal("Truck", d[0].GetProperty("hero").GetProperty("vehicle").GetString());
        // Confirms that all three were there before the drive, so the death count below has
        // something to measure.
        Assert.Equal(3, d[1].GetProperty("creatures").EnumerateArray().Count(c => c.GetProperty("type").GetString() == "Zombie"));
        Assert.Equal(3, d[2].GetProperty("deadCounts").GetProperty("Zombie").GetInt32());
        var truck = Ridden(d[2]);
        Assert.True(truck.GetProperty("speed").GetSingle() > 9f, "the truck kept its speed through them");
        // Past where they stood, and their bodies lie ahead of where they stood.
        var fwd = V(truck.GetProperty("forward"));
        var first = new Vec3(-21.7f, 3.4f, 4.6f);
        // The dot product keeps only the distance along the truck's heading: 6 ahead and 2 to the
        // side counts as 6.
        Assert.True(Vec3.Dot(V(truck.GetProperty("pos")) - first, fwd) > 5f);
        // Bodies come from the later dump but are measured along the heading taken from d[2].
        var bodies = d[3].GetProperty("things").EnumerateArray().Where(t => t.GetProperty("type").GetString() == "ZombieArm").Select(t => V(t.GetProperty("pos"))).ToList();
        Assert.Equal(3, bodies.Count);
        Assert.True(bodies.Max(b => Vec3.Dot(b - first, fwd)) > 8f, "a body was thrown well ahead");
    }

    [Fact]
    public void Riding_through_the_woods_the_view_keeps_off_the_riders_head_with_him_in_the_picture()
    {
        // The recorded ride, with the game's state read after every longer run of frames.
        var script = string.Join('\n', Script("woods-ride").Split('\n').SelectMany(line =>
            line.StartsWith("frames ") && int.Parse(line[7..]) >= 10 ? new[] { line, "dump" } : new[] { line }));
        // Run takes the edited text, where "frames 30" gains a dump after it and "frames 5" does
        // not.
        var r = Run(script);
        Assert.True(r.Code == 0, r.ToString());
        var bad = new List<string>();
        int riding = 0;
        foreach (var d in r.Dumps)
        {
            var hero = d.GetProperty("hero");
            if (hero.GetProperty("vehicle").ValueKind != JsonValueKind.String) continue;
            riding++;
            var camera = d.GetProperty("camera");
            var head = V(hero.GetProperty("pos")) + new Vec3(0f, Orvik.Game.Vehicles.Vehicle.RiderTop, 0f);
            // Fault gives null for a good view, so only bad ones are collected, and all are
            // reported together at the end.
            if (Orvik.Tests.Riding.RiderFraming.Fault(V(camera.GetProperty("pos")), V(camera.GetProperty("forward")), head) is { } fault)
                bad.Add($"frame {d.GetProperty("frame").GetInt32()}: {fault}");
        }
        // Without this minimum, a ride that never got going would pass with no readings checked.
        Assert.True(riding >= 6, $"only {riding} of the readings were taken riding");
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }
}
