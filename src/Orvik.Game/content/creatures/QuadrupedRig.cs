using Orvik.Game.Content.Figures;
using Orvik.Game.Content.World;
using Orvik.Platform;

namespace Orvik.Game.Content.Creatures;

/// <summary>Bone names of every four-legged figure.</summary>
public static class QuadBones
{
    public const string Pelvis = "Pelvis", Spine = "Spine", Chest = "Chest";
    public const string Neck1 = "Neck1", Neck2 = "Neck2", Head = "Head";
    public const string Tail1 = "Tail1", Tail2 = "Tail2";
    /// <summary>Legs in the order front right, front left, back right, back left; three bones each, upper to lower.</summary>
    public static readonly string[][] Legs =
    {
        new[] { "Upper_FR", "Fore_FR", "Cannon_FR" },
        new[] { "Upper_FL", "Fore_FL", "Cannon_FL" },
        new[] { "Thigh_BR", "Shin_BR", "Cannon_BR" },
        new[] { "Thigh_BL", "Shin_BL", "Cannon_BL" },
    };
}

public enum Horns { None, Buffalo, Gazelle, Ossicones }
public enum Coat { Plain, Spots, Patches, Flank }

/// <summary>
/// The proportions and coat of a four-legged creature. Lengths in world units; the figure stands with its
/// hooves (or paws) on the ground at the origin, the body centred over it, facing +Z.
/// </summary>
public sealed class QuadShape
{
    public string Name = "Quadruped";
    /// <summary>Ground to the shoulder joint, and to the hip joint (a hyena stands higher in front).</summary>
    public float FrontLeg = 0.8f, HindLeg = 0.8f;
    /// <summary>Hip joint to shoulder joint.</summary>
    public float BodyLength = 1f;
    /// <summary>The barrel of the body: width and depth.</summary>
    public float BodyWidth = 0.4f, BodyDepth = 0.45f;
    /// <summary>Depth of the chest relative to the barrel (a cheetah's deep chest and narrow waist).</summary>
    public float ChestDepth = 1f, RumpSize = 1f;
    public float LegRadius = 0.06f;
    public float NeckLength = 0.4f, NeckAngle = 35f, NeckRadius = 0.1f;
    /// <summary>How much steeper the upper half of the neck rises than the lower (a camel's neck dips, then rises).</summary>
    public float NeckBend;
    public float HeadLength = 0.3f, HeadWidth = 0.16f, HeadHeight = 0.16f;
    /// <summary>How far the head points down from the neck's line (degrees) and how long its muzzle is relative to the skull.</summary>
    public float HeadPitch = 60f, Muzzle = 0.5f;
    public float EarSize = 0.06f;
    public bool RoundEars;
    public float TailLength = 0.4f, TailRadius = 0.025f, TailDroop = 60f;
    public bool TailTuft;
    public Horns Horns;
    public float HornSize = 0.3f;
    /// <summary>A camel's hump, a buffalo's shoulder mass (heights above the back).</summary>
    public float Hump, ShoulderHump;
    public bool Paws;
    public bool Mane;
    public Rgba Color = new(0.6f, 0.45f, 0.3f), Belly = new(0.8f, 0.7f, 0.55f), Dark = new(0.12f, 0.1f, 0.08f);
    public Rgba LegColor = new(0, 0, 0, 0);
    public Coat Coat;
    public Rgba PatternColor = new(0.1f, 0.08f, 0.06f);
    public int PatternCount = 40;
    public float PatternSize = 0.04f;
    public float Mass = 100f;

    public float UpperShare(bool front) => front ? 0.38f : 0.36f;
    public float LowerShare(bool front) => front ? 0.36f : 0.38f;
    public const float CannonShare = 0.26f;

    public Vec3 NeckDir => MathX.Euler(-NeckAngle, 0, 0).Rotate(MathX.Forward);
    public Vec3 UpperNeckDir => MathX.Euler(-NeckAngle - NeckBend, 0, 0).Rotate(MathX.Forward);
    public Quat HeadRot => MathX.Euler(HeadPitch - NeckAngle - NeckBend, 0, 0);
    /// <summary>The head joint above the shoulder joint and ahead of it, in the figure's frame at rest.</summary>
    public Vec3 HeadJoint => new Vec3(0, BodyDepth * 0.22f, BodyLength * 0.68f) + (NeckDir + UpperNeckDir) * (NeckLength * 0.5f);
    public Vec3 TailDir => MathX.Euler(-TailDroop, 0, 0).Rotate(MathX.Back);
}

/// <summary>
/// The one parametric rig of every four-legged creature: pelvis, spine and chest along the body, two neck
/// bones and the head, two tail bones, and three bones to each leg (resting straight down, bent by IK in
/// the clips). Its skin is built from the shape: a barrel body with chest and rump, hump, neck, a head of
/// skull, muzzle, ears and horns, legs ending in hooves or paws, the tail, and the coat's spots, patches or
/// flank band laid over the body.
/// </summary>
public static class QuadrupedRig
{
    static readonly Mesh ball = MeshBuilder.Sphere(0.5f, 10, 7);
    static readonly Mesh pebble = MeshBuilder.Sphere(0.5f, 6, 3);

    public static RigDefinition Create(QuadShape q)
    {
        var rig = new RigDefinition(q.Name);
        Material M(Rgba c) => new() { Name = q.Name, Color = c };
        var coat = M(q.Color);
        var belly = M(q.Belly);
        var dark = M(q.Dark);
        var legs = q.LegColor.A > 0 ? M(q.LegColor) : coat;
        var pattern = M(q.PatternColor);
        var eye = M(new Rgba(0.05f, 0.04f, 0.04f));
        float L = q.BodyLength, W = q.BodyWidth, D = q.BodyDepth;
        float rise = q.FrontLeg - q.HindLeg;
        float massK = q.Mass;

        // ---- body
        var pelvis = rig.AddBone(QuadBones.Pelvis, null, new Vec3(0, q.HindLeg, -L * 0.5f));
        pelvis.AddSkin(ball, coat, new Vec3(0, D * 0.12f, -L * 0.06f), null, new Vec3(W * 0.98f * q.RumpSize, D * 0.92f * q.RumpSize, L * 0.55f))
            .SetRagdoll(new RagdollPartDefinition { Shape = RagdollShape.Box, BoxSize = new Vec3(W * 0.85f, D * 0.8f, L * 0.6f), Center = new Vec3(0, D * 0.12f, L * 0.12f), Mass = massK * 0.3f });
        var spine = rig.AddBone(QuadBones.Spine, QuadBones.Pelvis, new Vec3(0, rise * 0.5f, L * 0.5f));
        spine.AddSkin(ball, coat, new Vec3(0, D * 0.12f, 0), null, new Vec3(W, D, L * 1.05f))
            .AddSkin(ball, belly, new Vec3(0, -D * 0.1f, 0.02f * L), null, new Vec3(W * 0.84f, D * 0.62f, L * 0.85f));
        if (q.Hump > 0f)
            spine.AddSkin(ball, coat, new Vec3(0, D * 0.5f, -0.02f * L), null, new Vec3(W * 0.7f, q.Hump * 2.2f, L * 0.5f));
        if (q.Coat == Coat.Flank)
            spine.AddSkin(ball, pattern, new Vec3(0, -D * 0.02f, 0.02f * L), null, new Vec3(W * 1.02f, D * 0.16f, L * 0.86f));
        var chest = rig.AddBone(QuadBones.Chest, QuadBones.Spine, new Vec3(0, rise * 0.5f, L * 0.5f));
        chest.AddSkin(ball, coat, new Vec3(0, D * 0.12f * q.ChestDepth - D * 0.04f, L * 0.04f), null, new Vec3(W * 1.02f, D * 1.02f * q.ChestDepth, L * 0.6f))
            .SetRagdoll(new RagdollPartDefinition
            {
                Shape = RagdollShape.Box, BoxSize = new Vec3(W * 0.9f, D * 0.9f * q.ChestDepth, L * 0.6f), Center = new Vec3(0, D * 0.1f, -L * 0.15f), Mass = massK * 0.35f,
                TwistAxis = MathX.Forward, SwingLimit = 18f, TwistMin = -10f, TwistMax = 10f,
            });
        if (q.ShoulderHump > 0f)
            chest.AddSkin(ball, coat, new Vec3(0, D * 0.45f, -L * 0.02f), null, new Vec3(W * 0.8f, q.ShoulderHump * 2.4f, L * 0.5f));

        // ---- neck and head
        var nd = q.NeckDir;
        var neckRot = MathX.FromToRotation(MathX.Up, nd);
        var neckBase = new Vec3(0, D * 0.22f, L * 0.18f);
        float half = q.NeckLength * 0.5f;
        var neck1 = rig.AddBone(QuadBones.Neck1, QuadBones.Chest, neckBase);
        neck1.AddSkin(ball, coat, nd * half * 0.5f, neckRot, new Vec3(q.NeckRadius * 2.3f, half * 1.5f, q.NeckRadius * 2.6f))
            .SetRagdoll(new RagdollPartDefinition
            {
                Shape = RagdollShape.Capsule, Radius = q.NeckRadius, Length = MathF.Max(0.02f, q.NeckLength - 2f * q.NeckRadius), Center = nd * half, Orientation = neckRot, Mass = massK * 0.06f,
                TwistAxis = nd, SwingLimit = 40f, TwistMin = -20f, TwistMax = 20f,
            });
        var nd2 = q.UpperNeckDir;
        var neck2Rot = MathX.FromToRotation(MathX.Up, nd2);
        var neck2 = rig.AddBone(QuadBones.Neck2, QuadBones.Neck1, nd * half);
        neck2.AddSkin(ball, coat, nd2 * half * 0.5f, neck2Rot, new Vec3(q.NeckRadius * 1.9f, half * 1.4f, q.NeckRadius * 2.1f));
        if (q.Mane)
            neck1.AddSkin(FigureMeshes.Box(q.NeckRadius * 0.5f, q.NeckLength * 0.95f, q.NeckRadius * 0.9f), dark, nd * half + neckRot.Rotate(new Vec3(0, 0, -q.NeckRadius * 0.95f)), neckRot);
        var head = rig.AddBone(QuadBones.Head, QuadBones.Neck2, nd2 * half);
        BuildHead(head, q, coat, belly, dark, eye, legs);
        var hr = q.HeadRot;
        head.SetRagdoll(new RagdollPartDefinition
        {
            Shape = RagdollShape.Box, BoxSize = new Vec3(q.HeadWidth, q.HeadHeight, q.HeadLength), Center = hr.Rotate(new Vec3(0, 0, q.HeadLength * 0.4f)), Orientation = hr, Mass = massK * 0.05f,
            TwistAxis = MathX.Forward, SwingLimit = 35f, TwistMin = -20f, TwistMax = 20f,
        });

        // ---- tail
        var td = q.TailDir;
        var tailRot = MathX.FromToRotation(MathX.Up, td);
        float th = q.TailLength * 0.5f;
        var tail1 = rig.AddBone(QuadBones.Tail1, QuadBones.Pelvis, new Vec3(0, D * 0.3f, -L * 0.3f));
        tail1.AddSkin(FigureMeshes.Capsule(q.TailRadius, th), coat, td * th * 0.5f, tailRot);
        var tail2 = rig.AddBone(QuadBones.Tail2, QuadBones.Tail1, td * th);
        tail2.AddSkin(FigureMeshes.Capsule(q.TailRadius * 0.8f, th), q.Coat == Coat.Spots ? pattern : coat, td * th * 0.5f, tailRot);
        if (q.TailTuft) tail2.AddSkin(ball, dark, td * th, tailRot, new Vec3(q.TailRadius * 3f, th * 0.45f, q.TailRadius * 3f));
        if (q.Coat == Coat.Spots)
            for (int i = 0; i < 3; i++)
                tail2.AddSkin(FigureMeshes.Capsule(q.TailRadius * 0.95f, 0.005f), i == 2 ? belly : pattern, td * th * (0.45f + 0.25f * i), tailRot);

        // ---- legs
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2;
            int side = i % 2 == 0 ? 1 : -1;
            float len = front ? q.FrontLeg : q.HindLeg;
            float l1 = len * q.UpperShare(front), l2 = len * q.LowerShare(front), l3 = len * QuadShape.CannonShare;
            float r = q.LegRadius;
            var names = QuadBones.Legs[i];
            var parent = front ? QuadBones.Chest : QuadBones.Pelvis;
            var at = new Vec3(side * W * 0.3f, 0, front ? 0f : L * 0.04f);
            var upper = rig.AddBone(names[0], parent, at);
            // The upper leg is mostly inside the body: a thick muscle running up into it.
            upper.AddSkin(ball, legs == coat ? coat : coat, new Vec3(0, -l1 * 0.35f, 0), null, new Vec3(r * 2.6f, l1 * 1.5f, r * (front ? 3.2f : 3.8f)))
                .SetRagdoll(new RagdollPartDefinition
                {
                    Shape = RagdollShape.Capsule, Radius = r * 1.2f, Length = MathF.Max(0.02f, l1 - 2.4f * r), Center = new Vec3(0, -l1 * 0.5f, 0), Mass = massK * 0.035f,
                    TwistAxis = -MathX.Up, SwingLimit = 50f, TwistMin = -10f, TwistMax = 10f,
                });
            var lower = rig.AddBone(names[1], names[0], new Vec3(0, -l1, 0));
            lower.AddSkin(FigureMeshes.Capsule(r * 0.9f, MathF.Max(0.01f, l2 - 1.8f * r)), legs, new Vec3(0, -l2 * 0.5f, 0))
                .SetRagdoll(new RagdollPartDefinition
                {
                    Shape = RagdollShape.Capsule, Radius = r * 0.9f, Length = MathF.Max(0.02f, l2 - 1.8f * r), Center = new Vec3(0, -l2 * 0.5f, 0), Mass = massK * 0.025f,
                    // A hinge: the lower leg folds with its end going backwards.
                    TwistAxis = MathX.Right, SwingLimit = 8f, TwistMin = -5f, TwistMax = 110f,
                });
            var cannon = rig.AddBone(names[2], names[1], new Vec3(0, -l2, 0));
            cannon.AddSkin(FigureMeshes.Capsule(r * 0.6f, MathF.Max(0.01f, l3 - 1.2f * r)), legs, new Vec3(0, -l3 * 0.5f, 0));
            if (q.Paws)
                cannon.AddSkin(ball, legs, new Vec3(0, -l3 + r * 0.55f, r * 0.6f), null, new Vec3(r * 1.9f, r * 1.1f, r * 2.8f));
            else
                cannon.AddSkin(FigureMeshes.Box(r * 1.35f, r * 1.3f, r * 1.6f), dark, new Vec3(0, -l3 + r * 0.65f, r * 0.15f));
            cannon.SetRagdoll(new RagdollPartDefinition { OwnBody = false, Shape = RagdollShape.Capsule, Radius = r * 0.7f, Length = MathF.Max(0.02f, l3 - 1.4f * r), Center = new Vec3(0, -l3 * 0.5f, 0) });
        }

        AddCoat(rig, q, pattern);
        return rig;
    }

    static void BuildHead(BoneDefinition head, QuadShape q, Material coat, Material belly, Material dark, Material eye, Material legs)
    {
        var hr = q.HeadRot;
        float hl = q.HeadLength, hw = q.HeadWidth, hh = q.HeadHeight;
        Vec3 P(float x, float y, float z) => hr.Rotate(new Vec3(x, y, z));
        // Skull, then the muzzle narrowing ahead of it, the nose at its tip.
        head.AddSkin(ball, coat, P(0, 0, hl * 0.22f), hr, new Vec3(hw, hh, hl * 0.62f));
        float mz = hl * (0.25f + q.Muzzle * 0.5f);
        head.AddSkin(ball, coat, P(0, -hh * 0.12f, mz), hr, new Vec3(hw * 0.72f, hh * 0.68f, hl * q.Muzzle * 0.95f));
        head.AddSkin(ball, dark, P(0, -hh * 0.1f, mz + hl * q.Muzzle * 0.42f), hr, new Vec3(hw * 0.5f, hh * 0.4f, hw * 0.25f));
        foreach (int s in new[] { 1, -1 })
        {
            head.AddSkin(ball, eye, P(s * hw * 0.45f, hh * 0.18f, hl * 0.3f), hr, new Vec3(hw * 0.16f, hw * 0.16f, hw * 0.16f));
            // Ears: up and out behind the eyes, round on the cats and hyenas, pointed leaves on the others.
            var earRot = hr * MathX.Euler(0, 0, -s * (q.RoundEars ? 25f : 55f));
            var ear = q.RoundEars ? new Vec3(q.EarSize * 1.1f, q.EarSize * 1.1f, q.EarSize * 0.45f) : new Vec3(q.EarSize * 0.6f, q.EarSize * 1.6f, q.EarSize * 0.35f);
            head.AddSkin(ball, coat, P(s * hw * 0.38f, hh * 0.42f, hl * 0.02f) + earRot.Rotate(new Vec3(0, ear.Y * 0.35f, 0)), earRot, ear);
            if (q.Coat == Coat.Spots)
                // The tear line from the eye to the mouth.
                head.AddSkin(FigureMeshes.Box(hw * 0.06f, hh * 0.45f, hw * 0.06f), dark, P(s * hw * 0.33f, -hh * 0.05f, hl * 0.38f), hr * MathX.Euler(-20f, 0, 0));
        }
        switch (q.Horns)
        {
            case Horns.Buffalo:
            {
                var horn = new Material { Color = new Rgba(0.42f, 0.4f, 0.36f) };
                float h = q.HornSize;
                // The boss across the brow, then each horn sweeping down and out, and up at the tip.
                head.AddSkin(ball, horn, P(0, hh * 0.48f, hl * 0.05f), hr, new Vec3(hw * 1.1f, hh * 0.35f, hl * 0.3f));
                foreach (int s in new[] { 1, -1 })
                {
                    var a = P(s * hw * 0.4f, hh * 0.45f, hl * 0.05f);
                    var b = a + new Vec3(s * h * 0.55f, -h * 0.3f, h * 0.05f);
                    var c = b + new Vec3(s * h * 0.3f, h * 0.35f, h * 0.1f);
                    var d = c + new Vec3(-s * h * 0.05f, h * 0.3f, -h * 0.05f);
                    Segment(head, a, b, h * 0.13f, horn);
                    Segment(head, b, c, h * 0.1f, horn);
                    Segment(head, c, d, h * 0.06f, horn);
                }
                break;
            }
            case Horns.Gazelle:
            {
                var horn = new Material { Color = new Rgba(0.16f, 0.13f, 0.11f) };
                float h = q.HornSize;
                foreach (int s in new[] { 1, -1 })
                {
                    var a = P(s * hw * 0.18f, hh * 0.45f, hl * 0.12f);
                    var b = a + new Vec3(s * h * 0.08f, h * 0.55f, -h * 0.2f);
                    var c = b + new Vec3(s * h * 0.04f, h * 0.4f, -h * 0.1f);
                    Segment(head, a, b, h * 0.06f, horn);
                    Segment(head, b, c, h * 0.04f, horn);
                }
                break;
            }
            case Horns.Ossicones:
            {
                float h = q.HornSize;
                foreach (int s in new[] { 1, -1 })
                {
                    var a = P(s * hw * 0.22f, hh * 0.4f, hl * 0.02f);
                    var b = a + new Vec3(s * h * 0.12f, h, -h * 0.15f);
                    Segment(head, a, b, h * 0.14f, coat);
                    head.AddSkin(ball, dark, b, null, new Vec3(h * 0.36f, h * 0.3f, h * 0.36f));
                }
                break;
            }
        }
    }

    /// <summary>A capsule from <paramref name="a"/> to <paramref name="b"/> in the bone's frame.</summary>
    static void Segment(BoneDefinition bone, Vec3 a, Vec3 b, float radius, Material m)
    {
        var d = b - a;
        float len = d.Length();
        bone.AddSkin(FigureMeshes.Capsule(radius, MathF.Max(0.001f, len)), m, (a + b) * 0.5f, MathX.FromToRotation(MathX.Up, d));
    }

    /// <summary>Spots or patches laid over the barrel, the neck and the upper legs.</summary>
    static void AddCoat(RigDefinition rig, QuadShape q, Material pattern)
    {
        if (q.Coat is not (Coat.Spots or Coat.Patches)) return;
        float L = q.BodyLength, W = q.BodyWidth, D = q.BodyDepth;
        var spine = rig[QuadBones.Spine];
        int n = q.PatternCount;
        var centre = new Vec3(0, D * 0.12f, 0);
        var axes = new Vec3(W * 0.5f, D * 0.5f, L * 0.525f);
        int seed = q.Name.Length * 31 + (int)q.Coat;
        for (int i = 0; i < n; i++)
        {
            float u = IslandNoise.Hash01(seed, i, 1);
            float v = IslandNoise.Hash01(seed, i, 2) * 1.7f - 0.85f;
            // Around the body from one flank over the back to the other, above the belly.
            float ang = -0.35f * MathF.PI + u * 1.7f * MathF.PI;
            float ring = MathF.Sqrt(1f - v * v);
            var p = new Vec3(axes.X * MathF.Cos(ang) * ring, axes.Y * MathF.Sin(ang) * ring, axes.Z * v);
            var normal = Vec3.Normalize(new Vec3(p.X / (axes.X * axes.X), p.Y / (axes.Y * axes.Y), p.Z / (axes.Z * axes.Z)));
            float size = q.PatternSize * (0.75f + 0.5f * IslandNoise.Hash01(seed, i, 3));
            var rot = MathX.FromToRotation(MathX.Forward, normal) * MathX.Euler(0, 0, 90f * IslandNoise.Hash01(seed, i, 4));
            spine.AddSkin(pebble, pattern, centre + p + normal * size * 0.05f, rot, new Vec3(size * (q.Coat == Coat.Patches ? 1.25f : 1f), size, size * 0.3f));
        }
        // The neck and the legs carry a few of their own.
        int neckSpots = q.Coat == Coat.Patches ? n / 2 : n / 8;
        foreach (var (bone, k) in new[] { (QuadBones.Neck1, 0), (QuadBones.Neck2, 1) })
        {
            var b = rig[bone];
            var nd = k == 0 ? q.NeckDir : q.UpperNeckDir;
            float r = q.NeckRadius * (k == 0 ? 1.15f : 0.95f);
            for (int i = 0; i < neckSpots / 2; i++)
            {
                float along = (0.1f + 0.8f * IslandNoise.Hash01(seed + 7, i, k)) * q.NeckLength * 0.5f;
                float ang = IslandNoise.Hash01(seed + 9, i, k) * MathF.Tau;
                var side = MathX.FromToRotation(MathX.Up, nd).Rotate(new Vec3(MathF.Cos(ang), 0, MathF.Sin(ang)));
                float size = q.PatternSize * 0.8f;
                b.AddSkin(pebble, pattern, nd * along + side * r, MathX.FromToRotation(MathX.Forward, side), new Vec3(size, size, size * 0.3f));
            }
        }
        for (int leg = 0; leg < 4; leg++)
        {
            var b = rig[QuadBones.Legs[leg][0]];
            float len = (leg < 2 ? q.FrontLeg : q.HindLeg) * q.UpperShare(leg < 2);
            for (int i = 0; i < (q.Coat == Coat.Patches ? 6 : 5); i++)
            {
                float ang = IslandNoise.Hash01(seed + 11, i, leg) * MathF.Tau;
                var side = new Vec3(MathF.Cos(ang), 0, MathF.Sin(ang));
                float y = -len * (0.3f + 0.7f * IslandNoise.Hash01(seed + 13, i, leg));
                float size = q.PatternSize * 0.7f;
                b.AddSkin(pebble, pattern, new Vec3(side.X * q.LegRadius * 1.25f, y, side.Z * q.LegRadius * 1.6f), MathX.FromToRotation(MathX.Forward, side), new Vec3(size, size, size * 0.3f));
            }
        }
    }
}
