namespace Orvik.Platform;

/// <summary>
/// What the player can do with keys and buttons; the game's input proxy maps them onto its handlers. The
/// movement and look directions are actions too, so that each can be given another key. Stored controls
/// name them, so new ones are only ever added at the end.
/// </summary>
public enum InputAction
{
    Attack, Fire, Aim, Throw, Turn, GetOff, Accelerator, Brake, Stop, Settings,
    Take, MoveForward, MoveBack, MoveLeft, MoveRight, LookUp, LookDown, LookLeft, LookRight,
    /// <summary>Keeps the last minutes of play as a replay (the desktop host acts on it, not the game).</summary>
    SaveReplay,
}

/// <summary>Where an action does something: on foot, in a vehicle, or both.</summary>
[Flags]
public enum ActionContext { Foot = 1, Vehicle = 2, Everywhere = Foot | Vehicle }

/// <summary>How the player is playing: with the on-screen pads and buttons, or with mouse and keyboard.</summary>
public enum InputMode { Touch, MouseKeyboard }

/// <summary>The analogue triggers of a gamepad.</summary>
public enum PadTrigger { Left, Right }

/// <summary>
/// One key, gamepad control or mouse button bound to an action (a trigger counts as held past half way).
/// </summary>
public readonly record struct Binding(Key Key = Key.None, GamepadButton? Button = null, PadTrigger? Trigger = null, MouseButton? Mouse = null)
{
    public static implicit operator Binding(Key k) => new(k);
    public static implicit operator Binding(GamepadButton b) => new(Button: b);
    public static implicit operator Binding(MouseButton m) => new(Mouse: m);

    /// <summary>Whether the control is held; a mouse button counts only with <paramref name="mouse"/>.</summary>
    public bool IsDown(InputState s, bool mouse = true)
        => (Key != Key.None && s.IsDown(Key))
        || (Button is { } b && s.IsDown(b))
        || (Trigger is { } t && (t == PadTrigger.Left ? s.LeftTrigger : s.RightTrigger) > 0.5f)
        || (mouse && Mouse is { } m && s.IsDown(m));

    /// <summary>Whether the two name one and the same control.</summary>
    public bool SameControl(Binding other)
        => (Key != Key.None && Key == other.Key)
        || (Button is { } b && b == other.Button)
        || (Trigger is { } t && t == other.Trigger)
        || (Mouse is { } m && m == other.Mouse);

    public override string ToString()
        => Key != Key.None ? Key.ToString() : Button is { } b ? $"pad {b}" : Trigger is { } t ? $"pad {t} trigger"
        : Mouse is { } m ? $"mouse {m}" : "-";
}

/// <summary>
/// The key bindings: the keys, gamepad controls and mouse buttons of each action, movement and look
/// included. Move and look read the keys and the sticks together.
/// </summary>
public sealed class Bindings
{
    readonly Dictionary<InputAction, List<Binding>> actions = new();
    readonly Dictionary<InputAction, bool> before = new();

    /// <summary>The first key of each direction (setting one replaces that direction's keys).</summary>
    public Key MoveForward { get => FirstKey(InputAction.MoveForward); set => Bind(InputAction.MoveForward, value); }
    public Key MoveBack { get => FirstKey(InputAction.MoveBack); set => Bind(InputAction.MoveBack, value); }
    public Key MoveLeft { get => FirstKey(InputAction.MoveLeft); set => Bind(InputAction.MoveLeft, value); }
    public Key MoveRight { get => FirstKey(InputAction.MoveRight); set => Bind(InputAction.MoveRight, value); }
    public Key LookUp { get => FirstKey(InputAction.LookUp); set => Bind(InputAction.LookUp, value); }
    public Key LookDown { get => FirstKey(InputAction.LookDown); set => Bind(InputAction.LookDown, value); }
    public Key LookLeft { get => FirstKey(InputAction.LookLeft); set => Bind(InputAction.LookLeft, value); }
    public Key LookRight { get => FirstKey(InputAction.LookRight); set => Bind(InputAction.LookRight, value); }

    /// <summary>The game's default controls.</summary>
    public static Bindings Default()
    {
        var b = new Bindings();
        b.Bind(InputAction.Attack, Key.J, GamepadButton.West, MouseButton.Left);
        b.Bind(InputAction.Fire, Key.Space, GamepadButton.RightBumper, new Binding(Trigger: PadTrigger.Right));
        b.Bind(InputAction.Aim, Key.LeftShift, GamepadButton.LeftBumper, new Binding(Trigger: PadTrigger.Left), MouseButton.Right);
        b.Bind(InputAction.Throw, Key.T, GamepadButton.North);
        b.Bind(InputAction.Turn, Key.Q, GamepadButton.RightStick);
        b.Bind(InputAction.GetOff, Key.F, GamepadButton.East);
        b.Bind(InputAction.Accelerator, Key.W, GamepadButton.South);
        b.Bind(InputAction.Brake, Key.S, GamepadButton.DPadDown);
        b.Bind(InputAction.Stop, Key.X, GamepadButton.DPadUp);
        b.Bind(InputAction.Settings, Key.Escape, GamepadButton.Start);
        b.Bind(InputAction.Take, Key.E, GamepadButton.South);
        b.Bind(InputAction.MoveForward, Key.W);
        b.Bind(InputAction.MoveBack, Key.S);
        b.Bind(InputAction.MoveLeft, Key.A);
        b.Bind(InputAction.MoveRight, Key.D);
        b.Bind(InputAction.LookUp, Key.Up);
        b.Bind(InputAction.LookDown, Key.Down);
        b.Bind(InputAction.LookLeft, Key.Left);
        b.Bind(InputAction.LookRight, Key.Right);
        b.Bind(InputAction.SaveReplay, Key.F9);
        return b;
    }

    /// <summary>
    /// Where each action does something. Forward and back count on foot only: in a vehicle the accelerator
    /// and the brake take their place, which is why they share W and S by default.
    /// </summary>
    public static ActionContext ContextOf(InputAction a) => a switch
    {
        InputAction.GetOff or InputAction.Accelerator or InputAction.Brake or InputAction.Stop => ActionContext.Vehicle,
        InputAction.Settings or InputAction.MoveLeft or InputAction.MoveRight or InputAction.LookUp or InputAction.LookDown
            or InputAction.LookLeft or InputAction.LookRight or InputAction.SaveReplay => ActionContext.Everywhere,
        _ => ActionContext.Foot,
    };

    /// <summary>Counts every change of the bindings (what shows them can tell when to redo its text).</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the controls of an action.</summary>
    public void Bind(InputAction action, params Binding[] controls)
    {
        actions[action] = new List<Binding>(controls);
        Version++;
    }

    public IReadOnlyList<Binding> Of(InputAction action) => actions.TryGetValue(action, out var l) ? l : Array.Empty<Binding>();

    /// <summary>Every action with its controls, in the order of the enumeration (for help screens and the README).</summary>
    public IEnumerable<(InputAction Action, IReadOnlyList<Binding> Controls)> All()
    {
        foreach (InputAction a in Enum.GetValues<InputAction>()) yield return (a, Of(a));
    }

    /// <summary>
    /// Another action that already uses <paramref name="control"/> where <paramref name="action"/> also does
    /// something (the same key can't mean two things at once), or none.
    /// </summary>
    public InputAction? ClashOf(InputAction action, Binding control)
    {
        var where = ContextOf(action);
        foreach (var (other, list) in actions)
        {
            if (other == action || (ContextOf(other) & where) == 0) continue;
            foreach (var b in list)
                if (b.SameControl(control)) return other;
        }
        return null;
    }

    Key FirstKey(InputAction a)
    {
        foreach (var b in Of(a)) if (b.Key != Key.None) return b.Key;
        return Key.None;
    }

    /// <summary>Whether any control of the action is held; mouse buttons count only with <paramref name="mouse"/>.</summary>
    public bool IsDown(InputAction action, InputState s, bool mouse = true)
    {
        if (!actions.TryGetValue(action, out var l)) return false;
        foreach (var b in l) if (b.IsDown(s, mouse)) return true;
        return false;
    }

    /// <summary>The movement keys alone, each axis in [-1, 1] and no longer than 1, +Y forward.</summary>
    public Vec2 MoveKeys(InputState s)
    {
        var k = Axis(s, InputAction.MoveRight, InputAction.MoveLeft, InputAction.MoveForward, InputAction.MoveBack);
        return k.LengthSquared() > 1f ? Vec2.Normalize(k) : k;
    }

    /// <summary>The look keys alone, each axis in [-1, 1], +Y up.</summary>
    public Vec2 LookKeys(InputState s) => Axis(s, InputAction.LookRight, InputAction.LookLeft, InputAction.LookUp, InputAction.LookDown);

    Vec2 Axis(InputState s, InputAction right, InputAction left, InputAction up, InputAction down)
        => new((IsDown(right, s, false) ? 1 : 0) - (IsDown(left, s, false) ? 1 : 0), (IsDown(up, s, false) ? 1 : 0) - (IsDown(down, s, false) ? 1 : 0));

    /// <summary>Movement from the keys and the left stick, each axis in [-1, 1], +Y forward.</summary>
    public Vec2 Move(InputState s)
    {
        var v = MoveKeys(s) + s.LeftStick;
        return v.LengthSquared() > 1f ? Vec2.Normalize(v) : v;
    }

    /// <summary>Looking from the look keys and the right stick, each axis in [-1, 1], +Y up.</summary>
    public Vec2 Look(InputState s)
    {
        var v = LookKeys(s) + s.RightStick;
        return new Vec2(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Y, -1f, 1f));
    }

    /// <summary>
    /// Whether a control of the action went down this frame (a key or button pressed, a trigger pulled past
    /// half way); unlike <see cref="Edges"/> it keeps no state of its own, so a host can ask it beside the game.
    /// </summary>
    public bool WasPressed(InputAction action, InputState s)
    {
        if (!actions.TryGetValue(action, out var l)) return false;
        foreach (var b in l)
        {
            if (b.Key != Key.None && s.WasPressed(b.Key)) return true;
            if (b.Button is { } pad && s.WasPressed(pad)) return true;
            if (b.Mouse is { } m && s.WasPressed(m)) return true;
        }
        return false;
    }

    /// <summary>
    /// Pressed and released edges of the actions since the previous call (call once per frame). A held
    /// action that gains a second control does not press again.
    /// </summary>
    public void Edges(InputState s, List<InputAction> pressed, List<InputAction> released)
    {
        foreach (var (a, _) in actions)
        {
            bool now = IsDown(a, s);
            before.TryGetValue(a, out bool was);
            if (now && !was) pressed.Add(a);
            else if (!now && was) released.Add(a);
            before[a] = now;
        }
    }
}

/// <summary>
/// The engine's input: the devices' state (filled by the host before each frame), the bindings, the input
/// mode, and whether the game wants the mouse pointer captured (hidden, held in the window, its motion
/// turning the view): the host applies that before the next frame.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    public InputState State => Engine.GetSystem<InputState>();
    public Bindings Bindings = Bindings.Default();
    public InputMode Mode = InputMode.Touch;
    public bool PointerCaptured;
}
