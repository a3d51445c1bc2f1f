namespace Orvik.Platform;

/// <summary>Keyboard keys, named as keyboards label them.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Zero, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    Space, Enter, Escape, Tab, Backspace, Insert, Delete, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equal, Comma, Period, Slash, Backslash, Semicolon, Apostrophe, Grave, LeftBracket, RightBracket,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Kp0, Kp1, Kp2, Kp3, Kp4, Kp5, Kp6, Kp7, Kp8, Kp9, KpEnter, KpAdd, KpSubtract,
}

/// <summary>Gamepad buttons by position: the four face buttons by compass point (South is the lower one).</summary>
public enum GamepadButton
{
    South, East, West, North,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftBumper, RightBumper, LeftTrigger, RightTrigger,
    Select, Start, Guide, LeftStick, RightStick,
}

public enum MouseButton { Left, Right, Middle }

/// <summary>The kind of device the player used last (prompts name its controls).</summary>
public enum InputDevice { KeyboardMouse, Gamepad, Touch }

/// <summary>
/// The keyboard, mouse and gamepad as of this frame. The host writes it before each frame (<see cref="SetKey"/>,
/// <see cref="SetButton"/>, the sticks and triggers); the game reads it during the frame. The "pressed" and
/// "released" flags mark changes since the previous frame and are cleared at the end of every frame, so a key
/// tapped between two frames reads as pressed and released in the next one. Sticks are in [-1, 1], x right and
/// y up; triggers in [0, 1]. Get it with <c>engine.GetSystem&lt;InputState&gt;()</c> or <see cref="Current"/>.
/// </summary>
public sealed class InputState : EngineSystem
{
    const int KeyCount = (int)Key.KpSubtract + 1;
    const int ButtonCount = (int)GamepadButton.RightStick + 1;
    const int MouseCount = (int)MouseButton.Middle + 1;

    readonly bool[] keyDown = new bool[KeyCount], keyPressed = new bool[KeyCount], keyReleased = new bool[KeyCount];
    readonly bool[] padDown = new bool[ButtonCount], padPressed = new bool[ButtonCount], padReleased = new bool[ButtonCount];
    readonly bool[] mouseDown = new bool[MouseCount], mousePressed = new bool[MouseCount], mouseReleased = new bool[MouseCount];

    /// <summary>The input state of the current engine.</summary>
    public static InputState? Current => Engine.Current?.GetSystem<InputState>();

    /// <summary>Runs last in every phase, so clearing the frame's flags follows everything else.</summary>
    public override int Order => int.MaxValue;

    // ---- gamepad axes and mouse
    public bool GamepadConnected;
    /// <summary>Left stick, each axis in [-1, 1], x right, y up.</summary>
    public Vec2 LeftStick;
    /// <summary>Right stick, each axis in [-1, 1], x right, y up.</summary>
    public Vec2 RightStick;
    /// <summary>Analogue triggers in [0, 1].</summary>
    public float LeftTrigger, RightTrigger;
    /// <summary>Mouse position in screen pixels (top-left origin).</summary>
    public Vec2 MousePosition;
    /// <summary>Mouse movement since the previous frame, in pixels.</summary>
    public Vec2 MouseDelta;
    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public float MouseWheel;
    /// <summary>Whether the window has the keyboard focus (false: the player is in another window).</summary>
    public bool Focused = true;
    /// <summary>Whether the window is minimised.</summary>
    public bool Minimised;
    /// <summary>The device the player used last.</summary>
    public InputDevice LastDevice = InputDevice.KeyboardMouse;

    // ---- reading
    public bool IsDown(Key k) => Valid(k) && keyDown[(int)k];
    public bool WasPressed(Key k) => Valid(k) && keyPressed[(int)k];
    public bool WasReleased(Key k) => Valid(k) && keyReleased[(int)k];
    public bool IsDown(GamepadButton b) => Valid(b) && padDown[(int)b];
    public bool WasPressed(GamepadButton b) => Valid(b) && padPressed[(int)b];
    public bool WasReleased(GamepadButton b) => Valid(b) && padReleased[(int)b];
    public bool IsDown(MouseButton b) => Valid(b) && mouseDown[(int)b];
    public bool WasPressed(MouseButton b) => Valid(b) && mousePressed[(int)b];
    public bool WasReleased(MouseButton b) => Valid(b) && mouseReleased[(int)b];

    /// <summary>Whether any key was pressed this frame.</summary>
    public bool AnyKeyPressed
    {
        get
        {
            for (int i = 1; i < KeyCount; i++) if (keyPressed[i]) return true;
            return false;
        }
    }

    // ---- writing (the host)
    public void SetKey(Key k, bool down)
    {
        if (Valid(k)) Set(keyDown, keyPressed, keyReleased, (int)k, down);
    }

    public void SetButton(GamepadButton b, bool down)
    {
        if (Valid(b)) Set(padDown, padPressed, padReleased, (int)b, down);
    }

    public void SetMouseButton(MouseButton b, bool down)
    {
        if (Valid(b)) Set(mouseDown, mousePressed, mouseReleased, (int)b, down);
    }

    /// <summary>Lets go of every key and button (the window lost focus); the releases show in the next frame.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < KeyCount; i++) Set(keyDown, keyPressed, keyReleased, i, false);
        for (int i = 0; i < ButtonCount; i++) Set(padDown, padPressed, padReleased, i, false);
        for (int i = 0; i < MouseCount; i++) Set(mouseDown, mousePressed, mouseReleased, i, false);
        LeftStick = RightStick = Vec2.Zero;
        LeftTrigger = RightTrigger = 0f;
    }

    /// <summary>Clears the pressed and released flags and the per-frame mouse movement (done at the end of every frame).</summary>
    public void ClearFrameFlags()
    {
        Array.Clear(keyPressed); Array.Clear(keyReleased);
        Array.Clear(padPressed); Array.Clear(padReleased);
        Array.Clear(mousePressed); Array.Clear(mouseReleased);
        MouseDelta = Vec2.Zero;
        MouseWheel = 0f;
    }

    public override void EndOfFrame() => ClearFrameFlags();

    /// <summary>
    /// A stick value with a radial dead zone: zero inside <paramref name="deadZone"/>, rescaled so the edge of
    /// the dead zone reads 0 and full deflection reads 1, and never longer than 1.
    /// </summary>
    public static Vec2 ApplyDeadZone(Vec2 stick, float deadZone)
    {
        float len = stick.Length();
        if (len <= deadZone || len < 1e-6f) return Vec2.Zero;
        float scaled = MathF.Min(1f, (len - deadZone) / MathF.Max(1e-6f, 1f - deadZone));
        return stick / len * scaled;
    }

    /// <summary>
    /// A trigger value with a dead zone: zero up to <paramref name="deadZone"/>, rescaled so the edge reads 0
    /// and a full pull reads 1 (a worn trigger that rests a little pulled reads nothing).
    /// </summary>
    public static float ApplyTriggerDeadZone(float pull, float deadZone)
    {
        if (!float.IsFinite(pull) || pull <= deadZone) return 0f;
        return MathF.Min(1f, (pull - deadZone) / MathF.Max(1e-6f, 1f - deadZone));
    }

    internal const int KeyTotal = KeyCount, ButtonTotal = ButtonCount, MouseTotal = MouseCount;

    static void Set(bool[] down, bool[] pressed, bool[] released, int i, bool value)
    {
        if (down[i] == value) return;
        down[i] = value;
        if (value) pressed[i] = true; else released[i] = true;
    }

    static bool Valid(Key k) => k > Key.None && (int)k < KeyCount;
    static bool Valid(GamepadButton b) => b >= 0 && (int)b < ButtonCount;
    static bool Valid(MouseButton b) => b >= 0 && (int)b < MouseCount;
}
