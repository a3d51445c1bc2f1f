/*
 * Turns a set of body measurements and colours into a jointed figure: a bone tree with meshes,
 * ragdoll shapes and IK chains. Create derives its scale factors first, then adds the trunk from
 * the hips up, then each arm and leg in one mirrored loop, and names the IK chains once their
 * bones exist. The bone names tie this to posing: BipedDimensions looks up the same names to
 * measure limb lengths, and BipedClipBuilder writes its curves to them. Changing a bone offset
 * here therefore also changes how poses are solved.
 */
using Orvik.Platform;

namespace Orvik.Game.Content.Figures;

/// <summary>Bone names of every two-legged figure (the hero, men, zombies, gorillas).</summary>
public static class BipedBones
{
    public const string Hips = "Root_M";
    public const string Spine = "Spine1_M";
    public const string Chest = "Chest_M";
    public const string Neck = "Neck_M";
    public const string Head = "Head_M";
    /// <summary>
    /// The scapulas carry no mesh and are not keyed by BipedClipBuilder. BipedDimensions finds a
    /// shoulder by adding the scapula's offset to the shoulder's, which holds only while the
    /// scapula is unrotated.
    /// </summary>
    public const string ScapulaR = "Scapula_R", ScapulaL = "Scapula_L";
    public const string ShoulderR = "Shoulder_R", ShoulderL = "Shoulder_L";
    public const string ElbowR = "Elbow_R", ElbowL = "Elbow_L";
    public const string WristR = "Wrist_R", WristL = "Wrist_L";
    public const string HipR = "Hip_R", HipL = "Hip_L";
    public const string KneeR = "Knee_R", KneeL = "Knee_L";
    public const string AnkleR = "Ankle_R", AnkleL = "Ankle_L";
    public const string ToesR = "Toes_R", ToesL = "Toes_L";
}

/// <summary>The build and clothing of a two-legged figure.</summary>
public sealed class BipedLook
{
    /// <summary>Standing height to the top of the head; every length follows it.</summary>
    public float Height = 1.84f;
    /// <summary>Girth of the body and limbs relative to a lean adult.</summary>
    public float Bulk = 1f;
    /// <summary>Arm length relative to the usual proportion (a gorilla's are longer).</summary>
    public float ArmLength = 1f;
    /// <summary>Thigh and shin length relative to the usual proportion (a gorilla's are shorter); the hips sit lower by as much.</summary>
    public float LegLength = 1f;
    public Rgba Skin = new(0.86f, 0.66f, 0.52f);
    public Rgba Shirt = new(0.2f, 0.45f, 0.75f);
    /// <summary>
    /// Colours the upper arms only, as forearms use Skin. It starts equal to Shirt but is not
    /// linked to it, so a new shirt colour must be set here too.
    /// </summary>
    public Rgba Sleeves = new(0.2f, 0.45f, 0.75f);
    public Rgba Trousers = new(0.25f, 0.25f, 0.3f);
    public Rgba Belt = new(0.35f, 0.22f, 0.12f);
    public Rgba Shoes = new(0.15f, 0.12f, 0.1f);
    public Rgba Hair = new(0.2f, 0.13f, 0.08f);
    public Rgba Eyes = new(0.08f, 0.08f, 0.1f);
    public bool HasHair = true;
    /// <summary>Total ragdoll mass in kilograms, spread over the bodies like a person's.</summary>
    public float Mass = 70f;
}

/// <summary>
/// Builds the rig of a two-legged figure from its look: the skeleton of the <see cref="BipedBones"/> names
/// scaled to its height (arms hanging in the rest pose), blocky clothed parts drawn with the bones, the
/// ragdoll's eleven bodies with their joint limits, and the hand and foot IK chains.
/// </summary>
public static class BipedRig
{
    /// <summary>Height of the figure the default proportions were measured on.</summary>
    public const float ReferenceHeight = 1.84f;

    /// <summary>
    /// The look is read only during this call, so changing it afterwards does not alter a rig
    /// already built.
    /// </summary>
    public static RigDefinition Create(string name, BipedLook look)
    {
        float s = look.Height / ReferenceHeight;
        // Girth includes the height scale: a height of 2.3 gives s = 1.25, and with a Bulk of 2, g
        // = 2.5.
        float g = look.Bulk * s;
        // This already includes s, so arm offsets are written as plain vectors; passing them
        // through V would scale them twice.
        float a = look.ArmLength * s;
        // Unlike a, this leaves out s. Offsets using it go through V, and capsule lengths multiply
        // by s * l themselves.
        float l = look.LegLength;
        var rig = new RigDefinition(name);
        // Each call makes a new material, so figures share meshes through FigureMeshes but not
        // colours.
        Material M(Rgba c) => new() { Name = name, Color = c };
        var skin = M(look.Skin);
        var shirt = M(look.Shirt);
        var sleeves = M(look.Sleeves);
        var trousers = M(look.Trousers);
        var belt = M(look.Belt);
        var shoes = M(look.Shoes);
        var hair = M(look.Hair);
        var eyes = M(look.Eyes);
        // The part masses below add up to 70: 12 + 20 + 5 for the trunk and head, and 2.5 + 2 + 8
        // + 4 for each side. Keep that sum when moving mass between parts, or the total will no
        // longer equal look.Mass.
        float m = look.Mass / 70f;
        Vec3 V(float x, float y, float z) => new(x * s, y * s, z * s);

        // The hips drop by exactly what the legs lose, which keeps the soles at height zero. With
        // l = 0.8 they are at 0.834, the hip joints 0.06 lower at 0.774, and thigh plus shin take
        // 0.704, leaving the ankle at 0.07 as it is with l = 1 (all times s).
        rig.AddBone(BipedBones.Hips, null, V(0, 0.13f + 0.88f * l, 0))
            .AddSkin(FigureMeshes.Box(0.32f * g, 0.2f * s, 0.2f * g), trousers, V(0, -0.02f, 0))
            .AddSkin(FigureMeshes.Box(0.33f * g, 0.04f * s, 0.21f * g), belt, V(0, 0.075f, 0))
            .SetRagdoll(new RagdollPartDefinition { Shape = RagdollShape.Box, BoxSize = new Vec3(0.32f * g, 0.2f * s, 0.2f * g), Center = V(0, -0.02f, 0), Mass = 12f * m });
        rig.AddBone(BipedBones.Spine, BipedBones.Hips, V(0, 0.10f, 0))
            .AddSkin(FigureMeshes.Box(0.29f * g, 0.22f * s, 0.18f * g), shirt, V(0, 0.1f, 0));
        // The ragdoll box is taller than the visible chest and reaches 0.11 below the joint,
        // covering part of the spine, which has no ragdoll shape of its own.
        rig.AddBone(BipedBones.Chest, BipedBones.Spine, V(0, 0.20f, 0))
            .AddSkin(FigureMeshes.Box(0.38f * g, 0.27f * s, 0.22f * g), shirt, V(0, 0.125f, 0))
            .SetRagdoll(new RagdollPartDefinition
            {
                Shape = RagdollShape.Box, BoxSize = new Vec3(0.36f * g, 0.38f * s, 0.21f * g), Center = V(0, 0.08f, 0), Mass = 20f * m,
                TwistAxis = MathX.Up, SwingLimit = 35f, TwistMin = -25f, TwistMax = 25f,
            });
        rig.AddBone(BipedBones.Neck, BipedBones.Chest, V(0, 0.24f, 0))
            .AddSkin(FigureMeshes.Capsule(0.05f * g, 0.05f * s), skin, V(0, 0.045f, 0));
        // The head is sized by s alone, so Bulk thickens the neck but not the head.
        var head = rig.AddBone(BipedBones.Head, BipedBones.Neck, V(0, 0.09f, 0))
            .AddSkin(FigureMeshes.Box(0.19f * s, 0.22f * s, 0.21f * s), skin, V(0, 0.11f, 0.01f))
            .AddSkin(FigureMeshes.Box(0.035f * s, 0.05f * s, 0.04f * s), skin, V(0, 0.09f, 0.125f))
            .AddSkin(FigureMeshes.Box(0.035f * s, 0.022f * s, 0.012f * s), eyes, V(0.045f, 0.13f, 0.117f))
            .AddSkin(FigureMeshes.Box(0.035f * s, 0.022f * s, 0.012f * s), eyes, V(-0.045f, 0.13f, 0.117f))
            .SetRagdoll(new RagdollPartDefinition
            {
                Shape = RagdollShape.Sphere, Radius = 0.12f * s, Center = V(0, 0.1f, 0.01f), Mass = 5f * m,
                TwistAxis = MathX.Up, SwingLimit = 40f, TwistMin = -50f, TwistMax = 50f,
            });
        if (look.HasHair)
        {
            // The hair is slightly wider than the 0.19 head and rises above its 0.22 top, so its
            // faces do not coincide with the skin's. Its lower edge at 0.165 clears the eyes,
            // which end at 0.141.
            head.AddSkin(FigureMeshes.Box(0.205f * s, 0.07f * s, 0.225f * s), hair, V(0, 0.2f, -0.005f))
                .AddSkin(FigureMeshes.Box(0.205f * s, 0.13f * s, 0.04f * s), hair, V(0, 0.13f, -0.1f));
        }

        // Right is +X. Only sideways offsets take the sign, so both sides have equal lengths;
        // BipedDimensions relies on this, measuring limb lengths on the right side alone.
        foreach (int side in new[] { 1, -1 })
        {
            bool right = side > 0;
            string scap = right ? BipedBones.ScapulaR : BipedBones.ScapulaL;
            string shoulder = right ? BipedBones.ShoulderR : BipedBones.ShoulderL;
            string elbow = right ? BipedBones.ElbowR : BipedBones.ElbowL;
            string wrist = right ? BipedBones.WristR : BipedBones.WristL;
            rig.AddBone(scap, BipedBones.Chest, new Vec3(0.06f * side * g, 0.19f * s, -0.01f * s));
            // With the scapula's 0.06 this puts the joint at 0.19 * g, exactly the chest's half
            // width, so arms stay at its sides for any Bulk.
            rig.AddBone(shoulder, scap, new Vec3(0.13f * side * g, 0, 0))
                .AddSkin(FigureMeshes.Capsule(0.055f * g, 0.19f * a), sleeves, new Vec3(0, -0.145f * a, 0))
                .SetRagdoll(new RagdollPartDefinition
                {
                    Shape = RagdollShape.Capsule, Radius = 0.055f * g, Length = 0.18f * a, Center = new Vec3(0, -0.145f * a, 0), Mass = 2.5f * m,
                    TwistAxis = -MathX.Up, SwingLimit = 85f, TwistMin = -45f, TwistMax = 45f,
                });
            // The offset must stay along -Y, because the limb solver assumes bones that rest that
            // way. The twist signs match SolveArm, which turns the elbow by -Elbow about X: a 90
            // degree bend is -90, within the limits.
            rig.AddBone(elbow, shoulder, new Vec3(0, -0.29f * a, 0))
                .AddSkin(FigureMeshes.Capsule(0.045f * g, 0.17f * a), skin, new Vec3(0, -0.13f * a, 0))
                .SetRagdoll(new RagdollPartDefinition
                {
                    Shape = RagdollShape.Capsule, Radius = 0.045f * g, Length = 0.17f * a, Center = new Vec3(0, -0.13f * a, 0), Mass = 2f * m,
                    // A hinge: the forearm folds forwards up to 135 degrees and not backwards.
                    TwistAxis = MathX.Right, SwingLimit = 12f, TwistMin = -135f, TwistMax = 2f,
                });
            // Hand length follows s rather than a, so longer arms do not stretch the hands. With
            // OwnBody false, no mass or joint limits are given.
            rig.AddBone(wrist, elbow, new Vec3(0, -0.26f * a, 0))
                .AddSkin(FigureMeshes.Box(0.045f * g, 0.16f * s, 0.09f * s), skin, new Vec3(0, -0.075f * s, 0))
                .SetRagdoll(new RagdollPartDefinition { OwnBody = false, Shape = RagdollShape.Box, BoxSize = new Vec3(0.05f * g, 0.16f * s, 0.09f * s), Center = new Vec3(0, -0.075f * s, 0) });

            string hip = right ? BipedBones.HipR : BipedBones.HipL;
            string knee = right ? BipedBones.KneeR : BipedBones.KneeL;
            string ankle = right ? BipedBones.AnkleR : BipedBones.AnkleL;
            string toes = right ? BipedBones.ToesR : BipedBones.ToesL;
            rig.AddBone(hip, BipedBones.Hips, new Vec3(0.10f * side * g, -0.06f * s, 0))
                .AddSkin(FigureMeshes.Capsule(0.08f * g, 0.3f * s * l), trousers, V(0, -0.22f * l, 0))
                .SetRagdoll(new RagdollPartDefinition
                {
                    Shape = RagdollShape.Capsule, Radius = 0.08f * g, Length = 0.28f * s * l, Center = V(0, -0.22f * l, 0), Mass = 8f * m,
                    TwistAxis = -MathX.Up, SwingLimit = 70f, TwistMin = -25f, TwistMax = 25f,
                });
            // The knee's range is positive where the elbow's is negative, matching SolveLeg, which
            // bends it by +Knee about X.
            rig.AddBone(knee, hip, V(0, -0.44f * l, 0))
                .AddSkin(FigureMeshes.Capsule(0.062f * g, 0.32f * s * l), trousers, V(0, -0.22f * l, 0))
                .SetRagdoll(new RagdollPartDefinition
                {
                    Shape = RagdollShape.Capsule, Radius = 0.062f * g, Length = 0.3f * s * l, Center = V(0, -0.22f * l, 0), Mass = 4f * m,
                    // A hinge: the shin folds backwards up to 130 degrees and not forwards.
                    TwistAxis = MathX.Right, SwingLimit = 6f, TwistMin = -2f, TwistMax = 130f,
                });
            // The shoe's underside is 0.07 below the joint, equal to the AnkleHeight that
            // BipedDimensions works out, so planted feet rest on the ground. The ragdoll box is
            // longer than the shoe because it also spans the toes, which have no shape of their
            // own.
            rig.AddBone(ankle, knee, V(0, -0.44f * l, 0))
                .AddSkin(FigureMeshes.Box(0.1f * g, 0.07f * s, 0.2f * s), shoes, V(0, -0.035f, 0.04f))
                .SetRagdoll(new RagdollPartDefinition { OwnBody = false, Shape = RagdollShape.Box, BoxSize = new Vec3(0.1f * g, 0.08f * s, 0.27f * s), Center = V(0, -0.03f, 0.065f) });
            rig.AddBone(toes, ankle, V(0, -0.05f, 0.13f))
                .AddSkin(FigureMeshes.Box(0.1f * g, 0.045f * s, 0.08f * s), shoes, V(0, 0, 0.035f));
        }

        // Elbows bend backwards and out, knees forwards.
        rig.SetIKChain(IKGoal.RightHand, BipedBones.ShoulderR, BipedBones.ElbowR, BipedBones.WristR, new Vec3(0.3f, -0.2f, -1f));
        // Mirrors the right hand's hint in X, so that this elbow also points outwards.
        rig.SetIKChain(IKGoal.LeftHand, BipedBones.ShoulderL, BipedBones.ElbowL, BipedBones.WristL, new Vec3(-0.3f, -0.2f, -1f));
        // This is the same forward direction that LegIK falls back on when its hint lies along the
        // leg.
        rig.SetIKChain(IKGoal.RightFoot, BipedBones.HipR, BipedBones.KneeR, BipedBones.AnkleR, new Vec3(0, 0, 1f));
        rig.SetIKChain(IKGoal.LeftFoot, BipedBones.HipL, BipedBones.KneeL, BipedBones.AnkleL, new Vec3(0, 0, 1f));
        return rig;
    }
}
