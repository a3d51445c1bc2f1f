using System.Diagnostics;
using Orvik.Game;
using Orvik.Game.Content.World;
using Orvik.Game.Hero;
using Orvik.Game.Foundation;
using Orvik.Game.Shell;
using Orvik.Platform;

namespace Orvik.Bench;

/// <summary>
/// What recording a replay costs: the recording of one frame of busy input (the mouse moving every frame, keys,
/// buttons and sticks changing), its bytes a frame, and the game's frame in free play fed through the window's
/// input feed with and without the recording (the frame's input record and the texts' measure noted), the two
/// runs side by side.
/// </summary>
public sealed class ReplayBench : IBench
{
    public string Name => "replay";
    public string Description => "recording a replay: a frame of busy input, bytes a frame, the free-play frame with and without the recording";

    sealed class EstimatedMetrics : IGlyphMetrics
    {
        public GlyphMetric Metric(int cp) => new(EstimatedTextMeasure.Instance.Advance(cp, 1f), 0f, 0f);
    }

    static void Busy(InputFrame f, RandomSource r, long frame)
    {
        f.ClearTaps();
        f.MouseDelta = new Vec2(MathF.Round(r.Range(-12f, 12f)), MathF.Round(r.Range(-6f, 6f)));
        f.MousePosition += f.MouseDelta;
        if (frame % 7 == 0) f.SetKey(Key.A + r.Range(0, 26), r.Value > 0.5f);
        if (frame % 11 == 0) f.SetMouse((MouseButton)r.Range(0, 3), r.Value > 0.5f);
        f.GamepadConnected = true;
        if (frame % 5 == 0) f.SetPad((GamepadButton)r.Range(0, 17), r.Value > 0.5f);
        f.LeftStick = new Vec2(r.Range(-1f, 1f), r.Range(-1f, 1f));
    }

    public void Run(BenchReport report)
    {
        // The recording alone: ten minutes of frames at 60 a second.
        var rec = new InputRecording();
        var f = new InputFrame();
        var r = new RandomSource(3);
        rec.Start(f);
        long frame = 0;
        report.Measure("replay: recording one frame of busy input", 6000, 30000, () =>
        {
            Busy(f, r, frame++);
            rec.Add(1f / 60f, 1280, 720, f);
        });
        report.Add($"replay: {rec.Frames} frames of busy input take {rec.UsedBytes / (double)rec.Frames:F1} bytes a frame, {rec.Bytes / 1024.0 / 1024.0:F2} MB held for {rec.Seconds / 60:F1} minutes");
        var quiet = new InputRecording();
        var still = new InputFrame();
        quiet.Start(still);
        still.SetKey(Key.W, true);
        for (int i = 0; i < 36000; i++) quiet.Add(1f / 60f, 1280, 720, still);
        report.Add($"replay: ten minutes of walking straight on take {quiet.UsedBytes / (double)quiet.Frames:F1} bytes a frame ({quiet.UsedBytes / 1024.0:F0} KB)");

        // The game's frame, recorded and not, a frame of each in turn so that the machine's drift falls on both alike.
        var plain = World(report, recording: false);
        var recorded = World(report, recording: true);
        if (plain is null || recorded is null) return;
        for (int i = 0; i < 600; i++) { plain(); recorded(); }
        var a = new List<double>();
        var b = new List<double>();
        long bytesA = 0, bytesB = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < 1500; i++)
        {
            long m0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            plain();
            sw.Stop();
            a.Add(sw.Elapsed.TotalMilliseconds);
            long m1 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            recorded();
            sw.Stop();
            b.Add(sw.Elapsed.TotalMilliseconds);
            long m2 = GC.GetAllocatedBytesForCurrentThread();
            bytesA += m1 - m0;
            bytesB += m2 - m1;
        }
        report.Add($"replay: free-play frame, walking and looking about, not recorded: {Line(a, bytesA)}");
        report.Add($"replay: free-play frame, walking and looking about, recorded: {Line(b, bytesB)}");
        report.Add($"replay: the recording adds {(b.Average() - a.Average()) * 1000:F1} us to the mean frame, {(Median(b) - Median(a)) * 1000:F1} us to the median");
    }

    static double Median(List<double> samples) => samples.OrderBy(x => x).ElementAt(samples.Count / 2);

    static string Line(List<double> samples, long bytes)
    {
        var sorted = samples.OrderBy(x => x).ToList();
        return $"mean {sorted.Average():F3} ms, median {sorted[sorted.Count / 2]:F3} ms, p95 {sorted[(int)(sorted.Count * 0.95)]:F3} ms, {bytes / (double)samples.Count:F0} bytes allocated a frame";
    }

    /// <summary>Free play, walking and looking about through the window's feed, with the recording or without; one frame of it.</summary>
    static Action? World(BenchReport report, bool recording)
    {
        var host = new HeadlessHost(seed: 17, frameTime: 1f / 60f, services: new PlatformServices { Kind = PlatformKind.Desktop });
        var engine = host.Engine;
        if (recording) engine.GetSystem<UISystem>().TextMeasure = new RecordingTextMeasure(EstimatedTextMeasure.Instance, new EstimatedMetrics());
        OrvikGame.Boot(engine);
        var changer = SceneChanger.Ins!;
        changer.OpenTitleAtStart = false;
        changer.ChangeScene(SceneName.WorldScene, -1);
        if (!host.RunUntil(() => engine.Scenes.FindFirst<OrvikController>() is not null && engine.Scenes.Get(WorldScene.Name) is not null && !changer.Changing, 120f))
        {
            report.Add("replay: the world did not load within 120 s of game time");
            return null;
        }
        var feed = new InputFeed();
        var rec = new InputRecording();
        var f = new InputFrame();
        rec.Start(f);
        int frame = 0;
        return () =>
        {
            engine.MakeCurrent();
            f.ClearTaps();
            f.SetKey(Key.W, frame % 240 < 180);
            f.MouseDelta = new Vec2(frame % 120 < 60 ? 3f : -3f, 0f);
            f.MousePosition += f.MouseDelta;
            frame++;
            if (recording) rec.Add(1f / 60f, engine.Screen.Width, engine.Screen.Height, f);
            feed.Apply(engine, f);
            host.Step();
        };
    }
}
