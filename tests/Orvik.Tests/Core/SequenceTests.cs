/*
 * Pins down the frame in which each part of a component's sequence runs. The tests start iterators
 * through StartSequence, advance the host by a known number of frames and compare the recorded
 * entries, whose order and frame numbers or times give the schedule. The first part runs inside
 * StartSequence itself, so the frames counted afterwards belong to the later parts.
 */
using System.Collections;

namespace Orvik.Tests.Core;

public class SequenceTests
{
    [Fact]
    public void First_step_runs_inside_the_start_and_later_steps_once_per_frame()
    {
        var host = Host.New();
        var s = new Entity("s").AddComponent<Sequencer>();
        var seq = s.StartSequence(s.Counting(3));
        Assert.Equal(new[] { "step0@0" }, s.Steps);
        host.Frames(3);
        // Three frames cover step 1, step 2 and the last resume, which runs to the end.
        Assert.Equal(new[] { "step0@0", "step1@1", "step2@2", "end" }, s.Steps);
        Assert.False(seq.IsRunning);
    }

    [Fact]
    public void Wait_seconds_resumes_in_the_first_frame_that_reaches_the_time()
    {
        var host = Host.New(0.25f);
        var s = new Entity("s").AddComponent<Sequencer>();
        s.StartSequence(s.Waiting(0.5f));
        // One frame of 0.25 s leaves the wait of 0.5 s unfinished; the second reaches it exactly,
        // and that is enough to resume.
        host.Frames(1);
        Assert.Single(s.Steps);
        host.Frames(1);
        Assert.Equal(new[] { "before@0.00", "after@0.50" }, s.Steps);
    }

    [Fact]
    public void Stop_ends_a_sequence_and_owner_destruction_or_deactivation_ends_it_too()
    {
        var host = Host.New();
        var a = new Entity("a").AddComponent<Sequencer>();
        var b = new Entity("b").AddComponent<Sequencer>();
        var c = new Entity("c").AddComponent<Sequencer>();
        var sa = a.StartSequence(a.Counting(10));
        var sb = b.StartSequence(b.Counting(10));
        var sc = c.StartSequence(c.Counting(10));
        host.Step();
        sa.Stop();
        EngineObject.Destroy(b.Entity);
        c.Entity.SetActive(false);
        host.Frames(3);
        // Step 0 ran in the start and step 1 in the single frame before the stop, so the three
        // later frames must add nothing.
        Assert.Equal(2, a.Steps.Count);
        Assert.False(sa.IsRunning || sb.IsRunning || sc.IsRunning);
        Assert.Equal(2, c.Steps.Count);
    }

    [Fact]
    public void Wait_while_and_nested_sequences()
    {
        var host = Host.New();
        var owner = new Entity("o").AddComponent<Sequencer>();
        bool gate = true;
        var trace = new List<string>();
        IEnumerator Inner()
        {
            trace.Add("inner");
            yield return null;
            trace.Add("inner-done");
        }
        IEnumerator Outer()
        {
            yield return new WaitWhile(() => gate);
            trace.Add("gate-open");
            yield return Inner();
            trace.Add("outer-done");
        }
        owner.StartSequence(Outer());
        host.Frames(3);
        Assert.Empty(trace);
        gate = false;
        host.Step();
        // A single frame sees the gate open, resumes the outer sequence and runs the nested one up
        // to its first yield.
        Assert.Equal(new[] { "gate-open", "inner" }, trace);
        host.Step();
        // The end of the inner sequence resumes the outer one in the same frame.
        Assert.Equal(new[] { "gate-open", "inner", "inner-done", "outer-done" }, trace);
    }

    /// <summary>Starts a counting sequence from its first frame step.</summary>
    sealed class StartsInFrame : Component
    {
        public Sequencer Target = null!;
        bool started;
        public override void FrameUpdate()
        {
            // FrameUpdate runs every frame, so without this flag each frame would start another
            // sequence.
            if (started) return;
            started = true;
            Target.StartSequence(Target.Counting(2));
        }
    }

    [Fact]
    public void A_sequence_started_during_a_frame_waits_for_the_next_frame_after_its_first_step()
    {
        var host = Host.New();
        var s = new Entity("s").AddComponent<Sequencer>();
        new Entity("t").AddComponent<StartsInFrame>().Target = s;
        host.Frames(1);
        Assert.Equal(new[] { "step0@1" }, s.Steps);
        host.Frames(2);
        Assert.Equal(new[] { "step0@1", "step1@2", "end" }, s.Steps);
    }
}
