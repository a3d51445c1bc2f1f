using System.Text.Json;
using Orvik.Game.Arms;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Headless;

namespace Orvik.Tests.Scenarios;

/// <summary>
/// Every mission played from the title to its clear panel and back by the reference player, with what a
/// player's hands do and nothing else (the move pad and the view, the buttons, taps on labels and on the
/// interface, turning to a creature or a point, walking and steering to a point): the intro, the head-up line,
/// the clear stored at once and the next entry of the title's list open.
/// </summary>
public sealed class MissionPlayScenarioTests
{
    /// <summary>
    /// A reference play that clears the mission: seed 1, else 2, else 3 (where creatures come from, and so how
    /// a play goes, changes with the seed; the benchmark plays ten of each).
    /// </summary>
    internal static PlayResult Clear(int mission)
    {
        var tried = new List<string>();
        for (int seed = 1; seed <= 3; seed++)
        {
            var r = ReferencePlayer.Play(mission, new ScenarioOptions { Seed = seed });
            Assert.True(r.Code == ScenarioRunner.ExitOk, $"seed {seed}: exit {r.Code}: {r.Error}\n{string.Join("\n", r.Notes)}");
            if (r.Cleared) return r;
            tried.Add($"seed {seed}: {r.Result ?? "no result"}: {string.Join(" / ", r.Notes.TakeLast(6))}");
        }
        Assert.Fail($"mission {mission} was not cleared with seeds 1 to 3:\n{string.Join("\n", tried)}");
        return null!;
    }

    internal static JsonElement M(JsonElement d) => d.GetProperty("mission");
    internal static string Msg(JsonElement d) => M(d).GetProperty("message").GetString()!;
    internal static string? Result(JsonElement d) => M(d).GetProperty("result").GetString();
    internal static bool Panel(JsonElement d, string name) => d.GetProperty("panels").GetProperty(name).GetBoolean();

    internal static JsonElement[] Run(string name, Action<Engine>? boot = null)
    {
        var r = ScenarioHarness.Run(ScenarioHarness.Script(name), new ScenarioOptions { AfterBoot = boot });
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        return r.Dumps;
    }

    internal static int Dead(JsonElement d, string species)
        => d.GetProperty("deadCounts").TryGetProperty(species, out var n) ? n.GetInt32() : 0;

    internal static JsonElement Hero(JsonElement d) => d.GetProperty("hero");

    /// <summary>The intro typing as the mission starts, then typed out with the head-up line running.</summary>
    internal static void Opening(JsonElement intro, JsonElement typed, int number, string hud)
    {
        Assert.Equal(number, M(intro).GetProperty("id").GetInt32());
        Assert.True(Panel(intro, "intro"));
        string typing = intro.GetProperty("panels").GetProperty("introText").GetString()!;
        string full = "Mission " + number + " : " + MissionSetting.MissionInfos[number].Text;
        Assert.StartsWith("Mission " + number, typing);
        Assert.True(typing.Length < full.Length, typing);
        Assert.Equal(full, typed.GetProperty("panels").GetProperty("introText").GetString());
        Assert.Matches(hud, Msg(typed));
        Assert.Null(Result(typed));
    }

    /// <summary>A clear: the panel, the record raised to the mission at once, and back at the title the next entry open.</summary>
    internal static void Cleared(JsonElement clear, JsonElement title, int number)
    {
        Assert.Equal("clear", Result(clear));
        Assert.True(Panel(clear, "clear"));
        Assert.Equal(number, clear.GetProperty("save").GetProperty("CleardMission").GetInt32());
        var list = title.GetProperty("missionList").EnumerateArray().Select(e => e.GetProperty("playable").GetBoolean()).ToArray();
        Assert.Equal(11, list.Length);
        for (int k = 1; k <= 10; k++) Assert.Equal(k <= number + 1, list[k - 1]);
    }

    internal const string TimeHud = @"^Time left:\d+\.\ds$", CountHud = @"^Time left:\d+\.\ds \| To clear:{0} more$";

    /// <summary>The head-up line each mission opens with.</summary>
    static string Hud(int number) => number switch
    {
        1 or 2 or 4 => TimeHud,
        3 => string.Format(CountHud, 10),
        5 => string.Format(CountHud, 20),
        6 => string.Format(CountHud, 15),
        7 => string.Format(CountHud, 5),
        8 => string.Format(CountHud, 18),
        9 => string.Format(CountHud, 3),
        _ => @"^Distance:\d+\nDinosaur 100%$",
    };

    [Theory]
    [MemberData(nameof(ScenarioHarness.EveryMission), MemberType = typeof(ScenarioHarness))]
    public void A_mission_is_cleared_from_the_title_with_a_players_inputs_alone(int number)
    {
        var r = Clear(number);
        // Nothing but what a player's hands do: no line puts the hero somewhere, makes a creature or a thing,
        // changes the spawner or opens a scene but the title.
        int n = 0;
        foreach (var line in r.Lines)
            Assert.True(ReferencePlayer.PlayerLine(ScriptParser.ParseLine(++n, line)), $"line {n}: '{line}' is not a player's");

        var title = r.Moment("title");
        Assert.All(title.GetProperty("missionList").EnumerateArray().Take(10),
            (e, i) => Assert.Equal(i + 1 <= number, e.GetProperty("playable").GetBoolean()));
        // A mission cleared before its intro is typed out (the gorillas on the rocks can fall in two seconds)
        // has no moment with it typed; the head-up line ran all the same.
        if (r.HasMoment("typed")) Opening(r.Moment("intro"), r.Moment("typed"), number, Hud(number));
        else Assert.True(r.Seconds < 4, $"the intro takes about three seconds to type; the play ended after {r.Seconds:F1} s without it typed out");
        var clear = r.Moment("result");
        Cleared(clear, r.Moment("after"), number);
        Assert.False(Hero(clear).GetProperty("dead").GetBoolean());

        // What cleared it, as the mission counts it.
        switch (number)
        {
            case 1:
                Assert.Equal(1, Dead(clear, "GorillaScooter"));
                Assert.Equal("Scooter", Hero(clear).GetProperty("vehicle").GetString());
                break;
            case 2 or 4:
                // Seated on the scooter the whole way, the countdown run out.
                Assert.Equal("Scooter", Hero(clear).GetProperty("vehicle").GetString());
                Assert.StartsWith("Time left:0.0s", Msg(clear));
                Assert.DoesNotContain(r.Lines, l => l.StartsWith("key F", StringComparison.Ordinal) || l.Contains("GetOff", StringComparison.Ordinal));
                break;
            case 3 or 6:
                Assert.True(Dead(clear, "Zombie") >= (number == 3 ? 10 : 15));
                Assert.Null(Hero(clear).GetProperty("vehicle").GetString());
                break;
            case 5:
                Assert.True(Dead(clear, "Zombie") >= 20);
                Assert.Equal("Truck", Hero(clear).GetProperty("vehicle").GetString());
                break;
            case 7:
                Assert.Equal("Truck", Hero(clear).GetProperty("vehicle").GetString());
                Assert.Matches(string.Format(CountHud, 0), Msg(clear));
                break;
            case 8:
                Assert.True(Dead(clear, "Zombie") >= 18);
                Assert.True(Hero(clear).GetProperty("pos")[1].GetSingle() > 7f, "on the lookout's deck");
                break;
            case 9:
                Assert.Equal(3, Dead(clear, "GorillaOnWall"));
                break;
            case 10:
                Assert.Equal(1, Dead(clear, "Trex"));
                Assert.Equal("Special Sniper Rifle", Hero(clear).GetProperty("held").GetProperty("name").GetString());
                Assert.Matches(@"^Distance:1[3-9]\nDinosaur 0%$", Msg(clear)); // up on the deck, out of its reach
                break;
        }
    }

    /// <summary>
    /// The lines of a reference play are a script: played by the runner with the same seed they give the same
    /// dumps, moment by moment, to the clear panel and back at the title. What cleared the mission was those
    /// inputs, and the game's run is the same from one run of the program to the next.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    public void A_reference_plays_lines_replayed_as_a_script_give_the_same_game(int number)
    {
        var r = Clear(number);
        var replay = ScenarioHarness.Run(string.Join("\n", r.Lines), new ScenarioOptions { Seed = r.Seed });
        Assert.True(replay.Code == ScenarioRunner.ExitOk, replay.ToString());
        var lines = replay.Lines;
        Assert.Equal(r.Moments.Count, lines.Length);
        for (int i = 0; i < lines.Length; i++)
            Assert.True(r.Moments[i].Dump.GetRawText() == lines[i], $"moment '{r.Moments[i].Name}' differs in the replay");
    }
}

/// <summary>The dinosaur's mission and the failures, apart so that they run beside the clears.</summary>
public sealed class MissionEndScenarioTests
{
    static JsonElement[] Run(string name, Action<Engine>? boot = null) => MissionPlayScenarioTests.Run(name, boot);
    static string Msg(JsonElement d) => MissionPlayScenarioTests.Msg(d);
    static string? Result(JsonElement d) => MissionPlayScenarioTests.Result(d);
    static bool Panel(JsonElement d, string n) => MissionPlayScenarioTests.Panel(d, n);
    static int Dead(JsonElement d, string s) => MissionPlayScenarioTests.Dead(d, s);
    static JsonElement Hero(JsonElement d) => MissionPlayScenarioTests.Hero(d);

    /// <summary>On an escape's scooter the keys and buttons for getting off and stopping do nothing: he rides on.</summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void An_escape_keeps_the_hero_on_the_scooter_whatever_keys_he_presses(int number)
    {
        var r = ScenarioHarness.Run($"""
            save cleared {number - 1}
            start mission {number}
            wait 1
            key F down
            key X down
            frames 2
            key F up
            key X up
            press Accel
            wait 3
            dump
            """);
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var d = r.Dumps[0];
        Assert.Equal("Scooter", Hero(d).GetProperty("vehicle").GetString());
        var ridden = d.GetProperty("vehicles").EnumerateArray().Single(v => v.GetProperty("ridden").GetBoolean());
        Assert.True(ridden.GetProperty("speed").GetSingle() > 3f, "still driving");
        Assert.Null(Result(d));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void An_escape_fails_when_the_chasers_kill_the_hero(int number)
    {
        var d = Run("mission-" + number + "-failure");
        Assert.Equal("failure", Result(d[0]));
        Assert.True(Panel(d[0], "failure"));
        Assert.True(Hero(d[0]).GetProperty("dead").GetBoolean());
        Assert.Equal(number - 1, d[0].GetProperty("save").GetProperty("CleardMission").GetInt32());
    }

    /// <summary>Left alone from the title, the countdown runs out: the failure panel, then "Retry" or "Title Screen".</summary>
    [Theory]
    [InlineData(1, 120, "", true)]
    [InlineData(5, 60, " | To clear:20 more", false)]
    [InlineData(7, 120, " | To clear:5 more", true)]
    [InlineData(8, 60, " | To clear:18 more", false)]
    public void A_mission_fails_when_its_countdown_runs_out_and_retry_or_the_title_follow(int number, int seconds, string count, bool retry)
    {
        var d = Run("mission-" + number + "-failure");
        var running = d[0];
        Assert.Equal(number, running.GetProperty("mission").GetProperty("id").GetInt32());
        Assert.Null(Result(running));
        Assert.Matches(@"^Time left:\d+\.\ds" + System.Text.RegularExpressions.Regex.Escape(count) + "$", Msg(running));

        var failed = d[1];
        Assert.Equal("failure", Result(failed));
        Assert.True(Panel(failed, "failure"));
        Assert.False(Panel(failed, "clear"));
        Assert.Equal("Time left:0.0s" + count, Msg(failed));
        Assert.False(Hero(failed).GetProperty("dead").GetBoolean()); // the time, not a death
        Assert.Equal(number - 1, failed.GetProperty("save").GetProperty("CleardMission").GetInt32());

        var after = d[2];
        if (retry)
        {
            Assert.Equal(number, after.GetProperty("mission").GetProperty("id").GetInt32());
            Assert.Null(Result(after));
            Assert.False(Panel(after, "failure"));
            var left = float.Parse(System.Text.RegularExpressions.Regex.Match(Msg(after), @"^Time left:(\d+\.\d)s").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(left, seconds - 4f, seconds); // counting down afresh from its full time
        }
        else
        {
            Assert.Equal(JsonValueKind.Null, after.GetProperty("mission").ValueKind);
            var list = after.GetProperty("missionList").EnumerateArray().Select(e => e.GetProperty("playable").GetBoolean()).ToArray();
            for (int k = 1; k <= 10; k++) Assert.Equal(k <= number, list[k - 1]);
        }
        Assert.Equal(number - 1, after.GetProperty("save").GetProperty("CleardMission").GetInt32());
    }

    [Fact]
    public void Mission_9_fails_when_its_20_seconds_run_out()
    {
        var d = Run("mission-9-failure");
        Assert.Equal("failure", Result(d[0]));
        Assert.True(Panel(d[0], "failure"));
        Assert.StartsWith("Time left:0.0s", Msg(d[0]));
    }

    [Fact]
    public void Mission_10_fails_when_the_dinosaur_reaches_the_hero_and_flings_him_up()
    {
        var d = Run("mission-10-failure");
        Assert.Null(Result(d[0]));
        Assert.Equal("failure", Result(d[1]));
        Assert.True(Panel(d[1], "failure"));
        Assert.True(Hero(d[1]).GetProperty("dead").GetBoolean());
        Assert.Matches(@"^Distance:([0-9]|1[0-2])\nDinosaur 100%$", Msg(d[1]));
    }
}
