using System.Collections;
using Orvik.Game.Hero;
using Orvik.Game.Missions;
using Orvik.Game.Shell;
using Orvik.Platform;

namespace Orvik.Game.Content.UI;

/// <summary>
/// Look-check scenes for the shell, for the desktop host's <c>--scene</c>: each builds the start-up content
/// (with a preference store of its own, so the player's file is never touched) and drives the real game to
/// one state: "ShellPreview.Title", ".MissionSelect" (a player who cleared mission 2), ".Intro" and ".Hud"
/// (mission 3 starting, and running), ".Clear", ".Failure", ".Settings", ".Controls", ".FreePlay" (the
/// death panel).
/// </summary>
public static class ShellPreview
{
    public const string Name = "ShellPreview";

    public static readonly string[] States = { "Title", "MissionSelect", "Intro", "Hud", "Clear", "Failure", "Settings", "Controls", "FreePlay" };

    internal static void Register()
    {
        foreach (var s in States)
        {
            string state = s;
            SceneManager.Register($"{Name}.{state}", scene => Build(scene, state));
        }
    }

    static IEnumerable Build(Scene scene, string state)
    {
        var engine = Engine.Current!;
        var store = new MemoryPrefStore();
        store.SetString("Game" + Setting.GameID, SaveCodec.Encode(new SaveData { CleardMission = 2, Shadow = true, Dust = true }));
        engine.Services.Prefs = store;
        StartupContent.Build(scene);
        new Entity("ShellPreviewDriver").AddComponent<ShellPreviewDriver>().state = state;
        yield return 0.9f;
    }
}

/// <summary>Drives the game to a look-check state through the same calls the buttons make.</summary>
public sealed class ShellPreviewDriver : Component
{
    public string state = "Title";

    public override void Setup() => StartSequence(Drive());

    IEnumerator Drive()
    {
        var changer = SceneChanger.Ins!;
        changer.OpenTitleAtStart = false;
        bool mission = state is "Intro" or "Hud" or "Clear" or "Failure";
        bool world = state is "Settings" or "Controls" or "FreePlay";
        changer.ChangeScene(mission || world ? SceneName.WorldScene : SceneName.TitleScene, mission ? 3 : -1);
        yield return new WaitWhile(() => changer.Changing);
        switch (state)
        {
            case "MissionSelect":
                Engine.Current?.Scenes.FindFirst<TitleManager>()?.TapStart();
                break;
            case "Intro":
                yield return new WaitSeconds(1.3f);
                break;
            case "Hud":
                yield return new WaitSeconds(8f);
                break;
            case "Clear":
                yield return new WaitSeconds(4f);
                MissionUIManager.Ins?.MissionClear();
                yield return new WaitSeconds(2.2f);
                break;
            case "Failure":
                yield return new WaitSeconds(4f);
                MissionUIManager.Ins?.MissionFailure();
                yield return new WaitSeconds(2.2f);
                break;
            case "Settings":
                SettingManager.Ins?.OpenSetting();
                break;
            case "Controls":
                SettingManager.Ins?.OpenSetting();
                SettingManager.Ins?.desktop?.ShowControls(true);
                break;
            case "FreePlay":
                if (HPManager.Ins is { } hp) hp.GetDamage(-1000f);
                yield return new WaitSeconds(2.5f);
                break;
        }
        // Held still from here, so a screenshot taken any frame later shows this moment.
        if (mission || state == "FreePlay") Time.TimeScale = 0f;
    }
}
