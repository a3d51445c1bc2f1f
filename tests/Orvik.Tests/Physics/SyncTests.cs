/*
 * Checks how placement passes between scene nodes and simulated bodies, in both directions. A
 * dynamic body writes its result to its node after a step, while a node moved by other code
 * teleports the body and leaves its velocity alone; a kinematic body takes its motion from the
 * node. The cases cover parents, interpolation, fast falls and repeatable runs. Expected positions
 * come from speed x steps x GameTime.FixedStep, which is 0.02 s, so gravity is switched off where
 * exact travel matters.
 */
namespace Orvik.Tests.PhysicsLayer;

public class SyncTests
{
    /// <summary>
    /// Ten steps at speed 5 cover 5 x 10 x 0.02 = 1. After the teleport one more step adds 0.1,
    /// which gives -9.9.
    /// </summary>
    [Fact]
    public void BodyDrivesItsNodeAndMovingTheNodeTeleportsItKeepingItsVelocity()
    {
        using var f = new PhysicsFixture();
        var body = f.Box("Ball", new Vec3(0, 20, 0), Vec3.One, mass: 1).GetComponent<Body>()!;
        body.UseGravity = false;
        body.Velocity = new Vec3(5, 0, 0);
        f.Steps(10);
        Assert.Equal(1f, body.Node.Position.X, 3);
        Assert.Equal(body.Position, body.Node.Position);

        body.Node.Position = new Vec3(-10, 3, 0);
        body.Node.Rotation = MathX.Euler(0, 90, 0);
        f.Steps(1);

        Assert.Equal(-10f + 0.1f, body.Node.Position.X, 3);
        Assert.Equal(3f, body.Node.Position.Y, 3);
        // The velocity is in world space: turning the node by 90 degrees must not turn the motion
        // with it.
        Assert.Equal(5f, body.Velocity.X, 3);
        Assert.True(MathX.Angle(body.Rotation, MathX.Euler(0, 90, 0)) < 0.1f);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPlacementAndAMovedParentCarriesTheBody()
    {
        using var f = new PhysicsFixture();
        var holder = new Entity("Holder");
        holder.Node.Position = new Vec3(3, 0, 0);
        // The turn and the offset make the holder's local space differ from world space, so mixing
        // up the two would show in the numbers below.
        holder.Node.Rotation = MathX.Euler(0, 45, 0);
        var body = f.Box("Rocket", new Vec3(0, 10, 0), Vec3.One, mass: 1).GetComponent<Body>()!;
        body.UseGravity = false;
        body.Velocity = new Vec3(0, 0, 2);
        f.Steps(5);
        var before = body.Node.Position;

        // Changing the parent rewrites the node's local values but not its world placement. If
        // that counted as a move by code, the body would be teleported for nothing; the next step
        // may only add its usual 2 x 0.02 = 0.04.
        body.Node.SetParent(holder.Node, worldPositionStays: true);
        f.Steps(1);
        Assert.Equal(before.X, body.Node.Position.X, 3);
        Assert.Equal(before.Z + 2f * GameTime.FixedStep, body.Node.Position.Z, 3);
        Assert.Equal(2f, body.Velocity.Z, 3);

        // Code moving the parent moves the node: the body jumps along.
        holder.Node.Position += new Vec3(0, -4, 0);
        f.Steps(1);
        // The body had stayed at height 10 and the parent dropped by 4. Only the placement jumps;
        // the speed along z stays 2.
        Assert.Equal(6f, body.Node.Position.Y, 3);
        Assert.Equal(2f, body.Velocity.Z, 3);
    }

    [Fact]
    public void NestedBodiesPlaceParentsFirst()
    {
        // The leg's node hangs under the hip's. Writing a parent node moves its children, so a leg
        // placed before its hip would be dragged along. The unit boxes are 2 apart in height and
        // never touch, so after 50 steps (1 s) each must have gone exactly its own way.
        using var f = new PhysicsFixture();
        var hip = f.Box("Hip", new Vec3(0, 10, 0), Vec3.One, mass: 1);
        var leg = f.Box("Leg", new Vec3(0, 8, 0), Vec3.One, mass: 1, parent: hip.Node);
        foreach (var b in new[] { hip, leg }) b.GetComponent<Body>()!.UseGravity = false;
        hip.GetComponent<Body>()!.Velocity = new Vec3(1, 0, 0);
        leg.GetComponent<Body>()!.Velocity = new Vec3(-1, 0, 0);
        f.Steps(50);

        Assert.Equal(1f, hip.Node.Position.X, 3);
        Assert.Equal(-1f, leg.Node.Position.X, 3);
        Assert.Equal(1f, hip.GetComponent<Body>()!.Velocity.X, 3);
        Assert.Equal(-1f, leg.GetComponent<Body>()!.Velocity.X, 3);
    }

    [Fact]
    public void InterpolatedNodeIsBlendedOneStepBehindTheSimulation()
    {
        // A frame of 1/60 s is shorter than a step of 1/50 s, so some frames run no step at all.
        // That is when blending shows: the plain node stands still for that frame while the smooth
        // one still moves.
        using var f = new PhysicsFixture(frameTime: 1f / 60f);
        var smooth = f.Box("Smooth", new Vec3(0, 20, 0), Vec3.One, mass: 1).GetComponent<Body>()!;
        var plain = f.Box("Plain", new Vec3(0, 20, 5), Vec3.One, mass: 1).GetComponent<Body>()!;
        foreach (var b in new[] { smooth, plain }) { b.UseGravity = false; b.Velocity = new Vec3(3, 0, 0); }
        smooth.Interpolate = true;

        var seen = new List<float>();
        for (int frame = 1; frame <= 30; frame++)
        {
            f.Steps(1);
            long steps = f.Engine.Time.FixedStepCount;
            Assert.Equal(3f * GameTime.FixedStep * steps, plain.Node.Position.X, 3);
            // Body.Position is the simulated place and is not blended; only the node is drawn
            // late.
            Assert.Equal(3f * GameTime.FixedStep * steps, smooth.Position.X, 3);
            // A blend needs two simulated placements, so the early frames are left out of the
            // check.
            if (steps < 2) continue;
            // The drawn moment is the current time less one step. It grows evenly with every
            // frame, unlike the step count.
            float drawnTime = (float)f.Engine.Time.Now - GameTime.FixedStep;
            Assert.Equal(3f * drawnTime, smooth.Node.Position.X, 3);
            seen.Add(smooth.Node.Position.X);
        }
        // Steady motion: every frame moves the drawn node by the same amount.
        for (int i = 1; i < seen.Count; i++) Assert.Equal(3f / 60f, seen[i] - seen[i - 1], 3);

        // Code that moves an interpolated node between steps teleports it; the blend does not undo it.
        smooth.Node.Position = new Vec3(50, 20, 0);
        f.Steps(1);
        // At most one step fits into the frame, and it adds 3 x 0.02 = 0.06, so the node stays
        // within 0.1 of where it was put.
        Assert.InRange(smooth.Node.Position.X, 50f, 50.1f);
    }

    [Fact]
    public void PlainBodyUnderAnInterpolatedOneKeepsItsOwnMotion()
    {
        // The interpolated parent's node is drawn behind its body. The child's node must make up
        // for that lag, and the lag must not be mistaken for a move by code, which would teleport
        // the leg.
        using var f = new PhysicsFixture(frameTime: 1f / 60f);
        var hip = f.Box("Hip", new Vec3(0, 20, 0), Vec3.One, mass: 1).GetComponent<Body>()!;
        var leg = f.Box("Leg", new Vec3(0, 18, 0), Vec3.One, mass: 1, parent: hip.Node).GetComponent<Body>()!;
        foreach (var b in new[] { hip, leg }) { b.UseGravity = false; b.Velocity = new Vec3(2, 0, 0); }
        hip.Interpolate = true;

        f.Steps(60);

        float simulated = 2f * GameTime.FixedStep * f.Engine.Time.FixedStepCount;
        Assert.Equal(simulated, hip.Position.X, 3);
        Assert.Equal(simulated, leg.Position.X, 3);
        Assert.Equal(2f, leg.Velocity.X, 3);
        // Drawn: the hip one step behind, the leg where it is.
        Assert.Equal(simulated, leg.Node.Position.X, 3);
        // One whole step is 2 x 0.02 = 0.04 at this speed; the margin of 0.01 asks only for a
        // clear lag.
        Assert.True(hip.Node.Position.X < simulated - 0.01f);
    }

    [Fact]
    public void KinematicBodyFollowsItsNodeAndPushesWhatItMeets()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var crate = f.Box("Crate", new Vec3(0, 0.5f, 2), Vec3.One, mass: 1).GetComponent<Body>()!;
        var paddle = f.Box("Paddle", new Vec3(0, 0.5f, 0), new Vec3(2, 1, 0.5f), mass: 1).GetComponent<Body>()!;
        // From here the node leads and the body follows, the reverse of the other bodies in this
        // test.
        paddle.IsKinematic = true;
        f.Steps(10);

        for (int i = 0; i < 40; i++)
        {
            // Moving 0.05 per step amounts to 2.5 units a second. The paddle's front starts at
            // 0.25 and meets the crate's back at 1.5 after 25 of the 40 moves, then pushes for the
            // rest.
            paddle.Node.Position += new Vec3(0, 0, 0.05f);
            f.Steps(1);
        }

        Assert.Equal(2f, paddle.Node.Position.Z, 3);
        Assert.Equal(2f, paddle.Position.Z, 2);
        // The paddle's front reached 2.25, so the crate's back face was pushed past it.
        Assert.True(crate.Node.Position.Z > 2.7f, $"pushed ahead, at {crate.Node.Position.Z}");
    }

    /// <summary>
    /// At 120 units a second a rock covers 2.4 units in one step, nearly five times its own edge of
    /// 0.5. Testing only the end positions of steps could miss the surface altogether.
    /// </summary>
    [Theory]
    [InlineData(20f)]
    [InlineData(50f)]
    [InlineData(120f)]
    public void FastFallDoesNotPassThroughTheTerrain(float speed)
    {
        using var f = new PhysicsFixture();
        f.FlatTerrain(samples: 17, cell: 2f);
        var bodies = new List<Body>();
        for (int i = 0; i < 8; i++)
        {
            var body = f.Box("Rock" + i, new Vec3(i * 1.7f - 7f, 3f, i * 0.3f), new Vec3(0.5f), mass: 1).GetComponent<Body>()!;
            body.Velocity = new Vec3(0, -speed, 0);
            bodies.Add(body);
        }
        f.Steps(100);
        // A rock lying flat has its centre at 0.25. The range leaves room for tilting, but a rock
        // that fell through would be below 0.
        Assert.All(bodies, b => Assert.InRange(b.Node.Position.Y, 0f, 1f));
    }

    [Fact]
    public void SameSceneGivesTheSameMotion()
    {
        // Each call builds a fresh world from the same numbers and returns the final positions in
        // creation order, so the two lists can be compared item by item.
        static List<Vec3> Run()
        {
            using var f = new PhysicsFixture();
            f.FlatTerrain(samples: 33, cell: 2f);
            var bodies = new List<Body>();
            // A tall, tumbling heap: many contacts that start and end in every step.
            for (int i = 0; i < 60; i++)
            {
                // The remainders spread the boxes over four columns and three rows and vary the
                // mass from 1 to 3. Each box starts 0.9 above the last, the top one at 54.1.
                var e = f.Box("Box" + i, new Vec3(i % 4 * 0.7f, 1 + i * 0.9f, i % 3 * 0.6f), new Vec3(0.8f), mass: 1 + i % 3);
                e.Node.Rotation = MathX.Euler(i * 17, i * 31, 0);
                bodies.Add(e.GetComponent<Body>()!);
            }
            f.Steps(300);
            return bodies.Select(b => b.Node.Position).ToList();
        }

        var first = Run();
        var second = Run();
        // No tolerance is given: in a heap like this a tiny difference early on grows with each
        // contact.
        Assert.Equal(first, second);
        // The engine's regular solver orders its work by hash seeds drawn once per process: two runs in one
        // process agree, two runs of the game do not. Only the repeatable mode keeps runs of the game alike.
        using (var f = new PhysicsFixture())
            Assert.True(f.World.SolvesInRepeatableOrder);
        Assert.True(first.All(p => p.Y > 0f && p.Y < 12f), "everything came to rest on the terrain");
    }
}
