using System.Collections;
using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Missions;
using Orvik.Platform;

namespace Orvik.Game.Shell;

/// <summary>
/// The world's settings panel: ten graphics switches loaded from the save record and applied at once, each
/// change stored at once; the restart and title buttons. On a desktop the panel also holds the volume, mute,
/// interface size, full screen and language choices and the controls page, all kept in the desktop
/// preferences, and Escape (the settings action) opens and closes it. While it is open the game is paused;
/// its slide runs on real time.
/// </summary>
public sealed class SettingManager : SingletonComponent<SettingManager>, ILanguageFollower, ISettingsView
{
    public UIImage? panel;
    public Vec2 panelHidePos;
    public Vec2 panelShowPos;
    public UIToggle? Shadow, Sea, Fog, OutLineText, Dust, Resolution1, Resolution2, Resolution3, vCount, ShowEnemyName;
    public Light? settingLight;
    public Entity? DustObj;
    public Entity? BasicSea, HighSea;
    /// <summary>Name labels on creatures (read every frame by the creatures).</summary>
    public bool showEnemyName = true;
    /// <summary>Outlines on the take labels (read by the labels).</summary>
    public bool outLine = true;
    public Sequence? sequence;
    public bool Initialized;

    /// <summary>The desktop part of the panel (volume, size, window, language, controls), when it has one.</summary>
    public DesktopSettingsPanel? desktop;
    /// <summary>The button that opens and closes the panel (always in its corner, above the panel).</summary>
    public UIButton? openButton;
    /// <summary>The shade over the game while the panel is open.</summary>
    public UIImage? shade;
    /// <summary>The restart button's label (its word depends on whether a mission runs).</summary>
    public UIText? restartText;

    /// <summary>The title's panel: its own button opens it, and the settings key only closes it.</summary>
    public bool onTitle;

    /// <summary>The frame the panel last went back a level (another "back" of that frame is the same press).</summary>
    public long BackFrame { get; private set; } = -1;

    /// <summary>Whether the panel is open (sliding in or resting); the game is paused while it is.</summary>
    public bool IsOpen { get; private set; }

    bool ISettingsView.OutLines => outLine;
    bool ISettingsView.EnemyNames => showEnemyName;

    /// <summary>The render-resolution divisors of the three resolution switches.</summary>
    public const float HighDivisor = 1f, MidDivisor = 3f, LowDivisor = 4.5f;

    float appliedWidth, appliedHeight;

    public override void Setup()
    {
        if (Exists(panel)) panelHidePos = panel.Rect.AnchoredPosition;
        panelShowPos = Vec2.Zero;
        Initialize();
        if (Exists(panel)) panel.Entity.SetActive(false);
    }

    /// <summary>Whether the switches are on a panel (a bare manager only holds the two switches the world reads).</summary>
    bool HasToggles => Exists(Shadow);

    public void Initialize()
    {
        if (Initialized || !HasToggles) return;
        var d = SaveDataManager.GetSaveData();
        Shadow!.IsOn = d.Shadow;
        Set(Sea, d.Sea);
        Set(Fog, d.Fog);
        Set(OutLineText, d.OutLine);
        Set(Dust, d.Dust);
        Set(ShowEnemyName, d.Label);
        Set(vCount, d.Fps);
        Set(Resolution1, d.High_r);
        Set(Resolution2, d.Mid_r);
        Set(Resolution3, d.Low_r);
        Initialized = true;
        CheckSetting();
    }

    static void Set(UIToggle? t, bool on) { if (Exists(t)) t.IsOn = on; }
    static bool On(UIToggle? t) => Exists(t) && t.IsOn;

    /// <summary>The handler of every switch: stores the whole record, then applies all switches.</summary>
    public void ChangeToggle()
    {
        if (!Initialized) return;
        var d = SaveDataManager.GetSaveData();
        d.Shadow = On(Shadow);
        d.Sea = On(Sea);
        d.Fog = On(Fog);
        d.OutLine = On(OutLineText);
        d.Dust = On(Dust);
        d.Label = On(ShowEnemyName);
        d.Fps = On(vCount);
        d.High_r = On(Resolution1);
        d.Mid_r = On(Resolution2);
        d.Low_r = On(Resolution3);
        SaveDataManager.PutSaveData(d);
        CheckSetting();
    }

    public void CheckSetting()
    {
        var engine = (OwnerEngine ?? Engine.Current)!;
        if (Exists(settingLight)) settingLight.Shadows = On(Shadow) ? LightShadows.Soft : LightShadows.None;
        if (Exists(BasicSea)) BasicSea.SetActive(!On(Sea));
        if (Exists(HighSea)) HighSea.SetActive(On(Sea));
        var fog = (Entity.Scene ?? engine.Scenes.Active).Fog;
        fog.Enabled = On(Fog);
        fog.Mode = FogMode.Linear;
        fog.Start = 20f;
        fog.End = 150f;
        if (Exists(DustObj)) DustObj.SetActive(On(Dust));
        outLine = On(OutLineText);
        ApplyResolution();
        showEnemyName = On(ShowEnemyName);
        engine.Screen.TargetFrameRate = On(vCount) ? 60 : 30;
        engine.Screen.VSyncCount = On(vCount) ? 1 : 2;
    }

    /// <summary>The render divisor the resolution switches choose.</summary>
    public float Divisor => On(Resolution1) ? HighDivisor : On(Resolution2) ? MidDivisor : LowDivisor;

    void ApplyResolution()
    {
        GameManager.ApplyResolution(Divisor);
        if (GameManager.Ins is { } gm) { appliedWidth = gm.originWidth; appliedHeight = gm.originHeight; }
    }

    public override void FrameUpdate()
    {
        var engine = OwnerEngine ?? Engine.Current;
        if (engine is null || !Exists(panel)) return;
        // A resized window gets its 3D pass sized by the same rule.
        if (Initialized && GameManager.Ins is { } gm && (gm.originWidth != appliedWidth || gm.originHeight != appliedHeight)) ApplyResolution();

        if (!IsOpen && FocusLost(engine) && DesktopSettings.Current.PauseOnFocusLoss && InPlay())
        {
            // The player went to another window: the game waits for him, as when he opens the settings.
            OpenSetting();
            return;
        }
        if (Exists(desktop) && desktop!.Listening) return; // the controls page is waiting for a key
        if (SceneChanger.Ins is { Changing: true }) return;
        if (IsOpen && (SettingsPressed(engine) || BackPressed(engine)))
        {
            // Back one level: from the controls page to the settings, from the settings to the game.
            BackFrame = engine.Time.FrameCount;
            if (Exists(desktop) && desktop!.ControlsShown) desktop.ShowControls(false);
            else CloseSetting();
        }
        else if (!IsOpen && !onTitle && SettingsPressed(engine)) OpenSetting();
    }

    /// <summary>Whether the pad's East (back in menus) went down this frame.</summary>
    public static bool BackPressed(Engine engine) => engine.GetSystem<InputState>().WasPressed(GamepadButton.East);

    static bool FocusLost(Engine engine) => engine.GetSystem<InputState>() is { } s && (!s.Focused || s.Minimised);

    /// <summary>Whether the hero is out playing (not on a menu, a result or a change of scene).</summary>
    static bool InPlay()
        => OrvikController.Ins is { Dead: false } && InputUIManager.Ins is { ControlsHidden: false } && SceneChanger.Ins is not { Changing: true };

    /// <summary>Whether the settings action's key or button went down this frame.</summary>
    public static bool SettingsPressed(Engine engine)
    {
        var input = engine.GetSystem<InputState>();
        var list = engine.GetSystem<InputSystem>().Bindings.Of(InputAction.Settings);
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if ((b.Key != Key.None && input.WasPressed(b.Key)) || (b.Button is { } pad && input.WasPressed(pad))) return true;
        }
        return false;
    }

    public void OpenSetting()
    {
        if (!Exists(panel)) return;
        StopSequence(sequence);
        panel.Entity.SetActive(true);
        IsOpen = true;
        if (Exists(shade)) shade.Entity.SetActive(true);
        Time.TimeScale = 0f;
        RefreshRestartText();
        desktop?.Refresh();
        sequence = StartSequence(ShowPanel(true));
    }

    /// <summary>
    /// The restart button names what it restarts (the mission, or free play from the start) in the current
    /// language; shown when the panel opens and again when the player picks another language in it.
    /// </summary>
    public void RefreshRestartText()
    {
        if (!Exists(restartText)) return;
        restartText.Text = Lang.GetLang(RunningMission() ? "ミッションをやり直す" : "最初から");
        restartText.GetComponent<LangText>()?.Initialize();
    }

    /// <summary>The texts the panel builds in code follow a change of language at once.</summary>
    public void LanguageChanged(SystemLanguage from)
    {
        RefreshRestartText();
        if (Exists(desktop)) desktop.Refresh();
    }

    /// <summary>The settings button: opens the panel, or closes it when it is open.</summary>
    public void ToggleSetting()
    {
        if (IsOpen) CloseSetting(); else OpenSetting();
    }

    public void CloseSetting()
    {
        StopSequence(sequence);
        IsOpen = false;
        if (Exists(shade)) shade.Entity.SetActive(false);
        Time.TimeScale = 1f;
        desktop?.ShowControls(false);
        sequence = StartSequence(ShowPanel(false));
    }

    public IEnumerator ShowPanel(bool show)
    {
        var target = show ? panelShowPos : panelHidePos;
        float elapsed = 0f;
        do
        {
            elapsed = MathF.Min(elapsed + Time.UnscaledDelta, 1f);
            if (Exists(panel))
            {
                var r = panel.Rect;
                r.AnchoredPosition = Vec2.Lerp(r.AnchoredPosition, target, elapsed);
            }
            yield return null;
        } while (elapsed < 1f);
        if (!show && Exists(panel)) panel.Entity.SetActive(false);
    }

    static bool RunningMission() => Engine.Current?.Scenes.FindFirst<MissionManager>() is { currentMissionId: > 0 };

    /// <summary>Restarts the mission; in free play (no mission) the world loads afresh.</summary>
    public void OnResetMission()
    {
        Time.TimeScale = 1f;
        int id = Engine.Current?.Scenes.FindFirst<MissionManager>() is { currentMissionId: > 0 } m ? m.currentMissionId : -1;
        SceneChanger.Ins?.ChangeScene(SceneName.WorldScene, id);
    }

    public void ToTitle()
    {
        Time.TimeScale = 1f;
        SceneChanger.Ins?.ChangeScene(SceneName.TitleScene, -1);
    }

    public override void OnDestroyed()
    {
        // The pause belongs to the open panel: it never outlives the world.
        if (IsOpen && OwnerEngine is { } e) e.Time.TimeScale = 1f;
    }
}

/// <summary>Switches the main light's shadows from a toggle of its own.</summary>
public sealed class PerformanceManager : SingletonComponent<PerformanceManager>
{
    public Light? l;
    public UIToggle? t;

    public void ChangeShadow(bool b)
    {
        Log.Write((Exists(t) && t.IsOn).ToString());
        if (Exists(l)) l.Shadows = Exists(t) && t.IsOn ? LightShadows.Soft : LightShadows.None;
    }
}
