using System.Globalization;
using System.Text;
using System.Text.Json;
using Orvik.Game.Enemies;
using Orvik.Headless;
using static Orvik.Tests.Scenarios.ScenarioHarness;

namespace Orvik.Tests.Scenarios;

/// <summary>
/// Fights as a player has them: a creature comes at the hero and attacks him at its own attack distance, and
/// he turns to it and strikes with the attack button until it falls. Every press must land.
/// </summary>
public class MeleeFightTests
{
    /// <summary>The hero's place and heading for the fights: the start, turned away from the weapons lying ahead of it.</summary>
    const float HeroYaw = 129.6f;
    static readonly Vec3 HeroAt = new(0f, 3.4f, 0f);

    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// A fight script: the weapon taken from where it lies by the start (none: empty hands, kicks), the
    /// creature put down six units ahead, facing the hero; once it is at him and has attacked, the hero faces
    /// it and presses attack <paramref name="presses"/> times, every second and a half, a dump after each.
    /// </summary>
    static string Fight(string? weapon, string kind, int presses, bool turnAway = false, bool stepIn = false)
    {
        var dir = new Vec3(MathF.Sin(HeroYaw * MathF.PI / 180f), 0f, MathF.Cos(HeroYaw * MathF.PI / 180f));
        var at = HeroAt + 6f * dir;
        var s = new StringBuilder();
        s.AppendLine("start world").AppendLine("spawner off");
        if (weapon is not null) s.AppendLine($"tap-label {weapon}");
        s.AppendLine("wait 1");
        s.AppendLine($"place hero {F(HeroAt.X)} {F(HeroAt.Y)} {F(HeroAt.Z)} {F(HeroYaw)}");
        s.AppendLine($"spawn Enemys/{kind} {F(at.X)} {F(at.Y)} {F(at.Z)} {F(HeroYaw + 180f)}");
        s.AppendLine($"wait-near {kind} 3 30");
        s.AppendLine("wait 2.5");
        s.AppendLine($"face {kind}");
        if (turnAway) s.AppendLine("tap Turn").AppendLine("wait 0.6");
        s.AppendLine("dump");
        for (int i = 0; i < presses; i++)
        {
            // Walking up to it until it is within a leg's reach (or for two seconds at most).
            if (stepIn) s.AppendLine("key W down").AppendLine($"wait-near {kind} 1.3 2").AppendLine("key W up");
            s.AppendLine("press Attack").AppendLine("frames 2").AppendLine("release Attack").AppendLine("wait 1.5");
            if (!turnAway) s.AppendLine($"face {kind}");
            s.AppendLine("dump");
        }
        return s.ToString();
    }

    /// <summary>Orders every ordinary creature to chase the hero, as the missions order theirs (the gorilla and the muscle man only chase when told or hurt).</summary>
    static ScenarioOptions ChaseOrders => new() { AfterBoot = _ => new Entity("ChaseOrders").AddComponent<ChaseOrder>() };

    sealed class ChaseOrder : Component
    {
        public override void FrameUpdate()
        {
            var manager = EnemyManager.Ins;
            if (manager is null) return;
            foreach (var e in manager.enemys)
                if (Exists(e) && e.state == EnemyState.WalkAround) e.state = EnemyState.Chase;
        }
    }

    static JsonElement? Creature(JsonElement dump, string kind)
    {
        foreach (var c in dump.GetProperty("creatures").EnumerateArray())
            if (c.GetProperty("type").GetString() == kind) return c;
        return null;
    }

    static float Distance(JsonElement dump, JsonElement creature)
    {
        var h = Floats(dump.GetProperty("hero").GetProperty("pos"));
        var c = Floats(creature.GetProperty("pos"));
        return MathF.Sqrt((h[0] - c[0]) * (h[0] - c[0]) + (h[2] - c[2]) * (h[2] - c[2]));
    }

    public static IEnumerable<object?[]> Cases()
    {
        // weapon (its label), the power of one strike, the creature and its attack distance
        // (none: empty hands; a press every second and a half kicks the combo's first kick, 10, each time)
        var weapons = new (string? name, float power)[] { ("Nail Bat", 40f), ("Crowbar", 45f), ("Golf Club", 20f), ("Katana", 50f), (null, 10f) };
        var creatures = new (string kind, float attackDistance)[] { ("Zombie", 0.7f), ("Gorilla", 2.5f), ("Man", 1.5f), ("Buffalo", 2.5f) };
        foreach (var (kind, distance) in creatures)
            foreach (var (name, power) in weapons)
                yield return new object?[] { name, power, kind, distance };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_creature_attacking_the_hero_from_its_attack_distance_falls_to_the_strikes_its_life_needs(string? weapon, float power, string kind, float attackDistance)
    {
        // Each press one strike of the weapon's full power; the creature falls at the first strike that takes
        // more than it has left. Its 100 regrow by a tenth each half second, so a power that divides 100
        // exactly needs one strike beyond 100 / power.
        int expected = (int)MathF.Floor(100f / power) + 1;

        // A gorilla keeps out of a leg's reach: a kick needs a step in first.
        var r = Run(Fight(weapon, kind, expected + 1, stepIn: weapon is null && kind == "Gorilla"), ChaseOrders);
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var d = r.Dumps;

        var first = Creature(d[0], kind) ?? throw new Xunit.Sdk.XunitException($"no {kind} at the start of the fight");
        Assert.Equal("Chase", first.GetProperty("state").GetString());
        Assert.Equal(100f, first.GetProperty("durability").GetSingle(), 0.5f);
        float distance = Distance(d[0], first);
        Assert.InRange(distance, attackDistance - 0.45f, attackDistance + 0.45f);
        Assert.True(first.GetProperty("anim").GetString() == "Attack" || d[0].GetProperty("hero").GetProperty("hp").GetSingle() < 100f,
            $"the {kind} has not attacked the hero yet");

        float left = 100f;
        for (int i = 1; i <= expected; i++)
        {
            var c = Creature(d[i], kind);
            var hero = d[i].GetProperty("hero");
            Assert.False(hero.GetProperty("dead").GetBoolean(), $"the hero died at strike {i}");
            float blow = power;
            if (i < expected)
            {
                Assert.True(c is not null, $"the {kind} fell at strike {i} of {expected}");
                float now = c!.Value.GetProperty("durability").GetSingle();
                Assert.True(now > left - blow - 0.01f && now < left - blow + 0.6f,
                    $"strike {i} with {weapon ?? "a kick"} at {Distance(d[i], c.Value):F2}: the {kind} went from {left} to {now}, not by {blow}");
                left = now;
            }
            else Assert.True(c is null, $"the {kind} still stands after strike {i} ({c?.GetProperty("durability").GetSingle()} left)");
        }
        Assert.Equal(1, d[^1].GetProperty("deadCounts").GetProperty(kind).GetInt32());
    }

    [Theory]
    [InlineData("Katana")]
    [InlineData(null)]
    public void A_creature_behind_the_hero_is_not_struck(string? weapon)
    {
        var r = Run(Fight(weapon, "Zombie", 3, turnAway: true));
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var d = r.Dumps;
        foreach (var dump in d)
        {
            var z = Creature(dump, "Zombie") ?? throw new Xunit.Sdk.XunitException("the zombie is gone");
            Assert.Equal(100f, z.GetProperty("durability").GetSingle(), 1f);
        }
        // It was behind him, biting: more than a right angle off his facing.
        var hero = d[0].GetProperty("hero");
        var h = Floats(hero.GetProperty("pos"));
        var c = Floats(Creature(d[0], "Zombie")!.Value.GetProperty("pos"));
        float bearing = MathF.Atan2(c[0] - h[0], c[2] - h[2]) * 180f / MathF.PI - hero.GetProperty("yaw").GetSingle();
        bearing = MathF.Abs(((bearing % 360f) + 540f) % 360f - 180f);
        Assert.True(bearing > 120f, $"the zombie is {bearing:F0} degrees off his facing");
    }
}
