using System.Diagnostics;

namespace Orvik.Desktop.Diagnostics;

/// <summary>
/// Where the time from launch to the first frame of the world goes: marks in milliseconds since the process
/// started (the runtime's own start included), printed by <c>--bench-start</c>.
/// </summary>
static class StartupClock
{
    static readonly DateTime processStart = GetStart();
    static readonly List<(string what, double ms)> marks = new();

    static DateTime GetStart()
    {
        try { return Process.GetCurrentProcess().StartTime; }
        catch (Exception) { return DateTime.Now; }
    }

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => (DateTime.Now - processStart).TotalMilliseconds;

    public static void Mark(string what)
    {
        lock (marks) marks.Add((what, Now));
    }

    public static double? Of(string what)
    {
        lock (marks)
            foreach (var m in marks) if (m.what == what) return m.ms;
        return null;
    }

    /// <summary>Every mark with the time since the one before it.</summary>
    public static IEnumerable<string> Lines()
    {
        double before = 0;
        List<(string, double)> copy;
        lock (marks) copy = new(marks);
        foreach (var (what, ms) in copy)
        {
            yield return $"  {ms,7:0} ms  (+{ms - before,5:0})  {what}";
            before = ms;
        }
    }
}
