namespace Orvik.Tests.Core;

/// <summary>The time steps a window gives its frames: whole frames of its rate while it keeps it, real time otherwise.</summary>
public class FrameStepsTests
{
    [Theory]
    // A window at 60 with a millisecond of jitter either way steps by whole sixtieths.
    [InlineData(60, new[] { 0.0171f, 0.0162f, 0.0169f, 0.0165f, 0.0170f, 0.0163f }, new[] { 1, 1, 1, 1, 1, 1 })]
    // A machine that keeps half the rate steps by two sixtieths.
    [InlineData(60, new[] { 0.0335f, 0.0331f, 0.0336f }, new[] { 2, 2, 2 })]
    // At the thirty frames a second setting the frame is a thirtieth.
    [InlineData(30, new[] { 0.0341f, 0.0327f }, new[] { 1, 1 })]
    public void Frames_near_whole_frames_of_the_rate_step_by_them(int fps, float[] measured, int[] frames)
    {
        var s = new FrameSteps();
        for (int i = 0; i < measured.Length; i++) Assert.Equal(frames[i] * (1f / fps), s.Next(measured[i], fps));
    }

    [Fact]
    public void A_frame_far_from_the_rate_steps_by_what_was_measured_and_the_steps_keep_to_real_time()
    {
        var s = new FrameSteps();
        Assert.Equal(1f / 60f, s.Next(0.0171f, 60));
        // 2.7 frames: no whole number of them; the step is what was measured, with what the frame before carried.
        Assert.Equal(0.045f + (0.0171f - 1f / 60f), s.Next(0.045f, 60), 6);
        Assert.Equal(0.25f, s.Next(0.25f, 0)); // without a rate, as measured
        Assert.Equal(0f, s.Next(0f, 60));

        var r = new RandomSource(4);
        double measured = 0, stepped = 0;
        int whole = 0;
        for (int i = 0; i < 3000; i++)
        {
            // Mostly a steady 60 with jitter; now and then a hitch, and stretches of 45 frames a second.
            float m = i % 97 == 0 ? r.Range(0.022f, 0.06f) : i % 300 < 40 ? 1f / 45f : 1f / 60f + r.Range(-0.0012f, 0.0012f);
            float step = s.Next(m, 60);
            if (step == 1f / 60f) whole++;
            measured += m;
            stepped += step;
            Assert.InRange(stepped - measured, -0.1 / 60 - 1e-6, 0.1 / 60 + 1e-6);
        }
        Assert.True(whole > 2000, $"{whole} of 3000 frames stepped by a whole sixtieth");
    }
}
