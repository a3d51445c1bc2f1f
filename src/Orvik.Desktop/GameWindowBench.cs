#if LOOK_CHECKS
using System.Diagnostics;
using Orvik.Desktop.Diagnostics;
using Orvik.Game.Arms;
using Orvik.Game.Content.World;
using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Shell;
using Orvik.LookChecks;
using Orvik.Platform;
using Raylib_cs;

namespace Orvik.Desktop;

/// <summary>
/// The window benchmark of the game's own start: the world with the hero and 20 weapons (and, where the
/// creatures exist, 15 of them chasing him), with the sun's shadows on, drawn at a render resolution of the
/// window size divided by the render scale (1, 3 and 4.5 are the game's high, middle and low settings), unpaced. The hero stands for
/// one half of the frames and walks a circle for the other.
/// </summary>
static class GameWindowBench
{
    public const int ItemCount = 20;
    public const int CreatureCount = 15;
    static readonly float[] Settings = { 1f, 3f, 4.5f };

    public static int Run(DesktopHost host, HostOptions options)
    {
        var engine = host.Engine;
        const float dt = 1f / 60f;
        // Straight into free play (the title's last entry): the world without a mission.
        if (SceneChanger.Ins is { } changer)
        {
            changer.OpenTitleAtStart = false;
            changer.ChangeScene(SceneName.WorldScene, -1);
        }
        int guard = 0;
        while (engine.Scenes.Get(WorldScene.Name) is null || engine.Scenes.FindFirst<OrvikController>() is null)
        {
            if (Raylib.WindowShouldClose() || ++guard > 60 * 120)
            {
                Console.Error.WriteLine("The world with the hero did not load.");
                return 1;
            }
            host.Frame(dt);
        }
        BenchStage.SpawnMeleeArmsUpTo(engine, ItemCount);
        int creatures = BenchStage.SpawnChasingCreatures(engine, CreatureCount);

        // Measured with the sun's shadows on whatever the player's settings say (the settings are not touched).
        foreach (var light in engine.Scenes.FindAll<Light>()) light.Shadows = LightShadows.Soft;
        engine.Screen.Shadows = true;

        // Unpaced: neither the frame-rate cap nor the vertical sync holds the loop back.
        engine.Screen.TargetFrameRate = 0;
        engine.Screen.VSyncCount = 0;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();

        // Warm up: uploads, shader compiles, the weapons settling, the dust filling its pool (about seven seconds).
        SetScale(engine, w, h, options.AllRenderScales ? Settings[1] : options.RenderScale);
        for (int i = 0; i < 480; i++) host.Frame(dt);

        int frames = options.Frames > 60 ? options.Frames : 600;
        var scales = options.AllRenderScales ? Settings : new[] { options.RenderScale };
        foreach (float scale in scales)
        {
            SetScale(engine, w, h, scale);
            for (int i = 0; i < 30; i++) host.Frame(dt);
            int arms = engine.Scenes.FindAll<Arm>().Count;
            int labels = engine.Scenes.FindAll<Take>().Count(t => t.text is { Enabled: true });
            Console.WriteLine($"game window bench at {w}x{h} (3D pass {engine.Screen.RenderWidth}x{engine.Screen.RenderHeight}, render scale {scale:0.#}, shadows {(engine.Screen.Shadows ? "on" : "off")}):");
            Console.WriteLine($"  the world with the hero, {arms} weapons, {creatures} creatures chasing him, {labels} labels showing");

            if (options.ScreenshotPath is { } shot)
            {
                // The picture each setting gives, standing at the start: shot-1.png, shot-3.png, shot-4.5.png.
                string path = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(shot)) ?? ".",
                    $"{Path.GetFileNameWithoutExtension(shot)}-{scale.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)}{Path.GetExtension(shot)}");
                host.Frame(dt, path);
            }
            Measure(host, "standing at the start", frames / 2, null);
            var proxy = InputProxy.Ins;
            void Walk()
            {
                // The pads' outputs, as a finger holding the move pad up and the look pad right would give them.
                if (proxy?.moveInput is { } move) move.currentDir = new Vec3(0f, 0f, 1f);
                if (proxy?.rotateInput is { } look) look.currentDir = new Vec3(0.5f, 0f, 0f);
            }
            // One lap unmeasured first: what comes into view for the first time is uploaded then, once.
            for (int i = 0; i < 900; i++) { Walk(); host.Frame(dt); }
            Measure(host, "walking a circle (second lap)", frames - frames / 2, Walk);
            if (proxy?.moveInput is { } m) m.currentDir = Vec3.Zero;
            if (proxy?.rotateInput is { } r) r.currentDir = Vec3.Zero;
        }
        return 0;
    }

    static void SetScale(Engine engine, int w, int h, float scale)
    {
        scale = MathF.Max(1f, scale);
        engine.Screen.SetResolution(Math.Max(1, (int)(w / scale)), Math.Max(1, (int)(h / scale)), false);
    }

    static void Measure(DesktopHost host, string label, int frames, Action? before)
    {
        var samples = new double[frames];
        double tick = 0, scene = 0, ui = 0, swap = 0;
        long inFrame = 0, allocTick = 0, allocScene = 0, allocUi = 0;
        var cpuBefore = ThreadTimes.Read();
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            before?.Invoke();
            long f0 = GC.GetAllocatedBytesForCurrentThread();
            host.Frame(1f / 60f);
            inFrame += GC.GetAllocatedBytesForCurrentThread() - f0;
            samples[i] = sw.Elapsed.TotalMilliseconds;
            var p = host.LastFrameParts;
            tick += p.tick; scene += p.scene; ui += p.ui; swap += p.swap;
            var a = host.LastFrameAllocations;
            allocTick += a.tick; allocScene += a.scene; allocUi += a.ui;
        }
        total.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        var cpuAfter = ThreadTimes.Read();
        Array.Sort(samples);
        double seconds = total.Elapsed.TotalSeconds;
        var rd = host.Renderer;
        // The 1 % low: the frame time that only one frame in a hundred exceeds.
        double low = samples[Math.Min(frames - 1, (int)(frames * 0.99))];
        Console.WriteLine($"  {label}: {frames} frames in {seconds:F2} s: {frames / seconds:F1} frames per second (mean {seconds * 1000 / frames:F2} ms, p95 {samples[(int)(frames * 0.95)]:F2} ms, 1% low {low:F2} ms, worst {samples[^1]:F2} ms), {alloc / frames:F0} bytes allocated per frame ({inFrame / frames} inside the frame: engine step {allocTick / frames}, 3D pass {allocScene / frames}, interface {allocUi / frames})");
        Console.WriteLine($"    per frame: engine step {tick / frames:F2} ms, 3D pass {scene / frames:F2} ms, interface {ui / frames:F2} ms, swap {swap / frames:F2} ms; last frame {rd.DrawCalls} draw calls, {rd.Triangles:N0} triangles ({rd.ShadowTriangles:N0} in the shadow pass, {rd.ShadowFigureTriangles:N0} of them of figures, {rd.FigureTriangles:N0} of figures in the view), {rd.Vertices:N0} vertices ({rd.ShadowVertices:N0} in the shadow pass), {rd.ShadowCasters} shadow casters, {host.Ui.ItemCount} interface items in {host.Ui.DrawnItems} draws");
        Console.WriteLine($"    CPU per frame: {ThreadTimes.PerFrame(cpuBefore, cpuAfter, frames)}");
        if (Environment.GetEnvironmentVariable("ORVIK_BENCH_TOP") is not null)
        {
            var rs = host.Engine.GetSystem<RenderSystem>();
            var v = rs.ViewOf(Camera.Main!)!;
            var groups = new Dictionary<string, (int n, int tris)>();
            for (int i = 0; i < v.Meshes.Count; i++)
            {
                string key = v.Meshes[i].Entity.Name.Split('_')[0];
                var g = groups.GetValueOrDefault(key);
                groups[key] = (g.n + 1, g.tris + v.MeshChoice[i].TriangleCount);
            }
            foreach (var (k, g) in groups.OrderByDescending(x => x.Value.tris).Take(12)) Console.WriteLine($"      {k}: {g.n} renderers, {g.tris} triangles");
        }
    }
}
#endif
