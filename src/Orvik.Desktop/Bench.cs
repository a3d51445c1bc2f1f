/*
 * Loads the stress scene through the host's own Frame, warms it up, then times a run of frames and
 * prints the averages and the worst. DesktopHost.Run calls it once the window and engine exist,
 * and ApplyPacing lifts the frame cap and vertical sync for it, so the rate is not held back by
 * either. Each Frame call leaves its part times in LastFrameParts, which must be read before the
 * next call overwrites them.
 */
using System.Diagnostics;
using Orvik.Desktop.Scenes;
using Orvik.Platform;
using Raylib_cs;

namespace Orvik.Desktop;

/// <summary>The render benchmark: the stress scene for a number of frames, timed with the wall clock.</summary>
static class Bench
{
    public static int Run(DesktopHost host, HostOptions options)
    {
        var engine = host.Engine;
        var op = engine.Scenes.LoadAsync(StressScene.Name);
        // The scene is made active on completion; if it cannot be found, the active scene stays as
        // it was.
        op.Completed += o => engine.Scenes.Active = engine.Scenes.Get(o.SceneName) ?? engine.Scenes.Active;
        while (!op.IsDone) host.Frame(1f / 60f);
        for (int i = 0; i < 30; i++) host.Frame(1f / 60f); // warm up: uploads, shader compiles, particles filling

        // A request for 60 frames or fewer is replaced by 600, while 61 is taken as given.
        int frames = options.Frames > 60 ? options.Frames : 600;
        var rs = engine.GetSystem<RenderSystem>();
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        double worst = 0, last = 0;
        double tick = 0, scene = 0, ui = 0, swap = 0;
        for (int i = 0; i < frames; i++)
        {
            host.Frame(1f / 60f);
            var p = host.LastFrameParts;
            tick += p.tick; scene += p.scene; ui += p.ui; swap += p.swap;
            // A frame's time is the gap between two readings of one running clock: readings of
            // 16.0 and 33.5 make a frame of 17.5 ms.
            double now = sw.Elapsed.TotalMilliseconds;
            worst = Math.Max(worst, now - last);
            last = now;
        }
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        double seconds = sw.Elapsed.TotalSeconds;
        var view = rs.Views.Count > 0 ? rs.Views[0] : null;
        int particles = 0;
        // This adds up the particles of every emitter among the renderers, while the emitter count
        // printed below covers only the first view.
        foreach (var r in rs.Renderers) if (r is ParticleEmitter pe) particles += pe.ParticleCount;
        Console.WriteLine($"render bench at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} (3D pass {engine.Screen.RenderWidth}x{engine.Screen.RenderHeight}, shadows {(engine.Screen.Shadows ? "on" : "off")}):");
        Console.WriteLine($"  scene: {rs.Renderers.Count} renderers, {particles} live particles; drawn by the main camera: {view?.Meshes.Count ?? 0} meshes, {view?.Skinned.Count ?? 0} skinned figures, {view?.Particles.Count ?? 0} emitters");
        Console.WriteLine($"  last frame: {host.Renderer.DrawCalls} draw calls, {host.Renderer.Triangles} triangles, {host.Renderer.ShadowCasters} shadow casters");
        Console.WriteLine($"  per frame: engine step {tick / frames:F2} ms, 3D pass {scene / frames:F2} ms, interface {ui / frames:F2} ms, swap {swap / frames:F2} ms");
        Console.WriteLine($"  {frames} frames in {seconds:F2} s: {frames / seconds:F1} frames per second (mean {seconds * 1000 / frames:F2} ms, worst {worst:F2} ms), {alloc / frames:F0} bytes allocated per frame");
        return 0;
    }
}
