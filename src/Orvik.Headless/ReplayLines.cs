using System.Globalization;
using System.Text.Json;
using Orvik.Platform;

namespace Orvik.Headless;

// The lines of a recorded replay: a script that opens with 'replay 1' and feeds the game what the window's
// devices reported, frame by frame, through the same input feed the window uses (see Session.ReplayInput).

/// <summary>A line that only a recorded replay (a script opening with <c>replay</c>) may hold.</summary>
public interface IReplayLine;

/// <summary>A line that describes how the run starts and must come before the scene change it starts at.</summary>
public interface IReplayStartLine : IReplayLine;

/// <summary><c>replay 1</c>: the script is a recorded replay of format 1.</summary>
public sealed record ReplayCommand(int Format) : Command, IReplayLine;
/// <summary><c>seed N</c>: the seed of the recorded run.</summary>
public sealed record SeedCommand(int Seed) : Command, IReplayStartLine;
/// <summary><c>language NAME</c>: the system language the window reported.</summary>
public sealed record LanguageCommand(SystemLanguage Language) : Command, IReplayStartLine;
/// <summary><c>pref KEY "VALUE"</c>: an entry of the preference store as the run found it.</summary>
public sealed record PrefCommand(string Key, string Value) : Command, IReplayStartLine;
/// <summary><c>glyph CP UNITS HEIGHTEM BASE</c>: how the window's fonts measure a codepoint from the next frame on.</summary>
public sealed record GlyphCommand(int Codepoint, GlyphMetric Metric) : Command, IReplayLine;
/// <summary><c>screen W H</c>: the window's size from the next frame on (before the change: the size the run starts with).</summary>
public sealed record ScreenCommand(int Width, int Height) : Command, IReplayLine;
/// <summary><c>clock frame N now T ...</c>: the engine clock where the recording starts.</summary>
public sealed record ClockCommand(EngineClock Clock) : Command, IReplayStartLine;
/// <summary><c>random HEX</c>: the state of the run's random source where the recording starts.</summary>
public sealed record RandomCommand(ulong State) : Command, IReplayStartLine;
/// <summary><c>last-device keyboard|gamepad|touch</c>: the device the player used last, where the recording starts.</summary>
public sealed record LastDeviceCommand(InputDevice Device) : Command, IReplayStartLine;
/// <summary><c>captured on|off</c>: whether the game held the mouse pointer where the recording starts.</summary>
public sealed record CapturedCommand(bool Captured) : Command, IReplayStartLine;
/// <summary>
/// <c>change world|title|mission N mask A</c>: the scene change the recording starts at, taken up with the screen
/// covered (mask at A) and every content scene gone, the target about to load.
/// </summary>
public sealed record ChangeCommand(StartTarget Target, int Mission, float Mask) : Command, IReplayLine;
/// <summary>
/// <c>builds wait|hold</c>: whether the run's scene builds wait for the other cores' work within the frame (as
/// headless runs do) or hold frames back until it is done while the game goes on (a window's play).
/// </summary>
public sealed record BuildsCommand(bool Wait) : Command, IReplayStartLine;
/// <summary>
/// <c>background busy|done</c>: from the next frame on, whether the other cores' work a build waits for is still
/// busy (the build holds its frame back) or done (it goes on), as it was in the window's frames.
/// </summary>
public sealed record BackgroundCommand(bool Busy) : Command, IReplayLine;
/// <summary><c>dt SECONDS</c>: the time step of the frames from here on.</summary>
public sealed record DtCommand(float Seconds) : Command, IReplayLine;
/// <summary><c>steps T1 T2 ...</c>: one frame of each time step, in turn; the time step in force stays as it was.</summary>
public sealed record StepsCommand(float[] Seconds) : Command, IReplayLine
{
    public override long Frames(float frameTime) => Seconds.Length;
}
/// <summary><c>key NAME tap</c>: a key pressed and let go again before the next frame.</summary>
public sealed record KeyTapCommand(Key Key) : Command, IReplayLine;
/// <summary><c>mouse at X Y</c>, <c>mouse delta DX DY</c>, <c>mouse wheel W</c>: what the mouse reports from the next frame on.</summary>
public sealed record MouseStateCommand(MouseState What, Vec2 Value) : Command, IReplayLine;
public enum MouseState { At, Delta, Wheel }
/// <summary><c>mouse tap BUTTON</c>: a button pressed and let go again before the next frame.</summary>
public sealed record MouseTapCommand(MouseButton Button) : Command, IReplayLine;
/// <summary><c>gamepad on|off</c>, <c>gamepad BUTTON down|up</c>, <c>gamepad left-stick X Y</c> ...: the gamepad's raw values.</summary>
public sealed record GamepadCommand(GamepadPart Part, GamepadButton Button, Vec2 Value) : Command, IReplayLine;
public enum GamepadPart { Connected, Button, LeftStick, RightStick, LeftTrigger, RightTrigger }
/// <summary><c>touch ID X Y</c> (a finger down or moved there), <c>touch ID up</c>.</summary>
public sealed record TouchCommand(int Id, Vec2? Position) : Command, IReplayLine;
/// <summary><c>window minimised|restored</c>.</summary>
public sealed record WindowCommand(bool Minimised) : Command, IReplayLine;

/// <summary>How the lines of a recorded replay read and are written.</summary>
public static class ReplayLines
{
    public const int Format = 1;

    /// <summary>The longest replay script the runner reads (a replay of ten minutes is a few megabytes).</summary>
    public const long MaxScriptLength = 64L * 1024 * 1024;

    internal static Command Replay(ScriptTokens t)
    {
        int format = t.Count(1, "the replay format (1)");
        if (format != Format) throw t.Error($"this runner plays replays of format {Format}, got '{t.Shown(1)}'");
        return new ReplayCommand(format);
    }

    internal static Command Seed(ScriptTokens t)
    {
        string w = t.Required(1, "a seed (a whole number)");
        if (!int.TryParse(w, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) throw t.Error($"expected a seed (a whole number), got '{t.Shown(1)}'");
        return new SeedCommand(seed);
    }

    internal static Command Language(ScriptTokens t)
    {
        string w = t.Required(1, "a language (English, Japanese ...)");
        if (!Enum.TryParse<SystemLanguage>(w, out var l) || !Enum.IsDefined(l) || l.ToString() != w)
            throw t.Error($"expected a language ({string.Join(", ", Enum.GetNames<SystemLanguage>())}), got '{t.Shown(1)}'");
        return new LanguageCommand(l);
    }

    internal static Command Pref(ScriptTokens t)
    {
        string key = t.Required(1, "a preference key");
        string rest = t.Rest(2);
        string? value = null;
        try
        {
            using var doc = JsonDocument.Parse(rest);
            if (doc.RootElement.ValueKind == JsonValueKind.String) value = doc.RootElement.GetString();
        }
        catch (JsonException) { }
        if (value is null) throw t.Error($"expected the value of '{ScriptText.Shown(key)}' as a quoted JSON string, got '{ScriptText.Shown(rest)}'");
        return new PrefCommand(key, value);
    }

    internal static Command Glyph(ScriptTokens t)
    {
        int cp = t.Count(1, "a codepoint", 0x10FFFF);
        return new GlyphCommand(cp, new GlyphMetric(t.Float(2, "the glyph's units"), t.Float(3, "the font's height in ems"), t.Float(4, "the base size (0: units are ems)")));
    }

    internal static Command Screen(ScriptTokens t)
    {
        int w = t.Count(1, "a width in pixels", 16384), h = t.Count(2, "a height in pixels", 16384);
        if (w < 1 || h < 1) throw t.Error("expected a width and a height of at least 1 pixel");
        return new ScreenCommand(w, h);
    }

    static readonly string[] clockWords = { "frame", "steps", "now", "unscaled", "delta", "unscaled-delta", "scale", "blend", "carry" };

    internal static Command Clock(ScriptTokens t)
    {
        var values = new Dictionary<string, string>();
        int i = 1;
        while (t.Has(i))
        {
            string word = t.Word(i);
            if (Array.IndexOf(clockWords, word) < 0) throw t.Error($"expected one of {string.Join(", ", clockWords)} in 'clock', got '{t.Shown(i)}'");
            values[word] = t.Required(i + 1, $"a value after '{word}'");
            i += 2;
        }
        foreach (var w in clockWords)
            if (!values.ContainsKey(w)) throw t.Error($"expected '{w}' in 'clock' (it gives {string.Join(", ", clockWords)})");
        long Long(string w) => long.TryParse(values[w], NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : throw t.Error($"expected a whole number after '{w}', got '{ScriptText.Shown(values[w])}'");
        double Double(string w) => double.TryParse(values[w], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && v >= 0
            ? v : throw t.Error($"expected a number of 0 or more after '{w}', got '{ScriptText.Shown(values[w])}'");
        float Float(string w) => float.TryParse(values[w], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && v >= 0
            ? v : throw t.Error($"expected a number of 0 or more after '{w}', got '{ScriptText.Shown(values[w])}'");
        return new ClockCommand(new EngineClock(Long("frame"), Long("steps"), Double("now"), Double("unscaled"), Float("delta"),
            Float("unscaled-delta"), Float("scale"), Float("blend"), Double("carry")));
    }

    internal static Command Random(ScriptTokens t)
    {
        string w = t.Required(1, "the random source's state in hexadecimal");
        if (!ulong.TryParse(w, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong state) || state == 0)
            throw t.Error($"expected the random source's state in hexadecimal (not 0), got '{t.Shown(1)}'");
        return new RandomCommand(state);
    }

    internal static Command LastDevice(ScriptTokens t) => t.Required(1, "keyboard, gamepad or touch") switch
    {
        "keyboard" => new LastDeviceCommand(InputDevice.KeyboardMouse),
        "gamepad" => new LastDeviceCommand(InputDevice.Gamepad),
        "touch" => new LastDeviceCommand(InputDevice.Touch),
        _ => throw t.Error($"expected keyboard, gamepad or touch after 'last-device', got '{t.Shown(1)}'"),
    };

    internal static Command Captured(ScriptTokens t) => new CapturedCommand(OnOff(t, "captured"));

    internal static Command Builds(ScriptTokens t) => t.Required(1, "wait or hold") switch
    {
        "wait" => new BuildsCommand(true),
        "hold" => new BuildsCommand(false),
        _ => throw t.Error($"expected wait or hold after 'builds', got '{t.Shown(1)}'"),
    };

    internal static Command Background(ScriptTokens t) => t.Required(1, "busy or done") switch
    {
        "busy" => new BackgroundCommand(true),
        "done" => new BackgroundCommand(false),
        _ => throw t.Error($"expected busy or done after 'background', got '{t.Shown(1)}'"),
    };

    static bool OnOff(ScriptTokens t, string word) => t.Required(1, "on or off") switch
    {
        "on" => true,
        "off" => false,
        _ => throw t.Error($"expected on or off after '{word}', got '{t.Shown(1)}'"),
    };

    internal static Command Change(ScriptTokens t)
    {
        string what = t.Required(1, "world, title or mission N");
        int i = 2, mission = -1;
        StartTarget target;
        switch (what)
        {
            case "world": target = StartTarget.World; break;
            case "title": target = StartTarget.Title; break;
            case "mission":
                target = StartTarget.Mission;
                mission = t.Count(2, "a mission number");
                if (mission < 1) throw t.Error($"expected a mission number of 1 or more, got '{t.Shown(2)}'");
                i = 3;
                break;
            default: throw t.Error($"expected world, title or mission N after 'change', got '{t.Shown(1)}'");
        }
        if (t.Required(i, "'mask' and the mask's fade value") != "mask") throw t.Error($"expected 'mask' after the change's target, got '{t.Shown(i)}'");
        return new ChangeCommand(target, mission, t.Float(i + 1, "the mask's fade value"));
    }

    internal static Command Dt(ScriptTokens t)
    {
        float dt = t.Float(1, "a time step in seconds");
        if (!(dt >= 0f && dt <= ScenarioOptions.MaxFrameTime)) throw t.Error($"expected a time step from 0 to {ScenarioOptions.MaxFrameTime} seconds, got '{t.Shown(1)}'");
        return new DtCommand(dt);
    }

    internal static Command Steps(ScriptTokens t)
    {
        if (!t.Has(1)) throw t.Error("expected one or more time steps in seconds after 'steps'");
        var values = new float[t.WordCount - 1];
        for (int i = 0; i < values.Length; i++)
        {
            float dt = t.Float(i + 1, "a time step in seconds");
            if (!(dt >= 0f && dt <= ScenarioOptions.MaxFrameTime)) throw t.Error($"expected time steps from 0 to {ScenarioOptions.MaxFrameTime} seconds, got '{t.Shown(i + 1)}'");
            values[i] = dt;
        }
        return new StepsCommand(values);
    }

    internal static Command Gamepad(ScriptTokens t)
    {
        string what = t.Required(1, "on, off, a button name, left-stick, right-stick, left-trigger or right-trigger");
        switch (what)
        {
            case "on": return new GamepadCommand(GamepadPart.Connected, default, Vec2.One);
            case "off": return new GamepadCommand(GamepadPart.Connected, default, Vec2.Zero);
            case "left-stick": return new GamepadCommand(GamepadPart.LeftStick, default, new Vec2(t.Float(2, "X of the stick"), t.Float(3, "Y of the stick")));
            case "right-stick": return new GamepadCommand(GamepadPart.RightStick, default, new Vec2(t.Float(2, "X of the stick"), t.Float(3, "Y of the stick")));
            case "left-trigger": return new GamepadCommand(GamepadPart.LeftTrigger, default, new Vec2(t.Float(2, "the trigger's pull"), 0f));
            case "right-trigger": return new GamepadCommand(GamepadPart.RightTrigger, default, new Vec2(t.Float(2, "the trigger's pull"), 0f));
        }
        if (!Enum.TryParse<GamepadButton>(what, out var b) || !Enum.IsDefined(b) || b.ToString() != what)
            throw t.Error($"expected on, off, left-stick, right-stick, left-trigger, right-trigger or a button ({string.Join(", ", Enum.GetNames<GamepadButton>())}), got '{t.Shown(1)}'");
        bool down = t.Required(2, "down or up") switch
        {
            "down" => true,
            "up" => false,
            _ => throw t.Error($"expected down or up after the button, got '{t.Shown(2)}'"),
        };
        return new GamepadCommand(GamepadPart.Button, b, down ? Vec2.One : Vec2.Zero);
    }

    internal static Command Touch(ScriptTokens t)
    {
        int id = t.Count(1, "a touch point's id (1 or more)");
        if (id < 1) throw t.Error($"expected a touch point's id of 1 or more (0 is the mouse), got '{t.Shown(1)}'");
        if (t.Required(2, "X Y or 'up'") == "up") return new TouchCommand(id, null);
        return new TouchCommand(id, new Vec2(t.Float(2, "X in screen pixels"), t.Float(3, "Y in screen pixels")));
    }

    internal static Command Window(ScriptTokens t) => t.Required(1, "minimised or restored") switch
    {
        "minimised" => new WindowCommand(true),
        "restored" => new WindowCommand(false),
        _ => throw t.Error($"expected minimised or restored after 'window', got '{t.Shown(1)}'"),
    };

    /// <summary>
    /// Checks the order of a replay's lines: <c>replay</c> first, the lines of the start before the one
    /// <c>change</c>, and none of the finger lines, which would handle the pointers beside the window's feed.
    /// In a script that does not open with <c>replay</c>, no replay line at all.
    /// </summary>
    internal static void Check(List<Command> commands)
    {
        bool replay = commands.Count > 0 && commands[0] is ReplayCommand;
        bool changed = false;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (!replay)
            {
                if (c is IReplayLine)
                    throw new ScriptException(c.Line, $"'{ScriptText.Shown(c.Text)}' belongs to recorded replays; a script that uses it opens with 'replay {Format}'");
                continue;
            }
            if (c is ReplayCommand && i > 0) throw new ScriptException(c.Line, "'replay' is the first line of a replay and comes once");
            if (c is ChangeCommand)
            {
                if (changed) throw new ScriptException(c.Line, "a replay starts at one scene change; this is its second 'change'");
                changed = true;
            }
            if (c is IReplayStartLine && changed)
                throw new ScriptException(c.Line, $"'{ScriptText.Shown(c.Text)}' says how the replay starts; it comes before its 'change'");
            if (c is DragCommand or ReleasePadCommand or ButtonCommand or TapLabelCommand or TapUiCommand or PointerCommand)
                throw new ScriptException(c.Line, $"'{ScriptText.Shown(c.Text)}' puts a finger down beside the recorded devices; a replay feeds the mouse, the keys, the gamepad and the touches only");
            if (!changed && (c.Frames(1f) > 0 || c is DumpCommand))
                throw new ScriptException(c.Line, $"'{ScriptText.Shown(c.Text)}' runs before the replay's 'change'; the frames of a replay come after it");
        }
        if (replay && !changed) throw new ScriptException(commands[^1].Line, "a replay needs the 'change' it starts at");
    }

    // ---------------------------------------------------------------- writing

    /// <summary>A float as the shortest text that reads back as the very same float.</summary>
    public static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A double as the shortest text that reads back as the very same double.</summary>
    public static string D(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A text as a JSON string literal with '#' escaped too (a script's comments start there).</summary>
    public static string Quoted(string s)
    {
        var b = new System.Text.StringBuilder(s.Length + 2);
        b.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': b.Append("\\\""); break;
                case '\\': b.Append("\\\\"); break;
                case '#': b.Append("\\u0023"); break;
                default:
                    if (c < 0x20 || c is '\u007f' or '\u2028' or '\u2029' || char.IsSurrogate(c)) b.Append($"\\u{(int)c:x4}");
                    else b.Append(c);
                    break;
            }
        }
        b.Append('"');
        return b.ToString();
    }

    public static string Clock(in EngineClock c) =>
        $"clock frame {c.Frame} steps {c.FixedSteps} now {D(c.Now)} unscaled {D(c.UnscaledNow)} delta {F(c.Delta)} unscaled-delta {F(c.UnscaledDelta)} scale {F(c.TimeScale)} blend {F(c.FixedBlend)} carry {D(c.Carry)}";

    public static string Glyph(int cp, GlyphMetric m) => $"glyph {cp} {F(m.Units)} {F(m.HeightEm)} {F(m.BaseSize)}";

    public static string Device(InputDevice d) => d switch
    {
        InputDevice.Gamepad => "gamepad",
        InputDevice.Touch => "touch",
        _ => "keyboard",
    };
}
