using System.Collections;
using Orvik.Game.Foundation;
using Orvik.Game.Missions;
using Orvik.Platform;

namespace Orvik.Game.Shell;

/// <summary>A change of scene at the moment it has covered the screen: its target, its mission (-1: none) and the mask's fade value.</summary>
public readonly record struct CoveredChange(SceneName Scene, int Mission, float MaskAlpha);

/// <summary>
/// Performs every change of content behind a full-screen mask: fade in, unload the title, the mission scene
/// and the world, load the target with a percentage, load the mission scene and start the mission when one
/// is asked for, fade out. A new request stops a change still running and starts its own from the top.
/// The fades run on real time, so a change asked for while the game is paused still happens, and every
/// change ends the pause.
/// </summary>
public sealed class SceneChanger : SingletonComponent<SceneChanger>, ISceneChanges
{
    public UIImage? Mask;
    public UIText? LoadText;
    /// <summary>The changes started and not yet stopped.</summary>
    public readonly Queue<Sequence> sequences = new();

    /// <summary>Whether the first frame opens the title (hosts that open a scene of their own switch it off).</summary>
    public bool OpenTitleAtStart = true;

    /// <summary>The fade value of the change in progress (0 clear, 1 covered).</summary>
    public float alpha;

    /// <summary>Changes completed since start-up (every one ends with the mask faded out).</summary>
    public int CompletedChanges;

    /// <summary>The mission number asked of the change in progress (-1: none).</summary>
    public int pendingMissionId = -1;

    /// <summary>The load of the change in progress; a change that stopped another waits for it before it unloads.</summary>
    SceneOperation? inFlight;

    /// <summary>The fog distances every change leaves.</summary>
    public const float FogStart = 20f, FogEnd = 150f;

    public override void Setup()
    {
        SetAlpha(0f);
        if (OpenTitleAtStart) ChangeScene(SceneName.TitleScene, -1);
    }

    /// <summary>Whether a change is running.</summary>
    public bool Changing
    {
        get
        {
            foreach (var s in sequences) if (s.IsRunning) return true;
            return false;
        }
    }

    public void ChangeScene(SceneName sceneName, int missionId)
    {
        ClearSequences();
        pendingMissionId = missionId;
        sequences.Enqueue(StartSequence(ChangeSceneSequence(sceneName, missionId)));
    }

    public void ClearSequences()
    {
        while (sequences.Count > 0) StopSequence(sequences.Dequeue());
    }

    /// <summary>Stops any change and clears the mask (a host that loads its own scenes takes over).</summary>
    public void Cancel()
    {
        OpenTitleAtStart = false;
        ClearSequences();
        SetAlpha(0f);
        if (Exists(Mask)) Mask.RaycastTarget = false;
    }

    static string Loading => Lang.GetLang("読み込み中");

    public IEnumerator ChangeSceneSequence(SceneName sceneName, int missionId)
    {
        var engine = (OwnerEngine ?? Engine.Current)!;
        var scenes = engine.Scenes;
        SetLoadText(Loading + " 0%");
        if (Exists(Mask)) Mask.RaycastTarget = true;

        // Over an empty screen (the game's start) there is nothing to fade from: the mask covers it at once.
        alpha = HasContent(scenes) ? 0f : 1f;
        while (true)
        {
            alpha += 2f * engine.Time.UnscaledDelta;
            SetAlpha(alpha);
            if (alpha > 1f) break;
            yield return null;
        }

        engine.Time.TimeScale = 1f;
        // A load that a stopped change left running finishes first, so it is unloaded with the rest.
        while (inFlight is { IsDone: false }) yield return null;
        string title = SceneName.TitleScene.ToString(), world = SceneName.WorldScene.ToString(), mission = SceneName.MissionScene.ToString();
        if (scenes.IsLoaded(title)) yield return Wait(scenes.UnloadAsync(title));
        if (scenes.IsLoaded(mission) && scenes.Get(world) is { } w && MissionManager.Ins is { } manager && manager.Entity.Scene?.Name == mission)
            scenes.MoveEntityToScene(manager.Entity, w);
        if (scenes.IsLoaded(mission)) yield return Wait(scenes.UnloadAsync(mission));
        if (scenes.IsLoaded(world)) yield return Wait(scenes.UnloadAsync(world));

        Covered?.Invoke(new CoveredChange(sceneName, missionId, alpha));
        yield return LoadSequence(sceneName, missionId);
    }

    /// <summary>
    /// Raised when a change has covered the screen and let every content scene go, just before it loads its
    /// target: from here on nothing of the scenes before it counts, so a replay can start at this point.
    /// </summary>
    public event Action<CoveredChange>? Covered;

    /// <summary>
    /// Takes a change up where <see cref="Covered"/> reported it, over a screen with no content scene: the mask
    /// at <paramref name="maskAlpha"/>, the target about to load (a replay starts the run it replays here).
    /// </summary>
    public void ResumeCovered(SceneName sceneName, int missionId, float maskAlpha)
    {
        OpenTitleAtStart = false;
        ClearSequences();
        pendingMissionId = missionId;
        alpha = maskAlpha;
        SetAlpha(alpha);
        if (Exists(Mask)) Mask!.RaycastTarget = true;
        sequences.Enqueue(StartSequence(LoadSequence(sceneName, missionId)));
    }

    /// <summary>The second half of a change: the target's load with its percentage, the mission, the fade out.</summary>
    IEnumerator LoadSequence(SceneName sceneName, int missionId)
    {
        var engine = (OwnerEngine ?? Engine.Current)!;
        var scenes = engine.Scenes;
        string mission = SceneName.MissionScene.ToString();
        string target = sceneName.ToString();
        var op = inFlight = scenes.LoadAsync(target);
        while (!op.IsDone)
        {
            SetLoadText(Loading + " " + (op.Progress * 100f).ToString("f0") + "%");
            yield return null;
        }
        if (scenes.Get(target) is { } loaded) scenes.Active = loaded;
        SetLoadText(Loading + " 100%");

        if (missionId != -1)
        {
            yield return Wait(inFlight = scenes.LoadAsync(mission));
            yield return null;
            MissionManager.Ins?.SetMission(missionId);
        }

        var fog = scenes.Active.Fog;
        fog.Start = FogStart;
        fog.End = FogEnd;

        while (true)
        {
            alpha -= 2f * engine.Time.UnscaledDelta;
            SetAlpha(alpha);
            if (alpha < 0f) break;
            yield return null;
        }
        if (Exists(Mask)) Mask.RaycastTarget = false;
        pendingMissionId = -1;
        CompletedChanges++;
    }

    static bool HasContent(SceneManager scenes)
    {
        foreach (var s in scenes.Loaded) if (s != scenes.Startup) return true;
        return false;
    }

    static IEnumerator Wait(SceneOperation op)
    {
        while (!op.IsDone) yield return null;
    }

    void SetLoadText(string text)
    {
        if (Exists(LoadText)) LoadText.Text = text;
    }

    void SetAlpha(float a)
    {
        float clamped = Math.Clamp(a, 0f, 1f);
        if (Exists(Mask)) Mask.Color = Mask.Color.WithAlpha(clamped);
        if (Exists(LoadText)) LoadText.Color = LoadText.Color.WithAlpha(clamped);
        // A clear mask is not drawn at all (nor its text), so the frames between changes cost nothing.
        if (Exists(Mask)) Mask.Enabled = clamped > 0f;
        if (Exists(LoadText)) LoadText.Enabled = clamped > 0f;
    }
}

/// <summary>Keeps the screen's size as the game started with it (the desktop: the window's size as it is now).</summary>
public sealed class GameManager : SingletonComponent<GameManager>
{
    public float originWidth, originHeight;

    protected override void SubAwake() => Measure();

    public override void FrameUpdate()
    {
        var engine = OwnerEngine ?? Engine.Current;
        // A desktop window can be resized at any time; the rules that size the 3D pass follow it.
        if (engine is { Services.Kind: PlatformKind.Desktop }) Measure();
    }

    void Measure()
    {
        var screen = (OwnerEngine ?? Engine.Current)?.Screen;
        if (screen is null) return;
        originWidth = screen.Width;
        originHeight = screen.Height;
    }

    /// <summary>
    /// Sets the 3D pass's resolution to the screen size divided by <paramref name="divisor"/> (never above the
    /// screen's width-by-height rule). A desktop window keeps its own full-screen state.
    /// </summary>
    public static void ApplyResolution(float divisor)
    {
        var engine = Engine.Current;
        var gm = Ins;
        if (engine is null || !Exists(gm) || gm.originHeight <= 0f) return;
        float scale = gm.originWidth / divisor / gm.originHeight;
        if (scale > 1f) scale = 1f;
        bool full = engine.Services.Kind == PlatformKind.Desktop ? engine.Screen.FullScreen : true;
        engine.Screen.SetResolution((int)(scale * gm.originWidth), (int)(scale * gm.originHeight), full, 15);
    }
}
