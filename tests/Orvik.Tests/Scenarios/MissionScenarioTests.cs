/*
 * Drives the game through the headless runner's scripts and checks the JSON dumps that come back.
 * A test gets its run from a named script file, from an inline script or from the shared
 * play-through of a mission, then reads scenes, panels, save record and HUD text out of the
 * snapshots. Inline and file runs are read by index, so `d[1]` is the second `dump` the script
 * reached, and adding a `dump` to a script shifts the indices. The play-through is read by named
 * moments instead.
 */
using System.Text.Json;
using Orvik.Game.Enemies;
using Orvik.Game.Hero;
using Orvik.Headless;

namespace Orvik.Tests.Scenarios;

/// <summary>The title, a mission and its results as a player goes through them, in the runner's scripts.</summary>
public sealed class MissionScenarioTests
{
    /// <summary>
    /// For scripts that must succeed: another exit code fails the test here, with the run's own
    /// text as the message. A test that expects a failing code calls the harness directly.
    /// </summary>
    static JsonElement[] Run(string name, ScenarioOptions? options = null)
    {
        var r = ScenarioHarness.RunFile(name, options);
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        return r.Dumps;
    }

    /// <summary>
    /// Keeps the list's order, so mission n sits at index n - 1: `list[3]` is Mission 4.
    /// </summary>
    static (bool playable, string text)[] List(JsonElement d)
        => d.GetProperty("missionList").EnumerateArray().Select(e => (e.GetProperty("playable").GetBoolean(), e.GetProperty("text").GetString()!)).ToArray();

    /// <summary>
    /// `GetProperty` throws on an unknown name, so a misspelt panel fails the test instead of
    /// reading as closed.
    /// </summary>
    static bool Panel(JsonElement d, string name) => d.GetProperty("panels").GetProperty(name).GetBoolean();

    [Fact]
    public void A_returning_player_plays_mission_3_from_the_title_clears_it_and_goes_back()
    {
        var r = MissionPlayScenarioTests.Clear(3);

        var title = r.Moment("title");
        var list = List(title);
        Assert.Equal(11, list.Length);
        // With 2 as the cleared record, missions 1 to 3 are open (the record plus one) and 4 to 10
        // are locked. The eleventh entry is open whatever the record, and is no mission: `start
        // mission 11` finds none.
        Assert.Equal(new[] { true, true, true, false, false, false, false, false, false, false, true }, list.Select(e => e.playable));
        Assert.Equal("Mission 4 : ?", list[3].text);
        Assert.False(Panel(title, "missionSelect"));
        Assert.Equal(2, title.GetProperty("save").GetProperty("CleardMission").GetInt32());
        Assert.True(Panel(r.Moment("list"), "missionSelect"));

        var change = r.Moment("loading").GetProperty("sceneChange");
        Assert.True(change.GetProperty("changing").GetBoolean());
        Assert.StartsWith("Loading ", change.GetProperty("text").GetString());

        var intro = r.Moment("intro");
        var mission = intro.GetProperty("mission");
        Assert.Equal((3, true, false), (mission.GetProperty("id").GetInt32(), mission.GetProperty("initialized").GetBoolean(), mission.GetProperty("done").GetBoolean()));
        Assert.True(Panel(intro, "intro"));
        var typed = intro.GetProperty("panels").GetProperty("introText").GetString()!;
        Assert.StartsWith("Mission 3", typed);
        // The prefix check would also pass on the finished sentence; the shorter length proves the
        // text is still being typed.
        Assert.True(typed.Length < "Mission 3 : Take down 10 zombies within 100 seconds!".Length, typed);
        var done = r.Moment("typed");
        Assert.Equal("Mission 3 : Take down 10 zombies within 100 seconds!", done.GetProperty("panels").GetProperty("introText").GetString());
        // The two HUD lines must differ, which shows the clock running between the moments, while
        // the later one still asks for all 10 zombies.
        string hud3 = mission.GetProperty("message").GetString()!, hud4 = done.GetProperty("mission").GetProperty("message").GetString()!;
        Assert.Matches(@"^Time left:\d+\.\ds \| To clear:10 more$", hud4);
        Assert.NotEqual(hud3, hud4);

        var clear = r.Moment("result");
        Assert.Equal("clear", clear.GetProperty("mission").GetProperty("result").GetString());
        Assert.True(Panel(clear, "clear"));
        Assert.True(clear.GetProperty("deadCounts").GetProperty("Zombie").GetInt32() >= 10);
        Assert.Equal(3, clear.GetProperty("save").GetProperty("CleardMission").GetInt32()); // stored at once

        var after = r.Moment("after");
        // The exact list also proves that the mission's own scene has been unloaded.
        Assert.Equal(new[] { "Startup", "TitleScene" }, after.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));
        var rebuilt = List(after);
        Assert.True(rebuilt[2].playable);
        Assert.True(rebuilt[3].playable); // open by the record now
        Assert.StartsWith("Mission 4 : Outrun", rebuilt[3].text);
        // The record went from 2 to 3, so just one more mission opens: index 3 does, index 4 stays
        // locked.
        Assert.False(rebuilt[4].playable);
    }

    [Fact]
    public void A_locked_entry_of_the_title_list_starts_nothing()
    {
        var r = ScenarioHarness.Run("""
            save cleared 2
            start title
            tap-ui Start
            wait 1.2
            tap-ui Mission 4
            frames 20
            dump
            """);
        // A tap that finds no button ends with another exit code, so success here means the locked
        // entry was found and tapped, and still did nothing.
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var d = r.Dumps[0];
        Assert.False(d.GetProperty("sceneChange").GetProperty("changing").GetBoolean());
        Assert.Equal(new[] { "Startup", "TitleScene" }, d.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));
        Assert.True(Panel(d, "missionSelect"));
    }

    [Fact]
    public void A_failure_by_time_shows_the_failure_panel_and_retry_loads_the_mission_afresh()
    {
        // The three dumps are the mission under way, the failure, and the mission after retry.
        var d = Run("mission-3-failure");
        Assert.Null(d[0].GetProperty("mission").GetProperty("result").GetString());
        Assert.Equal("failure", d[1].GetProperty("mission").GetProperty("result").GetString());
        Assert.True(Panel(d[1], "failure"));
        Assert.StartsWith("Time left:0.0s", d[1].GetProperty("mission").GetProperty("message").GetString());
        Assert.Equal(2, d[1].GetProperty("save").GetProperty("CleardMission").GetInt32());
        // Behind the panel no blow hurts him; the mission loaded afresh hurts him again.
        Assert.Equal((false, true, false), (d[0].GetProperty("hero").GetProperty("safe").GetBoolean(),
            d[1].GetProperty("hero").GetProperty("safe").GetBoolean(), d[2].GetProperty("hero").GetProperty("safe").GetBoolean()));
        var again = d[2].GetProperty("mission");
        Assert.Equal((3, false), (again.GetProperty("id").GetInt32(), again.GetProperty("done").GetBoolean()));
        Assert.False(Panel(d[2], "failure"));
        // The limit is 100 seconds, so a fresh clock soon reads 99 or a little less; one carried
        // over from the failure would read 0.0.
        Assert.StartsWith("Time left:9", again.GetProperty("message").GetString());
    }

    /// <summary>
    /// One script lacks a mission and the other a button; both must give the same exit code, with
    /// the missing target named on standard error.
    /// </summary>
    [Theory]
    [InlineData("start mission 11", "no mission 11")]
    [InlineData("start title\ntap-ui Nowhere", "no button or switch showing 'Nowhere'")]
    public void Missing_targets_end_with_exit_code_3(string script, string message)
    {
        var r = ScenarioHarness.Run(script);
        Assert.Equal(ScenarioRunner.ExitNoTarget, r.Code);
        Assert.Contains(message, r.Stderr);
    }

    [Fact]
    public void Free_play_and_the_settings_panel_by_their_buttons()
    {
        // Shadows is tapped after the first dump, so its saved value is read from the second,
        // while the look settings are read from the first, with the panel still open.
        var r = ScenarioHarness.Run("""
            start title
            tap-ui Start
            wait 1.2
            tap-ui Free Play
            wait 3
            tap-ui Settings
            wait 1.2
            tap-ui Look Sensitivity >
            tap-ui Invert Look
            dump
            tap-ui Shadows
            tap-ui Close
            wait 1.2
            dump
            """);
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var d = r.Dumps;
        Assert.Contains("WorldScene", d[0].GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));
        // In free play the `mission` property is present but null; were it absent, `GetProperty`
        // would throw.
        Assert.Equal(JsonValueKind.Null, d[0].GetProperty("mission").ValueKind);
        Assert.True(Panel(d[0], "settings"));
        Assert.False(Panel(d[1], "settings"));
        Assert.True(d[1].GetProperty("save").GetProperty("Shadow").GetBoolean());
        var look = d[0].GetProperty("look");
        Assert.Equal((1.25, true), (look.GetProperty("sensitivity").GetDouble(), look.GetProperty("invertY").GetBoolean()));
        Assert.False(Panel(d[0], "controlsHidden"));
    }

    [Fact]
    public void The_free_play_death_panel_puts_the_controls_away()
    {
        // The first dump shows that Attack was laid out beforehand, so the empty layout in the
        // second comes from the death panel and not from a layout that was empty all along.
        var r = ScenarioHarness.Run("""
            start world
            wait 0.5
            dump
            place hero 250 -30 250
            wait 2.5
            dump
            """);
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var d = r.Dumps;
        Assert.Contains("Attack", d[0].GetProperty("layout").EnumerateArray().Select(e => e.GetString()));
        Assert.True(Panel(d[1], "freePlay") && Panel(d[1], "controlsHidden"));
        Assert.Empty(d[1].GetProperty("layout").EnumerateArray());
    }
}
