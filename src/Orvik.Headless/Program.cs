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
            Console.Error.WriteLine(error);
            Console.Error.Write(ScenarioOptions.Usage);
            return ScenarioRunner.ExitScript;
        }

        TextReader script;
        try
        {
            script = path == "-" ? Console.In : new StreamReader(path!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"{path}: {e.Message}");
            return ScenarioRunner.ExitScript;
        }

        using (script)
        {
            var stdout = Console.Out;
            int code = ScenarioRunner.Run(script, stdout, Console.Error, options);
            stdout.Flush();
            return code;
        }
    }
}
