using Orvik.Platform;

namespace Orvik.Game;

/// <summary>
/// Base of everything the player can interact with by tapping its label: items, creatures, creature
/// bodies and vehicles. Durability wears down with use and slowly recovers; things that fall out of the
/// world are put back on the ground; a fast impact on a creature hurts it.
/// </summary>
public abstract class Thing : Component
{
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

    public virtual void Initialize() { }

    /// <summary>Durability recovery and the fall rescue; subclasses that override it call this one.</summary>
    public override void FrameUpdate() { }

    public virtual void Dontfall() { }

    /// <summary>What a tap on the label does.</summary>
    public virtual void TapTakeImg() { }

    /// <summary>Adds <paramref name="value"/> (negative for wear) and returns true when the thing is used up.</summary>
    public virtual bool ChangeDurability(float value) => false;

    /// <summary>Impact damage to a creature's body part struck at 7 units per second or more.</summary>
    public virtual void Collision(Contact contact) { }

    /// <summary>Destroys the label, then the thing.</summary>
    public void DestroyThing() { }
}

/// <summary>Parent node of loose things in the world.</summary>
public sealed class World : SingletonComponent<World> { }

/// <summary>Parent node of items made from creature bodies.</summary>
public sealed class Arms : SingletonComponent<Arms> { }

/// <summary>Parent node of spawned creatures.</summary>
public sealed class Enemys : SingletonComponent<Enemys> { }

/// <summary>Groups the vehicles of a scene.</summary>
public sealed class Vehicles : SingletonComponent<Vehicles> { }
