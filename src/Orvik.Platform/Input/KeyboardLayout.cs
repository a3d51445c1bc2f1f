namespace Orvik.Platform;

/// <summary>
/// The keyboard layout of the system: what a key shows on its cap. <see cref="Key"/> names a key by its place
/// (the key where a US keyboard has Q); under another layout the same place may show another letter.
/// </summary>
public interface IKeyboardLayout
{
    /// <summary>The text on the key at <paramref name="key"/>'s place (a letter in capitals), or none when the layout has nothing printable there.</summary>
    string? LabelOf(Key key);
}

/// <summary>
/// A layout read through X11 key symbols: each key's place is its X key code (the Linux input code plus 8),
/// and the symbol the layout puts there (level one of the current group) gives its text.
/// </summary>
public sealed class KeysymLayout : IKeyboardLayout
{
    readonly Func<int, uint> keysymAt;

    /// <param name="keysymAt">The key symbol at an X key code (0 for none).</param>
    public KeysymLayout(Func<int, uint> keysymAt) => this.keysymAt = keysymAt;

    public string? LabelOf(Key key)
    {
        int code = X11Keycode(key);
        return code == 0 ? null : LabelOfKeysym(keysymAt(code));
    }

    /// <summary>
    /// The printable text of a key symbol in capitals: Latin-1 symbols are their own code points, Unicode
    /// symbols carry theirs above 0x01000000; anything else (function keys, modifiers, dead keys) has none.
    /// </summary>
    public static string? LabelOfKeysym(uint keysym)
    {
        int cp;
        if (keysym is >= 0x21 and <= 0x7e or >= 0xa1 and <= 0xff) cp = (int)keysym;
        else if (keysym is >= 0x01000100 and <= 0x0110ffff) cp = (int)(keysym - 0x01000000);
        else return null;
        if (cp is >= 0xd800 and <= 0xdfff) return null;
        return char.ConvertFromUtf32(cp).ToUpperInvariant();
    }

    /// <summary>The X key code of the key at <paramref name="key"/>'s place (keys that show no character: 0).</summary>
    public static int X11Keycode(Key key) => key switch
    {
        >= Key.One and <= Key.Nine => 10 + (key - Key.One),
        Key.Zero => 19,
        Key.Minus => 20, Key.Equal => 21,
        Key.Q => 24, Key.W => 25, Key.E => 26, Key.R => 27, Key.T => 28, Key.Y => 29, Key.U => 30, Key.I => 31,
        Key.O => 32, Key.P => 33, Key.LeftBracket => 34, Key.RightBracket => 35,
        Key.A => 38, Key.S => 39, Key.D => 40, Key.F => 41, Key.G => 42, Key.H => 43, Key.J => 44, Key.K => 45,
        Key.L => 46, Key.Semicolon => 47, Key.Apostrophe => 48, Key.Grave => 49, Key.Backslash => 51,
        Key.Z => 52, Key.X => 53, Key.C => 54, Key.V => 55, Key.B => 56, Key.N => 57, Key.M => 58,
        Key.Comma => 59, Key.Period => 60, Key.Slash => 61,
        _ => 0,
    };
}
