using Orvik.Platform;

namespace Orvik.Game.Controls;

/// <summary>
/// Controls named as the player sees them: a key by what its cap shows under the system's keyboard layout
/// (the key at the US Q's place reads "A" on a French keyboard), a mouse button and a gamepad control by
/// short names; and the prompt for an action on the device used last.
/// </summary>
public static class KeyNames
{
    /// <summary>A key's name: the layout's character for keys that type one, else the key's own name.</summary>
    public static string Of(Key k, IKeyboardLayout? layout)
    {
        if (k == Key.None) return "-";
        if (layout?.LabelOf(k) is { Length: > 0 } shown) return shown;
        return k switch
        {
            >= Key.A and <= Key.Z => k.ToString(),
            >= Key.Zero and <= Key.Nine => ((int)(k - Key.Zero)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            >= Key.Kp0 and <= Key.Kp9 => "Num " + (int)(k - Key.Kp0),
            Key.LeftShift => "Shift", Key.RightShift => "Right Shift",
            Key.LeftControl => "Ctrl", Key.RightControl => "Right Ctrl",
            Key.LeftAlt => "Alt", Key.RightAlt => "Alt Gr",
            Key.Escape => "Esc", Key.Enter => "Enter", Key.Backspace => "Backspace",
            Key.Up => "↑", Key.Down => "↓", Key.Left => "←", Key.Right => "→",
            Key.PageUp => "Page Up", Key.PageDown => "Page Down",
            Key.Minus => "-", Key.Equal => "=", Key.Comma => ",", Key.Period => ".", Key.Slash => "/",
            Key.Backslash => "\\", Key.Semicolon => ";", Key.Apostrophe => "'", Key.Grave => "`",
            Key.LeftBracket => "[", Key.RightBracket => "]",
            Key.KpEnter => "Num Enter", Key.KpAdd => "Num +", Key.KpSubtract => "Num -",
            _ => k.ToString(),
        };
    }

    public static string Of(MouseButton m) => m switch
    {
        MouseButton.Left => "Left Click",
        MouseButton.Right => "Right Click",
        _ => "Middle Click",
    };

    /// <summary>A gamepad button by the letters most pads print (the lower face button is A).</summary>
    public static string Of(GamepadButton b) => b switch
    {
        GamepadButton.South => "A", GamepadButton.East => "B", GamepadButton.West => "X", GamepadButton.North => "Y",
        GamepadButton.LeftBumper => "LB", GamepadButton.RightBumper => "RB",
        GamepadButton.LeftTrigger => "LT", GamepadButton.RightTrigger => "RT",
        GamepadButton.DPadUp => "D-pad ↑", GamepadButton.DPadDown => "D-pad ↓",
        GamepadButton.DPadLeft => "D-pad ←", GamepadButton.DPadRight => "D-pad →",
        GamepadButton.LeftStick => "L3", GamepadButton.RightStick => "R3",
        GamepadButton.Start => "Start", GamepadButton.Select => "Back", GamepadButton.Guide => "Guide",
        _ => b.ToString(),
    };

    public static string Of(Binding b, IKeyboardLayout? layout)
        => b.Key != Key.None ? Of(b.Key, layout) : b.Button is { } p ? Of(p) : b.Mouse is { } m ? Of(m)
        : b.Trigger is { } t ? (t == PadTrigger.Left ? "LT" : "RT") : "-";

    /// <summary>
    /// The control to show for an action: a gamepad's when the pad was used last, else the mouse button
    /// (in mouse play) or the key. The left button fires a held firearm (<paramref name="fireByMouse"/>),
    /// so the fire prompt then shows it. None when the action has no control of that kind.
    /// </summary>
    public static string? Prompt(Bindings bindings, InputAction action, InputDevice device, bool mousePlay, IKeyboardLayout? layout, bool fireByMouse = false)
    {
        if (device == InputDevice.Gamepad)
        {
            foreach (var b in bindings.Of(action))
                if (b.Button is not null || b.Trigger is not null) return Of(b, layout);
            return null;
        }
        if (mousePlay)
        {
            if (fireByMouse && action == InputAction.Fire)
                foreach (var b in bindings.Of(InputAction.Attack))
                    if (b.Mouse is { } m) return Of(m);
            foreach (var b in bindings.Of(action))
                if (b.Mouse is { } m) return Of(m);
        }
        foreach (var b in bindings.Of(action))
            if (b.Key != Key.None) return Of(b.Key, layout);
        return null;
    }
}
