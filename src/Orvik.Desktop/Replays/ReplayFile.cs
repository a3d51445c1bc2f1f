using Orvik.Game;
using Orvik.Headless;
using Orvik.Platform;

namespace Orvik.Desktop.Replays;

/// <summary>A recorded replay read for playing on screen: its lines, checked as the runner checks them, and the run they make.</summary>
sealed class ReplayFile
{
    public string Path { get; }
    public IReadOnlyList<Command> Commands { get; }
    public ReplayRun Run { get; }

    ReplayFile(string path, List<Command> commands, ReplayRun run)
    {
        Path = path;
        Commands = commands;
        Run = run;
    }

    /// <summary>Reads and checks a replay; null with a plain message when it can't be read or is no replay.</summary>
    public static ReplayFile? Read(string path, out string? problem)
    {
        var reader = Orvik.Headless.Program.OpenScript(path, out problem);
        if (reader is null) return null;
        try
        {
            using (reader)
            {
                var commands = ScriptParser.Parse(reader);
                OrvikGame.RegisterContent();
                ScriptParser.CheckContent(commands, new ScriptContent { HasTemplate = p => Resources.LoadTemplate(p) is not null, CanShowName = GameView.CanShowName });
                var run = ReplayRun.Of(commands, new ScenarioOptions());
                if (run is null)
                {
                    problem = $"{path} is a script, not a recorded replay (a replay opens with 'replay {ReplayLines.Format}'); play scripts with the scenario runner";
                    return null;
                }
                return new ReplayFile(path, commands, run);
            }
        }
        catch (ScriptException e)
        {
            problem = $"{path}: {e.Message}";
            return null;
        }
        catch (IOException e)
        {
            problem = $"{path} could not be read: {e.Message}";
            return null;
        }
    }
}
