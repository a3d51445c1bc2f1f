using System.Diagnostics;
using System.Reflection;

namespace Orvik.Bench;

/// <summary>A benchmark verb: <c>dotnet run --project bench/Orvik.Bench -c Release -- NAME</c>.</summary>
public interface IBench
{
    string Name { get; }
    string Description { get; }
    /// <summary>
    /// Whether it measures a process's first run of the code (a cold start): among other benchmarks it then
    /// runs in a process of its own, so that the ones before it have not warmed it.
    /// </summary>
    bool OwnProcess => false;
    void Run(BenchReport report);
}

/// <summary>Collects result lines and prints them as they come.</summary>
public sealed class BenchReport
{
    public readonly List<string> Lines = new();

    public void Add(string line)
    {
        Lines.Add(line);
        Console.WriteLine(line);
    }

    /// <summary>
    /// Runs <paramref name="frame"/> <paramref name="warmup"/> times unmeasured, then <paramref name="count"/>
    /// times measured, and reports the mean, 95th percentile and worst cost and the bytes allocated per call.
    /// </summary>
    public MeasureStats Measure(string label, int warmup, int count, Action frame)
    {
        for (int i = 0; i < warmup; i++) frame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var samples = new double[count];
        // The bytes the calls themselves allocate, summed call by call (the loop's own bookkeeping left out).
        long alloc = 0;
        var sw = new Stopwatch();
        int allocating = 0;
        for (int i = 0; i < count; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            frame();
            sw.Stop();
            samples[i] = sw.Elapsed.TotalMilliseconds;
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            alloc += made;
            if (made != 0) allocating++;
        }
        Array.Sort(samples);
        double mean = samples.Average();
        double p95 = samples[(int)(count * 0.95)];
        double worst = samples[count - 1];
        double bytes = alloc / (double)count;
        Add($"{label}: mean {mean:F3} ms, p95 {p95:F3} ms, worst {worst:F3} ms, {bytes:F0} bytes allocated per call ({count} calls, {allocating} of them allocating)");
        return new MeasureStats(mean, p95, worst, bytes, allocating);
    }
}

/// <summary>What <see cref="BenchReport.Measure"/> found: times in milliseconds, bytes per call.</summary>
public readonly record struct MeasureStats(double Mean, double P95, double Worst, double Bytes, int Allocating);

public static class Program
{
    /// <summary>The command line's words after the benchmark names (a benchmark may read its own options there).</summary>
    public static IReadOnlyList<string> Options { get; private set; } = Array.Empty<string>();

    public static int Main(string[] args)
    {
        if (args is [MissionBench.OneVerb, var mission, var seed]) return MissionBench.PlayOne(mission, seed);
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: Orvik.Bench all | NAME... [OPTION...]");
            foreach (var b in benches) Console.WriteLine($"  {b.Name,-14} {b.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        var chosen = args[0] == "all" ? benches : benches.Where(b => args.Contains(b.Name)).ToList();
        Options = args.Where(a => a != "all" && benches.All(b => b.Name != a)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"unknown benchmark: {string.Join(' ', args)}");
            return 2;
        }
        var report = new BenchReport();
        foreach (var b in chosen)
        {
            // The process of its own prints the heading itself.
            if (b.OwnProcess && chosen.Count > 1)
            {
                RunAlone(b);
                continue;
            }
            Console.WriteLine($"== {b.Name}: {b.Description}");
            b.Run(report);
        }
        return 0;
    }

    /// <summary>Runs one benchmark in a new process of this program, its lines going out as they come.</summary>
    static void RunAlone(IBench bench)
    {
        Console.Out.Flush();
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        // Started as "dotnet Orvik.Bench.dll" the program is its assembly; started as itself, the path alone.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add(bench.Name);
        foreach (var o in Options) start.ArgumentList.Add(o);
        using var child = Process.Start(start)!;
        child.WaitForExit();
        if (child.ExitCode != 0) Console.WriteLine($"{bench.Name}: its process ended with exit code {child.ExitCode}");
    }
}
