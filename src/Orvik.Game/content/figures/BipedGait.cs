using Orvik.Platform;

namespace Orvik.Game.Content.Figures;

/// <summary>The numbers of one looping gait of a biped.</summary>
public sealed class GaitSettings
{
    public string Name = "Gait";
    /// <summary>Ground speed in units per second (carried by the clip's root motion).</summary>
    public float Speed = 1.6f;
    /// <summary>Seconds of one cycle (two steps).</summary>
    public float Period = 1f;
    /// <summary>Share of the cycle a foot is on the ground (above one half: walking; below: running, with flight).</summary>
    public float Stance = 0.6f;
    /// <summary>Direction of travel in the figure's frame (x right, y forward).</summary>
    public Vec2 Direction = new(0, 1);
    /// <summary>Play the gait backwards in time (a walk run backwards is a walk backwards).</summary>
    public bool Reverse;
    /// <summary>Hips turned towards the travel (degrees); the spine turns the chest back to the front.</summary>
    public float HipYaw;
    /// <summary>Half the distance between the feet across the travel.</summary>
    public float StepHalfWidth = 0.09f;
    /// <summary>Where a foot lands ahead of the hip, as a share of the ground it covers in stance (0.5 centred).</summary>
    public float LandAhead = 0.5f;
    public float StepHeight = 0.08f;
    /// <summary>Pelvis height relative to standing (negative lowers it), mean and swing amplitude.</summary>
    public float PelvisDrop = 0.08f, PelvisBob = 0.03f;
    /// <summary>Running gaits sink at mid-stance; walking gaits rise over the standing leg.</summary>
    public bool Running;
    public float PelvisSway = 0.02f, PelvisTwist = 6f, PelvisRoll = 4f;
    public float Lean = 3f;
    public float ArmSwing = 18f, Elbow = 15f, ElbowSwing = 10f;
    public float HeelStrike = -14f, ToeOff = 32f;
    /// <summary>Keys per cycle.</summary>
    public int Samples = 32;

    public GaitSettings Clone() => (GaitSettings)MemberwiseClone();
}

/// <summary>
/// Makes looping gaits of a biped with planted feet: each stance foot keeps its sole point still on the
/// ground while the root motion carries the body over it (rolling from heel to ball), the swing foot
/// arcs forward to the next landing, the pelvis rises, sways and twists with the steps, and the arms swing
/// against the legs. Keys for both feet are solved by IK against the rig's own leg lengths, so the same
/// settings give a matching gait for a taller or shorter figure.
/// </summary>
public static class BipedGait
{
    public static AnimationClip Build(BipedDimensions dims, GaitSettings g)
    {
        var b = new BipedClipBuilder(dims, g.Name, g.Period, loop: true);
        for (int i = 0; i < g.Samples; i++)
        {
            float phase = i / (float)g.Samples;
            // Backwards in time, shifted so that the right foot's stance still begins at phase 0.
            float source = g.Reverse ? Frac(g.Stance - phase) : phase;
            b.Key(phase * g.Period, Pose(dims, g, source));
        }
        var clip = b.Build();
        var dir = Vec3.Normalize(new Vec3(g.Direction.X, 0, g.Direction.Y));
        clip.SetRootMotion(dir * (g.Speed * g.Period * (g.Reverse ? -1f : 1f)));
        return clip;
    }

    static float Frac(float x) => x - MathF.Floor(x);
    static float Smooth(float x) { x = Math.Clamp(x, 0f, 1f); return x * x * (3 - 2 * x); }

    /// <summary>The pose at <paramref name="phase"/> (0 the right heel's landing) of a forward-in-time gait.</summary>
    public static BipedPose Pose(BipedDimensions dims, GaitSettings g, float phase)
    {
        float s = dims.Scale;
        var dir = Vec3.Normalize(new Vec3(g.Direction.X, 0, g.Direction.Y));
        float travel = g.Speed * g.Stance * g.Period; // ground a stance foot covers relative to the body
        float tau = 2f * MathF.PI * phase;
        var p = new BipedPose();

        // Pelvis: heading, twist with the stride (the hip of the leg in front leads), roll over the standing leg.
        float twist = -g.PelvisTwist * MathF.Cos(tau);
        float roll = g.PelvisRoll * MathF.Sin(tau);
        p.Pelvis = new Vec3(g.Lean, g.HipYaw + twist, roll);
        var qp = MathX.Euler(p.Pelvis);
        var heading = MathX.AngleAxis(g.HipYaw, MathX.Up);
        var side = heading.Rotate(MathX.Right);
        float sway = g.PelvisSway * s * MathF.Sin(tau);

        // Feet.
        var right = Foot(dims, g, Frac(phase), dir, heading.Rotate(new Vec3(g.StepHalfWidth * s, 0, 0)), travel);
        var left = Foot(dims, g, Frac(phase + 0.5f), dir, heading.Rotate(new Vec3(-g.StepHalfWidth * s, 0, 0)), travel);
        p.RightLeg = right.leg;
        p.LeftLeg = left.leg;

        // Pelvis height: a smooth rise and fall, kept low enough that every standing foot is within reach.
        // Lowest in the double support of a walk, or at mid-stance of a run.
        float low = g.Running ? g.Stance * 0.5f : (g.Stance - 0.5f) * 0.5f;
        float desired = -g.PelvisDrop * s - g.PelvisBob * s * MathF.Cos(4f * MathF.PI * (phase - low));
        var offset = side * sway + new Vec3(0, desired, 0);
        foreach (var (foot, hipLocal) in new[] { (right, dims.HipR), (left, dims.HipL) })
        {
            if (!foot.standing) continue;
            var hipFromPelvis = qp.Rotate(hipLocal);
            var hipXZ = new Vec3(dims.PelvisRest.X + offset.X + hipFromPelvis.X, 0, dims.PelvisRest.Z + offset.Z + hipFromPelvis.Z);
            var ankleXZ = new Vec3(foot.leg.Ankle.X, 0, foot.leg.Ankle.Z);
            float flat = Vec3.Distance(hipXZ, ankleXZ);
            float reach = dims.Reach;
            if (flat >= reach) continue;
            float maxHipY = foot.leg.Ankle.Y + MathF.Sqrt(reach * reach - flat * flat);
            float maxOffset = maxHipY - hipFromPelvis.Y - dims.PelvisRest.Y;
            if (offset.Y > maxOffset) offset.Y = maxOffset;
        }
        p.PelvisOffset = offset;

        // Spine: the lower spine turns the chest back to the front; the shoulders swing against the hips.
        float chestTwist = g.PelvisTwist * 1.1f * MathF.Cos(tau);
        p.Spine = new Vec3(g.Lean * 0.3f, -g.HipYaw - twist * 0.5f, -roll * 0.6f);
        p.Chest = new Vec3(g.Lean * 0.2f - 1.5f, chestTwist * 0.5f, -roll * 0.3f);
        p.Neck = new Vec3(-g.Lean * 0.4f, -chestTwist * 0.3f, 0);
        p.Head = new Vec3(-g.Lean * 0.5f, -chestTwist * 0.2f, 0);

        // Arms: the right arm swings forwards as the left leg does (the left heel lands at phase 0.5).
        float swing = -g.ArmSwing * MathF.Cos(tau);
        p.RightArm = Arm(1, -swing, g);
        p.LeftArm = Arm(-1, swing, g);
        return p;
    }

    static ArmPose Arm(int side, float forward, GaitSettings g)
    {
        var hang = new Vec3(0.12f * side, -1f, 0.02f);
        var d = MathX.Euler(-forward, 0, 0).Rotate(hang);
        float elbow = g.Elbow + g.ElbowSwing * MathF.Max(0f, forward) / MathF.Max(1f, g.ArmSwing);
        return new ArmPose(d, elbow, 0f, new Vec3(-4f, 0, 0));
    }

    /// <summary>One foot at its own phase: on the ground for the stance share, then swinging to its next landing.</summary>
    static (LegPose leg, bool standing) Foot(BipedDimensions dims, GaitSettings g, float phase, Vec3 dir, Vec3 neutral, float travel)
    {
        float s = dims.Scale;
        float yaw = g.HipYaw;
        float ahead = travel * g.LandAhead;
        Vec3 Ground(float u) => neutral + dir * (ahead - travel * u);
        if (phase < g.Stance)
        {
            float u = phase / g.Stance;
            float pitch = StancePitch(g, u);
            var ground = Ground(u);
            var ankle = dims.RolledAnkle(ground, yaw, pitch);
            // With the heel up the toes stay flat on the ground.
            return (LegPose.At(ankle, yaw, pitch, pitch > 0 ? 0f : pitch), true);
        }
        {
            float u = (phase - g.Stance) / (1f - g.Stance);
            var from = dims.RolledAnkle(Ground(1f), yaw, g.ToeOff);
            var to = dims.RolledAnkle(Ground(0f), yaw, g.HeelStrike);
            // Relative to the body the ground streams backwards at the travel speed; leaving and landing with
            // that same slope, the foot is still over the ground at both ends of the swing.
            var slope = -dir * (g.Speed * (1f - g.Stance) * g.Period);
            float u2 = u * u, u3 = u2 * u;
            var ankle = from * (2 * u3 - 3 * u2 + 1) + slope * (u3 - 2 * u2 + u) + to * (-2 * u3 + 3 * u2) + slope * (u3 - u2);
            // Lift early in the swing (the toes clear the ground as the knee bends).
            ankle.Y = MathX.LerpUnclamped(from.Y, to.Y, u) + g.StepHeight * s * MathF.Sin(MathF.PI * MathF.Pow(u, 0.75f));
            float pitch = u < 0.45f ? MathX.LerpUnclamped(g.ToeOff, -4f, Smooth(u / 0.45f)) : MathX.LerpUnclamped(-4f, g.HeelStrike, Smooth((u - 0.45f) / 0.55f));
            // The toes, bent at the push-off, straighten during the first third of the swing.
            float toe = MathX.LerpUnclamped(0f, pitch, Smooth(u / 0.3f));
            return (LegPose.At(ankle, yaw, pitch, toe), false);
        }
    }

    static float StancePitch(GaitSettings g, float u)
    {
        // Heel rocker after the landing, flat foot, then the heel rises towards the push-off.
        const float heelEnd = 0.18f, riseStart = 0.55f;
        if (u < heelEnd) return MathX.LerpUnclamped(g.HeelStrike, 0f, Smooth(u / heelEnd));
        if (u < riseStart) return 0f;
        float r = (u - riseStart) / (1f - riseStart);
        return g.ToeOff * r * r;
    }
}
