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
/// Keeps the world around the hero populated: at each tick it tops the living creatures (the rock tops'
/// gorillas aside) up to the maximum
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
    /// <summary>
    /// How near the hero creatures are made, at the least (the spread above it is added): 45 units unless a
    /// mission sets it nearer. Free play's mix has its own.
    /// </summary>
    public float NearDistance = MinSpawnDistance;
    /// <summary>Free play's own tuning of the numbers, the mix and the creatures' tempers; none in a mission.</summary>
    public FreePlayMix? FreePlay;

    readonly List<EnemyInfo> candidates = new();
    /// <summary>Creatures made by the last ticks whose tempers free play sets once they have set themselves up.</summary>
    readonly List<Enemy> tempering = new();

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
        if (tempering.Count > 0) Temper();
        if (!Setted) return;
        if (SpawnEnemyTypes is null || SpawnEnemyTypes.Count == 0) return;
        if (!SpawnInterval.IsTimeHasCome(Time.Delta)) return;
        var manager = EnemyManager.Ins;
        if (!Exists(manager)) return;
        if (Counted(manager!) < MaxEnemyCount) SpawnRandomEnemy();
        RemoveFarEnemy();
    }

    /// <summary>The living creatures that count against the maximum: all but the gorillas standing on the rocks.</summary>
    public static int Counted(EnemyManager manager)
    {
        int n = 0;
        foreach (var e in manager.enemys)
            if (Exists(e) && e.enemyType != EnemyType.GorillaOnWall) n++;
        return n;
    }

    /// <summary>One creature of a permitted species at a random reachable point near the hero, if there is one.</summary>
    public Entity? SpawnRandomEnemy()
    {
        if (GetSpawnRandomPoint() is not { } p) return null;
        candidates.Clear();
        foreach (var info in EnemyInfos)
            if (SpawnEnemyTypes is not null && SpawnEnemyTypes.Contains(info.type) && info.template is not null) candidates.Add(info);
        if (candidates.Count == 0) return null;
        var pick = FreePlay is { } mix ? mix.Pick(candidates) : candidates[Rand.Range(0, candidates.Count)];
        candidates.Clear();
        var parent = Enemys.Ins;
        // Placed as it is made, so that its agent starts there.
        var made = Engine.Current!.Instantiate(pick.template!, p, Quat.Identity, Exists(parent) ? parent!.Node : null);
        if (FreePlay is not null && made.GetComponent<Enemy>() is { } e) tempering.Add(e);
        return made;
    }

    /// <summary>Free play's tempers for the creatures made since the last frame, once they have set themselves up.</summary>
    void Temper()
    {
        for (int i = tempering.Count - 1; i >= 0; i--)
        {
            var e = tempering[i];
            if (Exists(e) && !e.Initialized) continue;
            if (Exists(e)) FreePlay?.Temper(e);
            tempering.RemoveAt(i);
        }
    }

    /// <summary>
    /// A point of the navigation mesh within 5 units of a point 45 to 65 units from the hero (nearer when a
    /// mission sets <see cref="NearDistance"/>, and in free play <see cref="FreePlayMix.NearDistance"/> on) in a
    /// random direction.
    /// </summary>
    public Vec3? GetSpawnRandomPoint()
    {
        var hero = OrvikController.Ins;
        if (!Exists(hero)) return null;
        float u1 = Rand.Value, u2 = Rand.Value;
        var dir = MathX.NormalizedOrZero(new Vec3(u1 - 0.5f, 0f, u2 - 0.5f));
        float d = (FreePlay?.NearDistance ?? NearDistance) + SpawnDistanceSpread * Rand.Value;
        var q = hero.Node.Position + d * dir;
        return Navigation.SamplePosition(q, MeshSearch, out var hit) ? hit : null;
    }

    /// <summary>The farthest creature goes when it is more than 70 units from the hero, unless it is the dinosaur.</summary>
    public void RemoveFarEnemy()
    {
        var manager = EnemyManager.Ins;
        var hero = OrvikController.Ins;
        if (!Exists(manager) || !Exists(hero)) return;
        var heroPos = hero.Node.Position;
        var f = manager.GetFarestEnemy(heroPos);
        if (f is null) return;
        if (Vec3.Distance(heroPos, f.Node.Position) > RemoveDistance && f.enemyType != EnemyType.Trex) f.Remove();
    }
}

/// <summary>
/// Free play's own spawning (the missions' spawners keep their numbers): more creatures, made nearer the hero,
/// most of them of the kinds that fight, and those readier to come at him, so that a newcomer walking about
/// meets a fight within a minute.
/// </summary>
public sealed class FreePlayMix
{
    /// <summary>Living creatures at most, and how near the hero they are made (the spread above it is the spawner's own).</summary>
    public const int MaxCount = 14;
    public float NearDistance = 30f;

    /// <summary>How often each species comes in the mix, against 1 for the rest.</summary>
    public readonly Dictionary<EnemyType, int> Weights = new()
    {
        [EnemyType.Zombie] = 4, [EnemyType.Man] = 2, [EnemyType.Gorilla] = 2, [EnemyType.Buffalo] = 2, [EnemyType.Cheetah] = 2,
    };

    /// <summary>How near the hero must come for each species to set on him, at the least.</summary>
    public readonly Dictionary<EnemyType, float> ChaseRanges = new()
    {
        [EnemyType.Zombie] = 12f, [EnemyType.Man] = 12f, [EnemyType.Gorilla] = 12f, [EnemyType.Buffalo] = 10f, [EnemyType.Cheetah] = 15f,
    };

    int Weight(EnemyType t) => Weights.TryGetValue(t, out int w) ? w : 1;

    /// <summary>One of <paramref name="candidates"/>, each as often as its weight says.</summary>
    public EnemyInfo Pick(List<EnemyInfo> candidates)
    {
        int total = 0;
        foreach (var c in candidates) total += Weight(c.type);
        int roll = Rand.Range(0, total);
        foreach (var c in candidates)
        {
            roll -= Weight(c.type);
            if (roll < 0) return c;
        }
        return candidates[^1];
    }

    /// <summary>A creature just made sets on the hero from its species' range here, when that is wider than its own.</summary>
    public void Temper(Enemy e)
    {
        if (ChaseRanges.TryGetValue(e.enemyType, out float range) && e.ChaseRange < range) e.ChaseRange = range;
    }
}
