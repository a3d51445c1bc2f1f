using Orvik.Headless;
using static Orvik.Tests.Scenarios.ScenarioHarness;

namespace Orvik.Tests.Scenarios;

/// <summary>Replays: what a player did, recorded as the window feeds it, written as a script and played back to the same state.</summary>
public class ReplayTests
{
    [Fact]
    public void Free_play_recorded_from_the_title_replays_to_the_same_dump()
    {
        using var play = new RecordedPlay();
        play.Seconds(1.5);
        play.Click("Start");
        play.Seconds(1.2);
        play.Click("Free Play");
        play.Seconds(3);
        play.Hold(Key.W, 1.5);
        play.Look(6f, -1f, 30);
        play.Input.SetKey(Key.W, true);
        play.Input.SetKey(Key.A, true);
        play.Seconds(1);
        play.Input.SetKey(Key.A, false);
        play.Input.SetMouse(MouseButton.Left, true);
        play.Seconds(1);
        play.Input.SetMouse(MouseButton.Left, false);
        play.Input.SetKey(Key.W, false);
        play.Seconds(2);
        string live = play.Dump();
        string script = play.Replay();

        var r = Run(script);
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        Assert.Equal(live, RecordedPlay.LastDump(r));
    }

    [Fact]
    public void A_mission_begun_after_free_play_replays_from_its_own_change_to_the_same_dump()
    {
        using var play = new RecordedPlay(seed: 3);
        play.Seconds(1.5);
        play.Click("Start");
        play.Seconds(1.2);
        play.Click("Free Play");
        play.Seconds(3);
        play.Hold(Key.W, 1);
        // A tap shorter than a frame opens the settings; the title button there ends free play.
        play.Input.TapKey(Key.Escape);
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

        Assert.Contains("\nchange mission 1 mask ", script);
        var r = Run(script);
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        Assert.Equal(live, RecordedPlay.LastDump(r));
    }
}
