/*
 * Loads the island world in a headless host, bakes its navigation mesh three times, then times
 * queries on the last bake. Everything runs in one pass: the loaded scene gives the physics world
 * to bake from, and the mesh gives 1,000 start and end pairs. Those same pairs feed the path
 * rounds, the end lookups and the nearest-point queries. They are drawn with a fixed seed, so runs
 * over an unchanged mesh time the same paths.
 */
using System.Diagnostics;
using Orvik.Game;
using Orvik.Game.Content.World;
using Orvik.Platform;

namespace Orvik.Bench;

/// <summary>The island's navigation mesh: bake time, size, and the cost of path queries.</summary>
public sealed class NavigationBench : IBench
{
    public string Name => "navigation";
    public string Description => "island navigation mesh bake time, polygons and memory; 1,000 paths between points 40 to 70 apart";

    public void Run(BenchReport report)
    {
        OrvikGame.RegisterContent();
        var host = new HeadlessHost(seed: 5);
        // The load advances as the host steps, so frames are run until it reports done.
        var op = host.Engine.Scenes.LoadAsync(WorldScene.Name);
        while (!op.IsDone) host.Step();
        host.Frames(2);
        var world = Physics.World;

        NavMesh mesh = null!;
        var times = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            // Collecting first makes it less likely that garbage from the load or the previous
            // bake is collected inside the timed part.
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            mesh = NavMesh.Bake(world, IslandNavigation.Settings, IslandNavigation.Area);
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (i == 0) report.Add($"navigation: bake allocated {(GC.GetAllocatedBytesForCurrentThread() - before) / 1e6:F1} MB");
        }
        // The first bake also pays for compiling the code, so it is reported apart from the better
        // of the other two.
        report.Add($"navigation: island bake {times[0]:F0} ms first, {times.Skip(1).Min():F0} ms best of the next two");
        report.Add($"navigation: {mesh.PolygonCount:N0} polygons, {mesh.PlaceCount:N0} places, {mesh.ComponentCount} pieces, {mesh.MemoryBytes / 1e6:F1} MB");

        // Query pairs: random mesh points on the start's piece, 40 to 70 apart.
        var rng = new System.Random(12345);
        // Both ends must lie on this piece, otherwise no connected route would join them.
        int main = mesh.ComponentAt(WorldLayout.StartPosition);
        var pairs = new List<(Vec3 a, Vec3 b)>();
        while (pairs.Count < 1000)
        {
            // X and Z fall between -300 and 300; the 40 is only a placeholder, replaced by the
            // ground height.
            var p = new Vec3(rng.NextSingle() * 600 - 300, 40f, rng.NextSingle() * 600 - 300);
            p.Y = WorldLayout.HeightAt(p.X, p.Z);
            if (!mesh.SamplePosition(p, 2f, out var a) || mesh.ComponentAt(a) != main) continue;
            float ang = rng.NextSingle() * MathF.Tau, dist = 40 + rng.NextSingle() * 30;
            var q = a + new Vec3(MathF.Cos(ang) * dist, 0, MathF.Sin(ang) * dist);
            q.Y = WorldLayout.HeightAt(q.X, q.Z);
            if (!mesh.SamplePosition(q, 2f, out var b) || mesh.ComponentAt(b) != main) continue;
            // Snapping to the mesh can shift either end, so the distance is checked again: a draw
            // of 69.5 may end up past 70 and is dropped.
            float flat = Vec2.Distance(new Vec2(a.X, a.Z), new Vec2(b.X, b.Z));
            if (flat < 40 || flat > 70) continue;
            pairs.Add((a, b));
        }
        var path = new NavPath();
        // Unmeasured warm-up, which also lets the reused path object grow before allocations are
        // counted.
        foreach (var (a, b) in pairs.Take(100)) mesh.CalculatePath(a, b, path);
        // Five rounds of the same thousand paths: the machine's speed drifts, so the middle round is the figure
        // and the percentiles are over every path of every round.
        const int Rounds = 5;
        var each = new double[pairs.Count * Rounds];
        var rounds = new double[Rounds];
        int partial = 0, corners = 0; long visited = 0; double lengthSum = 0;
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        var one = new Stopwatch();
        for (int r = 0; r < Rounds; r++)
        {
            var total = Stopwatch.StartNew();
            for (int i = 0; i < pairs.Count; i++)
            {
                one.Restart();
                mesh.CalculatePath(pairs[i].a, pairs[i].b, path);
                each[r * pairs.Count + i] = one.Elapsed.TotalMilliseconds;
                // Each round repeats the same pairs, so these counts come from the first alone and
                // are later divided by 1,000, while allocations are divided by 5,000.
                if (r > 0) continue;
                if (path.Partial) partial++;
                visited += NavMesh.LastSearchVisited;
                corners += path.Corners.Count;
                lengthSum += path.Length;
            }
            rounds[r] = total.Elapsed.TotalMilliseconds;
        }
        alloc = GC.GetAllocatedBytesForCurrentThread() - alloc;
        var sorted = each.OrderBy(v => v).ToArray();
        // Truncates to a sample's index and turns milliseconds into microseconds: with 5,000
        // samples, 0.99 picks index 4949.
        double Pct(double q) => sorted[(int)(q * (sorted.Length - 1))] * 1000;
        Array.Sort(rounds);
        report.Add($"navigation: paths' median {Pct(0.5):F0} us, 90th percentile {Pct(0.9):F0} us, 99th {Pct(0.99):F0} us");
        report.Add($"navigation: 1,000 paths {rounds[Rounds / 2]:F2} ms in all (the middle of {Rounds} rounds; {rounds[0]:F2} to {rounds[^1]:F2}), mean {each.Average() * 1000:F1} us, worst {each.Max() * 1000:F0} us, "
            + $"{corners / (double)pairs.Count:F1} corners each, {partial} partial, {alloc / (pairs.Count * Rounds)} bytes allocated per path, {visited / pairs.Count} polygons searched each, {lengthSum / pairs.Count:F2} long on average");
        var sizes = new int[6];
        for (int i = 0; i < mesh.PolygonCount; i++)
        {
            mesh.GetPolygon(i, out var pa, out _, out var pc, out _);
            // Takes the first and third corners as opposite ends of a rectangle along the axes,
            // ignoring height: 3 by 2 gives 6, counted under 4-16.
            float area = (pc.X - pa.X) * (pc.Z - pa.Z);
            sizes[area < 1 ? 0 : area < 4 ? 1 : area < 16 ? 2 : area < 64 ? 3 : area < 200 ? 4 : 5]++;
        }
        report.Add($"navigation: polygon areas <1: {sizes[0]}, 1-4: {sizes[1]}, 4-16: {sizes[2]}, 16-64: {sizes[3]}, 64-200: {sizes[4]}, more: {sizes[5]}");

        var t1 = Stopwatch.StartNew();
        foreach (var (a, b) in pairs) { mesh.SamplePosition(a, 1f, out _); mesh.SamplePosition(b, 2f, out _); }
        report.Add($"navigation: the paths' end lookups alone {t1.Elapsed.TotalMilliseconds:F2} ms");
        var sample = Stopwatch.StartNew();
        int found = 0;
        // The offset is 3 long (the root of 4 + 1 + 4), so the starting mesh point is still within
        // the radius of 5.
        foreach (var (a, _) in pairs) if (mesh.SamplePosition(a + new Vec3(2, 1, 2), 5f, out _)) found++;
        report.Add($"navigation: 1,000 nearest-point queries within 5: {sample.Elapsed.TotalMilliseconds:F2} ms ({found} found)");
        host.Dispose();
    }
}
