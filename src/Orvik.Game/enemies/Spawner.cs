using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Enemies;

/// <summary>A species the spawner can create, with the template it is made from.</summary>
public sealed class EnemyInfo
{
    public EnemyType type;
    public Template? template;

    public EnemyInfo() { }

    public EnemyInfo(EnemyType type, Template? template)
    {
        this.type = type;
        this.template = template;
    }
}

/// <summary>
/// Keeps the world around the hero populated: at each tick it tops the living creatures up to the maximum
/// with one creature of a permitted species at a reachable point 45 to 65 units from the hero, and removes
/// the farthest creature once it is more than 70 units away. The dinosaur is never spawned nor removed, the
/// gorilla on the scooter never spawned.
/// </summary>
public sealed class Spawner : SingletonComponent<Spawner>
{
    public const float MinSpawnDistance = 45f, SpawnDistanceSpread = 20f;
    /// <summary>How far from the drawn point the navigation mesh may lie.</summary>
    public const float MeshSearch = 5f;
    /// <summary>Creatures farther than this from the hero are taken away.</summary>
    public const float RemoveDistance = 70f;

    public List<EnemyInfo> EnemyInfos = new();
    public List<EnemyType>? SpawnEnemyTypes = new();
    public bool Setted;
    public int MaxEnemyCount = 10;
    public UpdateInterval SpawnInterval = new(0.1f, 0f);

    readonly List<EnemyInfo> candidates = new();

    public override void Setup() => AppendOrdinaryMix();

    /// <summary>Sets the maximum and the pace (the tick's elapsed time is kept).</summary>
    public void SpawnSetting(int _MaxEnemyCount, float _SpawnInterval)
    {
        MaxEnemyCount = _MaxEnemyCount;
        SpawnInterval.interval = _SpawnInterval;
    }

    /// <summary>Permits the given species (the list itself is kept), or appends the ordinary mix when none is given; switches spawning on.</summary>
    public void SetSpawnEnemyTypes(List<EnemyType>? enemyTypes = null)
    {
        if (enemyTypes is not null) SpawnEnemyTypes = enemyTypes;
        else AppendOrdinaryMix();
        Setted = true;
    }

    /// <summary>Every species of <see cref="EnemyInfos"/> but the scooter gorilla and the dinosaur, in list order.</summary>
    void AppendOrdinaryMix()
    {
        SpawnEnemyTypes ??= new List<EnemyType>();
        foreach (var info in EnemyInfos)
            if (info.type != EnemyType.GorillaScooter && info.type != EnemyType.Trex) SpawnEnemyTypes.Add(info.type);
    }

    public override void FrameUpdate()
    {
        if (!Setted) return;
        if (SpawnEnemyTypes is null || SpawnEnemyTypes.Count == 0) return;
        if (!SpawnInterval.IsTimeHasCome(Time.Delta)) return;
        var manager = EnemyManager.Ins;
        if (!Exists(manager)) return;
        if (manager!.GetEnemyCount() < MaxEnemyCount) SpawnRandomEnemy();
        RemoveFarEnemy();
    }

    /// <summary>One creature of a permitted species at a random reachable point near the hero, if there is one.</summary>
    public Entity? SpawnRandomEnemy()
    {
        if (GetSpawnRandomPoint() is not { } p) return null;
        candidates.Clear();
        foreach (var info in EnemyInfos)
            if (SpawnEnemyTypes is not null && SpawnEnemyTypes.Contains(info.type) && info.template is not null) candidates.Add(info);
        if (candidates.Count == 0) return null;
        var pick = candidates[Rand.Range(0, candidates.Count)];
        candidates.Clear();
        var parent = Enemys.Ins;
        // Placed as it is made, so that its agent starts there.
        return Engine.Current!.Instantiate(pick.template!, p, Quat.Identity, Exists(parent) ? parent!.Node : null);
    }

    /// <summary>A point of the navigation mesh within 5 units of a point 45 to 65 units from the hero in a random direction.</summary>
    public Vec3? GetSpawnRandomPoint()
    {
        var hero = OrvikController.Ins;
        if (!Exists(hero)) return null;
        float u1 = Rand.Value, u2 = Rand.Value;
        var dir = MathX.NormalizedOrZero(new Vec3(u1 - 0.5f, 0f, u2 - 0.5f));
        float d = MinSpawnDistance + SpawnDistanceSpread * Rand.Value;
        var q = hero!.Node.Position + d * dir;
        return Navigation.SamplePosition(q, MeshSearch, out var hit) ? hit : null;
    }

    /// <summary>The farthest creature goes when it is more than 70 units from the hero, unless it is the dinosaur.</summary>
    public void RemoveFarEnemy()
    {
        var manager = EnemyManager.Ins;
        var hero = OrvikController.Ins;
        if (!Exists(manager) || !Exists(hero)) return;
        var heroPos = hero!.Node.Position;
        var f = manager!.GetFarestEnemy(heroPos);
        if (f is null) return;
        if (Vec3.Distance(heroPos, f.Node.Position) > RemoveDistance && f.enemyType != EnemyType.Trex) f.Remove();
    }
}
