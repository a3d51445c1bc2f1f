using Orvik.Game.Arms;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Missions;

/// <summary>
/// Mission 5: run over 20 zombies within 60 s. The spawner keeps up to 15 zombies about, one every tenth of a
/// second, 25 to 45 units from the hero; nobody is ordered to chase (the truck does the hunting). Every dead
/// zombie counts.
/// </summary>
public sealed class MissionRunOverZombie : ZombieCountMission
{
    public MissionRunOverZombie()
    {
        restSec = 60f;
        ZombieCount = 20;
    }

    protected override (int max, float interval) Spawning => (15, 0.1f);
    protected override bool Chases => false;
    /// <summary>
    /// Nearer than the spawner's 45 to 65: standing about rather than coming for him, zombies made that far out
    /// stand among the trees, where the truck cannot run at them.
    /// </summary>
    protected override float SpawnNear => MissionZombie10.MeleeSpawnNear;

    protected override void SetUp()
    {
        restSec = 60f;
        ZombieCount = 20;
    }
}

/// <summary>Mission 8: snipe 18 zombies within 60 s; up to 15 zombies about, no chase order.</summary>
public sealed class MissionSnipeZombie : ZombieCountMission
{
    /// <summary>The lookout with the rifles until the hero holds one, then the nearest zombies.</summary>
    public override void MapTargets(List<Node> into)
    {
        if (ArmManager.Ins?.currentArm is not SniperRifle && Node.Find("Lookout") is { } lookout) into.Add(lookout);
        else base.MapTargets(into);
    }

    public MissionSnipeZombie()
    {
        restSec = 60f;
        ZombieCount = 18;
    }

    protected override (int max, float interval) Spawning => (15, 0.1f);
    protected override bool Chases => false;

    protected override void SetUp()
    {
        restSec = 60f;
        ZombieCount = 18;
    }
}

/// <summary>
/// Mission 9: snipe the three gorillas standing on the rocks within 20 s. The spawner is left as the world
/// has it; only deaths of gorillas on the rocks count.
/// </summary>
public sealed class MissionSnipeGorillaOnWall : ZombieCountMission
{
    public MissionSnipeGorillaOnWall()
    {
        restSec = 20f;
        ZombieCount = 3;
    }

    protected override (int max, float interval) Spawning => (0, 0f);
    protected override bool SetsSpawner => false;
    protected override bool Chases => false;
    protected override EnemyType Counted => EnemyType.GorillaOnWall;

    protected override void SetUp()
    {
        restSec = 20f;
        ZombieCount = 3;
    }
}

/// <summary>
/// Mission 7: put five zombie bodies on the truck's load bed within 120 s. A zombie body lying in the load
/// space stops rotting and counts; taken out again it rots and no longer counts. Bodies of other species are
/// left alone. Five clear the mission whatever <see cref="ZombieCountMission.ZombieCount"/> holds: that
/// number only feeds the head-up line.
/// </summary>
public sealed class MissionTruckZombie : ZombieCountMission
{
    /// <summary>The bodies needed on the truck.</summary>
    public const int Needed = 5;

    /// <summary>Zombie bodies counted in the load space at the last check (0 at start).</summary>
    public int LoadCount;
    /// <summary>The truck's load space (set in the template).</summary>
    public BoxCollider? Load;

    public MissionTruckZombie()
    {
        restSec = 120f;
        ZombieCount = 5;
        chase = new UpdateInterval(0.5f, 0f);
    }

    protected override (int max, float interval) Spawning => (15, 0.1f);
    protected override bool Chases => false;
    protected override int ShownCount => ZombieCount - LoadCount;
    protected override string CountKey => "積んだ死体";

    /// <summary>The truck to load, the zombie bodies not on it yet and the nearest living zombies.</summary>
    public override void MapTargets(List<Node> into)
    {
        if (Exists(Load)) into.Add(Load.Node);
        if (ArmEnemyManager.Ins is { } bodies && Exists(bodies) && Exists(Load))
        {
            var box = Load.Bounds;
            foreach (var body in bodies.GetArmEnemys())
                if (body.enemyType == EnemyType.Zombie && !box.Contains(body.Node.Position) && into.Count < 6) into.Add(body.Node);
        }
        NearestCreatures(into, EnemyType.Zombie, 3);
    }
    protected override int CountDone => LoadCount;

    public override bool ClearCheck()
    {
        int count = 0;
        var bodies = ArmEnemyManager.Ins;
        if (Exists(bodies) && Exists(Load))
        {
            var box = Load.Bounds;
            foreach (var body in bodies.GetArmEnemys())
            {
                if (body.enemyType != EnemyType.Zombie) continue;
                if (box.Contains(body.Node.Position))
                {
                    body.Corruption = false;
                    count++;
                }
                else body.Corruption = true;
            }
        }
        LoadCount = count;
        if (count < Needed) return false;
        MissionUIManager.Ins?.MissionClear();
        return true;
    }
}
