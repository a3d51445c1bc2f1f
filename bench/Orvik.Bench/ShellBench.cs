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

    public void Run(BenchReport report)
    {
        for (int run = 0; run < 3; run++)
        {
            string which = run == 0 ? "(first in the process)" : "(again)";
            var total = Stopwatch.StartNew();
            var host = new HeadlessHost(seed: 21, services: new PlatformServices { Prefs = new MemoryPrefStore() });
            var engine = host.Engine;
            OrvikGame.Boot(engine);
            var changer = SceneChanger.Ins!;
            int frames = 0;
            while (!engine.Scenes.IsLoaded("TitleScene")) { host.Step(); frames++; }
            double drawn = total.Elapsed.TotalMilliseconds;
            while (changer.Changing) { host.Step(); frames++; }
            report.Add($"shell: start-up to the title drawn {which}: {drawn:F0} ms (mask cleared after {total.Elapsed.TotalMilliseconds:F0} ms, {frames} frames)");

            // A returning player who cleared mission 2 taps mission 3.
            SaveDataManager.CleardMission(2);
            changer.ChangeScene(SceneName.TitleScene, -1);
            while (changer.Changing) host.Step();
            var title = engine.Scenes.FindFirst<TitleManager>()!;
            var tap = Stopwatch.StartNew();
            title.entries[2].PlayButton!.Click();
            double fading = 0;
            int loadFrames = 0;
            var frame = new Stopwatch();
            while (engine.Scenes.FindFirst<MissionManager>() is not { currentMission: { Initialized: true } })
            {
                bool fadeIn = engine.Scenes.IsLoaded("TitleScene");
                frame.Restart();
                host.Step();
                if (fadeIn) fading += frame.Elapsed.TotalMilliseconds; else loadFrames++;
            }
            double running = tap.Elapsed.TotalMilliseconds;
            report.Add($"shell: title tap to mission 3 running {which}: {running - fading:F0} ms less the fade-in ({running:F0} ms with it; the loads took {loadFrames} frames)");
        }
    }
}
