using Orvik.Platform;

namespace Orvik.Game;

public enum EnemyType { Buffalo = 0, Camel = 1, Cheetah = 2, Gazelle = 3, Giraffe = 4, Gorilla = 5, Hyena = 6, Man = 7, Zombie = 8, GorillaScooter = 9, Trex = 10, GorillaOnWall = 11 }

public enum EnemyState { Nothing = 0, Chase = 1, Flying = 2, WalkAround = 3, MoveDestination = 4, RunAway = 5, Attack = 6 }

public enum EnemyQuality { Low = 0, Mid = 1, High = 2 }

/// <summary>Base of every creature: behaviour states, damage, death into a ragdoll.</summary>
public abstract class Enemy : Thing
{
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

    public virtual void ChangeQuality(EnemyQuality newQuality) { }
    public virtual void AttackEvent() { }
    public virtual void GetDamage(float value, bool head) { }
    public virtual void GotDamage() { }
    public virtual bool RunOver(Vec3 velocity) => false;
    public virtual void Die(Vec3 velocity) { }
    public virtual void Remove() { }
    public virtual void Flying() { }
    public virtual void WalkAround(float walkSpeed, float walkRange) { }
    public virtual void Chase() { }
    public virtual void RunAway() { }
}
