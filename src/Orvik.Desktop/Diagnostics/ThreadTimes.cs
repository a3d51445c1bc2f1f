using System.Globalization;

namespace Orvik.Desktop.Diagnostics;

/// <summary>
/// CPU seconds spent by this process's threads, summed by kind: the main thread, the software renderer's
/// rasteriser threads, the sound mixer and the rest. Read from /proc; empty where there is no /proc.
/// </summary>
static class ThreadTimes
{
    public static Dictionary<string, double> Read()
    {
        var sums = new Dictionary<string, double>();
        int pid = Environment.ProcessId;
        string taskDir = $"/proc/{pid}/task";
        if (!Directory.Exists(taskDir)) return sums;
        foreach (var dir in Directory.EnumerateDirectories(taskDir))
        {
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                string name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                // Fields after the parenthesised command: state is field 3, utime and stime are 14 and 15.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                double seconds = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
                bool main = int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture) == pid;
                string kind = main ? "main"
                    : name.StartsWith("llvmpipe", StringComparison.Ordinal) ? "rasteriser"
                    : name.Contains("alsa", StringComparison.OrdinalIgnoreCase) || name.Contains("audio", StringComparison.OrdinalIgnoreCase) || name.StartsWith("ma_", StringComparison.Ordinal) ? "sound"
                    : "other";
                sums[kind] = sums.GetValueOrDefault(kind) + seconds;
            }
            catch (IOException) { }
            catch (FormatException) { }
            catch (UnauthorizedAccessException) { }
        }
        return sums;
    }

    /// <summary>Milliseconds of CPU per frame of each kind between two readings.</summary>
    public static string PerFrame(Dictionary<string, double> before, Dictionary<string, double> after, int frames)
    {
        if (after.Count == 0 || frames <= 0) return "thread times unavailable";
        return string.Join(", ", after.Keys.Order(StringComparer.Ordinal)
            .Select(k => $"{k} {(after[k] - before.GetValueOrDefault(k)) * 1000.0 / frames:F1} ms"));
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
    public static double CpuSeconds(int threadId)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{Environment.ProcessId}/task/{threadId}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException) { return -1; }
        catch (FormatException) { return -1; }
        catch (UnauthorizedAccessException) { return -1; }
    }
}
