/*
 * Drives the game with scripted keys, mouse moves and focus changes, then checks the input, hero,
 * panel and mission parts of the dumps. The tests send their script to Run, require exit code 0
 * and compare dumps taken before and after an input, so the order of the dump commands matters.
 * They cover aiming and picking up, turning the view, and what losing the window's focus does in a
 * mission and on the title.
 */
using System.Text.Json;
using static Orvik.Tests.Scenarios.ScenarioHarness;

namespace Orvik.Tests.Scenarios;

/// <summary>Mouse-and-keyboard play through the runner, as a desktop player's hands drive it.</summary>
public class DesktopPlayScenarioTests
{
    static JsonElement Input(JsonElement dump) => dump.GetProperty("input");
    /// <summary>
    /// An empty hand is a JSON null, not an object, and gives null here instead of failing on the
    /// missing name.
    /// </summary>
    static string? Held(JsonElement dump) => dump.GetProperty("hero").GetProperty("held") is { ValueKind: JsonValueKind.Object } h ? h.GetProperty("name").GetString() : null;

    [Fact]
    public void E_takes_the_label_nearest_the_crosshair_and_the_view_turns_to_another()
    {
        var r = Run("""
            start world
            input mouse
            frames 2
            dump
            key E down
            frames 1
            key E up
            frames 30
            dump
            mouse move 300 0 0.5
            wait 1
            dump
            """);
        Assert.Equal(0, r.Code);
        var d = r.Dumps;
        var first = Input(d[0]);
        Assert.Equal("mouse", first.GetProperty("mode").GetString());
        Assert.True(first.GetProperty("captured").GetBoolean());
        Assert.True(first.GetProperty("touchHidden").GetBoolean());
        Assert.True(first.GetProperty("crosshair").GetBoolean());
        // Kept from before the pickup, to be compared with the target after the view has turned.
        // The label only has to start with the weapon's name, while the held item must match it
        // exactly.
        string target = first.GetProperty("target").GetString()!;
        Assert.StartsWith("Golf Club", target); // the one straight ahead of the start, below the crosshair
        Assert.Equal("Golf Club", Held(d[1]));
        Assert.NotEqual(target, Input(d[2]).GetProperty("target").GetString());
    }

    [Fact]
    public void The_runner_switches_the_input_mode_and_its_mouse_turns_the_view_only_in_mouse_play()
    {
        static float Yaw(JsonElement dump) => dump.GetProperty("hero").GetProperty("yaw").GetSingle();
        // The same mouse move is made twice, first in the mode the run starts in and then after
        // "input mouse", so the mode alone explains the different turn.
        var r = Run("""
            start world
            frames 2
            dump
            mouse move 200 0 0.25
            wait 1
            dump
            input mouse
            mouse move 200 0 0.25
            wait 1
            dump
            """);
        Assert.Equal(0, r.Code);
        var d = r.Dumps;
        Assert.Equal("touch", Input(d[0]).GetProperty("mode").GetString());
        Assert.False(Input(d[0]).GetProperty("touchHidden").GetBoolean());
        Assert.Equal(Yaw(d[0]), Yaw(d[1]), 2);
        // Brings the turn into 0 to 360, because % keeps the sign of a negative number. From 350
        // to 40 the difference is -310, and adding 360 gives the true turn of 50.
        float turned = ((Yaw(d[2]) - Yaw(d[1])) % 360f + 360f) % 360f;
        Assert.InRange(turned, 40f, 60f);
    }

    [Fact]
    public void Losing_the_focus_pauses_a_running_mission_and_its_countdown_stands_still_until_the_player_resumes()
    {
        // Dump 0 is taken just after the focus is lost, dump 1 after six more seconds with the
        // focus back, and dump 2 after Escape and two seconds of play.
        var r = Run("""
            start mission 2
            wait 8
            focus lost
            frames 2
            dump
            wait 5
            focus back
            wait 1
            dump
            key Escape down
            frames 1
            key Escape up
            wait 2
            dump
            """);
        Assert.Equal(0, r.Code);
        var d = r.Dumps;
        static string Message(JsonElement dump) => dump.GetProperty("mission").GetProperty("message").GetString()!;
        Assert.True(d[0].GetProperty("panels").GetProperty("settings").GetBoolean());
        Assert.False(Input(d[0]).GetProperty("focused").GetBoolean());
        Assert.Equal(Message(d[0]), Message(d[1]));
        // The script's waits go on while the game is paused, so an exactly equal time shows that
        // the game's own clock stood still.
        Assert.Equal(d[0].GetProperty("time").GetDouble(), d[1].GetProperty("time").GetDouble());
        Assert.True(d[1].GetProperty("panels").GetProperty("settings").GetBoolean(), "coming back does not resume by itself");
        Assert.False(d[2].GetProperty("panels").GetProperty("settings").GetBoolean());
        Assert.NotEqual(Message(d[1]), Message(d[2]));
    }

    [Fact]
    public void Losing_the_focus_on_the_title_only_idles()
    {
        // The counterpart of the test above: with no mission running, losing the focus must not
        // open the settings panel.
        var r = Run("""
            start title
            focus lost
            wait 1
            dump
            """);
        Assert.Equal(0, r.Code);
        Assert.False(r.Dumps[0].GetProperty("panels").GetProperty("settings").GetBoolean());
    }
}
