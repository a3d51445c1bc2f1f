/*
 * Plays whole scenarios through the harness and judges them by the JSON dumps the scripts ask for
 * along the way. Each test first checks the exit code, so that a script that failed is reported
 * with its own output, and then reads the dumps by index, in the order the script wrote them.
 * Changing where a script dumps therefore means changing the indices here. The small helpers pick
 * creatures, deaths and durability out of a dump.
 */
using System.Text.Json;
using Orvik.Headless;
using static Orvik.Tests.Scenarios.ScenarioHarness;

namespace Orvik.Tests.Firearms;

/// <summary>The firing items played as a player would, on the real world, from the script files in Scenarios/scripts.</summary>
public class FirearmScenarioTests
{
    /// <summary>
    /// Keeps the order of the dump, and gives an empty array when no creature of the type is left.
    /// </summary>
    static JsonElement[] Of(JsonElement dump, string type)
        => dump.GetProperty("creatures").EnumerateArray().Where(c => c.GetProperty("type").GetString() == type).ToArray();

    /// <summary>
    /// A type missing from the counts reads as no deaths, so callers need not ask first whether any
    /// has died.
    /// </summary>
    static int Deaths(JsonElement dump, string type)
        => dump.GetProperty("deadCounts").TryGetProperty(type, out var n) ? n.GetInt32() : 0;

    static float Durability(JsonElement c) => c.GetProperty("durability").GetSingle();

    [Fact]
    public void The_revolver_aimed_at_a_zombie_marks_it_narrows_the_view_and_kills_it_with_the_third_40()
    {
        var r = RunFile("revolver-zombie");
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var d = r.Dumps;
        var line = d[0].GetProperty("aimingLine");
        Assert.True(line.GetProperty("on").GetBoolean());
        Assert.Equal(40f, d[0].GetProperty("camera").GetProperty("fovTarget").GetSingle());
        Assert.True(d[0].GetProperty("hero").GetProperty("aiming").GetBoolean());
        // The line marks the zombie: its index among the creatures.
        int index = line.GetProperty("highlighted").GetInt32();
        Assert.Equal("Zombie", d[0].GetProperty("creatures")[index].GetProperty("type").GetString());

        // 40 a shot: 60 after the first, about 20 after the second, dead at the third.
        Assert.Equal(60f, Durability(Of(d[1], "Zombie")[0]), 0.5f);
        Assert.InRange(Durability(Of(d[2], "Zombie")[0]), 19.5f, 21f);
        Assert.Empty(Of(d[3], "Zombie"));
        Assert.Equal(1, Deaths(d[3], "Zombie"));
        // Three shots at 10 each take the revolver from 100 to 70. Unlike the fixture, nothing
        // here switches recovery off, so the check allows a margin.
        Assert.Equal(70f, d[3].GetProperty("hero").GetProperty("held").GetProperty("durability").GetSingle(), 1f);

        // Let go of both buttons: the normal view, no line.
        Assert.Equal(60f, d[4].GetProperty("camera").GetProperty("fovTarget").GetSingle());
        Assert.False(d[4].GetProperty("aimingLine").GetProperty("on").GetBoolean());
    }

    [Fact]
    public void A_hand_grenade_thrown_among_three_zombies_takes_10_from_each_and_throws_a_loose_sword_up()
    {
        var r = RunFile("grenade-zombies");
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var d = r.Dumps;
        Assert.Equal(3, Of(d[1], "Zombie").Length);
        Assert.All(Of(d[1], "Zombie"), z => Assert.Equal(100f, Durability(z)));
        // Keeps only things whose z is below 3, because the same type may also lie elsewhere in
        // the world and would upset the counts.
        static JsonElement[] Near(JsonElement dump, string type) => dump.GetProperty("things").EnumerateArray()
            .Where(t => t.GetProperty("type").GetString() == type && t.GetProperty("pos")[2].GetSingle() < 3f).ToArray();
        Assert.Single(Near(d[1], "Grenade"));
        // The grenade is there in the second dump and gone in the third, so it went off between
        // the two.
        Assert.Empty(Near(d[2], "Grenade"));
        Assert.All(Of(d[2], "Zombie"), z => Assert.Equal(90f, Durability(z), 0.2f));
        // The rise is measured between the dump after the blast and the following one; half a unit
        // is asked for so that mere jitter does not pass.
        var before = Floats(Near(d[2], "Katana")[0].GetProperty("pos"));
        var after = Floats(Near(d[3], "Katana")[0].GetProperty("pos"));
        Assert.True(after[1] > before[1] + 0.5f, $"the sword rose from {before[1]} to {after[1]}");
        Assert.Equal(100f, d[3].GetProperty("hero").GetProperty("hp").GetSingle());
    }

    [Fact]
    public void The_scoped_sniper_rifle_kills_the_gorilla_on_the_rock_with_one_shot()
    {
        var r = RunFile("sniper-gorilla");
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var d = r.Dumps;
        Assert.Equal(7f, d[0].GetProperty("camera").GetProperty("fovTarget").GetSingle());
        Assert.Equal(new[] { "Aim", "Fire" }, d[0].GetProperty("layout").EnumerateArray().Select(e => e.GetString()).ToArray());
        var mask = d[0].GetProperty("sniperMask");
        Assert.Equal((1f, 1f), (mask.GetProperty("A").GetSingle(), mask.GetProperty("D").GetSingle()));
        // The number of gorillas is taken from the first dump instead of being fixed, so the test
        // holds however many the world has: one more death and one fewer alive.
        int gorillas = Of(d[0], "GorillaOnWall").Length;
        Assert.Equal(0, Deaths(d[0], "GorillaOnWall"));
        Assert.Equal(1, Deaths(d[1], "GorillaOnWall"));
        Assert.Equal(gorillas - 1, Of(d[1], "GorillaOnWall").Length);
        // One shot costs 20 of the rifle's 100.
        Assert.Equal(80f, d[1].GetProperty("hero").GetProperty("held").GetProperty("durability").GetSingle(), 0.2f);
        // Scope down: the normal view and layout, the mask gone.
        var last = d[^1];
        Assert.Equal(60f, last.GetProperty("camera").GetProperty("fovTarget").GetSingle());
        Assert.Equal(0f, last.GetProperty("sniperMask").GetProperty("A").GetSingle());
        Assert.Contains("Throw", last.GetProperty("layout").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void Free_play_lays_one_of_each_firing_item_and_a_few_grenades_near_the_start_apart_from_the_melee_weapons()
    {
        var r = Run("start world\nspawner off\nwait 1\ndump\n");
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var things = r.Dumps[0].GetProperty("things").EnumerateArray().ToArray();
        string[] firing = { "PistolA", "PistolB", "ShotGun", "AssaultRifle", "SniperRifle", "RocketLauncher", "GrenadeLauncher", "FlameThrower", "Taser" };
        foreach (var type in firing)
            Assert.Single(things, t => t.GetProperty("type").GetString() == type);
        Assert.Equal(2, things.Count(t => t.GetProperty("type").GetString() == "Grenade"));
        Assert.Equal(2, things.Count(t => t.GetProperty("type").GetString() == "AdhesionGrenade"));
        Assert.DoesNotContain(things, t => t.GetProperty("type").GetString() == "DebugTaser");
        var start = new Vec3(0f, 3.4f, 0f);
        var melee = things.Where(t => t.GetProperty("type").GetString() is "Bat" or "CrowBar" or "GolfClub" or "Katana")
            .Select(t => Floats(t.GetProperty("pos"))).Select(p => new Vec3(p[0], p[1], p[2])).ToArray();
        foreach (var t in things.Where(t => firing.Contains(t.GetProperty("type").GetString())))
        {
            var p = Floats(t.GetProperty("pos"));
            var at = new Vec3(p[0], p[1], p[2]);
            // The distance is taken in all three dimensions from a start point 3.4 up, so a
            // difference in height counts too.
            Assert.InRange(Vec3.Distance(at, start), 5f, 10f);
            // More than 1.5 units from every melee weapon, so that neither is laid on top of the
            // other.
            Assert.All(melee, m => Assert.True(Vec3.Distance(m, at) > 1.5f, $"{t} lies on a melee weapon"));
        }
    }
}
