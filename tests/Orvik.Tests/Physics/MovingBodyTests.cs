namespace Orvik.Tests.PhysicsLayer;

/// <summary>
/// Bodies and colliders that code moves every step: they follow their nodes, push what they walk into at
/// their pace, turn without striking, and meet what they overlap once they can be moved by it.
/// </summary>
public class MovingBodyTests
{
    [Fact]
    public void A_collider_without_a_body_moved_every_step_follows_its_node_and_pushes_like_a_kinematic_body()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var crate = f.Box("Crate", new Vec3(0, 0.5f, 2), Vec3.One, mass: 1).GetComponent<Body>()!;
        var door = f.Box("Door", new Vec3(0, 0.5f, 0), new Vec3(2, 1, 0.5f));
        f.Steps(10);

        for (int i = 0; i < 40; i++)
        {
            door.Node.Position += new Vec3(0, 0, 0.05f);
            door.Node.Rotation = MathX.Euler(0, i * 0.5f, 0);
            f.Steps(1);
        }
        f.Steps(5);

        Assert.True(crate.Node.Position.Z > 2.7f, $"pushed ahead, at {crate.Node.Position.Z}");
        // It stands where its node is, turned as its node is: a ray along its new face meets it there.
        Assert.True(Physics.Raycast(new Ray(new Vec3(3, 0.5f, 2f), new Vec3(-1, 0, 0)), out var hit, 10f));
        Assert.Same(door, hit.Collider.Entity);
        Assert.True(Physics.Raycast(new Ray(new Vec3(0, 3, 2f), new Vec3(0, -1, 0)), out var top, 10f));
        Assert.Equal(1f, top.Point.Y, 2);
    }

    [Fact]
    public void A_kinematic_body_turned_at_once_takes_the_turn_without_striking_what_lies_beside_it()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var crate = f.Box("Crate", new Vec3(1.6f, 0.5f, 0.8f), Vec3.One, mass: 1).GetComponent<Body>()!;
        var bar = f.Box("Bar", new Vec3(0, 0.5f, 0), new Vec3(4, 0.5f, 0.5f), mass: 1).GetComponent<Body>()!;
        bar.IsKinematic = true;
        f.Steps(30);

        bar.Node.Rotation = MathX.Euler(0, 30, 0);
        float fastest = 0f;
        for (int i = 0; i < 10; i++)
        {
            f.Steps(1);
            fastest = MathF.Max(fastest, crate.Velocity.Length());
        }

        Assert.True(MathX.Angle(bar.Rotation, MathX.Euler(0, 30, 0)) < 0.01f);
        // The crate it now overlaps is eased out of it, not knocked away.
        Assert.True(fastest < 3f, $"the crate moved at {fastest}");
    }

    [Theory]
    [InlineData(float.PositiveInfinity, 12f, 20f)]
    [InlineData(3f, 2f, 4.5f)]
    public void A_kinematic_body_pushes_at_no_more_than_its_sweep_speed_and_is_carried_through_the_rest(float sweep, float least, float most)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var crate = f.Box("Crate", new Vec3(0, 0.5f, 1f), Vec3.One, mass: 1).GetComponent<Body>()!;
        var ram = f.Box("Ram", new Vec3(0, 0.5f, 0), new Vec3(1, 1, 1), mass: 1).GetComponent<Body>()!;
        ram.IsKinematic = true;
        ram.KinematicSweepSpeed = sweep;
        f.Steps(30);

        // A jolt of 0.3 in one step (15 units a second) against the crate it touches.
        ram.Node.Position += new Vec3(0, 0, 0.3f);
        float fastest = 0f;
        for (int i = 0; i < 5; i++)
        {
            f.Steps(1);
            fastest = MathF.Max(fastest, crate.Velocity.Z);
        }

        Assert.Equal(0.3f, ram.Position.Z, 3);
        Assert.InRange(fastest, least, most);
    }

    [Fact]
    public void A_kinematic_body_keeps_its_frame_reports_its_centre_of_mass_and_turns_about_it_once_dynamic()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var e = new Entity("Hammer");
        e.Node.Position = new Vec3(0, 3, 0);
        e.AddComponent<BoxCollider>();
        var head = new Entity("Head");
        head.Node.SetParent(e.Node, false);
        head.Node.LocalPosition = new Vec3(2, 0, 0);
        head.AddComponent<BoxCollider>();
        var body = e.AddComponent<Body>();
        body.IsKinematic = true;
        f.Steps(2);

        Assert.Equal(new Vec3(1, 0, 0), body.CenterOfMass);
        Assert.Equal(new Vec3(1, 3, 0), body.WorldCenterOfMass);
        Assert.Equal(new Vec3(0, 3, 0), body.Position);

        body.IsKinematic = false;
        f.Steps(100);
        // Dropped level, it lands level on both blocks.
        Assert.Equal(0.5f, e.Node.Position.Y, 1);
        Assert.Equal(0.5f, head.Node.Position.Y, 1);
        Assert.Equal(body.Node.TransformPoint(new Vec3(1, 0, 0)).X, body.WorldCenterOfMass.X, 3);
    }

    [Fact]
    public void A_trigger_turned_solid_pushes_out_the_body_lying_inside_it()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // A block standing in the ground, a box lying in it near its +X side.
        var zone = f.Box("Zone", new Vec3(0, 0.5f, 0), new Vec3(2, 3, 2));
        var wall = zone.GetComponent<BoxCollider>()!;
        wall.IsTrigger = true;
        var ball = f.Box("Ball", new Vec3(0.8f, 0.25f, 0), new Vec3(0.5f), mass: 1);
        // Settled on the ground, and still awake.
        f.Steps(20);
        Assert.False(ball.GetComponent<Body>()!.IsSleeping);

        wall.IsTrigger = false;
        f.Steps(60);

        Assert.True(ball.Node.Position.X > 1.2f, $"still inside, at {ball.Node.Position}");
        Assert.InRange(ball.Node.Position.Y, 0.2f, 0.3f);
    }
}
