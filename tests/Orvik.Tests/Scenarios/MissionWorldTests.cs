using System.Text.Json;
using Orvik.Headless;

namespace Orvik.Tests.Scenarios;

/// <summary>What the world holds for free play and for a mission.</summary>
public class MissionWorldTests
{
    static (string[] vehicles, string[] things) Contents(string start)
    {
        var r = ScenarioHarness.Run($"{start}\nwait 1\ndump\n");
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var d = r.Dumps[^1];
        var vehicles = d.GetProperty("vehicles").EnumerateArray().Select(v => v.GetProperty("type").GetString()!).OrderBy(t => t).ToArray();
        var things = d.GetProperty("things").EnumerateArray().Select(t => t.GetProperty("type").GetString()!).Distinct().ToArray();
        return (vehicles, things);
    }

    [Fact]
    public void Free_play_lays_out_the_vehicles_and_firing_items_and_a_mission_only_what_its_template_gives()
    {
        var free = Contents("start world");
        Assert.Equal(new[] { "AirPlane", "Scoorer", "Truck" }, free.vehicles);
        Assert.Contains("PistolA", free.things);
        Assert.Contains("SniperRifle", free.things);

        // Mission 7 brings one truck, the one whose load space counts: no second truck to load by mistake.
        var truckMission = Contents("start mission 7");
        Assert.Equal(new[] { "Truck" }, truckMission.vehicles);
        Assert.DoesNotContain("PistolA", truckMission.things);
        Assert.Contains("Katana", truckMission.things); // the melee weapons by the start stay

        // Mission 1: the gorilla's scooter is the only one (only riding it clears the mission).
        var scooterMission = Contents("start mission 1");
        Assert.Equal(new[] { "Scoorer" }, scooterMission.vehicles);
    }

    /// <summary>
    /// The hero is put on every rock top in turn (the rock posts of free play raise a gorilla within 65 of
    /// theirs), and the gorillas standing on the rocks are counted after each.
    /// </summary>
    static int RockGorillas(string start)
    {
        var script = new System.Text.StringBuilder($"{start}\nspawner off\n");
        foreach (var top in Orvik.Game.Content.World.WorldLayout.RockTops)
            script.Append(FormattableString.Invariant($"place hero {top.X} {top.Y + 0.2f} {top.Z}\nwait 1.1\ndump\n"));
        var r = ScenarioHarness.Run(script.ToString());
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        int most = 0;
        foreach (var d in r.Dumps)
            most = Math.Max(most, d.GetProperty("creatures").EnumerateArray().Count(c => c.GetProperty("type").GetString() == "GorillaOnWall"));
        return most;
    }

    [Theory]
    [MemberData(nameof(ScenarioHarness.EveryMission), MemberType = typeof(ScenarioHarness))]
    public void Only_the_sniping_missions_world_holds_gorillas_on_the_rocks_and_only_its_own_three(int mission)
    {
        Assert.Equal(mission == 9 ? 3 : 0, RockGorillas($"start mission {mission}"));
    }

    /// <summary>
    /// Where a counting mission's spawner makes its zombies, each measured from the hero in the first half
    /// second it is seen (the hero stands at the start): the missions fought by hand make them 25 to 45 units
    /// away, the others 45 to 65 (a zombie walks at most a unit in that half second, and the mesh point may lie
    /// up to 5 from the drawn one).
    /// </summary>
    [Theory]
    [InlineData(3, 19f, 51f)]
    [InlineData(6, 19f, 51f)]
    [InlineData(8, 39f, 71f)]
    public void A_counting_missions_zombies_are_made_as_near_the_hero_as_the_mission_sets(int mission, float nearest, float farthest)
    {
        var script = new System.Text.StringBuilder($"start mission {mission}\n");
        for (int i = 0; i < 40; i++) script.Append("wait 0.5\ndump\n");
        var r = ScenarioHarness.Run(script.ToString());
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var first = new Dictionary<int, float>();
        foreach (var d in r.Dumps)
        {
            var hero = d.GetProperty("hero").GetProperty("pos");
            int i = 0;
            foreach (var c in d.GetProperty("creatures").EnumerateArray())
            {
                if (c.GetProperty("type").GetString() == "Zombie" && !first.ContainsKey(i))
                {
                    var p = c.GetProperty("pos");
                    first[i] = MathF.Sqrt(MathF.Pow(p[0].GetSingle() - hero[0].GetSingle(), 2) + MathF.Pow(p[2].GetSingle() - hero[2].GetSingle(), 2));
                }
                i++;
            }
        }
        Assert.True(first.Count >= 4, $"{first.Count} zombies made in 20 s");
        Assert.All(first.Values, d => Assert.InRange(d, nearest, farthest));
    }

    /// <summary>
    /// The run-overs' zombies stand in a column in the truck's way: all fifteen ahead of it on its line, no
    /// wider than the truck, short of the trees.
    /// </summary>
    [Fact]
    public void The_run_overs_zombies_stand_in_a_column_straight_ahead_of_the_truck()
    {
        var r = ScenarioHarness.Run("start mission 5\nspawner off\ndump\n");
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var d = r.Dumps[^1];
        var truck = d.GetProperty("vehicles").EnumerateArray().Single();
        var at = truck.GetProperty("pos");
        var f = truck.GetProperty("forward");
        float fx = f[0].GetSingle(), fz = f[2].GetSingle(), n = MathF.Sqrt(fx * fx + fz * fz);
        fx /= n;
        fz /= n;
        var zombies = d.GetProperty("creatures").EnumerateArray().Where(c => c.GetProperty("type").GetString() == "Zombie").ToList();
        Assert.Equal(15, zombies.Count);
        foreach (var z in zombies)
        {
            var p = z.GetProperty("pos");
            float dx = p[0].GetSingle() - at[0].GetSingle(), dz = p[2].GetSingle() - at[2].GetSingle();
            float ahead = dx * fx + dz * fz, side = dx * fz - dz * fx;
            Assert.InRange(ahead, 10f, 20f);
            Assert.InRange(side, -1.2f, 1.2f);
        }
    }

    [Fact]
    public void In_free_play_a_gorilla_stands_on_each_rock_the_hero_comes_near()
    {
        int most = RockGorillas("start world");
        Assert.True(most >= 2, $"{most} gorillas on the rocks at most");
    }
}
