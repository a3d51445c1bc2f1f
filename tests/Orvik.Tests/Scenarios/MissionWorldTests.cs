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
}
