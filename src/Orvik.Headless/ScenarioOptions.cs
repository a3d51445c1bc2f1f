using System.Globalization;
using Orvik.Platform;

namespace Orvik.Headless;

/// <summary>How a scenario runs: the seed of the game's randomness, the frame time and the virtual screen.</summary>
public sealed class ScenarioOptions
{
    public int Seed = 1;
    /// <summary>Whether the command line gave a seed (a replay plays with its own and says so).</summary>
    public bool SeedGiven;
    /// <summary>Seconds of game time per frame.</summary>
    public float FrameTime = 1f / 60f;
    public int Width = 1280;
    /// <summary>Bounds of <c>--dt</c>: below a ten-thousandth of a second a script's time would take hours to run.</summary>
    public const float MinFrameTime = 0.0001f, MaxFrameTime = 1f;
    public int Height = 720;
    /// <summary>Simulated minutes of random play (<c>--soak</c>); 0 plays a script.</summary>
    public double SoakMinutes;
    /// <summary>Where the soak writes the lines it played (<c>--soak-script</c>), or none.</summary>
    public string? SoakScript;
    /// <summary>The mission the reference player plays (<c>--play</c>); 0 plays a script.</summary>
    public int PlayMission;
    /// <summary>Where the reference player writes the lines it played (<c>--transcript</c>), or none.</summary>
    public string? Transcript;
    /// <summary>Runs once the game has booted, before the first line (tests add fixture scenes here).</summary>
    public Action<Engine>? AfterBoot;
    /// <summary>Runs after the script's last line, while the game still stands (tests look at it here).</summary>
    public Action<Engine>? AtEnd;

    public const string Usage = """
        usage: Orvik.Headless SCRIPT [--seed N] [--dt SECONDS] [--screen WxH]
               Orvik.Headless --soak MINUTES [--seed N] [--soak-script FILE]
               Orvik.Headless --play MISSION [--seed N] [--transcript FILE]
          SCRIPT        the scenario file ('-' reads standard input)
          --seed N      seed of the game's random numbers (default 1)
          --dt SECONDS  game time per frame (default 1/60)
          --screen WxH  size of the virtual screen in pixels (default 1280x720)
          --soak MINUTES  random play for MINUTES of game time, checked after every line
          --soak-script FILE  writes the lines the soak played (a script that replays it)
          --play MISSION  the reference player plays the mission from the title (a player's inputs only)
          --transcript FILE   writes the lines the reference player played (a script that replays it)
        """;

    /// <summary>Reads the command line; null with a message when it is not usable.</summary>
    public static ScenarioOptions? Parse(string[] args, out string? scriptPath, out string? error)
    {
        var o = new ScenarioOptions();
        scriptPath = null;
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Seed))
                        return Fail(out error, $"--seed needs a whole number, got '{ScriptText.Shown(value)}'");
                    o.SeedGiven = true;
                    i++;
                    break;
                case "--dt":
                    // Checked as the float the run uses: 1e-46 is above 0 as a double but 0 as a float.
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double dt)
                        || !((float)dt >= MinFrameTime && (float)dt <= MaxFrameTime))
                        return Fail(out error, $"--dt needs a frame time in seconds from {MinFrameTime} to {MaxFrameTime}, got '{ScriptText.Shown(value)}'");
                    o.FrameTime = (float)dt;
                    i++;
                    break;
                case "--screen":
                    if (!TryParseSize(value, out o.Width, out o.Height))
                        return Fail(out error, $"--screen needs WIDTHxHEIGHT in pixels, each from 16 to 16384, got '{ScriptText.Shown(value)}'");
                    i++;
                    break;
                case "--soak":
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out o.SoakMinutes) || !(o.SoakMinutes > 0 && o.SoakMinutes <= 1440))
                        return Fail(out error, $"--soak needs a number of simulated minutes above 0 and at most 1440, got '{ScriptText.Shown(value)}'");
                    i++;
                    break;
                case "--soak-script":
                    if (string.IsNullOrEmpty(value)) return Fail(out error, "--soak-script needs a file name");
                    o.SoakScript = value;
                    i++;
                    break;
                case "--play":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out o.PlayMission) || o.PlayMission < 1)
                        return Fail(out error, $"--play needs a mission number, got '{ScriptText.Shown(value)}'");
                    i++;
                    break;
                case "--transcript":
                    if (string.IsNullOrEmpty(value)) return Fail(out error, "--transcript needs a file name");
                    o.Transcript = value;
                    i++;
                    break;
                case "-h" or "--help":
                    return Fail(out error, "");
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal)) return Fail(out error, $"unknown option '{ScriptText.Shown(a)}'");
                    if (scriptPath is not null) return Fail(out error, $"one script only; '{ScriptText.Shown(a)}' follows '{ScriptText.Shown(scriptPath)}'");
                    scriptPath = a;
                    break;
            }
        }
        if (o.PlayMission > 0)
        {
            if (scriptPath is not null || o.SoakMinutes > 0) return Fail(out error, "the reference player plays no script and no soak");
            return o;
        }
        if (o.SoakMinutes > 0)
        {
            if (scriptPath is not null) return Fail(out error, $"a soak plays no script; '{ScriptText.Shown(scriptPath)}' was given too");
            return o;
        }
        if (scriptPath is null) return Fail(out error, "no script given");
        return o;
    }

    static ScenarioOptions? Fail(out string error, string message)
    {
        error = message;
        return null;
    }

    static bool TryParseSize(string? s, out int w, out int h)
    {
        w = h = 0;
        var parts = s?.Split('x', 'X');
        return parts is { Length: 2 }
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 16 and <= 16384 && h is >= 16 and <= 16384;
    }
}
