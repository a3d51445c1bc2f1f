using System.Text.Json.Nodes;
using Orvik.Game;
using Orvik.Headless;

namespace Orvik.Tests.Scenarios;

/// <summary>
/// A run played the way the window plays it, without the window: each frame a device record goes to the game
/// through the window's own feed, the frame times vary as a window's do, the texts are measured by a "font" of
/// their own (wider than the runner's estimate, so a replay that did not measure as the recording did would lay
/// the labels out elsewhere), and the recorder listens. Only what a player's hands do goes in: the mouse moved,
/// its buttons and the keys pressed, at the places a player sees the buttons.
/// </summary>
sealed class RecordedPlay : IDisposable
{
    /// <summary>The frame times the run cycles through by default: a window's frames are never quite even.</summary>
    public static readonly float[] Uneven = { 1f / 60f, 0.0171f, 0.0158f, 1f / 60f, 0.0203f, 1f / 60f, 0.0149f, 0.0334f };

    /// <summary>Frames of a window that keeps its rate (see FrameSteps).</summary>
    public static readonly float[] Steady = { 1f / 60f };

    readonly float[] steps;

    readonly InputFeed feed = new();
    int frame;

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public InputFrame Input { get; } = new();
    public ReplayRecorder Recorder { get; }

    /// <param name="buildsWait">Whether scene builds wait for the other cores within the frame, as headless runs
    /// do; off, they hold frames back as a window's do, as long as <paramref name="decide"/> says.</param>
    public RecordedPlay(int seed = 7, IPrefStore? prefs = null, double keepSeconds = InputRecording.DefaultKeepSeconds,
        int blockBytes = InputRecording.DefaultBlockBytes, float[]? frameTimes = null, bool buildsWait = true, Func<Task, bool>? decide = null,
        Action<Engine>? afterBoot = null)
    {
        steps = frameTimes ?? Uneven;
        var services = new PlatformServices { Kind = PlatformKind.Desktop, Language = SystemLanguage.English, Prefs = prefs ?? new MemoryPrefStore() };
        Host = new HeadlessHost(seed, 1f / 60f, 1280, 720, services, buildsWait);
        ReplayRun.PrepareEngine(Engine);
        var measure = new RecordingTextMeasure(WideFont.Instance, WideFont.Instance);
        Engine.GetSystem<UISystem>().TextMeasure = measure;
        Recorder = new ReplayRecorder(Engine, measure, keepSeconds, blockBytes);
        OrvikGame.Boot(Engine);
        afterBoot?.Invoke(Engine);
        Recorder.Attach();
        if (!buildsWait) Recorder.WatchBuilds(decide);
    }

    /// <summary>One frame, as the window runs it: the record goes to the recorder and the game, the frame runs.</summary>
    public void Frame()
    {
        float dt = steps[frame++ % steps.Length];
        Engine.MakeCurrent();
        Recorder.BeforeFrame(dt, Input);
        feed.Apply(Engine, Input);
        Engine.Tick(dt);
        Recorder.AfterFrame();
        Input.ClearTaps();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void Seconds(double seconds)
    {
        double end = Engine.Time.UnscaledNow + seconds;
        while (Engine.Time.UnscaledNow < end) Frame();
    }

    /// <summary>The mouse goes to the button showing <paramref name="text"/> and clicks it (down one frame, up the next).</summary>
    public void Click(string text)
    {
        var at = GameView.UiTarget(Engine, text) ?? throw new InvalidOperationException($"no button '{text}' on screen");
        MoveTo(at);
        Input.SetMouse(MouseButton.Left, true);
        Frame();
        Input.SetMouse(MouseButton.Left, false);
        Frame();
    }

    /// <summary>From the start, as a player goes: the title comes, "Start" slides the mission list in, "Free Play".</summary>
    public void ToFreePlay()
    {
        Seconds(1.5);
        Click("Start");
        Seconds(1.2);
        Click("Free Play");
    }

    /// <summary>The mouse moves to a point in one frame (its motion that frame is the way it went).</summary>
    public void MoveTo(Vec2 at)
    {
        Input.MouseDelta = at - Input.MousePosition;
        Input.MousePosition = at;
        Frame();
        Input.MouseDelta = Vec2.Zero;
    }

    /// <summary>The mouse moves by (dx, dy) pixels each frame for <paramref name="frames"/> frames.</summary>
    public void Look(float dx, float dy, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Input.MouseDelta = new Vec2(dx, dy);
            Input.MousePosition += Input.MouseDelta;
            Frame();
        }
        Input.MouseDelta = Vec2.Zero;
    }

    /// <summary>A key held for <paramref name="seconds"/>.</summary>
    public void Hold(Key key, double seconds)
    {
        Input.SetKey(key, true);
        Seconds(seconds);
        Input.SetKey(key, false);
        Frame();
    }

    /// <summary>The state line of the game now, without its log (the window's log holds lines of its own).</summary>
    public string Dump() => WithoutLog(StateDump.Write(Engine));

    /// <summary>The recording as a replay script.</summary>
    public string Replay() => Recorder.Text(new ReplayRecorder.Header("Orvik test", new DateTime(2027, 1, 2, 3, 4, 5), "test.orv"))
        ?? throw new InvalidOperationException("nothing recorded");

    public static string WithoutLog(string dump)
    {
        var node = JsonNode.Parse(dump)!.AsObject();
        node.Remove("log");
        return node.ToJsonString();
    }

    /// <summary>The last dump of a replay's run, without its log.</summary>
    public static string LastDump(ScenarioResult r) => WithoutLog(r.Lines[^1]);

    public void Dispose() => ScenarioRunner.Shutdown(Engine);
}

/// <summary>Character widths of a font of the tests' own: the estimate's, an eighth wider.</summary>
sealed class WideFont : ITextMeasure, IGlyphMetrics
{
    public static readonly WideFont Instance = new();

    public void Prepare(string text) { }

    public GlyphMetric Metric(int cp) => new(EstimatedTextMeasure.Instance.Advance(cp, 1f) * 1.125f, 0f, 0f);

    public float Advance(int cp, float size) => Metric(cp).Advance(size);
}
