using Orvik.Platform;

namespace Orvik.Headless;

/// <summary>
/// How a recorded replay's run is made: from the lines before its scene change, the seed, the window's size,
/// the system language and the preference store the window had, and its fonts' measures; the engine is made
/// a desktop one with its systems in the order the window makes them, so every rule runs as it ran there.
/// </summary>
public sealed class ReplayRun
{
    public int Seed { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public SystemLanguage Language { get; private set; } = SystemLanguage.English;
    /// <summary>Whether the recorded run's scene builds waited for the other cores within the frame (see <see cref="BuildsCommand"/>).</summary>
    public bool BuildsWait { get; private set; } = true;
    public MemoryPrefStore Prefs { get; } = new();
    /// <summary>How the window measured its texts; the replay's glyph lines keep it up to date.</summary>
    public RecordedTextMeasure Measure { get; } = new();
    public ReplayInput Input { get; } = new();

    /// <summary>The run of a replay script, or null for an ordinary script.</summary>
    public static ReplayRun? Of(IReadOnlyList<Command> commands, ScenarioOptions options)
    {
        if (commands.Count == 0 || commands[0] is not ReplayCommand) return null;
        var run = new ReplayRun { Seed = options.Seed, Width = options.Width, Height = options.Height };
        foreach (var c in commands)
        {
            if (c is ChangeCommand) break;
            switch (c)
            {
                case SeedCommand s: run.Seed = s.Seed; break;
                case ScreenCommand sc: run.Width = sc.Width; run.Height = sc.Height; break;
                case LanguageCommand l: run.Language = l.Language; break;
                case PrefCommand p: run.Prefs.SetString(p.Key, p.Value); break;
                case GlyphCommand g: run.Measure.Table.Set(g.Codepoint, g.Metric); break;
                case BuildsCommand b: run.BuildsWait = b.Wait; break;
            }
        }
        return run;
    }

    /// <summary>The services of the recorded window: a desktop, its language, its preferences (kept in memory only).</summary>
    public PlatformServices Services() => new() { Kind = PlatformKind.Desktop, Language = Language, Prefs = Prefs };

    public HeadlessHost Host() => new(Seed, 1f / 60f, Width, Height, Services(), BuildsWait);

    internal Session Session(IFrameHost host, TextWriter stdout, TextWriter? notes) => new(host, stdout, notes) { Replay = Input, Measure = Measure };

    /// <summary>Makes the engine's systems as the window does before the game boots, and measures texts as its fonts did.</summary>
    public void Prepare(Engine engine)
    {
        PrepareEngine(engine);
        engine.GetSystem<UISystem>().TextMeasure = Measure;
        engine.Scenes.BackgroundGate = Input.BuildGoesOn;
    }

    /// <summary>
    /// The systems a desktop host makes before the game boots, in its order (systems of one order run in the
    /// order they were made, so a replay makes them as the window did).
    /// </summary>
    public static void PrepareEngine(Engine engine)
    {
        engine.GetSystem<AudioSystem>();
        engine.GetSystem<RenderSystem>();
        engine.GetSystem<InputSystem>();
        engine.GetSystem<UISystem>();
    }
}
