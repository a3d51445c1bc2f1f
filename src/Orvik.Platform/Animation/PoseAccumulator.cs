namespace Orvik.Platform;

/// <summary>
/// Sums weighted bone poses as rotations and offsets from the rest pose. A bone a clip does not animate
/// counts as resting for that clip's share, so blending a clip that moves only the arms with one that
/// moves everything keeps the proportions right.
/// </summary>
internal sealed class PoseAccumulator
{
    readonly Quat[] rotSum;
    readonly Vec3[] posSum;
    readonly float[] rotWeight;
    float total;

    public PoseAccumulator(int bones)
    {
        rotSum = new Quat[bones];
        posSum = new Vec3[bones];
        rotWeight = new float[bones];
    }

    public void Begin()
    {
        Array.Clear(rotSum);
        Array.Clear(posSum);
        Array.Clear(rotWeight);
        total = 0f;
    }

    public void AddClip(AnimationClip clip, SkeletonLayout layout, float time, float w, bool[]? mask)
    {
        total += w;
        var map = clip.Bind(layout);
        var curves = clip.Curves;
        for (int k = 0; k < map.Length; k++)
        {
            int b = map[k];
            if (b < 0 || (mask is not null && !mask[b])) continue;
            var c = curves[k];
            if (c.HasRotation)
            {
                var q = c.SampleRotation(time, clip.Length, clip.Loop);
                if (q.W < 0f) q = -q; // the hemisphere of the rest pose
                rotSum[b] += q * w;
                rotWeight[b] += w;
            }
            if (c.HasPosition) posSum[b] += c.SamplePosition(time, clip.Length, clip.Loop) * w;
        }
    }

    public void AddPose(Quat[] rot, Vec3[] pos, float w, bool[]? mask)
    {
        if (w <= 0f) return;
        total += w;
        for (int b = 0; b < rot.Length; b++)
        {
            if (mask is not null && !mask[b]) continue;
            var q = rot[b];
            if (q.W < 0f) q = -q;
            rotSum[b] += q * w;
            rotWeight[b] += w;
            posSum[b] += pos[b] * w;
        }
    }

    public void Finish(Quat[] outRot, Vec3[] outPos)
    {
        if (total <= 0f)
        {
            Array.Fill(outRot, Quat.Identity);
            Array.Clear(outPos);
            return;
        }
        float inv = 1f / total;
        for (int b = 0; b < rotSum.Length; b++)
        {
            var q = rotSum[b];
            q.W += total - rotWeight[b];
            float len = q.Length();
            outRot[b] = len > 1e-8f ? q * (1f / len) : Quat.Identity;
            outPos[b] = posSum[b] * inv;
        }
    }
}
