/*
 * Checks what is reported when colliders touch, and what triggers, disabled colliders and ignored
 * pairs do to those touches. Each test builds its own PhysicsFixture, puts a ContactLog on the
 * entities of interest before stepping, then compares the log or the final positions with what
 * should have happened. A log holds touches as they begin, so resting or sliding on a collider
 * must not add entries. Step counts are chosen so that the falls and flights have time to finish
 * at 0.02 seconds a step.
 */
namespace Orvik.Tests.PhysicsLayer;

public class ContactTests
{
    /// <summary>
    /// The gap between the facing sides is 2.75 - 0.25 = 2.5 units, covered in about 13 steps at
    /// speed 10 and 25 at speed 5, so 30 steps suffice for both.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(5f)]
    public void BodyHittingAStaticBoxReportsItsImpactSpeedToBothSides(float speed)
    {
        using var f = new PhysicsFixture();
        var wall = f.Box("Wall", new Vec3(0, 5, 3), new Vec3(4, 4, 0.5f));
        var wallLog = wall.AddComponent<ContactLog>();
        var ball = f.Box("Ball", new Vec3(0, 5, 0), new Vec3(0.5f), mass: 1);
        var ballLog = ball.AddComponent<ContactLog>();
        var body = ball.GetComponent<Body>()!;
        body.UseGravity = false;
        body.Velocity = new Vec3(0, 0, speed);

        f.Steps(30);

        var c = Assert.Single(ballLog.Contacts);
        Assert.Equal(speed, c.RelativeVelocity.Length(), 1);
        Assert.Same(wall, c.Other);
        Assert.Same(wall.GetComponent<BoxCollider>(), c.OtherCollider);
        Assert.Null(c.OtherBody);
        Assert.Same(body, c.Body);
        // Each side gets the contact from its own point of view: the normal points from the other
        // collider towards the receiver, so it is -Z for the ball and +Z for the wall.
        Assert.True(c.Normal.Z < -0.99f, "the wall pushes the ball back");
        Assert.InRange(c.Point.Z, 2.5f, 3f);
        Assert.True(c.RelativeVelocity.Z > 0f, "the ball moves into the wall");

        var w = Assert.Single(wallLog.Contacts);
        Assert.Same(ball, w.Other);
        Assert.Same(body, w.OtherBody);
        // The wall has no body, so its own Body is null, just as OtherBody is in the ball's
        // report.
        Assert.Null(w.Body);
        Assert.Equal(speed, w.RelativeVelocity.Length(), 1);
        Assert.True(w.Normal.Z > 0.99f);
    }

    /// <summary>
    /// Touches that begin in the same step are told in the order of the colliders' ids (the order they were
    /// made in), not in the order the physics engine happened to find them, so that a run plays out the same
    /// way every time the program runs it.
    /// </summary>
    [Fact]
    public void TouchesBegunInOneStepAreToldInTheOrderTheCollidersWereMade()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        var log = ground.AddComponent<ContactLog>();
        // Made right to left and landing together: the engine's own order need not be the making order.
        var boxes = new List<Entity>();
        for (int i = 0; i < 8; i++)
            boxes.Add(f.Box("Box" + i, new Vec3(7f - 2f * i, 1f, (i % 3) - 1f), new Vec3(0.5f), mass: 1));

        f.Steps(60);

        // Equality covers the count as well as the order: the boxes stand 2 apart and never touch
        // each other, so each must appear exactly once.
        Assert.Equal(boxes, log.Contacts.Select(c => c.Other));
    }

    /// <summary>
    /// The head hangs lower than the bat and lands first. Both logs must name the head's collider,
    /// the one that touched, together with the bat's body, which owns it.
    /// </summary>
    [Fact]
    public void ContactOnAChildColliderReachesTheChildAndTheBodysEntity()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        var bat = f.Box("Bat", new Vec3(0, 3, 0), new Vec3(0.2f, 0.2f, 0.2f), mass: 1);
        var batLog = bat.AddComponent<ContactLog>();
        var head = f.Box("BatHead", new Vec3(0, 2, 0), new Vec3(0.6f, 0.6f, 0.6f), parent: bat.Node);
        var headLog = head.AddComponent<ContactLog>();

        f.Steps(60);

        var atHead = Assert.Single(headLog.Contacts);
        var atBat = Assert.Single(batLog.Contacts);
        foreach (var c in new[] { atHead, atBat })
        {
            Assert.Same(head.GetComponent<BoxCollider>(), c.Collider);
            Assert.Same(bat.GetComponent<Body>(), c.Body);
            Assert.Same(ground, c.Other);
            Assert.Same(ground, c.OtherRoot);
            Assert.Equal(0f, c.Point.Y, 1);
            Assert.True(c.Normal.Y > 0.99f);
            // The head's underside starts at 1.7, and sqrt(2 * 9.81 * 1.7) is about 5.8.
            Assert.InRange(c.RelativeVelocity.Length(), 5f, 7f); // a fall of about 1.7 units
        }
    }

    [Fact]
    public void SlidingOverManyTerrainTrianglesIsOneContact()
    {
        using var f = new PhysicsFixture();
        var terrain = f.FlatTerrain(samples: 33, cell: 1f);
        var sled = f.Box("Sled", new Vec3(-10, 0.6f, 0.3f), new Vec3(1.5f, 0.2f, 1.5f), mass: 1);
        var log = sled.AddComponent<ContactLog>();
        var body = sled.GetComponent<Body>()!;
        // Friction is taken off both sides so that the sled keeps its speed of 8 and covers about
        // 16 cells in the 100 steps. Reporting per triangle would fill the log on the way.
        body.Friction = 0f;
        terrain.Friction = 0f;
        body.Velocity = new Vec3(8, 0, 0);

        f.Steps(100);

        Assert.True(sled.Node.Position.X > 0f, "it slid across many cells");
        var c = Assert.Single(log.Contacts);
        Assert.Same(terrain, c.OtherCollider);
    }

    [Fact]
    public void TriggerLetsABodyFallThroughAndSwitchedBackIsSolidAgain()
    {
        using var f = new PhysicsFixture();
        var floor = f.Box("Floor", new Vec3(0, -0.5f, 0), new Vec3(10, 1, 10));
        var floorCollider = floor.GetComponent<BoxCollider>()!;
        var log = floor.AddComponent<ContactLog>();
        var crate = f.Box("Crate", new Vec3(0, 1, 0), Vec3.One, mass: 1);
        f.Steps(100);
        Assert.Equal(0.5f, crate.Node.Position.Y, 1);
        Assert.Single(log.Contacts);

        // The crate has been resting and may be asleep, yet the switch alone must set it falling.
        // A free fall of one second is about 4.9 units, well past the -2 asked for.
        floorCollider.IsTrigger = true;
        f.Steps(50);
        Assert.True(crate.Node.Position.Y < -2f, "it fell through the trigger");
        // Passing through a trigger is not a contact, so the count stays at one.
        Assert.Single(log.Contacts);

        floorCollider.IsTrigger = false;
        var second = f.Box("Second", new Vec3(2, 2, 2), Vec3.One, mass: 1);
        f.Steps(100);
        Assert.Equal(0.5f, second.Node.Position.Y, 1);
        // Exactly two: the first crate is already below the floor's underside at -1 when the floor
        // turns solid, so only the second box adds an entry.
        Assert.Equal(2, log.Contacts.Count);
        Assert.Same(second, log.Contacts[1].Other);
    }

    [Fact]
    public void DisabledColliderIsGoneAndEnabledAgainItReturns()
    {
        using var f = new PhysicsFixture();
        var floor = f.Ground().GetComponent<BoxCollider>()!;
        Assert.True(Physics.Raycast(new Vec3(0, 5, 0), MathX.Down, out _));

        // Queries must see the change at once, as no step runs between the switch and the ray; the
        // same holds for enabling below.
        floor.Enabled = false;
        Assert.False(Physics.Raycast(new Vec3(0, 5, 0), MathX.Down, out _));
        var crate = f.Box("Crate", new Vec3(0, 1, 0), Vec3.One, mass: 1);
        f.Steps(30);
        Assert.True(crate.Node.Position.Y < 0f);

        floor.Enabled = true;
        // Cast 3 units aside, because the crate has sunk below the surface at x = 0 and could
        // otherwise be what the ray meets.
        Assert.True(Physics.Raycast(new Vec3(3, 5, 0), MathX.Down, out var hit));
        Assert.Same(floor, hit.Collider);
    }

    [Fact]
    public void IgnoredPairsPassThroughEachOther()
    {
        using var f = new PhysicsFixture();
        var floor = f.Ground().GetComponent<BoxCollider>()!;
        var ghost = f.Box("Ghost", new Vec3(0, 1, 0), Vec3.One, mass: 1);
        var solid = f.Box("Solid", new Vec3(3, 1, 0), Vec3.One, mass: 1);
        // Set before the first step, while the ghost is still half a unit above the ground. The
        // solid box, which is not in the pair, shows that the floor still holds others.
        Physics.IgnoreCollision(ghost.GetComponent<BoxCollider>()!, floor);
        f.Steps(40);
        Assert.True(ghost.Node.Position.Y < -1f);
        Assert.Equal(0.5f, solid.Node.Position.Y, 1);
    }
}
