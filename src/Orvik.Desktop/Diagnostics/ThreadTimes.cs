using System.Globalization;

namespace Orvik.Desktop.Diagnostics;

/// <summary>
/// CPU seconds spent by this process's threads, summed by kind: the main thread, the software renderer's
/// rasteriser threads, the sound mixer and the rest. Read from /proc; empty where there is no /proc.
/// </summary>
static class ThreadTimes
{
    /// <summary>One reading: CPU seconds of the whole process (its ended threads too) and of each live thread with its kind.</summary>
    public sealed class Reading
    {
        public double Process;
        public readonly Dictionary<int, (string kind, double seconds)> Threads = new();
    }

    public static Reading Read()
    {
        var reading = new Reading();
        int pid = Environment.ProcessId;
        string taskDir = $"/proc/{pid}/task";
        if (!Directory.Exists(taskDir)) return reading;
        reading.Process = StatSeconds($"/proc/{pid}/stat");
        foreach (var dir in Directory.EnumerateDirectories(taskDir))
        {
            try
            {
                if (!int.TryParse(Path.GetFileName(dir), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) continue;
                double seconds = StatSeconds(Path.Combine(dir, "stat"));
                if (seconds < 0) continue;
                string name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                string kind = id == pid ? "main"
                    : name.StartsWith("llvmpipe", StringComparison.Ordinal) ? "rasteriser"
                    : name.Contains("alsa", StringComparison.OrdinalIgnoreCase) || name.Contains("audio", StringComparison.OrdinalIgnoreCase) || name.StartsWith("ma_", StringComparison.Ordinal) ? "sound"
                    : "other";
                reading.Threads[id] = (kind, seconds);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return reading;
    }

    /// <summary>
    /// Milliseconds of CPU per frame of each kind between two readings. Each live thread counts what it used
    /// since the first reading (or since it started); "other" is what the whole process used less the named
    /// kinds, so threads that ended between the readings are counted there instead of dropping out.
    /// </summary>
    public static string PerFrame(Reading before, Reading after, int frames)
    {
        if (after.Threads.Count == 0 || frames <= 0) return "thread times unavailable";
        var sums = new SortedDictionary<string, double>(StringComparer.Ordinal) { ["other"] = 0 };
        foreach (var (id, (kind, seconds)) in after.Threads)
        {
            if (kind == "other") continue;
            double from = before.Threads.TryGetValue(id, out var b) ? b.seconds : 0;
            sums[kind] = sums.GetValueOrDefault(kind) + Math.Max(0, seconds - from);
        }
        double named = sums.Values.Sum();
        sums["other"] = Math.Max(0, after.Process - before.Process - named);
        return string.Join(", ", sums.Select(kv => $"{kv.Key} {kv.Value * 1000.0 / frames:F1} ms"));
    }

    /// <summary>User and system CPU seconds from a /proc stat file, or -1 when it is gone or unreadable.</summary>
    static double StatSeconds(string statPath)
    {
        try
        {
            string stat = File.ReadAllText(statPath);
            // Fields after the parenthesised command: state is field 3, utime and stime are 14 and 15.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException) { return -1; }
        catch (FormatException) { return -1; }
        catch (UnauthorizedAccessException) { return -1; }
    }

    /// <summary>The ids of this process's threads now (empty where there is no /proc).</summary>
    public static HashSet<int> ThreadIds()
    {
        var ids = new HashSet<int>();
        string taskDir = $"/proc/{Environment.ProcessId}/task";
        if (!Directory.Exists(taskDir)) return ids;
        foreach (var dir in Directory.EnumerateDirectories(taskDir))
            if (int.TryParse(Path.GetFileName(dir), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) ids.Add(id);
        return ids;
    }

    /// <summary>CPU seconds one thread of this process has used, or -1 when it is gone or unreadable.</summary>
    public static double CpuSeconds(int threadId) => StatSeconds($"/proc/{Environment.ProcessId}/task/{threadId}/stat");
}
