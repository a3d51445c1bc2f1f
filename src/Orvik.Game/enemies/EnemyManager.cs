using Orvik.Platform;

namespace Orvik.Game;

/// <summary>The registry of living creatures, the death counts per species, and the queries weapons use.</summary>
public sealed class EnemyManager : SingletonComponent<EnemyManager>
{
    public Dictionary<EnemyType, int> DeadCount = new();
    public UpdateInterval QualityUpdate = new(0.1f, 0f);
    public int AnimLimit = 1;
    public int NoAnimLimit = 2;
    public List<Enemy> enemys = new();

    public void AddEnemy(Enemy e) => enemys.Add(e);
    public void RemoveEnemy(Enemy e) => enemys.Remove(e);

    public void Dead(EnemyType et)
    {
        DeadCount.TryGetValue(et, out int n);
        DeadCount[et] = n + 1;
    }

    public int GetDeadCount(EnemyType et) => DeadCount.TryGetValue(et, out int n) ? n : 0;
    public int GetEnemyCount() => enemys.Count;

    /// <summary>Every registered creature whose hit collider's world bounds meet the box, in registration order.</summary>
    public List<Enemy> GetRangedEnemysBounds(Bounds b)
    {
        var list = new List<Enemy>();
        foreach (var e in enemys)
        {
            if (!Exists(e) || !Exists(e.HitCollider)) continue;
            if (e.HitCollider!.Bounds.Intersects(b)) list.Add(e);
        }
        return list;
    }

    public Enemy? GetNearestEnemy(Vec3 pos)
    {
        Enemy? best = null;
        float bestD = 10000f;
        foreach (var e in enemys)
        {
            if (!Exists(e)) continue;
            float d = Vec3.Distance(e.Node.Position + MathX.Up, pos);
            if (d < bestD) { bestD = d; best = e; }
        }
        return best;
    }

    public Enemy? GetFarestEnemy(Vec3 pos)
    {
        Enemy? best = null;
        float bestD = 0f;
        foreach (var e in enemys)
        {
            if (!Exists(e)) continue;
            float d = Vec3.Distance(e.Node.Position, pos);
            if (d > bestD) { bestD = d; best = e; }
        }
        return best;
    }
}

/// <summary>A body part of a creature that weapons can hit; damage goes to its creature.</summary>
public sealed class HitCollider : Component
{
    public bool head;
    public Enemy? e;

    public void GetDamage(float value) { if (Exists(e)) e!.GetDamage(value, head); }
    public void GetCollision(float value) { if (Exists(e)) e!.GetDamage(value, head); }
    public bool RunOver(Vec3 veocity) => Exists(e) && e!.RunOver(veocity);
}

/// <summary>Marks the head part of a creature.</summary>
public sealed class Head : Component { }
