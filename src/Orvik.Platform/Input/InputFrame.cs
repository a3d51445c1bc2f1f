namespace Orvik.Platform;

/// <summary>
/// Everything a host read from the devices for one frame, before that frame runs: what is held, what was
/// pressed and let go again since the previous frame (a click or key tap shorter than a frame), the mouse's
/// place and motion, the gamepad, the touch points and the window's focus. The host fills one record a
/// frame and hands it to <see cref="InputFeed"/>; a recording of these records replays a session.
/// </summary>
public sealed class InputFrame
{
    public bool Focused = true, Minimised;
    /// <summary>Keys held as the frame starts, and keys pressed and released again since the last frame.</summary>
    public readonly bool[] Keys = new bool[InputState.KeyTotal], KeyTaps = new bool[InputState.KeyTotal];
    public readonly bool[] Mouse = new bool[InputState.MouseTotal], MouseTaps = new bool[InputState.MouseTotal];
    public Vec2 MousePosition, MouseDelta;
    public float MouseWheel;
    public bool GamepadConnected;
    public readonly bool[] Pad = new bool[InputState.ButtonTotal];
    public Vec2 LeftStick, RightStick;
    public float LeftTrigger, RightTrigger;
    /// <summary>The touch points down now (ids from 1; the mouse is pointer 0 and comes from the mouse fields).</summary>
    public readonly List<(int Id, Vec2 Position)> Touches = new();

    public void SetKey(Key k, bool down) { if (k > Key.None && (int)k < Keys.Length) Keys[(int)k] = down; }
    public void TapKey(Key k) { if (k > Key.None && (int)k < KeyTaps.Length) KeyTaps[(int)k] = true; }
    public void SetMouse(MouseButton b, bool down) { if ((int)b >= 0 && (int)b < Mouse.Length) Mouse[(int)b] = down; }
    public void TapMouse(MouseButton b) { if ((int)b >= 0 && (int)b < MouseTaps.Length) MouseTaps[(int)b] = true; }
    public void SetPad(GamepadButton b, bool down) { if ((int)b >= 0 && (int)b < Pad.Length) Pad[(int)b] = down; }

    /// <summary>Makes <paramref name="to"/> a copy of this record.</summary>
    public void CopyTo(InputFrame to)
    {
        to.Focused = Focused;
        to.Minimised = Minimised;
        Array.Copy(Keys, to.Keys, Keys.Length);
        Array.Copy(KeyTaps, to.KeyTaps, KeyTaps.Length);
        Array.Copy(Mouse, to.Mouse, Mouse.Length);
        Array.Copy(MouseTaps, to.MouseTaps, MouseTaps.Length);
        to.MousePosition = MousePosition;
        to.MouseDelta = MouseDelta;
        to.MouseWheel = MouseWheel;
        to.GamepadConnected = GamepadConnected;
        Array.Copy(Pad, to.Pad, Pad.Length);
        to.LeftStick = LeftStick;
        to.RightStick = RightStick;
        to.LeftTrigger = LeftTrigger;
        to.RightTrigger = RightTrigger;
        to.Touches.Clear();
        to.Touches.AddRange(Touches);
    }

    /// <summary>Lets go of the taps, which belong to one frame only.</summary>
    public void ClearTaps()
    {
        Array.Clear(KeyTaps);
        Array.Clear(MouseTaps);
    }

    /// <summary>Empties the record for the next frame (held state included: the host reads it afresh).</summary>
    public void Clear()
    {
        Focused = true;
        Minimised = false;
        Array.Clear(Keys); Array.Clear(KeyTaps);
        Array.Clear(Mouse); Array.Clear(MouseTaps);
        Array.Clear(Pad);
        MousePosition = MouseDelta = LeftStick = RightStick = Vec2.Zero;
        MouseWheel = LeftTrigger = RightTrigger = 0f;
        GamepadConnected = false;
        Touches.Clear();
    }
}

/// <summary>
/// Hands one <see cref="InputFrame"/> a frame to the engine: the devices into <see cref="InputState"/>, the
/// mouse (pointer 0, unless the game has captured it) and the touches into the <see cref="EventSystem"/>.
/// A tap shorter than a frame reads as held for that one frame (and as a press and release on the user
/// interface, so a quick click still clicks). Without the focus everything is let go.
/// </summary>
public sealed class InputFeed
{
    bool mouseHeld;
    Vec2 lastMouse;
    readonly Dictionary<int, Vec2> touches = new();
    readonly List<int> lifted = new();

    public void Apply(Engine engine, InputFrame f)
    {
        var s = engine.GetSystem<InputState>();
        var events = engine.GetSystem<EventSystem>();
        bool captured = engine.GetSystem<InputSystem>().PointerCaptured;
        s.Focused = f.Focused;
        s.Minimised = f.Minimised;
        if (!f.Focused)
        {
            s.ReleaseAll();
            if (mouseHeld || touches.Count > 0) events.CancelAll();
            mouseHeld = false;
            touches.Clear();
            return;
        }

        bool keyboardMouse = false, pad = false;
        for (int i = 1; i < f.Keys.Length; i++)
        {
            bool down = f.Keys[i] || f.KeyTaps[i];
            keyboardMouse |= down && !s.IsDown((Key)i);
            s.SetKey((Key)i, down);
        }
        for (int i = 0; i < f.Mouse.Length; i++)
        {
            bool down = f.Mouse[i] || f.MouseTaps[i];
            keyboardMouse |= down && !s.IsDown((MouseButton)i);
            s.SetMouseButton((MouseButton)i, down);
        }
        s.MousePosition = f.MousePosition;
        s.MouseDelta = f.MouseDelta;
        s.MouseWheel = f.MouseWheel;
        keyboardMouse |= f.MouseDelta.LengthSquared() > 4f || f.MouseWheel != 0f;

        s.GamepadConnected = f.GamepadConnected;
        for (int i = 0; i < f.Pad.Length; i++)
        {
            bool down = f.GamepadConnected && f.Pad[i];
            pad |= down && !s.IsDown((GamepadButton)i);
            s.SetButton((GamepadButton)i, down);
        }
        s.LeftStick = f.GamepadConnected ? f.LeftStick : Vec2.Zero;
        s.RightStick = f.GamepadConnected ? f.RightStick : Vec2.Zero;
        s.LeftTrigger = f.GamepadConnected ? f.LeftTrigger : 0f;
        s.RightTrigger = f.GamepadConnected ? f.RightTrigger : 0f;
        pad |= s.LeftStick.LengthSquared() > 0.25f || s.RightStick.LengthSquared() > 0.25f || s.LeftTrigger > 0.5f || s.RightTrigger > 0.5f;

        if (pad) s.LastDevice = InputDevice.Gamepad;
        else if (keyboardMouse) s.LastDevice = InputDevice.KeyboardMouse;

        FeedMouse(events, f, captured);
        if (FeedTouches(events, f)) s.LastDevice = InputDevice.Touch;
    }

    /// <summary>Pointer 0 follows the left button; a captured mouse is no pointer (its buttons are the game's).</summary>
    void FeedMouse(EventSystem events, InputFrame f, bool captured)
    {
        var pos = f.MousePosition;
        if (captured)
        {
            if (mouseHeld) events.PointerCancel(0);
            mouseHeld = false;
            lastMouse = pos;
            return;
        }
        bool down = f.Mouse[(int)MouseButton.Left];
        bool tap = f.MouseTaps[(int)MouseButton.Left];
        if ((down || tap) && !mouseHeld)
        {
            events.PointerDown(0, pos);
            mouseHeld = true;
        }
        else if (mouseHeld && pos != lastMouse) events.PointerMove(0, pos);
        if (mouseHeld && !down)
        {
            events.PointerUp(0, pos);
            mouseHeld = false;
        }
        lastMouse = pos;
    }

    /// <summary>Touch points become pointers of their own; true when a finger went down this frame.</summary>
    bool FeedTouches(EventSystem events, InputFrame f)
    {
        bool landed = false;
        lifted.Clear();
        foreach (var id in touches.Keys) lifted.Add(id);
        foreach (var (id, p) in f.Touches)
        {
            lifted.Remove(id);
            if (!touches.TryGetValue(id, out var was)) { events.PointerDown(id, p); landed = true; }
            else if (p != was) events.PointerMove(id, p);
            touches[id] = p;
        }
        foreach (var id in lifted)
        {
            events.PointerUp(id, touches[id]);
            touches.Remove(id);
        }
        return landed;
    }
}
