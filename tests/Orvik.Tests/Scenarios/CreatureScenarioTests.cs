/*
 * Runs short scripts through the headless runner and checks the JSON dumps they leave behind,
 * covering falling, fighting, charging and the spawner command. A test gets its script inline
 * through Run or from a named file through RunFile, checks the exit code first, then reads r.Dumps
 * by index. The indexes follow the order of the dump commands, so adding or moving a dump in a
 * script shifts the numbers its test relies on. The small static helpers pick the hero, creatures,
 * things and death counts out of one dump, and the tests share no state.
 */
using System.Text.Json;
using Orvik.Game.Content.World;
using Orvik.Headless;
using static Orvik.Tests.Scenarios.ScenarioHarness;

namespace Orvik.Tests.Scenarios;

/// <summary>Creatures played as a player meets them, from the script files in Scenarios/scripts.</summary>
public class CreatureScenarioTests
{
    static JsonElement Hero(JsonElement dump) => dump.GetProperty("hero");
    static float Hp(JsonElement dump) => Hero(dump).GetProperty("hp").GetSingle();
    static Vec3 Vec(JsonElement a) { var f = Floats(a); return new Vec3(f[0], f[1], f[2]); }

    /// <summary>
    /// Gives an empty array when no creature of the type is in the list, so callers use Single() to
    /// demand exactly one and Assert.Empty to show that it is gone.
    /// </summary>
    static JsonElement[] Creatures(JsonElement dump, string type)
        => dump.GetProperty("creatures").EnumerateArray().Where(c => c.GetProperty("type").GetString() == type).ToArray();

    static JsonElement[] Things(JsonElement dump, string type)
        => dump.GetProperty("things").EnumerateArray().Where(c => c.GetProperty("type").GetString() == type).ToArray();

    /// <summary>
    /// A species missing from deadCounts counts as 0 rather than failing.
    /// </summary>
    static int Dead(JsonElement dump, string species)
        => dump.GetProperty("deadCounts").TryGetProperty(species, out var n) ? n.GetInt32() : 0;

    [Theory]
    [InlineData("Zombie", 10f, 10f)]
    [InlineData("Buffalo", -20f, 25f)]
    [InlineData("Giraffe", 30f, -15f)]
    [InlineData("Gorilla", 5f, 40f)]
    [InlineData("Trex", -35f, -30f)]
    public void A_creature_spawned_15_above_the_ground_falls_and_stands_on_it_within_3_seconds(string species, float x, float z)
    {
        // The height comes from the world's layout at the same x and z, so the expected ranges
        // follow the terrain instead of assuming flat ground.
        float ground = WorldLayout.HeightAt(x, z);
        // Invariant formatting keeps the decimal point whatever the machine's culture, since a
        // decimal comma would change the script's numbers. The four dumps come one frame after the
        // spawn and then about 0.5, 3 and 5 seconds after it.
        var r = Run(FormattableString.Invariant($"""
            start world
            spawner off
            spawn Enemys/{species} {x} {ground + 15f} {z}
            frames 1
            dump
            wait 0.5
            dump
            wait 2.5
            dump
            wait 2
            dump
            """));
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        // Takes the last of the species in the list, so one that was already in the world ahead of
        // it is not measured by mistake.
        float At(int i) => Vec(Creatures(r.Dumps[i], species).Last().GetProperty("pos")).Y;
        Assert.InRange(At(0), ground + 14.5f, ground + 15.5f);
        Assert.InRange(At(1), ground + 10f, ground + 14.5f); // on its way down, under gravity
        Assert.InRange(At(2), ground - 0.6f, ground + 0.6f);
        Assert.InRange(At(3), ground - 0.6f, ground + 0.6f); // and it stays there
    }

    [Fact]
    public void A_zombie_struck_three_times_with_the_nail_bat_dies_and_its_body_is_taken_swung_and_thrown()
    {
        var r = RunFile("zombie-nail-bat");
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var d = r.Dumps;
        Assert.Equal("Nail Bat", Hero(d[0]).GetProperty("held").GetProperty("name").GetString());

        // Three blows of 40 (the label's recovery adds a little between them), a hit reaction each, and a chase.
        var z1 = Creatures(d[1], "Zombie").Single();
        Assert.Equal(100f, z1.GetProperty("durability").GetSingle());
        // The pairs are a dump index and the life left: 100 - 40 = 60 after the first blow, 60 -
        // 40 = 20 after the second. The third blow takes more than the 20 left, which is why dump
        // 4 has no zombie.
        foreach (var (i, left) in new[] { (2, 60f), (3, 20f) })
        {
            var z = Creatures(d[i], "Zombie").Single();
            Assert.InRange(z.GetProperty("durability").GetSingle(), left, left + 0.5f);
            Assert.Equal("Hit", z.GetProperty("anim").GetString());
            Assert.Equal("Chase", z.GetProperty("state").GetString());
        }
        // The bat paid for each blow that landed.
        Assert.InRange(Hero(d[3]).GetProperty("held").GetProperty("durability").GetSingle(), 80f, 81f);

        // Killed: out of the list, counted, its body a ragdoll with a tap target.
        Assert.Empty(Creatures(d[4], "Zombie"));
        Assert.Equal(1, Dead(d[4], "Zombie"));
        var rag = Things(d[5], "ZombieArm").Single();
        Assert.False(rag.GetProperty("meshed").GetBoolean());
        Assert.True(rag.GetProperty("label").GetProperty("circle").GetBoolean());
        Assert.InRange(Vec(rag.GetProperty("pos")).Y, 2.5f, 4.5f);

        // Tapped: a mesh item in the hand, with the melee layout.
        var held = Hero(d[6]).GetProperty("held");
        Assert.Equal(("Zombie", "AttackArm"), (held.GetProperty("name").GetString(), held.GetProperty("uiType").GetString()));
        Assert.True(Things(d[6], "ZombieArm").Single().GetProperty("meshed").GetBoolean());
        Assert.Contains("Throw", d[6].GetProperty("layout").EnumerateArray().Select(e => e.GetString()));
        // Dump 7 still has the body in the hand, so it was not lost before the throw that dump 8
        // shows.
        Assert.Equal(JsonValueKind.Object, Hero(d[7]).GetProperty("held").ValueKind);

        // Thrown: the hand is empty and the body lies a few units ahead of the hero.
        Assert.Equal(JsonValueKind.Null, Hero(d[8]).GetProperty("held").ValueKind);
        var body = Things(d[8], "ZombieArm").Single();
        var hero = Vec(Hero(d[8]).GetProperty("pos"));
        var at = Vec(body.GetProperty("pos"));
        // Both heights are set to 0 so that only the distance along the ground counts, not a
        // difference in height between body and hero.
        Assert.True(Vec3.Distance(new Vec3(at.X, 0, at.Z), new Vec3(hero.X, 0, hero.Z)) > 3f, $"the body landed at {at}, the hero stands at {hero}");
        Assert.True(body.GetProperty("label").GetProperty("shown").GetBoolean());
    }

    [Fact]
    public void A_buffalo_walked_up_to_charges_and_each_landed_attack_takes_five_until_the_hero_dies()
    {
        var r = RunFile("buffalo-charge");
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var d = r.Dumps;
        Assert.Equal("WalkAround", Creatures(d[0], "Buffalo").Single().GetProperty("state").GetString());
        Assert.Equal(100f, Hp(d[1]), 1);

        int blows = 0;
        // Starts at 2 because each dump is compared with the one before it and dump 1 is the
        // untouched 100. The last dump is left out because it is checked on its own below as the
        // death.
        for (int i = 2; i < d.Length - 1; i++)
        {
            float change = Hp(d[i]) - Hp(d[i - 1]);
            // Hit points end at 0, so the fatal drop need not be a whole number of fives. It is
            // left out of the count.
            if (Hero(d[i]).GetProperty("dead").GetBoolean()) break;
            // A quarter second: a quarter point of recovery (none above 100), less 5 for each blow that landed meanwhile.
            float recovery = MathF.Min(0.25f, 100f - Hp(d[i - 1]));
            // From 90 to 85.25 the change is -4.75 and the recovery 0.25, so landed is 5 / 5 = 1.
            // From a full 100 the recovery is taken as 0, yet up to 0.25 may regrow after the
            // blow: 100 to 95.25 gives 0.95, which the 0.06 tolerance still accepts as one.
            float landed = (recovery - change) / 5f;
            Assert.True(MathF.Abs(landed - MathF.Round(landed)) < 0.06f, $"dump {i}: the hit points changed by {change}");
            blows += (int)MathF.Round(landed);
        }
        Assert.True(blows >= 3, $"only {blows} attacks landed");
        var buffalo = Creatures(d[^2], "Buffalo").Single();
        Assert.Equal("Chase", buffalo.GetProperty("state").GetString());
        Assert.True(Hero(d[^1]).GetProperty("dead").GetBoolean());
        Assert.Equal(0f, Hp(d[^1]));
    }

    /// <summary>
    /// Each case pairs a bad line with words its error must contain. "Gorila" has to stay
    /// misspelled, as it stands for an unknown species, and "Zombie 5" gives one number where the
    /// full form takes two.
    /// </summary>
    [Theory]
    [InlineData("spawner on Zombie,Gorila", "species names")]
    [InlineData("spawner on Zombie 5", "INTERVAL")]
    [InlineData("spawner maybe", "on or off")]
    [InlineData("spawner off now", "unexpected")]
    public void A_malformed_spawner_line_stops_the_script_before_anything_runs(string line, string said)
    {
        var r = Run("start world\n" + line + "\ndump\n");
        Assert.Equal(ScenarioRunner.ExitScript, r.Code);
        // The bad line is the second of the script, after "start world", and no output at all
        // shows that the error came before any dump.
        Assert.Contains("line 2", r.Stderr);
        Assert.Contains(said, r.Stderr);
        Assert.Empty(r.Lines);
    }

    [Fact]
    public void The_spawner_command_switches_the_worlds_spawner_off_and_on_with_a_chosen_mix()
    {
        // Dump 0 is the world with the spawner off, dump 1 follows two seconds of the chosen mix,
        // and dump 2 checks that "spawner on" is also accepted without arguments.
        var r = Run("start world\nspawner off\nwait 0.5\ndump\nspawner on Zombie,GorillaOnScooter 3 0.1\nwait 2\ndump\nspawner on\nwait 0.1\ndump\n");
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var d = r.Dumps;
        // The gorillas standing on the rocks take no place of the spawner's.
        int Count(JsonElement dump) => dump.GetProperty("creatures").EnumerateArray().Count(c => c.GetProperty("type").GetString() != "GorillaOnWall");
        // With the spawner on, only zombies join (the scooter gorilla is never in the spawner's list), up to 3 in all.
        var added = d[1].GetProperty("creatures").EnumerateArray().Where(c => c.GetProperty("type").GetString() != "GorillaOnWall").Skip(Count(d[0])).ToArray();
        Assert.NotEmpty(added);
        Assert.All(added, c => Assert.Equal("Zombie", c.GetProperty("type").GetString()));
        // Max allows for a world that already held more than 3. As newcomers are required above,
        // the two checks pass together only if dump 0 held fewer than 3.
        Assert.InRange(Count(d[1]), 1, Math.Max(3, Count(d[0])));
        foreach (var c in d[1].GetProperty("creatures").EnumerateArray())
            foreach (var key in new[] { "type", "state", "pos", "yaw", "durability", "dead", "quality", "anim" })
                Assert.True(c.TryGetProperty(key, out _), key);
        Assert.Equal(JsonValueKind.Object, d[2].GetProperty("deadCounts").ValueKind);
    }
}
