using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Platform;

namespace Orvik.Game.Missions;

/// <summary>
/// A counting mission: kill a number of zombies (whatever kills them) before the countdown ends. The spawner
/// makes only zombies, everything living is told to chase the hero once a second, and the head-up line shows
/// the time left and how many are still missing. It fails when the time is up or the hero dies.
/// </summary>
public abstract class ZombieCountMission : TimedMission
{
    protected ZombieCountMission() : base(100f) { }

    /// <summary>The target number.</summary>
    public int ZombieCount = 10;
    /// <summary>How many are still missing (0 until the first check).</summary>
    public int RestZombieCount;
    public UpdateInterval chase = new(1f, 0f);

    /// <summary>The spawner's limits while the mission runs: living creatures at most, seconds between spawns.</summary>
    protected abstract (int max, float interval) Spawning { get; }

    /// <summary>How near the hero the spawner makes its zombies, at the least (the spawner's own 45 by default).</summary>
    protected virtual float SpawnNear => Spawner.MinSpawnDistance;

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
            if (spawner is not null) spawner.NearDistance = SpawnNear;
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
        CountDown();
        MissionMessage.Ins?.SetText(HeadUp());
        if (Chases && chase.IsTimeHasCome(Time.Delta) && EnemyManager.Ins is { } manager)
            Mission.OrderChase(manager);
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

    public override bool FailureCheck() => FailWhenHeroDown(orElse: TimeUp);

    readonly TimeLineCache headUp = new();

    /// <summary>"Time left:59.3s | To clear:7 more": the time line, then the count.</summary>
    public string HeadUp() => headUp.Get(restSec, ShownCount);
}

/// <summary>
/// Mission 3: kill 10 zombies within 100 s; at most 5 living creatures, one spawn attempt every 5 s, made 25
/// to 45 units from the hero.
/// </summary>
public sealed class MissionZombie10 : ZombieCountMission
{
    public MissionZombie10()
    {
        restSec = 100f;
        ZombieCount = 10;
    }

    protected override (int max, float interval) Spawning => (5, 5f);

    /// <summary>
    /// Nearer than the spawner's 45 to 65: at a zombie's pace, with one made every 5 s and a melee weapon
    /// worn out after a few of them, zombies coming from that far leave no time to walk back to the weapons
    /// by the start and still take ten down by hand.
    /// </summary>
    protected override float SpawnNear => MeleeSpawnNear;

    /// <summary>How near the hero the zombies of the missions fought by hand (and of the run-overs) are made, at the least.</summary>
    public const float MeleeSpawnNear = 25f;

    protected override void SetUp()
    {
        restSec = 100f;
        ZombieCount = 10;
    }
}

/// <summary>
/// Mission 6: kill 15 zombies within 100 s; at most 7 living creatures, one spawn attempt every 4 s, made 25
/// to 45 units from the hero (as mission 3's: the only weapons about are the melee ones by the start).
/// </summary>
public sealed class MissionZombie15 : ZombieCountMission
{
    public MissionZombie15()
    {
        restSec = 100f;
        ZombieCount = 15;
    }

    protected override (int max, float interval) Spawning => (7, 4f);

    protected override float SpawnNear => MissionZombie10.MeleeSpawnNear;
}
