using System.Globalization;
using Orvik.Platform;

namespace Orvik.Desktop.Diagnostics;

/// <summary>
/// The run's log: every line of the diagnostic log goes to standard error and into a file of this run in the
/// log folder beside the preferences (<c>orvik/logs/orvik-TIME-PID.log</c>; the files of the last five runs
/// are kept). A line repeated back to back is written once, then "... repeated N times" when another line
/// comes or the run ends. The last lines are kept for a crash report. A folder that cannot be written leaves
/// the log on standard error alone.
/// </summary>
sealed class RunLog : IDisposable
{
    public const int RunsKept = 5;
    public const int RecentKept = 200;
    public const string Prefix = "orvik-";

    readonly object gate = new();
    readonly TextWriter? console;
    StreamWriter? file;
    readonly Queue<string> recent = new();
    readonly DateTime started;
    string? last;
    int repeats;
    bool disposed;

    /// <summary>The file of this run, or null when none could be made.</summary>
    public string? FilePath { get; }
    public string Folder { get; }

    /// <summary>
    /// Opens the run's file in <paramref name="folder"/> (made when missing), removes all but the newest of the
    /// earlier runs' files, and writes the first line: the game's version, the machine and the start time.
    /// </summary>
    public RunLog(string folder, TextWriter? console, DateTime now, int processId)
    {
        Folder = folder;
        this.console = console;
        started = now;
        try
        {
            Directory.CreateDirectory(folder);
            Prune(folder, Prefix, ".log", RunsKept - 1);
            var path = Path.Combine(folder, $"{Prefix}{now.ToUniversalTime():yyyyMMdd-HHmmss-fff}-{processId}.log");
            file = new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
                AutoFlush = true,
            };
            FilePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            file = null;
            console?.WriteLine($"The log can't be kept in {folder} ({e.GetType().Name}: {e.Message}); it goes to standard error only.");
        }
        Write($"{BuildInfo.Title} on {BuildInfo.Machine}, started {now.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)}");
    }

    readonly List<Engine> engines = new();

    /// <summary>Takes the diagnostic log's lines written outside any engine from now on.</summary>
    public void Listen() => Log.OutsideEngine += Write;

    /// <summary>Takes the lines of <paramref name="engine"/>'s log from now on.</summary>
    public void Listen(Engine engine)
    {
        lock (gate) engines.Add(engine);
        engine.LogLine += Write;
    }

    public void Write(string line)
    {
        lock (gate)
        {
            if (disposed) return;
            if (line == last)
            {
                repeats++;
                return;
            }
            FlushRepeats();
            Emit(line);
            last = line;
        }
    }

    void FlushRepeats()
    {
        if (repeats == 0) return;
        Emit(repeats == 1 ? "... repeated once" : $"... repeated {repeats} times");
        repeats = 0;
    }

    void Emit(string line)
    {
        console?.WriteLine(line);
        recent.Enqueue(line);
        while (recent.Count > RecentKept) recent.Dequeue();
        if (file is null) return;
        try
        {
            double t = (DateTime.Now - started).TotalSeconds;
            file.WriteLine($"[{t.ToString("0.000", CultureInfo.InvariantCulture),9}] {line}");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A full disk or a folder taken away: the run goes on with the log on standard error.
            file = null;
        }
    }

    /// <summary>The last lines written (at most <see cref="RecentKept"/>), the repeat count of the last one included.</summary>
    public List<string> Recent()
    {
        lock (gate)
        {
            var lines = recent.ToList();
            if (repeats > 0) lines.Add($"... repeated {repeats} times");
            return lines;
        }
    }

    /// <summary>Removes all but the newest <paramref name="keep"/> files of <paramref name="folder"/> named PREFIX...EXTENSION.</summary>
    public static void Prune(string folder, string prefix, string extension, int keep)
    {
        string[] files;
        try { files = Directory.GetFiles(folder, prefix + "*" + extension); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        // The names begin with the time they were made, so their order is their age.
        foreach (var old in files.Order(StringComparer.Ordinal).SkipLast(Math.Max(0, keep)))
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public void Dispose()
    {
        Log.OutsideEngine -= Write;
        lock (gate)
        {
            foreach (var e in engines) e.LogLine -= Write;
            engines.Clear();
        }
        lock (gate)
        {
            if (disposed) return;
            FlushRepeats();
            disposed = true;
            file?.Dispose();
            file = null;
        }
    }
}
