/*
 * Checks the capsule mover against steps, walls, slopes, terrain, bodies and rays. Hero builds a
 * mover whose node is at its feet, together with a ContactLog that records what it hits, and Walk
 * alternates a small Move with one physics step. Move acts at once: it changes the node's position
 * and gives back flags for the sides that touched, so some tests read the result without stepping.
 * The mover has no gravity, and it changes place only through Move or when a test writes its
 * position.
 */
namespace Orvik.Tests.PhysicsLayer;

public class CapsuleMoverTests
{
    /// <summary>A hero-sized mover standing at <paramref name="feet"/> on flat ground.</summary>
    static (CapsuleMover mover, ContactLog log) Hero(PhysicsFixture f, Vec3 feet)
    {
        var hero = new Entity("Hero") { Layer = Layers.Player };
        hero.Node.Position = feet;
        var mover = hero.AddComponent<CapsuleMover>();
        mover.Radius = 0.4f;
        mover.Height = 1.8f;
        // Half the height, so that the capsule's lower end is at the node and Node.Position.Y
        // reads as the height of the feet.
        mover.Center = new Vec3(0, 0.9f, 0);
        var log = hero.AddComponent<ContactLog>();
        return (mover, log);
    }

    /// <summary>Walks in small moves, one per frame, as root motion does.</summary>
    static void Walk(PhysicsFixture f, CapsuleMover mover, Vec3 perFrame, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Move comes first and the step follows, so the world catches up with the mover before
            // its next move.
            mover.Move(perFrame);
            f.Steps(1);
        }
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.45f, false)]
    public void ClimbsStepsUpToThreeTenths(float stepHeight, bool climbs)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.Box("Step", new Vec3(0, stepHeight * 0.5f, 3), new Vec3(4, stepHeight, 2));
        var (mover, _) = Hero(f, Vec3.Zero);

        // Sixty moves of 0.05 would carry it to z = 3, the middle of the box, whose front face is
        // at z = 2.
        Walk(f, mover, new Vec3(0, 0, 0.05f), 60);

        var feet = mover.Node.Position;
        if (climbs)
        {
            Assert.True(feet.Z > 2.5f, $"walked onto the step, at z {feet.Z}");
            Assert.InRange(feet.Y, stepHeight - 0.01f, stepHeight + 0.05f);
        }
        else
        {
            // Blocked, the capsule's front stays at the face: 2 - 0.4 = 1.6, less a small gap. The
            // 0.45 edge is above the rounded lower end, which is 0.4 high, so the capsule meets it
            // with its straight side.
            Assert.InRange(feet.Z, 1.5f, 1.6f);
            Assert.Equal(0f, feet.Y, 2);
        }
    }

    [Fact]
    public void StopsAtAWallReportsItAndSlidesAlongIt()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var wall = f.Box("Wall", new Vec3(0, 1.5f, 3), new Vec3(20, 3, 1), layer: Layers.Wall);
        var (mover, log) = Hero(f, Vec3.Zero);

        // Forty moves of 0.1 would reach z = 4, well past the wall, so the last moves press
        // against it and leave the Sides flag set.
        Walk(f, mover, new Vec3(0, 0, 0.1f), 40);
        var feet = mover.Node.Position;
        // The wall's face is at 2.5: the capsule stops a skin short of it.
        Assert.InRange(feet.Z, 2.5f - 0.4f - 0.03f, 2.5f - 0.4f);
        Assert.Equal(0f, feet.X, 3);
        Assert.Equal(0f, feet.Y, 3);
        Assert.True((mover.Flags & MoverFlags.Sides) != 0);
        // Filtered by entity and taken with First, because the ground may be reported too and the
        // walk goes on pushing at the wall after the first hit.
        var hit = log.MoverHits.First(h => h.Entity == wall);
        // The normal points out of the wall, back towards the mover.
        Assert.True(hit.Normal.Z < -0.99f);
        Assert.Equal(2.5f, hit.Point.Z, 1);
        Assert.Same(mover, hit.Mover);

        // Walking diagonally into it keeps the along-the-wall part of the move.
        Walk(f, mover, new Vec3(0.1f, 0, 0.1f), 20);
        feet = mover.Node.Position;
        // Twenty moves of 0.1 along X arrive in full, although the Z part is blocked throughout.
        Assert.Equal(2f, feet.X, 1);
        Assert.InRange(feet.Z, 2.5f - 0.4f - 0.03f, 2.5f - 0.4f);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(60f, false)]
    public void WalksUpGentleSlopesButNotSteepOnes(float degrees, bool climbs)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var ramp = f.Box("Ramp", new Vec3(0, 0, 4), new Vec3(4, 0.2f, 6));
        // Tilted about X so that it rises towards +Z, its lower edge sunk under the ground.
        ramp.Node.Rotation = MathX.Euler(-degrees, 0, 0);
        // The ramp is 6 long, so 3 * sin is half its rise and would put the lower edge at ground
        // level; the 0.3 sinks it. At 20 degrees the centre is at 3 * 0.342 - 0.3 = 0.73.
        ramp.Node.Position = new Vec3(0, 3f * MathF.Sin(degrees * MathX.Deg2Rad) - 0.3f, 4);
        var (mover, _) = Hero(f, Vec3.Zero);
        f.Steps(1);

        // Eighty moves of 0.05 lead to z = 4, the middle of the ramp, where the surface of the
        // gentle one is about 0.83 high. That is why 0.8 counts as climbed.
        Walk(f, mover, new Vec3(0, 0, 0.05f), 80);

        float y = mover.Node.Position.Y;
        if (climbs) Assert.True(y > 0.8f, $"walked up to {y}");
        else Assert.True(y < 0.35f, $"stayed low, at {y}");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void WalksUpAndDownTerrainWhileItsFeetAreSetOntoIt(float way)
    {
        using var f = new PhysicsFixture();
        // A 25 degree slope rising towards +X.
        var e = new Entity("Hill");
        // Twenty cells of 2 units make the hill 40 wide, so this corner puts the origin in its
        // middle.
        e.Node.Position = new Vec3(-20, 0, -20);
        var hill = e.AddComponent<HeightfieldCollider>();
        var heights = new float[21 * 21];
        for (int z = 0; z < 21; z++)
            for (int x = 0; x < 21; x++)
                heights[z * 21 + x] = x * 2f * MathF.Tan(25f * MathX.Deg2Rad);
        hill.SetHeights(heights, 21, 21, 2f);
        var (mover, _) = Hero(f, Vec3.Zero);
        // Hero placed the feet at y = 0, far below the surface, which is about 9.3 high here. They
        // can only be lifted once the heights are set.
        mover.Node.Position = new Vec3(0, hill.GetHeight(Vec3.Zero), 0);
        f.Steps(1);

        for (int i = 0; i < 60; i++)
        {
            mover.Move(new Vec3(0.05f * way, 0, 0));
            // The hero's own ground probe puts his feet on the ground, a little into the slope.
            var p = mover.Node.Position;
            // With its lower end set on a 25 degree slope, the capsule's round end cuts into it by
            // 0.4 * (1 - cos 25), about 0.04. The next move starts from that overlap and must
            // still get its full 0.05.
            mover.Node.Position = new Vec3(p.X, hill.GetHeight(p), p.Z);
            f.Steps(1);
        }

        Assert.Equal(3f * way, mover.Node.Position.X, 1);
        Assert.Equal(0f, mover.Node.Position.Z, 3);
    }

    [Fact]
    public void HasNoGravityAndMovesDownOntoGroundWhenTold()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (mover, _) = Hero(f, new Vec3(0, 2, 0));
        f.Steps(50);
        Assert.Equal(2f, mover.Node.Position.Y);
        Assert.False(mover.IsGrounded);

        // The 5 units down are cut short by the ground 2 units below, and the result can be read
        // without a step.
        mover.Move(new Vec3(0, -5, 0));
        Assert.InRange(mover.Node.Position.Y, 0f, 0.03f);
        Assert.True(mover.IsGrounded);
        // Compared as a whole rather than masked, so a Sides flag set by mistake would fail here.
        Assert.Equal(MoverFlags.Below, mover.Flags);
    }

    [Fact]
    public void NothingPushesItButItIsSolidToBodiesAndRays()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (mover, log) = Hero(f, Vec3.Zero);
        // Starts 3 units away and is given a speed of 10, so in 0.6 s it would pass right through
        // to z = 3 if the mover were not solid.
        var ball = f.Box("Ball", new Vec3(0, 1, -3), new Vec3(0.4f), mass: 5);
        var body = ball.GetComponent<Body>()!;
        body.UseGravity = false;
        body.Velocity = new Vec3(0, 0, 10);
        f.Steps(30);

        Assert.Equal(Vec3.Zero, mover.Node.Position);
        Assert.True(body.Node.Position.Z < -0.4f, "the ball bounced off the capsule");
        var c = log.Contacts.Single(x => x.Other == ball);
        Assert.Same(mover, c.Collider);
        // The mover is a collider without a body, so its own side of the contact has none.
        Assert.Null(c.Body);
        Assert.Equal(10f, c.RelativeVelocity.Length(), 0);

        // At a height of 0.6 the ray runs below the ball's path, whose underside is at 0.8, and
        // meets the capsule's front at z = -0.4.
        Assert.True(Physics.Raycast(new Vec3(0, 0.6f, -5), MathX.Forward, out var hit, 10f));
        Assert.Same(mover, hit.Collider);
        Assert.Equal(5f - 0.4f, hit.Distance, 2);
        Assert.Equal(new Vec3(0, 0.9f, 0), mover.Bounds.Center);
        Assert.Equal(new Vec3(0.8f, 1.8f, 0.8f), mover.Bounds.Size);
    }

    [Fact]
    public void WithCollisionOffItMovesThroughEverythingAndIsNotThere()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.Box("Wall", new Vec3(0, 1.5f, 2), new Vec3(20, 3, 1));
        var (mover, log) = Hero(f, Vec3.Zero);
        f.Steps(1);

        mover.CollisionEnabled = false;
        // The ray ends at z = -0.1: far enough to meet the capsule's front at -0.4, too short to
        // meet the wall at 1.5 and confuse the result.
        Assert.False(Physics.Raycast(new Vec3(0, 1, -5), MathX.Forward, out var hit, 4.9f));
        Assert.Equal(MoverFlags.None, mover.Move(new Vec3(0, -1, 5)));
        Assert.Equal(new Vec3(0, -1, 5), mover.Node.Position);
        Assert.Empty(log.MoverHits);

        // Switched back on, it blocks again from where it stands.
        mover.Node.Position = new Vec3(0, 0, -2);
        // The free move had left it a unit under the ground, so it is put back in the open before
        // it turns solid.
        mover.CollisionEnabled = true;
        Assert.True(Physics.Raycast(new Vec3(0, 1, -5), MathX.Forward, out hit, 4.9f));
        Assert.Same(mover, hit.Collider);
        mover.Move(new Vec3(0, 0, 5));
        Assert.InRange(mover.Node.Position.Z, 1.5f - 0.4f - 0.03f, 1.5f - 0.4f);
    }

    [Fact]
    public void MovesOutOfAnOverlapButNotDeeperIntoIt()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // The wall's face is at z = 1.5. A capsule standing at 1.3 reaches to 1.7 and so starts
        // 0.2 inside.
        f.Box("Wall", new Vec3(0, 1.5f, 2), new Vec3(20, 3, 1));
        // Placed by code partly inside the wall.
        var (mover, _) = Hero(f, new Vec3(0, 0, 1.3f));
        f.Steps(1);

        mover.Move(new Vec3(0, 0, 0.2f));
        // The move inwards is refused in full, and the mover is not pushed out of the wall either.
        Assert.Equal(1.3f, mover.Node.Position.Z, 4);
        mover.Move(new Vec3(0, 0, -0.5f));
        // Outwards it gets the whole move, 1.3 - 0.5 = 0.8, and sideways the whole unit.
        Assert.Equal(0.8f, mover.Node.Position.Z, 4);
        mover.Move(new Vec3(1, 0, 0));
        Assert.Equal(1f, mover.Node.Position.X, 4);
    }
}
