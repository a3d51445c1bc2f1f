using System.Runtime.CompilerServices;
using System.Text.Json;
using Orvik.Platform;

namespace Orvik.Game.Shell;

/// <summary>One action's rebound controls: a key name and a gamepad button name (empty: the default's).</summary>
public sealed class ControlPref
{
    public string Key { get; set; } = "";
    public string Pad { get; set; } = "";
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

    /// <summary>Keeps every value within what the game can apply (a hand-edited file cannot break it).</summary>
    public void Sanitize()
    {
        Volume = float.IsFinite(Volume) ? Math.Clamp(Volume, 0f, 1f) : 1f;
        InterfaceScale = float.IsFinite(InterfaceScale) ? Math.Clamp(InterfaceScale, DesktopSettings.MinScale, DesktopSettings.MaxScale) : 1f;
        Language ??= "";
        if (Language.Length > 0 && DesktopSettings.ParseLanguage(Language) is null) Language = "";
        Controls ??= new();
        foreach (var k in Controls.Keys.ToArray())
            if (!Enum.TryParse<InputAction>(k, out _) || Controls[k] is null) Controls.Remove(k);
    }
}

/// <summary>
/// The desktop preferences: kept in the preference store under their own key as JSON read only into
/// <see cref="DesktopPreferences"/>, applied to the engine (sound, interface, window, text language,
/// bindings) at start and after every change.
/// </summary>
public static class DesktopSettings
{
    public const string PrefKey = "Desktop";
    public const float MinScale = 0.75f, MaxScale = 1.5f, ScaleStep = 0.125f, VolumeStep = 0.1f;

    static readonly ConditionalWeakTable<IPrefStore, DesktopPreferences> loaded = new();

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
                p = JsonSerializer.Deserialize<DesktopPreferences>(store.GetString(PrefKey)) ?? new DesktopPreferences();
            }
            catch (JsonException)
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
            return loaded.GetValue(store, Read);
        }
    }

    /// <summary>Stores the preferences of the running engine and applies them.</summary>
    public static void Changed()
    {
        var engine = Engine.Current;
        if (engine is null) return;
        var p = Current;
        p.Sanitize();
        engine.Services.Prefs.SetString(PrefKey, JsonSerializer.Serialize(p));
        engine.Services.Prefs.Save();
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
                if (Enum.TryParse<Key>(c.Key, out var key) && key != Key.None) Replace(list, new Binding(key), b => b.Key != Key.None);
                if (Enum.TryParse<GamepadButton>(c.Pad, out var pad)) Replace(list, new Binding(Button: pad), b => b.Button is not null);
            }
            bindings.Bind(a, list.ToArray());
        }
    }

    static void Replace(List<Binding> list, Binding with, Func<Binding, bool> kind)
    {
        int i = list.FindIndex(b => kind(b));
        if (i >= 0) list[i] = with; else list.Insert(0, with);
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
        var p = Current;
        if (!p.Controls.TryGetValue(action.ToString(), out var c)) p.Controls[action.ToString()] = c = new ControlPref();
        if (key is { } k) c.Key = k.ToString();
        if (pad is { } b) c.Pad = b.ToString();
        Changed();
    }

    /// <summary>Every action back to its default controls.</summary>
    public static void ResetControls()
    {
        Current.Controls.Clear();
        Changed();
    }
}
