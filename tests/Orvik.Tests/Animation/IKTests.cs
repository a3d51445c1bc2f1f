/*
 * Checks how inverse kinematics bends a figure's right arm after its animation has been evaluated.
 * Goals reach the AnimController in two ways: HandAimer sets them from inside the IK pass, or a
 * test sets them directly before stepping the host. The host's step then evaluates the graph and
 * applies the goals, and the tests read the resulting bones. Goals are used up by one pass, so
 * they must be set again before a step that should use them.
 */
namespace Orvik.Tests.Animation;

/// <summary>Sets the right-hand goal in the IK pass and notes the layers it was called for.</summary>
public sealed class HandAimer : Component
{
    /// <summary>
    /// Compared with bone positions as they stand after the step, so it is given in the same space
    /// as Bone.Position. It must be assigned before the host steps.
    /// </summary>
    public Vec3 Goal;
    public float Weight = 1f;
    public readonly List<int> Layers = new();
    public override void OnIKPass(int layerIndex)
    {
        // The list is not cleared between frames, so it records both the order and the number of
        // calls over a whole run.
        Layers.Add(layerIndex);
        var anim = GetComponent<AnimController>()!;
        anim.SetIKPosition(IKGoal.RightHand, Goal);
        anim.SetIKPositionWeight(IKGoal.RightHand, Weight);
    }
}

public class IKTests
{
    /// <summary>
    /// The second layer weighs 0 and so leaves the pose alone, which separates the request for an
    /// IK pass from a layer's influence. The 20 degree turn of Lower keeps the elbow bent before IK
    /// is applied.
    /// </summary>
    static AnimGraph Still(bool ikOnBase, bool ikOnSecond)
    {
        var g = new AnimGraph();
        var b = g.AddLayer("Base Layer");
        b.IKPass = ikOnBase;
        b.AddState("Idle", AnimFixture.Hold("idle", "Upper", 10f).Rotate("Lower", (0f, new Vec3(-20, 0, 0))));
        var second = g.AddLayer("Second", 0f);
        second.IKPass = ikOnSecond;
        second.AddState("S", AnimFixture.Hold("s", "Upper", 0f));
        return g;
    }

    [Theory]
    [InlineData(0.2f, 1.1f, 0.3f)]
    [InlineData(0.5f, 1.3f, 0.1f)]
    [InlineData(0.2f, 1.5f, 0.35f)]
    [InlineData(-0.1f, 1.2f, 0.3f)]
    public void A_hand_goal_within_reach_at_weight_one_is_reached(float x, float y, float z)
    {
        using var f = new AnimFixture();
        var (e, _, sk) = f.Figure(Still(true, false), typeof(HandAimer));
        var goal = new Vec3(x, y, z);
        // Guards the test data: two bones of 0.3 reach 0.6 at most, and 0.59 keeps the goal just
        // short of a straight arm.
        Assert.True(Vec3.Distance(sk.Bone("Upper")!.Position, goal) < 0.59f, "the goal lies within the arm's reach");
        e.GetComponent<HandAimer>()!.Goal = goal;
        f.Host.Step();
        Assert.True(Vec3.Distance(sk.Bone("Hand")!.Position, goal) < 1e-3f, $"hand at {sk.Bone("Hand")!.Position}, goal {goal}");
        // The bones keep their lengths.
        Assert.Equal(0.3f, Vec3.Distance(sk.Bone("Upper")!.Position, sk.Bone("Lower")!.Position), 4);
        Assert.Equal(0.3f, Vec3.Distance(sk.Bone("Lower")!.Position, sk.Bone("Hand")!.Position), 4);
    }

    [Fact]
    public void Half_the_weight_goes_half_way_and_a_goal_out_of_reach_stretches_the_arm_towards_it()
    {
        using var f = new AnimFixture();
        var (e, anim, sk) = f.Figure(Still(false, false));
        // The first step poses the figure, so the hand position read next is the animated one that
        // the weight blends from.
        f.Host.Step();
        var hand = sk.Bone("Hand")!.Position;
        var goal = hand + new Vec3(0, 0.1f, 0.2f);
        anim.SetIKPosition(IKGoal.RightHand, goal);
        anim.SetIKPositionWeight(IKGoal.RightHand, 0.5f);
        f.Host.Step();
        // The offset is about 0.224 long, so at half weight the hand must stop about 0.112 from
        // where the animation put it.
        Assert.True(Vec3.Distance(sk.Bone("Hand")!.Position, (hand + goal) * 0.5f) < 1e-3f);

        var shoulder = sk.Bone("Upper")!.Position;
        // At 2 units the goal is far beyond the 0.6 reach, so only the direction from shoulder to
        // hand can be checked. A dot product of 0.999 allows about 2.6 degrees of error.
        var far = shoulder + new Vec3(0, 0, 2f);
        anim.SetIKPosition(IKGoal.RightHand, far);
        anim.SetIKPositionWeight(IKGoal.RightHand, 1f);
        f.Host.Step();
        var dir = Vec3.Normalize(sk.Bone("Hand")!.Position - shoulder);
        Assert.True(Vec3.Dot(dir, Vec3.UnitZ) > 0.999f);
    }

    [Fact]
    public void The_rotation_goal_turns_the_hand_by_its_weight()
    {
        using var f = new AnimFixture();
        var (_, anim, sk) = f.Figure(Still(false, false));
        f.Host.Step();
        var animated = sk.Bone("Hand")!.Rotation;
        var target = MathX.Euler(0, 90, 0);
        anim.SetIKRotation(IKGoal.RightHand, target);
        anim.SetIKRotationWeight(IKGoal.RightHand, 1f);
        f.Host.Step();
        Assert.True(MathX.Angle(sk.Bone("Hand")!.Rotation, target) < 0.1f);
        // The previous step used up the goal and its weight, so both are set again.
        anim.SetIKRotation(IKGoal.RightHand, target);
        anim.SetIKRotationWeight(IKGoal.RightHand, 0.5f);
        f.Host.Step();
        // Precision 0 rounds both angles to whole degrees before comparing them.
        Assert.Equal(MathX.Angle(animated, target) * 0.5f, MathX.Angle(sk.Bone("Hand")!.Rotation, animated), 0);
    }

    [Fact]
    public void Goals_hold_for_one_pass_so_a_figure_that_stops_setting_them_returns_to_its_animation()
    {
        using var f = new AnimFixture();
        var (_, anim, sk) = f.Figure(Still(false, false));
        f.Host.Step();
        var animated = sk.Bone("Hand")!.Position;
        // The offset is about 0.283 long, so a hand that follows it clears the 0.2 threshold
        // below.
        anim.SetIKPosition(IKGoal.RightHand, animated + new Vec3(0, 0.2f, 0.2f));
        anim.SetIKPositionWeight(IKGoal.RightHand, 1f);
        f.Host.Step();
        Assert.True(Vec3.Distance(sk.Bone("Hand")!.Position, animated) > 0.2f);
        // The weight already reads zero after the step that used it; the next step therefore runs
        // without a goal.
        Assert.Equal(0f, anim.GetIKPositionWeight(IKGoal.RightHand));
        f.Host.Step();
        Assert.True(Vec3.Distance(sk.Bone("Hand")!.Position, animated) < 1e-4f);
    }

    [Theory]
    [InlineData(true, false, new[] { 0 })]
    [InlineData(false, true, new[] { 1 })]
    [InlineData(true, true, new[] { 0, 1 })]
    [InlineData(false, false, new int[0])]
    public void The_IK_pass_runs_once_per_layer_that_asks_for_it_in_every_pass(bool first, bool second, int[] layers)
    {
        using var f = new AnimFixture();
        var (e, _, _) = f.Figure(Still(first, second), typeof(HandAimer));
        var aimer = e.GetComponent<HandAimer>()!;
        // Only the calls matter here, so a zero weight keeps the unset goal from pulling the arm.
        aimer.Weight = 0f;
        f.Host.Frames(3);
        // With both layers asking, three frames must give 0, 1, 0, 1, 0, 1; with none asking, the
        // list stays empty.
        Assert.Equal(Enumerable.Repeat(layers, 3).SelectMany(x => x), aimer.Layers);
    }

    [Fact]
    public void Only_components_that_override_the_IK_pass_are_marked_for_it()
    {
        using var f = new AnimFixture();
        var (e, _, _) = f.Figure(Still(true, false), typeof(HandAimer), typeof(Bystander));
        Assert.NotEqual(0, (int)(e.GetComponent<HandAimer>()!.callbacks & CallbackSet.IKPass));
        Assert.Equal(0, (int)(e.GetComponent<Bystander>()!.callbacks & CallbackSet.IKPass));
        // The controller takes the goals but does not override the callback itself, so it must not
        // carry the mark either.
        Assert.Equal(0, (int)(e.GetComponent<AnimController>()!.callbacks & CallbackSet.IKPass));
    }
}
