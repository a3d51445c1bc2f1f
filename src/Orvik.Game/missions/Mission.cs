using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Missions;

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
        elapsed += Time.Delta;
        if (!ui.IsTimeHasCome(Time.Delta)) return;
        Done = ClearCheck();
        if (!Done) Done = FailureCheck();
    }

    /// <summary>Seconds the mission has run (its checks running, the game not paused).</summary>
    public float elapsed;

    /// <summary>How the mission went, for the result panel: by default the time it took, the shorter the better.</summary>
    public virtual MissionResult Result() => new(null, elapsed, null, 0, "タイム", elapsed, HigherIsBetter: false);

    /// <summary>
    /// What the player must find, marked on the compass, the map and the view's edge while the mission runs:
    /// adds the nodes of its targets (none by default).
    /// </summary>
    public virtual void MapTargets(List<Node> into) { }

    /// <summary>Adds the nearest living creatures of <paramref name="type"/> to the hero, <paramref name="most"/> at most.</summary>
    protected static void NearestCreatures(List<Node> into, EnemyType type, int most)
    {
        var manager = EnemyManager.Ins;
        var hero = OrvikController.Ins;
        if (!Exists(manager) || !Exists(hero)) return;
        var at = hero.Node.Position;
        int start = into.Count;
        foreach (var e in manager.enemys)
        {
            if (!Exists(e) || e.Dead || e.enemyType != type) continue;
            float d = Vec3.DistanceSquared(e.Node.Position, at);
            // Kept sorted by distance, the farthest dropped once there are enough.
            int i = into.Count;
            while (i > start && Vec3.DistanceSquared(into[i - 1].Position, at) > d) i--;
            if (i - start >= most) continue;
            into.Insert(i, e.Node);
            if (into.Count - start > most) into.RemoveAt(into.Count - 1);
        }
    }

    /// <summary>The goal test; a reached goal opens the clear panel itself.</summary>
    public virtual bool ClearCheck() => false;

    /// <summary>The failure test; a failure opens the failure panel itself.</summary>
    public virtual bool FailureCheck() => false;

    /// <summary>The failure the missions share: the hero is down, or <paramref name="orElse"/> holds; it opens the failure panel.</summary>
    protected static bool FailWhenHeroDown(bool orElse = false)
    {
        if (!(OrvikController.Ins is { Dead: true }) && !orElse) return false;
        MissionUIManager.Ins?.MissionFailure();
        return true;
    }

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
public sealed class MissionManager : SingletonComponent<MissionManager>, ILanguageFollower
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
        MissionUIManager.Ins?.Open(IntroText(missionId, info));
    }

    /// <summary>"Mission 3 : Take down 10 zombies within 100 seconds!" in the current language.</summary>
    static string IntroText(int missionId, MissionInfo info)
        => Lang.GetLang("ミッション") + " " + missionId + " : " + Lang.GetLang(info.Text);

    /// <summary>The intro shows in the new language at once.</summary>
    public void LanguageChanged(SystemLanguage from)
    {
        if (!Exists(currentMission) || !MissionSetting.MissionInfos.TryGetValue(currentMissionId, out var info)) return;
        MissionUIManager.Ins?.Retype(IntroText(currentMissionId, info));
    }
}

/// <summary>The head-up line the running mission rewrites every frame.</summary>
public sealed class MissionMessage : SingletonComponent<MissionMessage>
{
    public UIText? text;

    public void SetText(string str)
    {
        if (Exists(text) && !ReferenceEquals(text.Text, str) && text.Text != str) text.Text = str;
    }

    public void Show() { if (Exists(text)) text.Enabled = true; }
    public void Hide() { if (Exists(text)) text.Enabled = false; }
}
