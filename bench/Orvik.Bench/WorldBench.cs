using System.Diagnostics;
using Orvik.Game;
using Orvik.Game.Content.World;
using Orvik.Platform;

namespace Orvik.Bench;

/// <summary>How long the island takes to grow and the world scene to build, and how much it draws.</summary>
public sealed class WorldBench : IBench
{
    public string Name => "world";
    public string Description => "island generation, world scene build time per frame share, triangle counts, headless frame cost";

    public void Run(BenchReport report)
    {
        var sw = Stopwatch.StartNew();
        var map = new IslandMap(WorldLayout.Seed);
        report.Add($"world: island data generated in {sw.Elapsed.TotalMilliseconds:F0} ms ({map.Plants.Count} plants, {map.Rocks.Count} rocks, {map.Roads.Count} roads)");

        // The first load also grows the shared island; later loads only build entities and meshes.
        OrvikGame.RegisterContent();
        for (int run = 0; run < 3; run++)
        {
            // Frames as a window runs them: the build waits frame by frame for work on other cores.
            var host = new HeadlessHost(seed: 11, waitForBackgroundWork: false);
            var op = host.Engine.Scenes.LoadAsync(WorldScene.Name);
            int frames = 0;
            double worst = 0;
            sw.Restart();
            var frame = new Stopwatch();
            while (!op.IsDone)
            {
                frame.Restart();
                host.Step();
                double ms = frame.Elapsed.TotalMilliseconds;
                worst = Math.Max(worst, ms);
                frames++;
                // A frame with next to nothing to do waits as a window's would for the screen.
                if (ms < 2.0) Thread.Sleep(2);
            }
            report.Add($"world: scene build {(run == 0 ? "(first)" : "(again)")} {sw.Elapsed.TotalMilliseconds:F0} ms over {frames} frames, longest frame {worst:F1} ms");
            // The ground and rock colliders join the physics world at the first fixed step after the load.
            sw.Restart();
            host.Frames(3);
            report.Add($"world: the first 3 frames after the load (colliders join the physics world) {sw.Elapsed.TotalMilliseconds:F0} ms");
            if (run < 2) continue;

            var root = host.Engine.Scenes.FindEntity(WorldScene.RootName)!;
            var counts = new SortedDictionary<string, (int renderers, long triangles, long vertices)>();
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                string kind = r.Entity.Node.Parent?.Name is { } p && p != WorldScene.RootName ? p : r.Entity.Name;
                if (r.Entity.Name.StartsWith("Sea")) kind = r.Entity.Name;
                var c = counts.GetValueOrDefault(kind);
                counts[kind] = (c.renderers + 1, c.triangles + r.Mesh!.TriangleCount, c.vertices + r.Mesh.Vertices.Length);
            }
            long total = 0;
            foreach (var (kind, c) in counts)
            {
                report.Add($"world: {kind,-10} {c.renderers,3} renderers, {c.triangles,7:N0} triangles, {c.vertices,7:N0} vertices");
                if (kind != WorldScene.SeaDetailName) total += c.triangles;
            }
            report.Add($"world: {total:N0} triangles with the simple sea");

            var cam = new Entity("Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.Node.SetPositionAndRotation(WorldLayout.StartPosition + new Vec3(0f, 3f, 0f) - MathX.Euler(0f, WorldLayout.StartYaw, 0f).Rotate(MathX.Forward) * 5f,
                MathX.Euler(12f, WorldLayout.StartYaw, 0f));
            host.Step();
            var view = host.Engine.GetSystem<RenderSystem>().ViewOf(cam.GetComponent<Camera>()!)!;
            long drawn = view.Meshes.Sum(m => (long)m.Mesh!.TriangleCount);
            report.Add($"world: from the start the camera draws {view.Meshes.Count} meshes, {drawn:N0} triangles");
            // Warm up past the dust filling its particle pool (about seven seconds).
            report.Measure("world: landscape frame at the start (simple sea, dust)", 600, 300, host.Step);
            root.Node.Find($"Sea/{WorldScene.SeaSimpleName}")!.Entity.SetActive(false);
            root.Node.Find($"Sea/{WorldScene.SeaDetailName}")!.Entity.SetActive(true);
            report.Measure("world: landscape frame at the start (detailed sea, dust)", 120, 300, host.Step);
        }
    }
}
