using System.Globalization;
using System.Text;

namespace Orvik.Platform;

/// <summary>
/// Text from outside the game (a script, an answer from the network) made safe to print: control characters,
/// format characters and broken characters are written as escapes (<c>\x1b</c>, <c>\u200e</c>), so nothing
/// from outside reaches a terminal raw.
/// </summary>
public static class TextEscape
{
    /// <summary><paramref name="text"/> with every character a terminal could act on written as an escape.</summary>
    public static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[i + 1]);
                i++;
                continue;
            }
            if (!NeedsEscape(c)) sb.Append(c);
            else if (c == '\t') sb.Append("\\t");
            else if (c < 0x100) sb.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
            else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    static bool NeedsEscape(char c)
    {
        if (c >= 0x20 && c < 0x7f) return false;
        if (c < 0x20 || c is >= '\x7f' and <= '\x9f') return true;
        if (char.IsSurrogate(c) || c == '\uFFFD') return true;
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        return cat is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.Control or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned;
    }
}
