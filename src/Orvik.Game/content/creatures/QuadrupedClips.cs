using Orvik.Game.Content.Figures;
using Orvik.Platform;

namespace Orvik.Game.Content.Creatures;

/// <summary>One leg of a four-legged pose: where its hoof touches (figure frame) and the cannon's pitch (0 upright, positive the hoof swung back).</summary>
public struct QuadLeg
{
    public Vec3 Hoof;
    public float Cannon;
}

/// <summary>A whole-body pose of a quadruped; rotations as Euler degrees, local to each bone.</summary>
public sealed class QuadPose
{
    public Vec3 PelvisOffset;
    public Vec3 Pelvis, Spine, Chest, Neck1, Neck2, Head, Tail1, Tail2;
    public readonly QuadLeg[] Legs = new QuadLeg[4];
}

/// <summary>A gait: its speed, cycle, how long each foot stands, and when in the cycle each foot lands.</summary>
public sealed class QuadGait
{
    public string Name = "Walk";
    public float Speed = 1.4f, Period = 1f, Duty = 0.65f;
    /// <summary>Landing phase of each foot: front right, front left, back right, back left.</summary>
    public float[] Offsets = { 0.75f, 0.25f, 0.5f, 0f };
    public float StepHeight = 0.1f;
    public float Drop = 0.03f, Bob = 0.015f;
    /// <summary>Bobs per cycle: two for walks and trots (each step), one for gallops.</summary>
    public int BobsPerCycle = 2;
    public float Pitch, SpineFlex, Nod = 3f, NeckLift, TailSwing = 8f, TailLift;
    public float FrontFlex = 75f, HindFlex = 45f;
    /// <summary>Where the feet stand relative to under their joints, as a share of the stride (forward positive).</summary>
    public float Reach = 0f;
    public int Samples = 24;

    public QuadGait Clone() => (QuadGait)MemberwiseClone();
}

/// <summary>The sizes of a quadruped rig that poses are solved against.</summary>
public sealed class QuadDimensions
{
    public readonly Vec3 PelvisRest, SpineLocal, ChestLocal;
    public readonly Vec3[] LegRoot = new Vec3[4];
    public readonly float[] L1 = new float[4], L2 = new float[4], L3 = new float[4];
    public readonly QuadShape Shape;

    public QuadDimensions(RigDefinition rig, QuadShape shape)
    {
        Shape = shape;
        PelvisRest = rig[QuadBones.Pelvis].LocalPosition;
        SpineLocal = rig[QuadBones.Spine].LocalPosition;
        ChestLocal = rig[QuadBones.Chest].LocalPosition;
        for (int i = 0; i < 4; i++)
        {
            var n = QuadBones.Legs[i];
            LegRoot[i] = rig[n[0]].LocalPosition;
            L1[i] = rig[n[1]].LocalPosition.Length();
            L2[i] = rig[n[2]].LocalPosition.Length();
            L3[i] = (i < 2 ? shape.FrontLeg : shape.HindLeg) * QuadShape.CannonShare;
        }
    }

    /// <summary>Where foot <paramref name="i"/> stands in the rest pose (under its joint).</summary>
    public Vec3 Neutral(int i)
    {
        bool front = i < 2;
        float z = front ? PelvisRest.Z + SpineLocal.Z + ChestLocal.Z + LegRoot[i].Z : PelvisRest.Z + LegRoot[i].Z;
        return new Vec3(LegRoot[i].X, 0, z);
    }
}

/// <summary>
/// Bakes quadruped poses into clips (legs by two-bone IK down to the top of each cannon, the cannon at its
/// own pitch) and makes the clips every four-legged creature plays: the stand, gaits with planted feet
/// and their root motion, backing off, an attack and the flinch.
/// </summary>
public static class QuadrupedClips
{
    static readonly string[] Animated =
    {
        QuadBones.Pelvis, QuadBones.Spine, QuadBones.Chest, QuadBones.Neck1, QuadBones.Neck2, QuadBones.Head, QuadBones.Tail1, QuadBones.Tail2,
        "Upper_FR", "Fore_FR", "Cannon_FR", "Upper_FL", "Fore_FL", "Cannon_FL",
        "Thigh_BR", "Shin_BR", "Cannon_BR", "Thigh_BL", "Shin_BL", "Cannon_BL",
    };

    public static Quat[] Solve(QuadDimensions d, QuadPose p)
    {
        var r = new Quat[Animated.Length];
        var qp = MathX.Euler(p.Pelvis);
        var qs = MathX.Euler(p.Spine);
        var qc = MathX.Euler(p.Chest);
        r[0] = qp; r[1] = qs; r[2] = qc;
        r[3] = MathX.Euler(p.Neck1); r[4] = MathX.Euler(p.Neck2); r[5] = MathX.Euler(p.Head);
        r[6] = MathX.Euler(p.Tail1); r[7] = MathX.Euler(p.Tail2);
        var pelvisPos = d.PelvisRest + p.PelvisOffset;
        var qS = qp * qs;
        var spinePos = pelvisPos + qp.Rotate(d.SpineLocal);
        var qC = qS * qc;
        var chestPos = spinePos + qS.Rotate(d.ChestLocal);
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2;
            var parent = front ? qC : qp;
            var root = (front ? chestPos : pelvisPos) + parent.Rotate(d.LegRoot[i]);
            var leg = p.Legs[i];
            var cannonDir = MathX.Euler(leg.Cannon, 0, 0).Rotate(-MathX.Up);
            var top = leg.Hoof - cannonDir * d.L3[i];
            // Elbows bend backwards, stifles forwards.
            BipedClipBuilder.LegIK(root, top, front ? -MathX.Forward : MathX.Forward, d.L1[i], d.L2[i], out var qu, out var ql);
            var qcn = MathX.FromToRotation(-MathX.Up, cannonDir);
            int at = 8 + 3 * i;
            r[at] = Quat.Normalize(Quat.Inverse(parent) * qu);
            r[at + 1] = Quat.Normalize(Quat.Inverse(qu) * ql);
            r[at + 2] = Quat.Normalize(Quat.Inverse(ql) * qcn);
        }
        return r;
    }

    sealed class Builder
    {
        readonly QuadDimensions d;
        readonly string name;
        readonly float length;
        readonly bool loop;
        readonly List<(float t, Quat[] r, Vec3 off)> keys = new();

        public Builder(QuadDimensions d, string name, float length, bool loop) { this.d = d; this.name = name; this.length = length; this.loop = loop; }

        public Builder Key(float t, QuadPose p) { keys.Add((t, Solve(d, p), p.PelvisOffset)); return this; }

        public AnimationClip Build()
        {
            keys.Sort((a, b) => a.t.CompareTo(b.t));
            var clip = new AnimationClip(name, length, loop);
            var times = keys.Select(k => k.t).ToArray();
            for (int b = 0; b < Animated.Length; b++)
                clip.Curve(Animated[b]).SetRotationKeys(times, keys.Select(k => k.r[b]).ToArray());
            clip.Curve(QuadBones.Pelvis).SetPositionKeys(times, keys.Select(k => k.off).ToArray());
            return clip;
        }
    }

    /// <summary>Standing square: the feet under their joints, the knees a little soft.</summary>
    public static QuadPose StandPose(QuadDimensions d, float drop = 0.03f)
    {
        var p = new QuadPose { PelvisOffset = new Vec3(0, -drop * d.Shape.HindLeg, 0) };
        for (int i = 0; i < 4; i++) p.Legs[i] = new QuadLeg { Hoof = d.Neutral(i), Cannon = i < 2 ? 2f : -4f };
        p.Tail1 = new Vec3(0, 0, 0);
        return p;
    }

    public static AnimationClip Stand(QuadDimensions d)
    {
        // Breathing, the tail swishing, the head looking round and down to graze a moment.
        var b = new Builder(d, "Stand", 4f, loop: true);
        float[] look = { 0f, 18f, 0f, -14f, 0f };
        float[] dip = { 0f, 4f, 14f, 2f, 0f };
        float[] swish = { 0f, 20f, -15f, 12f, 0f };
        for (int i = 0; i < 5; i++)
        {
            var p = StandPose(d, 0.03f + 0.006f * (i % 2));
            p.Neck1 = new Vec3(dip[i], look[i] * 0.5f, 0);
            p.Neck2 = new Vec3(dip[i] * 0.5f, look[i] * 0.3f, 0);
            p.Head = new Vec3(dip[i] * 0.3f, look[i] * 0.3f, 0);
            p.Tail1 = new Vec3(0, swish[i], 0);
            p.Tail2 = new Vec3(0, swish[i] * 0.8f, 0);
            p.Spine = new Vec3(i % 2 == 0 ? 0.5f : -0.5f, 0, 0);
            b.Key(i, p);
        }
        return b.Build();
    }

    /// <summary>A looping gait: each foot planted for its share of the cycle while the body passes over it, then swung forwards.</summary>
    public static AnimationClip Gait(QuadDimensions d, QuadGait g, bool backwards = false)
    {
        var b = new Builder(d, g.Name, g.Period, loop: true);
        float speed = backwards ? -g.Speed : g.Speed;
        float travel = speed * g.Duty * g.Period;
        for (int k = 0; k < g.Samples; k++)
        {
            float t = k / (float)g.Samples;
            var p = new QuadPose();
            float tau = MathF.Tau * t;
            float bob = g.BobsPerCycle == 2 ? MathF.Cos(2f * tau) : MathF.Cos(tau);
            p.PelvisOffset = new Vec3(0, -g.Drop * d.Shape.HindLeg - g.Bob * d.Shape.HindLeg * bob, 0);
            p.Pelvis = new Vec3(g.Pitch * MathF.Sin(tau), 0, 0);
            p.Spine = new Vec3(g.SpineFlex * MathF.Sin(tau), 0, 0);
            p.Chest = new Vec3(g.SpineFlex * 0.6f * MathF.Sin(tau), 0, 0);
            float nod = g.Nod * MathF.Sin(2f * tau);
            p.Neck1 = new Vec3(nod - g.NeckLift - g.Pitch * MathF.Sin(tau), 0, 0);
            p.Neck2 = new Vec3(nod * 0.5f, 0, 0);
            p.Head = new Vec3(-nod * 0.6f, 0, 0);
            p.Tail1 = new Vec3(-g.TailLift, g.TailSwing * MathF.Sin(tau), 0);
            p.Tail2 = new Vec3(-g.TailLift * 0.5f, g.TailSwing * 0.8f * MathF.Sin(tau - 0.8f), 0);
            for (int i = 0; i < 4; i++)
            {
                float ph = t - g.Offsets[i];
                ph -= MathF.Floor(ph);
                p.Legs[i] = Foot(d, g, i, ph, travel, backwards);
            }
            b.Key(t * g.Period, p);
        }
        var clip = b.Build();
        clip.SetRootMotion(new Vec3(0, 0, speed * g.Period));
        return clip;
    }

    static QuadLeg Foot(QuadDimensions d, QuadGait g, int i, float ph, float travel, bool backwards)
    {
        bool front = i < 2;
        var n = d.Neutral(i) + new Vec3(0, 0, g.Reach * MathF.Abs(travel));
        float flex = front ? g.FrontFlex : g.HindFlex;
        if (ph < g.Duty)
        {
            float u = ph / g.Duty;
            float z = n.Z + travel * (0.5f - u);
            float cannon = MathX.LerpUnclamped(front ? -6f : -10f, front ? 18f : 12f, backwards ? 1f - u : u);
            return new QuadLeg { Hoof = new Vec3(n.X, 0, z), Cannon = cannon };
        }
        {
            float u = (ph - g.Duty) / (1f - g.Duty);
            float s = u * u * (3f - 2f * u);
            float z = n.Z + travel * (-0.5f + s);
            float lift = g.StepHeight * MathF.Sin(MathF.PI * MathF.Pow(u, 0.8f));
            float end = front ? -6f : -10f, start = front ? 18f : 12f;
            if (backwards) (start, end) = (end, start);
            float cannon = MathX.LerpUnclamped(start, end, s) + flex * MathF.Sin(MathF.PI * MathF.Pow(u, 0.7f));
            return new QuadLeg { Hoof = new Vec3(n.X, lift, z), Cannon = cannon };
        }
    }

    /// <summary>What an attack does: how far the body lunges and rears, and what the neck and head do at the impact.</summary>
    public sealed class AttackStyle
    {
        public float Length = 1f, Impact = 0.45f;
        public float Lunge = 0.2f, Crouch = 0.05f, Rear;
        public Vec3 NeckReady, NeckStrike, HeadReady, HeadStrike;
        /// <summary>A front hoof or paw raised and struck down (degrees of the cannon's fold while raised).</summary>
        public bool Paws;
    }

    public static AnimationClip Attack(QuadDimensions d, AttackStyle a)
    {
        var b = new Builder(d, "Attack", a.Length, loop: false);
        float H = d.Shape.HindLeg;
        QuadPose Pose(float ready, float strike)
        {
            var p = StandPose(d);
            float lunge = a.Lunge * strike;
            p.PelvisOffset = new Vec3(0, (-0.03f - a.Crouch * ready + 0.02f * strike) * H, lunge - 0.05f * ready * H);
            // The feet stay where they stand; the body lunges forwards over them.
            p.Pelvis = new Vec3(-a.Rear * ready, 0, 0);
            p.Neck1 = a.NeckReady * ready + a.NeckStrike * strike;
            p.Neck2 = (a.NeckReady * ready + a.NeckStrike * strike) * 0.5f;
            p.Head = a.HeadReady * ready + a.HeadStrike * strike;
            p.Tail1 = new Vec3(-15f * (ready + strike), 0, 0);
            if (a.Paws && ready > 0.3f)
            {
                for (int i = 0; i < 2; i++)
                {
                    var l = p.Legs[i];
                    l.Hoof += new Vec3(0, 0.35f * H * ready, 0.25f * H * ready);
                    l.Cannon = 60f * ready;
                    p.Legs[i] = l;
                }
            }
            else if (a.Paws)
            {
                for (int i = 0; i < 2; i++)
                {
                    var l = p.Legs[i];
                    l.Hoof += new Vec3(0, 0, lunge + 0.15f * H * strike);
                    p.Legs[i] = l;
                }
            }
            return p;
        }
        b.Key(0f, Pose(0f, 0f));
        b.Key(a.Impact * 0.55f, Pose(1f, 0f));
        b.Key(a.Impact, Pose(0f, 1f));
        b.Key(a.Impact + (a.Length - a.Impact) * 0.4f, Pose(0f, 0.6f));
        b.Key(a.Length, Pose(0f, 0f));
        return b.Build();
    }

    public static AnimationClip Flinch(QuadDimensions d)
    {
        var b = new Builder(d, "Hit", 0.5f, loop: false);
        float H = d.Shape.HindLeg;
        QuadPose Pose(float k)
        {
            var p = StandPose(d);
            p.PelvisOffset = new Vec3(0.03f * k * H, (-0.03f - 0.06f * k) * H, -0.06f * k * H);
            p.Pelvis = new Vec3(-3f * k, 0, 4f * k);
            p.Neck1 = new Vec3(-18f * k, 10f * k, 0);
            p.Head = new Vec3(-12f * k, 8f * k, 0);
            p.Tail1 = new Vec3(20f * k, 0, 0);
            return p;
        }
        b.Key(0f, Pose(0f));
        b.Key(0.07f, Pose(1f));
        b.Key(0.22f, Pose(0.5f));
        b.Key(0.5f, Pose(0f));
        return b.Build();
    }
}
