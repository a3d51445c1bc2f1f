using System.Text.Json;
using Orvik.Game.Content.World;
using Orvik.Headless;
using static Orvik.Tests.Scenarios.ScenarioHarness;

namespace Orvik.Tests.Scenarios;

/// <summary>
/// <c>place hero</c> and <c>spawn</c> where nothing can be (outside the world, inside a rock or the ground):
/// the thing goes to the nearest free place on the ground and the runner says so; anywhere else it goes
/// where the line says.
/// </summary>
public class PlacementTests
{
    static Vec3 Vec(JsonElement a) { var f = Floats(a); return new Vec3(f[0], f[1], f[2]); }

    static Vec3 HeroAt(JsonElement dump) => Vec(dump.GetProperty("hero").GetProperty("pos"));

    /// <summary>A rock's top, and a point well inside the rock under it.</summary>
    static (Vec3 top, Vec3 inside) Rock()
    {
        var top = WorldLayout.RockTops.OrderBy(t => new Vec2(t.X, t.Z).Length()).First();
        return (top, top - new Vec3(0f, 3f, 0f));
    }

    static string F(float v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    public static TheoryData<string, string> Outside => new()
    {
        { "far past the walls", "4000 60 4000" },
        { "high above the world", "0 999999999 0" },
        { "under the world's floor", "10 -500 10" },
        { "past one wall only", "-900 5 12" },
    };

    [Theory]
    [MemberData(nameof(Outside))]
    public void The_hero_put_outside_the_world_stands_on_the_nearest_dry_land_and_the_runner_says_so(string what, string at)
    {
        var r = Run($"start world\nspawner off\nplace hero {at}\nwait 1.5\ndump\n");
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var hero = r.Dumps[0].GetProperty("hero");
        var p = HeroAt(r.Dumps[0]);
        Assert.True(MathF.Abs(p.X) < WorldScene.EdgeHalf && MathF.Abs(p.Z) < WorldScene.EdgeHalf, $"{what}: {p}");
        Assert.True(hero.GetProperty("onGround").GetBoolean(), $"{what}: standing at {p}");
        Assert.True(p.Y > WorldLayout.SeaLevel, $"{what}: on dry land, not in the sea ({p})");
        Assert.Contains("is outside the world; the hero is put at", r.Stderr);
        Assert.Contains(Log(r.Dumps[0]), l => l.StartsWith("line 3: 'place hero", StringComparison.Ordinal) && l.Contains("the nearest free place on the ground"));
    }

    [Fact]
    public void The_hero_put_inside_a_rock_comes_out_beside_it_and_a_creature_spawned_in_it_too()
    {
        var (top, inside) = Rock();
        var r = Run($"start world\nspawner off\nplace hero {F(inside.X)} {F(inside.Y)} {F(inside.Z)}\nspawn Enemys/Zombie {F(inside.X)} {F(inside.Y)} {F(inside.Z)}\nwait 1.5\ndump\n");
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        Assert.Contains("line 3: 'place hero", r.Stderr);
        Assert.Contains("is inside the island's solid ground or rock; the hero is put at", r.Stderr);
        Assert.Contains("line 4: 'spawn Enemys/Zombie", r.Stderr);
        var hero = r.Dumps[0].GetProperty("hero");
        var p = HeroAt(r.Dumps[0]);
        Assert.True(hero.GetProperty("onGround").GetBoolean(), $"standing at {p}");
        // Out of the rock at the nearest place with room: its top, 3 above, or its foot if that were nearer.
        Assert.True(Vec3.Distance(p, inside) <= Vec3.Distance(top, inside) + 0.5f, $"at {p}, put at {inside}, rock top {top}");
        var zombie = r.Dumps[0].GetProperty("creatures").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "Zombie");
        Assert.True(Vec3.Distance(Vec(zombie.GetProperty("pos")), inside) < 6f);
    }

    [Theory]
    [InlineData("0 3.4 0")]          // the start, on the ground
    [InlineData("5 20 5")]           // in the air: he falls
    [InlineData("200 1 -250")]       // out at sea, inside the walls: he sinks
    public void A_place_the_world_has_room_for_is_taken_as_it_is(string at)
    {
        var r = Run($"start world\nspawner off\nplace hero {at}\ndump\n");
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        Assert.Equal("", r.Stderr);
        var f = at.Split(' ').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.True(Vec3.Distance(new Vec3(f[0], f[1], f[2]), HeroAt(r.Dumps[0])) < 0.01f);
    }

    [Fact]
    public void A_truck_spawned_far_out_is_put_on_land_and_settles_there()
    {
        var r = Run("start world\nspawner off\nspawn Vehicles/Truck 5000 3 0\nwait 3\ndump\n");
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        Assert.Contains("the Vehicles/Truck is put at", r.Stderr);
        var truck = r.Dumps[0].GetProperty("vehicles").EnumerateArray().Last(v => v.GetProperty("type").GetString() == "Truck");
        var p = Vec(truck.GetProperty("pos"));
        Assert.True(p.X > 100f && p.X < WorldScene.EdgeHalf && p.Y > WorldLayout.SeaLevel - 1f, $"at {p}");
        Assert.True(truck.GetProperty("speed").GetSingle() < 1f, "it has come to rest");
    }
}
