using Orvik.Platform;

namespace Orvik.Game;

/// <summary>
/// Base of every mission, on the root of its template. The check tick tests the goal and then the failure
/// ten times a second (a tick fires once more than 0.1 s has gathered), so the goal wins when both hold;
/// once a check reports a result, <see cref="Done"/> stays set and the mission stands still.
/// </summary>
public abstract class Mission : Component
{
    /// <summary>The check tick.</summary>
    public UpdateInterval ui = new(0.1f, 0f);
    /// <summary>False until <see cref="Initialize"/> has finished the mission's set-up.</summary>
    public bool Initialized;
    /// <summary>True once a check has reported clear or failure.</summary>
    public bool Done;

    /// <summary>The mission's set-up; ends by setting <see cref="Initialized"/>.</summary>
    public virtual void Initialize() { }

    /// <summary>The check tick; subclasses run it first, and only while initialised and not done.</summary>
    public override void FrameUpdate()
    {
        if (Done) return;
        if (!ui.IsTimeHasCome(Time.Delta)) return;
        Done = ClearCheck();
        if (!Done) Done = FailureCheck();
    }

    /// <summary>The goal test; a reached goal opens the clear panel itself.</summary>
    public virtual bool ClearCheck() => false;

    /// <summary>The failure test; a failure opens the failure panel itself.</summary>
    public virtual bool FailureCheck() => false;

    /// <summary>Whether the mission's per-frame work runs this frame.</summary>
    protected bool Running => Initialized && !Done;

    /// <summary>Tells every living creature to chase the hero, but the gorillas standing on the rocks, which never leave them.</summary>
    public static void OrderChase(EnemyManager manager)
    {
        foreach (var e in manager.enemys)
            if (Exists(e) && e.enemyType != EnemyType.GorillaOnWall) e.state = EnemyState.Chase;
    }
}

/// <summary>Loads the numbered mission's template into the mission scene and starts it.</summary>
public sealed class MissionManager : SingletonComponent<MissionManager>
{
    /// <summary>The number of the mission set last; 0 before any.</summary>
    public int currentMissionId;
    /// <summary>Templates by number; nothing fills it (templates are found by path).</summary>
    public readonly Dictionary<int, Entity> MissionPrefs = new();

    /// <summary>The running mission, or none.</summary>
    public Mission? currentMission;

    public override void Setup() => TextLabels.TranslateAll();

    /// <summary>Loads, attaches and starts mission <paramref name="missionId"/> and opens its intro.</summary>
    public void SetMission(int missionId)
    {
        admob.Ins?.LoadAd();
        if (!MissionSetting.MissionInfos.TryGetValue(missionId, out var info))
        {
            Log.Write($"Mission {missionId} is not in the mission table.");
            return;
        }
        var template = Resources.LoadTemplate(info.Path);
        currentMissionId = missionId;
        if (template is null)
        {
            Log.Write($"Mission {missionId}: there is no template at {info.Path}.");
            return;
        }
        var e = (OwnerEngine ?? Engine.Current)!.Instantiate(template, Node);
        currentMission = e.GetComponent<Mission>();
        currentMission?.Initialize();
        string intro = Lang.GetLang("ミッション") + " " + missionId + " : " + Lang.GetLang(info.Text);
        MissionUIManager.Ins?.Open(intro);
    }
}

/// <summary>The head-up line the running mission rewrites every frame.</summary>
public sealed class MissionMessage : SingletonComponent<MissionMessage>
{
    public UIText? text;

    public void SetText(string str)
    {
        if (Exists(text) && !ReferenceEquals(text!.Text, str) && text.Text != str) text.Text = str;
    }

    public void Show() { if (Exists(text)) text!.Enabled = true; }
    public void Hide() { if (Exists(text)) text!.Enabled = false; }
}

/// <summary>Translates the texts of the loaded scenes' labels, as each scene's manager does when it starts.</summary>
public static class TextLabels
{
    public static void TranslateAll()
    {
        var engine = Engine.Current;
        if (engine is null) return;
        foreach (var t in engine.Scenes.FindAll<UIText>())
            if (t.IsActiveAndEnabled && t.Text.Length > 0) t.Text = Lang.GetLang(t.Text);
    }
}
