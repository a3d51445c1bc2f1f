using System.Globalization;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Missions;

/// <summary>
/// A counting mission: kill a number of zombies (whatever kills them) before the countdown ends. The spawner
/// makes only zombies, everything living is told to chase the hero once a second, and the head-up line shows
/// the time left and how many are still missing. It fails when the time is up or the hero dies.
/// </summary>
public abstract class ZombieCountMission : Mission
{
    /// <summary>Seconds left.</summary>
    public float restSec = 100f;
    /// <summary>The target number.</summary>
    public int ZombieCount = 10;
    /// <summary>How many are still missing (0 until the first check).</summary>
    public int RestZombieCount;
    public UpdateInterval chase = new(1f, 0f);

    /// <summary>The spawner's limits while the mission runs: living creatures at most, seconds between spawns.</summary>
    protected abstract (int max, float interval) Spawning { get; }

    /// <summary>Whether the mission sets the spawner to zombies at its start (the rock gorillas' does not touch it).</summary>
    protected virtual bool SetsSpawner => true;
    /// <summary>Whether everything living is told to chase the hero once a second.</summary>
    protected virtual bool Chases => true;
    /// <summary>The species whose deaths count towards the target.</summary>
    protected virtual EnemyType Counted => EnemyType.Zombie;
    /// <summary>The number the head-up line shows after "to clear".</summary>
    protected virtual int ShownCount => RestZombieCount;

    public override void Initialize()
    {
        if (SetsSpawner)
        {
            var spawner = Spawner.Ins;
            spawner?.SetSpawnEnemyTypes(new List<EnemyType> { EnemyType.Zombie });
            var (max, interval) = Spawning;
            spawner?.SpawnSetting(max, interval);
        }
        SetUp();
        Initialized = true;
    }

    /// <summary>The values the mission resets at its start (none by default: the template's or the construction's).</summary>
    protected virtual void SetUp() { }

    public override void FrameUpdate()
    {
        if (!Initialized || Done) return;
        base.FrameUpdate();
        if (restSec > 0f) restSec -= Time.Delta;
        else restSec = 0f;
        MissionMessage.Ins?.SetText(HeadUp());
        if (Chases && chase.IsTimeHasCome(Time.Delta) && EnemyManager.Ins is { } manager)
            foreach (var e in manager.enemys)
                if (Exists(e)) e.state = EnemyState.Chase;
    }

    /// <summary>The time left, how many were taken down (or loaded); the more time left, the better.</summary>
    public override MissionResult Result()
        => new(restSec, elapsed, CountKey, CountDone, "残り時間", restSec, HigherIsBetter: true);

    /// <summary>The nearest creatures that count.</summary>
    public override void MapTargets(List<Node> into) => NearestCreatures(into, Counted, 6);

    /// <summary>What the result panel counts, and how many.</summary>
    protected virtual string CountKey => "倒した数";
    protected virtual int CountDone => Math.Max(0, ZombieCount - RestZombieCount);

    public override bool ClearCheck()
    {
        RestZombieCount = ZombieCount - (EnemyManager.Ins?.GetDeadCount(Counted) ?? 0);
        if (RestZombieCount > 0) return false;
        MissionUIManager.Ins?.MissionClear();
        return true;
    }

    public override bool FailureCheck()
    {
        if (!(OrvikController.Ins is { Dead: true }) && restSec > 0f) return false;
        MissionUIManager.Ins?.MissionFailure();
        return true;
    }

    string? line;
    SystemLanguage lineLanguage;
    int lineTenths = int.MinValue, lineRest = int.MinValue;

    /// <summary>
    /// "Time left:59.3s | To clear:7 more": the time line, then the count. Rebuilt only when a shown number or
    /// the language changes, so the steady frame makes no new string.
    /// </summary>
    public string HeadUp()
    {
        int tenths = (int)MathF.Round(restSec * 10f, MidpointRounding.ToEven);
        var lang = Lang.currentLang;
        int shown = ShownCount;
        if (line is null || tenths != lineTenths || shown != lineRest || lang != lineLanguage)
        {
            line = TimeLine(restSec) + Lang.GetLang("クリアまで") + ":" + shown.ToString(CultureInfo.InvariantCulture) + Lang.GetLang("体");
            lineTenths = tenths;
            lineRest = shown;
            lineLanguage = lang;
        }
        return line;
    }

    /// <summary>"Time left:59.3s": the seconds with one decimal.</summary>
    public static string TimeLine(float restSec)
        => Lang.GetLang("残り時間") + ":" + restSec.ToString("f1", CultureInfo.InvariantCulture) + Lang.GetLang("秒");
}

/// <summary>A mission's time line, rebuilt only when the shown tenth of a second or the language changes.</summary>
public sealed class TimeLineCache
{
    string? line;
    SystemLanguage lineLanguage;
    int lineTenths = int.MinValue;

    public string Get(float restSec)
    {
        int tenths = (int)MathF.Round(restSec * 10f, MidpointRounding.AwayFromZero);
        var lang = Lang.currentLang;
        if (line is null || tenths != lineTenths || lang != lineLanguage)
        {
            line = ZombieCountMission.TimeLine(restSec);
            lineTenths = tenths;
            lineLanguage = lang;
        }
        return line;
    }
}

/// <summary>Mission 3: kill 10 zombies within 100 s; at most 5 living creatures, one spawn attempt every 5 s.</summary>
public sealed class MissionZombie10 : ZombieCountMission
{
    public MissionZombie10()
    {
        restSec = 100f;
        ZombieCount = 10;
    }

    protected override (int max, float interval) Spawning => (5, 5f);

    protected override void SetUp()
    {
        restSec = 100f;
        ZombieCount = 10;
    }
}

/// <summary>Mission 6: kill 15 zombies within 100 s; at most 7 living creatures, one spawn attempt every 4 s.</summary>
public sealed class MissionZombie15 : ZombieCountMission
{
    public MissionZombie15()
    {
        restSec = 100f;
        ZombieCount = 15;
    }

    protected override (int max, float interval) Spawning => (7, 4f);
}
