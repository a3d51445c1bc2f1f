namespace Orvik.Headless;

/// <summary>The scenario runner's command line: reads the arguments and the script, then plays it.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = ScenarioOptions.Parse(args, out string? path, out string? error);
        if (options is null)
        {
            if (error == "")
            {
                Console.Out.Write(ScenarioOptions.Usage);
                return 0;
            }
            Console.Error.WriteLine(ScriptText.Escape(error ?? ""));
            Console.Error.Write(ScenarioOptions.Usage);
            return ScenarioRunner.ExitScript;
        }

        if (options.PlayMission > 0) return Play(options);

        if (options.SoakMinutes > 0)
        {
            int soak = Soak.Run(options.SoakMinutes, options, Console.Out, Console.Error, options.SoakScript);
            Console.Out.Flush();
            return soak;
        }

        TextReader script;
        if (path == "-") script = Console.In;
        else
        {
            var opened = OpenScript(path!, out string? problem);
            if (opened is null)
            {
                Console.Error.WriteLine(problem);
                return ScenarioRunner.ExitScript;
            }
            script = opened;
        }

        using (script)
        {
            var stdout = Console.Out;
            int code = ScenarioRunner.Run(script, stdout, Console.Error, options);
            try
            {
                stdout.Flush();
            }
            catch (IOException e) when (code == ScenarioRunner.ExitOk)
            {
                Console.Error.WriteLine(new OutputException(e).Message);
                code = ScenarioRunner.ExitOutput;
            }
            catch (IOException)
            {
            }
            return code;
        }
    }

    /// <summary>
    /// The reference player's play of one mission: the moments' dumps and then a summary line on standard
    /// output, its notes on standard error, and with <c>--transcript</c> every line it played in a file.
    /// </summary>
    static int Play(ScenarioOptions options)
    {
        var r = ReferencePlayer.Play(options.PlayMission, options, note => Console.Error.WriteLine(note));
        try
        {
            foreach (var (name, dump) in r.Moments) Console.Out.WriteLine(dump.GetRawText());
            Console.Out.WriteLine(r.Summary());
            Console.Out.Flush();
        }
        catch (IOException e)
        {
            Console.Error.WriteLine(new OutputException(e).Message);
            return ScenarioRunner.ExitOutput;
        }
        if (r.Error is not null) Console.Error.WriteLine(r.Error);
        if (options.Transcript is { } path)
        {
            try
            {
                File.WriteAllLines(path, r.Lines);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"{ScriptText.Shown(path, 200)}: the transcript could not be written ({ScriptText.Escape(e.Message)})");
                return ScenarioRunner.ExitOutput;
            }
        }
        return r.Code;
    }

    /// <summary>Opens a script file for reading; null with a plain message when it is not a readable file.</summary>
    public static TextReader? OpenScript(string path, out string? problem)
    {
        problem = null;
        string shown = ScriptText.Shown(path, 200);
        if (path.Length == 0) { problem = "the script path is empty; give a script file, or '-' for standard input"; return null; }
        if (path.IndexOf('\0') >= 0) { problem = $"{shown}: not a file name (it holds a NUL character)"; return null; }
        try
        {
            if (Directory.Exists(path)) { problem = $"{shown}: is a directory, not a script file"; return null; }
            if (!File.Exists(path)) { problem = $"{shown}: no such file"; return null; }
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096);
            return new StreamReader(stream);
        }
        catch (UnauthorizedAccessException)
        {
            problem = $"{shown}: cannot be read (permission denied)";
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            problem = $"{shown}: cannot be read ({ScriptText.Escape(e.Message)})";
        }
        return null;
    }
}
