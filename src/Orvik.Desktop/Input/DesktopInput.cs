/*
 * Carries Raylib's device state to two receivers: Poll writes keys, mouse and gamepad 0 into an
 * InputState, and FeedPointers turns the mouse and further touches into pointer events for the UI.
 * Poll mostly copies current states, while FeedPointers compares with what it remembered from its
 * last call to find presses, moves and releases. Both let go of everything when the window loses
 * focus, because a release that happens elsewhere may not be reported here. FeedPointers reads
 * Raylib directly and does not depend on what Poll stored.
 */
using System.Numerics;
using Orvik.Platform;
using Raylib_cs;
using Key = Orvik.Platform.Key;
using MouseButton = Orvik.Platform.MouseButton;
using PadButton = Orvik.Platform.GamepadButton;
using RlPad = Raylib_cs.GamepadButton;

namespace Orvik.Desktop.Input;

/// <summary>Reads the keyboard, mouse and first gamepad from Raylib into the engine's input state once per frame.</summary>
sealed class DesktopInput
{
    const float StickDeadZone = 0.15f;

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

    // Keys whose press and release both fell between two frames: they read as down for one frame.
    readonly List<Key> tappedKeys = new();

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

    /// <summary>Writes what the devices hold now into <paramref name="s"/> (before the frame runs).</summary>
    public void Poll(InputState s)
    {
        // Without this, a key held while switching to another window could stay down in the input
        // state.
        if (!Raylib.IsWindowFocused())
        {
            s.ReleaseAll();
            return;
        }
        // Writes released keys as well as held ones, which also ends the one-frame hold of a key
        // tapped in the previous poll.
        foreach (var (ours, rl) in keyMap) s.SetKey(ours, Raylib.IsKeyDown(rl));
        // A quick tap can go down and up between two frames, and then no longer reads as down; Raylib
        // still queues its press. Such a key is held for this one frame, so the tap is not lost.
        tappedKeys.Clear();
        // GetKeyPressed removes one press from the queue and returns 0 when it is empty, so this
        // loop drains it; another reader later in the frame would find nothing. Keys outside the
        // map are dropped.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (ourKey.TryGetValue((KeyboardKey)k, out var ours) && !Raylib.IsKeyDown((KeyboardKey)k)) tappedKeys.Add(ours);
        // Has to follow the loop over keyMap, which has just set these same keys to up.
        foreach (var k in tappedKeys) s.SetKey(k, true);
        s.MousePosition = Raylib.GetMousePosition();
        s.MouseDelta = Raylib.GetMouseDelta();
        s.MouseWheel = Raylib.GetMouseWheelMove();
        s.SetMouseButton(MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        s.SetMouseButton(MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        s.SetMouseButton(MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));

        s.GamepadConnected = Raylib.IsGamepadAvailable(0);
        // A pad unplugged with a button held would otherwise leave that button down and its sticks
        // deflected.
        if (!s.GamepadConnected)
        {
            foreach (var (ours, _) in padMap) s.SetButton(ours, false);
            s.LeftStick = s.RightStick = Vector2.Zero;
            s.LeftTrigger = s.RightTrigger = 0f;
            return;
        }
        foreach (var (ours, rl) in padMap) s.SetButton(ours, Raylib.IsGamepadButtonDown(0, rl));
        // Raylib's sticks point down for positive Y; ours point up (forward). Its triggers rest at -1.
        s.LeftStick = InputState.ApplyDeadZone(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)), StickDeadZone);
        s.RightStick = InputState.ApplyDeadZone(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)), StickDeadZone);
        // Maps the axis from -1..1 to 0..1: at rest -1 gives 0, halfway 0 gives 0.5, fully pressed
        // 1 gives 1.
        s.LeftTrigger = Math.Clamp((Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f, 0f, 1f);
        s.RightTrigger = Math.Clamp((Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f, 0f, 1f);
    }

    /// <summary>
    /// Whether pointer 0 has been sent down without an up or a cancel yet; it pairs each
    /// PointerDown with one ending.
    /// </summary>
    bool mouseHeld;
    Vector2 lastMouse;
    /// <summary>
    /// Touches now down, by pointer id, with the position last seen; the mouse is not among them.
    /// </summary>
    readonly Dictionary<int, Vector2> touches = new();
    /// <summary>
    /// Scratch list of FeedPointers, kept as a field so that it is not allocated each frame.
    /// </summary>
    readonly List<int> lifted = new();

    /// <summary>
    /// Feeds the pointers to the user interface: the mouse's left button is pointer 0 (press, drag, release).
    /// Raylib on the desktop reports the mouse as touch point 0 as well, so only further touch points become
    /// pointers of their own (ids from 1).
    /// </summary>
    public void FeedPointers(EventSystem events)
    {
        if (!Raylib.IsWindowFocused())
        {
            // CancelAll is sent only if a pointer was down, and clearing the state keeps it from
            // repeating each frame. A button still held when focus returns then counts as a new
            // press.
            if (mouseHeld || touches.Count > 0) events.CancelAll();
            mouseHeld = false;
            touches.Clear();
            return;
        }
        var pos = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        // One event at most per call: a press or release carries its own position, and a move is
        // sent only while the button is held and the position has changed.
        if (down && !mouseHeld) { events.PointerDown(0, pos); mouseHeld = true; }
        else if (down && pos != lastMouse) events.PointerMove(0, pos);
        else if (!down && mouseHeld) { events.PointerUp(0, pos); mouseHeld = false; }
        lastMouse = pos;

        int count = Raylib.GetTouchPointCount();
        lifted.Clear();
        // Starts with all known touches; those still reported are struck off below, and what
        // remains has been lifted.
        foreach (var id in touches.Keys) lifted.Add(id);
        for (int i = 1; i < count; i++)
        {
            // The shift by one keeps id 0 for the mouse: a touch that Raylib numbers 0 becomes
            // pointer 1.
            int id = Raylib.GetTouchPointId(i) + 1;
            var p = Raylib.GetTouchPosition(i);
            lifted.Remove(id);
            if (!touches.TryGetValue(id, out var was)) events.PointerDown(id, p);
            else if (p != was) events.PointerMove(id, p);
            touches[id] = p;
        }
        foreach (var id in lifted)
        {
            // A lifted touch has no current position any more, so the release is sent where it was
            // last seen.
            events.PointerUp(id, touches[id]);
            touches.Remove(id);
        }
    }
}
