using System.Globalization;
using Orvik.Game.Shell;
using Orvik.Platform;

namespace Orvik.Headless;

/// <summary>Where a recorded run started: what the replay sets up before it takes the run up at its scene change.</summary>
public sealed class ReplayStart
{
    public int Seed;
    public SystemLanguage Language;
    public int Width, Height;
    public readonly SortedDictionary<string, string> Prefs = new(StringComparer.Ordinal);
    public List<(int Codepoint, GlyphMetric Metric)> Glyphs = new();
    public EngineClock Clock;
    public ulong Random;
    public InputMode Mode;
    public InputDevice LastDevice;
    public bool Captured;
    /// <summary>Whether the run's scene builds waited for the other cores within the frame (<see cref="EngineOptions.WaitForBackgroundWork"/>).</summary>
    public bool BuildsWait;
    public CoveredChange Change;
}

/// <summary>
/// Records a run as a replay, the way the window plays it: the host hands it every frame's time step and input
/// record before the frame runs (<see cref="BeforeFrame"/>) and tells it when the frame is over
/// (<see cref="AfterFrame"/>). Every change of scene starts the recording afresh at the frame in which it covered
/// the screen (<see cref="SceneChanger.Covered"/>), with what decides the run from there: the seed, the clock,
/// the random source, the preferences in force, the window's size and language, the input mode and what was
/// held. It keeps the last <see cref="InputRecording.KeepSeconds"/> and writes them as a runner script
/// (<see cref="Write"/>). Adding a frame allocates nothing.
/// </summary>
public sealed class ReplayRecorder
{
    readonly Engine engine;
    readonly RecordingTextMeasure? measure;
    readonly List<(long Frame, int Codepoint, GlyphMetric Metric)> glyphChanges = new();
    readonly List<(long Frame, bool Held)> builds = new();
    readonly InputFrame lastInput = new();
    CoveredChange? covered;
    SceneChanger? changer;

    public ReplayRecorder(Engine engine, RecordingTextMeasure? measure = null, double keepSeconds = InputRecording.DefaultKeepSeconds,
        int blockBytes = InputRecording.DefaultBlockBytes)
    {
        this.engine = engine;
        this.measure = measure;
        Frames = new InputRecording(keepSeconds, blockBytes);
        if (measure is not null) measure.Changed += (cp, m) => glyphChanges.Add((Frames.Count - 1, cp, m));
    }

    public InputRecording Frames { get; }

    /// <summary>Where the recording starts; null until the first change of scene has covered the screen.</summary>
    public ReplayStart? Start { get; private set; }

    /// <summary>Listens to the scene changer of the booted game (call once the start-up scene is built).</summary>
    public void Attach()
    {
        engine.MakeCurrent();
        var found = SceneChanger.Ins;
        if (found == changer) return;
        if (changer is not null) changer.Covered -= OnCovered;
        changer = found;
        if (changer is not null) changer.Covered += OnCovered;
    }

    void OnCovered(CoveredChange c) => covered = c;

    /// <summary>
    /// Notes, frame by frame, whether a scene build that waits for the other cores' work went on or held back
    /// (a run that does not wait for that work within the frame: a window's). <paramref name="decide"/> is how
    /// the run decides (none: the work is done or not).
    /// </summary>
    public void WatchBuilds(Func<Task, bool>? decide = null)
    {
        engine.Scenes.BackgroundGate = task =>
        {
            bool goOn = decide?.Invoke(task) ?? task.IsCompleted;
            if (Start is not null) builds.Add((Frames.Count - 1, !goOn));
            return goOn;
        };
    }

    /// <summary>The frame about to run: its time step and the input the host hands the game.</summary>
    public void BeforeFrame(float dt, InputFrame input)
    {
        input.CopyTo(lastInput);
        if (Start is not null) Frames.Add(dt, engine.Screen.Width, engine.Screen.Height, input);
    }

    /// <summary>The frame has run: a change that covered the screen in it starts the recording afresh.</summary>
    public void AfterFrame()
    {
        if (covered is not { } c) return;
        covered = null;
        var s = new ReplayStart
        {
            Seed = engine.Options.Seed,
            Language = engine.Services.Language,
            Width = engine.Screen.Width,
            Height = engine.Screen.Height,
            Clock = engine.SaveClock(),
            Random = engine.Random.State,
            Mode = engine.GetSystem<InputSystem>().Mode,
            LastDevice = engine.GetSystem<InputState>().LastDevice,
            Captured = engine.GetSystem<InputSystem>().PointerCaptured,
            BuildsWait = engine.Options.WaitForBackgroundWork,
            Change = c,
            Glyphs = measure?.Table.Entries() ?? new(),
        };
        var prefs = engine.Services.Prefs;
        foreach (var key in prefs.Keys) s.Prefs[key] = prefs.GetString(key);
        Start = s;
        Frames.Start(lastInput);
        glyphChanges.Clear();
        builds.Clear();
    }

    /// <summary>What the header of a written replay says besides the recording itself.</summary>
    /// <param name="FileName">The script's file name, for the lines that say how to play it back.</param>
    /// <param name="DumpFile">The file beside it that holds the game's own dump of the moment the replay was saved.</param>
    public sealed record Header(string Version, DateTime Saved, string? FileName = null, string? DumpFile = null);

    /// <summary>Writes the recording as a runner script (nothing when no change of scene has started it yet); false then.</summary>
    public bool Write(TextWriter to, Header header)
    {
        if (Start is not { } start) return false;
        ReplayWriter.Write(to, start, Frames, glyphChanges, builds, header);
        return true;
    }

    /// <summary>The recording as the text of a runner script, or null before the first change of scene.</summary>
    public string? Text(Header header)
    {
        var w = new StringWriter(CultureInfo.InvariantCulture) { NewLine = "\n" };
        return Write(w, header) ? w.ToString() : null;
    }
}
