/*
 * Checks when clip events fire, how often, and which components receive them. A test usually wraps
 * a clip in a one-state graph with OneClip, builds a figure carrying an EventRecorder through
 * AnimFixture, steps the host at a fixed frame time and compares the recorded calls. Expected
 * counts are worked out from clip length, event time and frame time, so changing one of these
 * numbers means reworking the others. The allocation test drives the AnimationSystem itself
 * instead of stepping the host.
 */
namespace Orvik.Tests.Animation;

public class EventTests
{
    static AnimGraph OneClip(AnimationClip clip)
    {
        var g = new AnimGraph();
        g.AddLayer("Base Layer").AddState("Play", clip);
        return g;
    }

    /// <summary>
    /// None of the event times falls on a frame boundary at these rates: 0.44 s is frame 13.2, 26.4
    /// or 63.36 at 30, 60 or 144 frames per second, so rounding up gives 14, 27 or 64 without
    /// ambiguity.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    [InlineData(1f / 60f)]
    public void An_event_at_40_percent_of_a_loop_fires_once_per_loop_in_the_frame_that_reaches_it(float dt)
    {
        // A 1.1 s loop with its event at 0.44 s: after frame n the clip has played n * dt seconds, so the
        // event of pass k belongs to the first frame with n * dt >= 0.44 + 1.1 k.
        using var f = new AnimFixture(dt);
        var clip = new AnimationClip("loop", 1.1f, true).Rotate("Upper", (0f, Vec3.Zero), (0.55f, new Vec3(30, 0, 0)));
        clip.AddEvent(0.44f, "Step", 7);
        var (e, _, _) = f.Figure(OneClip(clip), typeof(EventRecorder));
        var rec = e.GetComponent<EventRecorder>()!;
        // Read after the figure is built, because the expected frames are counted from here.
        long start = f.Engine.Time.FrameCount;
        int frames = (int)MathF.Ceiling(4.0f / dt);
        f.Host.Frames(frames);
        var expected = new List<long>();
        // Uses doubles, so the expectation does not inherit the rounding of float time. In 4 s the
        // event falls at 0.44, 1.54, 2.64 and 3.74 s; the next, at 4.84 s, is out of range, hence
        // four entries.
        for (int k = 0; 0.44 + 1.1 * k <= frames * (double)dt; k++) expected.Add(start + (long)Math.Ceiling((0.44 + 1.1 * k) / dt));
        Assert.Equal(4, expected.Count);
        Assert.Equal(expected, rec.Calls.Select(c => c.frame));
        Assert.All(rec.Calls, c => Assert.Equal(("Step", 7), (c.name, c.arg)));
    }

    [Fact]
    public void A_frame_longer_than_the_loop_fires_the_event_of_every_pass_it_covers()
    {
        using var f = new AnimFixture(0.25f);
        var clip = new AnimationClip("fast", 0.1f, true).Rotate("Upper", (0f, Vec3.Zero)).AddEvent(0.06f, "Ping");
        var (e, _, _) = f.Figure(OneClip(clip), typeof(EventRecorder));
        var rec = e.GetComponent<EventRecorder>()!;
        f.Host.Step();
        Assert.Equal(2, rec.Calls.Count); // at 0.06 and 0.16 of the first 0.25 s
        f.Host.Step();
        Assert.Equal(5, rec.Calls.Count); // 0.26, 0.36, 0.46
    }

    /// <summary>
    /// The second recorder is switched off after the build and must stay empty. Bystander has none
    /// of the methods, and "Nobody" exists on no component here, so that event must pass without a
    /// call or an exception.
    /// </summary>
    [Fact]
    public void Events_reach_every_enabled_component_with_the_method_and_skip_the_rest()
    {
        using var f = new AnimFixture(0.1f);
        var clip = new AnimationClip("c", 1f, false).Rotate("Upper", (0f, Vec3.Zero));
        clip.AddEvent(0.05f, "HitEvent", 3).AddEvent(0.15f, "ThrowEvent").AddEvent(0.25f, "Nobody");
        var (e, _, _) = f.Figure(OneClip(clip), typeof(EventRecorder), typeof(Bystander), typeof(EventRecorder));
        var recs = e.GetComponents<EventRecorder>();
        recs[1].Enabled = false;
        // Four frames make 0.4 s, which takes the clip past its last event at 0.25 s.
        f.Host.Frames(4);
        Assert.Equal(new[] { ("HitEvent", 3), ("ThrowEvent", 0) }, recs[0].Calls.Select(c => (c.name, c.arg)));
        Assert.Empty(recs[1].Calls);
    }

    /// <summary>
    /// The recorder writes 0 for Ping by itself, so what the second entry proves is that a method
    /// without parameters is still called when its event carries an argument (9).
    /// </summary>
    [Fact]
    public void An_int_receiver_gets_zero_from_an_event_without_an_argument_and_a_plain_one_ignores_it()
    {
        using var f = new AnimFixture(0.1f);
        var clip = new AnimationClip("c", 1f, false).Rotate("Upper", (0f, Vec3.Zero));
        clip.AddEvent(0.05f, "Step").AddEvent(0.15f, "Ping", 9);
        var (e, _, _) = f.Figure(OneClip(clip), typeof(EventRecorder));
        f.Host.Frames(3);
        Assert.Equal(new[] { ("Step", 0), ("Ping", 0) }, e.GetComponent<EventRecorder>()!.Calls.Select(c => (c.name, c.arg)));
    }

    [Fact]
    public void A_state_fading_out_still_fires_the_events_it_passes_and_each_fires_once()
    {
        // A 1 s clip with events at 0.9 and at 0.05; at 0.8 it cross-fades for 0.3 s into itself. The old
        // pass reaches 0.9 while fading out; the new pass reaches 0.05. Nothing repeats.
        using var f = new AnimFixture(0.05f);
        var clip = new AnimationClip("c", 1f, false).Rotate("Upper", (0f, Vec3.Zero), (1f, new Vec3(40, 0, 0)));
        clip.AddEvent(0.9f, "Step", 9).AddEvent(0.05f, "Step", 1);
        var g = new AnimGraph();
        var s = g.AddLayer("Base Layer").AddState("Play", clip);
        // The state's transition leads to itself, so for 0.3 s two passes of the same clip run
        // side by side, each with its own time.
        s.AddTransition("Play").AtExitTime(0.8f).Fade(0.3f);
        var (e, _, _) = f.Figure(g, typeof(EventRecorder));
        var rec = e.GetComponent<EventRecorder>()!;
        f.Host.Frames(15); // 0.75 s
        Assert.Equal(new[] { 1 }, rec.Calls.Select(c => c.arg));
        f.Host.Frames(5); // the fade starts at 0.8 s; the old pass passes 0.9 at 0.9 s, the new one 0.05 at 0.85 s
        Assert.Equal(new[] { 1, 1, 9 }, rec.Calls.Select(c => c.arg));
        // This ends at 1.5 s, when the new pass is at about 0.7 s: short of both its exit time of
        // 0.8 and its event at 0.9, so a fourth call could only be a repeat.
        f.Host.Frames(10);
        Assert.Equal(3, rec.Calls.Count);
    }

    /// <summary>
    /// Both events sit at half of their clip, so in the blended pass they fall together. At equal
    /// weights a pass lasts 0.5 * 1 + 0.5 * 2 = 1.5 s; calling per clip would give 4 calls in 3 s
    /// instead of 2.
    /// </summary>
    [Fact]
    public void Clips_blended_in_a_tree_with_the_same_event_at_the_same_moment_call_it_once()
    {
        using var f = new AnimFixture(0.05f);
        var a = new AnimationClip("a", 1f, true).Rotate("Upper", (0f, Vec3.Zero)).AddEvent(0.5f, "Step", 2);
        var b = new AnimationClip("b", 2f, true).Rotate("Upper", (0f, new Vec3(20, 0, 0))).AddEvent(1f, "Step", 2);
        var tree = BlendTree.OneD("t", "Speed").Add(a, 0f).Add(b, 1f);
        var g = new AnimGraph().Float("Speed", 0.5f);
        g.AddLayer("Base Layer").AddState("Move", tree);
        var (e, _, _) = f.Figure(g, typeof(EventRecorder));
        var rec = e.GetComponent<EventRecorder>()!;
        f.Host.Run(3f); // a pass lasts 1.5 s: two passes
        Assert.Equal(2, rec.Calls.Count);
    }

    [Fact]
    public void A_disabled_controller_fires_no_events()
    {
        using var f = new AnimFixture(0.1f);
        var clip = new AnimationClip("c", 1f, true).Rotate("Upper", (0f, Vec3.Zero)).AddEvent(0.5f, "Ping");
        var (e, anim, _) = f.Figure(OneClip(clip), typeof(EventRecorder));
        anim.Enabled = false;
        f.Host.Run(3f);
        Assert.Empty(e.GetComponent<EventRecorder>()!.Calls);
    }

    [Fact]
    public void Sending_events_allocates_nothing_once_the_receivers_are_known()
    {
        using var f = new AnimFixture(0.1f);
        var clip = new AnimationClip("c", 0.2f, true).Rotate("Upper", (0f, Vec3.Zero)).AddEvent(0.1f, "Step", 1);
        var (e, _, _) = f.Figure(OneClip(clip), typeof(EventRecorder), typeof(Bystander));
        var rec = e.GetComponent<EventRecorder>()!;
        // Room made beforehand keeps the growth of the recorder's own list out of the measurement.
        rec.Calls.Capacity = 1000;
        var system = f.Engine.GetSystem<AnimationSystem>();
        // Twenty warm-up passes (2 s, ten events) let first-use work such as finding the receivers
        // happen before the count starts.
        for (int i = 0; i < 20; i++) system.AnimationPass(0.1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) system.AnimationPass(0.1f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Warm-up included, 120 passes of 0.1 s make the 12 s, so the zero below was measured
        // while events were really being sent.
        Assert.Equal(60, rec.Calls.Count); // 12 s of a 0.2 s loop
        Assert.Equal(0, allocated);
    }
}
