namespace Orvik.Platform;

/// <summary>
/// Runs the engine without a window: an injected frame time, a virtual screen, no drawing.
/// Tests and the scenario runner drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public Engine Engine { get; }
    public float FrameTime { get; set; }

    /// <param name="waitForBackgroundWork">See <see cref="EngineOptions.WaitForBackgroundWork"/>: off only for
    /// benchmarks that time frames as a window would run them, and for replays of a window's play (which hold
    /// their builds back in the frames the window did).</param>
    public HeadlessHost(int seed = 1, float frameTime = 1f / 60f, int width = 1280, int height = 720, PlatformServices? services = null,
        bool waitForBackgroundWork = true)
    {
        FrameTime = frameTime;
        Engine = new Engine(new EngineOptions
        {
            Seed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
            Services = services ?? new PlatformServices { Kind = PlatformKind.Headless },
            WaitForBackgroundWork = waitForBackgroundWork,
        });
    }

    /// <summary>Runs one frame.</summary>
    public void Step() => Engine.Tick(FrameTime);

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Frames(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(FrameTime);
    }

    /// <summary>
    /// Runs frames until at least <paramref name="seconds"/> of the host's time have passed (game time too,
    /// unless the game is paused: a paused game's clock stands still while its frames go on).
    /// </summary>
    public void Run(float seconds)
    {
        // Half a frame of slack: a float frame time such as 0.02f sums to a hair under the exact seconds.
        double end = Engine.Time.UnscaledNow + seconds - FrameTime * 0.5;
        while (Engine.Time.UnscaledNow < end) Engine.Tick(FrameTime);
    }

    /// <summary>Runs frames until the condition holds or <paramref name="maxSeconds"/> pass; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        double end = Engine.Time.UnscaledNow + maxSeconds;
        while (!condition())
        {
            if (Engine.Time.UnscaledNow >= end) return false;
            Engine.Tick(FrameTime);
        }
        return true;
    }

    /// <summary>The engine stops being the thread's current one: code that runs next sees no engine, not this run's.</summary>
    public void Dispose() => Engine.Release();
}
