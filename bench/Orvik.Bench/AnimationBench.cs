/*
 * Times the animation system alone: Run sets up the figures in a headless host, lets two ordinary
 * frames pass, then hands Frame to the report as the measured step. Frame writes new blend
 * parameters to each controller and calls AnimationPass directly, so physics and the rest of a
 * frame stay out of the figure. Reacher plugs into that pass through its OnIKPass callback.
 */
using Orvik.Game.Content.Figures;
using Orvik.Platform;

namespace Orvik.Bench;

/// <summary>
/// The animation pass for 30 hero figures: walking, running and strafing at varying blends, some kicking,
/// swinging or aiming, two of them reaching both hands to IK goals every pass.
/// </summary>
public sealed class AnimationBench : IBench
{
    public string Name => "animation";
    public string Description => "animation pass of 30 figures, IK on two";

    sealed class Reacher : Component
    {
        public float Phase;
        public override void OnIKPass(int layerIndex)
        {
            var anim = GetComponent<AnimController>()!;
            // Phase advances per call, not by time, so the right-hand goal swings between 1.2 and
            // 1.4 above the node and repeats after about 314 calls.
            Phase += 0.02f;
            var p = Node.Position;
            anim.SetIKPosition(IKGoal.RightHand, p + new Vec3(0.25f, 1.3f + 0.1f * MathF.Sin(Phase), 0.45f));
            anim.SetIKRotation(IKGoal.RightHand, Node.Rotation);
            anim.SetIKPositionWeight(IKGoal.RightHand, 1f);
            anim.SetIKRotationWeight(IKGoal.RightHand, 0.5f);
            anim.SetIKPosition(IKGoal.LeftHand, p + new Vec3(-0.1f, 1.25f, 0.5f));
            anim.SetIKPositionWeight(IKGoal.LeftHand, 0.5f);
        }
    }

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var figures = new List<HeroFigure>();
        for (int i = 0; i < 30; i++)
        {
            var f = HeroRig.Create(new Vec3(i % 6 * 3f, 0, i / 6 * 3f));
            if (i < 2) f.Entity.AddComponent<Reacher>();
            // The moduli spread the extra work: aiming falls to figures 1, 6, 11, 16, 21 and 26,
            // kicking to 3, 10, 17 and 24, and Hit to 5, 12, 19 and 26, so figure 26 both aims and
            // hits.
            if (i % 5 == 1) f.Anim.SetLayerWeight(f.Anim.GetLayerIndex(HeroClips.AimLayer), 1f);
            if (i % 7 == 3) f.Anim.SetBool("Kick", true);
            if (i % 7 == 5) f.Anim.SetBool("Hit", true);
            figures.Add(f);
        }
        var system = host.Engine.GetSystem<AnimationSystem>();
        int frame = 0;
        void Frame()
        {
            frame++;
            float t = frame / 60f;
            for (int i = 0; i < figures.Count; i++)
            {
                var a = figures[i].Anim;
                // Adding i to the phase keeps the figures out of step, so their blends differ
                // within one pass.
                a.SetFloat("FB", MathF.Sin(t * 0.3f + i));
                a.SetFloat("LR", 0.6f * MathF.Cos(t * 0.2f + i * 0.7f));
                a.SetFloat("Aim_Angle", 20f * MathF.Sin(t + i));
            }
            system.AnimationPass(1f / 60f);
        }
        host.Frames(2);
        report.Measure("animation pass, 30 figures (2 with IK)", 600, 3000, Frame);
        int bones = figures[0].Skeleton.BoneCount;
        report.Add($"  {figures.Count} figures of {bones} bones, {HeroClips.Clips.LocomotionTree.Children.Count} locomotion clips in a 2D blend, aim layer on {figures.Count(f => f.Anim.GetLayerWeight(1) > 0)}");
    }
}
