using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Platform;

namespace Orvik.Game.Hero;

/// <summary>
/// Base of everything the player can interact with by tapping its label: items, creatures, creature
/// bodies and vehicles. Durability wears down with use and slowly recovers; things that fall out of the
/// world are put back on the ground; a fast impact on a creature hurts it.
/// </summary>
public abstract class Thing : Component, ILanguageFollower
{
    /// <summary>Resource path of the label template every thing gets.</summary>
    public const string TakeTextTemplate = "TakeText";

    /// <summary>Below this height a thing is taken to have fallen through the ground.</summary>
    public const float FallHeight = -21f;

    /// <summary>Impact speed from which a thing hurts the creature it strikes.</summary>
    public const float ImpactSpeed = 7f;

    public float MaxDurability = 100f;
    public VisibleRendrerProxy? vrp;
    public string OriginName = "";
    public string Name = "";
    public Take? take;
    public bool Initialized;
    public Node? TakePos;
    public float Durability { get; set; } = 100f;
    public float RecoverRate { get; set; } = 0.1f;
    public UpdateInterval2 Recover = new(0.5f);

    // The hits of a rescue's ray down, kept by each engine for its rescues.
    sealed class RescueHits
    {
        public readonly List<RaycastHit> List = new();
    }

    /// <summary>
    /// One-time set-up: full durability, the default recovery, and the floating label (made from "TakeText",
    /// attached to the information canvas). A second call does nothing.
    /// </summary>
    public virtual void Initialize()
    {
        if (Initialized) return;
        MaxDurability = 100f;
        Durability = 100f;
        RecoverRate = 0.1f;
        var template = Resources.LoadTemplate(TakeTextTemplate);
        if (template is not null && Engine.Current is { } engine)
            take = engine.Instantiate(template).GetComponent<Take>();
        if (Exists(take)) take.Initialize(this, TakePos);
        if (!Exists(vrp)) vrp = GetComponentInChildren<VisibleRendrerProxy>(includeInactive: true);
        if (Exists(take)) take.vrp = vrp;
        Initialized = true;
    }

    /// <summary>Durability recovery and the fall rescue; subclasses that override it call this one.</summary>
    public override void FrameUpdate()
    {
        if (Recover.IsTimeHasCome(Time.Delta)) ChangeDurability(RecoverRate);
        Dontfall();
    }

    /// <summary>
    /// Puts a thing that fell below the ground back on top of it: a ray from 50 units above the thing looks
    /// 100 units down for a surface; with none, the thing is removed.
    /// </summary>
    public virtual void Dontfall()
    {
        var pos = Node.Position;
        if (!(pos.Y < FallHeight)) return;
        if (!FindGroundBelow(pos + MathX.Up * 50f, out var ground))
        {
            DestroyThing();
            return;
        }
        var body = GetComponent<Body>();
        if (Exists(body))
        {
            body.Velocity = Vec3.Zero;
            body.AngularVelocity = Vec3.Zero;
        }
        Node.Position = ground + MathX.Up;
    }

    /// <summary>The first surface the ray meets that is not part of this thing itself.</summary>
    bool FindGroundBelow(Vec3 origin, out Vec3 point)
    {
        point = default;
        var rescueHits = OwnerEngine!.Local<RescueHits>().List;
        rescueHits.Clear();
        Physics.RaycastAll(origin, MathX.Down, rescueHits, 100f, Layers.DefaultQueryMask);
        foreach (var hit in rescueHits)
        {
            // The thing's own colliders lie on the way down; they are not ground to stand on.
            if (hit.Collider.Node.IsChildOf(Node)) continue;
            point = hit.Point;
            rescueHits.Clear();
            return true;
        }
        rescueHits.Clear();
        return false;
    }

    /// <summary>The name and the label follow a change of language at once.</summary>
    public virtual void LanguageChanged(SystemLanguage from)
    {
        if (Name.Length > 0) Name = Lang.Retranslate(Name, from);
        if (Exists(take) && take.Initialized) take.UpdateDurability(Durability);
    }

    /// <summary>What a tap on the label does.</summary>
    public virtual void TapTakeImg() { }

    /// <summary>Adds <paramref name="value"/> (negative for wear) and returns true when the thing is used up.</summary>
    public virtual bool ChangeDurability(float value)
    {
        Durability += value;
        if (Durability <= 0f)
        {
            // Used up: the label keeps the last value it showed.
            Durability = 0f;
            return true;
        }
        if (Durability > MaxDurability) Durability = MaxDurability;
        if (Exists(take)) take.UpdateDurability(Durability);
        return false;
    }

    /// <summary>Impact damage to a creature's body part struck at 7 units per second or more.</summary>
    public virtual void Collision(Contact contact)
    {
        float speed = contact.RelativeVelocity.Length();
        if (speed < ImpactSpeed) return;
        var part = contact.Other.GetComponent<HitCollider>();
        if (Exists(part)) part.GetDamage(2f * speed);
    }

    /// <summary>Destroys the label, then the thing.</summary>
    public void DestroyThing()
    {
        if (Exists(take)) Destroy(take.Entity);
        Destroy(Entity);
    }
}

/// <summary>Parent node of loose things in the world.</summary>
public sealed class World : SingletonComponent<World> { }

/// <summary>Parent node of items made from creature bodies.</summary>
public sealed class Arms : SingletonComponent<Arms> { }

/// <summary>Parent node of spawned creatures.</summary>
public sealed class Enemys : SingletonComponent<Enemys> { }

/// <summary>Groups the vehicles of a scene.</summary>
public sealed class Vehicles : SingletonComponent<Vehicles> { }
