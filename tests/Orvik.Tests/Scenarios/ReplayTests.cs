/*
 * Records a game driven by RecordedPlay, writes the recording as a script and plays that script
 * through the scenario runner, which must arrive at the same state. The usual path is to play,
 * take the live dump, take the replay text and hand both to AssertReplays. The dump and the text
 * are taken with no frame between them, as another frame would make them describe different
 * moments. Other tests cover a game that throws, a recording that outgrew its time, the folded
 * form of the script, and replay lines the parser must refuse.
 */
using Orvik.Headless;
using static Orvik.Tests.Scenarios.ScenarioHarness;

namespace Orvik.Tests.Scenarios;

/// <summary>Replays: what a player did, recorded as the window feeds it, written as a script and played back to the same state.</summary>
public class ReplayTests
{
    /// <summary>The replay runs through and its last dump is the recorded game's own.</summary>
    static void AssertReplays(string script, string live)
    {
        // A replay that is refused or stops early fails here with the runner's own output, before
        // the dumps are compared.
        var r = Run(script);
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        // Only the last line printed is compared, with the log taken out on both sides.
        Assert.Equal(live, RecordedPlay.LastDump(r));
    }

    [Fact]
    public void Free_play_recorded_from_the_title_replays_to_the_same_dump()
    {
        // Uses the default uneven frame times, so the replay has to repeat each frame's own step
        // to end in the same state.
        using var play = new RecordedPlay();
        play.ToFreePlay();
        play.Seconds(3);
        play.Hold(Key.W, 1.5);
        play.Look(6f, -1f, 30);
        // Set by hand rather than with Hold because the inputs overlap: W stays down while A comes
        // and goes and the mouse button is pressed.
        play.Input.SetKey(Key.W, true);
        play.Input.SetKey(Key.A, true);
        play.Seconds(1);
        play.Input.SetKey(Key.A, false);
        play.Input.SetMouse(MouseButton.Left, true);
        play.Seconds(1);
        play.Input.SetMouse(MouseButton.Left, false);
        play.Input.SetKey(Key.W, false);
        play.Seconds(2);
        // Taken before the replay text and with no frame after it, so it shows the state at the
        // recording's last frame.
        string live = play.Dump();
        string script = play.Replay();

        AssertReplays(script, live);
    }

    [Fact]
    public void A_mission_begun_after_free_play_replays_from_its_own_change_to_the_same_dump()
    {
        using var play = new RecordedPlay(seed: 3);
        play.ToFreePlay();
        play.Seconds(3);
        play.Hold(Key.W, 1);
        // A tap shorter than a frame opens the settings; the title button there ends free play.
        play.Input.TapKey(Key.Escape);
        // The tap is still waiting in the input record and goes in with the first of these frames;
        // Frame clears taps once it has run. The time also lets the button appear, since Click
        // throws when no button with that text is on screen.
        play.Seconds(1.2);
        play.Click("Title Screen");
        play.Seconds(2.5);
        play.Click("Start");
        play.Seconds(1.2);
        play.Click("Mission 1");
        play.Seconds(6);
        play.Input.SetKey(Key.E, true);
        play.Frames(2);
        play.Input.SetKey(Key.E, false);
        play.Seconds(1);
        play.Look(-8f, 0f, 40);
        play.Input.SetKey(Key.J, true);
        play.Input.SetKey(Key.W, true);
        play.Seconds(3);
        play.Input.SetKey(Key.J, false);
        play.Input.SetKey(Key.W, false);
        play.Seconds(2);
        string live = play.Dump();
        string script = play.Replay();

        // The leading line break makes sure the change stands at the start of a line of its own.
        Assert.Contains("\nchange mission 1 mask ", script);
        AssertReplays(script, live);
    }

    [Fact]
    public void A_window_whose_builds_hold_frames_back_for_the_other_cores_replays_holding_the_same_frames()
    {
        // Slow other cores: a build that waits for their work holds back seven frames, however soon it was done.
        int asked = 0;
        // With buildsWait off the recorder watches the builds and puts this question to decide, so
        // the test, not the speed of the machine, settles when a build goes on.
        using var play = new RecordedPlay(seed: 5, buildsWait: false, decide: task =>
        {
            // Answers no to questions 1 to 7 and yes to the 8th, then begins again: 9 to 15 no, 16
            // yes.
            if (++asked % 8 != 0) return false;
            // The work must really be done before the answer is yes, so the eighth question blocks
            // until it is.
            task.Wait();
            return true;
        });
        play.ToFreePlay();
        play.Seconds(5);
        play.Hold(Key.W, 1);
        string live = play.Dump();
        string script = play.Replay();

        // Fewer than eight questions would mean that no build was ever held for its full seven
        // frames, and the test would prove little.
        Assert.True(asked >= 8, $"the world's build waited {asked} times");
        Assert.Contains("\nbuilds hold\n", script);
        Assert.Contains("\nbackground busy\n", script);
        AssertReplays(script, live);
    }

    /// <summary>A fault of the game's own making: F8 makes the frame throw.</summary>
    sealed class Fault : Component
    {
        public override void FrameUpdate()
        {
            if ((OwnerEngine ?? Engine.Current)!.GetSystem<InputState>().WasPressed(Key.F8)) throw new InvalidOperationException("a fault on purpose");
        }
    }

    [Fact]
    public void The_replay_a_failed_run_leaves_ends_in_the_same_failure_in_the_same_frame()
    {
        // Given to the recorded game and to the replay alike, because the script carries the input
        // only and not the component that throws.
        static void AddFault(Engine _) => new Entity("Fault").AddComponent<Fault>();
        using var play = new RecordedPlay(afterBoot: AddFault);
        play.ToFreePlay();
        play.Seconds(3);
        play.Hold(Key.D, 1);
        play.Input.TapKey(Key.F8);
        // Exactly one frame runs inside the check, the one that carries the tap. The recorder was
        // given the input before the tick, so the frame is in the recording although the code
        // after the tick is not reached.
        var thrown = Assert.Throws<InvalidOperationException>(play.Frame);
        // Read after the throw, this is the number of the failing frame, which the replay's error
        // must repeat.
        long failedIn = play.Engine.Time.FrameCount;
        // What a crash report writes: the recording's last frame is the one the game failed in.
        string script = play.Replay();

        Assert.Contains("\nkey F8 tap\n", script);
        var r = Run(script, new ScenarioOptions { AfterBoot = AddFault });
        Assert.Equal(ScenarioRunner.ExitGameFault, r.Code);
        Assert.Contains(thrown.Message, r.Stderr);
        Assert.Contains($"(frame {failedIn})", r.Stderr);
    }

    /// <summary>
    /// The same frames spelled out one by one: every frame with its own time step and every held key stated
    /// again before it, no <c>frames N</c> above one and no <c>steps</c>.
    /// </summary>
    static string Unfolded(string script)
    {
        // Sorted, so the held keys are written in the same order before each frame.
        var held = new SortedSet<string>();
        var b = new System.Text.StringBuilder();
        float dt = 1f / 60f;
        // Writes one frame in full. With W held and a step of 0.02 that is three lines: key W
        // down, dt 0.02, frames 1.
        void Frame(float step)
        {
            foreach (var k in held) b.Append("key ").Append(k).Append(" down\n");
            b.Append("dt ").Append(ReplayLines.F(step)).Append("\nframes 1\n");
        }
        bool started = false;
        foreach (var line in script.Split('\n'))
        {
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The line itself is dropped and its frames written instead, so frames 3 becomes three
            // single frames with the step in force.
            if (started && words is ["frames", var n]) { for (int i = 0; i < int.Parse(n); i++) Frame(dt); continue; }
            // (A 'steps' line leaves the step in force as it was: the spelled-out frames say it again.)
            if (started && words is ["steps", ..])
            {
                foreach (var w in words[1..]) Frame(float.Parse(w, System.Globalization.CultureInfo.InvariantCulture));
                b.Append("dt ").Append(ReplayLines.F(dt)).Append('\n');
                continue;
            }
            // The step is only remembered here, because Frame writes it before each frame.
            if (started && words is ["dt", var step]) { dt = float.Parse(step, System.Globalization.CultureInfo.InvariantCulture); continue; }
            // Key lines are noted and also copied as they stand further down; a tap is copied but
            // not noted, since nothing stays held after it.
            if (words is ["key", var key, "down"]) held.Add(key);
            if (words is ["key", var up, "up"]) held.Remove(up);
            // Set after the checks above, so all that comes before the change, and the change
            // itself, is copied unaltered.
            if (words is ["change", ..]) started = true;
            b.Append(line).Append('\n');
        }
        return b.ToString();
    }

    [Fact]
    public void A_replay_folds_idle_frames_and_held_keys_and_replays_like_its_frames_spelled_out()
    {
        // Even frame times are what lets many frames fold into one frames line; each change of
        // step would need to be written out.
        using var play = new RecordedPlay(seed: 11, frameTimes: RecordedPlay.Steady);
        play.ToFreePlay();
        play.Seconds(4);
        play.Hold(Key.W, 2);
        play.Look(4f, 0f, 12);
        play.Seconds(1);
        string live = play.Dump();
        string folded = play.Replay();
        string unfolded = Unfolded(folded);

        var lines = folded.Split('\n');
        // Two seconds of W held are one line down and one line up; the idle frames are few lines.
        Assert.Single(lines, l => l == "key W down");
        Assert.Single(lines, l => l == "key W up");
        // The slice skips the seven characters of the word frames and its blank.
        Assert.Contains(lines, l => l.StartsWith("frames ", StringComparison.Ordinal) && int.Parse(l[7..]) > 1);
        // Counts from the change on, so that the head, which is the same in both scripts, does not
        // blur the ratio.
        static int FrameLines(string script) => script.Split('\n').SkipWhile(l => !l.StartsWith("change ", StringComparison.Ordinal)).Count();
        Assert.True(FrameLines(unfolded) > 10 * FrameLines(folded), $"{FrameLines(folded)} lines of frames folded, {FrameLines(unfolded)} spelled out");
        var a = Run(folded);
        var b = Run(unfolded);
        Assert.True(a.Code == ScenarioRunner.ExitOk, a.ToString());
        Assert.True(b.Code == ScenarioRunner.ExitOk, b.ToString());
        Assert.Equal(live, RecordedPlay.LastDump(a));
        // The first comparison ties the folded script to the live game, this one ties the
        // spelled-out script to the folded one.
        Assert.Equal(RecordedPlay.LastDump(a), RecordedPlay.LastDump(b));
    }

    [Fact]
    public void Before_any_change_of_scene_nothing_is_recorded_and_a_scene_longer_than_the_time_kept_says_its_start_is_lost()
    {
        // Keeps 4 seconds in small blocks, while free play below runs for more than 11, so the
        // oldest frames have to go.
        using var play = new RecordedPlay(keepSeconds: 4, blockBytes: 2048);
        // Asks the recorder directly because Replay throws when there is no text.
        Assert.Null(play.Recorder.Text(new ReplayRecorder.Header("Orvik test", DateTime.UnixEpoch)));
        play.ToFreePlay();
        play.Seconds(3);
        play.Input.SetKey(Key.W, true);
        play.Seconds(8);
        string script = play.Replay();

        Assert.True(play.Recorder.Frames.LostStart);
        Assert.Contains("its start is lost", script);
        // What is kept still plays (from a fresh change of scene): readable, not exact.
        var r = Run(script);
        // Only the exit code is checked: with its start gone the scene cannot be expected to reach
        // the live state.
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
    }

    const string Prelude = "replay 1\nseed 1\nscreen 1280 720\nclock frame 2 steps 1 now 0.03 unscaled 0.03 delta 0.016666668 unscaled-delta 0.016666668 scale 1 blend 0.5 carry 0.01\nrandom 1F\n";

    [Theory]
    [InlineData("key W tap\n", "belongs to recorded replays")]
    [InlineData("start world\nmouse at 10 10\n", "belongs to recorded replays")]
    [InlineData("replay 2\n", "plays replays of format 1")]
    [InlineData(Prelude + "key W down\n", "a replay needs the 'change' it starts at")]
    [InlineData(Prelude + "frames 1\nchange world mask 1\n", "runs before the replay's 'change'")]
    [InlineData(Prelude + "wait 1\nchange world mask 1\n", "runs before the replay's 'change'")]
    [InlineData(Prelude + "change world mask 1\nchange title mask 1\n", "its second 'change'")]
    [InlineData(Prelude + "change world mask 1\nseed 4\n", "comes before its 'change'")]
    [InlineData(Prelude + "change world mask 1\ntap-label Nail Bat\n", "puts a finger down beside the recorded devices")]
    [InlineData(Prelude + "change world mask 1\nreplay 1\n", "the first line of a replay")]
    [InlineData(Prelude + "pref Desktop {unquoted}\nchange world mask 1\n", "as a quoted JSON string")]
    [InlineData("replay 1\nclock frame 2 now 1\nchange world mask 1\n", "expected 'steps' in 'clock'")]
    [InlineData(Prelude + "change world mask 1\nsteps 0.016 -1\n", "expected time steps from 0 to 1 seconds")]
    [InlineData(Prelude + "change world mask 1\ngamepad Nowhere down\n", "expected on, off, left-stick")]
    [InlineData(Prelude + "change world mask 1\ntouch 0 5 5\n", "0 is the mouse")]
    [InlineData(Prelude + "change sea mask 1\n", "expected world, title or mission N after 'change'")]
    [InlineData(Prelude + "random 0\nchange world mask 1\n", "not 0")]
    public void Malformed_replay_lines_stop_the_run_before_anything_plays(string script, string message)
    {
        var r = Run(script);
        Assert.Equal(ScenarioRunner.ExitScript, r.Code);
        Assert.Contains(message, r.Stderr);
        Assert.Equal("", r.Stdout);
    }
}
