using Orvik.Game.Foundation;
using Orvik.Game.Vehicles;
using Orvik.Platform;

namespace Orvik.Game.Enemies;

/// <summary>The set-up the nine ordinary species share; each gives its name, distances and answer to a hit.</summary>
public abstract class OrdinaryEnemy : Enemy
{
    /// <summary>
    /// The base set-up, the species' name and attack numbers, registration, then wandering with the
    /// engagement and chase distances (those two are given after <see cref="Enemy.Initialize"/>). A null
    /// keeps the template's value.
    /// </summary>
    protected void SetUpSpecies(EnemyType type, string originName, float? attackRange, float? attackDistance, float? engage, float? chaseRange)
    {
        base.Setup();
        enemyType = type;
        OriginName = originName;
        Name = Lang.GetLang(originName);
        if (attackRange is { } r) AttackRange = r;
        if (attackDistance is { } d) AttackDistance = d;
        TakePos = namePos;
        Initialize();
        state = EnemyState.WalkAround;
        if (engage is { } m) maai = m;
        if (chaseRange is { } c) ChaseRange = c;
    }
}

public sealed class Buffalo : OrdinaryEnemy
{
    public override void Setup() => SetUpSpecies(EnemyType.Buffalo, "バッファロー", 2.5f, 2.5f, 2f, 5f);
    public override void GotDamage() => state = EnemyState.Chase;
}

public sealed class Camel : OrdinaryEnemy
{
    public override void Setup() => SetUpSpecies(EnemyType.Camel, "ラクダ", 1f, 2.5f, null, null);
    public override void GotDamage() => state = EnemyState.RunAway;
}

public sealed class Cheetah : OrdinaryEnemy
{
    public override void Setup() => SetUpSpecies(EnemyType.Cheetah, "チーター", 1.5f, 1.2f, 2f, 15f);
    public override void GotDamage() => state = EnemyState.Chase;
}

public sealed class Gazelle : OrdinaryEnemy
{
    public override void Setup() => SetUpSpecies(EnemyType.Gazelle, "ガゼル", 1f, null, null, null);
    public override void GotDamage() => state = EnemyState.RunAway;
}

public sealed class Giraffe : OrdinaryEnemy
{
    public override void Setup() => SetUpSpecies(EnemyType.Giraffe, "キリン", 2f, 2.5f, null, null);
    public override void GotDamage() => state = EnemyState.Chase;
}

public sealed class Gorilla : OrdinaryEnemy
{
    public override void Setup() => SetUpSpecies(EnemyType.Gorilla, "ゴリラ", 0.8f, 2.5f, null, 0f);
    public override void GotDamage() => state = EnemyState.Chase;
}

public sealed class Hyena : OrdinaryEnemy
{
    public override void Setup() => SetUpSpecies(EnemyType.Hyena, "ハイエナ", 1.2f, 0.5f, null, 5f);
    public override void GotDamage() => state = EnemyState.RunAway;
}

public sealed class Man : OrdinaryEnemy
{
    public override void Setup() => SetUpSpecies(EnemyType.Man, "マッチョ", 0.5f, 1.5f, 3.5f, null);
    public override void GotDamage() => state = EnemyState.Chase;
}

public sealed class Zombie : OrdinaryEnemy
{
    public override void Setup() => SetUpSpecies(EnemyType.Zombie, "ゾンビ", 1.5f, 0.7f, 2f, 5f);
    public override void GotDamage() => state = EnemyState.Chase;
}

/// <summary>
/// The dinosaur: hunts the hero by its navigation agent at speed 20 with a tenth of a second's pause after
/// every hit, needs 1000 damage, shows its label to 1000 units, and dies without a ragdoll, staying where it fell.
/// </summary>
public sealed class Trex : Enemy
{
    public Sequence? c;
    public UpdateInterval ui = new(0.5f, 0f);

    public override void Setup()
    {
        base.Setup();
        enemyType = EnemyType.Trex;
        OriginName = "恐竜";
        Name = Lang.GetLang(OriginName);
        TakePos = namePos;
        // Its agent moves it; its clips only show the pace.
        if (Exists(anim)) anim.ApplyRootMotion = false;
        Initialize();
        if (Exists(take))
        {
            take.ShowTextDistance = 1000f;
            take.ShowCircleDistance = 0f;
            take.ForceShow = true;
        }
        MaxDurability = 1000f;
        Durability = 1000f;
        GotDamage();
    }

    public override void FrameUpdate()
    {
        if (Dead) return;
        base.FrameUpdate();
        if (Exists(anim) && Exists(nma)) anim.SetFloat("MoveSpeed", nma.Velocity.Length() / 10f);
    }

    /// <summary>Every hit halts it; a tenth of a second later it runs at the hero again.</summary>
    public override void GotDamage()
    {
        if (Dead) return;
        if (Exists(nma))
        {
            nma.Speed = 0f;
            nma.Stop();
        }
        state = EnemyState.Chase;
        if (c is not null) StopSequence(c);
        c = StartSequence(NmaPause());
    }

    public System.Collections.IEnumerator NmaPause()
    {
        if (Exists(nma))
        {
            nma.Velocity = Vec3.Zero;
            nma.Resume();
            nma.SetDestination(HeroPosition());
        }
        yield return new WaitSeconds(0.1f);
        if (Exists(nma))
        {
            nma.Speed = 20f;
            nma.AngularSpeed = 360f;
        }
    }

    /// <summary>The agent moves and turns the dinosaur; it only renews the destination twice a second.</summary>
    public override void Chase()
    {
        if (ui.IsTimeHasCome(Time.Delta)) SetDestination(HeroPosition());
    }

    /// <summary>Roams by its agent, up to 100 units towards negative x and z per decision (only after an outside write).</summary>
    public override void WalkAround(float walkSpeed, float walkRange)
    {
        if (Exists(nma))
        {
            nma.UpdatePosition = true;
            nma.Speed = 10f;
            nma.AngularSpeed = 180f;
        }
        if (!walkInterval.IsTimeHasCome(Time.Delta)) return;
        walkInterval.interval = 2f + 5f * Rand.Value;
        var target = Node.Position;
        if (Rand.Value < 0.5f)
        {
            float u1 = Rand.Value, u2 = Rand.Value;
            target += new Vec3(100f * (u1 - 1f), 0f, 100f * (u2 - 1f));
        }
        SetDestination(target);
        walkTargetPos = target;
    }

    /// <summary>Plays its death and counts it; the body keeps its place, its parts and its entry in the manager's list.</summary>
    public override void Die(Vec3 velocity)
    {
        if (Dead) return;
        if (c is not null) StopSequence(c);
        c = null;
        if (Exists(anim)) anim.SetTrigger("Dead");
        if (Exists(take)) Destroy(take.Entity);
        var manager = EnemyManager.Ins;
        if (Exists(manager)) manager.Dead(EnemyType.Trex);
        Dead = true;
    }

    /// <summary>Receiver of the clips' "On" event; nothing to do.</summary>
    public void On() { }
}

/// <summary>
/// The gorilla riding a scooter, steered along a route by the route driver; killed, it falls off and leaves
/// the scooter to park itself. The route driving arrives with the vehicles.
/// </summary>
public sealed class GorillaOnScooter : Enemy
{
    /// <summary>The route tracker of the route driver (holds the target node it tracks).</summary>
    public RouteTracker? wpt;
    /// <summary>The steering part of the route driver.</summary>
    public RouteSteering? carAi;
    /// <summary>The scooter it rides; its own component stays off while the gorilla drives.</summary>
    public Scoorer? scooter;
    /// <summary>The island's loop road, and the island's ground height at a point (its template gives both).</summary>
    public Func<IReadOnlyList<Vec3>>? LoopRoad;
    public Func<float, float, float>? GroundHeight;

    public override void Setup()
    {
        base.Setup();
        enemyType = EnemyType.GorillaScooter;
        OriginName = "ゴリラスクーター";
        Name = Lang.GetLang(OriginName);
        TakePos = namePos;
        Initialize();
        // Without a route of its own (a mission sets one) it rides the island's loop road when that is near;
        // with no road about (a look-check stage) it waits on its scooter.
        if (wpt is RouteTracker { Circuit.Count: 0 } tracker)
        {
            var road = LoopRoad?.Invoke() ?? Array.Empty<Vec3>();
            if (NearRoad(road)) tracker.SetCircuit(road);
            else
            {
                tracker.Enabled = false;
                if (Exists(carAi)) carAi.Enabled = false;
            }
        }
        if (Exists(take))
        {
            take.ShowTextDistance = 20f;
            take.ShowCircleDistance = 0f;
        }
    }

    /// <summary>Taken out of the world (far from the hero): its scooter goes with it rather than driving on alone.</summary>
    public override void Remove()
    {
        var ride = Exists(scooter) && !Dead ? scooter.Entity : null;
        base.Remove();
        if (ride is not null && ride != Entity) Destroy(ride);
    }

    /// <summary>Whether the road passes within 60 units and the ground under the scooter is the island's.</summary>
    bool NearRoad(IReadOnlyList<Vec3> road)
    {
        var p = Node.Position;
        if (GroundHeight is null || MathF.Abs(GroundHeight(p.X, p.Z) - p.Y) > 3f) return false;
        foreach (var q in road)
            if (Vec2.Distance(new Vec2(p.X, p.Z), new Vec2(q.X, q.Z)) < 60f) return true;
        return false;
    }

    /// <summary>Whatever the level: drawn, not animated, no root motion, the agent moves nothing.</summary>
    public override void ChangeQuality(EnemyQuality newQuality)
    {
        if (Exists(sr)) sr.Enabled = true;
        if (Exists(anim))
        {
            anim.Enabled = false;
            anim.ApplyRootMotion = false;
        }
        if (Exists(nma))
        {
            nma.UpdatePosition = false;
            nma.UpdateRotation = false;
        }
    }

    public override void Die(Vec3 velocity)
    {
        if (Dead) return;
        if (Exists(wpt)) wpt.Enabled = false;
        if (Exists(carAi)) carAi.Enabled = false;
        if (Exists(scooter))
        {
            scooter.Enabled = true;
            // The body slides off the seat rather than knocking the parked scooter over.
            if (Exists(Rag))
                foreach (var a in Rag.GetComponentsInChildren<Collider>(includeInactive: true))
                    foreach (var b in scooter.GetComponentsInChildren<Collider>())
                        if (!b.Node.IsChildOf(Node)) Physics.IgnoreCollision(a, b);
        }
        if (Exists(rigid)) rigid.Velocity = new Vec3(0f, 1f, 0f);
        base.Die(velocity);
    }
}

/// <summary>The gorilla standing on a rock top, beating its chest: it never leaves the place where it was put.</summary>
public sealed class GorillaOnWall : Enemy
{
    public override void Setup()
    {
        base.Setup();
        enemyType = EnemyType.GorillaOnWall;
        OriginName = "岩の上のゴリラ";
        Name = Lang.GetLang(OriginName);
        TakePos = namePos;
        Initialize();
        if (Exists(take))
        {
            take.ShowTextDistance = 20f;
            take.ShowCircleDistance = 0f;
        }
    }

    /// <summary>Whatever the level: drawn, no root motion, the agent moves nothing; the animation keeps playing.</summary>
    public override void ChangeQuality(EnemyQuality newQuality)
    {
        if (Exists(sr)) sr.Enabled = true;
        if (Exists(anim)) anim.ApplyRootMotion = false;
        if (Exists(nma))
        {
            nma.UpdatePosition = false;
            nma.UpdateRotation = false;
        }
    }

    public override void Die(Vec3 velocity)
    {
        if (Dead) return;
        if (Exists(rigid)) rigid.Velocity = new Vec3(0f, 1f, 0f);
        base.Die(velocity);
    }
}
