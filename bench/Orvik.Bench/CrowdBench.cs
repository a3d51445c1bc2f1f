using System.Diagnostics;
using Orvik.Game.Content.Creatures;
using Orvik.Game.Content.World;
using Orvik.Game.Enemies;
using Orvik.Game.Hero;
using Orvik.LookChecks;
using Orvik.Platform;

namespace Orvik.Bench;

/// <summary>
/// Crowds of zombies: the world's headless frame with N zombies chasing the hero as he walks a circle, set out
/// in rings about him (N = 15, 30, 60, 120, 300), and 300 zombies made at one point that spread out as they
/// chase him. How the frame's cost grows with the count.
/// </summary>
public sealed class CrowdBench : IBench
{
    public static readonly int[] RingCounts = { 15, 30, 60, 120, 300 };
    public const int PointCount = 300;

    public string Name => "crowd";
    public string Description => "N zombies chasing the walking hero from rings about him (15 to 300); 300 made at one point spreading out";

    /// <summary>
    /// All of it, or with options only the rings of the counts given and, with <c>point</c>, the one point:
    /// <c>crowd 120 point</c>.
    /// </summary>
    public void Run(BenchReport report)
    {
        var counts = Program.Options.Select(o => int.TryParse(o, out int n) ? n : 0).Where(n => n > 0).ToList();
        bool point = Program.Options.Contains("point");
        if (counts.Count == 0 && !point) counts.AddRange(RingCounts);
        // The process's first frames run the code as first compiled; the runtime recompiles what is hot a
        // few seconds in. The first ring plays that long unmeasured, so every line gives the steady frame.
        double settle = FirstRingSettleSeconds;
        foreach (int n in counts)
        {
            Ring(report, n, settle);
            settle = 0;
        }
        if (point || Program.Options.Count == 0) AtOnePoint(report, PointCount);
    }

    /// <summary>The world with its spawner off, no creature of its own, the hero's hit points kept up by the caller.</summary>
    static HeadlessHost? OpenQuietWorld(BenchReport report, string label)
    {
        var host = new HeadlessHost(seed: 41, frameTime: 1f / 60f);
        var engine = host.Engine;
        if (!FreePlaySoak.OpenWorld(host))
        {
            report.Add($"{label}: the world did not load within 120 s of game time");
            host.Dispose();
            return null;
        }
        engine.Scenes.FindFirst<Spawner>()!.Setted = false;
        foreach (var post in engine.Scenes.FindAll<RockGorillaPost>()) post.Enabled = false;
        host.Frames(1);
        foreach (var e in EnemyManager.Ins!.enemys.ToArray()) e.Remove();
        host.Frames(1);
        return host;
    }

    const double FirstRingSettleSeconds = 4;

    static void Ring(BenchReport report, int count, double settleSeconds)
    {
        string label = $"crowd, {count} in rings";
        using var host = OpenQuietWorld(report, label);
        if (host is null) return;
        var engine = host.Engine;
        var hero = engine.Scenes.FindFirst<OrvikController>()!;
        var hp = engine.Scenes.FindFirst<HPManager>()!;
        var start = hero.Node.Position;
        var zombie = Resources.LoadTemplate(CreatureTemplates.PathOf(EnemyType.Zombie))!;
        // Rings from 10 units out, two apart, a zombie every 1.6 units along each.
        int placed = 0;
        for (float radius = 10f; placed < count; radius += 2f)
        {
            int onRing = Math.Min(count - placed, (int)(2f * MathF.PI * radius / 1.6f));
            for (int i = 0; i < onRing; i++, placed++)
            {
                float a = (i + 0.5f * (placed % 2)) * 2f * MathF.PI / onRing;
                var p = start + new Vec3(MathF.Sin(a), 0f, MathF.Cos(a)) * radius;
                p.Y = WorldLayout.HeightAt(p.X, p.Z);
                engine.Instantiate(zombie, p, MathX.Euler(0f, a * 180f / MathF.PI + 180f, 0f), Enemys.Ins?.Node);
            }
        }
        host.Frames(2);
        foreach (var e in EnemyManager.Ins!.enemys) e.state = EnemyState.Chase;

        var input = engine.GetSystem<InputState>();
        input.SetKey(Key.W, true);
        input.SetKey(Key.Right, true);
        host.Run(3f);
        if (settleSeconds > 0)
        {
            var settle = Stopwatch.StartNew();
            while (settle.Elapsed.TotalSeconds < settleSeconds)
            {
                hp.Hp = 100f;
                host.Step();
            }
            report.Add($"{label}: the process's first {settleSeconds:F0} s of these frames left unmeasured (the runtime's recompiling of hot code)");
        }
        var stats = report.Measure($"{label}: frame, the hero walking a circle with {count} zombies after him", 300, 600, () =>
        {
            hp.Hp = 100f;
            host.Step();
        });
        report.Add($"{label}: worst frame {stats.Worst:F2} ms; at the end {States()}, the hero {(hero.Dead ? "dead" : "alive")}");
        input.SetKey(Key.W, false);
        input.SetKey(Key.Right, false);
    }

    static void AtOnePoint(BenchReport report, int count)
    {
        string label = $"crowd, {count} at one point";
        using var host = OpenQuietWorld(report, label);
        if (host is null) return;
        var engine = host.Engine;
        var hero = engine.Scenes.FindFirst<OrvikController>()!;
        var hp = engine.Scenes.FindFirst<HPManager>()!;
        var start = hero.Node.Position;
        var zombie = Resources.LoadTemplate(CreatureTemplates.PathOf(EnemyType.Zombie))!;
        var at = start + hero.Node.Forward * 20f;
        at.Y = WorldLayout.HeightAt(at.X, at.Z);
        var sw = new Stopwatch();
        sw.Start();
        for (int i = 0; i < count; i++) engine.Instantiate(zombie, at, Quat.Identity, Enemys.Ins?.Node);
        sw.Stop();
        report.Add($"{label}: made in {sw.Elapsed.TotalMilliseconds:F0} ms");
        bool chasing = false;
        var first = new List<double>();
        double worst = 0;
        int over50 = 0;
        const int Seconds = 8;
        for (int second = 0; second < Seconds; second++)
        {
            double total = 0, slowest = 0;
            for (int f = 0; f < 60; f++)
            {
                hp.Hp = 100f;
                sw.Restart();
                host.Step();
                sw.Stop();
                double ms = sw.Elapsed.TotalMilliseconds;
                total += ms;
                slowest = Math.Max(slowest, ms);
                if (ms > 50) over50++;
                if (first.Count < 6) first.Add(ms);
                if (!chasing && EnemyManager.Ins!.enemys.Count == count)
                {
                    foreach (var e in EnemyManager.Ins.enemys) e.state = EnemyState.Chase;
                    chasing = true;
                }
            }
            worst = Math.Max(worst, slowest);
            report.Add($"{label}: second {second + 1}: mean {total / 60:F1} ms a frame, worst {slowest:F1} ms, {Spread(at)}");
        }
        report.Add($"{label}: worst frame {worst:F0} ms, {over50} frames over 50 ms (the first six: {string.Join(", ", first.Select(f => f.ToString("F0")))} ms); the hero {(hero.Dead ? "dead" : "alive")}");
    }

    /// <summary>How many creatures are in each state, and how many of them are gone.</summary>
    static string States()
    {
        var list = EnemyManager.Ins!.enemys;
        var parts = list.GroupBy(e => e.state).OrderBy(g => g.Key).Select(g => $"{g.Count()} {g.Key}");
        int dead = EnemyManager.Ins.DeadCount.Values.Sum();
        return $"{list.Count} creatures ({string.Join(", ", parts)}), {dead} dead";
    }

    /// <summary>How far the zombies stand from the point and from one another.</summary>
    static string Spread(Vec3 at)
    {
        var list = EnemyManager.Ins!.enemys;
        float far = 0f, nearestSum = 0f;
        int close = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i].Node.Position;
            far = MathF.Max(far, MathF.Sqrt((p.X - at.X) * (p.X - at.X) + (p.Z - at.Z) * (p.Z - at.Z)));
            float nearest = float.MaxValue;
            for (int j = 0; j < list.Count; j++)
            {
                if (j == i) continue;
                var q = list[j].Node.Position;
                nearest = MathF.Min(nearest, (p.X - q.X) * (p.X - q.X) + (p.Z - q.Z) * (p.Z - q.Z));
            }
            nearest = MathF.Sqrt(nearest);
            nearestSum += nearest;
            if (nearest < 0.3f) close++;
        }
        return $"{list.Count} zombies within {far:F1} of the point, the nearest neighbour {nearestSum / Math.Max(1, list.Count):F2} away on average, {close} within 0.3 of another";
    }
}
