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
    public static string Escape(string text) => Orvik.Platform.TextEscape.Escape(text);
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

    /// <summary>The most characters this script may hold (a recorded replay may hold more, see <see cref="ReplayLines.MaxScriptLength"/>).</summary>
    public long Limit { get; set; } = MaxScriptLength;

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
            if (total > Limit)
                throw new ScriptException(number, $"the script is longer than {Limit} characters, the most a script may hold");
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
