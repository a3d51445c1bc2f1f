using System.Globalization;
using Orvik.Platform;

namespace Orvik.Desktop.Diagnostics;

/// <summary>
/// The run's log: every line of the diagnostic log goes to standard error and into a file of this run in the
/// log folder beside the preferences (<c>orvik/logs/orvik-TIME-PID.log</c>; the files of the last five runs
/// are kept). A line that comes again within <see cref="BurstGap"/> of its last time (every frame, say, alone
/// or in turn with others) is written once and then counted: "... repeated N times" follows it (", the line
/// 'TEXT'" added when other lines came between) before the next line that is written, or when the run ends.
/// The last lines are kept for a crash report. A folder that cannot be written leaves the log on standard
/// error alone.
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
    readonly Func<DateTime> clock;
    /// <summary>Each line heard lately: when it last came, and how often since it was written.</summary>
    readonly Dictionary<string, (DateTime last, int held)> seen = new();
    /// <summary>The lines being counted, in the order they began to repeat.</summary>
    readonly List<string> holding = new();
    string? lastWritten;
    bool disposed;

    /// <summary>How close together a line's comings must be to count as repeats rather than be written again.</summary>
    public static readonly TimeSpan BurstGap = TimeSpan.FromSeconds(5);
    const int SeenKept = 512;

    /// <summary>The file of this run, or null when none could be made.</summary>
    public string? FilePath { get; }
    public string Folder { get; }

    /// <summary>
    /// Opens the run's file in <paramref name="folder"/> (made when missing), removes all but the newest of the
    /// earlier runs' files, and writes the first line: the game's version, the machine and the start time.
    /// </summary>
    public RunLog(string folder, TextWriter? console, DateTime now, int processId, Func<DateTime>? clock = null)
    {
        Folder = folder;
        this.console = console;
        started = now;
        this.clock = clock ?? (() => DateTime.Now);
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
            var now = clock();
            if (seen.TryGetValue(line, out var s) && now - s.last <= BurstGap)
            {
                if (s.held == 0) holding.Add(line);
                seen[line] = (now, s.held + 1);
                return;
            }
            FlushRepeats();
            Emit(line);
            lastWritten = line;
            seen[line] = (now, 0);
            if (seen.Count > SeenKept) Forget(now);
        }
    }

    /// <summary>Writes how often each counted line came again, and starts counting afresh.</summary>
    void FlushRepeats()
    {
        foreach (var line in holding)
        {
            Emit(Summary(line));
            seen[line] = (seen[line].last, 0);
        }
        holding.Clear();
    }

    /// <summary>"... repeated N times" after the line itself, with the line named when others came between.</summary>
    string Summary(string line)
    {
        int held = seen[line].held;
        string times = held == 1 ? "once" : $"{held} times";
        return line == lastWritten && holding.Count == 1 ? $"... repeated {times}" : $"... repeated {times}, the line '{line}'";
    }

    /// <summary>Drops the lines not heard for a while (a log of ever new lines keeps its memory bounded).</summary>
    void Forget(DateTime now)
    {
        foreach (var (line, s) in seen.ToList())
            if (s.held == 0 && now - s.last > BurstGap) seen.Remove(line);
        if (seen.Count > SeenKept * 2)
            foreach (var (line, s) in seen.ToList())
                if (s.held == 0 && line != lastWritten) seen.Remove(line);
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

    /// <summary>The last lines written (at most <see cref="RecentKept"/>), with the counts of the lines still being repeated.</summary>
    public List<string> Recent()
    {
        lock (gate)
        {
            var lines = recent.ToList();
            foreach (var line in holding) lines.Add(Summary(line));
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
