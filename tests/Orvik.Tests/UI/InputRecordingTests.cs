/*
 * Feeds an InputRecording made-up play and checks that it reads back exactly, stays small, and
 * drops its oldest frames once the time it keeps has passed. Busy turns one InputFrame into the
 * next in place, from the frame number and a seeded random source, and the test adds the result
 * after each change. The first test holds copies of its own to compare with; the second watches
 * only counters, bytes and allocations. Start comes before the first Add and takes the frame as
 * the state already held.
 */
namespace Orvik.Tests.UI;

/// <summary>The in-memory recording of what a host fed the engine: exact, bounded, and free to add to.</summary>
public class InputRecordingTests
{
    /// <summary>
    /// Busy play at 60 frames a second, seeded: the mouse moving every frame, keys, mouse buttons and gamepad
    /// buttons going down and up every few frames, the sticks and triggers moving, the odd tap, touch and resize,
    /// and frame times that are never quite even.
    /// </summary>
    static void Busy(InputFrame f, RandomSource r, long frame, out float dt, out int w, out int h)
    {
        dt = 1f / 60f + r.Range(-0.002f, 0.002f);
        w = frame % 9000 < 4500 ? 1280 : 1600;
        h = frame % 9000 < 4500 ? 720 : 900;
        // The frame is changed in place: taps must be cleared here, while keys, buttons and the
        // mouse position carry over from the frame before.
        f.ClearTaps();
        f.MouseDelta = new Vec2(MathF.Round(r.Range(-12f, 12f)), MathF.Round(r.Range(-6f, 6f)));
        f.MousePosition += f.MouseDelta;
        f.MouseWheel = frame % 97 == 0 ? 1f : 0f;
        if (frame % 7 == 0) f.SetKey(Key.A + r.Range(0, 26), r.Value > 0.5f);
        if (frame % 11 == 0) f.SetMouse((MouseButton)r.Range(0, 3), r.Value > 0.5f);
        if (frame % 53 == 0) f.TapKey(Key.Space);
        if (frame % 71 == 0) f.TapMouse(MouseButton.Left);
        // Pad buttons, sticks and triggers go on changing while the gamepad is disconnected, so
        // those values must read back too.
        f.GamepadConnected = frame % 20000 < 15000;
        if (frame % 5 == 0) f.SetPad((GamepadButton)r.Range(0, 17), r.Value > 0.5f);
        f.LeftStick = new Vec2(r.Range(-1f, 1f), r.Range(-1f, 1f));
        if (frame % 3 == 0) f.RightStick = new Vec2(r.Range(-1f, 1f), r.Range(-1f, 1f));
        f.LeftTrigger = frame % 120 < 60 ? r.Value : 0f;
        f.Touches.Clear();
        if (frame % 400 < 30) f.Touches.Add((1, new Vec2(r.Range(0f, 1280f), r.Range(0f, 720f))));
        f.Focused = frame % 5000 != 0;
    }

    [Fact]
    public void Ten_minutes_of_busy_play_read_back_exactly_and_stay_within_two_megabytes()
    {
        var rec = new InputRecording();
        var f = new InputFrame();
        var r = new RandomSource(5);
        rec.Start(f);
        var fed = new List<(float dt, int w, int h, InputFrame input)>();
        const int frames = 600 * 60;
        for (long i = 0; i < frames; i++)
        {
            Busy(f, r, i, out float dt, out int w, out int h);
            rec.Add(dt, w, h, f);
            // Busy overwrites f on the next pass, so the list needs a copy; f itself would make
            // every entry show the last frame.
            var copy = new InputFrame();
            f.CopyTo(copy);
            fed.Add((dt, w, h, copy));
        }

        Assert.False(rec.LostStart);
        Assert.Equal(frames, rec.Frames);
        // Two megabytes over 36,000 frames is about 58 bytes a frame.
        Assert.True(rec.Bytes <= 2 * 1024 * 1024, $"{rec.Bytes} bytes for ten minutes");
        int n = 0;
        rec.Read(got =>
        {
            var (dt, w, h, input) = fed[n];
            Assert.Equal(n, got.Index);
            Assert.Equal((dt, w, h), (got.Dt, got.Width, got.Height));
            AssertSame(input, got.Input, n);
            n++;
        });
        // Catches a Read that stops early; one that gave too many frames would already have run
        // past the end of the list.
        Assert.Equal(frames, n);
    }

    /// <summary>
    /// Compares floats exactly and arrays element by element, so rounding in the recording would
    /// fail. The message names the frame, not the field that differs.
    /// </summary>
    static void AssertSame(InputFrame want, InputFrame got, int frame)
    {
        bool same = want.Focused == got.Focused && want.Minimised == got.Minimised
            && want.Keys.SequenceEqual(got.Keys) && want.KeyTaps.SequenceEqual(got.KeyTaps)
            && want.Mouse.SequenceEqual(got.Mouse) && want.MouseTaps.SequenceEqual(got.MouseTaps)
            && want.MousePosition == got.MousePosition && want.MouseDelta == got.MouseDelta && want.MouseWheel == got.MouseWheel
            && want.GamepadConnected == got.GamepadConnected && want.Pad.SequenceEqual(got.Pad)
            && want.LeftStick == got.LeftStick && want.RightStick == got.RightStick
            && want.LeftTrigger == got.LeftTrigger && want.RightTrigger == got.RightTrigger
            && want.Touches.SequenceEqual(got.Touches);
        Assert.True(same, $"frame {frame} reads back otherwise than it went in");
    }

    [Fact]
    public void Past_the_time_it_keeps_the_oldest_frames_go_the_memory_stays_and_adding_allocates_nothing()
    {
        var rec = new InputRecording(keepSeconds: 60);
        var f = new InputFrame();
        var r = new RandomSource(9);
        rec.Start(f);
        long i = 0;
        // 10,800 frames are about 180 seconds, three times what is kept, so old frames have gone
        // before anything is measured.
        for (; i < 3 * 60 * 60; i++)
        {
            Busy(f, r, i, out float dt, out int w, out int h);
            rec.Add(dt, w, h, f);
        }
        Assert.True(rec.LostStart);
        // At least the 60 seconds asked for are held, and up to 15 more are allowed.
        Assert.InRange(rec.Seconds, 60, 75);
        long bytes = rec.Bytes;

        // The count covers this thread and includes Busy, so neither it nor Add may allocate in
        // this further minute of play.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 60 * 60; k++, i++)
        {
            Busy(f, r, i, out float dt, out int w, out int h);
            rec.Add(dt, w, h, f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(bytes, rec.Bytes);
        // Dropping frames moves FirstIndex up and renumbers nothing: i is one past the last frame
        // added, so the newest index is i - 1.
        Assert.Equal(i - 1, rec.FirstIndex + rec.Frames - 1);

        // A fresh start holds nothing but what was held, and keeps its blocks for reuse.
        f.SetKey(Key.W, true);
        f.TapKey(Key.E);
        rec.Start(f);
        Assert.Equal((0L, 0.0, false), (rec.Frames, rec.Seconds, rec.LostStart));
        Assert.True(rec.Held.Keys[(int)Key.W]);
        Assert.False(rec.Held.KeyTaps[(int)Key.E]);
        Assert.Equal(bytes, rec.Bytes);
    }
}
