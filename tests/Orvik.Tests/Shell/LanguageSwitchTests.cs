using System.Text.Json;
using Orvik.Game.Foundation;
using Orvik.Headless;
using Orvik.Tests.Scenarios;

namespace Orvik.Tests.Shell;

/// <summary>A change of language shows at once in every text, as if the game had been started in that language.</summary>
public sealed class LanguageSwitchTests : IDisposable
{
    public void Dispose()
    {
        Lang.Reset();
        MissionSetting.Reset();
    }

    /// <summary>Mission 3 with the settings opened while its intro types, the language row stepped once, the panel open and then closed.</summary>
    static string Script(string languageRow) => $"""
        start mission 3
        wait 1
        key Escape down
        frames 1
        key Escape up
        wait 1.2
        tap-ui {languageRow} >
        frames 2
        dump
        key Escape down
        frames 1
        key Escape up
        wait 6
        dump
        """;

    static string[] Texts(JsonElement dump)
        => dump.GetProperty("texts").EnumerateArray().Select(t => t.GetProperty("text").GetString()!).Order(StringComparer.Ordinal).ToArray();

    static string[] Names(JsonElement dump)
        => dump.GetProperty("things").EnumerateArray().Select(t => t.GetProperty("name").GetString()!).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void A_language_change_re_renders_every_text()
    {
        // An English system whose player picks Japanese in the panel ...
        var switched = ScenarioHarness.Run(Script("Language"));
        Assert.True(switched.Code == ScenarioRunner.ExitOk, switched.ToString());
        // ... and a Japanese system whose player picks Japanese too: nothing but the language differs.
        var born = ScenarioHarness.Run(Script("言語"), new ScenarioOptions
        {
            AfterBoot = e =>
            {
                e.Services.Language = SystemLanguage.Japanese;
                Lang.SetLanguage(SystemLanguage.Japanese);
            },
        });
        Assert.True(born.Code == ScenarioRunner.ExitOk, born.ToString());

        for (int i = 0; i < 2; i++)
        {
            var a = Texts(switched.Dumps[i]);
            var b = Texts(born.Dumps[i]);
            Assert.True(a.Length > 8, string.Join(" | ", a));
            Assert.Equal(b, a);
            Assert.Equal(Names(born.Dumps[i]), Names(switched.Dumps[i]));
        }
        // The settings button (put away while the panel was open) came back in Japanese as well.
        Assert.Contains("設定", Texts(switched.Dumps[1]));
        Assert.DoesNotContain(Texts(switched.Dumps[1]), t => t.Contains("Settings") || t.Contains("Time left"));
    }
}
