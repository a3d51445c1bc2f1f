using System.Globalization;
using Orvik.Desktop.Diagnostics;
using Orvik.Platform;

namespace Orvik.Desktop;

/// <summary>Command-line settings of the desktop host.</summary>
public sealed class HostOptions
{
    /// <summary>Writes a PNG after <see cref="Frames"/> frames and exits (the smoke test).</summary>
    public string? ScreenshotPath;
    public int Frames = 60;
    /// <summary>A registered scene to show instead of the game's start-up.</summary>
    public string? Scene;
    public int Width = 1280;
    public int Height = 720;
    public bool SizeGiven;
    /// <summary>Runs the render benchmark and reports frames per second.</summary>
    public bool Bench;
    /// <summary>Runs the window benchmark of the game's own start (the world with the hero and 20 weapons).</summary>
    public bool BenchWorld;
    /// <summary>Runs the start as a player launches it and reports the time from launch to the first frame of the world.</summary>
    public bool BenchStart;
    /// <summary>The 3D pass of <see cref="BenchWorld"/> is drawn at the window size divided by this.</summary>
    public float RenderScale = 3f;
    /// <summary><see cref="BenchWorld"/> measures each of the game's three resolution settings in turn.</summary>
    public bool AllRenderScales;
    public int Seed = 1;
    /// <summary>Prints the game's version and exits.</summary>
    public bool Version;
    /// <summary>Writes the icon's files (PNG, ICO, ICNS) drawn by the game's code into this folder and exits.</summary>
    public string? WriteIcons;
    /// <summary>Fails on purpose right after the start, to check the crash report and the message.</summary>
    public bool CrashTest;
    /// <summary>A recorded replay to play back on screen before the player takes over.</summary>
    public string? Replay;

    /// <summary>A run that draws to a file or measures, rather than one a player sits at.</summary>
    public bool Batch => ScreenshotPath is not null || Bench || BenchWorld || BenchStart;

    public const string Usage = """
        usage: Orvik [--scene NAME] [--size WxH] [--seed N]
               Orvik --version
               Orvik --write-icons FOLDER   (the icon's PNG, ICO and ICNS, drawn by the game's code)
               Orvik --crash-test     (fails on purpose: writes a crash report and shows its message)
               Orvik --replay FILE [--screenshot FILE --frames N]   (plays a recorded replay on screen, then hands over)
               Orvik --screenshot FILE [--frames N] [--scene NAME] [--size WxH]
               Orvik --bench [--frames N] [--size WxH]
               Orvik --bench-start [--scene NAME] [--size WxH]
               Orvik --bench-world [--render-scale N|all] [--frames N] [--size WxH] [--screenshot FILE]
        scenes of the host: RenderTest (the look check), NavMesh (the navigation look check), Stress (the benchmark scene)
        """;

    /// <summary>Parses the arguments; null with a message on error.</summary>
    public static HostOptions? Parse(string[] args, out string? error)
    {
        var o = new HostOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--screenshot":
                    o.ScreenshotPath = Next();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotPath)) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Frames) || o.Frames < 1) { error = "--frames needs a positive number"; return null; }
                    break;
                case "--scene":
                    o.Scene = Next();
                    if (string.IsNullOrWhiteSpace(o.Scene)) { error = "--scene needs a name"; return null; }
                    break;
                case "--size":
                {
                    var s = Next()?.Split('x', 'X');
                    if (s is not { Length: 2 } || !int.TryParse(s[0], out o.Width) || !int.TryParse(s[1], out o.Height) || o.Width < 64 || o.Height < 64)
                    { error = "--size needs WIDTHxHEIGHT, at least 64x64"; return null; }
                    o.SizeGiven = true;
                    break;
                }
                case "--seed":
                    if (!int.TryParse(Next(), out o.Seed)) { error = "--seed needs a number"; return null; }
                    break;
                case "--bench":
                    o.Bench = true;
                    break;
                case "--bench-start":
                    o.BenchStart = true;
                    break;
                case "--bench-world":
                    o.BenchWorld = true;
                    break;
                case "--render-scale":
                {
                    var v = Next();
                    if (v == "all") { o.AllRenderScales = true; break; }
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out o.RenderScale) || !(o.RenderScale >= 1f) || o.RenderScale > 16f)
                    { error = "--render-scale needs a number from 1 to 16, or all"; return null; }
                    break;
                }
                case "--version":
                    o.Version = true;
                    break;
                case "--write-icons":
                    o.WriteIcons = Next();
                    if (string.IsNullOrWhiteSpace(o.WriteIcons)) { error = "--write-icons needs a folder"; return null; }
                    break;
                case "--crash-test":
                    o.CrashTest = true;
                    break;
                case "--replay":
                    o.Replay = Next();
                    if (string.IsNullOrWhiteSpace(o.Replay)) { error = "--replay needs a replay file"; return null; }
                    break;
                case "-h" or "--help":
                    error = "";
                    return null;
                default:
                    error = $"unknown argument: {a}";
                    return null;
            }
        }
        if (o.Replay is not null && (o.Scene is not null || o.Bench || o.BenchWorld || o.BenchStart))
        {
            error = "--replay plays the game as it was recorded; it takes no --scene or --bench";
            return null;
        }
        return o;
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        Diagnostics.StartupClock.Mark("the host's Main runs (the runtime has started)");
        // A windowed program on Windows has no console of its own: it writes to the one it was started from.
        if (OperatingSystem.IsWindows()) Diagnostics.WindowsConsole.AttachToParent();
        var options = HostOptions.Parse(args, out var error);
        if (options is null)
        {
            if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine(error);
            Console.Error.WriteLine(HostOptions.Usage);
            return string.IsNullOrEmpty(error) ? 0 : 2;
        }
        if (options.Version)
        {
            Console.WriteLine(BuildInfo.Title);
            return 0;
        }
        if (options.WriteIcons is { } icons)
        {
            Identity.IconFiles.WriteAll(icons);
            Console.WriteLine($"Wrote {Identity.IconFiles.PngName}, {Identity.IconFiles.IcoName} and {Identity.IconFiles.IcnsName} to {icons}.");
            return 0;
        }
        return Run(options, LogFolder());
    }

    /// <summary>The log folder: <c>orvik/logs</c> beside the preferences.</summary>
    public static string LogFolder() => Path.Combine(Path.GetDirectoryName(FilePrefStore.DefaultPath())!, "logs");

    /// <summary>
    /// One run of the game with its log kept in <paramref name="logFolder"/>: a failure nothing handled leaves a
    /// crash report there and a plain message for the player; a window that can't be opened is said in words.
    /// </summary>
    internal static int Run(HostOptions options, string logFolder)
    {
        using var log = new RunLog(logFolder, Console.Error, DateTime.Now, Environment.ProcessId);
        log.Listen();
        var crashes = new CrashReporter(logFolder, log, text => PlainMessage.Show(text, window: !options.Batch));
        RaylibLog.Install(why =>
        {
            // The crash message's own window could not be made either: the report is written, the run ends.
            if (crashes.ReportPath is not null) Exit(CrashReporter.ExitCode, log);
            WindowFailed(why, log);
        });
        return crashes.Guard(() =>
        {
            if (options.CrashTest) throw new InvalidOperationException("A failure on purpose (--crash-test), to check the crash report.");
            // The island and its meshes are made on other cores while the window opens.
            if (!options.Bench) Orvik.Game.OrvikGame.StartBackgroundWork();
            using var host = new DesktopHost(options, log, crashes);
            return host.Run();
        });
    }

    /// <summary>The window library could not make the window: said in words, and the run ends with exit code 1.</summary>
    static void WindowFailed(string why, RunLog log)
    {
        Log.Write($"The game's window could not be opened: {why}");
        string text = $"The game's window could not be opened ({why}).\n\nOrvik needs a display with OpenGL 3.3.";
        if (OperatingSystem.IsWindows()) PlainMessage.Show(text, window: false);
        Exit(1, log);
    }

    /// <summary>Ends the process from inside the window library, which must not go on past its failure.</summary>
    static void Exit(int code, RunLog log)
    {
        log.Dispose();
        Environment.Exit(code);
    }
}
