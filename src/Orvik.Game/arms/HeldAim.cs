using Orvik.Game.Controls;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Arms;

/// <summary>
/// Lines a two-handed firing item up with the view while the hero holds it up to aim: after the animation
/// has placed the hands, the item turns about its grip so its barrel points at what the view centre shows,
/// where its shots and its aiming line go. The left hand's grip follows it. Sits on the item's drawn model.
/// </summary>
public sealed class HeldAim : Component
{
    public Arm? arm;
    long lastFrame = -1;

    public override void OnWillRender(Camera camera)
    {
        if (!Exists(arm) || arm.RigntHandPoint is null || arm.LeftIKTransform is null) return;
        long frame = Time.FrameCount;
        if (frame == lastFrame) return;
        var hand = ArmManager.Ins;
        if (!Exists(hand) || !ReferenceEquals(hand.currentArm, arm) || hand.NoIK) return;
        var input = InputProxy.Ins;
        if (Exists(input) && input.HoldingAttack) return;
        var hero = OrvikController.Ins;
        var anim = Exists(hero) ? hero.Anim : null;
        if (Exists(anim) && anim.GetLayerWeight(anim.GetLayerIndex("Aim Layer")) < 0.5f) return;
        var view = LerpCamera.Ins;
        if (!Exists(view)) return;
        lastFrame = frame;

        var node = arm.Node;
        var grip = arm.RigntHandPoint.Position;
        var gripLocal = node.InverseTransformPoint(grip);
        var target = view.Node.Position + view.Node.Forward * AimingLine.Reach;
        var along = target - grip;
        if (along.LengthSquared() < 1e-8f) return;
        var rotation = MathX.LookRotation(Vec3.Normalize(along), MathX.Up);
        node.Rotation = rotation;
        node.Position = grip - rotation.Rotate(gripLocal * node.LossyScaleOrOne());
    }
}

static class NodeScale
{
    /// <summary>The node's world scale on X (items are scaled evenly), or 1.</summary>
    public static float LossyScaleOrOne(this Node n)
    {
        var s = n.LossyScale.X;
        return s > 1e-6f ? s : 1f;
    }
}
