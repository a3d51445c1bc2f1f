/*
 * Checks the hero's ragdoll from its dormant state to lying on the ground, its knee limits, and
 * the hero's walk through a CapsuleMover. HeroOnGround builds the host, an optional floor and the
 * hero, and picks the Ragdoll off the hero's inactive Rag entity. The ragdoll takes part in
 * physics only after SwitchOn, which is given the animated skeleton to start from; the joints
 * connect in the frames that follow, so tests run two frames before they rely on them.
 */
using Orvik.Game.Content.Figures;

namespace Orvik.Tests.Animation;

public class RagdollTests
{
    /// <summary>
    /// Without the ground nothing stops or touches the bodies, which suits a test that drives a
    /// joint by hand. The caller disposes the host.
    /// </summary>
    static (HeadlessHost host, HeroFigure hero, Ragdoll rag) HeroOnGround(float dt = 1f / 60f, bool ground = true)
    {
        var host = new HeadlessHost(frameTime: dt);
        if (ground)
        {
            var g = new Entity("Ground");
            // The box is 1 high and centred at -0.5, so its top is at Y = 0, level with the hero's
            // origin.
            g.Node.Position = new Vec3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>().Size = new Vec3(40, 1, 40);
        }
        var hero = HeroRig.Create(Vec3.Zero);
        return (host, hero, hero.Rag.GetComponent<Ragdoll>()!);
    }

    /// <summary>A hinge's bend: the turn of the bone from its parent's line about the joint's axis (X), in degrees.</summary>
    static float Knee(Ragdoll rag, string knee)
        => MathX.SignedAngle(-MathX.Up, rag.Bone(knee)!.LocalRotation.Rotate(-MathX.Up), MathX.Right);

    [Fact]
    public void The_ragdoll_has_a_body_per_major_bone_and_stays_out_of_the_world_until_switched_on()
    {
        var (host, hero, rag) = HeroOnGround();
        using var _ = host;
        Assert.Equal(11, rag.Bodies.Count);
        // Ten joints tie eleven bodies into one tree; the hips are its root and have no joint of
        // their own.
        Assert.Equal(10, rag.Joints.Count);
        Assert.All(rag.Bodies, b => Assert.Equal(Layers.Ragdoll, b.Entity.Layer));
        Assert.Equal(70f, rag.Bodies.Sum(b => b.Mass), 1);
        // Every joint hangs from the body of the nearest bone above it.
        Assert.Same(rag.BodyOf(BipedBones.Hips), rag.Bone(BipedBones.Chest)!.Entity.GetComponent<BallJoint>()!.ConnectedBody);
        Assert.Same(rag.BodyOf(BipedBones.Chest), rag.Bone(BipedBones.Head)!.Entity.GetComponent<BallJoint>()!.ConnectedBody);
        Assert.Same(rag.BodyOf(BipedBones.ShoulderR), rag.Bone(BipedBones.ElbowR)!.Entity.GetComponent<BallJoint>()!.ConnectedBody);
        var hips = rag.Bone(BipedBones.Hips)!.Position;
        host.Run(1f);
        Assert.False(hero.Rag.ActiveInHierarchy);
        Assert.All(rag.Bodies, b => Assert.False(b.IsActiveAndEnabled));
        // The hips have not moved by a single bit in a second, so gravity did not act on the
        // dormant bodies.
        Assert.Equal(hips, rag.Bone(BipedBones.Hips)!.Position);
    }

    [Fact]
    public void Switched_on_mid_stride_it_starts_in_the_animated_pose_and_falls_to_lie_on_the_ground()
    {
        var (host, hero, rag) = HeroOnGround();
        using var _ = host;
        hero.Entity.Node.Rotation = MathX.Euler(0, 60, 0);
        hero.Anim.SetFloat("FB", 1f);
        host.Run(1.3f);
        // World positions are copied out before the switch, as the reference for the ragdoll's
        // first frames.
        var posed = hero.Skeleton.Bones.Select(b => b.Position).ToArray();
        hero.SkinnedMesh.Enabled = false;
        rag.SwitchOn(hero.Skeleton);
        // The ragdoll leaves the hero's hierarchy, so later movement of the hero's node cannot
        // drag it along.
        Assert.Null(hero.Rag.Node.Parent);

        host.Frames(2); // the joints connect; the frames still show the pose the hero had
        for (int i = 0; i < posed.Length; i++)
            Assert.True(Vec3.Distance(posed[i], rag.Bones[i].Position) < 0.02f, $"{rag.Bones[i].Name} starts {Vec3.Distance(posed[i], rag.Bones[i].Position):F3} from the animated pose");
        Assert.True(rag.Joints.All(j => j.IsConnected));

        host.Run(5f);
        var restLengths = HeroRig.Rig.Layout;
        // Hips this low mean the figure lies down, and has neither stayed on its feet nor sunk
        // into the floor.
        Assert.InRange(rag.Bone(BipedBones.Hips)!.Position.Y, 0.05f, 0.4f);
        Assert.All(rag.Bones, b => Assert.True(b.Position.Y > -0.06f, $"{b.Name} sank to {b.Position.Y:F3}"));
        Assert.All(rag.Bodies, b => Assert.True(b.Velocity.Length() < 0.3f, $"{b.Entity.Name} still moves at {b.Velocity.Length():F2}"));
        // Held together: every joint's bone keeps its distance to its parent bone.
        foreach (var j in rag.Joints)
        {
            var bone = j.Node;
            float rest = bone.LocalPosition.Length();
            Assert.InRange(Vec3.Distance(bone.Position, bone.Parent!.Position), rest - 0.03f, rest + 0.03f);
        }
        // Knees and elbows fold in opposite directions about X, so a knee's bend is positive and
        // an elbow's negative. The 8 degrees on the far side leave slack for a joint pressed
        // against its straight limit.
        foreach (var knee in new[] { BipedBones.KneeR, BipedBones.KneeL })
            Assert.InRange(Knee(rag, knee), -8f, 136f);
        foreach (var elbow in new[] { BipedBones.ElbowR, BipedBones.ElbowL })
            Assert.InRange(Knee(rag, elbow), -141f, 8f);
    }

    [Fact]
    public void Joint_limits_count_from_the_rest_pose_not_from_the_pose_it_was_switched_on_in()
    {
        // Switched on crouching, knees deeply bent: the knee still straightens fully, and no further.
        var (host, hero, rag) = HeroOnGround(GameTime.FixedStep, ground: false);
        using var _ = host;
        // With no gravity and no ground, only the spin set below turns the shin.
        Physics.Gravity = Vec3.Zero;
        hero.Anim.SetTrigger("Take");
        host.Run(0.4f);
        rag.SwitchOn(hero.Skeleton);
        host.Frames(2);
        float bent = Knee(rag, BipedBones.KneeR);
        // The test needs a real bend at the switch: limits counted from this pose would then be
        // off by more than 40 degrees, far outside the ranges checked below.
        Assert.True(bent > 40f, $"knee bent {bent:F0} degrees at the switch");
        // All bodies except the right shin are held fixed, so the thigh stays put and the knee is
        // the only joint that can move.
        foreach (var b in rag.Bodies) if (b.Entity.Name != BipedBones.KneeR) b.IsKinematic = true;
        var shin = rag.BodyOf(BipedBones.KneeR)!;
        var thigh = rag.Bone(BipedBones.HipR)!;
        for (int i = 0; i < 40; i++)
        {
            // The spin is set anew before every step because the joint takes it away at its limit.
            // Negative about the thigh's right axis straightens the knee, positive bends it.
            shin.AngularVelocity = thigh.Right * -8f;
            host.Step();
        }
        Assert.InRange(Knee(rag, BipedBones.KneeR), -6f, 6f);
        for (int i = 0; i < 40; i++)
        {
            shin.AngularVelocity = thigh.Right * 8f;
            host.Step();
        }
        Assert.InRange(Knee(rag, BipedBones.KneeR), 120f, 136f);
    }

    [Fact]
    public void The_hero_walks_by_root_motion_through_his_capsule_mover_which_stops_him_at_a_wall()
    {
        var (host, hero, _) = HeroOnGround();
        using var __ = host;
        var mover = hero.Entity.AddComponent<CapsuleMover>();
        mover.Radius = 0.35f;
        mover.Height = 1.8f;
        // Half the height of 1.8, so the capsule's foot is at the hero's origin.
        mover.Center = new Vec3(0, 0.9f, 0);
        var wall = new Entity("Wall") { Layer = Layers.Wall };
        wall.Node.Position = new Vec3(0, 1.5f, 4f);
        wall.AddComponent<BoxCollider>().Size = new Vec3(20, 3, 1);
        hero.Anim.SetFloat("FB", 0.5f);
        host.Run(1f);
        Assert.Equal(1.6f, mover.Velocity.Length(), 1);
        Assert.Equal(1.6f, hero.Entity.Node.Position.Z, 1);
        host.Run(4f);
        // The wall is 1 deep and centred at Z = 4, so its near face is at 3.5 and a capsule of
        // radius 0.35 stops at 3.15. Unhindered, five seconds at 1.6 would have reached 8.
        Assert.InRange(hero.Entity.Node.Position.Z, 3.5f - 0.35f - 0.05f, 3.5f - 0.35f + 0.01f);

        mover.Enabled = false; // without it, root motion moves the node itself, straight through
        host.Run(1f);
        // From about 3.15 one more second of walking gives 4.75, which is beyond the wall's far
        // face at 4.5.
        Assert.True(hero.Entity.Node.Position.Z > 4.5f);
    }
}
