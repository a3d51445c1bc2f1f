using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Controls;

/// <summary>
/// Mouse, keyboard and gamepad play: every frame the devices' state drives the same pad outputs and the
/// same input-proxy handlers as the on-screen controls. WASD and the left stick move, the arrow keys and
/// the right stick look, and the action keys press and release the buttons of the current layout. A pad
/// or button that a pointer holds belongs to the pointer; the keys leave it alone.
/// <para>In mouse-and-keyboard play (<see cref="InputMode.MouseKeyboard"/>) the pointer is captured while
/// the hero plays (holding Alt frees it): the mouse's motion turns the view with no button held, the left
/// button attacks (or fires a held firearm), the right one aims, and the on-screen controls are put out of
/// sight. In touch play a mouse drag that starts off the controls (or any drag with the right button)
/// looks. The take key takes the label nearest the middle of the view in either.</para>
/// </summary>
public sealed class DesktopControls : SingletonComponent<DesktopControls>
{
    /// <summary>Stick travel below which a gamepad stick reads zero.</summary>
    public float StickDeadZone = 0.2f;
    /// <summary>Degrees the view turns per pixel of mouse movement at sensitivity 1.</summary>
    public float MouseDegreesPerPixel = 0.25f;
    /// <summary>Look-pad deflection of a held arrow key at sensitivity 1 (the pad turns 150 degrees a second at 1).</summary>
    public float KeyLookRate = 0.6f;
    /// <summary>Seconds a held arrow key takes from its first, finer rate to its full rate.</summary>
    public float KeyLookRamp = 0.35f;
    /// <summary>The look settings (sensitivity, inverted vertical look), read from the preference store at set-up.</summary>
    public LookSettings look = new();
    float keyLookHeld;

    /// <summary>The bindings of the engine's input (the defaults when the engine has none).</summary>
    public Bindings? bindings;

    /// <summary>Whether each action is held through its key (and so owes its button a release).</summary>
    readonly bool[] keyHeld = new bool[ActionCount];
    static readonly int ActionCount = Enum.GetValues<InputAction>().Length;
    bool wroteMove, wroteLook;

    public override void Setup()
    {
        var engine = OwnerEngine ?? Engine.Current;
        bindings ??= engine?.GetSystem<InputSystem>().Bindings ?? Bindings.Default();
        if (engine is not null) look = LookSettings.Load(engine.Services.Prefs);
    }

    /// <summary>Whether the pointer is captured this frame (mouse play, the hero playing, Alt not held).</summary>
    public bool Captured { get; private set; }

    public override void FrameUpdate()
    {
        var engine = OwnerEngine ?? Engine.Current;
        var proxy = InputProxy.Ins;
        if (engine is null || proxy is null) return;
        var s = engine.GetSystem<InputState>();
        var input = engine.GetSystem<InputSystem>();
        var b = bindings ??= input.Bindings;
        InputModes.Follow(engine, b);
        bool mouseMode = input.Mode == InputMode.MouseKeyboard;
        bool playing = Playing();
        Captured = mouseMode && playing && s.Focused && !s.IsDown(Key.LeftAlt) && !s.IsDown(Key.RightAlt);
        input.PointerCaptured = Captured;
        InputUIManager.Ins?.HideTouchControls(mouseMode);
        if (LabelTarget.Ins is { } target) target.Highlighting = mouseMode && playing;
        if (InputUIManager.Ins is { ControlsHidden: true })
        {
            // The controls are put away (the proxy has let go of everything): a key held now is forgotten, and
            // only a fresh press counts once they are back.
            for (int i = 0; i < ActionCount; i++) keyHeld[i] = IsDown(b, (InputAction)i, s);
            wroteMove = wroteLook = false;
            keyLookHeld = 0f;
            return;
        }

        Move(proxy, s, b);
        Look(proxy, s, b, Time.Delta);
        MouseLook(proxy, s, engine);
        Actions(proxy, s, b);
    }

    /// <summary>Whether the hero is playing: no panel over the game, no change of scene.</summary>
    static bool Playing()
        => InputUIManager.Ins is not { ControlsHidden: true } && ShellViews.Settings is not { IsOpen: true }
        && ShellViews.SceneChanges is not { Changing: true } && OrvikController.Ins is { Dead: false };

    /// <summary>
    /// Whether an action's controls are held. The mouse buttons count only while the pointer is captured;
    /// the left button (the attack's) fires instead while a firearm is held.
    /// </summary>
    bool IsDown(Bindings b, InputAction action, InputState s)
    {
        if (b.IsDown(action, s, mouse: false)) return true;
        if (!Captured) return false;
        bool fireArm = InputUIManager.Ins is { } layout && layout.IsShown(layout.Fire);
        if (action == InputAction.Attack && fireArm) return false;
        if (action == InputAction.Fire && fireArm && MouseDown(b, InputAction.Attack, s)) return true;
        return MouseDown(b, action, s);
    }

    static bool MouseDown(Bindings b, InputAction action, InputState s)
    {
        var list = b.Of(action);
        for (int i = 0; i < list.Count; i++)
            if (list[i].Mouse is { } m && s.IsDown(m)) return true;
        return false;
    }

    void Move(InputProxy proxy, InputState s, Bindings b)
    {
        var pad = proxy.moveInput;
        if (!Exists(pad) || pad.holding) { wroteMove = false; return; }
        var v = b.MoveKeys(s) + InputState.ApplyDeadZone(s.LeftStick, StickDeadZone);
        if (v.LengthSquared() > 1f) v = Vec2.Normalize(v);
        if (v != Vec2.Zero) { pad.currentDir = new Vec3(v.X, 0f, v.Y); wroteMove = true; }
        else if (wroteMove) { pad.currentDir = Vec3.Zero; wroteMove = false; }
    }

    /// <summary>
    /// The arrow keys and the right stick deflect the look pad. A key starts at a finer rate and reaches its full
    /// rate after <see cref="KeyLookRamp"/>, so a tap nudges the aim; the stick, past its dead zone, answers on a
    /// curve that is fine near the middle. Both scale with the sensitivity; vertical look follows invert-Y.
    /// </summary>
    void Look(InputProxy proxy, InputState s, Bindings b, float dt)
    {
        var pad = proxy.rotateInput;
        if (!Exists(pad) || pad.holding) { wroteLook = false; keyLookHeld = 0f; return; }
        var keys = b.LookKeys(s);
        if (keys != Vec2.Zero) keyLookHeld += dt; else keyLookHeld = 0f;
        float ramp = KeyLookRamp > 0f ? MathX.Lerp(0.35f, 1f, MathF.Min(keyLookHeld / KeyLookRamp, 1f)) : 1f;
        var stick = InputState.ApplyDeadZone(s.RightStick, StickDeadZone);
        stick *= stick.Length();
        var v = keys * (KeyLookRate * ramp) + stick;
        v = new Vec2(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Y, -1f, 1f)) * look.Sensitivity;
        if (look.InvertY) v.Y = -v.Y;
        if (v != Vec2.Zero) { pad.currentDir = new Vec3(v.X, 0f, v.Y); wroteLook = true; }
        else if (wroteLook) { pad.currentDir = Vec3.Zero; wroteLook = false; }
    }

    /// <summary>
    /// The captured mouse's motion, or in touch play a drag of the mouse on free screen or over the look pad
    /// (left button) or anywhere with the right button, turns the view by the mouse's movement:
    /// <see cref="MouseDegreesPerPixel"/> times the sensitivity, through the use pad's swipe (10 degrees a unit).
    /// </summary>
    void MouseLook(InputProxy proxy, InputState s, Engine engine)
    {
        var pad = proxy.useInput;
        if (!Exists(pad) || s.MouseDelta == Vec2.Zero) return;
        bool free = s.IsDown(MouseButton.Left) && engine.GetSystem<EventSystem>() is { } es
            && es.GetPointer(0) is { IsDown: true } p && (p.PressElement is null || IsLookPad(proxy, p.PressElement));
        bool touchDrag = engine.GetSystem<InputSystem>().Mode == InputMode.Touch && (free || s.IsDown(MouseButton.Right));
        if (!Captured && !touchDrag) return;
        // Screen pixels run downwards; the swipe's z runs up (moving the mouse up looks up).
        float k = MouseDegreesPerPixel * look.Sensitivity / 10f;
        float up = look.InvertY ? s.MouseDelta.Y : -s.MouseDelta.Y;
        pad.offSet += new Vec3(s.MouseDelta.X * k, 0f, up * k);
    }

    static bool IsLookPad(InputProxy proxy, Entity pressed)
        => Exists(proxy.rotateInput) && pressed == proxy.rotateInput.Entity;

    void Actions(InputProxy proxy, InputState s, Bindings b)
    {
        var layout = InputUIManager.Ins;
        for (int i = 0; i < ActionCount; i++)
        {
            var action = (InputAction)i;
            bool down = action == InputAction.Accelerator && Flying() ? ThrottleDown(b, s) : IsDown(b, action, s);
            if (down == keyHeld[i]) continue;
            if (action == InputAction.Take)
            {
                keyHeld[i] = down;
                if (down && !Flying()) LabelTarget.Ins?.TakeTarget();
                continue;
            }
            var button = ButtonOf(layout, action);
            if (button is null) { keyHeld[i] = down; continue; }
            if (down)
            {
                // Only a button on screen can be pressed, and not while a pointer holds it.
                if (layout is null || !layout.IsShown(button) || Blanked(button) || HeldByPointer(button)) continue;
                keyHeld[i] = true;
                Press(proxy, action);
            }
            else
            {
                keyHeld[i] = false;
                Release(proxy, action);
            }
        }
    }

    /// <summary>Whether nothing of <paramref name="button"/> is drawn (an escape mission blanks stop and get-off): a key cannot press it either.</summary>
    bool Blanked(Node? button)
    {
        if (button is null || !Exists(button.Entity)) return true;
        // Switched-off graphics blank a button; a canvas put out of sight (mouse play) does not.
        button.Entity.GetComponentsInChildren(graphics, includeInactive: true);
        bool blanked = true;
        foreach (var g in graphics)
            if (g.Enabled && g.Entity.ActiveSelf) { blanked = false; break; }
        graphics.Clear();
        return blanked;
    }

    /// <summary>A button's graphics while <see cref="Blanked"/> looks at them (kept: a key press makes no list).</summary>
    readonly List<UIGraphic> graphics = new();

    /// <summary>Whether the hero flies: there the move keys pitch and roll, so the key that is both forward and accelerator only pitches.</summary>
    static bool Flying()
    {
        var hero = OrvikController.Ins;
        return Exists(hero) && Exists(hero.currentVehicle) && Exists(hero.currentVehicle.airController);
    }

    /// <summary>The accelerator's controls other than the forward key (the gamepad's button; Space throttles on its own).</summary>
    static bool ThrottleDown(Bindings b, InputState s)
    {
        foreach (var c in b.Of(InputAction.Accelerator))
        {
            if (c.Key != Key.None && c.Key == b.MoveForward) continue;
            if (c.IsDown(s, mouse: false)) return true;
        }
        return false;
    }

    static Node? ButtonOf(InputUIManager? layout, InputAction action)
    {
        if (layout is null) return null;
        return action switch
        {
            InputAction.Attack => layout.Attack,
            InputAction.Fire => layout.Fire,
            InputAction.Aim => layout.Aim,
            InputAction.Throw => layout.Throw,
            InputAction.Turn => layout.Turn,
            InputAction.GetOff => layout.GetOff,
            InputAction.Accelerator => layout.Accel,
            InputAction.Brake => layout.Brake,
            InputAction.Stop => layout.Stop,
            _ => null,
        };
    }

    static bool HeldByPointer(Node? button)
        => Exists(button?.Entity) && button.Entity.GetComponent<UIButton>() is { IsPressed: true };

    static void Press(InputProxy p, InputAction action)
    {
        switch (action)
        {
            case InputAction.Attack: p.OnAttack(); break;
            case InputAction.Fire: p.OnFIre(); break;
            case InputAction.Aim: p.OnAim(); break;
            case InputAction.Throw: p.OnThrow(); break;
            case InputAction.Turn: p.Turn(); break;
            case InputAction.GetOff: p.GetOff(); break;
            case InputAction.Accelerator: p.OnAccel(); break;
            case InputAction.Brake: p.OnBrake(); break;
            case InputAction.Stop: p.OnStop(); break;
        }
    }

    static void Release(InputProxy p, InputAction action)
    {
        switch (action)
        {
            case InputAction.Attack: p.OffAttack(); break;
            case InputAction.Fire: p.OffFIre(); break;
            case InputAction.Aim: p.OffAim(); break;
            case InputAction.Throw: p.OffThrow(); break;
            case InputAction.Accelerator: p.OffAccel(); break;
            case InputAction.Brake: p.OffBrake(); break;
            case InputAction.Stop: p.OffStop(); break;
        }
    }
}

/// <summary>
/// How the view answers the mouse, the arrow keys and the right stick: a sensitivity (1 is the default; the
/// touch look pad is not scaled) and inverted vertical look. Kept in the preference store.
/// </summary>
public sealed class LookSettings
{
    public const string SensitivityKey = "LookSensitivity";
    public const string InvertYKey = "LookInvertY";
    public const float MinSensitivity = 0.2f, MaxSensitivity = 4f;

    float sensitivity = 1f;
    public float Sensitivity { get => sensitivity; set => sensitivity = float.IsFinite(value) ? Math.Clamp(value, MinSensitivity, MaxSensitivity) : 1f; }
    public bool InvertY;

    /// <summary>The sensitivities the settings panel steps through: finer below 1, coarser above.</summary>
    public static readonly float[] Steps =
        { 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f, 1.25f, 1.5f, 1.75f, 2f, 2.5f, 3f, 3.5f, 4f };

    /// <summary>
    /// The sensitivity <paramref name="steps"/> steps from <paramref name="value"/> (up when positive): a value
    /// between two steps (a hand-edited store) goes to the next one in that direction; the ends hold.
    /// </summary>
    public static float Step(float value, int steps)
    {
        float v = float.IsFinite(value) ? Math.Clamp(value, MinSensitivity, MaxSensitivity) : 1f;
        const float near = 0.001f;
        for (; steps > 0; steps--)
        {
            int i = Array.FindIndex(Steps, s => s > v + near);
            if (i < 0) break;
            v = Steps[i];
        }
        for (; steps < 0; steps++)
        {
            int i = Array.FindLastIndex(Steps, s => s < v - near);
            if (i < 0) break;
            v = Steps[i];
        }
        return v;
    }

    public static LookSettings Load(IPrefStore prefs)
    {
        var l = new LookSettings();
        if (float.TryParse(prefs.GetString(SensitivityKey, "1"), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var v))
            l.Sensitivity = v;
        l.InvertY = prefs.GetString(InvertYKey, "0") == "1";
        return l;
    }

    public void Save(IPrefStore prefs)
    {
        prefs.SetString(SensitivityKey, Sensitivity.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
        prefs.SetString(InvertYKey, InvertY ? "1" : "0");
        prefs.SavePlayerChange();
    }
}
