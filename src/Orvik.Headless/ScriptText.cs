using System.Globalization;
using System.Text;

namespace Orvik.Headless;

/// <summary>
/// How script text is shown in messages: control characters, format characters and broken characters are
/// written as escapes (<c>\x1b</c>, <c>\u200e</c>), so nothing from a script reaches a terminal raw, and long
/// text is cut short with its length given.
/// </summary>
public static class ScriptText
{
    /// <summary>Longest piece of script text a message quotes.</summary>
    public const int QuoteLength = 80;

    /// <summary><paramref name="text"/> escaped and, when longer than <paramref name="max"/>, cut with its length given.</summary>
    public static string Shown(string? text, int max = QuoteLength)
    {
        if (text is null) return "";
        if (text.Length <= max) return Escape(text);
        return Escape(text[..max]) + $"... ({text.Length} characters)";
    }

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

/// <summary>
/// Reads a script line by line without ever holding more than one bounded line: a line longer than
/// <see cref="MaxLineLength"/> or a script longer than <see cref="MaxScriptLength"/> characters stops the
/// reading with a <see cref="ScriptException"/> naming the line, before the rest of the stream is read (so
/// an endless stream such as <c>/dev/zero</c> is refused, not swallowed).
/// </summary>
public sealed class ScriptLineReader(TextReader inner)
{
    public const int MaxLineLength = 4096;
    public const int MaxScriptLength = 4 * 1024 * 1024;

    readonly char[] buffer = new char[8192];
    readonly StringBuilder line = new(256);
    int at, filled;
    long total;
    bool ended;

    /// <summary>Number of the line the last <see cref="ReadLine"/> returned (1 for the first).</summary>
    public int LineNumber { get; private set; }

    /// <summary>The next line without its line break, or null at the end of the script.</summary>
    public string? ReadLine()
    {
        if (ended) return null;
        line.Clear();
        int number = LineNumber + 1;
        while (true)
        {
            if (at == filled)
            {
                filled = inner.Read(buffer, 0, buffer.Length);
                at = 0;
                if (filled <= 0)
                {
                    filled = 0;
                    ended = true;
                    if (line.Length == 0 && LastWasBreak) return null;
                    LineNumber = number;
                    return line.ToString();
                }
            }
            char c = buffer[at++];
            total++;
            if (total > MaxScriptLength)
                throw new ScriptException(number, $"the script is longer than {MaxScriptLength} characters, the most a script may hold");
            if (c == '\n' || c == '\r')
            {
                if (c == '\r')
                {
                    // \r\n is one break; peek at the next character (reading more when the buffer is empty).
                    if (at == filled)
                    {
                        filled = inner.Read(buffer, 0, buffer.Length);
                        at = 0;
                        if (filled < 0) filled = 0;
                    }
                    if (at < filled && buffer[at] == '\n') { at++; total++; }
                }
                LastWasBreak = true;
                LineNumber = number;
                return line.ToString();
            }
            LastWasBreak = false;
            if (line.Length >= MaxLineLength)
                throw new ScriptException(number, $"the line is longer than {MaxLineLength} characters, the most a line may hold (it starts '{ScriptText.Escape(line.ToString(0, 40))}...')");
            line.Append(c);
        }
    }

    bool LastWasBreak { get; set; } = true;
}
