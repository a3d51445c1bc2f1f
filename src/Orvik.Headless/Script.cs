using System.Globalization;
using Orvik.Platform;

namespace Orvik.Headless;

/// <summary>A line of a script that cannot be read or carried out; stops the run with exit code 2.</summary>
public sealed class ScriptException(int line, string message) : Exception(ScriptText.Escape($"line {line}: {message}"))
{
    public int Line { get; } = line;
}

/// <summary>The drag pads of the input canvas, by their script names.</summary>
public enum Pad { Move, Rotate, Use, Throw }

public enum StartTarget { World, Title, Mission }

public enum ButtonAction { Press, Release, Tap }

public enum PointerAction { Down, Move, Up }

/// <summary>One command of a script, with the number and text of its line.</summary>
public abstract record Command
{
    public int Line { get; init; }
    public string Text { get; init; } = "";

    /// <summary>
    /// What is wrong with the line given what the game holds (its templates, the names its things can be
    /// shown by), or null; asked for every line before anything runs.
    /// </summary>
    public virtual string? Problem(ScriptContent content) => null;

    /// <summary>Frames the line runs at <paramref name="frameTime"/> seconds a frame (scene loads not counted).</summary>
    public virtual long Frames(float frameTime) => 0;
}

public sealed record StartCommand(StartTarget Target, int Mission) : Command;
public sealed record WaitCommand(double Seconds) : Command
{
    public override long Frames(float frameTime) => ScriptTime.FramesIn(Seconds, frameTime);
}

public sealed record FramesCommand(int Count) : Command
{
    public override long Frames(float frameTime) => Count;
}

public sealed record PlaceHeroCommand(Vec3 Position, float? Yaw) : Command;
public sealed record SpawnCommand(string Path, Vec3 Position, float? Yaw) : Command
{
    public override string? Problem(ScriptContent content) => content.HasTemplate(Path) ? null
        : $"expected the resource path of a template after 'spawn'; there is no template at '{ScriptText.Shown(Path)}'";
}

public sealed record DragCommand(Pad Pad, Vec2 Offset, double? Seconds) : Command
{
    public override long Frames(float frameTime) => Seconds is { } s ? Math.Max(1, ScriptTime.FramesIn(s, frameTime)) : 1;
}

public sealed record ReleasePadCommand(Pad Pad) : Command;

/// <summary>A gamepad button held or let go (the pad counts as connected from then on).</summary>
public sealed record PadButtonCommand(GamepadButton Button, bool Down) : Command;

/// <summary>Switches the way of play: mouse and keyboard, or touch.</summary>
public sealed record InputModeCommand(InputMode Mode) : Command;

public enum MouseAction { Move, Down, Up, Click }

/// <summary>The mouse as a device: its motion (pixels over seconds), and its buttons held, let go or clicked inside one frame.</summary>
public sealed record MouseCommand(MouseAction Action, Vec2 Delta, MouseButton Button, double? Seconds) : Command
{
    public override long Frames(float frameTime) => Action switch
    {
        MouseAction.Move => Seconds is { } s ? Math.Max(1, ScriptTime.FramesIn(s, frameTime)) : 1,
        MouseAction.Click => 1,
        _ => 0,
    };
}

/// <summary>The window loses or gets back the focus (the player goes to another window and back).</summary>
public sealed record FocusCommand(bool Focused) : Command;
public sealed record ButtonCommand(ButtonAction Action, string Button) : Command
{
    public override long Frames(float frameTime) => Action == ButtonAction.Tap ? 1 : 0;
}

/// <summary>
/// <c>tap-label NAME [near X Z]</c>: a tap on the label of the thing displayed as NAME nearest the hero, or,
/// with <see cref="Near"/>, nearest that world point (X, Z) on the ground plane.
/// </summary>
public sealed record TapLabelCommand(string Name, Vec2? Near = null) : Command
{
    public override string? Problem(ScriptContent content) => content.CanShowName(Name) ? null
        : $"no thing of the game is ever shown as '{ScriptText.Shown(Name)}' (the names are the texts of the game's text table, such as 'Nail Bat')";

    public override long Frames(float frameTime) => 1;
}

public sealed record PointerCommand(PointerAction Action, Vec2 Position) : Command;
public sealed record KeyCommand(Key Key, bool Down) : Command;
/// <summary><c>spawner off</c>, or <c>spawner on [TYPE,TYPE,...] [MAX INTERVAL]</c> (no types: the ordinary mix).</summary>
public sealed record SpawnerCommand(bool On, IReadOnlyList<Orvik.Game.Enemies.EnemyType>? Types, int? Max, float? Interval) : Command;
public sealed record DumpCommand : Command;
/// <summary><c>save cleared N</c>: the stored record's highest cleared mission, as a returning player's store holds it.</summary>
public sealed record SaveClearedCommand(int Mission) : Command;
/// <summary><c>face KIND</c>: the hero and the view turn to the nearest living creature of that species.</summary>
public sealed record FaceCommand(Orvik.Game.Enemies.EnemyType Type) : Command;
/// <summary><c>wait-near KIND DIST [SECONDS]</c>: frames run until a living creature of that species is within DIST of the hero.</summary>
public sealed record WaitNearCommand(Orvik.Game.Enemies.EnemyType Type, float Distance, double MaxSeconds) : Command
{
    public override long Frames(float frameTime) => ScriptTime.FramesIn(MaxSeconds, frameTime);
}
/// <summary><c>look-at X Y Z</c>: the hero and the view turn so that the middle of the view points at the world point.</summary>
public sealed record LookAtCommand(Vec3 Point) : Command;
/// <summary>
/// <c>walk-to X Z [SECONDS]</c>: the view turns towards the point on the ground and the move pad is pushed
/// full forward each frame until the hero stands within <see cref="Reached"/> of it (or SECONDS pass, or he
/// has stopped getting nearer); then the move pad is let go.
/// </summary>
public sealed record WalkToCommand(Vec2 Point, double MaxSeconds) : Command
{
    /// <summary>How near the point counts as there, along the ground.</summary>
    public const float Reached = 0.5f;
    public override long Frames(float frameTime) => ScriptTime.FramesIn(MaxSeconds, frameTime);
}
/// <summary>
/// <c>steer-to X Z [SECONDS]</c>: in a car, the move pad steers each frame towards the point on the ground
/// until the car is within <see cref="Reached"/> of it (or SECONDS pass); then the move pad is let go. The
/// pedals are the script's own (<c>press Accel</c>).
/// </summary>
public sealed record SteerToCommand(Vec2 Point, double MaxSeconds) : Command
{
    public const float Reached = 3f;
    public override long Frames(float frameTime) => ScriptTime.FramesIn(MaxSeconds, frameTime);
}
/// <summary><c>tap-ui TEXT</c>: a tap on the button or switch showing TEXT.</summary>
public sealed record TapUiCommand(string Label) : Command
{
    public override long Frames(float frameTime) => 1;
}

/// <summary>What the game holds that lines can be checked against before anything runs.</summary>
public sealed class ScriptContent
{
    /// <summary>Whether a template is registered at a resource path.</summary>
    public Func<string, bool> HasTemplate { get; init; } = _ => true;
    /// <summary>Whether a thing of the game can ever be shown by a name.</summary>
    public Func<string, bool> CanShowName { get; init; } = _ => true;
    /// <summary>Seconds of game time per frame of the run.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>Accepts every path and name (a script checked on its own words only).</summary>
    public static readonly ScriptContent Any = new();
}

/// <summary>How script time turns into frames, the same for the checks and for the run.</summary>
public static class ScriptTime
{
    /// <summary>The longest <c>wait</c> or drag a line may ask for: one simulated day.</summary>
    public const double MaxSeconds = 86400;
    /// <summary>The most frames one line, and the whole script, may run: a simulated day at 60 frames a second.</summary>
    public const long MaxFrames = 86400 * 60;

    /// <summary>
    /// Whole frames of <paramref name="frameTime"/> that cover <paramref name="seconds"/>. A frame time such as
    /// 0.02 is not exact in single precision, so a count within a ten-thousandth of a frame of a whole number is
    /// taken as that number: <c>wait 0.5</c> at 0.02 s per frame is 25 frames, not 26.
    /// </summary>
    public static long FramesIn(double seconds, float frameTime) => (long)Math.Ceiling(seconds / frameTime - 1e-4);
}

/// <summary>One command word of the script language: how its line reads.</summary>
public sealed record CommandSpec(string Word, Func<ScriptTokens, Command> Read);

/// <summary>
/// Reads a script: one command per line, <c>#</c> starts a comment, blank lines are skipped. Every line is
/// checked before anything runs, so a malformed script plays nothing: its words (by the command table), the
/// fingers it holds, what it names of the game (<see cref="Command.Problem"/>) and the frames it runs in all.
/// </summary>
public static class ScriptParser
{
    /// <summary>Script names of the pads.</summary>
    public static readonly IReadOnlyDictionary<string, Pad> PadNames = new Dictionary<string, Pad>
    {
        ["move"] = Pad.Move, ["rotate"] = Pad.Rotate, ["use"] = Pad.Use, ["throw"] = Pad.Throw,
    };

    /// <summary>The on-screen buttons a script can press, by the names the control layout gives them.</summary>
    public static readonly IReadOnlyList<string> ButtonNames =
        ["Turn", "GetOff", "Aim", "Throw", "Attack", "Fire", "Accel", "Brake", "Stop"];

    /// <summary>
    /// The command table: each word with the reader of its line. A reader takes its arguments from the
    /// tokens; words after the last one it reads are refused for it.
    /// </summary>
    static readonly List<CommandSpec> commands =
    [
        new("start", Start),
        new("wait", t => new WaitCommand(t.Seconds(1, "a number of seconds"))),
        new("frames", t => new FramesCommand(t.Count(1, "a number of frames", ScriptTime.MaxFrames, "frames (a simulated day at 60 frames a second)"))),
        new("place", Place),
        new("spawn", t => new SpawnCommand(t.Required(1, "a template path"), t.Position(2), t.OptionalNumber(5, "a yaw in degrees"))),
        new("drag", t => new DragCommand(t.PadAt(1), new Vec2(t.Number(2, "DX in layout units"), t.Number(3, "DY in layout units")),
            t.Has(4) ? t.Seconds(4, "a number of seconds") : null)),
        new("release", Release),
        new("press", t => new ButtonCommand(ButtonAction.Press, t.ButtonAt(1))),
        new("tap", t => new ButtonCommand(ButtonAction.Tap, t.ButtonAt(1))),
        new("tap-label", TapLabel),
        new("pointer", Pointer),
        new("key", KeyLine),
        new("pad", PadLine),
        new("input", InputLine),
        new("mouse", MouseLine),
        new("focus", FocusLine),
        new("spawner", SpawnerLine),
        new("tap-ui", TapUi),
        new("face", FaceLine),
        new("wait-near", WaitNearLine),
        new("look-at", t => new LookAtCommand(t.Position(1))),
        new("walk-to", t => new WalkToCommand(t.GroundPoint(1), t.Has(3) ? t.Seconds(3, "the longest walk in seconds") : 30)),
        new("steer-to", t => new SteerToCommand(t.GroundPoint(1), t.Has(3) ? t.Seconds(3, "the longest drive in seconds") : 30)),
        new("save", SaveLine),
        new("dump", _ => new DumpCommand()),
        // A recorded replay's lines (ReplayLines).
        new("replay", ReplayLines.Replay),
        new("seed", ReplayLines.Seed),
        new("language", ReplayLines.Language),
        new("pref", ReplayLines.Pref),
        new("glyph", ReplayLines.Glyph),
        new("screen", ReplayLines.Screen),
        new("clock", ReplayLines.Clock),
        new("random", ReplayLines.Random),
        new("last-device", ReplayLines.LastDevice),
        new("captured", ReplayLines.Captured),
        new("builds", ReplayLines.Builds),
        new("background", ReplayLines.Background),
        new("change", ReplayLines.Change),
        new("dt", ReplayLines.Dt),
        new("steps", ReplayLines.Steps),
        new("gamepad", ReplayLines.Gamepad),
        new("touch", ReplayLines.Touch),
        new("window", ReplayLines.Window),
    ];

    /// <summary>The command words, in the order the table has them.</summary>
    public static IEnumerable<string> CommandWords => commands.Select(c => c.Word);

    static CommandSpec? Find(string word)
    {
        foreach (var c in commands) if (c.Word == word) return c;
        return null;
    }

    /// <summary>Reads every line of a script, checking its words and the fingers it holds.</summary>
    public static List<Command> Parse(TextReader reader)
    {
        var lines = new ScriptLineReader(reader);
        var list = new List<Command>();
        for (string? raw = lines.ReadLine(); raw is not null; raw = lines.ReadLine())
        {
            int number = lines.LineNumber;
            int hash = raw.IndexOf('#');
            string text = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (text.Length == 0) continue;
            var cmd = ParseLine(number, text);
            list.Add(cmd with { Line = number, Text = text });
            // A recorded replay holds a line or two for every frame of up to ten minutes.
            if (list.Count == 1 && cmd is ReplayCommand) lines.Limit = ReplayLines.MaxScriptLength;
        }
        ReplayLines.Check(list);
        CheckFingers(list);
        return list;
    }

    /// <summary>
    /// Checks every line against what the game holds and the script's frames in all against
    /// <see cref="ScriptTime.MaxFrames"/>; the first problem stops the script before anything runs.
    /// </summary>
    public static void CheckContent(IEnumerable<Command> commands, ScriptContent content)
    {
        long total = 0;
        float frameTime = content.FrameTime;
        foreach (var c in commands)
        {
            if (c.Problem(content) is { } problem) throw new ScriptException(c.Line, problem);
            // A replay's time step changes as its frames go; a step of 0 counts as the run's own for the waits.
            if (c is DtCommand dt && dt.Seconds > 0f) frameTime = dt.Seconds;
            total += c.Frames(frameTime);
            if (total > ScriptTime.MaxFrames)
                throw new ScriptException(c.Line, $"by this line the script runs {total} frames of {frameTime:0.######} s; " +
                    $"a script may run at most {ScriptTime.MaxFrames} frames (a simulated day at 60 frames a second)");
        }
    }

    /// <summary>Checks the fingers of the whole script (see <see cref="FingerCheck"/>).</summary>
    static void CheckFingers(List<Command> commands)
    {
        var fingers = new FingerCheck();
        foreach (var c in commands) fingers.Add(c);
    }

    public static string Name(Pad p) => p.ToString().ToLowerInvariant();

    /// <summary>Reads one non-empty, comment-free line.</summary>
    public static Command ParseLine(int line, string text)
    {
        var t = new ScriptTokens(line, text);
        string word = t.Word(0);
        var form = Find(word)
            ?? throw new ScriptException(line, $"unknown command '{ScriptText.Shown(word)}'; expected one of: {string.Join(", ", CommandWords)}");
        var c = form.Read(t);
        t.End();
        return c;
    }

    static Command Start(ScriptTokens t)
    {
        string what = t.Required(1, "world, title or mission N");
        switch (what)
        {
            case "world": return new StartCommand(StartTarget.World, -1);
            case "title": return new StartCommand(StartTarget.Title, -1);
            case "mission":
                int n = t.Count(2, "a mission number");
                if (n < 1) throw t.Error($"expected a mission number of 1 or more, got '{t.Shown(2)}'");
                return new StartCommand(StartTarget.Mission, n);
            default: throw t.Error($"expected world, title or mission N after 'start', got '{t.Shown(1)}'");
        }
    }

    static Command Place(ScriptTokens t)
    {
        string what = t.Required(1, "'hero'");
        if (what != "hero") throw t.Error($"expected 'hero' after 'place', got '{t.Shown(1)}'");
        return new PlaceHeroCommand(t.Position(2), t.OptionalNumber(5, "a yaw in degrees"));
    }

    static Command Release(ScriptTokens t)
    {
        string name = t.Required(1, "a pad (move, rotate, use, throw) or a button name");
        if (PadNames.TryGetValue(name, out var pad)) return new ReleasePadCommand(pad);
        if (ButtonNames.Contains(name)) return new ButtonCommand(ButtonAction.Release, name);
        throw t.Error($"expected a pad ({string.Join(", ", PadNames.Keys)}) or a button ({string.Join(", ", ButtonNames)}), got '{t.Shown(1)}'");
    }

    static Command SaveLine(ScriptTokens t)
    {
        string what = t.Required(1, "'cleared'");
        if (what != "cleared") throw t.Error($"expected 'cleared' after 'save', got '{t.Shown(1)}'");
        return new SaveClearedCommand(t.Count(2, "the number of the highest cleared mission", 1000));
    }

    static Command FaceLine(ScriptTokens t)
    {
        string name = t.Required(1, "a species name (Zombie, Buffalo ...)");
        if (!species.TryGetValue(name, out var type))
            throw t.Error($"expected a species name ({string.Join(", ", Enum.GetNames<Orvik.Game.Enemies.EnemyType>())}), got '{t.Shown(1)}'");
        return new FaceCommand(type);
    }

    static Command WaitNearLine(ScriptTokens t)
    {
        string name = t.Required(1, "a species name (Zombie, Buffalo ...)");
        if (!species.TryGetValue(name, out var type))
            throw t.Error($"expected a species name ({string.Join(", ", Enum.GetNames<Orvik.Game.Enemies.EnemyType>())}), got '{t.Shown(1)}'");
        float d = t.Number(2, "a distance in world units");
        if (d <= 0f) throw t.Error($"expected a distance above 0, got '{t.Shown(2)}'");
        double max = t.Has(3) ? t.Seconds(3, "the longest wait in seconds") : 60;
        return new WaitNearCommand(type, d, max);
    }

    static Command TapUi(ScriptTokens t)
    {
        string label = t.Rest(1);
        if (label.Length == 0) throw t.Error("expected the text of a button or switch after 'tap-ui'");
        return new TapUiCommand(label);
    }

    static Command TapLabel(ScriptTokens t)
    {
        // "tap-label NAME near X Z": the word "near" after the name (no thing's name holds it) starts the point.
        int near = -1;
        for (int i = 2; i < t.WordCount; i++)
            if (t.WordAt(i) == "near") { near = i; break; }
        if (near < 0)
        {
            string name = t.Rest(1);
            if (name.Length == 0) throw t.Error("expected the displayed name of a thing after 'tap-label'");
            return new TapLabelCommand(name);
        }
        var point = new Vec2(t.Number(near + 1, "X of the point the label's thing lies nearest"), t.Number(near + 2, "Z of the point the label's thing lies nearest"));
        return new TapLabelCommand(t.Between(1, near), point);
    }

    /// <summary>Species names a script may give: the kinds (Zombie, GorillaScooter ...) and the class names (GorillaOnScooter).</summary>
    static readonly Dictionary<string, Orvik.Game.Enemies.EnemyType> species = BuildSpecies();

    static Dictionary<string, Orvik.Game.Enemies.EnemyType> BuildSpecies()
    {
        var d = new Dictionary<string, Orvik.Game.Enemies.EnemyType>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in Enum.GetValues<Orvik.Game.Enemies.EnemyType>()) d[k.ToString()] = k;
        foreach (var s in Orvik.Game.Content.Creatures.CreatureTemplates.Species) d[s.enemy.Name] = s.type;
        return d;
    }

    static Command SpawnerLine(ScriptTokens t)
    {
        string what = t.Required(1, "on or off");
        if (what == "off") return new SpawnerCommand(false, null, null, null);
        if (what != "on") throw t.Error($"expected on or off after 'spawner', got '{t.Shown(1)}'");
        int i = 2;
        List<Orvik.Game.Enemies.EnemyType>? types = null;
        if (t.Has(i) && !double.TryParse(t.Word(i), NumberStyles.Float, CultureInfo.InvariantCulture, out _))
        {
            types = new List<Orvik.Game.Enemies.EnemyType>();
            foreach (var name in t.Word(i).Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                if (!species.TryGetValue(name, out var type))
                    throw t.Error($"expected species names separated by commas ({string.Join(", ", Enum.GetNames<Orvik.Game.Enemies.EnemyType>())}), got '{ScriptText.Shown(name)}'");
                types.Add(type);
            }
            if (types.Count == 0) throw t.Error("expected at least one species name after 'spawner on'");
            i++;
        }
        int? max = null;
        float? interval = null;
        if (t.Has(i))
        {
            max = t.Count(i, "the most creatures alive (MAX)");
            interval = (float)t.Seconds(i + 1, "the seconds between spawns (INTERVAL)");
        }
        return new SpawnerCommand(true, types, max, interval);
    }

    static Command Pointer(ScriptTokens t)
    {
        string what = t.Required(1, "down, move or up");
        return what switch
        {
            "down" => new PointerCommand(PointerAction.Down, t.ScreenPoint(2)),
            "move" => new PointerCommand(PointerAction.Move, t.ScreenPoint(2)),
            "up" => new PointerCommand(PointerAction.Up, default),
            _ => throw t.Error($"expected down, move or up after 'pointer', got '{t.Shown(1)}'"),
        };
    }

    static Command PadLine(ScriptTokens t)
    {
        string name = t.Required(1, "a gamepad button (South, East, West, North, DPadUp ... Start)");
        if (!Enum.TryParse<GamepadButton>(name, true, out var b) || !Enum.IsDefined(b) || int.TryParse(name, out _))
            throw t.Error($"expected a gamepad button (South, East, West, North, DPadUp, DPadDown, DPadLeft, DPadRight, LeftBumper, RightBumper, Start ...), got '{t.Shown(1)}'");
        return t.Required(2, "down or up") switch
        {
            "down" => new PadButtonCommand(b, true),
            "up" => new PadButtonCommand(b, false),
            _ => throw t.Error($"expected down or up after the button name, got '{t.Shown(2)}'"),
        };
    }

    static Command InputLine(ScriptTokens t) => t.Required(1, "mouse or touch") switch
    {
        "mouse" => new InputModeCommand(InputMode.MouseKeyboard),
        "touch" => new InputModeCommand(InputMode.Touch),
        _ => throw t.Error($"expected mouse or touch after 'input', got '{t.Shown(1)}'"),
    };

    static Command MouseLine(ScriptTokens t)
    {
        string what = t.Required(1, "move, down, up or click");
        if (what == "move")
            return new MouseCommand(MouseAction.Move, new Vec2(t.Number(2, "DX in pixels"), t.Number(3, "DY in pixels")), MouseButton.Left,
                t.Has(4) ? t.Seconds(4, "a number of seconds") : null);
        // A replay's mouse: where it is, its motion and its wheel each frame, from the next frame on.
        if (what == "at") return new MouseStateCommand(MouseState.At, new Vec2(t.Float(2, "X in screen pixels"), t.Float(3, "Y in screen pixels")));
        if (what == "delta") return new MouseStateCommand(MouseState.Delta, new Vec2(t.Float(2, "DX in pixels"), t.Float(3, "DY in pixels")));
        if (what == "wheel") return new MouseStateCommand(MouseState.Wheel, new Vec2(t.Float(2, "the wheel's motion"), 0f));
        if (what is not ("down" or "up" or "click" or "tap"))
            throw t.Error($"expected move, down, up or click after 'mouse', got '{t.Shown(1)}'");
        var button = t.Required(2, "left, right or middle") switch
        {
            "left" => MouseButton.Left,
            "right" => MouseButton.Right,
            "middle" => MouseButton.Middle,
            _ => throw t.Error($"expected left, right or middle after 'mouse {what}', got '{t.Shown(2)}'"),
        };
        return what switch
        {
            "down" => new MouseCommand(MouseAction.Down, default, button, null),
            "up" => new MouseCommand(MouseAction.Up, default, button, null),
            "click" => new MouseCommand(MouseAction.Click, default, button, null),
            _ => new MouseTapCommand(button),
        };
    }

    static Command FocusLine(ScriptTokens t) => t.Required(1, "lost or back") switch
    {
        "lost" => new FocusCommand(false),
        "back" => new FocusCommand(true),
        _ => throw t.Error($"expected lost or back after 'focus', got '{t.Shown(1)}'"),
    };

    static readonly Dictionary<string, Key> keys = BuildKeys();

    static Dictionary<string, Key> BuildKeys()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in Enum.GetValues<Key>()) if (k != Key.None) d[k.ToString()] = k;
        return d;
    }

    static Command KeyLine(ScriptTokens t)
    {
        string name = t.Required(1, "a key name (W, Space, LeftShift ...)");
        if (!keys.TryGetValue(name, out var key)) throw t.Error($"expected a key name (A to Z, Zero to Nine, Space, LeftShift, Up ...), got '{t.Shown(1)}'");
        string state = t.Required(2, "down or up");
        return state switch
        {
            "down" => new KeyCommand(key, true),
            "up" => new KeyCommand(key, false),
            "tap" => new KeyTapCommand(key),
            _ => throw t.Error($"expected down or up after the key name, got '{t.Shown(2)}'"),
        };
    }
}

/// <summary>
/// The words of one line and the readers of its arguments, each failing with the line number. The tokens
/// remember the last word read, so that <see cref="End"/> can refuse words a command does not take.
/// </summary>
public sealed class ScriptTokens(int line, string text)
{
    readonly string[] words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
    int used = 1;

    public int Line => line;

    public ScriptException Error(string message) => new(line, message);

    public bool Has(int i) => i < words.Length;

    /// <summary>The number of words on the line, the command word included.</summary>
    public int WordCount => words.Length;

    /// <summary>Word <paramref name="i"/>, without counting it as read.</summary>
    public string WordAt(int i) => words[i];

    /// <summary>Words <paramref name="from"/> up to (not including) <paramref name="to"/>, as written (inner blanks kept).</summary>
    public string Between(int from, int to)
    {
        string rest = text.TrimStart();
        for (int k = 0; k < from && k < words.Length; k++) rest = rest[words[k].Length..].TrimStart();
        // Each word is found where the previous one ended, so a word that also occurs inside an earlier one is not mistaken.
        int end = 0;
        for (int k = from; k < to && k < words.Length; k++) end = rest.IndexOf(words[k], end, StringComparison.Ordinal) + words[k].Length;
        return rest[..end];
    }

    public string Word(int i)
    {
        used = Math.Max(used, i + 1);
        return words[i];
    }

    /// <summary>Word <paramref name="i"/> as a message quotes it (escaped, cut short).</summary>
    public string Shown(int i) => i < words.Length ? ScriptText.Shown(words[i]) : "";

    string Before(int i) => ScriptText.Shown(string.Join(' ', words[..Math.Min(i, words.Length)]));

    public string Required(int i, string what)
    {
        if (i < words.Length) return Word(i);
        throw Error($"expected {what} after '{Before(i)}'");
    }

    /// <summary>The rest of the line from word <paramref name="i"/> on, as written (inner blanks kept).</summary>
    public string Rest(int i)
    {
        used = words.Length;
        string rest = text.TrimStart();
        for (int k = 0; k < i && k < words.Length; k++) rest = rest[words[k].Length..].TrimStart();
        return rest.TrimEnd();
    }

    public float Number(int i, string what)
    {
        string w = Required(i, what);
        if (double.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && Math.Abs(v) < 1e9)
            return (float)v;
        throw Error($"expected {what}, got '{Shown(i)}'");
    }

    public float? OptionalNumber(int i, string what) => Has(i) ? Number(i, what) : null;

    /// <summary>A finite single-precision number read straight as one (a replay's values come back bit for bit).</summary>
    public float Float(int i, string what)
    {
        string w = Required(i, what);
        if (float.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)) return v;
        throw Error($"expected {what}, got '{Shown(i)}'");
    }

    /// <summary>Seconds from 0 to <see cref="ScriptTime.MaxSeconds"/>.</summary>
    public double Seconds(int i, string what)
    {
        string w = Required(i, what);
        if (double.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && v >= 0)
        {
            if (v <= ScriptTime.MaxSeconds) return v;
            throw Error($"expected at most {ScriptTime.MaxSeconds} seconds (one simulated day), got '{Shown(i)}'");
        }
        throw Error($"expected {what} (0 or more), got '{Shown(i)}'");
    }

    /// <summary>A whole number from 0 to <paramref name="max"/>.</summary>
    public int Count(int i, string what, long max = int.MaxValue, string? unit = null)
    {
        string w = Required(i, what);
        if (long.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out long n))
        {
            if (n <= max) return (int)n;
            throw Error($"expected at most {max} {unit ?? ""}".TrimEnd() + $", got '{Shown(i)}'");
        }
        if (w.Length > 0 && w.All(char.IsAsciiDigit))
            throw Error($"expected at most {max} {unit ?? ""}".TrimEnd() + $", got '{Shown(i)}'");
        throw Error($"expected {what} (a whole number, 0 or more), got '{Shown(i)}'");
    }

    public Vec3 Position(int i) => new(Number(i, "X"), Number(i + 1, "Y"), Number(i + 2, "Z"));

    /// <summary>A point on the ground: world X and Z.</summary>
    public Vec2 GroundPoint(int i) => new(Number(i, "X"), Number(i + 1, "Z"));

    public Vec2 ScreenPoint(int i) => new(Number(i, "X in screen pixels"), Number(i + 1, "Y in screen pixels"));

    public Pad PadAt(int i)
    {
        string w = Required(i, "a pad name (move, rotate, use, throw)");
        if (ScriptParser.PadNames.TryGetValue(w, out var p)) return p;
        throw Error($"expected a pad name ({string.Join(", ", ScriptParser.PadNames.Keys)}), got '{Shown(i)}'");
    }

    public string ButtonAt(int i)
    {
        string w = Required(i, "a button name");
        if (ScriptParser.ButtonNames.Contains(w)) return w;
        throw Error($"expected a button name ({string.Join(", ", ScriptParser.ButtonNames)}), got '{Shown(i)}'");
    }

    /// <summary>Fails when words follow the last argument the command read.</summary>
    public void End()
    {
        if (words.Length > used) throw Error($"unexpected '{Shown(used)}' after '{Before(used)}'");
    }
}

/// <summary>
/// Follows what a script holds, line by line: every release lets go of something held (a pad held by an
/// earlier drag, a button held by an earlier press, pointer 0 put down earlier), nothing is pressed twice,
/// and a <c>start</c> lifts every finger.
/// </summary>
public sealed class FingerCheck
{
    readonly Dictionary<string, int> held = new();

    /// <summary>Takes the next line; a <see cref="ScriptException"/> (and nothing changed) when it breaks the rules.</summary>
    public void Add(Command c)
    {
        switch (c)
        {
            case StartCommand:
                held.Clear(); // a scene change lifts every finger
                break;
            case DragCommand d:
                held.TryAdd("pad " + ScriptParser.Name(d.Pad), c.Line);
                break;
            case ReleasePadCommand r:
                if (!held.Remove("pad " + ScriptParser.Name(r.Pad)))
                    throw new ScriptException(c.Line, $"expected a 'drag {ScriptParser.Name(r.Pad)}' before 'release {ScriptParser.Name(r.Pad)}'; the pad is not held");
                break;
            case ButtonCommand { Action: ButtonAction.Press } b:
                if (held.TryGetValue("button " + b.Button, out int since))
                    throw new ScriptException(c.Line, $"{b.Button} is already pressed (since line {since}); expected 'release {b.Button}' first");
                held["button " + b.Button] = c.Line;
                break;
            case ButtonCommand { Action: ButtonAction.Tap } b:
                if (held.TryGetValue("button " + b.Button, out int pressed))
                    throw new ScriptException(c.Line, $"{b.Button} is already pressed (since line {pressed}); expected 'release {b.Button}' first");
                break;
            case ButtonCommand { Action: ButtonAction.Release } b:
                if (!held.Remove("button " + b.Button))
                    throw new ScriptException(c.Line, $"expected a 'press {b.Button}' before 'release {b.Button}'; the button is not pressed");
                break;
            case PointerCommand { Action: PointerAction.Down }:
                if (held.TryGetValue("pointer", out int down))
                    throw new ScriptException(c.Line, $"the pointer is already down (since line {down}); expected 'pointer up' first");
                held["pointer"] = c.Line;
                break;
            case PointerCommand { Action: PointerAction.Up }:
                if (!held.Remove("pointer"))
                    throw new ScriptException(c.Line, "expected a 'pointer down' before 'pointer up'");
                break;
        }
    }
}
