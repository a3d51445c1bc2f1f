/*
 * Checks the animation controller's state machine: conditions, triggers, exit times, cross-fades,
 * interruption and any-state transitions. Most tests take the two-state graph from ActionGraph and
 * pass a callback that wires its transitions. They then set parameters on the controller, step the
 * host by a fixed frame time and read the state name, normalized time or arm angle. Parameters
 * take effect at the next step, so the order of setting and stepping is part of what is tested.
 */
namespace Orvik.Tests.Animation;

public class StateMachineTests
{
    /// <summary>Idle and Action states; Action holds the arm at 90 degrees and returns at its exit time.</summary>
    static AnimGraph ActionGraph(Action<AnimLayerDefinition, AnimState, AnimState> wire)
    {
        // Declares the parameters for all callers; a test may leave some of them unused.
        var g = new AnimGraph().Trigger("Go").Bool("Flag").Float("Speed");
        var l = g.AddLayer("Base Layer");
        var idle = l.AddState("Idle", AnimFixture.Hold("idle", "Upper", 0f));
        var act = l.AddState("Action", AnimFixture.Hold("act", "Upper", 90f));
        // Both states exist by now, so the callback can link them in either direction. No
        // transition exists until it adds one, so Action goes back to Idle only where a test wires
        // that.
        wire(l, idle, act);
        return g;
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_it_fires_and_only_by_it()
    {
        using var f = new AnimFixture();
        var g = ActionGraph((l, idle, act) =>
        {
            idle.AddTransition("Action").WhenTrigger("Go").Fade(0f);
            // Flag is not raised in this test, so the condition holds and the exit time alone
            // decides when Action ends.
            act.AddTransition("Idle").WhenFalse("Flag").AtExitTime(1f).Fade(0f);
        });
        var (_, anim, _) = f.Figure(g);
        f.Host.Step();
        Assert.Equal("Idle", anim.GetCurrentStateName(0));

        anim.SetTrigger("Go");
        f.Host.Step();
        Assert.Equal("Action", anim.GetCurrentStateName(0));
        Assert.False(anim.IsTriggerSet("Go"));

        // Set while no transition wants it: it waits, and fires once Idle plays again.
        anim.SetTrigger("Go");
        f.Host.Step();
        Assert.Equal("Action", anim.GetCurrentStateName(0));
        Assert.True(anim.IsTriggerSet("Go"));
        // Stops in the frame that returns to Idle. The waiting trigger is looked at again only in
        // the step after it.
        f.Host.RunUntil(() => anim.GetCurrentStateName(0) == "Idle", 2f);
        f.Host.Step();
        Assert.Equal("Action", anim.GetCurrentStateName(0));
        Assert.False(anim.IsTriggerSet("Go"));
    }

    [Fact]
    public void A_transition_with_a_trigger_and_an_unmet_condition_leaves_the_trigger_set()
    {
        using var f = new AnimFixture();
        var g = ActionGraph((l, idle, act) => idle.AddTransition("Action").WhenTrigger("Go").WhenTrue("Flag").Fade(0f));
        var (_, anim, _) = f.Figure(g);
        anim.SetTrigger("Go");
        // Several frames show that the trigger is not used up by repeated checks that fail on
        // Flag.
        f.Host.Frames(3);
        Assert.Equal("Idle", anim.GetCurrentStateName(0));
        Assert.True(anim.IsTriggerSet("Go"));
        anim.SetBool("Flag", true);
        f.Host.Step();
        Assert.Equal("Action", anim.GetCurrentStateName(0));
        Assert.False(anim.IsTriggerSet("Go"));
    }

    /// <summary>
    /// Greater and Less are both strict: a value of 0.5 against a threshold of 0.5 fires neither.
    /// The bool modes are given a threshold of 0, and their value column is turned into a bool.
    /// </summary>
    [Theory]
    [InlineData(AnimConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(AnimConditionMode.Less, 0.5f, 0.5f, false)]
    [InlineData(AnimConditionMode.True, 0f, 1f, true)]
    [InlineData(AnimConditionMode.True, 0f, 0f, false)]
    [InlineData(AnimConditionMode.False, 0f, 0f, true)]
    [InlineData(AnimConditionMode.False, 0f, 1f, false)]
    public void Conditions_on_floats_and_bools(AnimConditionMode mode, float threshold, float value, bool fires)
    {
        using var f = new AnimFixture();
        string p = mode is AnimConditionMode.Greater or AnimConditionMode.Less ? "Speed" : "Flag";
        var g = ActionGraph((l, idle, act) => idle.AddTransition("Action").When(new AnimCondition(p, mode, threshold)).Fade(0f));
        var (_, anim, _) = f.Figure(g);
        if (p == "Speed") anim.SetFloat(p, value); else anim.SetBool(p, value != 0f);
        f.Host.Step();
        Assert.Equal(fires ? "Action" : "Idle", anim.GetCurrentStateName(0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_exit_time_transition_fires_in_the_frame_the_time_is_passed(bool looping)
    {
        // 1 s state, exit at 0.75: at 60 frames per second that is frame 45, not 44.
        using var f = new AnimFixture(1f / 60f);
        var g = new AnimGraph();
        var l = g.AddLayer("Base Layer");
        var a = l.AddState("A", new AnimationClip("a", 1f, looping).Rotate("Upper", (0f, Vec3.Zero)));
        l.AddState("B", AnimFixture.Hold("b", "Upper", 10f));
        // The transition has no condition besides the time, so the frame count alone decides when
        // it fires.
        a.AddTransition("B").AtExitTime(0.75f).Fade(0f);
        var (_, anim, _) = f.Figure(g);
        f.Host.Frames(44);
        Assert.Equal("A", anim.GetCurrentStateName(0));
        f.Host.Step();
        Assert.Equal("B", anim.GetCurrentStateName(0));
    }

    [Fact]
    public void A_looping_state_checks_its_exit_time_once_each_pass()
    {
        // Exit at 0.5 of each pass, but only while the flag is up: raised after the first crossing,
        // the transition waits for the next pass.
        using var f = new AnimFixture(1f / 60f);
        var g = ActionGraph((l, idle, act) => idle.AddTransition("Action").WhenTrue("Flag").AtExitTime(0.5f).Fade(0f));
        var (_, anim, _) = f.Figure(g);
        // Frame 31 is at about 0.517 s, just past the first crossing at 0.5.
        f.Host.Frames(31);
        anim.SetBool("Flag", true);
        // This reaches frame 89, at about 1.483 passes, still short of the second crossing.
        f.Host.Frames(58);
        Assert.Equal("Idle", anim.GetCurrentStateName(0));
        f.Host.Frames(1); // frame 90: 1.5 passes
        Assert.Equal("Action", anim.GetCurrentStateName(0));
    }

    [Fact]
    public void A_cross_fade_blends_the_two_states_by_the_time_faded()
    {
        using var f = new AnimFixture(0.05f);
        var g = ActionGraph((l, idle, act) => idle.AddTransition("Action").WhenTrigger("Go").Fade(0.2f));
        var (_, anim, sk) = f.Figure(g);
        var upper = sk.Bone("Upper")!;
        f.Host.Step();
        anim.SetTrigger("Go");
        f.Host.Step(); // the fade begins: all Idle still
        // During a fade the state being left stays the current one and the target is reported as
        // the next; they change over only when the fade ends.
        Assert.True(anim.IsInTransition(0));
        Assert.Equal("Idle", anim.GetCurrentStateName(0));
        Assert.Equal("Action", anim.GetNextStateName(0));
        Assert.Equal(0f, AnimFixture.AngleX(upper), 2);
        f.Host.Frames(2); // 0.1 of 0.2 s: half-way
        Assert.Equal(45f, AnimFixture.AngleX(upper), 0);
        // These two frames complete the 0.2 s, so the target becomes the current state with its
        // full 90 degrees.
        f.Host.Frames(2);
        Assert.False(anim.IsInTransition(0));
        Assert.Equal("Action", anim.GetCurrentStateName(0));
        Assert.Equal(90f, AnimFixture.AngleX(upper), 1);
    }

    [Fact]
    public void An_interrupted_fade_continues_from_the_pose_it_had_reached()
    {
        using var f = new AnimFixture(0.05f);
        var g = new AnimGraph().Trigger("Go").Trigger("Back");
        var l = g.AddLayer("Base Layer");
        l.AddState("Idle", AnimFixture.Hold("idle", "Upper", 0f));
        l.AddState("Action", AnimFixture.Hold("act", "Upper", 90f));
        l.AddState("Other", AnimFixture.Hold("other", "Upper", -60f));
        l.FindState("Idle")!.AddTransition("Action").WhenTrigger("Go").Fade(0.4f);
        // Starting from any state, this transition can fire while the fade from Idle to Action is
        // still running.
        l.AddAnyStateTransition("Other").WhenTrigger("Back").Fade(0.4f);
        var (_, anim, sk) = f.Figure(g);
        var upper = sk.Bone("Upper")!;
        anim.SetTrigger("Go");
        f.Host.Step();
        f.Host.Frames(4); // 0.2 of 0.4 s: 45 degrees
        float reached = AnimFixture.AngleX(upper);
        Assert.Equal(45f, reached, 0);
        anim.SetTrigger("Back");
        // This frame the old fade still moves on (to 0.25 of 0.4 s, about 56 degrees) and the new fade
        // starts from that pose: no jump back to Idle, none towards Other.
        f.Host.Step();
        float start = AnimFixture.AngleX(upper);
        // 0.25 of 0.4 s is 0.625 of the fade, and 0.625 of 90 degrees is 56.25.
        Assert.InRange(start, 54f, 59f);
        // Then about an eighth of the way from there to -60 each frame (blended on the sphere, so not exactly).
        f.Host.Step();
        // One frame is 0.05 of 0.4 s, an eighth. From about 56 the way to -60 is -116 degrees, so
        // the arm should be near 42, give or take 3.
        Assert.InRange(AnimFixture.AngleX(upper), start + (-60f - start) * 0.125f - 3f, start + (-60f - start) * 0.125f + 3f);
        // With the frame before, this makes eight frames of 0.05 s, the whole new fade.
        f.Host.Frames(7);
        Assert.Equal("Other", anim.GetCurrentStateName(0));
        Assert.Equal(-60f, AnimFixture.AngleX(upper), 1);
    }

    [Fact]
    public void Any_state_transitions_skip_the_state_already_playing_unless_allowed()
    {
        using var f = new AnimFixture(0.05f);
        var g = ActionGraph((l, idle, act) => l.AddAnyStateTransition("Action").WhenTrigger("Go").Fade(0f));
        var (_, anim, _) = f.Figure(g);
        anim.SetTrigger("Go");
        f.Host.Step();
        Assert.Equal("Action", anim.GetCurrentStateName(0));
        f.Host.Frames(4);
        // Taken before the second trigger, to tell a state that plays on from one that starts
        // again.
        float before = anim.GetNormalizedTime(0);
        anim.SetTrigger("Go");
        f.Host.Step();
        // The transition was passed over, so it did not consume the trigger either.
        Assert.True(anim.IsTriggerSet("Go"));
        Assert.True(anim.GetNormalizedTime(0) > before);

        var g2 = ActionGraph((l, idle, act) => l.AddAnyStateTransition("Action").WhenTrigger("Go").Fade(0f).AllowSelf());
        var (_, anim2, _) = f.Figure(g2);
        anim2.SetTrigger("Go");
        f.Host.Frames(5);
        anim2.SetTrigger("Go");
        f.Host.Step();
        Assert.False(anim2.IsTriggerSet("Go"));
        // Entering the same state again starts its time from zero, and in the frame of the switch
        // it has not advanced yet.
        Assert.Equal(0f, anim2.GetNormalizedTime(0), 3);
    }

    [Fact]
    public void A_disabled_controller_freezes_its_pose_and_time_and_resumes_where_it_stopped()
    {
        using var f = new AnimFixture(0.05f);
        var g = new AnimGraph();
        g.AddLayer("Base Layer").AddState("Swing", AnimFixture.Swing("swing", "Upper", 80f, 2f));
        var (_, anim, sk) = f.Figure(g);
        var upper = sk.Bone("Upper")!;
        f.Host.Frames(6);
        var pose = upper.LocalRotation;
        // Six frames of 0.05 s in a 2 s clip give a normalized time of 0.15.
        float t = anim.GetNormalizedTime(0);
        anim.Enabled = false;
        f.Host.Frames(10);
        Assert.Equal(pose, upper.LocalRotation);
        Assert.Equal(t, anim.GetNormalizedTime(0));
        anim.Enabled = true;
        f.Host.Step();
        // One frame adds 0.025. Had time gone on while the controller was disabled, the ten frames
        // would have added another 0.25.
        Assert.Equal(t + 0.05f / 2f, anim.GetNormalizedTime(0), 4);
    }

    [Fact]
    public void A_transition_to_an_unknown_state_is_refused_when_the_graph_is_set()
    {
        using var f = new AnimFixture();
        var g = new AnimGraph();
        // Adding the transition does not look up its target, so the graph can be built with an
        // unknown name.
        g.AddLayer("Base Layer").AddState("Idle", AnimFixture.Hold("idle", "Upper", 0f)).AddTransition("Nowhere").WhenTrigger("Go");
        var e = f.Engine.Build(() => new Entity("x"));
        var anim = e.AddComponent<AnimController>();
        // The names are checked on assignment, so a bad graph fails here and not later in the
        // middle of playing.
        Assert.Throws<InvalidOperationException>(() => anim.Graph = g);
    }
}
