using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvik.Platform;
using Raylib_cs;

namespace Orvik.Desktop.Diagnostics;

/// <summary>
/// Raylib's own messages go into the game's log. They also tell when the window could not be made (no display,
/// no OpenGL 3.3): Raylib carries on past that failure into the graphics set-up and takes the process down, so
/// the host is told right there, while it can still say so in words and end the run with exit code 1.
/// </summary>
static unsafe class RaylibLog
{
    static WindowFailureWatch? watch;

    /// <summary>Takes Raylib's messages from now on; <paramref name="onWindowFailed"/> gets the reasons the window can't be made, and must end the process.</summary>
    public static void Install(Action<string> onWindowFailed)
    {
        watch = new WindowFailureWatch(onWindowFailed);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            Log.Write(message);
            watch?.Heard(message);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"A message of the window library could not be read ({e.GetType().Name}).");
        }
    }
}

/// <summary>
/// Reads the window library's messages: its errors are kept, and its failure to make the window is passed on
/// with them. The failure shows either as the library's own word for it or as one of the errors only the making
/// of a window raises here (no display, no OpenGL, no OpenGL of the version asked for),
/// after which Raylib goes on without a window and crashes before it says anything more.
/// </summary>
sealed class WindowFailureWatch(Action<string> onFailed)
{
    /// <summary>
    /// GLFW's API unavailable, version unavailable and platform unavailable. (Format unavailable is left out:
    /// the clipboard raises it too.)
    /// </summary>
    static readonly int[] fatal = { 0x00010006, 0x00010007, 0x0001000E };

    readonly List<string> reasons = new();

    public void Heard(string message)
    {
        const string error = "GLFW: Error: ", description = "Description: ";
        if (message.StartsWith(error, StringComparison.Ordinal))
        {
            int d = message.IndexOf(description, StringComparison.Ordinal);
            string why = d >= 0 ? message[(d + description.Length)..].Trim() : message[error.Length..].Trim();
            lock (reasons) reasons.Add(why);
            var code = message[error.Length..].Split(' ', 2)[0];
            if (int.TryParse(code, out int c) && Array.IndexOf(fatal, c) >= 0) Fail();
            return;
        }
        if (message.StartsWith("GLFW: Failed to initialize GLFW", StringComparison.Ordinal)
            || message.StartsWith("GLFW: Failed to initialize Window", StringComparison.Ordinal))
            Fail(message);
    }

    void Fail(string? fallback = null)
    {
        string why;
        lock (reasons) why = reasons.Count > 0 ? string.Join("; ", reasons) : fallback ?? "the window library gave no reason";
        onFailed(why);
    }
}
