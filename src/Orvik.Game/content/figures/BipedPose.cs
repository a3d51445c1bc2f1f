using Orvik.Platform;

namespace Orvik.Game.Content.Figures;

/// <summary>An arm: where the upper arm points (in the chest's frame), its twist about itself, the elbow's bend.</summary>
public struct ArmPose
{
    public Vec3 Direction;
    public float Twist;
    /// <summary>Elbow bend in degrees (0 straight, the forearm swinging forwards as it grows).</summary>
    public float Elbow;
    public Vec3 Wrist;

    /// <summary>
    /// Where the thumb side of the fist should point (chest frame; zero leaves the wrist to <see cref="Wrist"/>):
    /// the shaft of a held bat or the top of a gun. The forearm turns the hand about its own axis towards it,
    /// and the wrist bends the rest of the way by up to 40 degrees.
    /// </summary>
    public Vec3 Grip;
    /// <summary>Reach form: the wrist at <see cref="Hand"/> (chest frame), the elbow pointing towards <see cref="ElbowHint"/>.</summary>
    public bool Reaching;
    public Vec3 Hand, ElbowHint;

    public ArmPose(Vec3 direction, float elbow, float twist = 0f, Vec3 wrist = default)
    {
        Direction = direction;
        Elbow = elbow;
        Twist = twist;
        Wrist = wrist;
        Reaching = false;
        Hand = ElbowHint = Grip = default;
    }

    public ArmPose Gripping(Vec3 grip) { var a = this; a.Grip = grip; return a; }

    /// <summary>The wrist placed at a point of the chest's frame, the arm bent by IK with the elbow towards a hint.</summary>
    public static ArmPose Reach(Vec3 hand, Vec3 elbowHint, Vec3 wrist = default)
        => new(default, 0f, 0f, wrist) { Reaching = true, Hand = hand, ElbowHint = elbowHint };

    /// <summary>Hanging relaxed at the side.</summary>
    public static ArmPose Hanging(int side, float elbow = 12f) => new(new Vec3(0.1f * side, -1f, 0.03f), elbow);
}

/// <summary>
/// A leg: planted (the ankle at a point of the figure's frame, the foot turned and pitched, the knee solved
/// by IK) or free (the thigh pointing somewhere in the pelvis frame, the knee bent by an angle).
/// </summary>
public struct LegPose
{
    public bool Planted;
    /// <summary>Planted: the ankle joint in the figure's frame.</summary>
    public Vec3 Ankle;
    /// <summary>Planted: the heading of the foot (degrees, positive turns right).</summary>
    public float FootYaw;
    /// <summary>Foot pitch in degrees, positive lowers the toes (a raised heel).</summary>
    public float FootPitch;
    /// <summary>Planted: pitch of the toes in the figure's frame (0 flat on the ground).</summary>
    public float ToePitch;
    /// <summary>Free: where the thigh points (pelvis frame).</summary>
    public Vec3 Thigh;
    public float ThighTwist;
    /// <summary>Free: knee bend in degrees (the shin swinging backwards as it grows).</summary>
    public float Knee;

    public static LegPose At(Vec3 ankle, float footYaw = 0f, float footPitch = 0f, float toePitch = float.NaN)
        => new() { Planted = true, Ankle = ankle, FootYaw = footYaw, FootPitch = footPitch, ToePitch = float.IsNaN(toePitch) ? footPitch : toePitch };

    public static LegPose Free(Vec3 thigh, float knee, float footPitch = 0f, float twist = 0f)
        => new() { Planted = false, Thigh = thigh, Knee = knee, FootPitch = footPitch, ThighTwist = twist };
}

/// <summary>A whole-body pose of a biped; rotations in degrees as Euler angles (Z, then X, then Y).</summary>
public sealed class BipedPose
{
    /// <summary>Pelvis position offset from its rest place (figure frame).</summary>
    public Vec3 PelvisOffset;
    /// <summary>Pelvis rotation in the figure's frame.</summary>
    public Vec3 Pelvis;
    /// <summary>Local rotations of the spine, chest, neck and head.</summary>
    public Vec3 Spine, Chest, Neck, Head;
    public ArmPose RightArm = ArmPose.Hanging(1), LeftArm = ArmPose.Hanging(-1);
    public LegPose RightLeg, LeftLeg;

    public BipedPose Clone()
    {
        var p = (BipedPose)MemberwiseClone();
        return p;
    }
}

/// <summary>The lengths of a biped rig that poses are solved against.</summary>
public sealed class BipedDimensions
{
    public readonly Vec3 PelvisRest;
    public readonly Vec3 HipR, HipL;
    public readonly float Thigh, Shin;
    /// <summary>Height of the ankle joint above the sole.</summary>
    public readonly float AnkleHeight;
    /// <summary>The ball of the foot ahead of the ankle, and the heel behind it.</summary>
    public readonly float BallForward, HeelBack;
    public readonly Vec3 ToeOffset;
    public readonly float Scale;
    /// <summary>Shoulder joints in the chest's frame, and the arm's two lengths.</summary>
    public readonly Vec3 ShoulderR, ShoulderL;
    public readonly float UpperArm, Forearm;

    public BipedDimensions(RigDefinition rig)
    {
        PelvisRest = rig[BipedBones.Hips].LocalPosition;
        HipR = rig[BipedBones.HipR].LocalPosition;
        HipL = rig[BipedBones.HipL].LocalPosition;
        Thigh = rig[BipedBones.KneeR].LocalPosition.Length();
        Shin = rig[BipedBones.AnkleR].LocalPosition.Length();
        AnkleHeight = PelvisRest.Y + HipR.Y - Thigh - Shin;
        ToeOffset = rig[BipedBones.ToesR].LocalPosition;
        BallForward = ToeOffset.Z;
        Scale = PelvisRest.Y / 1.01f;
        HeelBack = 0.06f * Scale;
        ShoulderR = rig[BipedBones.ScapulaR].LocalPosition + rig[BipedBones.ShoulderR].LocalPosition;
        ShoulderL = rig[BipedBones.ScapulaL].LocalPosition + rig[BipedBones.ShoulderL].LocalPosition;
        UpperArm = rig[BipedBones.ElbowR].LocalPosition.Length();
        Forearm = rig[BipedBones.WristR].LocalPosition.Length();
    }

    /// <summary>The farthest the ankle may be from the hip joint (a leg a hair short of straight).</summary>
    public float Reach => (Thigh + Shin) * 0.995f;

    /// <summary>The ankle of a foot standing flat with its sole point at <paramref name="ground"/>.</summary>
    public Vec3 FlatAnkle(Vec3 ground) => ground + new Vec3(0, AnkleHeight, 0);

    /// <summary>
    /// The ankle of a foot whose sole point stays at <paramref name="ground"/> while it rolls: on the heel
    /// for a negative pitch (toes up), on the ball for a positive one (heel up).
    /// </summary>
    public Vec3 RolledAnkle(Vec3 ground, float yaw, float pitch)
    {
        var heading = MathX.AngleAxis(yaw, MathX.Up);
        var k = heading.Rotate(MathX.Forward);
        var q = heading * MathX.Euler(pitch, 0, 0);
        if (pitch < 0f)
        {
            var heel = ground - k * HeelBack;
            return heel + q.Rotate(new Vec3(0, AnkleHeight, HeelBack));
        }
        if (pitch > 0f)
        {
            var ball = ground + k * BallForward;
            return ball + q.Rotate(new Vec3(0, AnkleHeight, -BallForward));
        }
        return FlatAnkle(ground);
    }
}

/// <summary>
/// Bakes biped poses into clip keys: each pose is solved to local bone rotations (planted legs by two-bone
/// IK against the rig's lengths), and the keys of each bone are joined by smooth curves.
/// </summary>
public sealed class BipedClipBuilder
{
    static readonly string[] AnimatedBones =
    {
        BipedBones.Hips, BipedBones.Spine, BipedBones.Chest, BipedBones.Neck, BipedBones.Head,
        BipedBones.ShoulderR, BipedBones.ElbowR, BipedBones.WristR, BipedBones.ShoulderL, BipedBones.ElbowL, BipedBones.WristL,
        BipedBones.HipR, BipedBones.KneeR, BipedBones.AnkleR, BipedBones.ToesR, BipedBones.HipL, BipedBones.KneeL, BipedBones.AnkleL, BipedBones.ToesL,
    };

    static readonly string[] UpperBodyBones =
    {
        BipedBones.Chest, BipedBones.Neck, BipedBones.Head,
        BipedBones.ShoulderR, BipedBones.ElbowR, BipedBones.WristR, BipedBones.ShoulderL, BipedBones.ElbowL, BipedBones.WristL,
    };

    readonly BipedDimensions dims;
    readonly string name;
    readonly float length;
    readonly bool loop;
    readonly List<(float t, Quat[] rot, Vec3 pelvis)> keys = new();
    readonly bool upperOnly;

    /// <param name="upperBodyOnly">Key only the chest, head and arms (for a layer over the upper body).</param>
    public BipedClipBuilder(BipedDimensions dims, string name, float length, bool loop, bool upperBodyOnly = false)
    {
        this.dims = dims;
        this.name = name;
        this.length = length;
        this.loop = loop;
        upperOnly = upperBodyOnly;
    }

    public BipedClipBuilder Key(float time, BipedPose pose)
    {
        keys.Add((time, Solve(pose), pose.PelvisOffset));
        return this;
    }

    public AnimationClip Build()
    {
        keys.Sort((a, b) => a.t.CompareTo(b.t));
        var clip = new AnimationClip(name, length, loop);
        var times = new float[keys.Count];
        for (int i = 0; i < keys.Count; i++) times[i] = keys[i].t;
        var bones = upperOnly ? UpperBodyBones : AnimatedBones;
        for (int b = 0; b < AnimatedBones.Length; b++)
        {
            if (Array.IndexOf(bones, AnimatedBones[b]) < 0) continue;
            var rots = new Quat[keys.Count];
            for (int i = 0; i < keys.Count; i++) rots[i] = keys[i].rot[b];
            clip.Curve(AnimatedBones[b]).SetRotationKeys(times, rots);
        }
        if (!upperOnly)
        {
            var offs = new Vec3[keys.Count];
            for (int i = 0; i < keys.Count; i++) offs[i] = keys[i].pelvis;
            clip.Curve(BipedBones.Hips).SetPositionKeys(times, offs);
        }
        return clip;
    }

    /// <summary>Local rotations of <see cref="AnimatedBones"/> for a pose.</summary>
    public Quat[] Solve(BipedPose p)
    {
        var r = new Quat[AnimatedBones.Length];
        var qp = MathX.Euler(p.Pelvis);
        var pelvisPos = dims.PelvisRest + p.PelvisOffset;
        r[0] = qp;
        var qs = MathX.Euler(p.Spine);
        var qc = MathX.Euler(p.Chest);
        r[1] = qs;
        r[2] = qc;
        r[3] = MathX.Euler(p.Neck);
        r[4] = MathX.Euler(p.Head);
        SolveArm(p.RightArm, dims.ShoulderR, r, 5);
        SolveArm(p.LeftArm, dims.ShoulderL, r, 8);
        SolveLeg(p.RightLeg, pelvisPos, qp, dims.HipR, r, 11);
        SolveLeg(p.LeftLeg, pelvisPos, qp, dims.HipL, r, 15);
        return r;
    }

    void SolveArm(ArmPose a, Vec3 shoulder, Quat[] r, int at)
    {
        if (a.Reaching)
        {
            ArmIK(shoulder, a.Hand, a.ElbowHint, dims.UpperArm, dims.Forearm, out var upper, out var lower);
            r[at] = upper;
            r[at + 1] = Quat.Normalize(Quat.Inverse(upper) * lower);
        }
        else
        {
            var d = a.Direction.LengthSquared() < 1e-8f ? -MathX.Up : Vec3.Normalize(a.Direction);
            var swing = MathX.FromToRotation(-MathX.Up, d);
            r[at] = MathX.AngleAxis(a.Twist, d) * swing;
            r[at + 1] = MathX.Euler(-a.Elbow, 0, 0);
        }
        r[at + 2] = a.Grip.LengthSquared() > 1e-8f ? GripWrist(r[at] * r[at + 1], Vec3.Normalize(a.Grip)) * MathX.Euler(a.Wrist) : MathX.Euler(a.Wrist);
    }

    /// <summary>The wrist's local turn that points the hand's thumb side (+Z) along <paramref name="grip"/>, given the forearm's rotation.</summary>
    static Quat GripWrist(Quat forearm, Vec3 grip)
    {
        var axis = forearm.Rotate(-MathX.Up);
        var thumb = forearm.Rotate(MathX.Forward);
        var want = MathX.ProjectOnPlane(grip, axis);
        var turn = want.LengthSquared() < 1e-6f ? Quat.Identity : MathX.AngleAxis(MathX.SignedAngle(thumb, want, axis), axis);
        var turned = turn.Rotate(thumb);
        var bend = MathX.RotateTowards(Quat.Identity, MathX.FromToRotation(turned, grip), 40f);
        return Quat.Normalize(Quat.Inverse(forearm) * bend * turn * forearm);
    }

    void SolveLeg(LegPose leg, Vec3 pelvisPos, Quat qp, Vec3 hipLocal, Quat[] r, int at)
    {
        if (!leg.Planted)
        {
            var d = leg.Thigh.LengthSquared() < 1e-8f ? -MathX.Up : Vec3.Normalize(leg.Thigh);
            r[at] = MathX.AngleAxis(leg.ThighTwist, d) * MathX.FromToRotation(-MathX.Up, d);
            r[at + 1] = MathX.Euler(leg.Knee, 0, 0);
            r[at + 2] = MathX.Euler(leg.FootPitch, 0, 0);
            r[at + 3] = Quat.Identity;
            return;
        }
        var hip = pelvisPos + qp.Rotate(hipLocal);
        var heading = MathX.AngleAxis(leg.FootYaw, MathX.Up);
        var knee = heading.Rotate(MathX.Forward);
        LegIK(hip, leg.Ankle, knee, dims.Thigh, dims.Shin, out var qThigh, out var qShin);
        var qAnkle = heading * MathX.Euler(leg.FootPitch, 0, 0);
        var qToes = heading * MathX.Euler(leg.ToePitch, 0, 0);
        r[at] = Quat.Normalize(Quat.Inverse(qp) * qThigh);
        r[at + 1] = Quat.Normalize(Quat.Inverse(qThigh) * qShin);
        r[at + 2] = Quat.Normalize(Quat.Inverse(qShin) * qAnkle);
        r[at + 3] = Quat.Normalize(Quat.Inverse(qAnkle) * qToes);
    }

    /// <summary>
    /// Rotations (in the chest's frame) of an upper arm and forearm (both resting along -Y, the elbow behind)
    /// that put the wrist at <paramref name="hand"/> with the elbow pointing towards <paramref name="elbowHint"/>.
    /// The hinge keeps the rest pose's side, so these blend smoothly with arms posed by direction.
    /// </summary>
    public static void ArmIK(Vec3 shoulder, Vec3 hand, Vec3 elbowHint, float l1, float l2, out Quat upper, out Quat lower)
    {
        SolveLimb(shoulder, hand, elbowHint, -MathX.Forward, l1, l2, elbowBack: true, out upper, out lower);
    }

    /// <summary>
    /// World rotations of a thigh and shin (both resting along -Y) that put the ankle at <paramref name="ankle"/>
    /// with the knee bending towards <paramref name="kneeForward"/>.
    /// </summary>
    public static void LegIK(Vec3 hip, Vec3 ankle, Vec3 kneeForward, float l1, float l2, out Quat thigh, out Quat shin)
    {
        SolveLimb(hip, ankle, kneeForward, MathX.Forward, l1, l2, elbowBack: false, out thigh, out shin);
    }

    /// <summary>
    /// The two-bone solve shared by arms and legs: both bones rest along -Y; the middle joint goes towards
    /// <paramref name="bendHint"/> (or <paramref name="fallbackPole"/> when the hint lies along the limb), and
    /// the hinge axis is taken on the side the limb's rest pose bends to.
    /// </summary>
    static void SolveLimb(Vec3 root, Vec3 target, Vec3 bendHint, Vec3 fallbackPole, float l1, float l2, bool elbowBack, out Quat first, out Quat second)
    {
        var to = target - root;
        float dist = to.Length();
        var dir = dist > 1e-6f ? to / dist : -MathX.Up;
        float d = Math.Clamp(dist, MathF.Abs(l1 - l2) + 1e-4f, (l1 + l2) * 0.9999f);
        var pole = MathX.ProjectOnPlane(bendHint, dir);
        pole = pole.LengthSquared() < 1e-8f ? fallbackPole : Vec3.Normalize(pole);
        float x = (l1 * l1 - l2 * l2 + d * d) / (2f * d);
        float h = MathF.Sqrt(MathF.Max(0f, l1 * l1 - x * x));
        var middle = root + dir * x + pole * h;
        var end = root + dir * d;
        var hinge = Vec3.Normalize(elbowBack ? Vec3.Cross(dir, pole) : Vec3.Cross(pole, dir));
        var y1 = Vec3.Normalize(root - middle);
        var y2 = Vec3.Normalize(middle - end);
        first = MathX.FromBasis(hinge, y1, Vec3.Cross(hinge, y1));
        second = MathX.FromBasis(hinge, y2, Vec3.Cross(hinge, y2));
    }
}
