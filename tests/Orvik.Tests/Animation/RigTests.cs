/*
 * Checks that the rig tools work for figures other than the hero: a quadruped, bipeds of several
 * heights, a skeleton read from an existing node tree, and rigs that must be refused. A
 * RigDefinition is filled bone by bone, then RigBuilder and RagdollBuilder turn it into a
 * skeleton, skin and ragdoll under a root node, and an AnimController on that root plays a graph.
 * Expected values are worked out from the same size or height the rig was made with, so they hold
 * at each scale. The pose copy is checked by walking the animated tree and the ragdoll's tree side
 * by side.
 */
using Orvik.Game.Content.Figures;

namespace Orvik.Tests.Animation;

public class RigTests
{
    /// <summary>A four-legged creature: spine, neck and head, a tail, and three bones to each leg.</summary>
    static RigDefinition Quadruped(float size)
    {
        // Bone offsets are relative to the parent and are multiplied by size, while the skin boxes
        // keep their dimensions at any size.
        var r = new RigDefinition("Beast");
        var mat = new Material { Color = new Rgba(0.6f, 0.5f, 0.3f) };
        // Two opposite corners and no triangles: enough to give a part its extent and to tell the
        // parts apart.
        Mesh Box(float x, float y, float z) => new() { Vertices = new[] { new Vec3(-x, -y, -z), new Vec3(x, y, z) }, Indices = Array.Empty<int>() };
        r.AddBone("Pelvis", null, new Vec3(0, 0.9f, -0.5f) * size).AddSkin(Box(0.2f, 0.2f, 0.3f), mat, Vec3.Zero)
            .SetRagdoll(new RagdollPartDefinition { Shape = RagdollShape.Box, BoxSize = new Vec3(0.4f, 0.4f, 0.6f) * size, Mass = 40f });
        r.AddBone("Spine", "Pelvis", new Vec3(0, 0, 0.5f) * size);
        r.AddBone("Chest", "Spine", new Vec3(0, 0.05f, 0.5f) * size).AddSkin(Box(0.22f, 0.25f, 0.3f), mat, Vec3.Zero)
            .SetRagdoll(new RagdollPartDefinition { Shape = RagdollShape.Box, BoxSize = new Vec3(0.44f, 0.5f, 0.6f) * size, Mass = 50f, TwistAxis = MathX.Forward });
        r.AddBone("Neck", "Chest", new Vec3(0, 0.2f, 0.25f) * size);
        r.AddBone("Head", "Neck", new Vec3(0, 0.25f, 0.15f) * size).AddSkin(Box(0.1f, 0.1f, 0.2f), mat, new Vec3(0, 0, 0.1f) * size);
        r.AddBone("Tail", "Pelvis", new Vec3(0, 0.1f, -0.3f) * size, new Vec3(-120, 0, 0));
        // Front legs hang from the chest and hind legs from the pelvis, with the right side at
        // positive X.
        foreach (var (leg, parent, x) in new[] { ("FrontR", "Chest", 0.18f), ("FrontL", "Chest", -0.18f), ("HindR", "Pelvis", 0.18f), ("HindL", "Pelvis", -0.18f) })
        {
            r.AddBone(leg + "Upper", parent, new Vec3(x, -0.1f, 0) * size);
            r.AddBone(leg + "Lower", leg + "Upper", new Vec3(0, -0.4f, 0) * size);
            r.AddBone(leg + "Foot", leg + "Lower", new Vec3(0, -0.35f, 0) * size).AddSkin(Box(0.05f, 0.03f, 0.08f), mat, Vec3.Zero);
        }
        // Only a right hand and a right foot chain are defined, so the other goals have no valid
        // chain.
        r.SetIKChain(IKGoal.RightHand, "FrontRUpper", "FrontRLower", "FrontRFoot", new Vec3(0, 0, -1));
        r.SetIKChain(IKGoal.RightFoot, "HindRUpper", "HindRLower", "HindRFoot", new Vec3(0, 0, 1));
        return r;
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void A_quadruped_of_any_size_gets_its_skeleton_skin_ragdoll_and_plays_a_gait(float size)
    {
        // At 0.05 s a frame, the 24 frames run below make 1.2 seconds, two full rounds of the 0.6
        // s trot.
        using var host = new HeadlessHost(frameTime: 0.05f);
        var rig = Quadruped(size);
        AnimController anim = null!;
        Skeleton sk = null!;
        SkinnedMeshRenderer skin = null!;
        Ragdoll rag = null!;
        var e = host.Engine.Build(() =>
        {
            var root = new Entity("Beast");
            sk = RigBuilder.BuildSkeleton(rig, root.Node);
            skin = RigBuilder.BuildSkin(rig, sk, root.Node);
            rag = RagdollBuilder.Build(rig, root.Node);
            anim = root.AddComponent<AnimController>();
            return root;
        });
        Assert.Equal(rig.Bones.Count, sk.BoneCount);
        Assert.Equal(new Vec3(0, 0.9f, -0.5f) * size, sk.Bone("Pelvis")!.Position);
        Assert.Equal(MathX.Euler(-120, 0, 0), sk.Bone("Tail")!.LocalRotation);
        // Four feet, plus pelvis, chest and head; the other bones carry no skin.
        Assert.Equal(4 + 3, skin.Parts.Count);
        // The head's box is the only one with a half depth of 0.2, which identifies its part at
        // either size.
        Assert.Same(sk.Bone("Head"), skin.Parts.Single(p => p.Mesh.Vertices[1].Z == 0.2f).Bone);
        Assert.False(rag.Entity.ActiveSelf);
        Assert.Equal(sk.Layout.Names, rag.Bones.Select(b => b.Name));
        Assert.True(sk.GetChain(IKGoal.RightFoot).IsValid);
        Assert.False(sk.GetChain(IKGoal.LeftFoot).IsValid);

        // A trot: diagonal legs together, carried at 2 units per second per unit of size.
        var trot = new AnimationClip("Trot", 0.6f, true);
        // A phase of 0.3 is half the 0.6 s cycle, so the two diagonal pairs swing against each
        // other: at t = 0.15 one pair is at 25 degrees and the other at -25.
        foreach (var (leg, phase) in new[] { ("FrontR", 0f), ("HindL", 0f), ("FrontL", 0.3f), ("HindR", 0.3f) })
            trot.Curve(leg + "Upper").RotationFunction = t => MathX.Euler(25f * MathF.Sin((t + phase) / 0.6f * 2f * MathF.PI), 0, 0);
        // The offset covers one round of the clip: 1.2 per 0.6 s is the 2 units per second, times
        // size.
        trot.SetRootMotion(new Vec3(0, 0, 1.2f * size));
        var g = new AnimGraph();
        g.AddLayer("Base Layer").AddState("Trot", trot);
        anim.Graph = g;
        host.Frames(24);
        Assert.Equal(2f * size * 1.2f, e.Node.Position.Z, 3);
        Assert.NotEqual(Quat.Identity, sk.Bone("FrontRUpper")!.LocalRotation);
    }

    [Theory]
    [InlineData(1.2f)]
    [InlineData(1.84f)]
    [InlineData(2.6f)]
    public void Bipeds_of_other_heights_scale_their_bones_and_their_gaits_keep_the_feet_planted(float height)
    {
        using var host = new HeadlessHost(frameTime: 1f / 120f);
        var rig = BipedRig.Create("Man", new BipedLook { Height = height });
        var dims = new BipedDimensions(rig);
        // The scale against the reference height; expected lengths, speeds and tolerances below
        // are multiplied by it.
        float k = height / BipedRig.ReferenceHeight;
        Assert.Equal(0.44f * k, dims.Thigh, 4);
        // Longer legs, longer strides: the same cadence carries a bigger figure faster.
        var walk = BipedGait.Build(dims, new GaitSettings { Name = "Walk", Speed = 1.6f * k, Period = 1f });
        var g = new AnimGraph();
        g.AddLayer("Base Layer").AddState("Walk", walk);
        Skeleton sk = null!;
        var e = host.Engine.Build(() =>
        {
            var root = new Entity("Man");
            sk = RigBuilder.BuildSkeleton(rig, root.Node);
            root.AddComponent<AnimController>().Graph = g;
            return root;
        });
        host.Run(0.5f);
        var toe = sk.Bone(BipedBones.ToesR)!;
        // The toe bone's height with the foot flat: its offset from the ankle plus the ankle's
        // height.
        float ground = rig[BipedBones.ToesR].LocalPosition.Y + dims.AnkleHeight;
        Vec3? down = null;
        float worst = 0f;
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            var p = toe.Position;
            // A foot above this line is in the air, and its landing spot is dropped.
            if (p.Y > ground + 0.003f * k) { down = null; continue; }
            // Keeps the first position of each contact, so drift adds up from the landing and not
            // from frame to frame.
            down ??= p;
            worst = MathF.Max(worst, new Vec2(p.X - down.Value.X, p.Z - down.Value.Z).Length());
        }
        Assert.True(worst < 0.02f * k, $"the planted foot slid {worst:F3}");
        // The half second of lead-in and 240 frames at 1/120 s make 2.5 seconds, all walked from
        // the origin: 4 units at the reference height.
        Assert.Equal(1.6f * k * 2.5f, e.Node.Position.Z, 1);
    }

    [Fact]
    public void The_pose_copy_gives_every_named_ragdoll_bone_the_animated_pose_and_skips_bones_without_a_namesake()
    {
        using var host = new HeadlessHost();
        // Off the origin and, below, turned by 40 degrees, so the world positions agree only if
        // the root's placement carries over as well.
        var hero = HeroRig.Create(new Vec3(3, 0, 2));
        hero.Entity.Node.Rotation = MathX.Euler(0, 40, 0);
        hero.Anim.SetBool("Hit", true);
        host.Run(0.35f); // mid-swing
        // One ragdoll bone renamed: it and its subtree (the head) have no namesake in the animated skeleton.
        var neck = hero.Dst.Find($"{BipedBones.Hips}/{BipedBones.Spine}/{BipedBones.Chest}/{BipedBones.Neck}")!;
        neck.Name = "Neck_Other";
        // Taken before the copy, these show afterwards that neither the renamed neck nor the head
        // beneath it was touched.
        var headRest = neck.GetChild(0).LocalRotation;
        var neckRest = neck.LocalRotation;

        hero.Rag.SetActive(true);
        // The ragdoll is detached but keeps its world placement before the pose is copied onto it.
        hero.Rag.Node.SetParent(null, true);
        Skeleton.CopyPoseByName(hero.Src, hero.Dst);

        int copied = 0;
        // Compares a pair of nodes, then goes down into the children that have a namesake. A child
        // without one is passed over with its whole subtree, and the count tells how many pairs
        // were really compared.
        void Check(Node src, Node dst)
        {
            Assert.Equal(src.LocalPosition, dst.LocalPosition);
            Assert.True(MathX.Angle(src.LocalRotation, dst.LocalRotation) < 1e-3f);
            Assert.True(Vec3.Distance(src.Position, dst.Position) < 1e-4f, $"{src.Name} at {src.Position}, ragdoll's at {dst.Position}");
            Assert.True(MathX.Angle(src.Rotation, dst.Rotation) < 0.05f);
            copied++;
            foreach (var c in src.Children)
            {
                var d = dst.Find(c.Name);
                if (d is not null) Check(c, d);
            }
        }
        Check(hero.Src, hero.Dst);
        Assert.Equal(hero.Skeleton.BoneCount + 1 - 2, copied); // every bone and the root, less the neck and head
        Assert.Equal(neckRest, neck.LocalRotation);
        Assert.Equal(headRest, neck.GetChild(0).LocalRotation);
        // The hand node exists only on the animated side, so the walk skips it and it does not
        // enter the count.
        Assert.Null(hero.Dst.Find("RightHandPos"));
        // Guards against a copy of an unposed figure: mid-swing, the chest must be turned.
        Assert.NotEqual(Quat.Identity, hero.Dst.Find(BipedBones.Hips)!.Find(BipedBones.Spine)!.Find(BipedBones.Chest)!.LocalRotation);
    }

    [Fact]
    public void A_skeleton_from_an_existing_tree_rests_in_its_current_pose()
    {
        using var host = new HeadlessHost();
        var root = new Entity("Root");
        var a = new Entity("A", root.Node);
        a.Node.LocalPosition = new Vec3(0, 1, 0);
        var b = new Entity("B", a.Node);
        b.Node.LocalRotation = MathX.Euler(30, 0, 0);
        var sk = Skeleton.FromHierarchy(root.Node);
        // The root itself is not a bone. Parents are indices into the names, with -1 for a bone
        // that has no bone above it: A gets -1, and B gets 0 for A.
        Assert.Equal(new[] { "A", "B" }, sk.Layout.Names);
        Assert.Equal(new[] { -1, 0 }, sk.Layout.Parents);
        // The pose is disturbed after the skeleton was made; the reset must bring back the 30
        // degrees B had when the hierarchy was read.
        b.Node.LocalRotation = Quat.Identity;
        sk.ResetToRest();
        Assert.True(MathX.Angle(MathX.Euler(30, 0, 0), b.Node.LocalRotation) < 1e-3f);
    }

    [Fact]
    public void A_rig_refuses_a_bone_before_its_parent_and_two_bones_of_one_name()
    {
        var r = new RigDefinition("Bad");
        // A parent has to be added before its children, and a missing one is refused at once.
        Assert.Throws<ArgumentException>(() => r.AddBone("Child", "Missing", Vec3.Zero));
        r.AddBone("A", null, Vec3.Zero);
        r.AddBone("A", null, Vec3.Zero);
        // A repeated name is accepted by AddBone and refused when the layout is read; the discard
        // is there to force that read.
        Assert.Throws<ArgumentException>(() => _ = r.Layout);
    }
}
