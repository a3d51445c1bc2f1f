using System.Numerics;
using Orvik.Platform;
using Raylib_cs;
using Key = Orvik.Platform.Key;
using MouseButton = Orvik.Platform.MouseButton;
using PadButton = Orvik.Platform.GamepadButton;
using RlPad = Raylib_cs.GamepadButton;

namespace Orvik.Desktop.Input;

/// <summary>
/// Reads the keyboard, mouse, touch points and first gamepad from Raylib (and the window system) into one
/// <see cref="InputFrame"/> a frame, which <see cref="InputFeed"/> hands to the engine.
/// </summary>
sealed class DesktopInput : IDisposable
{
    const float StickDeadZone = 0.15f;
    /// <summary>Trigger pull below which a trigger reads nothing.</summary>
    const float TriggerDeadZone = 0.08f;

    /// <summary>
    /// Must stay above ourKey: static initialisers run in textual order, and ourKey is built from
    /// this array.
    /// </summary>
    static readonly (Key ours, KeyboardKey rl)[] keyMap = BuildKeyMap();
    /// <summary>
    /// The reverse lookup for Raylib's press queue. ToDictionary throws on a repeated key, so a
    /// Raylib key may appear only once in the map.
    /// </summary>
    static readonly Dictionary<KeyboardKey, Key> ourKey = keyMap.ToDictionary(k => k.rl, k => k.ours);

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        // The ranges count up in both enums at once, so letters, digits, keypad digits and
        // function keys must be consecutive in each: Key.A + 2 has to be C on both sides.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Zero + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Kp0 + i, KeyboardKey.Kp0 + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.Add((Key.Space, KeyboardKey.Space));
        list.Add((Key.Enter, KeyboardKey.Enter));
        list.Add((Key.Escape, KeyboardKey.Escape));
        list.Add((Key.Tab, KeyboardKey.Tab));
        list.Add((Key.Backspace, KeyboardKey.Backspace));
        list.Add((Key.LeftShift, KeyboardKey.LeftShift));
        list.Add((Key.RightShift, KeyboardKey.RightShift));
        list.Add((Key.LeftControl, KeyboardKey.LeftControl));
        list.Add((Key.RightControl, KeyboardKey.RightControl));
        list.Add((Key.LeftAlt, KeyboardKey.LeftAlt));
        list.Add((Key.RightAlt, KeyboardKey.RightAlt));
        list.Add((Key.Up, KeyboardKey.Up));
        list.Add((Key.Down, KeyboardKey.Down));
        list.Add((Key.Left, KeyboardKey.Left));
        list.Add((Key.Right, KeyboardKey.Right));
        list.Add((Key.Insert, KeyboardKey.Insert));
        list.Add((Key.Delete, KeyboardKey.Delete));
        list.Add((Key.Home, KeyboardKey.Home));
        list.Add((Key.End, KeyboardKey.End));
        list.Add((Key.PageUp, KeyboardKey.PageUp));
        list.Add((Key.PageDown, KeyboardKey.PageDown));
        list.Add((Key.Minus, KeyboardKey.Minus));
        list.Add((Key.Equal, KeyboardKey.Equal));
        list.Add((Key.Comma, KeyboardKey.Comma));
        list.Add((Key.Period, KeyboardKey.Period));
        list.Add((Key.Slash, KeyboardKey.Slash));
        list.Add((Key.Backslash, KeyboardKey.Backslash));
        list.Add((Key.Semicolon, KeyboardKey.Semicolon));
        list.Add((Key.Apostrophe, KeyboardKey.Apostrophe));
        list.Add((Key.Grave, KeyboardKey.Grave));
        list.Add((Key.LeftBracket, KeyboardKey.LeftBracket));
        list.Add((Key.RightBracket, KeyboardKey.RightBracket));
        list.Add((Key.KpEnter, KeyboardKey.KpEnter));
        list.Add((Key.KpAdd, KeyboardKey.KpAdd));
        list.Add((Key.KpSubtract, KeyboardKey.KpSubtract));
        return list.ToArray();
    }

    /// <summary>
    /// Face buttons are matched by position, not by label. The triggers appear here as buttons, and
    /// Poll reads them a second time as analogue axes.
    /// </summary>
    static readonly (PadButton ours, RlPad rl)[] padMap =
    {
        (PadButton.South, RlPad.RightFaceDown),
        (PadButton.East, RlPad.RightFaceRight),
        (PadButton.West, RlPad.RightFaceLeft),
        (PadButton.North, RlPad.RightFaceUp),
        (PadButton.LeftBumper, RlPad.LeftTrigger1),
        (PadButton.RightBumper, RlPad.RightTrigger1),
        (PadButton.LeftTrigger, RlPad.LeftTrigger2),
        (PadButton.RightTrigger, RlPad.RightTrigger2),
        (PadButton.Select, RlPad.MiddleLeft),
        (PadButton.Guide, RlPad.Middle),
        (PadButton.Start, RlPad.MiddleRight),
        (PadButton.LeftStick, RlPad.LeftThumb),
        (PadButton.RightStick, RlPad.RightThumb),
        (PadButton.DPadUp, RlPad.LeftFaceUp),
        (PadButton.DPadDown, RlPad.LeftFaceDown),
        (PadButton.DPadLeft, RlPad.LeftFaceLeft),
        (PadButton.DPadRight, RlPad.LeftFaceRight),
    };

    readonly X11Input x11 = new();
    readonly InputFrame frame = new();
    readonly InputFeed feed = new();
    bool captured, wasFocused = true;

    /// <summary>The record of the frame about to run, as last read (the seam a recorder taps).</summary>
    public InputFrame Frame => frame;

    /// <summary>Raised when the window gets the focus back (the keyboard layout may have changed meanwhile).</summary>
    public event Action? FocusRegained;

    /// <summary>Reads the devices into this frame's record and hands it to the engine.</summary>
    public void Poll(Engine engine)
    {
        Read(frame);
        feed.Apply(engine, frame);
    }

    /// <summary>Fills <paramref name="f"/> with what the devices hold now and what happened since the last frame.</summary>
    public void Read(InputFrame f)
    {
        f.Clear();
        x11.Poll();
        f.Focused = Raylib.IsWindowFocused();
        f.Minimised = Raylib.IsWindowMinimized();
        if (f.Focused && !wasFocused) FocusRegained?.Invoke();
        wasFocused = f.Focused;
        foreach (var (ours, rl) in keyMap) f.SetKey(ours, Raylib.IsKeyDown(rl));
        // A quick tap can go down and up between two frames, and then no longer reads as down; Raylib
        // still queues its press. Such a key counts as a tap, held for this one frame.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (ourKey.TryGetValue((KeyboardKey)k, out var ours) && !Raylib.IsKeyDown((KeyboardKey)k)) f.TapKey(ours);
        f.MousePosition = Raylib.GetMousePosition();
        f.MouseDelta = Raylib.GetMouseDelta();
        f.MouseWheel = Raylib.GetMouseWheelMove();
        ReadButton(f, MouseButton.Left, Raylib_cs.MouseButton.Left, 0);
        ReadButton(f, MouseButton.Right, Raylib_cs.MouseButton.Right, 1);
        ReadButton(f, MouseButton.Middle, Raylib_cs.MouseButton.Middle, 2);

        // Raylib on the desktop reports the mouse as touch point 0 as well, so only further touch points count.
        int count = Raylib.GetTouchPointCount();
        for (int i = 1; i < count; i++) f.Touches.Add((Raylib.GetTouchPointId(i) + 1, Raylib.GetTouchPosition(i)));

        f.GamepadConnected = Raylib.IsGamepadAvailable(0);
        if (!f.GamepadConnected) return;
        foreach (var (ours, rl) in padMap) f.SetPad(ours, Raylib.IsGamepadButtonDown(0, rl));
        // Raylib's sticks point down for positive Y; ours point up (forward). Its triggers rest at -1.
        f.LeftStick = InputState.ApplyDeadZone(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)), StickDeadZone);
        f.RightStick = InputState.ApplyDeadZone(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)), StickDeadZone);
        f.LeftTrigger = InputState.ApplyTriggerDeadZone((Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f, TriggerDeadZone);
        f.RightTrigger = InputState.ApplyTriggerDeadZone((Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f, TriggerDeadZone);
    }

    void ReadButton(InputFrame f, MouseButton ours, Raylib_cs.MouseButton rl, int x11Index)
    {
        bool down = Raylib.IsMouseButtonDown(rl);
        f.SetMouse(ours, down);
        if (x11.TakeTap(x11Index, down)) f.TapMouse(ours);
    }

    /// <summary>The keyboard layout of the system now, when the window system tells it.</summary>
    public IKeyboardLayout? KeyboardLayout() => x11.Layout();

    /// <summary>Hides and holds the pointer while the game wants it captured, and frees it otherwise.</summary>
    public void ApplyCapture(Engine engine)
    {
        bool want = engine.GetSystem<InputSystem>().PointerCaptured && Raylib.IsWindowFocused();
        if (want == captured) return;
        captured = want;
        if (want) Raylib.DisableCursor(); else Raylib.EnableCursor();
    }

    public void Dispose() => x11.Dispose();
}
