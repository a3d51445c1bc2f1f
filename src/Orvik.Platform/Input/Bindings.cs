namespace Orvik.Platform;

/// <summary>What the player can do with keys and buttons; the game's input proxy maps them onto its handlers.</summary>
public enum InputAction
{
    Attack, Fire, Aim, Throw, Turn, GetOff, Accelerator, Brake, Stop, Settings,
}

/// <summary>The analogue triggers of a gamepad.</summary>
public enum PadTrigger { Left, Right }

/// <summary>One key or gamepad control bound to an action (a trigger counts as held past half way).</summary>
public readonly record struct Binding(Key Key = Key.None, GamepadButton? Button = null, PadTrigger? Trigger = null)
{
    public static implicit operator Binding(Key k) => new(k);
    public static implicit operator Binding(GamepadButton b) => new(Button: b);

    public bool IsDown(InputState s)
        => (Key != Key.None && s.IsDown(Key))
        || (Button is { } b && s.IsDown(b))
        || (Trigger is { } t && (t == PadTrigger.Left ? s.LeftTrigger : s.RightTrigger) > 0.5f);

    public override string ToString()
        => Key != Key.None ? Key.ToString() : Button is { } b ? $"pad {b}" : Trigger is { } t ? $"pad {t} trigger" : "-";
}

/// <summary>
/// The key bindings: the keys and gamepad controls of each action, the movement keys and the look keys.
/// Move and look read the keys and the sticks together.
/// </summary>
public sealed class Bindings
{
    readonly Dictionary<InputAction, List<Binding>> actions = new();
    readonly Dictionary<InputAction, bool> before = new();

    public Key MoveForward = Key.W, MoveBack = Key.S, MoveLeft = Key.A, MoveRight = Key.D;
    public Key LookUp = Key.Up, LookDown = Key.Down, LookLeft = Key.Left, LookRight = Key.Right;

    /// <summary>The game's default controls.</summary>
    public static Bindings Default()
    {
        var b = new Bindings();
        b.Bind(InputAction.Attack, Key.J, GamepadButton.West);
        b.Bind(InputAction.Fire, Key.Space, GamepadButton.RightBumper, new Binding(Trigger: PadTrigger.Right));
        b.Bind(InputAction.Aim, Key.LeftShift, GamepadButton.LeftBumper, new Binding(Trigger: PadTrigger.Left));
        b.Bind(InputAction.Throw, Key.T, GamepadButton.North);
        b.Bind(InputAction.Turn, Key.Q, GamepadButton.RightStick);
        b.Bind(InputAction.GetOff, Key.F, GamepadButton.East);
        b.Bind(InputAction.Accelerator, Key.W, GamepadButton.South);
        b.Bind(InputAction.Brake, Key.S, GamepadButton.DPadDown);
        b.Bind(InputAction.Stop, Key.X, GamepadButton.DPadUp);
        b.Bind(InputAction.Settings, Key.Escape, GamepadButton.Start);
        return b;
    }

    /// <summary>Replaces the controls of an action.</summary>
    public void Bind(InputAction action, params Binding[] controls) => actions[action] = new List<Binding>(controls);

    public IReadOnlyList<Binding> Of(InputAction action) => actions.TryGetValue(action, out var l) ? l : Array.Empty<Binding>();

    /// <summary>Every action with its controls, in the order of the enumeration (for help screens and the README).</summary>
    public IEnumerable<(InputAction Action, IReadOnlyList<Binding> Controls)> All()
    {
        foreach (InputAction a in Enum.GetValues<InputAction>()) yield return (a, Of(a));
    }

    public bool IsDown(InputAction action, InputState s)
    {
        if (!actions.TryGetValue(action, out var l)) return false;
        foreach (var b in l) if (b.IsDown(s)) return true;
        return false;
    }

    /// <summary>Movement from the keys and the left stick, each axis in [-1, 1], +Y forward.</summary>
    public Vec2 Move(InputState s)
    {
        var k = new Vec2((s.IsDown(MoveRight) ? 1 : 0) - (s.IsDown(MoveLeft) ? 1 : 0), (s.IsDown(MoveForward) ? 1 : 0) - (s.IsDown(MoveBack) ? 1 : 0));
        if (k.LengthSquared() > 1f) k = Vec2.Normalize(k);
        var v = k + s.LeftStick;
        return v.LengthSquared() > 1f ? Vec2.Normalize(v) : v;
    }

    /// <summary>Looking from the look keys and the right stick, each axis in [-1, 1], +Y up.</summary>
    public Vec2 Look(InputState s)
    {
        var k = new Vec2((s.IsDown(LookRight) ? 1 : 0) - (s.IsDown(LookLeft) ? 1 : 0), (s.IsDown(LookUp) ? 1 : 0) - (s.IsDown(LookDown) ? 1 : 0));
        var v = k + s.RightStick;
        return new Vec2(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Y, -1f, 1f));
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

/// <summary>The engine's input: the devices' state (filled by the host before each frame) and the bindings.</summary>
public sealed class InputSystem : EngineSystem
{
    public InputState State => Engine.GetSystem<InputState>();
    public Bindings Bindings = Bindings.Default();
}
