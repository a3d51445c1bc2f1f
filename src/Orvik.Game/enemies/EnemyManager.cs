using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Enemies;

/// <summary>
/// The registry of living creatures, the death counts per species, and the queries weapons, the spawner and
/// the missions use. Creatures join at their set-up and leave at death or removal.
/// </summary>
public sealed class EnemyManager : SingletonComponent<EnemyManager>
{
    /// <summary>Half the cone, in degrees, in which <see cref="InAngle"/> counts a point as ahead of the view.</summary>
    public const float ViewAngle = 130f;

    public Dictionary<EnemyType, int> DeadCount = new();
    public UpdateInterval QualityUpdate = new(0.1f, 0f);
    public int AnimLimit = 1;
    public int NoAnimLimit = 2;
    public List<Enemy> enemys = new();

    readonly List<Enemy> candidates = new();

    /// <summary>What keeps the creatures from standing inside one another.</summary>
    public readonly CrowdSeparation Separation = new();

    /// <summary>How far a creature of the list is pushed from those it stands too near this frame.</summary>
    public Vec3 SeparationPush(Enemy e) => Separation.Push(enemys, e, Time.Delta);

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
        GetRangedEnemysBounds(b, list);
        return list;
    }

    /// <summary>The same into <paramref name="into"/> (cleared first), for a caller that keeps its list from strike to strike.</summary>
    public void GetRangedEnemysBounds(Bounds b, List<Enemy> into)
    {
        into.Clear();
        foreach (var e in enemys)
        {
            if (!Exists(e) || !Exists(e.HitCollider)) continue;
            if (e.HitCollider.Bounds.Intersects(b)) into.Add(e);
        }
    }

    /// <summary>The creature whose point one unit above its feet is nearest, below 10000; the earlier entry wins a tie.</summary>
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

    /// <summary>The creature farthest from <paramref name="pos"/> (distances above 0); the earlier entry wins a tie.</summary>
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

    /// <summary>True when <paramref name="pos"/> lies less than 130 degrees off the view camera's forward axis.</summary>
    public bool InAngle(Vec3 pos)
    {
        var view = LerpCamera.Ins;
        if (!Exists(view)) return false;
        var n = view.Node;
        var to = pos - n.Position;
        if (to.LengthSquared() < 1e-12f) return true;
        return MathX.Angle(n.Forward, to) < ViewAngle;
    }

    /// <summary>
    /// Ranks the creatures in view by their distance to the hero: the nearest <see cref="AnimLimit"/> − 1 get
    /// High, the next up to <see cref="AnimLimit"/> + <see cref="NoAnimLimit"/> − 1 Mid, the rest Low; those out
    /// of view get Low. Ranked creatures' names become the level's marker. Nothing in play calls it.
    /// </summary>
    public void UpdateEnemyQuality()
    {
        candidates.Clear();
        foreach (var e in enemys)
        {
            if (!Exists(e)) continue;
            if (InAngle(e.Node.Position)) candidates.Add(e);
            else e.ChangeQuality(EnemyQuality.Low);
        }
        var hero = OrvikController.Ins;
        var from = Exists(hero) ? hero.Node.Position : Vec3.Zero;
        // A stable sort: equal distances keep list order.
        var ordered = candidates.OrderBy(e => Vec3.Distance(e.Node.Position, from)).ToList();
        for (int i = 0; i < ordered.Count; i++)
        {
            int k = i + 1;
            var e = ordered[i];
            if (k < AnimLimit) { e.ChangeQuality(EnemyQuality.High); e.Name = "h"; }
            else if (k < AnimLimit + NoAnimLimit) { e.ChangeQuality(EnemyQuality.Mid); e.Name = "m"; }
            else { e.ChangeQuality(EnemyQuality.Low); e.Name = "l"; }
        }
        candidates.Clear();
    }
}

/// <summary>A candidate mesh of <see cref="MyLOD"/>: the camera distance it is meant for.</summary>
public struct LODs
{
    public float near;
    public Mesh? mesh;

    public LODs(float near, Mesh? mesh)
    {
        this.near = near;
        this.mesh = mesh;
    }
}

/// <summary>Swaps a drawn object's mesh by its distance to the view camera, twice a second.</summary>
public sealed class MyLOD : Component
{
    public UpdateInterval ui = new(0.5f, 0f);
    public MeshRenderer? mf;
    public List<LODs> lods = new();
    public float lastNear;

    public override void Setup()
    {
        if (!Exists(mf)) mf = GetComponent<MeshRenderer>();
    }

    public override void FrameUpdate()
    {
        if (!ui.IsTimeHasCome(Time.Delta)) return;
        var view = LerpCamera.Ins;
        if (!Exists(view) || lods.Count == 0 || !Exists(mf)) return;
        float dis = Vec3.Distance(Node.Position, view.Node.Position);
        int best = 0;
        float bestD = MathF.Abs(dis - lods[0].near);
        for (int i = 1; i < lods.Count; i++)
        {
            float d = MathF.Abs(dis - lods[i].near);
            if (d < bestD) { bestD = d; best = i; }
        }
        var pick = lods[best];
        if (pick.near == lastNear) return;
        if (!ReferenceEquals(mf.Mesh, pick.mesh))
        {
            mf.Mesh = pick.mesh;
            lastNear = pick.near;
        }
    }
}

/// <summary>A body part of a creature that weapons can hit; damage and run-overs go to its creature.</summary>
public sealed class HitCollider : Component
{
    public bool head;
    public Enemy? e;

    /// <summary>A hit on this part: the creature takes it (a head hit does the same harm).</summary>
    public void GetDamage(float value)
    {
        if (e is not null) e.GetDamage(value, head);
    }

    /// <summary>The same forwarding as <see cref="GetDamage"/>.</summary>
    public void GetCollision(float value)
    {
        if (e is not null) e.GetDamage(value, head);
    }

    /// <summary>An impact by a vehicle; true when the creature died of it.</summary>
    public bool RunOver(Vec3 veocity) => e is not null && e.RunOver(veocity);
}

/// <summary>Marks the head part of a creature; nothing reads it.</summary>
public sealed class Head : Component { }
