namespace Orvik.Platform;

/// <summary>
/// What one side of a new touch between two colliders learns in <see cref="Component.OnContact"/>.
/// Every vector is in world space and seen from the receiving side: <see cref="Collider"/> and <see cref="Body"/>
/// are the receiver's own, the <c>Other...</c> members the side it touched.
/// </summary>
public readonly struct Contact
{
    public Contact(Collider collider, Collider otherCollider, Vec3 point, Vec3 normal, Vec3 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The receiver's collider that was touched.</summary>
    public Collider Collider { get; }

    /// <summary>The collider on the other side.</summary>
    public Collider OtherCollider { get; }

    /// <summary>A point where the two touch (on the surface between them).</summary>
    public Vec3 Point { get; }

    /// <summary>Unit normal pointing from the other side towards the receiver: the way the receiver is pushed.</summary>
    public Vec3 Normal { get; }

    /// <summary>
    /// Velocity of the receiver's surface at the contact point minus that of the other side, just before they
    /// met. Its length is the impact speed (the same on both sides).
    /// </summary>
    public Vec3 RelativeVelocity { get; }

    /// <summary>The rigid body the receiver's collider belongs to (none for a static collider or a capsule mover).</summary>
    public Body? Body => Collider.AttachedBody;

    /// <summary>The entity of the other collider.</summary>
    public Entity Other => OtherCollider.Entity;

    /// <summary>The rigid body of the other collider, or none when it is static or a capsule mover.</summary>
    public Body? OtherBody => OtherCollider.AttachedBody;

    /// <summary>The entity that carries the other side's body, or the other collider's entity when it has none.</summary>
    public Entity OtherRoot => OtherBody?.Entity ?? OtherCollider.Entity;

    public override string ToString() => $"Contact({Collider.Entity.Name} with {OtherCollider.Entity.Name}, speed {RelativeVelocity.Length():F2})";
}

/// <summary>What a <see cref="CapsuleMover"/> ran into during one <see cref="CapsuleMover.Move"/>.</summary>
public readonly struct MoverHit
{
    public MoverHit(CapsuleMover mover, Collider collider, Vec3 point, Vec3 normal, Vec3 moveDirection, float moveLength)
    {
        Mover = mover;
        Collider = collider;
        Point = point;
        Normal = normal;
        MoveDirection = moveDirection;
        MoveLength = moveLength;
    }

    public CapsuleMover Mover { get; }

    /// <summary>The collider the capsule touched.</summary>
    public Collider Collider { get; }

    /// <summary>The rigid body of that collider, if it has one.</summary>
    public Body? Body => Collider.AttachedBody;

    public Entity Entity => Collider.Entity;
    public Node Node => Collider.Node;

    /// <summary>The touching point on the surface.</summary>
    public Vec3 Point { get; }

    /// <summary>Surface normal at the point, facing the capsule.</summary>
    public Vec3 Normal { get; }

    /// <summary>Direction of the part of the move that ran into the surface.</summary>
    public Vec3 MoveDirection { get; }

    /// <summary>Length of that part of the move.</summary>
    public float MoveLength { get; }
}
