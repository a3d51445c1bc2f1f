using Jitter2.Dynamics.Constraints;

namespace Orvik.Platform;

/// <summary>
/// A ball-and-socket joint (a ragdoll's shoulder, hip or neck) holding this entity's <see cref="Body"/> to
/// <see cref="ConnectedBody"/>, or to the world when that is none. The joint turns freely inside a cone of
/// <see cref="SwingLimit"/> degrees around <see cref="Axis"/> and twists about that axis between
/// <see cref="TwistMin"/> and <see cref="TwistMax"/>. Both limits are measured from the pose the two bodies
/// have when the joint connects: normally the template's rest pose, at the first fixed step after the
/// entity becomes active. The two joined bodies do not collide with each other unless
/// <see cref="EnableCollision"/> is set, so adjacent limbs never fight their joint.
/// </summary>
public sealed class BallJoint : Component
{
    Body? connectedBody;
    Vec3 anchor;
    Vec3 axis = Vec3.UnitY;
    float swingLimit = 45f;
    float twistMin = -45f;
    float twistMax = 45f;
    bool enableCollision;

    internal PhysicsWorld? world;
    internal bool needsConnect;
    internal BallSocket? socket;
    internal ConeLimit? cone;
    internal TwistAngle? twist;
    internal Body? ownIgnored, otherIgnored;
    internal Body? ownBody;

    /// <summary>The body this one hangs from; none joins it to the world.</summary>
    public Body? ConnectedBody { get => connectedBody; set { connectedBody = value; Changed(); } }

    /// <summary>The joint's pivot in this node's frame.</summary>
    public Vec3 Anchor { get => anchor; set { anchor = value; Changed(); } }

    /// <summary>The limb's axis in this node's frame: the centre of the swing cone and the twist axis.</summary>
    public Vec3 Axis { get => axis; set { axis = value; Changed(); } }

    /// <summary>Half-angle of the swing cone in degrees; 180 or more leaves the swing free.</summary>
    public float SwingLimit { get => swingLimit; set { swingLimit = value; Changed(); } }

    /// <summary>Least twist in degrees (-180 and 180 together leave the twist free).</summary>
    public float TwistMin { get => twistMin; set { twistMin = value; Changed(); } }

    /// <summary>Greatest twist in degrees.</summary>
    public float TwistMax { get => twistMax; set { twistMax = value; Changed(); } }

    /// <summary>Whether the two joined bodies still collide with each other (off by default).</summary>
    public bool EnableCollision { get => enableCollision; set { enableCollision = value; Changed(); } }

    /// <summary>True once the joint holds its bodies.</summary>
    public bool IsConnected => socket is not null;

    /// <summary>The world position of the pivot, as this body currently lies.</summary>
    public Vec3 WorldAnchor => Node.TransformPoint(anchor);

    public override void OnEnable() => PhysicsWorld.Of(this).AddJoint(this);
    public override void OnDisable() => world?.RemoveJoint(this);

    void Changed() => world?.ReconnectJoint(this);
}

public sealed partial class PhysicsWorld
{
    readonly List<BallJoint> joints = new(32);

    internal void AddJoint(BallJoint j)
    {
        if (j.world == this) return;
        j.world = this;
        j.needsConnect = true;
        joints.Add(j);
    }

    internal void RemoveJoint(BallJoint j)
    {
        Disconnect(j);
        joints.Remove(j);
        j.world = null;
        j.needsConnect = false;
    }

    internal void ReconnectJoint(BallJoint j)
    {
        Disconnect(j);
        j.needsConnect = true;
    }

    /// <summary>Joints waiting for their bodies connect as soon as both are in the world.</summary>
    void ConnectJoints()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.needsConnect) Connect(j);
        }
    }

    void Connect(BallJoint j)
    {
        var own = j.Entity.GetComponent<Body>();
        if (own?.native is null) return;
        var other = j.ConnectedBody;
        if (other is not null && (other.native is null || !other.live)) return;
        if (other == own) { j.needsConnect = false; return; }
        var b2 = own.native;
        var b1 = other?.native ?? world.NullBody;
        // The pivot and axis from the body as simulated (its node may already have been posed by code).
        var rot = (Quat)b2.Orientation;
        var frameOrigin = (Vec3)b2.Position - rot.Rotate(own.com);
        var pivot = frameOrigin + rot.Rotate(j.Anchor * own.Node.LossyScale);
        var axis = MathX.NormalizedOrZero(rot.Rotate(j.Axis));
        if (axis == Vec3.Zero) axis = rot.Rotate(Vec3.UnitY);

        j.socket = world.CreateConstraint<BallSocket>(b1, b2);
        j.socket.Initialize(pivot);
        float swing = j.SwingLimit;
        if (swing < 180f)
        {
            j.cone = world.CreateConstraint<ConeLimit>(b1, b2);
            j.cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.Clamp(swing, 0.5f, 179.5f)));
        }
        if (j.TwistMin > -180f || j.TwistMax < 180f)
        {
            j.twist = world.CreateConstraint<TwistAngle>(b1, b2);
            j.twist.Initialize(axis, axis, AngularLimit.FromDegree(Math.Max(j.TwistMin, -180f), Math.Min(j.TwistMax, 180f)));
        }
        if (!j.EnableCollision && other is not null)
        {
            IgnoreCollision(own, other, true);
            j.ownIgnored = own;
            j.otherIgnored = other;
        }
        j.ownBody = own;
        j.needsConnect = false;
        b2.SetActivationState(true);
    }

    void Disconnect(BallJoint j)
    {
        RemoveConstraint(j.socket);
        RemoveConstraint(j.cone);
        RemoveConstraint(j.twist);
        j.socket = null;
        j.cone = null;
        j.twist = null;
        j.ownBody = null;
        if (j.ownIgnored is not null && j.otherIgnored is not null) IgnoreCollision(j.ownIgnored, j.otherIgnored, false);
        j.ownIgnored = j.otherIgnored = null;
    }

    void RemoveConstraint(Constraint? c)
    {
        if (c is { IsValid: true }) world.Remove(c);
    }

    /// <summary>A body leaving the world takes its joints' constraints along; they connect again when it returns.</summary>
    void JointsLosing(Body b)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.socket is null) continue;
            if (j.ownBody != b && j.ConnectedBody != b) continue;
            Disconnect(j);
            j.needsConnect = true;
        }
    }
}
