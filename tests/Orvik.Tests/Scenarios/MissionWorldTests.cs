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
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void Only_the_sniping_missions_world_holds_gorillas_on_the_rocks_and_only_its_own_three(int mission)
    {
        Assert.Equal(mission == 9 ? 3 : 0, RockGorillas($"start mission {mission}"));
    }

    [Fact]
    public void In_free_play_a_gorilla_stands_on_each_rock_the_hero_comes_near()
    {
        int most = RockGorillas("start world");
        Assert.True(most >= 2, $"{most} gorillas on the rocks at most");
    }
}
