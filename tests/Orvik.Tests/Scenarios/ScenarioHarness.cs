using System.Text.Json;
using Orvik.Headless;

namespace Orvik.Tests.Scenarios;

/// <summary>The outcome of one scripted run: exit code, the dump lines and what went to standard error.</summary>
sealed record ScenarioResult(int Code, string Stdout, string Stderr)
{
    public string[] Lines => Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public JsonElement[] Dumps => Lines.Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();

    public override string ToString() => $"exit {Code}\n{Stdout}\n{Stderr}";
}

/// <summary>Runs scripts through the runner's one entry point, from text or from the script files.</summary>
static class ScenarioHarness
{
    /// <summary>Every mission's number, from the game's own table (a test case each).</summary>
    public static TheoryData<int> EveryMission => new(Orvik.Game.Foundation.MissionSetting.MissionInfos.Keys.Order());

    public static ScenarioResult Run(string script, ScenarioOptions? options = null)
    {
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        int code = ScenarioRunner.Run(new StringReader(script), stdout, stderr, options);
        return new ScenarioResult(code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>The text of a script shipped with the tests (Scenarios/scripts/NAME.orv).</summary>
    public static string Script(string name)
        => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scenarios", "scripts", name + ".orv"));

    public static ScenarioResult RunFile(string name, ScenarioOptions? options = null) => Run(Script(name), options);

    public static string[] Log(JsonElement dump) => dump.GetProperty("log").EnumerateArray().Select(e => e.GetString()!).ToArray();

    public static float[] Floats(JsonElement array) => array.EnumerateArray().Select(e => e.GetSingle()).ToArray();
}
