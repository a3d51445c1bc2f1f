using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvik.Platform;

namespace Orvik.Game.Foundation;

/// <summary>The stored choices of how the player plays: follow the player's hands, or one mode for good.</summary>
public static class InputChoices
{
    public const string Auto = "", MouseKeyboard = "MouseKeyboard", Touch = "Touch";
}

/// <summary>
/// One action's rebound controls: a key name, a gamepad button name and a mouse button name (empty: the
/// default's; <see cref="None"/>: none, as a swap can leave it). Records from before mouse buttons could be
/// bound simply have no mouse entry.
/// </summary>
public sealed class ControlPref
{
    /// <summary>The stored text of "no control of this kind".</summary>
    public const string None = "-";

    public string Key { get; set; } = "";
    public string Pad { get; set; } = "";
    public string Mouse { get; set; } = "";
}

/// <summary>
/// What a desktop player sets beyond the save record: master volume and mute, interface size, full screen,
/// the text language (empty: the system's) and the controls of each action.
/// </summary>
public sealed class DesktopPreferences
{
    public float Volume { get; set; } = 1f;
    public bool Mute { get; set; }
    public float InterfaceScale { get; set; } = 1f;
    public bool FullScreen { get; set; }
    public string Language { get; set; } = "";
    public Dictionary<string, ControlPref> Controls { get; set; } = new();
    /// <summary>How the player plays: <see cref="InputChoices.Auto"/> (empty: the game follows the hands), mouse and keyboard, or touch.</summary>
    public string InputMode { get; set; } = InputChoices.Auto;
    /// <summary>Whether losing the window's focus during play pauses the game (as the settings key does).</summary>
    public bool PauseOnFocusLoss { get; set; } = true;
    /// <summary>The window's size and place when it was last closed (0: not known yet; the size at least the window's minimum).</summary>
    public int WindowWidth { get; set; }
    public int WindowHeight { get; set; }
    public int WindowX { get; set; }
    public int WindowY { get; set; }

    /// <summary>Keeps every value within what the game can apply (a hand-edited file cannot break it).</summary>
    public void Sanitize()
    {
        Volume = float.IsFinite(Volume) ? Math.Clamp(Volume, 0f, 1f) : 1f;
        InterfaceScale = float.IsFinite(InterfaceScale) ? Math.Clamp(InterfaceScale, DesktopSettings.MinScale, DesktopSettings.MaxScale) : 1f;
        Language ??= "";
        if (Language.Length > 0 && DesktopSettings.ParseLanguage(Language) is null) Language = "";
        Controls ??= new();
        if (InputMode is not (InputChoices.Auto or InputChoices.MouseKeyboard or InputChoices.Touch)) InputMode = InputChoices.Auto;
        if (WindowWidth <= 0 || WindowHeight <= 0) WindowWidth = WindowHeight = 0;
        else
        {
            WindowWidth = Math.Clamp(WindowWidth, DesktopSettings.MinWindowWidth, 16384);
            WindowHeight = Math.Clamp(WindowHeight, DesktopSettings.MinWindowHeight, 16384);
        }
        WindowX = Math.Clamp(WindowX, -16384, 16384);
        WindowY = Math.Clamp(WindowY, -16384, 16384);
        foreach (var k in Controls.Keys.ToArray())
        {
            if (!IsName<InputAction>(k) || Controls[k] is not { } c)
            {
                Controls.Remove(k);
                continue;
            }
            // A key or button that is no real one (a number such as "99999" or "-1", a list "W, A", a name
            // of another build) falls back to the default.
            if (c.Key != ControlPref.None && !IsKeyName(c.Key)) c.Key = "";
            if (c.Pad != ControlPref.None && !IsPadName(c.Pad)) c.Pad = "";
            if (c.Mouse != ControlPref.None && !IsMouseName(c.Mouse)) c.Mouse = "";
        }
    }

    /// <summary>Whether a stored text names a real key (not <see cref="Key.None"/>, not a number).</summary>
    public static bool IsKeyName(string? name) => name is not null && name != nameof(Key.None) && IsName<Key>(name);

    /// <summary>Whether a stored text names a mouse button.</summary>
    public static bool IsMouseName(string? name) => name is not null && IsName<MouseButton>(name);

    /// <summary>Whether a stored text names a real gamepad button.</summary>
    public static bool IsPadName(string? name) => name is not null && IsName<GamepadButton>(name);

    /// <summary>
    /// Exactly one of the enumeration's names: parsing alone would also take numbers (any number, named or
    /// not) and comma lists of names.
    /// </summary>
    static bool IsName<T>(string name) where T : struct, Enum => Enum.TryParse<T>(name, out var v) && Enum.IsDefined(v) && v.ToString() == name;
}

/// <summary>The JSON form of the desktop preferences, made at build time (the release builds have no reflection-based JSON).</summary>
[JsonSerializable(typeof(DesktopPreferences))]
internal sealed partial class DesktopPreferencesJson : JsonSerializerContext { }

/// <summary>
/// The desktop preferences: kept in the preference store under their own key as JSON read only into
/// <see cref="DesktopPreferences"/>, applied to the engine (sound, interface, window, text language,
/// bindings) at start and after every change.
/// </summary>
public static class DesktopSettings
{
    public const string PrefKey = "Desktop";
    /// <summary>The smallest window the game lays out well.</summary>
    public const int MinWindowWidth = 800, MinWindowHeight = 450;
    public const float MinScale = 0.75f, MaxScale = 1.5f, ScaleStep = 0.125f, VolumeStep = 0.1f;

    static readonly ConditionalWeakTable<IPrefStore, DesktopPreferences> loaded = new();
    static readonly ConditionalWeakTable<IPrefStore, DesktopPreferences>.CreateValueCallback reader = Read;

    /// <summary>The languages the player can pick, in the text table's order (the system's is the empty choice before them).</summary>
    public static readonly SystemLanguage[] Languages =
    {
        SystemLanguage.Japanese, SystemLanguage.English, SystemLanguage.Korean, SystemLanguage.ChineseSimplified,
        SystemLanguage.ChineseTraditional, SystemLanguage.French, SystemLanguage.German, SystemLanguage.Italian,
        SystemLanguage.Dutch, SystemLanguage.Russian, SystemLanguage.Spanish, SystemLanguage.Portuguese,
        SystemLanguage.Indonesian, SystemLanguage.Vietnamese, SystemLanguage.Thai, SystemLanguage.Turkish,
    };

    /// <summary>Each language named in its own words.</summary>
    public static string NativeName(SystemLanguage l) => l switch
    {
        SystemLanguage.Japanese => "日本語", SystemLanguage.English => "English", SystemLanguage.Korean => "한국어",
        SystemLanguage.ChineseSimplified => "简体中文", SystemLanguage.ChineseTraditional => "繁體中文",
        SystemLanguage.French => "Français", SystemLanguage.German => "Deutsch", SystemLanguage.Italian => "Italiano",
        SystemLanguage.Dutch => "Nederlands", SystemLanguage.Russian => "Русский", SystemLanguage.Spanish => "Español",
        SystemLanguage.Portuguese => "Português", SystemLanguage.Indonesian => "Bahasa Indonesia",
        SystemLanguage.Vietnamese => "Tiếng Việt", SystemLanguage.Thai => "ไทย", SystemLanguage.Turkish => "Türkçe",
        _ => l.ToString(),
    };

    public static SystemLanguage? ParseLanguage(string name)
        => Enum.TryParse<SystemLanguage>(name, out var l) && Array.IndexOf(Languages, l) >= 0 ? l : null;

    /// <summary>The stored preferences of a store (defaults when none or unreadable, which the log says).</summary>
    public static DesktopPreferences Read(IPrefStore store)
    {
        var p = new DesktopPreferences();
        if (store.HasKey(PrefKey))
        {
            try
            {
                p = JsonSerializer.Deserialize(store.GetString(PrefKey), DesktopPreferencesJson.Default.DesktopPreferences) ?? new DesktopPreferences();
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
            {
                Log.Write("The desktop preferences could not be read; the defaults apply.");
                p = new DesktopPreferences();
            }
        }
        p.Sanitize();
        return p;
    }

    /// <summary>The preferences of the running engine's store, read once.</summary>
    public static DesktopPreferences Current
    {
        get
        {
            var store = Engine.Current?.Services.Prefs ?? new MemoryPrefStore();
            return loaded.GetValue(store, reader);
        }
    }

    /// <summary>Stores the preferences of the running engine and applies them.</summary>
    public static void Changed()
    {
        var engine = Engine.Current;
        if (engine is null) return;
        var p = Current;
        p.Sanitize();
        engine.Services.Prefs.SetString(PrefKey, JsonSerializer.Serialize(p, DesktopPreferencesJson.Default.DesktopPreferences));
        engine.Services.Prefs.SavePlayerChange();
        Apply(engine, p, languageToo: true);
    }

    /// <summary>Applies sound, interface size, full screen and bindings (and, when asked, the text language).</summary>
    public static void Apply(Engine engine, DesktopPreferences p, bool languageToo)
    {
        engine.GetSystem<AudioSystem>().MasterVolume = p.Mute ? 0f : p.Volume;
        engine.GetSystem<UISystem>().InterfaceScale = p.InterfaceScale;
        var screen = engine.Screen;
        if (screen.FullScreen != p.FullScreen) screen.SetResolution(screen.RenderWidth, screen.RenderHeight, p.FullScreen);
        ApplyControls(engine.GetSystem<InputSystem>().Bindings, p);
        if (languageToo)
        {
            var want = ParseLanguage(p.Language) ?? engine.Services.Language;
            if (Lang.currentLang != want) Lang.SetLanguage(want);
        }
    }

    /// <summary>Puts the stored controls over the defaults: each action's key and gamepad button.</summary>
    public static void ApplyControls(Bindings bindings, DesktopPreferences p)
    {
        var defaults = Bindings.Default();
        foreach (InputAction a in Enum.GetValues<InputAction>())
        {
            var list = new List<Binding>(defaults.Of(a));
            if (p.Controls.TryGetValue(a.ToString(), out var c))
            {
                static bool IsKey(Binding b) => b.Key != Key.None;
                static bool IsPad(Binding b) => b.Button is not null;
                static bool IsMouse(Binding b) => b.Mouse is not null;
                if (c.Key == ControlPref.None) list.RemoveAll(IsKey);
                else if (DesktopPreferences.IsKeyName(c.Key)) Replace(list, new Binding(Enum.Parse<Key>(c.Key)), IsKey);
                if (c.Pad == ControlPref.None) list.RemoveAll(IsPad);
                else if (DesktopPreferences.IsPadName(c.Pad)) Replace(list, new Binding(Button: Enum.Parse<GamepadButton>(c.Pad)), IsPad);
                if (c.Mouse == ControlPref.None) list.RemoveAll(IsMouse);
                else if (DesktopPreferences.IsMouseName(c.Mouse)) Replace(list, new Binding(Mouse: Enum.Parse<MouseButton>(c.Mouse)), IsMouse);
            }
            bindings.Bind(a, list.ToArray());
        }
    }

    static void Replace(List<Binding> list, Binding with, Predicate<Binding> kind)
    {
        int i = list.FindIndex(kind);
        if (i >= 0) list[i] = with; else list.Insert(0, with);
    }

    /// <summary>The mouse button of an action now, or none.</summary>
    public static MouseButton? MouseOf(Bindings b, InputAction a)
    {
        foreach (var x in b.Of(a)) if (x.Mouse is { } m) return m;
        return null;
    }

    /// <summary>The key of an action now, or none.</summary>
    public static Key KeyOf(Bindings b, InputAction a)
    {
        foreach (var x in b.Of(a)) if (x.Key != Key.None) return x.Key;
        return Key.None;
    }

    /// <summary>The gamepad button of an action now, or none.</summary>
    public static GamepadButton? PadOf(Bindings b, InputAction a)
    {
        foreach (var x in b.Of(a)) if (x.Button is { } pad) return pad;
        return null;
    }

    /// <summary>Rebinds an action's key (or, with <paramref name="pad"/>, its gamepad button) and stores it.</summary>
    public static void Rebind(InputAction action, Key? key, GamepadButton? pad)
    {
        if (key is { } k) Rebind(action, new Binding(k), swap: false);
        if (pad is { } b) Rebind(action, new Binding(Button: b), swap: false);
    }

    /// <summary>
    /// Another action that already uses <paramref name="control"/> where <paramref name="action"/> also counts
    /// (so the two would clash), or none.
    /// </summary>
    public static InputAction? ClashOf(InputAction action, Binding control)
        => Engine.Current?.GetSystem<InputSystem>().Bindings.ClashOf(action, control);

    /// <summary>
    /// Gives <paramref name="action"/> the key, gamepad button or mouse button <paramref name="control"/> and
    /// stores it. With <paramref name="swap"/>, an action that clashed gets the control of that kind the action
    /// had (or none when it had none), so no control ends up meaning two things.
    /// </summary>
    public static void Rebind(InputAction action, Binding control, bool swap)
    {
        var bindings = Engine.Current?.GetSystem<InputSystem>().Bindings;
        var p = Current;
        if (swap && bindings is not null && bindings.ClashOf(action, control) is { } other)
        {
            string mine = control.Key != Key.None ? NameOf(KeyOf(bindings, action))
                : control.Button is not null ? NameOf(PadOf(bindings, action))
                : NameOf(MouseOf(bindings, action));
            Set(PrefOf(p, other), control, mine);
        }
        Set(PrefOf(p, action), control, NameOf(control));
        Changed();
    }

    static ControlPref PrefOf(DesktopPreferences p, InputAction a)
    {
        if (!p.Controls.TryGetValue(a.ToString(), out var c)) p.Controls[a.ToString()] = c = new ControlPref();
        return c;
    }

    /// <summary>Stores <paramref name="name"/> in the entry of the kind <paramref name="kind"/> is (key, pad or mouse).</summary>
    static void Set(ControlPref c, Binding kind, string name)
    {
        if (kind.Key != Key.None) c.Key = name;
        else if (kind.Button is not null) c.Pad = name;
        else if (kind.Mouse is not null) c.Mouse = name;
    }

    static string NameOf(Binding b) => b.Key != Key.None ? b.Key.ToString() : b.Button is { } p ? p.ToString() : b.Mouse is { } m ? m.ToString() : ControlPref.None;
    static string NameOf(Key k) => k == Key.None ? ControlPref.None : k.ToString();
    static string NameOf(GamepadButton? b) => b is { } x ? x.ToString() : ControlPref.None;
    static string NameOf(MouseButton? m) => m is { } x ? x.ToString() : ControlPref.None;

    /// <summary>Every action back to its default controls.</summary>
    public static void ResetControls()
    {
        Current.Controls.Clear();
        Changed();
    }
}
