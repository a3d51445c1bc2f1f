using System.Diagnostics;
using Orvik.Desktop.Diagnostics;
using Orvik.Desktop.Gfx;
using Orvik.Desktop.Input;
using Orvik.Desktop.Replays;
using Orvik.Desktop.Scenes;
using Orvik.Desktop.Sound;
using Orvik.Desktop.Text;
using Orvik.Game;
using Orvik.Game.Content.Hero;
using Orvik.Game.Content.World;
using Orvik.Game.Foundation;
using Orvik.Game.Shell;
using Orvik.Headless;
using Orvik.Platform;
using Raylib_cs;
using Key = Orvik.Platform.Key;

namespace Orvik.Desktop;

/// <summary>
/// The desktop window: runs the engine loop with the real frame time, draws the 3D pass at the render
/// resolution scaled to the window and the user interface at window resolution, feeds input and sound.
/// </summary>
sealed class DesktopHost : IDisposable
{
    readonly HostOptions options;
    Engine engine = null!;
    SceneRenderer renderer = null!;
    UiRenderer ui = null!;
    RaylibAudio? audio;
    readonly DesktopInput input = new();
    bool windowOpen;
    StrayShots? strayShots;
    int appliedFps = -1;
    int appliedVsync = -1;

    readonly RunLog? log;

    public DesktopHost(HostOptions options, RunLog? log = null, CrashReporter? crashes = null)
    {
        this.options = options;
        this.log = log;
        Crashes = crashes;
    }

    /// <summary>The run's crash reporter: what the host adds to its <see cref="CrashReporter.Attachments"/> goes into every report.</summary>
    public CrashReporter? Crashes { get; }

    /// <summary>The player's preference store (read-only for look checks and benchmarks).</summary>
    FilePrefStore prefs = null!;

    /// <summary>The window's size and place while it was last not full screen.</summary>
    (int w, int h, int x, int y) windowed;

    /// <summary>Whether the top left of a window at (x, y) lies on one of the monitors (one unplugged since leaves it off them).</summary>
    static bool OnSomeMonitor(int x, int y)
    {
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            if (x >= p.X - 8 && y >= p.Y - 8 && x < p.X + Raylib.GetMonitorWidth(i) - 100 && y < p.Y + Raylib.GetMonitorHeight(i) - 100) return true;
        }
        return false;
    }

    /// <summary>Notes the window's size and place while it is not full screen.</summary>
    void TrackWindow()
    {
        if (IsFullScreen || Raylib.IsWindowMinimized()) return;
        var p = Raylib.GetWindowPosition();
        windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)p.X, (int)p.Y);
    }

    /// <summary>Keeps the window's last size and place with the desktop preferences, for the next start.</summary>
    void StoreWindow()
    {
        if (windowed.w <= 0) return;
        engine.MakeCurrent();
        var p = DesktopSettings.Current;
        (p.WindowWidth, p.WindowHeight, p.WindowX, p.WindowY) = windowed;
        DesktopSettings.Changed();
    }

    /// <summary>The lock that keeps a second copy of the game off the same preferences, while a player plays.</summary>
    PrefsLock? prefsLock;

    /// <summary>Whether this run is the game a player plays (not a look check, a benchmark or a replay).</summary>
    bool Playing => options.ScreenshotPath is null && options.Scene is null && !options.Bench && !options.BenchWorld && !options.BenchStart && options.Replay is null;

    /// <summary>The replay being played on screen (<c>--replay</c>), read before the window opens.</summary>
    ReplayFile? replay;
    /// <summary>Records what the player does, for F9 and the crash report (a player's run only).</summary>
    ReplayRecorder? recorder;
    RecordingTextMeasure? measure;
    readonly FrameSteps steps = new();
    readonly HostOverlay overlay = new();
    /// <summary>True while a replay drives the game: the devices are not read and the window follows the replay's size.</summary>
    bool replaying;

    public int Run()
    {
        if (options.Replay is { } file)
        {
            replay = ReplayFile.Read(file, out string? problem);
            if (replay is null)
            {
                Console.Error.WriteLine(problem);
                return ScenarioRunner.ExitScript;
            }
        }
        if (Playing)
        {
            prefsLock = PrefsLock.TryTake(FilePrefStore.DefaultPath());
            if (prefsLock is null) return AlreadyRunning();
        }
        // No window multisampling: the 3D pass is drawn into a texture without it and smoothed there, so it
        // would only multiply the cost of the upscale and of the interface.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        prefs = new FilePrefStore(FilePrefStore.DefaultPath(), readOnly: !Playing);
        // The player's window comes back at the size and place it was closed at.
        var stored = DesktopSettings.Read(prefs);
        bool storedSize = Playing && !options.SizeGiven && stored.WindowWidth > 0;
        int width = storedSize ? stored.WindowWidth : options.Width, height = storedSize ? stored.WindowHeight : options.Height;
        // A replay's window takes the size it was recorded at.
        if (replay is not null) (width, height) = (replay.Run.Width, replay.Run.Height);
        strayShots = StrayShots.OpenWindow(() => Raylib.InitWindow(width, height, "Orvik"));
        StartupClock.Mark("the window is open (OpenGL context made)");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (no display or no OpenGL 3.3).");
            return 1;
        }
        windowOpen = true;
        SetWindowIcon();
        if (Playing)
        {
            Raylib.SetWindowMinSize(DesktopSettings.MinWindowWidth, DesktopSettings.MinWindowHeight);
            if (storedSize && OnSomeMonitor(stored.WindowX, stored.WindowY)) Raylib.SetWindowPosition(stored.WindowX, stored.WindowY);
        }
        // Escape belongs to the game (it opens the settings); only the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);

        audio = new RaylibAudio();
        StartupClock.Mark("the sound device is open");
        renderer = new SceneRenderer();
        StartupClock.Mark("the renderer's shaders and targets are made");
        CreateEngine();
        StartupClock.Mark("the engine is made and the game booted");

        if (options.BenchStart) return BenchStart();
        if (options.Bench) return Bench.Run(this, options);
#if LOOK_CHECKS
        if (options.BenchWorld) return GameWindowBench.Run(this, options);
#endif
        if (replay is not null) return PlayReplay(replay);
        if (options.ScreenshotPath is not null) return Smoke(options.ScreenshotPath, options.Frames);
        return Interactive();
    }

    public Engine Engine => engine;
    public SceneRenderer Renderer => renderer;
    public UiRenderer Ui => ui;

    void CreateEngine()
    {
        var services = new PlatformServices
        {
            Kind = PlatformKind.Desktop,
            Language = SystemLanguages.FromEnvironment(),
            UrlOpener = OpenExternally,
            MoreGamesUrl = BuildInfo.MoreGamesUrl,
            // The look checks and benchmarks read the player's preferences but never write them: they run
            // beside a game that is being played. A replay brings the preferences it was recorded with.
            Prefs = replay is not null ? replay.Run.Prefs : prefs,
            Http = new HttpClientGet(TimeSpan.FromSeconds(5)),
            CacheFolder = PlatformServices.DefaultCacheFolder(),
        };
        engine = new Engine(new EngineOptions
        {
            Seed = replay?.Run.Seed ?? options.Seed,
            ScreenWidth = Raylib.GetScreenWidth(),
            ScreenHeight = Raylib.GetScreenHeight(),
            Services = services,
            // A screenshot of frame N shows the same moment every time; play and the benchmarks keep every
            // frame short while a scene's build waits for the other cores.
            WaitForBackgroundWork = replay?.Run.BuildsWait ?? options.ScreenshotPath is not null,
        });
        log?.Listen(engine);
        // The systems in the order a replay makes them too (systems of one order run in the order they were made).
        ReplayRun.PrepareEngine(engine);
        engine.GetSystem<AudioSystem>().Backend = audio;
        services.KeyboardLayout = input.KeyboardLayout();
        input.FocusRegained += () => services.KeyboardLayout = input.KeyboardLayout();
        engine.Screen.ResolutionRequested += ApplyFullScreenRequest;
        RenderTestScene.Register();
        NavMeshScene.Register();
        StressScene.Register();
        CreaturesScene.Register();
        VehicleShotsScene.Register();
        OrvikGame.RegisterContent();
#if LOOK_CHECKS
        Orvik.LookChecks.LookCheckScenes.Register(engine.Content);
#endif

        // The interface language must be settled before the game first looks a text up.
        StartupClock.Mark("the game's content is registered");
        // The services keep the system's language ("System Language" in the settings means it); a language the
        // player chose wins over it once the start-up applies the desktop preferences.
        var fonts = FontFinder.Discover();
        var chosen = DesktopSettings.ParseLanguage(DesktopSettings.Read(services.Prefs).Language);
        services.Language = LanguageFonts.Choose(fonts, services.Language, out var text);
        if (replay is not null) services.Language = replay.Run.Language;
        if (chosen is { } l && l != services.Language) LanguageFonts.Preload(text, l);
        ui = new UiRenderer(text);
        // The texts are measured by the fonts, and how they measured is noted for a replay; a replay measures as
        // the fonts of the window it was recorded in did (the fonts still draw).
        if (replay is not null) replay.Run.Prepare(engine);
        else
        {
            measure = new RecordingTextMeasure(text, text);
            engine.GetSystem<UISystem>().TextMeasure = measure;
        }
        StartupClock.Mark("the fonts are found and loaded");

        if (options.Scene is { } name)
        {
            var op = engine.Scenes.LoadAsync(name);
            op.Completed += o =>
            {
                var s = engine.Scenes.Get(o.SceneName);
                if (s is not null) engine.Scenes.Active = s;
            };
        }
        else if (!options.Bench) OrvikGame.Boot(engine); // the benchmark loads its own scene

        if (Playing)
        {
            recorder = new ReplayRecorder(engine, measure);
            recorder.Attach();
            recorder.WatchBuilds();
            Crashes?.Attachments.Add(new CrashAttachment("Replay of the last minutes", CrashReplay));
        }
    }

    /// <summary>
    /// Opens a web page the way the system does (its default browser: the shell on Windows, <c>open</c> on
    /// macOS, <c>xdg-open</c> and its kin on Linux). Only an http or https address is handed over.
    /// </summary>
    static void OpenExternally(string url)
    {
        if (!OtherGame.IsWebPage(url))
        {
            Log.Write($"Not opened (not a web page): {url}");
            return;
        }
        try { Process.Start(new ProcessStartInfo(new Uri(url).AbsoluteUri) { UseShellExecute = true })?.Dispose(); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Write($"Could not open {url}: {e.Message}");
        }
    }

    void ApplyFullScreenRequest()
    {
        if (engine.Screen.FullScreen != IsFullScreen) ToggleFullScreen();
    }

    /// <summary>F11: the same switch as the settings panel's, remembered with the desktop preferences.</summary>
    void SwitchFullScreen()
    {
        engine.MakeCurrent();
        var p = DesktopSettings.Current;
        p.FullScreen = !IsFullScreen;
        DesktopSettings.Changed();
    }

    static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    static void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    // ------------------------------------------------------------------ loops

    int Interactive()
    {
        while (!Raylib.WindowShouldClose() && !engine.Services.QuitRequested)
        {
            // Frames step by whole frames of the rate the game asks for while the window keeps it (see FrameSteps).
            float dt = steps.Next(MathF.Min(Raylib.GetFrameTime(), 0.25f), appliedFps);
            TrackWindow();
            BeginFrame();
            // Read from this frame's input, so a tap shorter than a frame counts here too (and a replay, which
            // feeds the same input, acts on F11 alike). The "Save Replay" control (F9) keeps what came before this frame.
            var keys = engine.GetSystem<InputState>();
            if (keys.WasPressed(Key.F11)) SwitchFullScreen();
            if (keys.WasPressed(Key.F3)) showFps = !showFps;
            var bindings = engine.GetSystem<InputSystem>().Bindings;
            if (recorder is not null && bindings.WasPressed(InputAction.SaveReplay, keys)) SaveReplay();
            bool shot = keys.WasPressed(Key.F12);
            // Raylib has already saved its own copy of this F12 (at the end of the frame that saw the key).
            if (shot) strayShots?.Clear();
            RunFrame(dt, shot ? ScreenshotFolderPath() : null);
        }
        StoreWindow();
        return 0;
    }

    // ------------------------------------------------------------------ replays

    /// <summary>
    /// F9 (the "Save Replay" control): the last minutes since the last change of scene, as a runner script beside
    /// the screenshots, with the game's own dump of this moment beside it; the log and a toast say where.
    /// </summary>
    void SaveReplay()
    {
        if (recorder?.Start is null)
        {
            Log.Write("No replay to save yet: the recording starts at the first change of scene.");
            overlay.Toast(Lang.GetLang("まだ記録がありません"), null);
            return;
        }
        try
        {
            var saved = DateTime.Now;
            string dir = ScreenshotFolder();
            Directory.CreateDirectory(dir);
            string stem = Path.Combine(dir, $"Orvik-replay-{saved:yyyyMMdd-HHmmss}");
            for (int n = 2; File.Exists(stem + ".orv"); n++) stem = Path.Combine(dir, $"Orvik-replay-{saved:yyyyMMdd-HHmmss}-{n}");
            string path = stem + ".orv", dumpPath = stem + ".dump.json";
            // The dump first: the texts it measures are noted in the recording, so the replay measures them alike.
            engine.MakeCurrent();
            File.WriteAllText(dumpPath, StateDump.Write(engine) + "\n");
            string text = recorder.Text(new ReplayRecorder.Header(BuildInfo.Title, saved, Path.GetFileName(path), Path.GetFileName(dumpPath)))!;
            File.WriteAllText(path, text);
            var frames = recorder.Frames;
            Log.Write($"Replay saved to {path} ({frames.Frames} frames, {frames.Seconds:0.0} s); the game's state then is in {dumpPath}");
            overlay.Toast(Lang.GetLang("リプレイを保存しました"), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Write($"The replay could not be saved: {e.Message}");
            overlay.Toast(Lang.GetLang("リプレイを保存できませんでした"), e.Message);
        }
    }

    /// <summary>The crash report's replay of the last minutes, beside the report; what the report says of it.</summary>
    string? CrashReplay(string reportPath)
    {
        var path = Path.ChangeExtension(reportPath, ".orv");
        var text = recorder?.Text(new ReplayRecorder.Header(BuildInfo.Title, DateTime.Now, Path.GetFileName(path)));
        if (text is null) return "(none: no change of scene had started the recording)";
        File.WriteAllText(path, text);
        return $"{path} ({recorder!.Frames.Frames} frames, {recorder.Frames.Seconds:0.0} s; plays back with: Orvik --replay FILE)";
    }

    /// <summary>
    /// Plays a recorded replay on screen at the speed it was played, with a "Replay" mark, through the runner's
    /// own session; then the player has the controls (on the replay's preferences, which are not saved).
    /// With <c>--screenshot</c> it saves the picture after <c>--frames</c> frames of the replay and ends.
    /// </summary>
    int PlayReplay(ReplayFile file)
    {
        engine.MakeCurrent();
        GameView.StopSceneChanges(engine);
        replaying = true;
        shotAt = options.ScreenshotPath is not null ? options.Frames : -1;
        // The start-up scene settles in a frame of its own, as the runner has it.
        Frame(1f / 60f);
        var session = file.Run.Session(new WindowFrames(this), Console.Out, Console.Error);
        pace.Restart();
        try
        {
            foreach (var c in file.Commands)
            {
                if (Raylib.WindowShouldClose() || shotAt == 0) break;
                session.Execute(c);
            }
        }
        catch (Exception e) when (e is ScriptException or TargetMissingException)
        {
            Console.Error.WriteLine(e.Message);
            Log.Write($"The replay stopped: {e.Message}");
        }
        replaying = false;
        if (options.ScreenshotPath is { } path)
        {
            if (shotAt != 0) Frame(1f / 60f, path);
            return File.Exists(path) ? 0 : 1;
        }
        Log.Write($"The replay {file.Path} is over; the player has the controls.");
        overlay.Toast(Lang.GetLang("リプレイ終了：ここから操作できます（保存されません）"), null);
        return Interactive();
    }

    /// <summary>Frames of the replay to run before its screenshot (-1: none asked for).</summary>
    int shotAt = -1;
    readonly Stopwatch pace = new();

    /// <summary>One frame of a replay: the frame at its own time step, shown when that time has passed since the last one.</summary>
    void ReplayFrame(float dt)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) { strayShots?.Clear(); pendingShot = ScreenshotFolderPath(); }
        string? shot = pendingShot;
        pendingShot = null;
        if (shotAt > 0 && --shotAt == 0) shot = options.ScreenshotPath;
        Frame(dt, shot);
        if (options.ScreenshotPath is not null) return; // a picture of the replay is made as fast as it can be
        double wait = dt - pace.Elapsed.TotalSeconds;
        if (wait > 0) Raylib.WaitTime(wait);
        pace.Restart();
    }

    string? pendingShot;

    /// <summary>The window as the frame host of a replay's session.</summary>
    sealed class WindowFrames(DesktopHost host) : IFrameHost
    {
        public Engine Engine => host.engine;
        public float FrameTime { get; set; } = 1f / 60f;
        public void Step() => host.ReplayFrame(FrameTime);
    }

    /// <summary>The window's icon: the game's own, drawn by its code (packaging/icons).</summary>
    static void SetWindowIcon()
    {
        using var stream = typeof(DesktopHost).Assembly.GetManifestResourceStream("icons/orvik.png");
        if (stream is null) return;
        var png = new byte[stream.Length];
        stream.ReadExactly(png);
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (image.Width > 0) Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>A second copy: says so on standard error and in a small window of its own until the player closes it or presses a key.</summary>
    int AlreadyRunning()
    {
        Console.Error.WriteLine(PrefsLock.AlreadyRunning);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(720, 160, "Orvik");
        if (!Raylib.IsWindowReady()) return 1;
        windowOpen = true;
        Raylib.SetTargetFPS(30);
        string[] lines = { PrefsLock.AlreadyRunningFact, PrefsLock.AlreadyRunningHint };
        while (!Raylib.WindowShouldClose() && Raylib.GetKeyPressed() == 0 && !Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left))
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(26, 31, 51, 255));
            for (int i = 0; i < lines.Length; i++)
                Raylib.DrawText(lines[i], 32, 44 + i * 40, i == 0 ? 28 : 20, i == 0 ? new Color(255, 204, 77, 255) : Color.RayWhite);
            Raylib.EndDrawing();
        }
        return 1;
    }

    int Smoke(string path, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (Raylib.WindowShouldClose()) break;
            Frame(1f / 60f, i == frames - 1 ? path : null);
        }
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"The screenshot {path} was not written.");
            return 1;
        }
        Console.WriteLine($"Wrote {path} ({Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}) after {frames} frames.");
        return 0;
    }

    /// <summary>
    /// Runs the start as a player launches it, at the real frame time, until the first frame of the world (or of
    /// the title) is on screen, and prints where the time went since launch.
    /// </summary>
    int BenchStart()
    {
        var clock = Stopwatch.StartNew();
        while (firstShown is null)
        {
            if (Raylib.WindowShouldClose() || clock.Elapsed.TotalSeconds > 60)
            {
                Console.Error.WriteLine("Neither the world nor the title came on screen within a minute.");
                return 1;
            }
            Frame(MathF.Min(Raylib.GetFrameTime(), 0.25f));
            loadingFrames.Add(LastFrameParts);
        }
        Console.WriteLine($"start: launch to the first frame of the {firstShown}: {StartupClock.Of(FirstShownMark(firstShown)):0} ms");
        foreach (var line in StartupClock.Lines()) Console.WriteLine(line);
        Console.WriteLine($"  {loadingFrames.Count} frames on the way; their engine step, 3D pass, interface and swap in ms:");
        Console.WriteLine("  " + string.Join(" ", loadingFrames.Select(f => $"{f.tick:0}/{f.scene:0}/{f.ui:0}/{f.swap:0}")));
        return 0;
    }

    string? firstShown;
    bool loadingLastFrame;
    readonly List<(double tick, double scene, double ui, double swap)> loadingFrames = new();
    int framesDrawn;
    bool worldLoadedMarked;

    static string FirstShownMark(string what) => $"the first frame of the {what} is on screen";

    /// <summary>Start-up marks of the frames: the first one, the world's arrival, the first one showing it.</summary>
    void MarkFrame()
    {
        if (framesDrawn++ == 0) StartupClock.Mark("the first frame is on screen");
        if (firstShown is not null) return;
        bool world = engine.Scenes.IsLoaded(WorldScene.Name);
        bool title = engine.Scenes.IsLoaded(HeroWorld.TitleSceneName);
        if (world && !worldLoadedMarked) worldLoadedMarked = true;
        if (world || title)
        {
            firstShown = world ? "world" : "title";
            StartupClock.Mark(FirstShownMark(firstShown));
        }
    }

    /// <summary>Milliseconds of the last frame's parts: engine step, 3D pass, user interface, buffer swap.</summary>
    public (double tick, double scene, double ui, double swap) LastFrameParts;
    /// <summary>Bytes the last frame's parts allocated: engine step, 3D pass, interface.</summary>
    public (long tick, long scene, long ui) LastFrameAllocations;
    readonly Stopwatch partClock = new();

    /// <summary>One frame: input, the engine step, the 3D pass, the window and an optional screenshot.</summary>
    public void Frame(float dt, string? screenshotPath = null)
    {
        BeginFrame();
        RunFrame(dt, screenshotPath);
    }

    /// <summary>
    /// The first part of a frame: pacing, the window's size, sound, and this frame's input handed to the engine
    /// (in a replay its session has handed the input over, and the window follows the size it gives).
    /// </summary>
    void BeginFrame()
    {
        partClock.Restart();
        ApplyPacing();
        audio?.Poll();
        if (replaying)
        {
            if (engine.Screen.Width != Raylib.GetScreenWidth() || engine.Screen.Height != Raylib.GetScreenHeight())
                Raylib.SetWindowSize(engine.Screen.Width, engine.Screen.Height);
            return;
        }
        if (Raylib.IsWindowResized() || engine.Screen.Width != Raylib.GetScreenWidth() || engine.Screen.Height != Raylib.GetScreenHeight())
            engine.Screen.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.Poll(engine);
    }

    /// <summary>The rest of a frame: the engine step, the 3D pass, the window and an optional screenshot.</summary>
    void RunFrame(float dt, string? screenshotPath)
    {
        // The time a frame spent building a scene is no game time: the frame after it steps as a short one,
        // rather than running eight physics steps to catch up with the build. (A replay's steps are as recorded.)
        if (loadingLastFrame && !replaying) dt = MathF.Min(dt, 1f / 60f);
        loadingLastFrame = engine.Scenes.IsBusy;
        // The frame about to run, with the input handed over, is what a replay of it will run.
        if (!replaying) recorder?.BeforeFrame(dt, input.Frame);
        bool worldBefore = worldLoadedMarked;
        bool firstFrame = framesDrawn == 0;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        engine.Tick(dt);
        recorder?.AfterFrame();
        if (!replaying) input.ApplyCapture(engine);
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        bool worldNow = !worldBefore && engine.Scenes.IsLoaded(WorldScene.Name);
        if (firstFrame) StartupClock.Mark("the first engine frame ran");
        if (worldNow) StartupClock.Mark("the world is built and its first engine frame ran (set-ups, first physics step)");
        double t0 = partClock.Elapsed.TotalMilliseconds;
        renderer.Render(engine);
        long a2 = GC.GetAllocatedBytesForCurrentThread();
        if (worldNow) StartupClock.Mark("the world's first 3D pass is drawn (its meshes uploaded)");
        double t1 = partClock.Elapsed.TotalMilliseconds;

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        renderer.Present(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        ui.Draw(engine);
        DrawLoadingPicture();
        if (showFps) DrawFps();
        overlay.Draw(ui.Text, replaying);
        Rlgl.DrawRenderBatchActive();
        double t2 = partClock.Elapsed.TotalMilliseconds;
        LastFrameAllocations = (a1 - a0, a2 - a1, GC.GetAllocatedBytesForCurrentThread() - a2);
        if (screenshotPath is not null) SaveScreenshot(screenshotPath);
        Raylib.EndDrawing();
        MarkFrame();
        double t3 = partClock.Elapsed.TotalMilliseconds;
        LastFrameParts = (t0, t1 - t0, t2 - t1, t3 - t2);
    }

    /// <summary>
    /// While the game's first scene is being built nothing of it can be drawn yet: rather than a bare sky, the
    /// window shows the game's name and how far the build has come.
    /// </summary>
    void DrawLoadingPicture()
    {
        if (engine.Scenes.Loaded.Count > 1 || engine.Scenes.LoadProgress is not { } progress) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangleGradientV(0, 0, w, h, new Color(52, 108, 160, 255), new Color(118, 170, 92, 255));
        int size = Math.Max(24, h / 7);
        const string name = "ORVIK";
        int tw = Raylib.MeasureText(name, size);
        Raylib.DrawText(name, (w - tw) / 2 + 4, h / 3 - size / 2 + 4, size, new Color(0, 0, 0, 90));
        Raylib.DrawText(name, (w - tw) / 2, h / 3 - size / 2, size, new Color(250, 244, 226, 255));
        int bw = w / 3, bh = Math.Max(8, h / 60), bx = (w - bw) / 2, by = h * 3 / 5;
        Raylib.DrawRectangle(bx - 3, by - 3, bw + 6, bh + 6, new Color(0, 0, 0, 110));
        Raylib.DrawRectangle(bx, by, (int)(bw * Math.Clamp(progress, 0f, 1f)), bh, new Color(250, 214, 96, 255));
    }

    bool showFps;
    double fpsWindow;
    int fpsFrames;
    string fpsText = "";

    /// <summary>F3: frames per second and the mean frame time over the last half second, in the upper left.</summary>
    void DrawFps()
    {
        fpsWindow += Raylib.GetFrameTime();
        fpsFrames++;
        if (fpsWindow >= 0.5 || fpsText.Length == 0)
        {
            double ms = fpsWindow / Math.Max(1, fpsFrames) * 1000.0;
            fpsText = $"{(ms > 0 ? 1000.0 / ms : 0):0} fps  {ms:0.0} ms";
            fpsWindow = 0;
            fpsFrames = 0;
        }
        const int size = 20;
        int w = Raylib.MeasureText(fpsText, size);
        // Under the hit points in the upper left, clear of the buttons.
        int x = 22, y = 62;
        Raylib.DrawRectangle(x - 8, y - 4, w + 16, size + 8, new Color(0, 0, 0, 150));
        Raylib.DrawText(fpsText, x, y, size, new Color(255, 255, 120, 255));
    }

    void ApplyPacing()
    {
        var s = engine.Screen;
        // A replay keeps its own pace (it waits for each frame's recorded time step).
        bool batch = options.ScreenshotPath is not null || options.Bench || replaying;
        // While a scene is being built its share of work per frame is what counts: those frames are not held back.
        bool loading = engine.Scenes.IsBusy;
        int fps = batch || loading ? 0 : s.TargetFrameRate;
        if (fps != appliedFps) { Raylib.SetTargetFPS(Math.Max(0, fps)); appliedFps = fps; }
        int vsync = batch || loading ? 0 : s.VSyncCount;
        if (vsync != appliedVsync)
        {
            if (vsync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            appliedVsync = vsync;
        }
    }

    /// <summary>Where screenshots go, and replays beside them: the user's Pictures folder.</summary>
    static string ScreenshotFolder()
    {
        var dir = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(dir)) dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        return dir;
    }

    static string ScreenshotFolderPath() => Path.Combine(ScreenshotFolder(), $"Orvik-{DateTime.Now:yyyyMMdd-HHmmss}.png");

    static void SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            Console.WriteLine(ok ? $"Screenshot saved to {path}" : $"The screenshot could not be saved to {path}");
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"The screenshot could not be saved to {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        strayShots?.Dispose();
        strayShots = null;
        prefsLock?.Dispose();
        prefsLock = null;
        if (!windowOpen) return;
        renderer?.Dispose();
        ui?.Dispose();
        audio?.Dispose();
        input.Dispose();
        Raylib.CloseWindow();
        windowOpen = false;
    }
}
