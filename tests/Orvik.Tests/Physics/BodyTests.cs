/*
 * Checks how a Body answers to forces, drag, sleep, its colliders and its centre of mass by
 * running a real physics world and comparing the outcome with hand-worked numbers. Each test
 * builds its own PhysicsFixture, places boxes in it, pushes a body and advances with Steps, which
 * counts fixed steps and not frames. The expected values rest on a step of 0.02 seconds and
 * gravity of 9.81, so changing either shifts many bounds here. Impulses are read back from
 * Velocity at once, while a continuous force is read only after the step that applies it.
 */
namespace Orvik.Tests.PhysicsLayer;

public class BodyTests
{
    /// <summary>
    /// Gravity is off because callers compare vertical speeds or exact velocities, and one step of
    /// gravity alone would add about -0.196 to Y.
    /// </summary>
    static Body FloatingBox(PhysicsFixture f, Vec3 at, float mass = 1f)
    {
        var body = f.Box("Box", at, Vec3.One, mass: mass).GetComponent<Body>()!;
        body.UseGravity = false;
        return body;
    }

    /// <summary>
    /// Force is amount * step / mass, so 600 gives 600 * 0.02 / 1 = 12, or 6 at mass 2.
    /// Acceleration leaves the mass out (600 * 0.02 = 12), Impulse leaves the step out (24 / 2 =
    /// 12) and VelocityChange leaves out both.
    /// </summary>
    [Theory]
    [InlineData(1f, ForceMode.Force, 600f, 12f)]
    [InlineData(2f, ForceMode.Force, 600f, 6f)]
    [InlineData(2f, ForceMode.Acceleration, 600f, 12f)]
    [InlineData(2f, ForceMode.Impulse, 24f, 12f)]
    [InlineData(2f, ForceMode.VelocityChange, 12f, 12f)]
    public void ForceModesGiveTheirVelocityChangeAndAContinuousForceLastsOneStep(float mass, ForceMode mode, float amount, float speed)
    {
        using var f = new PhysicsFixture();
        var body = f.Box("Thrown", new Vec3(0, 50, 0), Vec3.One, mass: mass).GetComponent<Body>()!;
        f.Steps(1);

        body.AddForce(new Vec3(amount, 0, 0), mode);
        f.Steps(1);
        Assert.Equal(speed, body.Velocity.X, 3);
        float x1 = body.Position.X;
        // Moving a full speed * step (0.24 at speed 12) in the very step of the push means
        // velocity is updated before position.
        Assert.Equal(speed * GameTime.FixedStep, x1, 3);

        // Nothing keeps pushing and nothing slows it down: it keeps the launch speed.
        f.Steps(25);
        Assert.Equal(speed, body.Velocity.X, 3);
        Assert.Equal(x1 + speed * 25 * GameTime.FixedStep, body.Position.X, 2);
        Assert.True(body.Velocity.Y < -4f, "gravity pulls it down meanwhile");
    }

    /// <summary>
    /// The force is (0, 0.5, 1) * 600 = (0, 300, 600), which over one 0.02 step on 1 kg becomes 6
    /// up and 12 forward along +Z.
    /// </summary>
    [Fact]
    public void ThrowFromTheHandLeavesAtTwelveForwardAndSixUp()
    {
        using var f = new PhysicsFixture();
        var item = f.Box("Bat", new Vec3(0, 2.5f, 1), Vec3.One, mass: 1).GetComponent<Body>()!;
        item.IsKinematic = true;
        f.Steps(3);

        // The release: placed by code, made dynamic, and a full-charge throw along a level camera.
        item.Node.Position = new Vec3(0, 3.5f, 2);
        item.IsKinematic = false;
        item.AddForce((MathX.Forward + new Vec3(0, 0.5f, 0)) * 400f * 1.5f);
        f.Steps(1);

        Assert.Equal(12f, item.Velocity.Z, 3);
        // Gravity has had one step on the upward part at most.
        Assert.InRange(item.Velocity.Y, 6f - 9.81f * GameTime.FixedStep - 1e-3f, 6f + 1e-3f);
        // Starting from 2 and not from 1 shows that the step took up the position written to the
        // node while the body was kinematic.
        Assert.Equal(2f + 12f * GameTime.FixedStep, item.Position.Z, 3);
    }

    /// <summary>
    /// Each name needs its own case in the switch of the test below: an unmatched one would push
    /// nothing and still pass.
    /// </summary>
    public static TheoryData<string> Pushes => new()
    {
        "force", "acceleration", "impulse", "velocity change", "force at position", "torque", "explosion", "velocity",
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void KinematicBodyIgnoresForcesAndGravity(string push)
    {
        using var f = new PhysicsFixture();
        var body = f.Box("Held", new Vec3(0, 3, 0), Vec3.One, mass: 1).GetComponent<Body>()!;
        body.IsKinematic = true;
        f.Steps(1);

        var v = new Vec3(100, 50, 0);
        switch (push)
        {
            case "force": body.AddForce(v); break;
            case "acceleration": body.AddForce(v, ForceMode.Acceleration); break;
            case "impulse": body.AddForce(v, ForceMode.Impulse); break;
            case "velocity change": body.AddForce(v, ForceMode.VelocityChange); break;
            case "force at position": body.AddForceAtPosition(v, new Vec3(1, 3, 1), ForceMode.Impulse); break;
            case "torque": body.AddTorque(v, ForceMode.Impulse); break;
            case "explosion": body.AddExplosionForce(1000f, new Vec3(0, 2, 0), 10f, 1f, ForceMode.Impulse); break;
            case "velocity": body.Velocity = v; body.AngularVelocity = v; break;
        }
        f.Steps(10);

        // The comparisons are exact on purpose: a held body may not drift at all, and even
        // velocities assigned directly must read back as zero.
        Assert.Equal(new Vec3(0, 3, 0), body.Node.Position);
        Assert.Equal(Quat.Identity, body.Node.Rotation);
        Assert.Equal(Vec3.Zero, body.Velocity);
        Assert.Equal(Vec3.Zero, body.AngularVelocity);
    }

    /// <summary>
    /// The size is strength * (1 - distance / radius), with the distance taken from the true blast
    /// centre; only the direction uses the lowered one. At (2, 0, 0) that is 3 * (1 - 2/4) = 1.5
    /// along (2, 1, 0) / sqrt 5. At 4.1 the unit box still has its near face at 3.6, inside the
    /// radius, yet gets nothing, so the body's centre is what counts and not its surface.
    /// </summary>
    [Theory]
    // Strength 3, radius 4, upward modifier 1 (multiplier 1): the push points from 1 below the centre.
    [InlineData(4.1f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(2f, 0f, 0f, 1.5f * 0.894427f, 1.5f * 0.447214f, 0f)]
    [InlineData(0f, 0f, -3f, 0f, 0.75f * 0.316228f, -0.75f * 0.948683f)]
    [InlineData(0f, 4.001f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 3.9f, 0f, 0f, 0.075f, 0f)]
    public void ExplosionImpulseReachesTheRadiusAndFallsOffTowardsIt(float x, float y, float z, float vx, float vy, float vz)
    {
        using var f = new PhysicsFixture();
        var body = FloatingBox(f, new Vec3(x, y, z), mass: 1f);
        f.Steps(1);

        body.AddExplosionForce(3f, Vec3.Zero, 4f, 1f, ForceMode.Impulse);

        var v = body.Velocity;
        Assert.Equal(vx, v.X, 3);
        Assert.Equal(vy, v.Y, 3);
        Assert.Equal(vz, v.Z, 3);
        // The push acts through the centre of mass, so it gives no spin.
        Assert.Equal(Vec3.Zero, body.AngularVelocity);
    }

    [Fact]
    public void ExplosionOverABodyWithThreeCollidersFindsThreeAndPushesOnce()
    {
        using var f = new PhysicsFixture();
        var creature = f.Box("Creature", new Vec3(2, 0, 0), Vec3.One, mass: 2);
        creature.GetComponent<Body>()!.UseGravity = false;
        creature.AddComponent<SphereCollider>().Center = new Vec3(0, 0.8f, 0);
        // Made without a mass, the leg gets no body of its own, and its collider joins the
        // creature's.
        f.Box("Leg", new Vec3(2, -0.8f, 0), new Vec3(0.3f, 0.6f, 0.3f), parent: creature.Node);
        f.Steps(1);
        var body = creature.GetComponent<Body>()!;
        var com = body.WorldCenterOfMass;

        // The blast of a grenade: every collider in range, each distinct body pushed once.
        var found = Physics.OverlapSphere(Vec3.Zero, 4f);
        Assert.Equal(3, found.Length);
        var pushed = new List<Body>();
        foreach (var c in found)
            if (c.AttachedBody is { } b && !pushed.Contains(b)) pushed.Add(b);
        foreach (var b in pushed) b.AddExplosionForce(3f, Vec3.Zero, 4f, 1f, ForceMode.Impulse);

        Assert.Same(body, Assert.Single(pushed));
        // The same falloff as above, measured to the centre of mass the three colliders share and
        // divided by the mass of 2. Pushing once per collider found would give three times this.
        var expected = Vec3.Normalize(com - new Vec3(0, -1, 0)) * (3f * (1f - com.Length() / 4f) / 2f);
        Assert.Equal(expected.X, body.Velocity.X, 3);
        Assert.Equal(expected.Y, body.Velocity.Y, 3);
    }

    [Fact]
    public void PushAtAPointTurnsTheBodyAboutItsCentreOfMass()
    {
        using var f = new PhysicsFixture();
        var body = FloatingBox(f, new Vec3(0, 10, 0));
        f.Steps(1);

        // A unit cube of 1 kg has inertia 1/6 about each axis.
        body.AddForceAtPosition(new Vec3(0, 0, 6), new Vec3(0.5f, 10, 0), ForceMode.Impulse);
        Assert.Equal(new Vec3(0, 0, 6), body.Velocity);
        // The arm (0.5, 0, 0) crossed with the impulse (0, 0, 6) gives -3 about Y, and -3 / (1/6)
        // = -18. At half a unit from the centre that spin adds or takes away 9, hence the 15 and
        // -3 below.
        Assert.Equal(-18f, body.AngularVelocity.Y, 2);
        // The struck side moves faster than the centre, the far side backwards.
        Assert.Equal(6f + 9f, body.GetPointVelocity(new Vec3(0.5f, 10, 0)).Z, 2);
        Assert.Equal(6f - 9f, body.GetPointVelocity(new Vec3(-0.5f, 10, 0)).Z, 2);

        // The same blow half a unit off centre, on a box far enough away not to touch the first
        // one.
        var upright = FloatingBox(f, new Vec3(5, 10, 0));
        upright.FreezeRotation = true;
        upright.AddForceAtPosition(new Vec3(0, 0, 6), new Vec3(5.5f, 10, 0), ForceMode.Impulse);
        f.Steps(5);
        Assert.Equal(Vec3.Zero, upright.AngularVelocity);
        Assert.Equal(Quat.Identity, upright.Node.Rotation);
    }

    /// <summary>
    /// While unset, the centre of mass follows the colliders, so a single box centred at x = 1 puts
    /// it one unit from the entity's own origin. Assigning CenterOfMass replaces that derived
    /// value, even with zero.
    /// </summary>
    [Fact]
    public void CentreOfMassComesFromTheCollidersUnlessSet()
    {
        using var f = new PhysicsFixture();
        var e = new Entity("Hammer");
        e.Node.Position = new Vec3(0, 10, 0);
        var head = e.AddComponent<BoxCollider>();
        head.Center = new Vec3(1, 0, 0);
        var body = e.AddComponent<Body>();
        body.UseGravity = false;

        Assert.Equal(1f, body.CenterOfMass.X, 4);
        Assert.Equal(new Vec3(1, 10, 0), body.WorldCenterOfMass);
        // Pushed through its centre of mass it does not turn.
        body.AddForceAtPosition(new Vec3(0, 0, 1), new Vec3(1, 10, 0), ForceMode.Impulse);
        f.Steps(10);
        Assert.Equal(Quat.Identity, body.Node.Rotation);
        Assert.Equal(0f, body.Node.Position.X, 4);

        body.CenterOfMass = Vec3.Zero;
        Assert.Equal(e.Node.Position, body.WorldCenterOfMass);
    }

    [Fact]
    public void BodyAddedAtRunTimeTakesOverTheEntitysCollidersAndASecondOneFails()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var creature = f.Box("Creature", new Vec3(0, 5, 0), Vec3.One);
        var part = f.Box("Part", new Vec3(0, 5.8f, 0), new Vec3(0.5f, 0.5f, 0.5f), parent: creature.Node);
        f.Steps(5);
        Assert.Equal(5f, creature.Node.Position.Y);
        // Without a body the creature is static, which is why five steps of gravity left it at
        // exactly 5.
        Assert.Null(creature.GetComponent<BoxCollider>()!.AttachedBody);

        var body = creature.AddComponent<Body>();
        body.Velocity = new Vec3(3, 0, 0);
        // The colliders, the child's included, must change hands as soon as the body is added,
        // before any step runs.
        Assert.Same(body, creature.GetComponent<BoxCollider>()!.AttachedBody);
        Assert.Same(body, part.GetComponent<BoxCollider>()!.AttachedBody);
        var log = new List<string>();
        f.Engine.LogLine += log.Add;
        var second = creature.AddComponent<Body>();
        f.Engine.LogLine -= log.Add;
        // A refused component converts to false and does not throw; the refusal is told in the
        // log, naming the component type and the entity.
        Assert.False(second);
        Assert.Single(creature.GetComponents<Body>());
        Assert.Contains(log, l => l.Contains("Body") && l.Contains("Creature"));

        f.Steps(25);
        Assert.True(creature.Node.Position.Y < 4.5f, "it falls");
        Assert.True(creature.Node.Position.X > 1f, "with the velocity it was given");
        // The child keeps its 0.8 offset only if the body carries the whole hierarchy without
        // turning it.
        Assert.Equal(creature.Node.Position.Y + 0.8f, part.Node.Position.Y, 3);

        // Without its body the collider is static again, where it now lies.
        EngineObject.DestroyImmediate(body);
        f.Steps(1);
        var rest = creature.Node.Position;
        f.Steps(20);
        Assert.Equal(rest, creature.Node.Position);
        Assert.Null(creature.GetComponent<BoxCollider>()!.AttachedBody);
        Assert.True(Physics.Raycast(rest + new Vec3(0, 5, 0), MathX.Down, out var hit));
        // The part's top lies 1.05 above the creature's centre and the creature's own only 0.5, so
        // a ray from above meets the part first, provided its collider moved along too.
        Assert.Equal("Part", hit.Entity.Name);
    }

    [Fact]
    public void BodySleepsAtRestWakesWhenAskedAndWhenPushed()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var body = f.Box("Crate", new Vec3(0, 0.5f, 0), Vec3.One, mass: 1).GetComponent<Body>()!;
        // The crate starts touching the ground, so it only has to settle; five seconds is the
        // limit for that.
        Assert.True(new HeadlessHostRunner(f).RunUntil(() => body.IsSleeping, 5f));
        var rest = body.Node.Position;

        body.WakeUp();
        f.Steps(1);
        Assert.False(body.IsSleeping);
        body.Sleep();
        f.Steps(2);
        Assert.True(body.IsSleeping);
        f.Steps(10);
        Assert.Equal(rest, body.Node.Position);

        // The force must wake the body by itself, with no WakeUp call. 200 * 0.02 / 1 gives 4, and
        // the bound of 1 leaves room for friction.
        body.AddForce(new Vec3(0, 0, 200));
        f.Steps(1);
        Assert.False(body.IsSleeping);
        Assert.True(body.Velocity.Z > 1f);
    }

    [Fact]
    public void DragSlowsABodyDownAndMassIsKeptAsSet()
    {
        using var f = new PhysicsFixture();
        var body = FloatingBox(f, new Vec3(0, 10, 0), mass: 3f);
        body.Drag = 1f;
        body.Velocity = new Vec3(10, 0, 0);
        f.Steps(50);
        // Divided by 1.02 fifty times.
        Assert.Equal(10f / MathF.Pow(1.02f, 50), body.Velocity.X, 1);
        Assert.Equal(3f, body.Mass);
    }
}

/// <summary>Runs frames until a condition holds.</summary>
internal readonly struct HeadlessHostRunner(PhysicsFixture f)
{
    /// <summary>
    /// The host's result is handed back unchanged, and the sleep test asserts it.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float seconds) => f.Host.RunUntil(condition, seconds);
}
