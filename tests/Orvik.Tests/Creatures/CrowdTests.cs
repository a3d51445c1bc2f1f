using Orvik.Game.Enemies;

namespace Orvik.Tests.Creatures;

/// <summary>Creatures keep out of one another: a crowd made at one point opens out, a pack queues round the hero.</summary>
public class CrowdTests
{
    /// <summary>The nearest two of the list, as a share of the room their radii ask for.</summary>
    static float TightestPair(IReadOnlyList<Enemy> list)
    {
        float tightest = float.MaxValue;
        for (int i = 0; i < list.Count; i++)
            for (int j = i + 1; j < list.Count; j++)
            {
                var d = list[i].Node.Position - list[j].Node.Position;
                d.Y = 0f;
                tightest = MathF.Min(tightest, d.Length() / (list[i].nma!.Radius + list[j].nma!.Radius));
            }
        return tightest;
    }

    [Theory]
    [InlineData(EnemyType.Zombie, 12)]
    [InlineData(EnemyType.Buffalo, 6)]
    public void Creatures_made_at_one_point_open_out_until_none_stands_in_another(EnemyType type, int count)
    {
        using var f = new CreatureFixture();
        f.PlaceHero(new Vec3(0f, 0f, -40f));
        var at = new Vec3(0f, 0f, 20f);
        var crowd = new List<Enemy>();
        for (int i = 0; i < count; i++) crowd.Add(f.Spawn(type, at));
        Assert.True(TightestPair(crowd) < 0.2f);
        // All of them running at the hero from where they stand.
        foreach (var e in crowd) e.state = EnemyState.Chase;

        f.Run(3f);

        Assert.True(TightestPair(crowd) > 0.8f, $"the nearest two stand {TightestPair(crowd):F2} of their room apart");
        Assert.All(crowd, e => Assert.Equal(EnemyState.Chase, e.state));
        Assert.All(crowd, e => Assert.True(e.Node.Position.Z < at.Z - 2f, $"{e.Node.Position} on its way"));
    }

    [Fact]
    public void A_pack_running_at_the_hero_stands_round_him_without_merging()
    {
        using var f = new CreatureFixture();
        f.PlaceHero(Vec3.Zero);
        var pack = new List<Enemy>();
        for (int i = 0; i < 8; i++) pack.Add(f.Spawn(EnemyType.Zombie, new Vec3(-3.5f + i, 0f, 14f + (i % 2))));
        foreach (var e in pack) e.state = EnemyState.Chase;
        float hp = f.Hero.Hp.Hp;

        for (int s = 0; s < 8; s++)
        {
            f.Run(1f);
            f.Hero.Hp.Hp = hp;
        }

        Assert.True(TightestPair(pack) > 0.8f, $"the nearest two stand {TightestPair(pack):F2} of their room apart");
        // Each has come up to him: within its engagement distance or queued just behind those who are.
        Assert.All(pack, e => Assert.True(e.DistanceWithOrvik < 4f, $"{e.DistanceWithOrvik:F1} from the hero"));
    }
}
