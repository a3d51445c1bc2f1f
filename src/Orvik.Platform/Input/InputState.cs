namespace Orvik.Platform;

/// <summary>Keyboard keys the game can bind.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Tab, Backspace,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Gamepad buttons by position (South is A on most pads, East B, West X, North Y).</summary>
public enum PadButton
{
    None, South, East, West, North, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Select, Start, LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight,
}

public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

public enum MouseButton { Left, Right, Middle }

/// <summary>
/// The keyboard, mouse and gamepad as the host saw them at the start of the frame. The host calls
/// <see cref="BeginFrame"/>, then reports what is held; pressed and released edges follow from the change.
/// Stick axes run from -1 to 1 with +Y up (forward); triggers from 0 to 1.
/// </summary>
public sealed class InputState
{
    const int KeyCount = (int)Key.F12 + 1;
    const int ButtonCount = (int)PadButton.DpadRight + 1;

    readonly bool[] keys = new bool[KeyCount];
    readonly bool[] keysBefore = new bool[KeyCount];
    readonly bool[] buttons = new bool[ButtonCount];
    readonly bool[] buttonsBefore = new bool[ButtonCount];
    readonly bool[] mouse = new bool[3];
    readonly bool[] mouseBefore = new bool[3];
    readonly float[] axes = new float[6];

    /// <summary>Whether a gamepad is connected.</summary>
    public bool PadConnected;
    /// <summary>Mouse position in screen pixels from the top left.</summary>
    public Vec2 MousePosition;
    public Vec2 MouseDelta;
    public float MouseWheel;
    /// <summary>Sticks closer to the centre than this read as 0.</summary>
    public float DeadZone = 0.15f;

    /// <summary>Starts a frame: what was held becomes the previous state.</summary>
    public void BeginFrame()
    {
        Array.Copy(keys, keysBefore, KeyCount);
        Array.Copy(buttons, buttonsBefore, ButtonCount);
        Array.Copy(mouse, mouseBefore, 3);
        MouseDelta = Vec2.Zero;
        MouseWheel = 0f;
    }

    public void SetKey(Key k, bool down) { if (k != Key.None) keys[(int)k] = down; }
    public void SetButton(PadButton b, bool down) { if (b != PadButton.None) buttons[(int)b] = down; }
    public void SetMouseButton(MouseButton b, bool down) => mouse[(int)b] = down;
    public void SetAxis(PadAxis a, float value) => axes[(int)a] = Math.Clamp(value, -1f, 1f);

    /// <summary>Lets go of everything (the window lost focus).</summary>
    public void ReleaseAll()
    {
        Array.Clear(keys);
        Array.Clear(buttons);
        Array.Clear(mouse);
        Array.Clear(axes);
    }

    public bool IsDown(Key k) => keys[(int)k];
    public bool WasPressed(Key k) => keys[(int)k] && !keysBefore[(int)k];
    public bool WasReleased(Key k) => !keys[(int)k] && keysBefore[(int)k];

    public bool IsDown(PadButton b) => buttons[(int)b];
    public bool WasPressed(PadButton b) => buttons[(int)b] && !buttonsBefore[(int)b];
    public bool WasReleased(PadButton b) => !buttons[(int)b] && buttonsBefore[(int)b];

    public bool IsDown(MouseButton b) => mouse[(int)b];
    public bool WasPressed(MouseButton b) => mouse[(int)b] && !mouseBefore[(int)b];
    public bool WasReleased(MouseButton b) => !mouse[(int)b] && mouseBefore[(int)b];

    /// <summary>An axis with the dead zone applied (rescaled so that it still reaches 1).</summary>
    public float Axis(PadAxis a)
    {
        float v = axes[(int)a];
        if (a is PadAxis.LeftTrigger or PadAxis.RightTrigger) return MathX.Clamp01(v);
        float m = MathF.Abs(v);
        if (m <= DeadZone) return 0f;
        return MathF.Sign(v) * (m - DeadZone) / (1f - DeadZone);
    }

    /// <summary>The left stick as a vector (+Y forward), with a round dead zone.</summary>
    public Vec2 LeftStick => Stick(PadAxis.LeftX, PadAxis.LeftY);
    public Vec2 RightStick => Stick(PadAxis.RightX, PadAxis.RightY);

    Vec2 Stick(PadAxis x, PadAxis y)
    {
        var v = new Vec2(axes[(int)x], axes[(int)y]);
        float m = v.Length();
        if (m <= DeadZone) return Vec2.Zero;
        return v / m * MathF.Min(1f, (m - DeadZone) / (1f - DeadZone));
    }
}
