namespace Orvik.Platform;

/// <summary>
/// The time steps a window gives its frames. A window held to a frame rate measures each frame a little long
/// or short of it (the clock's jitter, the wait for the display): a frame measured within a tenth of a whole
/// number of the rate's frames steps by that number of them, and the difference is carried into the next
/// frame, so the game moves evenly and never drifts from real time by more than a tenth of a frame (and a
/// recorded replay folds its frames into few lines). A frame too far
/// from it (the machine cannot keep the rate, a scene was built) steps by what was measured, with what was
/// carried. Without a rate the measured time is used as it is.
/// </summary>
public sealed class FrameSteps
{
    /// <summary>How far from a whole number of frames a measured frame may be and still step by it (a share of a frame).</summary>
    public const float Tolerance = 0.1f;
    /// <summary>The most frames one step snaps to.</summary>
    const int MostFrames = 4;

    double carry;

    /// <summary>The time step of a frame measured as <paramref name="measured"/> seconds under a rate of <paramref name="fps"/> (0: none).</summary>
    public float Next(float measured, int fps)
    {
        if (fps <= 0 || !(measured > 0f) || !float.IsFinite(measured))
        {
            carry = 0;
            return measured;
        }
        float frame = 1f / fps;
        double total = measured + carry;
        int k = (int)Math.Round(total / frame);
        if (k >= 1 && k <= MostFrames && Math.Abs(total - k * (double)frame) <= Tolerance * frame)
        {
            float step = k * frame;
            carry = total - step;
            return step;
        }
        carry = 0;
        return (float)Math.Max(0.0, total);
    }
}
