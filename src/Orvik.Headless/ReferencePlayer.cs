using System.Globalization;
using System.Text.Json;
using Orvik.Game;
using Orvik.Game.Content.Missions;
using Orvik.Game.Content.World;
using Orvik.Game.Foundation;
using Orvik.Game.Missions;
using Orvik.Game.Shell;
using Orvik.Platform;

namespace Orvik.Headless;

/// <summary>How one reference play went.</summary>
public sealed class PlayResult
{
    public int Mission { get; init; }
    public int Seed { get; init; }
    /// <summary>The runner's exit code for the play (0 when every line could be carried out).</summary>
    public int Code { get; set; }
    /// <summary>What stopped the play early (a fault, a missing target), or null.</summary>
    public string? Error { get; set; }
    /// <summary>"clear", "failure", or null when the mission had not ended.</summary>
    public string? Result { get; set; }
    public bool Cleared => Result == "clear";
    /// <summary>The countdown's seconds left on the head-up line at the result (null for a mission without one).</summary>
    public float? SecondsLeft { get; set; }
    /// <summary>Game seconds from the mission's start (the mask faded out) to its result.</summary>
    public double Seconds { get; set; }
    /// <summary>
    /// Dumps of the named moments, in the order they came: "title", "list" (the mission list slid in),
    /// "loading" (behind the mask), "intro" (the mission running), "typed" (its intro typed out), "result"
    /// and "after" (back at the title).
    /// </summary>
    public List<(string Name, JsonElement Dump)> Moments { get; } = new();

    /// <summary>The dump of the named moment; it must have come.</summary>
    public JsonElement Moment(string name)
    {
        foreach (var (n, d) in Moments) if (n == name) return d;
        throw new KeyNotFoundException($"the play has no moment '{name}' (it has {string.Join(", ", Moments.Select(m => m.Name))})");
    }

    public bool HasMoment(string name) => Moments.Any(m => m.Name == name);
    /// <summary>Every line the player played, in order: a script that plays the same game again with the same seed.</summary>
    public List<string> Lines { get; } = new();
    /// <summary>What the player noticed and decided, for reading a play afterwards.</summary>
    public List<string> Notes { get; } = new();
    /// <summary>Told each note as it is made (the command line streams them to standard error).</summary>
    public Action<string>? OnNote { get; init; }

    /// <summary>One JSON line: mission, seed, result, seconds left, seconds played, lines, error.</summary>
    public string Summary()
    {
        using var j = new JsonLine();
        var w = j.Writer;
        w.WriteStartObject();
        w.WriteNumber("mission", Mission);
        w.WriteNumber("seed", Seed);
        j.String("result", Result);
        if (SecondsLeft is { } s) j.Number("secondsLeft", s); else j.Null("secondsLeft");
        j.Number("seconds", Seconds);
        w.WriteNumber("lines", Lines.Count);
        w.WriteNumber("code", Code);
        j.String("error", Error);
        w.WriteEndObject();
        return j.Finish();
    }
}

/// <summary>
/// The reference player: plays a mission from the title to its result panel with what a player's hands do
/// and nothing else. Every action is a line of the script language (the move pad and the look, the buttons,
/// taps on labels and on the interface, turning to a creature or a point, walking or steering to a point),
/// carried out by the same session a script runs in; between lines it glances at the state line as a player
/// looks at the screen. Lines that put the hero somewhere, make creatures or change the spawner are refused.
/// </summary>
public sealed partial class ReferencePlayer
{
    readonly HeadlessHost host;
    readonly Engine engine;
    readonly Session session;
    readonly StringWriter dumps = new() { NewLine = "\n" };
    readonly PlayResult result;
    readonly int mission;
    int lineNumber;
    double missionStart;
    /// <summary>What the player saw last.</summary>
    Glance now = null!;

    ReferencePlayer(HeadlessHost host, int mission, PlayResult result)
    {
        this.host = host;
        engine = host.Engine;
        session = new Session(host, dumps);
        this.mission = mission;
        this.result = result;
    }

    /// <summary>Plays mission <paramref name="number"/> (1 to 10) from the title with the options' seed and frame time.</summary>
    public static PlayResult Play(int number, ScenarioOptions? options = null, Action<string>? onNote = null)
    {
        options ??= new ScenarioOptions();
        var result = new PlayResult { Mission = number, Seed = options.Seed, OnNote = onNote };
        if (!MissionSetting.MissionInfos.ContainsKey(number))
        {
            result.Code = ScenarioRunner.ExitNoTarget;
            result.Error = $"the mission table has no mission {number}";
            return result;
        }
        OrvikGame.RegisterContent();
        using var host = new HeadlessHost(options.Seed, options.FrameTime, options.Width, options.Height);
        var player = new ReferencePlayer(host, number, result);
        try
        {
            OrvikGame.Boot(host.Engine);
            GameView.StopSceneChanges(host.Engine);
            options.AfterBoot?.Invoke(host.Engine);
            player.PlayFromTitle();
        }
        catch (ScriptException e)
        {
            result.Code = ScenarioRunner.ExitScript;
            result.Error = e.Message;
        }
        catch (TargetMissingException e)
        {
            result.Code = ScenarioRunner.ExitNoTarget;
            result.Error = e.Message;
        }
        catch (Exception e)
        {
            result.Code = ScenarioRunner.ExitGameFault;
            result.Error = e.ToString();
        }
        try
        {
            ScenarioRunner.Shutdown(host.Engine);
        }
        catch (Exception e) when (result.Code == ScenarioRunner.ExitOk)
        {
            result.Code = ScenarioRunner.ExitGameFault;
            result.Error = e.ToString();
        }
        catch (Exception)
        {
            // Already failed and said why.
        }
        return result;
    }

    /// <summary>The player stops trying (the mission cannot be won from where he stands).</summary>
    sealed class GiveUp(string why) : Exception(why);

    // ---------------------------------------------------------------- the way through the shell

    void PlayFromTitle()
    {
        // A returning player whose record opens this mission.
        Do($"save cleared {mission - 1}");
        Do("start title");
        Moment("title");
        Do("tap-ui Start");
        Do("wait 1.2");
        Moment("list");
        Do($"tap-ui Mission {mission}");
        Do("frames 20");
        Moment("loading");
        // The mask fades in, the world and the mission load, the mask fades out.
        while (!(Look().InMission && now.MissionId == mission && !now.SceneChanging))
        {
            if (now.Time > 120) throw new GiveUp("the mission did not load");
            Do("wait 0.1");
        }
        missionStart = now.Time;
        Moment("intro");
        try
        {
            playing = true;
            PlayMission();
        }
        catch (GiveUp g)
        {
            Note("gave up: " + g.Message);
        }
        finally
        {
            playing = false;
        }
        // Nothing more to do: the hands let go and the mission runs to its end (one without a countdown has none).
        LetGo();
        for (int i = 0; i < 200 && !Look().MissionDone && now.SecondsLeft is not null; i++) Do("wait 1");
        if (now.MissionDone)
        {
            result.Result = now.Result;
            result.SecondsLeft = now.SecondsLeft;
            result.Seconds = now.Time - missionStart;
            Moment("result");
            Note($"{now.Result} after {result.Seconds:F1} s: {now.Message}");
        }
        // Let go of everything, let the panel slide in and go back to the title.
        LetGo();
        Do("wait 2.2");
        if (now.MissionDone)
        {
            Do("tap-ui Title Screen");
            Do("wait 2.5");
            Moment("after");
        }
    }

    void PlayMission()
    {
        switch (mission)
        {
            case 1: PlayTheft(); break;
            case 2 or 4: PlayEscape(); break;
            case 3 or 6: PlayMelee(); break;
            case 5: PlayRunOver(); break;
            case 7: PlayTruckLoad(); break;
            case 8: PlaySnipeZombies(); break;
            case 9: PlaySnipeGorillas(); break;
            case 10: PlayFinal(); break;
        }
    }

    // ---------------------------------------------------------------- lines and glances

    /// <summary>
    /// Whether a line is one a player's hands (and a returning player's record) account for: anything but
    /// putting the hero somewhere, making things, changing the spawner, or opening the world or a mission
    /// other than through the title.
    /// </summary>
    public static bool PlayerLine(Command c) => c switch
    {
        StartCommand s => s.Target == StartTarget.Title,
        PlaceHeroCommand or SpawnCommand or SpawnerCommand => false,
        _ => true,
    };

    /// <summary>
    /// Game seconds a player goes on with a mission that has not ended (the dinosaur's has no countdown): past
    /// them he stops trying.
    /// </summary>
    public const double PlayLimit = 300;

    /// <summary>While the mission itself is played (the hands at work, not the shell's taps).</summary>
    bool playing;

    /// <summary>Plays one line of the script language, as a script would.</summary>
    void Do(string line)
    {
        if (playing && now is not null && now.InMission && Played > PlayLimit)
        {
            playing = false;
            throw new GiveUp($"no end after {PlayLimit:F0} s of play");
        }
        lineNumber++;
        var c = ScriptParser.ParseLine(lineNumber, line) with { Line = lineNumber, Text = line };
        if (!PlayerLine(c)) throw new InvalidOperationException($"the reference player may not play '{line}'");
        result.Lines.Add(line);
        session.Execute(c);
    }

    /// <summary>Looks at the screen: the state as the next dump would show it.</summary>
    Glance Look()
    {
        now = new Glance(StateDump.Write(engine, takeLog: false));
        if (!result.HasMoment("typed") && now.InMission && now.IntroText is { } typed
            && typed == IntroOf(mission) && now.Message.Length > 0)
            Moment("typed");
        return now;
    }

    static string IntroOf(int number) => Lang.GetLang("ミッション") + " " + number + " : " + MissionSetting.MissionInfos[number].Text;

    /// <summary>A dump line kept as a named moment of the play.</summary>
    void Moment(string name)
    {
        var before = dumps.GetStringBuilder().Length;
        Do("dump");
        var line = dumps.GetStringBuilder().ToString(before, dumps.GetStringBuilder().Length - before).Trim();
        result.Moments.Add((name, JsonDocument.Parse(line).RootElement.Clone()));
    }

    void Note(string text)
    {
        string line = $"{engine.Time.Now:F1}: {text}";
        result.Notes.Add(line);
        result.OnNote?.Invoke(line);
    }

    bool Over => now.MissionDone || now.Dead;

    /// <summary>Game seconds since the mission started.</summary>
    double Played => now.Time - missionStart;

    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- the hands

    readonly HashSet<string> pressed = new();

    /// <summary>Presses an on-screen button and keeps it held; a button still sliding in is waited for first (up to 2 s).</summary>
    void Press(string button)
    {
        if (pressed.Contains(button)) return;
        for (int i = 0; i < 20 && !Look().Shows(button); i++) Do("wait 0.1");
        pressed.Add(button);
        Do("press " + button);
    }

    void Release(string button)
    {
        if (pressed.Remove(button)) Do("release " + button);
    }

    void LetGo()
    {
        foreach (var b in pressed.ToArray()) Release(b);
    }

    void Wait(double seconds) => Do("wait " + F(seconds));

    void LookAt(Vec3 p) => Do($"look-at {F(p.X)} {F(p.Y)} {F(p.Z)}");

    void WalkTo(float x, float z, double seconds) => Moving($"walk-to {F(x)} {F(z)} {F(seconds)}");

    void SteerTo(float x, float z, double seconds) => Moving($"steer-to {F(x)} {F(z)} {F(seconds)}");

    /// <summary>A walk or a drive: one that ends at once (already there) still lets a frame pass, so that every turn of a play's loop moves time on.</summary>
    void Moving(string line)
    {
        // The mission over (or the hero down), the move pad and the view are the panel's no more.
        if (Look().MissionDone || now.Dead) { Do("frames 1"); return; }
        long before = engine.Time.FrameCount;
        Do(line);
        if (engine.Time.FrameCount == before) Do("frames 1");
    }

    static float Flat(Vec3 a, Vec3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
