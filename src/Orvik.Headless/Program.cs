namespace Orvik.Headless;

/// <summary>The scenario runner's command line: reads the arguments and the script, then plays it.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        using var stdout = StandardStreams.Output();
        return Run(args, StandardStreams.InputClosed() ? null : Console.In, stdout, Console.Error);
    }

    /// <summary>
    /// Runs the command line against the given standard streams (<paramref name="stdin"/> null: standard input
    /// is closed); the exit code.
    /// </summary>
    public static int Run(string[] args, TextReader? stdin, TextWriter stdout, TextWriter stderr)
    {
        var options = ScenarioOptions.Parse(args, out string? path, out string? error);
        if (options is null)
        {
            if (error == "")
            {
                try { stdout.Write(ScenarioOptions.Usage); }
                catch (IOException e)
                {
                    stderr.WriteLine(new OutputException(e).Message);
                    return ScenarioRunner.ExitOutput;
                }
                return 0;
            }
            stderr.WriteLine(ScriptText.Escape(error ?? ""));
            stderr.Write(ScenarioOptions.Usage);
            return ScenarioRunner.ExitScript;
        }

        if (options.PlayMission > 0) return Play(options, stdout, stderr);

        if (options.SoakMinutes > 0) return Soak.Run(options.SoakMinutes, options, stdout, stderr, options.SoakScript);

        TextReader script;
        if (path == "-")
        {
            if (stdin is null)
            {
                stderr.WriteLine("standard input is closed: there is no script to read (give a script file, or feed the script to standard input)");
                return ScenarioRunner.ExitScript;
            }
            script = stdin;
        }
        else
        {
            var opened = OpenScript(path!, out string? problem);
            if (opened is null)
            {
                stderr.WriteLine(problem);
                return ScenarioRunner.ExitScript;
            }
            script = opened;
        }

        using (script)
        {
            return ScenarioRunner.Run(script, stdout, stderr, options);
        }
    }

    /// <summary>
    /// The reference player's play of one mission: the moments' dumps and then a summary line on standard
    /// output, its notes on standard error, and with <c>--transcript</c> every line it played in a file.
    /// </summary>
    static int Play(ScenarioOptions options, TextWriter stdout, TextWriter stderr)
    {
        var r = ReferencePlayer.Play(options.PlayMission, options, note => stderr.WriteLine(note));
        try
        {
            foreach (var (_, dump) in r.Moments) stdout.WriteLine(dump.GetRawText());
            stdout.WriteLine(r.Summary());
            stdout.Flush();
        }
        catch (IOException e)
        {
            stderr.WriteLine(new OutputException(e).Message);
            return ScenarioRunner.ExitOutput;
        }
        if (r.Error is not null) stderr.WriteLine(r.Error);
        if (options.Transcript is { } path)
        {
            try
            {
                File.WriteAllLines(path, r.Lines);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"{ScriptText.Shown(path, 200)}: the transcript could not be written ({ScriptText.Escape(e.Message)})");
                return ScenarioRunner.ExitOutput;
            }
        }
        return r.Code;
    }

    /// <summary>Opens a script file for reading; null with a plain message when it is not a readable file.</summary>
    public static TextReader? OpenScript(string path, out string? problem)
    {
        if (path.Length == 0)
        {
            problem = "the script path is empty; give a script file, or '-' for standard input";
            return null;
        }
        var stream = StandardStreams.Open(path, FileAccess.Read, "script file", out problem);
        return stream is null ? null : new StreamReader(stream);
    }
}
