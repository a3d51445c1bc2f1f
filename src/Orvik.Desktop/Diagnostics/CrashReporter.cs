using System.Globalization;
using System.Text;
using Orvik.Platform;

namespace Orvik.Desktop.Diagnostics;

/// <summary>
/// Something more a crash report carries (a replay of the last minutes, say): given the report's path, it
/// writes what it holds, beside the report or into the text it returns, and the report lists that text under
/// its name. An attachment that fails is named in the report with its error; the report is written all the same.
/// </summary>
public sealed record CrashAttachment(string Name, Func<string, string?> Write);

/// <summary>
/// Writes a crash report when the game fails with an exception nothing handled: a text file in the log folder
/// (<c>crash-TIME.txt</c>, the last five kept) with the version, the system, the stack, the attachments and the
/// last lines of the log; then the player is told in plain words, and the run ends with <see cref="ExitCode"/>.
/// </summary>
public sealed class CrashReporter
{
    public const int ExitCode = 70;
    public const string Prefix = "crash-";
    const int ReportsKept = 5;

    readonly RunLog? log;
    readonly string folder;
    readonly Action<string> tell;
    readonly Func<DateTime> clock;
    int reported;

    /// <summary>What else every report carries.</summary>
    public List<CrashAttachment> Attachments { get; } = new();

    /// <summary>The report written, once there is one.</summary>
    public string? ReportPath { get; private set; }

    /// <param name="folder">Where the reports go (the log folder).</param>
    /// <param name="log">The run's log, whose last lines a report carries.</param>
    /// <param name="tell">Shows the player the plain message.</param>
    internal CrashReporter(string folder, RunLog? log, Action<string> tell, Func<DateTime>? clock = null)
    {
        this.folder = folder;
        this.log = log;
        this.tell = tell;
        this.clock = clock ?? (() => DateTime.Now);
    }

    /// <summary>
    /// Runs <paramref name="body"/>: its exit code, or, when it throws, a report and the plain message and
    /// <see cref="ExitCode"/>. An exception on another thread, which ends the process, is reported as well.
    /// </summary>
    public int Guard(Func<int> body)
    {
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        try
        {
            return body();
        }
        catch (Exception e)
        {
            Fail(e);
            return ExitCode;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        }
    }

    void OnUnhandled(object sender, UnhandledExceptionEventArgs args)
    {
        if (args.ExceptionObject is Exception e) Fail(e);
    }

    /// <summary>Writes the report (once a run) and tells the player.</summary>
    public void Fail(Exception e)
    {
        if (Interlocked.Exchange(ref reported, 1) != 0) return;
        Say($"The game failed: {e.GetType().FullName}: {e.Message}");
        var path = Write(e);
        string message = path is not null
            ? $"Orvik stopped because of an error it could not recover from.\n\nA report was written to:\n{path}\n\nPlease send it along with a few words on what you were doing."
            : "Orvik stopped because of an error it could not recover from.\n\nNo report could be written; the log on the console has the details.";
        Say(path is not null ? $"Crash report: {path}" : "The crash report could not be written.");
        try { tell(message); }
        catch (Exception shown) { Console.Error.WriteLine($"The message could not be shown ({shown.GetType().Name}): {message}"); }
    }

    /// <summary>A line of the reporter's own, into the run's log (standard error when there is none).</summary>
    void Say(string line)
    {
        if (log is not null) log.Write(line);
        else Console.Error.WriteLine(line);
    }

    /// <summary>The report's text for an exception.</summary>
    internal string Text(Exception e, string reportPath)
    {
        var now = clock();
        var b = new StringBuilder();
        b.AppendLine("Orvik crash report");
        b.AppendLine($"Version: {BuildInfo.Title}");
        b.AppendLine($"System: {BuildInfo.Machine}");
        b.AppendLine($"Time: {now.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)}");
        b.AppendLine($"Log: {log?.FilePath ?? "(standard error only)"}");
        b.AppendLine();
        b.AppendLine("Exception:");
        b.AppendLine(e.ToString());
        foreach (var a in Attachments)
        {
            b.AppendLine();
            b.AppendLine($"{a.Name}:");
            try { b.AppendLine(a.Write(reportPath) ?? "(nothing)"); }
            catch (Exception failed) { b.AppendLine($"(could not be written: {failed.GetType().Name}: {failed.Message})"); }
        }
        var lines = log?.Recent() ?? new List<string>();
        b.AppendLine();
        b.AppendLine($"The last {lines.Count} lines of the log:");
        foreach (var line in lines) b.AppendLine(line);
        return b.ToString();
    }

    string? Write(Exception e)
    {
        try
        {
            Directory.CreateDirectory(folder);
            RunLog.Prune(folder, Prefix, ".txt", ReportsKept - 1);
            var path = Path.Combine(folder, $"{Prefix}{clock().ToUniversalTime():yyyyMMdd-HHmmss-fff}-{Environment.ProcessId}.txt");
            File.WriteAllText(path, Text(e, path));
            ReportPath = path;
            return path;
        }
        catch (Exception failed) when (failed is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine($"The crash report could not be written to {folder} ({failed.GetType().Name}: {failed.Message}).");
            Console.Error.WriteLine(e);
            return null;
        }
    }
}
