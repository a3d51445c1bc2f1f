using Orvik.Game;
using Orvik.Platform;

namespace Orvik.Headless;

/// <summary>A line names something that is not there (no tap target of that name on screen, no such pad); exit code 3.</summary>
public sealed class TargetMissingException(int line, string message) : Exception(ScriptText.Escape($"line {line}: {message}"))
{
    public int Line { get; } = line;
}

/// <summary>The runner's output could not be written; exit code 4.</summary>
public sealed class OutputException(IOException inner)
    : Exception($"the output could not be written ({ScriptText.Escape(inner.Message)}); the run stops", inner);

/// <summary>Writes the runner's output lines, telling a failed write apart from a fault of the game.</summary>
static class Output
{
    public static void WriteLine(TextWriter to, string line)
    {
        try
        {
            to.WriteLine(line);
        }
        catch (IOException e)
        {
            throw new OutputException(e);
        }
    }
}

/// <summary>
/// Plays a script against the real game in a headless host: boots the game, carries out each line and
/// writes one JSON line per <c>dump</c>. The executable and the tests both come through <see cref="Run"/>.
/// </summary>
public static class ScenarioRunner
{
    public const int ExitOk = 0;
    /// <summary>The game threw; the stack trace is on standard error.</summary>
    public const int ExitGameFault = 1;
    /// <summary>A line is malformed or cannot be carried out as written (also a bad command line).</summary>
    public const int ExitScript = 2;
    /// <summary>A line names a target that is not there.</summary>
    public const int ExitNoTarget = 3;
    /// <summary>The dump lines could not be written (a full disk, a closed pipe).</summary>
    public const int ExitOutput = 4;

    public static int Run(TextReader script, TextWriter stdout, TextWriter stderr, ScenarioOptions? options = null)
    {
        options ??= new ScenarioOptions();
        List<Command> commands;
        try
        {
            commands = ScriptParser.Parse(script);
            OrvikGame.RegisterContent();
            ScriptParser.CheckContent(commands, new ScriptContent
            {
                HasTemplate = path => Resources.LoadTemplate(path) is not null,
                CanShowName = GameView.CanShowName,
                FrameTime = options.FrameTime,
            });
        }
        catch (ScriptException e)
        {
            stderr.WriteLine(e.Message);
            return ExitScript;
        }
        catch (IOException e)
        {
            stderr.WriteLine($"the script could not be read: {ScriptText.Escape(e.Message)}");
            return ExitScript;
        }

        var replay = ReplayRun.Of(commands, options);
        using var host = replay?.Host() ?? new HeadlessHost(options.Seed, options.FrameTime, options.Width, options.Height);
        var engine = host.Engine;
        var session = replay?.Session(new HeadlessFrames(host), stdout, stderr) ?? new Session(host, stdout, stderr);
        if (replay is not null && replay.Seed != options.Seed && options.SeedGiven)
            stderr.WriteLine($"the replay plays with its own seed {replay.Seed}; --seed {options.Seed} is not used");
        Command? current = null;
        int code = ExitOk;
        try
        {
            replay?.Prepare(engine);
            OrvikGame.Boot(engine);
            // A script opens what it plays with its own 'start'.
            GameView.StopSceneChanges(engine);
            options.AfterBoot?.Invoke(engine);
            // The start-up scene settles in a frame of its own before a replay takes the run up where it began.
            if (replay is not null) host.Step();
            foreach (var c in commands)
            {
                current = c;
                session.Execute(c);
            }
            current = null;
            options.AtEnd?.Invoke(engine);
        }
        catch (ScriptException e)
        {
            stderr.WriteLine(e.Message);
            code = ExitScript;
        }
        catch (TargetMissingException e)
        {
            stderr.WriteLine(e.Message);
            code = ExitNoTarget;
        }
        catch (OutputException e)
        {
            stderr.WriteLine($"line {current?.Line}: {e.Message}");
            code = ExitOutput;
        }
        catch (Exception e)
        {
            stderr.WriteLine(current is null
                ? "The game failed while starting:"
                : $"line {current.Line}: the game failed during '{ScriptText.Shown(current.Text)}' (frame {engine.Time.FrameCount}):");
            stderr.WriteLine(e.ToString());
            WriteRecentLog(engine, stderr);
            code = ExitGameFault;
        }

        try
        {
            Shutdown(engine);
        }
        catch (Exception e) when (code == ExitOk)
        {
            stderr.WriteLine("The game failed while its scenes were taken down:");
            stderr.WriteLine(e.ToString());
            code = ExitGameFault;
        }
        catch (Exception)
        {
            // The run has already failed and said why; a second fault while taking it down adds nothing.
        }
        try
        {
            stdout.Flush();
        }
        catch (IOException e) when (code == ExitOk)
        {
            stderr.WriteLine(new OutputException(e).Message);
            code = ExitOutput;
        }
        catch (IOException)
        {
            // The run has already failed and said why.
        }
        return code;
    }

    internal static void WriteRecentLog(Engine engine, TextWriter stderr)
    {
        var log = engine.TakeLog();
        if (log.Count == 0) return;
        stderr.WriteLine("Log since the last dump:");
        foreach (var line in log) stderr.WriteLine("  " + line);
    }

    /// <summary>
    /// Destroys every object of the run, so that nothing it made (a camera in the class-wide camera list, a
    /// manager instance) outlives it in a process that runs several scenarios.
    /// </summary>
    internal static void Shutdown(Engine engine)
    {
        engine.MakeCurrent();
        engine.GetSystem<EventSystem>().CancelAll();
        foreach (var scene in engine.Scenes.Loaded.ToArray())
            foreach (var root in scene.Roots.ToArray())
                EngineObject.Destroy(root);
        engine.FlushDestroyed();
    }
}
