using Orvik.Game.Arms;
using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Platform;

namespace Orvik.Game.Shell;

/// <summary>
/// The desktop part of the settings panel: master volume and mute, interface size, full screen, the text
/// language, the look sensitivity and inverted vertical look, and the controls page on which every action,
/// movement and look included, can be given another key or mouse button and gamepad button (tap the cell,
/// then press the new one; Escape cancels, as does a wait of five seconds). A control another action already
/// uses asks first: swap the two, or cancel. The page shows one group at a time (on foot, vehicles, move and
/// look); in play it opens on the hero's, listing only what does something now. It also holds how the game is
/// played (mouse and keyboard or touch) and whether it pauses while the player is in another window.
/// </summary>
public sealed class DesktopSettingsPanel : Component
{
    public UIText? volumeText, scaleText, languageText, sensitivityText, hintText, inputModeText, clashText;
    public UIToggle? mute, fullScreen, invertLook, pauseAway;
    public Entity? mainPage, controlsPage, clashPrompt;
    /// <summary>The second column's heads, shown while the group fills that column.</summary>
    public Entity? secondHeads;

    /// <summary>The cells of the controls page, by action: the key's label and the gamepad button's.</summary>
    public readonly Dictionary<InputAction, (UIText key, UIText pad)> cells = new();
    /// <summary>The row of each action on the controls page.</summary>
    public readonly Dictionary<InputAction, Entity> rows = new();

    /// <summary>The controls page's groups, in the order of its tabs.</summary>
    public enum Group { OnFoot, Vehicles, MoveAndLook }

    public static readonly InputAction[][] Groups =
    {
        new[] { InputAction.Attack, InputAction.Fire, InputAction.Aim, InputAction.Throw, InputAction.Turn, InputAction.Take, InputAction.SaveReplay },
        new[] { InputAction.Accelerator, InputAction.Brake, InputAction.Stop, InputAction.GetOff, InputAction.Settings },
        new[] { InputAction.MoveForward, InputAction.MoveBack, InputAction.MoveLeft, InputAction.MoveRight,
                InputAction.LookUp, InputAction.LookDown, InputAction.LookLeft, InputAction.LookRight },
    };

    /// <summary>The group the page shows.</summary>
    public Group Shown { get; private set; }

    /// <summary>A control that another action uses, waiting for swap or cancel.</summary>
    public (InputAction action, Binding control, InputAction other)? Clash { get; private set; }

    /// <summary>The action waiting for a new control, and whether it waits for a gamepad button.</summary>
    public InputAction? listening;
    public bool listeningPad;
    double listenSince;
    long listenEndedFrame = -1;
    bool refreshing;

    public const float ListenTimeout = 5f;

    static readonly Key[] keys = Enum.GetValues<Key>();
    static readonly GamepadButton[] buttons = Enum.GetValues<GamepadButton>();
    static readonly MouseButton[] mice = Enum.GetValues<MouseButton>();

    /// <summary>
    /// Whether the page waits for a key or for an answer to a clash (or stopped waiting this frame: that key is
    /// not also a command).
    /// </summary>
    public bool Listening => listening is not null || Clash is not null || listenEndedFrame == (OwnerEngine ?? Engine.Current)?.Time.FrameCount;

    public bool ControlsShown => Exists(controlsPage) && controlsPage.ActiveSelf;

    public override void Setup() => Refresh();

    /// <summary>Shows the stored values.</summary>
    public void Refresh()
    {
        var p = DesktopSettings.Current;
        refreshing = true;
        if (Exists(volumeText)) volumeText.Text = (p.Volume * 100f).ToString("f0") + "%";
        if (Exists(scaleText)) scaleText.Text = (p.InterfaceScale * 100f).ToString("f0") + "%";
        if (Exists(languageText))
            languageText.Text = DesktopSettings.ParseLanguage(p.Language) is { } l ? DesktopSettings.NativeName(l) : Lang.GetLang("システムの言語");
        if (Exists(mute)) mute.IsOn = p.Mute;
        if (Exists(fullScreen)) fullScreen.IsOn = p.FullScreen;
        var look = Look;
        if (Exists(sensitivityText)) sensitivityText!.Text = SensitivityName(look.Sensitivity);
        if (Exists(invertLook)) invertLook!.IsOn = look.InvertY;
        if (Exists(pauseAway)) pauseAway!.IsOn = p.PauseOnFocusLoss;
        if (Exists(inputModeText)) inputModeText!.Text = Lang.GetLang(p.InputMode switch
        {
            InputModes.MouseKeyboard => "マウスとキーボード",
            InputModes.Touch => "タッチ",
            _ => "自動",
        });
        refreshing = false;
        RefreshCells();
    }

    void RefreshCells()
    {
        var engine = OwnerEngine ?? Engine.Current;
        var b = engine?.GetSystem<InputSystem>().Bindings;
        if (b is null) return;
        var layout = engine!.Services.KeyboardLayout;
        foreach (var (action, (key, pad)) in cells)
        {
            bool waitKey = listening == action && !listeningPad, waitPad = listening == action && listeningPad;
            if (Exists(key)) key.Text = waitKey ? Lang.GetLang("キーかマウスボタンを押してください") : KeyAndMouseName(b, action, layout);
            if (Exists(pad)) pad.Text = Sticks(action) ? Lang.GetLang("スティック")
                : waitPad ? Lang.GetLang("ボタンを押してください") : PadName(DesktopSettings.PadOf(b, action));
        }
        if (Exists(clashPrompt) && clashPrompt!.ActiveSelf != Clash is not null) clashPrompt.SetActive(Clash is not null);
        if (Clash is { } c && Exists(clashText))
            clashText!.Text = KeyNames.Of(c.control, layout) + "  " + Lang.GetLang("すでに使われています:") + " " + Lang.GetLang(WordOf(c.other));
    }

    /// <summary>The key and the mouse button of an action as the keyboard shows them: "J", "Left Click", "J / Left Click".</summary>
    public static string KeyAndMouseName(Bindings b, InputAction action, IKeyboardLayout? layout)
    {
        var key = DesktopSettings.KeyOf(b, action);
        var mouse = DesktopSettings.MouseOf(b, action);
        if (mouse is not { } m) return KeyNames.Of(key, layout);
        return key == Key.None ? KeyNames.Of(m) : KeyNames.Of(key, layout) + " / " + KeyNames.Of(m);
    }

    /// <summary>Whether an action's gamepad control is a stick (moving and looking): the stick is not rebound.</summary>
    public static bool Sticks(InputAction a) => a is >= InputAction.MoveForward and <= InputAction.LookRight;

    /// <summary>An action's word in the current language.</summary>
    public string WordText(InputAction a) => Lang.GetLang(WordOf(a));

    /// <summary>The text-table word of an action, as its row shows it.</summary>
    public static string WordOf(InputAction a) => a switch
    {
        InputAction.Attack => "攻撃", InputAction.Fire => "撃つ", InputAction.Aim => "構える", InputAction.Throw => "投げる",
        InputAction.Turn => "振り向く", InputAction.GetOff => "降りる", InputAction.Accelerator => "アクセル",
        InputAction.Brake => "ブレーキ", InputAction.Stop => "停止", InputAction.Settings => "設定", InputAction.Take => "取る",
        InputAction.MoveForward => "前進", InputAction.MoveBack => "後退", InputAction.MoveLeft => "左に移動",
        InputAction.MoveRight => "右に移動", InputAction.LookUp => "上を見る", InputAction.LookDown => "下を見る",
        InputAction.LookLeft => "左を見る", InputAction.SaveReplay => "リプレイを保存", _ => "右を見る",
    };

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

    /// <summary>Steps how the game is played: chosen by the game (following the hands), mouse and keyboard, or touch.</summary>
    public void InputMode(int step)
    {
        var p = DesktopSettings.Current;
        p.InputMode = InputModes.Step(p.InputMode, step);
        if ((OwnerEngine ?? Engine.Current) is { } engine) engine.GetSystem<InputSystem>().Mode = InputModes.Initial(engine, p.InputMode);
        Changed();
    }

    public void PauseAwayChanged(bool on) { if (refreshing) return; DesktopSettings.Current.PauseOnFocusLoss = on; Changed(); }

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
        Clash = null;
        if (Exists(mainPage)) mainPage!.SetActive(!show);
        if (Exists(controlsPage)) controlsPage!.SetActive(show);
        if (show) ShowGroup(CurrentGroup(out _));
        RefreshCells();
    }

    /// <summary>
    /// The group of what the hero does now (on foot or riding), and whether the game is being played at all
    /// (the title's settings have no "now": every row shows there).
    /// </summary>
    public static Group CurrentGroup(out bool inPlay)
    {
        var layout = InputUIManager.Ins;
        inPlay = layout is { Current: not null };
        return layout?.Current is UIType.Car or UIType.AirPlane ? Group.Vehicles : Group.OnFoot;
    }

    /// <summary>Shows one group's rows: in play, on the hero's own group only the actions that do something now.</summary>
    public void ShowGroup(Group g)
    {
        listening = null;
        Clash = null;
        Shown = g;
        var now = CurrentGroup(out bool inPlay);
        int place = 0;
        foreach (var (action, row) in rows)
        {
            bool show = Array.IndexOf(Groups[(int)g], action) >= 0 && (!inPlay || g != now || DoesSomethingNow(action));
            if (row.ActiveSelf != show) row.SetActive(show);
        }
        // The shown rows fill the two columns from the top, four to a column.
        foreach (var action in Groups[(int)g])
        {
            if (!rows.TryGetValue(action, out var row) || !row.ActiveSelf) continue;
            if (row.GetComponent<UIRect>() is { } r) r.AnchoredPosition = RowPlace(place);
            place++;
        }
        if (Exists(secondHeads) && secondHeads!.ActiveSelf != place > 4) secondHeads.SetActive(place > 4);
        RefreshCells();
    }

    /// <summary>Where the <paramref name="i"/>th shown row of a group sits on the page.</summary>
    public static Vec2 RowPlace(int i) => new(300f + i / 4 * 580f, -184f - i % 4 * 62f);

    /// <summary>Whether an action does something in the hero's present state (the buttons the layout shows).</summary>
    static bool DoesSomethingNow(InputAction a)
    {
        var l = InputUIManager.Ins;
        if (l is null) return true;
        return a switch
        {
            InputAction.Attack => l.Shows(InputUIManager.Slot.Attack), InputAction.Fire => l.Shows(InputUIManager.Slot.Fire),
            InputAction.Aim => l.Shows(InputUIManager.Slot.Aim), InputAction.Throw => l.Shows(InputUIManager.Slot.Throw),
            InputAction.Turn => l.Shows(InputUIManager.Slot.Turn), InputAction.GetOff => l.Shows(InputUIManager.Slot.GetOff),
            InputAction.Brake => l.Shows(InputUIManager.Slot.Brake), InputAction.Stop => l.Shows(InputUIManager.Slot.Stop),
            // The aeroplane's throttle is the accelerator's control too.
            InputAction.Accelerator => l.Shows(InputUIManager.Slot.Accel) || l.Current == UIType.AirPlane,
            _ => true,
        };
    }

    public void Listen(InputAction action, bool pad)
    {
        if (pad && Sticks(action)) return;
        Clash = null;
        listening = action;
        listeningPad = pad;
        listenSince = (OwnerEngine ?? Engine.Current)!.Time.UnscaledNow;
        RefreshCells();
    }

    public void ResetControls()
    {
        listening = null;
        Clash = null;
        DesktopSettings.ResetControls();
        RefreshCells();
    }

    /// <summary>The clash's answer: the two actions swap the control, or nothing changes.</summary>
    public void AnswerClash(bool swap)
    {
        if (Clash is not { } c) return;
        Clash = null;
        if (swap) DesktopSettings.Rebind(c.action, c.control, swap: true);
        if ((OwnerEngine ?? Engine.Current) is { } engine) listenEndedFrame = engine.Time.FrameCount;
        RefreshCells();
    }

    public override void FrameUpdate()
    {
        var engine = (OwnerEngine ?? Engine.Current)!;
        var input = engine.GetSystem<InputState>();
        if (Clash is not null)
        {
            // Escape (or the pad's East) is the cancel of the question.
            if (input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.East)) AnswerClash(false);
            return;
        }
        if (listening is not { } action) return;
        if (engine.Time.UnscaledNow - listenSince > ListenTimeout) { EndListening(engine); return; }
        if (!listeningPad)
        {
            foreach (var k in keys)
            {
                if (k == Key.None || !input.WasPressed(k)) continue;
                // Escape gives up, unless it is being given to the settings action itself.
                if (k == Key.Escape && action != InputAction.Settings) { EndListening(engine); return; }
                Offer(engine, action, new Binding(k));
                return;
            }
            foreach (var m in mice)
            {
                if (!input.WasPressed(m)) continue;
                Offer(engine, action, new Binding(Mouse: m));
                return;
            }
        }
        else
        {
            if (input.WasPressed(Key.Escape)) { EndListening(engine); return; }
            foreach (var b in buttons)
            {
                if (!input.WasPressed(b)) continue;
                Offer(engine, action, new Binding(Button: b));
                return;
            }
        }
    }

    /// <summary>A control pressed for an action: taken at once, or, when another action uses it, asked about.</summary>
    void Offer(Engine engine, InputAction action, Binding control)
    {
        if (DesktopSettings.ClashOf(action, control) is { } other)
        {
            listening = null;
            Clash = (action, control, other);
            RefreshCells();
            return;
        }
        DesktopSettings.Rebind(action, control, swap: false);
        EndListening(engine);
    }

    void EndListening(Engine engine)
    {
        listening = null;
        listenEndedFrame = engine.Time.FrameCount;
        RefreshCells();
    }
}
