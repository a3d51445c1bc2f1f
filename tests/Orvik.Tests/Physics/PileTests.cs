namespace Orvik.Tests.PhysicsLayer;

/// <summary>Many bodies created on top of one another come apart and settle in bounded time.</summary>
public class PileTests
{
    [Fact]
    public void Five_hundred_items_spawned_at_one_point_come_apart_and_rest_on_the_ground()
    {
        using var f = new PhysicsFixture();
        f.FlatTerrain(0f, samples: 33, cell: 2f);
        var items = new List<Entity>();
        var size = new Vec3(0.12f, 0.12f, 1.08f); // a nail bat's box
        for (int i = 0; i < 500; i++)
        {
            var e = f.Box("Bat" + i, new Vec3(0f, 1.5f, 0f), size, mass: 1f);
            e.GetComponent<Body>()!.Friction = 0.7f;
            items.Add(e);
        }
        int crowdedAtFirst = 0;
        for (int step = 0; step < 300; step++) // 6 s
        {
            f.Steps(1);
            crowdedAtFirst = Math.Max(crowdedAtFirst, f.World.CrowdedBodyCount);
        }
        Assert.True(crowdedAtFirst > 400, "the heap was taken as a crowd");
        Assert.Equal(0, f.World.CrowdedBodyCount);
        foreach (var e in items)
        {
            var p = e.Node.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{e.Name} is at {p}");
            Assert.InRange(p.Y, 0f, 1.2f);                             // on the ground or on a few others, not under it
            Assert.True(MathF.Sqrt(p.X * p.X + p.Z * p.Z) < 12f, $"{e.Name} flew off to {p}"); // spread, not exploded
            Assert.True(e.GetComponent<Body>()!.Velocity.Length() < 0.2f, $"{e.Name} still moves at {e.GetComponent<Body>()!.Velocity}");
        }
    }

    [Fact]
    public void An_ordinary_stack_is_never_taken_for_a_crowd()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // A tower of eight crates and a row of bats lying side by side: real rest, no overlap.
        for (int i = 0; i < 8; i++) f.Box("Crate" + i, new Vec3(0, 0.5f + i * 1.0f, 0), new Vec3(1f, 1f, 1f), mass: 5f);
        for (int i = 0; i < 20; i++) f.Box("Bat" + i, new Vec3(4f + i * 0.125f, 0.06f, 0), new Vec3(0.12f, 0.12f, 1.08f), mass: 1f);
        for (int step = 0; step < 150; step++)
        {
            f.Steps(1);
            Assert.Equal(0, f.World.CrowdedBodyCount);
        }
        Assert.True(f.Engine.Scenes.Active.Roots.First(r => r.Name == "Crate7").Node.Position.Y > 7.3f, "the stack still stands");
    }
}
