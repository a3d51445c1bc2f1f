using System.Globalization;
using Orvik.Platform;

namespace Orvik.Headless;

/// <summary>A line of a script that cannot be read or carried out; stops the run with exit code 2.</summary>
public sealed class ScriptException(int line, string message) : Exception($"line {line}: {message}")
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
}

public sealed record StartCommand(StartTarget Target, int Mission) : Command;
public sealed record WaitCommand(double Seconds) : Command;
public sealed record FramesCommand(int Count) : Command;
public sealed record PlaceHeroCommand(Vec3 Position, float? Yaw) : Command;
public sealed record SpawnCommand(string Path, Vec3 Position, float? Yaw) : Command;
public sealed record DragCommand(Pad Pad, Vec2 Offset, double? Seconds) : Command;
public sealed record ReleasePadCommand(Pad Pad) : Command;
public sealed record ButtonCommand(ButtonAction Action, string Button) : Command;
public sealed record TapLabelCommand(string Name) : Command;
public sealed record PointerCommand(PointerAction Action, Vec2 Position) : Command;
public sealed record KeyCommand(Key Key, bool Down) : Command;
public sealed record DumpCommand : Command;
public sealed record SaveClearedCommand(int Mission) : Command;
public sealed record TapUiCommand(string Label) : Command;

/// <summary>
/// Reads a script: one command per line, <c>#</c> starts a comment, blank lines are skipped. Every line is
/// checked before anything runs, so a malformed script plays nothing.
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

    const string Commands = "start, wait, frames, place, spawn, drag, release, press, tap, tap-label, tap-ui, pointer, key, save, dump";

    public static List<Command> Parse(TextReader reader)
    {
        var list = new List<Command>();
        int number = 0;
        for (string? raw = reader.ReadLine(); raw is not null; raw = reader.ReadLine())
        {
            number++;
            int hash = raw.IndexOf('#');
            string text = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (text.Length == 0) continue;
            var cmd = ParseLine(number, text);
            list.Add(cmd with { Line = number, Text = text });
        }
        CheckFingers(list);
        return list;
    }

    /// <summary>
    /// Checks that every release lets go of something the script holds: a pad held by an earlier drag, a
    /// button held by an earlier press, pointer 0 put down earlier; and that nothing is pressed twice. A
    /// <c>start</c> lifts every finger.
    /// </summary>
    static void CheckFingers(List<Command> commands)
    {
        var held = new Dictionary<string, int>();
        foreach (var c in commands)
        {
            switch (c)
            {
                case StartCommand:
                    held.Clear(); // a scene change lifts every finger
                    break;
                case DragCommand d:
                    held.TryAdd("pad " + Name(d.Pad), c.Line);
                    break;
                case ReleasePadCommand r:
                    if (!held.Remove("pad " + Name(r.Pad)))
                        throw new ScriptException(c.Line, $"expected a 'drag {Name(r.Pad)}' before 'release {Name(r.Pad)}'; the pad is not held");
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

    public static string Name(Pad p) => p.ToString().ToLowerInvariant();

    /// <summary>Reads one non-empty, comment-free line.</summary>
    public static Command ParseLine(int line, string text)
    {
        var t = new Tokens(line, text);
        string word = t.Word(0);
        Command c = word switch
        {
            "start" => Start(t),
            "wait" => new WaitCommand(t.Seconds(1, "a number of seconds")),
            "frames" => new FramesCommand(t.Count(1, "a number of frames")),
            "place" => Place(t),
            "spawn" => new SpawnCommand(t.Required(1, "a template path"), t.Position(2), t.OptionalNumber(5, "a yaw in degrees")),
            "drag" => new DragCommand(t.PadAt(1), new Vec2(t.Number(2, "DX in layout units"), t.Number(3, "DY in layout units")),
                t.Has(4) ? t.Seconds(4, "a number of seconds") : null),
            "release" => Release(t),
            "press" => new ButtonCommand(ButtonAction.Press, t.ButtonAt(1)),
            "tap" => new ButtonCommand(ButtonAction.Tap, t.ButtonAt(1)),
            "tap-label" => TapLabel(t, text),
            "pointer" => Pointer(t),
            "key" => KeyLine(t),
            "dump" => new DumpCommand(),
            "save" => SaveLine(t),
            "tap-ui" => TapUi(t, text),
            _ => throw new ScriptException(line, $"unknown command '{word}'; expected one of: {Commands}"),
        };
        if (c is not (TapLabelCommand or TapUiCommand)) t.End(c);
        return c;
    }

    static Command Start(Tokens t)
    {
        string what = t.Required(1, "world, title or mission N");
        switch (what)
        {
            case "world": return new StartCommand(StartTarget.World, -1);
            case "title": return new StartCommand(StartTarget.Title, -1);
            case "mission":
                int n = t.Count(2, "a mission number");
                if (n < 1) throw t.Error($"expected a mission number of 1 or more, got '{t.Word(2)}'");
                return new StartCommand(StartTarget.Mission, n);
            default: throw t.Error($"expected world, title or mission N after 'start', got '{what}'");
        }
    }

    static Command Place(Tokens t)
    {
        string what = t.Required(1, "'hero'");
        if (what != "hero") throw t.Error($"expected 'hero' after 'place', got '{what}'");
        return new PlaceHeroCommand(t.Position(2), t.OptionalNumber(5, "a yaw in degrees"));
    }

    static Command Release(Tokens t)
    {
        string name = t.Required(1, "a pad (move, rotate, use, throw) or a button name");
        if (PadNames.TryGetValue(name, out var pad)) return new ReleasePadCommand(pad);
        if (ButtonNames.Contains(name)) return new ButtonCommand(ButtonAction.Release, name);
        throw t.Error($"expected a pad ({string.Join(", ", PadNames.Keys)}) or a button ({string.Join(", ", ButtonNames)}), got '{name}'");
    }

    static Command TapLabel(Tokens t, string text)
    {
        string name = text["tap-label".Length..].Trim();
        if (name.Length == 0) throw t.Error("expected the displayed name of a thing after 'tap-label'");
        return new TapLabelCommand(name);
    }

    static Command SaveLine(Tokens t)
    {
        string what = t.Required(1, "'cleared'");
        if (what != "cleared") throw t.Error($"expected 'cleared' after 'save', got '{what}'");
        return new SaveClearedCommand(t.Count(2, "the number of the highest cleared mission"));
    }

    static Command TapUi(Tokens t, string text)
    {
        string label = text["tap-ui".Length..].Trim();
        if (label.Length == 0) throw t.Error("expected the text of a button or switch after 'tap-ui'");
        return new TapUiCommand(label);
    }

    static Command Pointer(Tokens t)
    {
        string what = t.Required(1, "down, move or up");
        return what switch
        {
            "down" => new PointerCommand(PointerAction.Down, t.ScreenPoint(2)),
            "move" => new PointerCommand(PointerAction.Move, t.ScreenPoint(2)),
            "up" => new PointerCommand(PointerAction.Up, default),
            _ => throw t.Error($"expected down, move or up after 'pointer', got '{what}'"),
        };
    }

    static readonly Dictionary<string, Key> keys = BuildKeys();

    static Dictionary<string, Key> BuildKeys()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in Enum.GetValues<Key>()) if (k != Key.None) d[k.ToString()] = k;
        return d;
    }

    static Command KeyLine(Tokens t)
    {
        string name = t.Required(1, "a key name (W, Space, LeftShift ...)");
        if (!keys.TryGetValue(name, out var key)) throw t.Error($"expected a key name (A to Z, Zero to Nine, Space, LeftShift, Up ...), got '{name}'");
        string state = t.Required(2, "down or up");
        return state switch
        {
            "down" => new KeyCommand(key, true),
            "up" => new KeyCommand(key, false),
            _ => throw t.Error($"expected down or up after the key name, got '{state}'"),
        };
    }

    /// <summary>The words of one line and the readers of its arguments, each failing with the line number.</summary>
    sealed class Tokens(int line, string text)
    {
        readonly string[] words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

        public ScriptException Error(string message) => new(line, message);

        public bool Has(int i) => i < words.Length;

        public string Word(int i) => words[i];

        public string Required(int i, string what)
        {
            if (i < words.Length) return words[i];
            throw Error($"expected {what} after '{string.Join(' ', words)}'");
        }

        public float Number(int i, string what)
        {
            string w = Required(i, what);
            if (double.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && Math.Abs(v) < 1e9)
                return (float)v;
            throw Error($"expected {what}, got '{w}'");
        }

        public float? OptionalNumber(int i, string what) => Has(i) ? Number(i, what) : null;

        public double Seconds(int i, string what)
        {
            string w = Required(i, what);
            if (double.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && v >= 0 && v <= 1e6)
                return v;
            throw Error($"expected {what} (0 or more), got '{w}'");
        }

        public int Count(int i, string what)
        {
            string w = Required(i, what);
            if (int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return n;
            throw Error($"expected {what} (a whole number, 0 or more), got '{w}'");
        }

        public Vec3 Position(int i) => new(Number(i, "X"), Number(i + 1, "Y"), Number(i + 2, "Z"));

        public Vec2 ScreenPoint(int i) => new(Number(i, "X in screen pixels"), Number(i + 1, "Y in screen pixels"));

        public Pad PadAt(int i)
        {
            string w = Required(i, "a pad name (move, rotate, use, throw)");
            if (PadNames.TryGetValue(w, out var p)) return p;
            throw Error($"expected a pad name ({string.Join(", ", PadNames.Keys)}), got '{w}'");
        }

        public string ButtonAt(int i)
        {
            string w = Required(i, "a button name");
            if (ButtonNames.Contains(w)) return w;
            throw Error($"expected a button name ({string.Join(", ", ButtonNames)}), got '{w}'");
        }

        /// <summary>Fails when words follow the last argument the command reads.</summary>
        public void End(Command c)
        {
            int used = c switch
            {
                StartCommand s => s.Target == StartTarget.Mission ? 3 : 2,
                WaitCommand or FramesCommand => 2,
                PlaceHeroCommand p => p.Yaw is null ? 5 : 6,
                SpawnCommand s => s.Yaw is null ? 5 : 6,
                DragCommand d => d.Seconds is null ? 4 : 5,
                ReleasePadCommand or ButtonCommand => 2,
                PointerCommand p => p.Action == PointerAction.Up ? 2 : 4,
                KeyCommand => 3,
                SaveClearedCommand => 3,
                _ => 1,
            };
            if (words.Length > used) throw Error($"unexpected '{words[used]}' after '{string.Join(' ', words[..used])}'");
        }
    }
}
