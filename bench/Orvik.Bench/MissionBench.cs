using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Orvik.Headless;

namespace Orvik.Bench;

/// <summary>
/// How the ten missions go for the reference player (a player's inputs only): each mission from the title
/// over ten seeds, its clears, the median time left on its countdown at the clear (the median time taken for
/// the dinosaur, which has none) and the median lines played. Each play runs in a process of its own, a few
/// at a time, since a run's game keeps process-wide caches.
/// </summary>
public sealed class MissionBench : IBench
{
    public string Name => "missions";
    public string Description => "the reference player over 10 seeds of each mission: clears, median time left at the clear";

    /// <summary>The verb a child process plays one mission with: <c>missions-one MISSION SEED</c>.</summary>
    public const string OneVerb = "missions-one";
    public const int Seeds = 10;

    public void Run(BenchReport report)
    {
        var jobs = new List<(int mission, int seed)>();
        for (int m = 1; m <= 10; m++)
            for (int s = 1; s <= Seeds; s++) jobs.Add((m, s));
        var results = new Dictionary<(int, int), JsonElement>();
        var gate = new object();
        int parallel = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        var wall = Stopwatch.StartNew();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = parallel }, job =>
        {
            var line = Child(job.mission, job.seed);
            lock (gate) results[job] = line;
        });
        report.Add($"missions: {jobs.Count} plays in {wall.Elapsed.TotalSeconds:F0} s, {parallel} at a time");
        report.Add("missions: mission | clears | median seconds left at the clear | median seconds played | median lines");
        for (int m = 1; m <= 10; m++)
        {
            var plays = Enumerable.Range(1, Seeds).Select(s => results[(m, s)]).ToList();
            var clears = plays.Where(p => p.TryGetProperty("result", out var r) && r.GetString() == "clear").ToList();
            string left = Median(clears.Select(p => p.GetProperty("secondsLeft")).Where(v => v.ValueKind == JsonValueKind.Number).Select(v => v.GetDouble()));
            string played = Median(clears.Select(p => p.GetProperty("seconds").GetDouble()));
            string lines = Median(plays.Where(p => p.TryGetProperty("lines", out _)).Select(p => (double)p.GetProperty("lines").GetInt32()));
            var failed = plays.Where(p => !(p.TryGetProperty("result", out var r) && r.GetString() == "clear"))
                .Select(p => p.TryGetProperty("seed", out var s) ? s.GetInt32().ToString(CultureInfo.InvariantCulture) : "?");
            report.Add(FormattableString.Invariant($"missions: {m,2} | {clears.Count,2}/{Seeds} | {left,6} | {played,6} | {lines,5}")
                + (clears.Count < Seeds ? $" (not cleared with seeds {string.Join(", ", failed)})" : ""));
        }
    }

    static string Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return "-";
        double m = v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
        return m.ToString("F1", CultureInfo.InvariantCulture);
    }

    /// <summary>Plays one mission in a child process of this benchmark and reads its summary line.</summary>
    static JsonElement Child(int mission, int seed)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run as 'dotnet Orvik.Bench.dll', the child needs the assembly named too.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(MissionBench).Assembly.Location);
        start.ArgumentList.Add(OneVerb);
        start.ArgumentList.Add(mission.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        using var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "{}";
        try
        {
            return JsonDocument.Parse(last).RootElement.Clone();
        }
        catch (JsonException)
        {
            return JsonDocument.Parse($"{{\"mission\":{mission},\"seed\":{seed},\"result\":null}}").RootElement.Clone();
        }
    }

    /// <summary>The child's side: plays the mission and prints the summary line; the exit code is the play's.</summary>
    public static int PlayOne(string mission, string seed)
    {
        if (!int.TryParse(mission, NumberStyles.None, CultureInfo.InvariantCulture, out int m)
            || !int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s))
        {
            Console.Error.WriteLine($"usage: Orvik.Bench {OneVerb} MISSION SEED");
            return 2;
        }
        var r = ReferencePlayer.Play(m, new ScenarioOptions { Seed = s });
        Console.WriteLine(r.Summary());
        if (r.Error is not null) Console.Error.WriteLine(r.Error);
        return r.Code;
    }
}
