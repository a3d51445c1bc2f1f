using Orvik.Game.Controls;
using Orvik.Game.Missions;
using Orvik.Game.Shell;
using Orvik.Platform;

namespace Orvik.Headless;

/// <summary>
/// The shell's part of a dump, after <c>things</c>: <c>mission</c>, <c>panels</c>, <c>save</c>,
/// <c>missionList</c>, <c>sceneChange</c> and <c>look</c>.
/// </summary>
static class ShellDump
{
    public static void Write(JsonLine j, Engine engine)
    {
        WriteMission(j, engine);
        WritePanels(j, engine);
        WriteSave(j, engine);
        WriteMissionList(j, engine);
        WriteSceneChange(j, engine);
        WriteLook(j, engine);
        WriteInput(j, engine);
    }

    /// <summary>
    /// <c>input</c>: the way of play, <c>mode</c> ("mouse" or "touch"); <c>captured</c>, whether the pointer is held
    /// for mouse look; <c>device</c>, the one used last ("keyboardMouse", "gamepad" or "touch"); <c>focused</c>,
    /// whether the window has the focus; <c>touchHidden</c>, whether the on-screen controls are out of sight for
    /// mouse play; <c>crosshair</c>, whether it shows; <c>target</c>, the text of the label the take key takes
    /// (or null); <c>hints</c>, the hint strip's text while it shows (or null); <c>focus</c>, the words on the menu
    /// element that has the keyboard and pad focus (or null while no menu is up).
    /// </summary>
    static void WriteInput(JsonLine j, Engine engine)
    {
        var input = engine.GetSystem<InputSystem>();
        var hud = GameView.Find<MouseHud>(engine);
        var w = j.Writer;
        w.WriteStartObject("input");
        j.String("mode", input.Mode == InputMode.MouseKeyboard ? "mouse" : "touch");
        j.Bool("captured", input.PointerCaptured);
        j.String("device", input.State.LastDevice switch
        {
            InputDevice.Gamepad => "gamepad",
            InputDevice.Touch => "touch",
            _ => "keyboardMouse",
        });
        j.Bool("focused", input.State.Focused);
        j.Bool("touchHidden", GameView.Find<InputUIManager>(engine) is { TouchHidden: true });
        j.Bool("crosshair", hud?.crosshair is { } c && c.ActiveInHierarchy);
        var target = GameView.Find<LabelTarget>(engine)?.Target;
        j.String("target", target?.text?.Text);
        j.String("hints", hud?.strip is { } s && s.ActiveInHierarchy ? hud.HintText : null);
        j.String("focus", MenuFocus.TextOf(GameView.Find<MenuFocus>(engine)?.Focused));
        w.WriteEndObject();
    }

    /// <summary>
    /// <c>look</c>: the look settings the settings panel sets, <c>sensitivity</c> and <c>invertY</c>: the world's
    /// running ones, or those in the preference store without a world.
    /// </summary>
    static void WriteLook(JsonLine j, Engine engine)
    {
        var look = GameView.Find<DesktopControls>(engine)?.look ?? LookSettings.Load(engine.Services.Prefs);
        var w = j.Writer;
        w.WriteStartObject("look");
        j.Number("sensitivity", look.Sensitivity);
        j.Bool("invertY", look.InvertY);
        w.WriteEndObject();
    }

    /// <summary>
    /// <c>mission</c>: the running mission's <c>id</c>, <c>initialized</c>, <c>done</c>, <c>result</c> ("clear",
    /// "failure" or null) and <c>message</c> (the head-up line); null without a mission scene.
    /// </summary>
    static void WriteMission(JsonLine j, Engine engine)
    {
        var manager = GameView.Find<MissionManager>(engine);
        if (manager is null) { j.Null("mission"); return; }
        var w = j.Writer;
        var mission = EngineObject.Exists(manager.currentMission) ? manager.currentMission : null;
        var ui = GameView.Find<MissionUIManager>(engine);
        w.WriteStartObject("mission");
        w.WriteNumber("id", manager.currentMissionId);
        j.Bool("initialized", mission?.Initialized ?? false);
        j.Bool("done", mission?.Done ?? false);
        j.String("result", ui?.ClearOrFailure is { } r ? (r ? "clear" : "failure") : null);
        j.String("message", GameView.Find<MissionMessage>(engine)?.text?.Text);
        w.WriteEndObject();
    }

    /// <summary>
    /// <c>panels</c>: which panels show: <c>intro</c> (the intro title), <c>clear</c> and <c>failure</c> (the
    /// result panel with that result), <c>settings</c>, <c>missionSelect</c>, <c>freePlay</c> (the free-play
    /// death panel); <c>introText</c>, the intro's text so far; and <c>controlsHidden</c>, whether the on-screen
    /// controls (and the keys) are put away behind the free-play or a result panel.
    /// </summary>
    static void WritePanels(JsonLine j, Engine engine)
    {
        var w = j.Writer;
        var ui = GameView.Find<MissionUIManager>(engine);
        var result = GameView.Find<ResultManager>(engine);
        bool resultShown = result is not null && result.Showing;
        w.WriteStartObject("panels");
        j.Bool("intro", ui?.MoveImg is { } img && img.IsActiveAndEnabled);
        j.Bool("clear", resultShown && ui?.ClearOrFailure == true);
        j.Bool("failure", resultShown && ui?.ClearOrFailure == false);
        j.Bool("settings", GameView.Find<SettingManager>(engine) is { IsOpen: true });
        j.Bool("missionSelect", GameView.Find<TitleManager>(engine) is { PanelShown: true });
        j.Bool("freePlay", GameView.Find<FreePlayManager>(engine) is { Showing: true });
        j.String("introText", ui?.MoveText is { } t && t.IsActiveAndEnabled ? t.Text : null);
        j.Bool("controlsHidden", GameView.Find<InputUIManager>(engine) is { ControlsHidden: true });
        w.WriteEndObject();
    }

    /// <summary><c>save</c>: the record in the preference store as decoded (every field by name), or null when there is none.</summary>
    static void WriteSave(JsonLine j, Engine engine)
    {
        var d = GameView.StoredRecord(engine);
        if (d is null) { j.Null("save"); return; }
        var w = j.Writer;
        w.WriteStartObject("save");
        w.WriteNumber("CleardMission", d.CleardMission);
        j.Bool("Shadow", d.Shadow);
        j.Bool("Sea", d.Sea);
        j.Bool("Fog", d.Fog);
        j.Bool("OutLine", d.OutLine);
        j.Bool("Dust", d.Dust);
        j.Bool("Label", d.Label);
        j.Bool("Fps", d.Fps);
        j.Bool("High_r", d.High_r);
        j.Bool("Mid_r", d.Mid_r);
        j.Bool("Low_r", d.Low_r);
        w.WriteEndObject();
    }

    /// <summary>
    /// <c>missionList</c>: the title's entries in list order, each with <c>id</c> (0 for free play),
    /// <c>text</c> and <c>playable</c>; null without a title.
    /// </summary>
    static void WriteMissionList(JsonLine j, Engine engine)
    {
        var title = GameView.Find<TitleManager>(engine);
        if (title is null) { j.Null("missionList"); return; }
        var w = j.Writer;
        w.WriteStartArray("missionList");
        int i = 0;
        foreach (var e in title.entries)
        {
            i++;
            w.WriteStartObject();
            bool free = e.PlayButton is not null && e.PlayButton == title.freePlayButton;
            w.WriteNumber("id", free ? TitleManager.FreePlayId : i);
            j.String("text", e.InfoText?.Text);
            j.Bool("playable", e.PlayButton is { Interactable: true });
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary><c>sceneChange</c>: <c>changing</c>, the mask's <c>alpha</c> and the loading <c>text</c>.</summary>
    static void WriteSceneChange(JsonLine j, Engine engine)
    {
        var c = GameView.Find<SceneChanger>(engine);
        if (c is null) { j.Null("sceneChange"); return; }
        var w = j.Writer;
        w.WriteStartObject("sceneChange");
        j.Bool("changing", c.Changing);
        j.Number("alpha", c.Mask is { } m ? m.Color.A : 0);
        j.String("text", c.LoadText?.Text);
        w.WriteEndObject();
    }
}
