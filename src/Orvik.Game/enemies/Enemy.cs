using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Enemies;

public enum EnemyType { Buffalo = 0, Camel = 1, Cheetah = 2, Gazelle = 3, Giraffe = 4, Gorilla = 5, Hyena = 6, Man = 7, Zombie = 8, GorillaScooter = 9, Trex = 10, GorillaOnWall = 11 }

public enum EnemyState { Nothing = 0, Chase = 1, Flying = 2, WalkAround = 3, MoveDestination = 4, RunAway = 5, Attack = 6 }

public enum EnemyQuality { Low = 0, Mid = 1, High = 2 }

/// <summary>
/// Base of every creature: a thing with a behaviour state machine. It wanders while the player can see it,
/// chases the hero inside its chase range, attacks him at its attack distance, flees when that is its
/// species' answer to a hit, and dies into a ragdoll that carries its body as a holdable item.
/// <para>
/// Creatures move by the root motion of their clips. The navigation agent only plans: its own speed is next
/// to nothing, and the creature turns towards the next corner of the planned path while "MoveSpeed" picks
/// walking, running, backing off or attacking.
/// </para>
/// </summary>
public abstract class Enemy : Thing
{
    /// <summary>Every landed attack costs the hero this much.</summary>
    public const float AttackDamage = 5f;
    /// <summary>Animation parameters ease within this distance of the hero and are set directly beyond it.</summary>
    public const float LerpDistance = 5f;
    /// <summary>A fleeing creature wanders again once the hero is farther than this.</summary>
    public const float RunAwayEnd = 70f;
    /// <summary>Damage of a run-over per unit of impact speed.</summary>
    public const float RunOverFactor = 500f;
    /// <summary>Seconds a dead creature's entity stays before it goes.</summary>
    public const float CorpseSeconds = 3f;

    public Node? AttackPos;
    public float AttackRange = 0.5f;
    public float AttackDistance = 2f;
    public EnemyType enemyType;
    public Material? Normal;
    public Material? OutLine;
    public Collider? HitCollider;
    public Entity? Rag;
    public EnemyQuality CurrentQuality;
    public float OriginRotY, TargetRotY;
    public AudioSource? hit;
    public SkinnedMeshRenderer? sr;
    public NavAgent? nma;
    public AnimController? anim;
    public Node? namePos;
    public Body? rigid;
    public Vec3 walkTargetPos;
    public UpdateInterval walkInterval = new(3f, 0f);
    public UpdateInterval chaseInterval = new(0.5f, 0f);
    public UpdateInterval runawayInterval = new(1f, 0f);
    public EnemyState state;
    public bool Dead;
    public float maai = 3.5f;
    public float ChaseRange;
    public float DistanceWithOrvik = 10f;

    // The bodies of a ragdoll being let go, kept by each engine for its deaths.
    sealed class RagBodies
    {
        public readonly List<Body> List = new();
    }

    // ---------------------------------------------------------------- set-up

    /// <summary>The shared first-frame set-up: the entity's own body, the first wander delay, full quality.</summary>
    public override void Setup()
    {
        rigid = GetComponent<Body>();
        // The agent starts where the creature was put, even when it was moved after it was made.
        if (Exists(nma) && state != EnemyState.Flying) nma.Warp(Node.Position);
        walkInterval.interval = Rand.Value;
        ChangeQuality(EnemyQuality.High);
    }

    /// <summary>Registers with the enemy manager, makes the label (no tap target on a living creature), tunes the agent.</summary>
    public override void Initialize()
    {
        if (Initialized) return;
        var manager = EnemyManager.Ins;
        if (Exists(manager)) manager.AddEnemy(this);
        base.Initialize();
        if (Exists(take))
        {
            take.ShowTextDistance = 10f;
            take.ShowCircleDistance = 0f;
        }
        if (Exists(nma))
        {
            nma.UpdateRotation = true;
            // The agent moves the node of a creature that root motion does not move. (The engine's agent
            // follows a node that something else moves instead of holding it, so with both on they would
            // plan the path afresh every frame; the creature's own step keeps them together instead.)
            nma.UpdatePosition = !(Exists(anim) && anim.Enabled && anim.ApplyRootMotion);
            nma.Speed = 0.0001f;
            nma.AngularSpeed = 0.001f;
        }
    }

    /// <summary>
    /// Low: not drawn, animated without root motion, moved by the agent. Mid: drawn, not animated, moved by
    /// the agent. High: drawn, animated, moved by root motion.
    /// </summary>
    public virtual void ChangeQuality(EnemyQuality newQuality)
    {
        bool drawn = newQuality != EnemyQuality.Low;
        bool animated = newQuality != EnemyQuality.Mid;
        bool root = newQuality == EnemyQuality.High;
        if (Exists(sr)) sr.Enabled = drawn;
        if (Exists(anim))
        {
            anim.Enabled = animated;
            anim.ApplyRootMotion = root;
        }
        if (Exists(nma)) nma.UpdatePosition = !root;
        CurrentQuality = newQuality;
    }

    // ---------------------------------------------------------------- the frame

    public override void FrameUpdate()
    {
        if (!Initialized) return;
        base.FrameUpdate();
        var hero = OrvikController.Ins;
        if (Exists(hero)) DistanceWithOrvik = DistanceTo(hero!);
        adjusted = false;
        if (state != EnemyState.Flying && Falls()) return;
        if (state == EnemyState.Chase) Chase();
        if (state == EnemyState.Flying) Flying();
        else if (state == EnemyState.RunAway) RunAway();
        else if (state == EnemyState.WalkAround && Exists(vrp) && vrp.visible) WalkAround(1f, 20f);
        // A creature whose handler did not run this frame stands where its agent holds it, whatever its clip does.
        // (One flying has left the mesh and its agent until it lands.)
        if (!adjusted && state != EnemyState.Flying && Exists(nma) && !nma.UpdatePosition && nma.IsOnNavMesh) Node.Position = nma.NextPosition;
        if (Exists(take))
        {
            take.HideEnemyLabel = ShellViews.Settings is { EnemyNames: false };
        }
    }

    /// <summary>
    /// The distance to the hero; while he drives a scooter or the truck, to the vehicle's outline: his node is
    /// at its middle, and a creature stepping in to the middle of a truck would walk into it and shove it along.
    /// </summary>
    float DistanceTo(OrvikController hero)
    {
        var v = hero.currentVehicle;
        if (Exists(v) && Exists(v!.carController)) return v.FlatDistanceTo(Node.Position);
        return Vec3.Distance(hero.Node.Position, Node.Position);
    }

    /// <summary>Wanders to random points near by, re-deciding every 2 to 7 seconds; half the decisions are to stand.</summary>
    public virtual void WalkAround(float walkSpeed, float walkRange)
    {
        if (ChaseRange > DistanceWithOrvik)
        {
            state = EnemyState.Chase;
            return;
        }
        AdjustNavPos();
        if (walkInterval.IsTimeHasCome(Time.Delta))
        {
            walkInterval.interval = 2f + 5f * Rand.Value;
            var target = Node.Position;
            if (Rand.Value < 0.5f)
            {
                float u1 = Rand.Value, u2 = Rand.Value;
                target += new Vec3((u1 - 0.5f) * walkRange, 0f, (u2 - 0.5f) * walkRange);
            }
            walkTargetPos = target;
            SetDestination(target);
        }
        if (Vec3.Distance(walkTargetPos, Node.Position) > 2f)
        {
            if (CurrentQuality == EnemyQuality.High) AnimLerp("MoveSpeed", walkSpeed, 10f * Time.Delta, DistanceWithOrvik);
            TurnTowards(NextCorner(walkTargetPos), 2f * Time.Delta);
        }
        else if (CurrentQuality == EnemyQuality.High) AnimLerp("MoveSpeed", 0f, 10f * Time.Delta, DistanceWithOrvik);
    }

    /// <summary>
    /// Runs at the hero along the planned path; inside the engagement distance it squares up to him, sets
    /// "Attack" while he stands in the attack window, and otherwise steps in or backs off. A vehicle under
    /// the hero widens both distances.
    /// </summary>
    public virtual void Chase()
    {
        AdjustNavPos();
        float d = AttackDistance, m = maai;
        if (HeroRides())
        {
            d = AttackDistance + 0.5f;
            m = maai + 1.5f;
        }
        // The engagement reaches at least to the far edge of the attack window: a creature whose engagement
        // distance is shorter than its attack distance (the buffalo's 2 against 2.5) would otherwise back off
        // and run in again for ever without once attacking.
        if (m < d + 0.2f) m = d + 0.2f;
        float D = DistanceWithOrvik;
        var heroPos = HeroPosition();
        if (m > D)
        {
            var toHero = heroPos - Node.Position;
            if (toHero.LengthSquared() > 1e-8f) Node.SetEulerAnglesY(MathX.ToEuler(MathX.LookRotation(toHero)).Y);
            if (d - 0.2f < D && D < d + 0.2f)
            {
                AnimLerp("MoveSpeed", 0.2f, 2f * Time.Delta, D);
                if (Exists(anim)) anim.SetTrigger("Attack");
                return;
            }
            // The step-in test reads the attack distance without the vehicle's widening.
            if (D > AttackDistance + 0.1f) AnimLerp("MoveSpeed", 1f, 2f * Time.Delta, D);
            else AnimLerp("MoveSpeed", -1.5f, 2f * Time.Delta, D);
            return;
        }
        if (chaseInterval.IsTimeHasCome(Time.Delta)) SetDestination(heroPos);
        AnimLerp("MoveSpeed", 1.5f, 5f * Time.Delta, D);
        TurnTowards(NextCorner(heroPos), 2f * Time.Delta);
    }

    /// <summary>Flees along the hero's facing, whatever side of him it is on, until he is more than 70 away.</summary>
    public virtual void RunAway()
    {
        AdjustNavPos();
        if (DistanceWithOrvik > RunAwayEnd)
        {
            state = EnemyState.WalkAround;
            return;
        }
        if (runawayInterval.IsTimeHasCome(Time.Delta))
        {
            var hero = OrvikController.Ins;
            var forward = Exists(hero) ? hero.Node.Forward : Node.Forward;
            walkTargetPos = Node.Position + 10f * forward;
            SetDestination(walkTargetPos);
        }
        if (!Exists(nma) || !nma.HasPath) return;
        TurnTowards(NextCorner(walkTargetPos), 2f * Time.Delta);
        AnimLerp("MoveSpeed", 1.5f, 10f * Time.Delta, DistanceWithOrvik);
    }

    // ---------------------------------------------------------------- falling

    /// <summary>Farther than this above what is under it, a creature off its navigation mesh falls; a falling one lands within it.</summary>
    public const float FallGap = 0.5f;
    /// <summary>
    /// Farther than this above its place on the mesh, a creature on its navigation mesh falls (its place
    /// trails it by up to half a unit, which on a slope puts it a little above or below).
    /// </summary>
    public const float LiftGap = 1.5f;
    /// <summary>
    /// How far a creature that has landed off the navigation mesh (on a tree stump, a ledge too small to walk)
    /// looks for it; it steps down onto the nearest point rather than stand there for ever.
    /// </summary>
    public const float LandingSearch = 12f;
    /// <summary>How far down the ground under a falling creature is looked for.</summary>
    const float GroundSearch = 2000f;
    /// <summary>What a creature stands on: the ground, roads, rocks and the world's floor (no creature, item, body or vehicle).</summary>
    const int GroundMask = (1 << Layers.Default) | (1 << Layers.Wall);

    /// <summary>The speed of the creature's fall (units per second, downwards); 0 while it stands.</summary>
    public float fallSpeed;

    /// <summary>
    /// A creature put or spawned above the ground falls to it as the hero does, under the world's gravity,
    /// and joins its navigation mesh where it lands; meanwhile it neither walks nor turns. Standing on its
    /// mesh (the steady case) costs no query at all. True while it falls.
    /// </summary>
    bool Falls()
    {
        if (!Exists(nma)) return false;
        var p = Node.Position;
        bool onMesh = nma.IsOnNavMesh;
        if (onMesh && fallSpeed == 0f && p.Y - nma.NextPosition.Y <= LiftGap) return false;
        // Off the mesh, or high above it: it comes down onto what is under it, or its mesh if that is higher.
        float ground = GroundBelow(p);
        if (onMesh) ground = MathF.Max(ground, nma.NextPosition.Y);
        if (p.Y - ground <= FallGap)
        {
            fallSpeed = 0f;
            if (!onMesh) Land();
            return false;
        }
        if (p.Y < OrvikController.KillHeight)
        {
            // Below the world with nothing under it: gone, as the hero would be.
            Remove();
            return true;
        }
        float g = MathF.Abs(Physics.Gravity.Y);
        fallSpeed += (g > 0f ? g : 9.81f) * Time.Delta;
        float y = MathF.Max(ground, p.Y - fallSpeed * Time.Delta);
        Node.SetPositionY(y);
        if (Exists(anim)) anim.SetFloat("MoveSpeed", 0f);
        if (y <= ground)
        {
            fallSpeed = 0f;
            Land();
        }
        return true;
    }

    /// <summary>The height of the ground under <paramref name="p"/>, or far below the world when there is none.</summary>
    static float GroundBelow(Vec3 p)
    {
        var from = new Vec3(p.X, p.Y + FallGap, p.Z);
        return Physics.Raycast(from, new Vec3(0f, -1f, 0f), out var hit, GroundSearch, GroundMask) ? hit.Point.Y : float.NegativeInfinity;
    }

    /// <summary>Joins the navigation mesh where the creature stands (or at its nearest point a little way off).</summary>
    void Land()
    {
        if (!Exists(nma) || nma.Warp(Node.Position)) return;
        if (Navigation.SamplePosition(Node.Position, LandingSearch, out var near)) nma.Warp(near);
    }

    /// <summary>A creature dropped from above waits until the navigation mesh lies within 0.1, then wanders.</summary>
    public virtual void Flying()
    {
        if (!Navigation.SamplePosition(Node.LocalPosition, 0.1f, out var hitPoint)) return;
        if (Exists(nma))
        {
            nma.Resume();
            nma.Warp(hitPoint);
        }
        if (CurrentQuality == EnemyQuality.High && Exists(anim)) anim.Enabled = true;
        if (Exists(rigid)) rigid.IsKinematic = true;
        state = EnemyState.WalkAround;
        Log.Write("fly end");
    }

    /// <summary>
    /// Keeps the agent with the node that root motion moves, and the node on the mesh: the creature goes
    /// where its clips carry it over the mesh's surface (sliding along an edge it would leave the mesh by)
    /// and stands at the surface's height. The agent, whose every move plans its path again, is brought
    /// along once the creature is half a unit from it, or at once when a jump leaves it more than 1 behind.
    /// </summary>
    public void AdjustNavPos()
    {
        if (!Exists(nma)) return;
        adjusted = true;
        var manager = EnemyManager.Ins;
        // Those it stands too near push it aside as its clips carry it.
        if (Exists(manager)) Node.Position += manager.SeparationPush(this);
        var own = Node.Position;
        var agent = nma.NextPosition;
        var mesh = Navigation.Mesh;
        if (mesh is null || !nma.IsOnNavMesh)
        {
            // No mesh under the agent yet: it takes the node's place as it can.
            nma.NextPosition = own;
            Node.SetPositionY(nma.NextPosition.Y);
            return;
        }
        var surface = mesh.MoveAlongSurface(agent, own);
        float shortBy = Flat(surface - own);
        if (shortBy > 0.05f)
        {
            // The way over the mesh stops short of where the clips carried the creature: at the mesh's edge,
            // or where the mesh's walk cannot cross. When the creature stands on the mesh all the same (or
            // was put farther than 1 from where its agent could follow), it takes the nearest point of the
            // mesh and the agent goes there.
            float reach = shortBy > 1f ? 1f : 0.3f;
            if (Navigation.SamplePosition(own, reach, out var near))
            {
                nma.Warp(near);
                surface = near;
            }
        }
        else if (Flat(surface - agent) > AgentFollow) nma.NextPosition = surface;
        Node.Position = surface;
    }

    /// <summary>Moves the creature aside by <paramref name="delta"/> (a vehicle pushing it out of its way), its agent with it.</summary>
    public void Shove(Vec3 delta)
    {
        Node.Position += delta;
        if (Exists(nma) && nma!.IsOnNavMesh) nma.NextPosition = Node.Position;
    }

    /// <summary>How far the creature gets from its agent before the agent is brought along.</summary>
    public const float AgentFollow = 0.5f;

    /// <summary>Whether this frame's handler kept the node with the agent.</summary>
    bool adjusted;

    /// <summary>Where the creature stood in the manager's list when the crowd's grid was last built.</summary>
    internal int crowdIndex = -1;

    static float Flat(Vec3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>Eases a float parameter within 5 units of the hero; sets it at once farther away.</summary>
    public void AnimLerp(string name, float to, float speed, float Distance)
    {
        if (!Exists(anim)) return;
        if (Distance < LerpDistance) anim.SetLerp(name, to, speed);
        else anim.SetFloat(name, to);
    }

    // ---------------------------------------------------------------- attack and damage

    /// <summary>The impact frame of the attack clip: a box at the attack point; touching the hero's capsule costs him 5.</summary>
    public virtual void AttackEvent()
    {
        float r = AttackRange;
        if (HeroRides()) r = AttackRange + 2.5f;
        var centre = AttackPos is not null && Exists(AttackPos.Entity) ? AttackPos.Position : Node.Position;
        var box = new Bounds(centre, new Vec3(2f * r));
        var hero = OrvikController.Ins;
        if (!Exists(hero) || !Exists(hero.chara)) return;
        if (!box.Intersects(hero.chara.Bounds)) return;
        var hp = HPManager.Ins;
        if (Exists(hp)) hp.GetDamage(-AttackDamage);
    }

    /// <summary>A hit: its number, the hit sound and reaction, the durability lost; death at 0, else the species' answer.</summary>
    public virtual void GetDamage(float value, bool head)
    {
        if (Dead) return;
        ShowHit(value);
        ChangeDurability(-value);
        if (Durability <= 0f) Die(Vec3.Zero);
        else GotDamage();
    }

    /// <summary>The species' answer to a hit that did not kill.</summary>
    public virtual void GotDamage() { }

    /// <summary>An impact (a vehicle): 500 per unit of speed; true when the creature died of it.</summary>
    public virtual bool RunOver(Vec3 velocity)
    {
        float damage = RunOverFactor * velocity.Length();
        ShowHit(damage);
        ChangeDurability(-damage);
        if (Durability > 0f) return false;
        // A creature that already has a body of its own stays alive at 0 until the next hit.
        if (GetComponent<Body>() is not null) return false;
        var body = Entity.AddComponent<Body>();
        body.Velocity = velocity;
        Die(velocity);
        return true;
    }

    void ShowHit(float value)
    {
        var numbers = ShowDamage.Ins;
        if (Exists(numbers)) numbers.Show(namePos ?? Node, value);
        if (Exists(hit)) hit.Play();
        if (Exists(anim)) anim.SetTrigger("Hit");
    }

    /// <summary>
    /// Death: out of the manager's list, the ragdoll switched on under the world node with the creature's
    /// pose and motion, the creature's own parts destroyed and its entity gone three seconds later.
    /// </summary>
    public virtual void Die(Vec3 velocity)
    {
        if (Dead) return;
        var manager = EnemyManager.Ins;
        if (Exists(manager)) manager.RemoveEnemy(this);

        if (Exists(Rag))
        {
            var ragdoll = Rag.GetComponent<Ragdoll>();
            var skeleton = Exists(anim) ? anim.Skeleton : null;
            Rag.SetActive(true);
            var body = Rag.GetComponent<ArmEnemy>();
            if (Exists(body)) body.enemyType = enemyType;

            var ragBodies = OwnerEngine!.Local<RagBodies>().List;
            ragBodies.Clear();
            Rag.GetComponentsInChildren(ragBodies, includeInactive: true);
            var own = GetComponent<Body>();
            bool moving = velocity != Vec3.Zero;
            foreach (var b in ragBodies)
            {
                // The item body rests until the ragdoll becomes a mesh.
                if (b.IsKinematic) continue;
                if (Exists(own))
                {
                    b.Velocity = own.Velocity;
                    b.AngularVelocity = RandomSpin();
                }
                if (moving) b.Velocity = velocity;
                else b.AngularVelocity = RandomSpin();
            }
            ragBodies.Clear();

            var world = World.Ins;
            Rag.Node.SetParent(Exists(world) ? world.Node : null, true);
            if (Exists(ragdoll) && skeleton is not null) ragdoll.CopyPose(skeleton);
        }

        if (Exists(take)) Destroy(take.Entity);
        var collider = GetComponent<Collider>();
        if (Exists(collider)) Destroy(collider);
        if (Exists(anim)) Destroy(anim);
        if (Exists(nma)) Destroy(nma);
        if (Exists(sr)) Destroy(sr);
        Destroy(this);
        Destroy(Entity, CorpseSeconds);

        if (Exists(manager)) manager.Dead(enemyType);
        Dead = true;
    }

    static Vec3 RandomSpin()
    {
        float x = Rand.Value, y = Rand.Value, z = Rand.Value;
        return new Vec3(20f * (x - 1f), 20f * (y - 1f), 20f * (z - 1f));
    }

    /// <summary>Takes a living creature out of the world without a death (the spawner's clean-up).</summary>
    public virtual void Remove()
    {
        var manager = EnemyManager.Ins;
        if (Exists(manager)) manager.RemoveEnemy(this);
        if (Exists(take)) Destroy(take.Entity);
        Destroy(Entity);
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>The second corner of the planned path when it has three or more, else <paramref name="fallback"/>.</summary>
    protected Vec3 NextCorner(Vec3 fallback)
    {
        if (!Exists(nma)) return fallback;
        var corners = nma.Corners;
        return corners.Count >= 3 ? corners[1] : fallback;
    }

    /// <summary>Turns the creature's heading a share of the way towards <paramref name="target"/>.</summary>
    protected void TurnTowards(Vec3 target, float factor)
    {
        var dir = target - Node.Position;
        if (dir.LengthSquared() < 1e-8f) return;
        var r = MathX.RotLerp(Node.Rotation, MathX.LookRotation(dir), factor);
        Node.SetEulerAnglesY(MathX.ToEuler(r).Y);
    }

    protected void SetDestination(Vec3 target)
    {
        if (Exists(nma)) nma.SetDestination(target);
    }

    protected static bool HeroRides()
    {
        var hero = OrvikController.Ins;
        return Exists(hero) && Exists(hero.currentVehicle);
    }

    protected Vec3 HeroPosition()
    {
        var hero = OrvikController.Ins;
        return Exists(hero) ? hero.Node.Position : Node.Position;
    }
}
