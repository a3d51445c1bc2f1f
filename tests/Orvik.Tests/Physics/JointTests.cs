/*
 * Checks that ball joints hold their pivot, keep swing and twist within limits, control collision
 * between joined limbs and let go when switched off. Pendulum builds a limb hanging from the world
 * and already moving sideways, and tests that need another motion overwrite its velocity before
 * the first step. Limits are soft, so the asserts allow a few degrees beyond them.
 */
namespace Orvik.Tests.PhysicsLayer;

public class JointTests
{
    /// <summary>A 1-long limb hanging straight down from a pivot at (0, 10, 0), pushed sideways.</summary>
    static (Body limb, BallJoint joint) Pendulum(PhysicsFixture f, float swingLimit)
    {
        var e = f.Box("Limb", new Vec3(0, 9.5f, 0), new Vec3(0.2f, 1f, 0.2f), mass: 1);
        var joint = e.AddComponent<BallJoint>();
        // In the limb's own space this is its upper end: 9.5 + 0.5 puts the pivot at y = 10. No
        // ConnectedBody is set, so the limb hangs from the world.
        joint.Anchor = new Vec3(0, 0.5f, 0);
        joint.Axis = new Vec3(0, -1, 0);
        joint.SwingLimit = swingLimit;
        var limb = e.GetComponent<Body>()!;
        limb.Velocity = new Vec3(4, 0, 0);
        return (limb, joint);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(180f)]
    public void LimbStaysOnItsPivotAndInsideItsCone(float swingLimit)
    {
        using var f = new PhysicsFixture();
        var (limb, joint) = Pendulum(f, swingLimit);
        var pivot = new Vec3(0, 10, 0);

        float widest = 0f;
        for (int i = 0; i < 100; i++)
        {
            // One step at a time, so that a drift or a peak in the middle of the swing is not
            // missed.
            f.Steps(1);
            Assert.True(Vec3.Distance(joint.WorldAnchor, pivot) < 0.05f, $"pivot drifted to {joint.WorldAnchor}");
            widest = MathF.Max(widest, MathX.Angle(MathX.Down, limb.Node.Rotation.Rotate(MathX.Down)));
        }

        Assert.True(joint.IsConnected);
        // The lower bound matters too: the limb must really swing out to its limit, 25 to 34
        // degrees for a limit of 30. At 180 nothing holds it back, and it has to pass 45.
        if (swingLimit < 180f) Assert.InRange(widest, swingLimit - 5f, swingLimit + 4f); // the limit is a little soft
        else Assert.True(widest > 45f, $"free swing reached only {widest}");
    }

    [Fact]
    public void TwistIsHeldWithinItsLimits()
    {
        using var f = new PhysicsFixture();
        var (limb, joint) = Pendulum(f, 30f);
        joint.TwistMin = -10f;
        joint.TwistMax = 10f;
        // Clears the sideways push from Pendulum, leaving only a spin about the limb's own length.
        limb.Velocity = Vec3.Zero;
        limb.AngularVelocity = new Vec3(0, 8, 0);

        f.Steps(60);

        var twisted = limb.Node.Rotation.Rotate(MathX.Forward);
        // Flattened onto the horizontal plane so that a slight swing does not count as twist. The
        // angle has no sign, so one bound of 10 plus 3 for softness serves both directions.
        float twist = MathX.Angle(MathX.Forward, new Vec3(twisted.X, 0, twisted.Z));
        Assert.InRange(twist, 0f, 13f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void JoinedLimbsDoNotCollideUnlessAskedTo(bool enableCollision)
    {
        using var f = new PhysicsFixture();
        var upper = f.Box("Upper", new Vec3(0, 10, 0), new Vec3(0.4f, 1f, 0.4f), mass: 1);
        // Has a mass and so a body of its own, although it is a child of the upper limb. Its top
        // at 9.7 is 0.2 above the upper limb's lower end at 9.5.
        var lower = f.Box("Lower", new Vec3(0, 9.2f, 0), new Vec3(0.4f, 1f, 0.4f), mass: 1, parent: upper.Node);
        var log = lower.AddComponent<ContactLog>();
        // The upper limb hangs from the world, the lower from the upper one; their boxes overlap at the knee.
        upper.AddComponent<BallJoint>().Anchor = new Vec3(0, 0.5f, 0);
        var knee = lower.AddComponent<BallJoint>();
        knee.ConnectedBody = upper.GetComponent<Body>();
        // 9.2 + 0.4 = 9.6, in the middle of the overlap.
        knee.Anchor = new Vec3(0, 0.4f, 0);
        knee.EnableCollision = enableCollision;

        f.Steps(30);

        Assert.Equal(enableCollision, log.Contacts.Any(c => c.Other == upper));
        if (!enableCollision)
        {
            // Left alone, the hanging pair stays straight under the pivot.
            Assert.Equal(0f, lower.Node.Position.X, 2);
            // The height it started at, 9.2.
            Assert.Equal(8.2f + 1f, lower.Node.Position.Y, 1);
        }
    }

    [Fact]
    public void JointLetsGoWithItsEntityAndHoldsAgainWhenItReturns()
    {
        using var f = new PhysicsFixture();
        var (limb, joint) = Pendulum(f, 45f);
        f.Steps(5);
        Assert.True(joint.IsConnected);

        limb.Entity.SetActive(false);
        // The joint lets go at once, without a step.
        Assert.False(joint.IsConnected);
        limb.Entity.SetActive(true);
        // Five steps of swinging had moved the limb, so it is put back under its pivot before the
        // joint takes hold again in the next step.
        limb.Node.Position = new Vec3(0, 9.5f, 0);
        limb.Node.Rotation = Quat.Identity;
        f.Steps(1);
        Assert.True(joint.IsConnected);

        joint.Enabled = false;
        // One second of free fall is about 5 units, from 9.5 to roughly 4.5.
        f.Steps(50);
        Assert.True(limb.Node.Position.Y < 5f, "it fell once the joint was off");
    }
}
