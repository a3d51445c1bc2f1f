/*
 * Checks that collider shapes are where their nodes, sizes and settings put them. Rays serve as
 * the measure: DistanceAlong casts one from a known point, and the distance tells where a face
 * lies. FloatingBody gives a body that stays in place, to which tests attach colliders directly or
 * on child entities. Other tests drop a compound or a hull onto the ground, or compare a
 * heightfield with its own height lookup and mesh.
 */
namespace Orvik.Tests.PhysicsLayer;

public class ColliderTests
{
    /// <summary>
    /// The body starts without a collider. Gravity is off so that it stays put and the ray
    /// distances come out exact.
    /// </summary>
    static Entity FloatingBody(PhysicsFixture f, Vec3 at)
    {
        var e = new Entity("Body");
        e.Node.Position = at;
        var body = e.AddComponent<Body>();
        body.UseGravity = false;
        return e;
    }

    /// <summary>
    /// A miss fails the test here, so a distance that comes back belongs to a real hit. Targets
    /// must be within 50 units.
    /// </summary>
    static float DistanceAlong(Vec3 from, Vec3 dir)
    {
        Assert.True(Physics.Raycast(from, dir, out var hit, 50f), $"no hit from {from}");
        return hit.Distance;
    }

    [Fact]
    public void RotatedAndScaledChildCollidersKeepTheirPlaceInTheBody()
    {
        using var f = new PhysicsFixture();
        var e = FloatingBody(f, new Vec3(0, 5, 0));
        // A plank 4 long along the child's X, the child turned so that it lies along world Z, one unit up.
        var plank = new Entity("Plank");
        plank.Node.SetParent(e.Node, false);
        plank.Node.LocalPosition = new Vec3(0, 1, 0);
        plank.Node.LocalRotation = MathX.Euler(0, 90, 0);
        plank.AddComponent<BoxCollider>().Size = new Vec3(4, 0.2f, 0.2f);
        // A cube stretched to 2 along X, one unit to the side.
        var slab = new Entity("Slab");
        slab.Node.SetParent(e.Node, false);
        slab.Node.LocalPosition = new Vec3(3, 0, 0);
        slab.Node.LocalScale = new Vec3(2, 1, 1);
        slab.AddComponent<BoxCollider>();
        f.Steps(1);

        // The plank reaches 2 units each way along Z at height 5 + 1, so a ray from z = -5 travels
        // 3.
        Assert.Equal(3f, DistanceAlong(new Vec3(0, 6, -5), MathX.Forward), 3);
        // Still hit 1.5 along Z, now on its long side, where half the thickness of 0.2 comes off
        // the 5.
        Assert.Equal(5f - 0.1f, DistanceAlong(new Vec3(0, 6, 1.5f) + new Vec3(-5, 0, 0), MathX.Right), 3);
        // The slab is centred at x = 3 and its half width is doubled to 1 by the scale, which puts
        // its outer face at 4.
        Assert.Equal(10f - 4f, DistanceAlong(new Vec3(10, 5, 0), MathX.Left), 3);
        Assert.Equal(new Vec3(2, 1, 1), slab.GetComponent<BoxCollider>()!.Bounds.Size);

        // The whole body turned a quarter: the plank now lies along X, the slab towards -Z.
        e.Node.Rotation = MathX.Euler(0, 90, 0);
        f.Steps(1);
        // The plank's end is now at x = -2, and the slab's far face has swung from x = 4 to z =
        // -4.
        Assert.Equal(3f, DistanceAlong(new Vec3(-5, 6, 0), MathX.Right), 3);
        Assert.Equal(10f - 4f, DistanceAlong(new Vec3(0, 5, -10), MathX.Forward), 3);
    }

    [Fact]
    public void ChildColliderMovedInsideItsBodyMovesItsShape()
    {
        using var f = new PhysicsFixture();
        var e = FloatingBody(f, new Vec3(0, 5, 0));
        e.AddComponent<BoxCollider>();
        var arm = new Entity("Arm");
        arm.Node.SetParent(e.Node, false);
        arm.Node.LocalPosition = new Vec3(2, 0, 0);
        arm.AddComponent<SphereCollider>().Radius = 0.5f;
        f.Steps(1);
        // The sphere's far side is at 2 + 0.5 = 2.5.
        Assert.Equal(10f - 2.5f, DistanceAlong(new Vec3(10, 5, 0), MathX.Left), 3);

        // An animated bone carries the collider elsewhere; the body itself stays put.
        arm.Node.LocalPosition = new Vec3(0, 0, 3);
        f.Steps(1);
        // The same ray now goes on to the body's own box at 0.5, which shows that no shape was
        // left at the old place.
        Assert.Equal(10f - 0.5f, DistanceAlong(new Vec3(10, 5, 0), MathX.Left), 3);
        Assert.Equal(10f - 3.5f, DistanceAlong(new Vec3(0, 5, 10), MathX.Back), 3);
        Assert.Equal(new Vec3(0, 5, 0), e.Node.Position);
    }

    [Fact]
    public void CompoundCentreOfMassLiesBetweenItsColliders()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var e = new Entity("Dumbbell");
        e.Node.Position = new Vec3(0, 3, 0);
        e.AddComponent<BoxCollider>();
        var other = new Entity("Other");
        other.Node.SetParent(e.Node, false);
        other.Node.LocalPosition = new Vec3(2, 0, 0);
        other.AddComponent<BoxCollider>();
        var body = e.AddComponent<Body>();

        // Two equal cubes at x = 0 and x = 2 balance at 1, read before any step.
        Assert.Equal(new Vec3(1, 0, 0), body.CenterOfMass);
        // A trigger volume on the body weighs nothing.
        var zone = new Entity("Zone");
        zone.Node.SetParent(e.Node, false);
        zone.Node.LocalPosition = new Vec3(-5, 0, 0);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        Assert.Equal(new Vec3(1, 0, 0), body.CenterOfMass);
        // As a solid cube the zone counts like the other two: (0 + 2 - 5) / 3 = -1. The centre of
        // mass follows the switch at once.
        zone.GetComponent<BoxCollider>()!.IsTrigger = false;
        Assert.Equal(-1f, body.CenterOfMass.X, 3);
        // Back to a trigger before the drop, or the third cube would shift the balance and land on
        // the ground itself.
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        // Dropped level, it lands level: both ends reach the ground together.
        f.Steps(100);
        // The fall of 2.5 units takes about 0.7 s, and the 100 steps last 2 s, so there is time to
        // settle.
        Assert.Equal(0.5f, e.Node.Position.Y, 1);
        Assert.Equal(0.5f, other.Node.Position.Y, 1);
        Assert.True(MathX.Angle(Quat.Identity, e.Node.Rotation) < 2f);
    }

    [Fact]
    public void ConvexHullRestsOnItsLowestPointsAndStopsRays()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var e = new Entity("Rock");
        e.Node.Position = new Vec3(0, 2, 0);
        // With no points yet, the ray that follows ends at y = 2.5. It would meet the pyramid's
        // tip at y = 3 but cannot reach the ground, so a miss means that the hull has no shape.
        var hull = e.AddComponent<ConvexHullCollider>();
        // Without points it is nothing, until it gets them.
        Assert.False(Physics.Raycast(new Vec3(0, 10, 0), MathX.Down, out _, 7.5f));
        // A square pyramid: base 2 x 2 at y = -0.5, tip at y = 1.
        hull.Points = new[]
        {
            new Vec3(-1, -0.5f, -1), new Vec3(1, -0.5f, -1), new Vec3(1, -0.5f, 1), new Vec3(-1, -0.5f, 1), new Vec3(0, 1, 0),
        };
        e.AddComponent<Body>();
        f.Steps(100);

        // The base is 0.5 below the node, so the node rests at 0.5 and the tip stands at 1.5.
        Assert.Equal(0.5f, e.Node.Position.Y, 1);
        Assert.Equal(10f - 1.5f, DistanceAlong(new Vec3(0, 10, 0), MathX.Down), 1);
        var b = e.GetComponent<ConvexHullCollider>()!.Bounds;
        Assert.Equal(2f, b.Size.X, 2);
        Assert.Equal(1.5f, b.Size.Y, 2);
    }

    [Fact]
    public void CapsuleColliderLiesAlongItsAxis()
    {
        using var f = new PhysicsFixture();
        var e = new Entity("Log");
        e.Node.Position = new Vec3(0, 5, 0);
        var capsule = e.AddComponent<CapsuleCollider>();
        capsule.Direction = CapsuleAxis.Z;
        capsule.Radius = 0.5f;
        // The height includes both round ends, so the capsule reaches 2 units each way along Z.
        capsule.Height = 4f;

        Assert.Equal(10f - 2f, DistanceAlong(new Vec3(0, 5, 10), MathX.Back), 3);
        // At z = 1.4 the ray meets the straight part, which runs to 2 - 0.5 = 1.5, and so finds
        // the full radius. At 2.2 it is past the end.
        Assert.Equal(10f - 0.5f, DistanceAlong(new Vec3(10, 5, 1.4f), MathX.Left), 3);
        Assert.False(Physics.Raycast(new Vec3(10, 5, 2.2f), MathX.Left, out _, 50f));

        // Made longer, it is built again.
        capsule.Height = 6f;
        // The ends are now at 3, and the ray sees it without a step in between.
        Assert.Equal(10f - 3f, DistanceAlong(new Vec3(0, 5, 10), MathX.Back), 3);
    }

    [Fact]
    public void HeightfieldMatchesItsSampledHeightAndItsMesh()
    {
        using var f = new PhysicsFixture();
        var e = new Entity("Hills");
        // Ten cells of 2 units make the field 20 wide, so this corner centres it on the origin.
        e.Node.Position = new Vec3(-10, 0, -10);
        var hf = e.AddComponent<HeightfieldCollider>();
        var heights = new float[11 * 11];
        // Stored row by row: x runs fastest and each z row takes 11 entries.
        for (int z = 0; z < 11; z++)
            for (int x = 0; x < 11; x++)
                heights[z * 11 + x] = MathF.Sin(x * 0.7f) * 2f + z * 0.3f;
        hf.SetHeights(heights, 11, 11, 2f);

        // The points lie between samples, so both the ray and GetHeight have to work the height
        // out inside a cell. They must agree, or things placed by GetHeight would float over the
        // collider or sink into it.
        foreach (var p in new[] { new Vec3(0.3f, 0, 0.7f), new Vec3(-7.1f, 0, 4.4f), new Vec3(5.9f, 0, -8.2f) })
        {
            Assert.True(Physics.Raycast(p + new Vec3(0, 30, 0), MathX.Down, out var hit, 60f));
            Assert.Equal(hf.GetHeight(p), hit.Point.Y, 3);
        }
        var mesh = hf.BuildMesh();
        Assert.Equal(11 * 11, mesh.Vertices.Length);
        // 11 samples a side make 10 cells, with two triangles to a cell: 200.
        Assert.Equal(10 * 10 * 2, mesh.TriangleCount);
        // Upward normals show that the triangles face the sky.
        Assert.All(mesh.Normals, n => Assert.True(n.Y > 0f));
    }
}
