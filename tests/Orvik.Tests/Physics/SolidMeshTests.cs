namespace Orvik.Tests.PhysicsLayer;

/// <summary>
/// Thin and fast bodies against triangle colliders: a bare triangle has no inside, so a body whose middle
/// gets past the surface in one substep used to be pushed on through it. Mesh faces have solid matter behind.
/// </summary>
public class SolidMeshTests
{
    static Entity Stick(PhysicsFixture f, Vec3 at, Vec3 velocity, Vec3 spin, float thickness)
    {
        var e = f.Box("Stick", at, new Vec3(thickness, thickness, 0.9f), mass: 1f);
        e.Node.Rotation = MathX.Euler(25f, 40f, 10f);
        var b = e.GetComponent<Body>()!;
        b.Velocity = velocity;
        b.AngularVelocity = spin;
        return e;
    }

    [Theory]
    [InlineData(0.04f, 5f, 0f)]
    [InlineData(0.04f, 12f, 0f)]
    [InlineData(0.06f, 20f, 6f)]
    [InlineData(0.12f, 30f, 10f)]
    public void A_thin_stick_falling_fast_onto_mesh_ground_comes_to_rest_on_it(float thickness, float speed, float spin)
    {
        using var f = new PhysicsFixture();
        f.MeshGround(0f);
        var stick = Stick(f, new Vec3(0f, 1f, 0f), new Vec3(0f, -speed, 0f), new Vec3(spin, 1f, -spin), thickness);
        f.Steps(200);
        Assert.InRange(stick.Node.Position.Y, 0f, 0.5f);
        Assert.False(stick.GetComponent<Body>()!.Velocity.Length() > 0.5f, "at rest");
    }

    /// <summary>A closed box of triangles (a rock's wall) with faces turned outwards.</summary>
    static MeshCollider Block(float half, Vec3 centre)
    {
        var v = new List<Vec3>();
        var idx = new List<int>();
        void Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d)
        {
            int o = v.Count;
            v.AddRange(new[] { a, b, c, d });
            idx.AddRange(new[] { o, o + 1, o + 2, o, o + 2, o + 3 });
        }
        float h = half;
        // Each quad clockwise seen from outside (cross(b - a, c - a) points out).
        Quad(new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), new(h, -h, -h));   // -z
        Quad(new(h, -h, h), new(h, h, h), new(-h, h, h), new(-h, -h, h));       // +z
        Quad(new(-h, -h, h), new(-h, h, h), new(-h, h, -h), new(-h, -h, -h));   // -x
        Quad(new(h, -h, -h), new(h, h, -h), new(h, h, h), new(h, -h, h));       // +x
        Quad(new(-h, h, -h), new(-h, h, h), new(h, h, h), new(h, h, -h));       // top
        Quad(new(-h, -h, h), new(-h, -h, -h), new(h, -h, -h), new(h, -h, h));   // bottom
        var mesh = new Mesh { Vertices = v.ToArray(), Indices = idx.ToArray() };
        mesh.MarkChanged();
        var e = new Entity("Block") { Layer = Layers.Wall };
        e.Node.Position = centre;
        var mc = e.AddComponent<MeshCollider>();
        mc.Mesh = mesh;
        return mc;
    }

    [Theory]
    [InlineData(0.05f, 15f)]
    [InlineData(0.05f, 25f)]
    [InlineData(0.12f, 25f)]
    public void A_stick_thrown_hard_at_a_closed_mesh_bounces_off_its_wall(float thickness, float speed)
    {
        using var f = new PhysicsFixture();
        f.Ground(0f);
        var block = Block(2f, new Vec3(0f, 2f, 0f));
        block.SolidDepth = 1.5f;
        var stick = Stick(f, new Vec3(-6f, 2f, 0.3f), new Vec3(speed, 1f, 0f), new Vec3(2f, 8f, -3f), thickness);
        float deepest = float.MinValue;
        for (int i = 0; i < 150; i++)
        {
            f.Steps(1);
            deepest = MathF.Max(deepest, stick.Node.Position.X);
        }
        Assert.True(deepest < -1.7f, $"the stick's middle got {deepest + 2f:F2} past the wall");
    }
}
