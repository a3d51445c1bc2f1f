using System.Collections;
using Orvik.Game.Content.UI;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Missions;
using Orvik.Game.Shell;
using Orvik.Game.Vehicles;
using Orvik.Platform;

namespace Orvik.LookChecks;

/// <summary>
/// Look-check scenes for the shell, for the desktop host's <c>--scene</c>: each builds the start-up content
/// (with a preference store of its own, so the player's file is never touched) and drives the real game to
/// one state: "ShellPreview.Title", ".MissionSelect" (a player who cleared mission 2), ".Intro" and ".Hud"
/// (mission 3 starting, and running), ".Clear", ".Failure", ".Settings", ".Controls", ".FreePlay" (the
/// death panel), ".SettingsThai" (the settings in Thai), ".Arc" (free play turned to the arc of firing items
/// right of the start), ".Crowd" (a dozen creatures ahead with their names shown), ".Map" (free play with the map
/// shown, turned towards the aeroplane), ".MapMission" (mission 1 with the map and the gorilla's mark).
/// </summary>
public static class ShellPreview
{
    public const string Name = "ShellPreview";

    public static readonly string[] States = { "Title", "MissionSelect", "Intro", "Hud", "Clear", "Failure", "Settings", "Controls", "FreePlay", "SettingsThai", "Arc", "Crowd", "Map", "MapMission" };

    internal static void Register(ContentCatalog content)
    {
        foreach (var s in States)
        {
            string state = s;
            content.RegisterScene($"{Name}.{state}", scene => Build(scene, state));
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
        bool mission = state is "Intro" or "Hud" or "Clear" or "Failure" or "MapMission";
        bool world = state is "Settings" or "Controls" or "FreePlay" or "SettingsThai" or "Arc" or "Crowd" or "Map";
        changer.ChangeScene(mission || world ? SceneName.WorldScene : SceneName.TitleScene, state == "MapMission" ? 1 : mission ? 3 : -1);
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
            case "SettingsThai":
                DesktopSettings.Current.Language = nameof(SystemLanguage.Thai);
                DesktopSettings.Changed();
                SettingManager.Ins?.OpenSetting();
                break;
            case "Arc":
                Spawner.Ins?.SpawnSetting(0, 1000f);
                Turn(62f);
                yield return new WaitSeconds(1f);
                break;
            case "Crowd":
            {
                Spawner.Ins?.SpawnSetting(0, 1000f);
                if (SettingManager.Ins is { ShowEnemyName: { } names } m)
                {
                    names.IsOn = true;
                    m.ChangeToggle();
                }
                var hero = OrvikController.Ins!.Node;
                string[] kinds = { "Zombie", "Buffalo", "Gazelle", "Man", "Hyena", "Camel" };
                for (int i = 0; i < 12; i++)
                {
                    var at = hero.Position + hero.Forward * (5f + (i / 6) * 2.5f) + hero.Right * (-5.5f + (i % 6) * 2.2f);
                    if (Resources.LoadTemplate("Enemys/" + kinds[i % kinds.Length]) is { } t)
                        Engine.Current!.Instantiate(t, at + Vec3.UnitY * 0.5f, hero.Rotation * MathX.Euler(0f, 180f, 0f));
                }
                yield return new WaitSeconds(0.6f);
                break;
            }
            case "Map":
            {
                Spawner.Ins?.SpawnSetting(0, 1000f);
                if (MapHud.Ins is { } hud) hud.MapShown = true;
                var plane = Engine.Current!.Scenes.FindFirst<AirPlane>();
                if (plane is not null && OrvikController.Ins is { } hero)
                {
                    var to = plane.Node.Position - hero.Node.Position;
                    float want = MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg;
                    var f = hero.Node.Forward;
                    Turn(MathX.DeltaAngle(MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg, want) - 25f);
                }
                yield return new WaitSeconds(1f);
                break;
            }
            case "MapMission":
                if (MapHud.Ins is { } mapHud) mapHud.MapShown = true;
                Turn(150f);
                yield return new WaitSeconds(4f);
                break;
            case "FreePlay":
                if (HPManager.Ins is { } hp) hp.GetDamage(-1000f);
                yield return new WaitSeconds(2.5f);
                break;
        }
        // Held still from here, so a screenshot taken any frame later shows this moment.
        if (mission || state is "FreePlay" or "Arc" or "Crowd" or "Map") Time.TimeScale = 0f;
    }

    /// <summary>Turns the hero and the view by <paramref name="degrees"/> to the right.</summary>
    static void Turn(float degrees)
    {
        if (OrvikController.Ins is not { } hero || CameraScript.Ins is not { } rig) return;
        var turn = MathX.Euler(0f, degrees, 0f);
        hero.Node.Rotation = turn * hero.Node.Rotation;
        rig.Node.Rotation = turn * rig.Node.Rotation;
    }
}
