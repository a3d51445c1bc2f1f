using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Platform;

namespace Orvik.Game.Shell;

/// <summary>
/// The desktop part of the settings panel: master volume and mute, interface size, full screen, the text
/// language, the look sensitivity and inverted vertical look, and the controls page on which every action's key and gamepad button can be rebound (tap the
/// key or button cell, then press the new one; Escape cancels, as does a wait of five seconds).
/// </summary>
public sealed class DesktopSettingsPanel : Component
{
    public UIText? volumeText, scaleText, languageText, sensitivityText, hintText;
    public UIToggle? mute, fullScreen, invertLook;
    public Entity? mainPage, controlsPage;

    /// <summary>The cells of the controls page, by action: the key's label and the gamepad button's.</summary>
    public readonly Dictionary<InputAction, (UIText key, UIText pad)> cells = new();

    /// <summary>The action waiting for a new control, and whether it waits for a gamepad button.</summary>
    public InputAction? listening;
    public bool listeningPad;
    double listenSince;
    long listenEndedFrame = -1;
    bool refreshing;

    public const float ListenTimeout = 5f;

    static readonly Key[] keys = Enum.GetValues<Key>();
    static readonly GamepadButton[] buttons = Enum.GetValues<GamepadButton>();

    /// <summary>Whether the page waits for a key (or stopped waiting this frame: that key is not also a command).</summary>
    public bool Listening => listening is not null || listenEndedFrame == (OwnerEngine ?? Engine.Current)?.Time.FrameCount;

    public bool ControlsShown => Exists(controlsPage) && controlsPage!.ActiveSelf;

    public override void Setup() => Refresh();

    /// <summary>Shows the stored values.</summary>
    public void Refresh()
    {
        var p = DesktopSettings.Current;
        refreshing = true;
        if (Exists(volumeText)) volumeText!.Text = (p.Volume * 100f).ToString("f0") + "%";
        if (Exists(scaleText)) scaleText!.Text = (p.InterfaceScale * 100f).ToString("f0") + "%";
        if (Exists(languageText))
            languageText!.Text = DesktopSettings.ParseLanguage(p.Language) is { } l ? DesktopSettings.NativeName(l) : Lang.GetLang("システムの言語");
        if (Exists(mute)) mute!.IsOn = p.Mute;
        if (Exists(fullScreen)) fullScreen!.IsOn = p.FullScreen;
        var look = Look;
        if (Exists(sensitivityText)) sensitivityText!.Text = SensitivityName(look.Sensitivity);
        if (Exists(invertLook)) invertLook!.IsOn = look.InvertY;
        refreshing = false;
        RefreshCells();
    }

    void RefreshCells()
    {
        var b = (OwnerEngine ?? Engine.Current)?.GetSystem<InputSystem>().Bindings;
        if (b is null) return;
        foreach (var (action, (key, pad)) in cells)
        {
            bool waitKey = listening == action && !listeningPad, waitPad = listening == action && listeningPad;
            if (Exists(key)) key.Text = waitKey ? Lang.GetLang("キーを押してください") : KeyName(DesktopSettings.KeyOf(b, action));
            if (Exists(pad)) pad.Text = waitPad ? Lang.GetLang("ボタンを押してください") : PadName(DesktopSettings.PadOf(b, action));
        }
    }

    /// <summary>A sensitivity as shown: "1.0x", "0.5x", "2.5x".</summary>
    public static string SensitivityName(float s) => s.ToString("0.0#", System.Globalization.CultureInfo.InvariantCulture) + "x";

    /// <summary>
    /// The look settings the running controls read (the world's desktop controls), or, without them, the
    /// stored ones: a change shows in the view at once and is stored either way.
    /// </summary>
    public LookSettings Look
    {
        get
        {
            if (DesktopControls.Ins is { } c && Exists(c)) return c.look;
            var engine = OwnerEngine ?? Engine.Current;
            return storedLook ??= engine is null ? new LookSettings() : LookSettings.Load(engine.Services.Prefs);
        }
    }
    LookSettings? storedLook;

    /// <summary>Steps the look sensitivity through <see cref="LookSettings.Steps"/>.</summary>
    public void Sensitivity(int steps)
    {
        var l = Look;
        l.Sensitivity = LookSettings.Step(l.Sensitivity, steps);
        LookChanged(l);
    }

    public void InvertLookChanged(bool on)
    {
        if (refreshing) return;
        var l = Look;
        l.InvertY = on;
        LookChanged(l);
    }

    void LookChanged(LookSettings l)
    {
        if ((OwnerEngine ?? Engine.Current) is { } engine) l.Save(engine.Services.Prefs);
        Refresh();
    }

    public static string KeyName(Key k) => k == Key.None ? "-" : k.ToString();

    public static string PadName(GamepadButton? b) => b switch
    {
        null => "-",
        GamepadButton.South => "A (South)",
        GamepadButton.East => "B (East)",
        GamepadButton.West => "X (West)",
        GamepadButton.North => "Y (North)",
        GamepadButton.LeftBumper => "LB", GamepadButton.RightBumper => "RB",
        GamepadButton.LeftTrigger => "LT", GamepadButton.RightTrigger => "RT",
        GamepadButton.DPadUp => "D-pad Up", GamepadButton.DPadDown => "D-pad Down",
        GamepadButton.DPadLeft => "D-pad Left", GamepadButton.DPadRight => "D-pad Right",
        GamepadButton.LeftStick => "L-stick press", GamepadButton.RightStick => "R-stick press",
        { } other => other.ToString(),
    };

    public void Volume(int steps) { var p = DesktopSettings.Current; p.Volume = MathF.Round((p.Volume + steps * DesktopSettings.VolumeStep) * 10f) / 10f; Changed(); }
    public void Scale(int steps) { var p = DesktopSettings.Current; p.InterfaceScale += steps * DesktopSettings.ScaleStep; Changed(); }

    public void MuteChanged(bool on) { if (refreshing) return; DesktopSettings.Current.Mute = on; Changed(); }
    public void FullScreenChanged(bool on) { if (refreshing) return; DesktopSettings.Current.FullScreen = on; Changed(); }

    /// <summary>Steps through the choices: the system's language, then each of the table's.</summary>
    public void Language(int step)
    {
        var p = DesktopSettings.Current;
        var list = DesktopSettings.Languages;
        int i = DesktopSettings.ParseLanguage(p.Language) is { } l ? Array.IndexOf(list, l) + 1 : 0;
        int n = list.Length + 1;
        i = ((i + step) % n + n) % n;
        p.Language = i == 0 ? "" : list[i - 1].ToString();
        Changed();
    }

    void Changed()
    {
        DesktopSettings.Changed();
        Refresh();
    }

    public void ShowControls(bool show)
    {
        listening = null;
        if (Exists(mainPage)) mainPage!.SetActive(!show);
        if (Exists(controlsPage)) controlsPage!.SetActive(show);
        RefreshCells();
    }

    public void Listen(InputAction action, bool pad)
    {
        listening = action;
        listeningPad = pad;
        listenSince = (OwnerEngine ?? Engine.Current)!.Time.UnscaledNow;
        RefreshCells();
    }

    public void ResetControls()
    {
        listening = null;
        DesktopSettings.ResetControls();
        RefreshCells();
    }

    public override void FrameUpdate()
    {
        if (listening is not { } action) return;
        var engine = (OwnerEngine ?? Engine.Current)!;
        var input = engine.GetSystem<InputState>();
        if (engine.Time.UnscaledNow - listenSince > ListenTimeout) { EndListening(engine); return; }
        if (!listeningPad)
        {
            foreach (var k in keys)
            {
                if (k == Key.None || !input.WasPressed(k)) continue;
                // Escape gives up, unless it is being given to the settings action itself.
                if (k == Key.Escape && action != InputAction.Settings) { EndListening(engine); return; }
                DesktopSettings.Rebind(action, k, null);
                EndListening(engine);
                return;
            }
        }
        else
        {
            if (input.WasPressed(Key.Escape)) { EndListening(engine); return; }
            foreach (var b in buttons)
            {
                if (!input.WasPressed(b)) continue;
                DesktopSettings.Rebind(action, null, b);
                EndListening(engine);
                return;
            }
        }
    }

    void EndListening(Engine engine)
    {
        listening = null;
        listenEndedFrame = engine.Time.FrameCount;
        RefreshCells();
    }
}
