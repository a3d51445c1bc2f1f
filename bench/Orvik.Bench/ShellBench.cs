using System.Diagnostics;
using Orvik.Game;
using Orvik.Game.Foundation;
using Orvik.Game.Missions;
using Orvik.Game.Shell;
using Orvik.Platform;

namespace Orvik.Bench;

/// <summary>
/// The shell's two waits: from the game's start to the title drawn (its first frame with the title loaded,
/// behind the fading mask, and until the mask has cleared), and from a tap on a mission entry to the mission
/// running, less the half second of fade-in (the loads of the world and the mission scene, and the start).
/// </summary>
public sealed class ShellBench : IBench
{
    public string Name => "shell";
    public string Description => "start-up to the title drawn; a title tap to the mission running (less the fades)";
    public bool OwnProcess => true;

    /// <summary>
    /// One frame as the window runs it: held to the screen's frame rate, except while a scene is being built,
    /// whose frames come as fast as they are done (a frame with next to nothing to do waits a little, as a
    /// window's does for the screen); each frame steps the real time since the last one, and the frame after
    /// a build steps as a short one.
    /// </summary>
    sealed class WindowPace
    {
        readonly HeadlessHost host;
        long last = Stopwatch.GetTimestamp();
        bool building;

        public WindowPace(HeadlessHost host) => this.host = host;

        public void Step()
        {
            var engine = host.Engine;
            long start = Stopwatch.GetTimestamp();
            float dt = (float)Math.Min(Stopwatch.GetElapsedTime(last, start).TotalSeconds, 0.25);
            if (building) dt = MathF.Min(dt, 1f / 60f);
            last = start;
            host.FrameTime = MathF.Max(dt, 1e-4f);
            host.Step();
            building = engine.Scenes.IsBusy;
            double took = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            int fps = engine.Screen.TargetFrameRate;
            double frame = building || fps <= 0 ? 2.0 : 1000.0 / fps;
            if (took < frame) Thread.Sleep(TimeSpan.FromMilliseconds(frame - took));
        }
    }

    /// <summary>
    /// Three runs in one process, the island's navigation mesh kept in the player's cache folder as the game
    /// keeps it (with the option <c>nocache</c>, kept nowhere: a first launch ever).
    /// </summary>
    public void Run(BenchReport report)
    {
        string? cache = Program.Options.Contains("nocache") ? null : PlatformServices.DefaultCacheFolder();
        bool kept = cache is not null && Directory.Exists(cache) && Directory.EnumerateFiles(cache, "navmesh-*.bin").Any();
        report.Add(cache is null ? "shell: the navigation mesh kept nowhere (a first launch ever)"
            : kept ? "shell: a navigation mesh file in the cache folder from an earlier run (a later launch: read if it is this build's and this island's, else baked and kept)"
            : "shell: no navigation mesh kept yet (the first launch: it is baked, then kept)");
        for (int run = 0; run < 3; run++)
        {
            string which = run == 0 ? "(first in the process)" : "(again)";
            var total = Stopwatch.StartNew();
            var host = new HeadlessHost(seed: 21, services: new PlatformServices { Prefs = new MemoryPrefStore(), CacheFolder = cache },
                waitForBackgroundWork: false);
            var engine = host.Engine;
            var pace = new WindowPace(host);
            OrvikGame.Boot(engine);
            var changer = SceneChanger.Ins!;
            int frames = 0;
            while (!engine.Scenes.IsLoaded("TitleScene")) { pace.Step(); frames++; }
            double drawn = total.Elapsed.TotalMilliseconds;
            while (changer.Changing) { pace.Step(); frames++; }
            report.Add($"shell: start-up to the title drawn {which}: {drawn:F0} ms (mask cleared after {total.Elapsed.TotalMilliseconds:F0} ms, {frames} frames)");

            // A returning player who cleared mission 2 taps mission 3.
            SaveDataManager.CleardMission(2);
            changer.ChangeScene(SceneName.TitleScene, -1);
            while (changer.Changing) pace.Step();
            var title = engine.Scenes.FindFirst<TitleManager>()!;
            var tap = Stopwatch.StartNew();
            title.entries[2].PlayButton!.Click();
            double fading = 0;
            int loadFrames = 0;
            double longest = 0;
            var frame = new Stopwatch();
            while (engine.Scenes.FindFirst<MissionManager>() is not { currentMission: { Initialized: true } })
            {
                bool fadeIn = engine.Scenes.IsLoaded("TitleScene");
                frame.Restart();
                pace.Step();
                if (fadeIn) fading += frame.Elapsed.TotalMilliseconds;
                else
                {
                    loadFrames++;
                    longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
                }
            }
            double running = tap.Elapsed.TotalMilliseconds;
            report.Add($"shell: title tap to mission 3 running {which}: {running - fading:F0} ms less the fade-in ({running:F0} ms with it; the loads took {loadFrames} frames, the longest {longest:F0} ms)");
        }
    }
}
