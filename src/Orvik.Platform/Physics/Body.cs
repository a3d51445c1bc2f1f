using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Orvik.Platform;

/// <summary>How <see cref="Body.AddForce(Vec3, ForceMode)"/> and its relatives act.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting for the coming fixed step: velocity change = force × step / mass.</summary>
    Force,
    /// <summary>An acceleration acting for the coming fixed step, whatever the mass: velocity change = value × step.</summary>
    Acceleration,
    /// <summary>A change of momentum at once: velocity change = impulse / mass.</summary>
    Impulse,
    /// <summary>A change of velocity at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A rigid body. It moves its entity's node and gathers the colliders of its entity and of every descendant
/// that has no nearer body into one compound shape. Without a body, colliders are static.
/// <para>
/// Sync rule: a dynamic body drives its node after every fixed step; moving the node by code teleports the
/// body there (its velocity is kept); re-parenting with the world placement kept changes nothing. A
/// kinematic body follows its node instead and pushes what it meets, but no force moves it.
/// </para>
/// An entity carries one body at most: adding a second one fails, and the refused component reads as absent.
/// </summary>
public sealed class Body : Component
{
    float mass = 1f;
    bool isKinematic;
    bool interpolate;
    bool useGravity = true;
    bool freezeRotation;
    bool continuous;
    float drag;
    float angularDrag = 0.05f;
    float friction = 0.5f;
    float restitution;
    Vec3? centerOfMass;
    Vec3 storedVelocity, storedAngularVelocity;

    internal JBody? native;
    internal PhysicsWorld? world;
    internal readonly List<Collider> colliders = new(2);
    internal int physicsId;
    internal int ignoreCount;
    /// <summary>Set while the body is in a crowd of overlapping bodies (pile relief); the solver leaves two such alone.</summary>
    internal bool crowded;
    /// <summary>Radius of the body's bounds about its centre of mass, as pile relief last measured it.</summary>
    internal float pileRadius;
    /// <summary>Seconds the body has spent in a crowd since it last stood clear of one.</summary>
    internal float crowdTime;
    /// <summary>
    /// Where the simulated body's origin lies in the node's frame (position and rotation, without scale): the
    /// centre of mass of a dynamic body. A kinematic body keeps the one it had.
    /// </summary>
    internal Vec3 com;
    /// <summary>Centre of mass in the node's frame, as the colliders (or the override) give it.</summary>
    internal Vec3 massCom;
    internal bool massDirty;
    internal bool forceTeleport;
    internal int depth;
    internal bool interpolatedAncestor;
    /// <summary>Smallest extent of the body's colliders: how far it may move per step without being swept.</summary>
    internal float thickness = 0.5f;
    // Pose of the node frame as last placed by physics (for interpolation) and as read back from the node.
    internal Vec3 prevPos, curPos, recPos;
    internal Quat prevRot = Quat.Identity, curRot = Quat.Identity, recRot = Quat.Identity;
    // Force-mode changes waiting for the next fixed step: velocity change and angular impulse (world).
    internal Vec3 pendingVelocity, pendingAngularImpulse;
    internal bool hasPending;
    internal Vec3 stepVelocity, stepAngularVelocity;
    internal int activationRequest; // 0 none, 1 wake, -1 sleep
    internal Action<Jitter2.Dynamics.Arbiter>? onBegin, onEnd;

    // ---------------------------------------------------------------- lifecycle

    public override bool CanAddTo(Entity e)
    {
        if (e.GetComponent<Body>() is null) return true;
        // The refused component never joins anything: let it read as absent, so `if (!added)` tells the failure.
        destroyed = true;
        return false;
    }

    public override void OnEnable() => PhysicsWorld.Of(this).AddBody(this);
    public override void OnDisable() => world?.RemoveBody(this);

    // ---------------------------------------------------------------- settings

    /// <summary>Mass in kilograms (1 by default); the colliders' shapes only set how it is spread.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = MathF.Max(value, 1e-5f);
            world?.MarkMassDirty(this);
        }
    }

    /// <summary>
    /// Centre of mass in the node's frame (position and rotation, no scale). Computed from the colliders
    /// until set; <see cref="ResetCenterOfMass"/> goes back to the computed one.
    /// </summary>
    public Vec3 CenterOfMass
    {
        get { world?.Flush(); return massCom; }
        set
        {
            centerOfMass = value;
            world?.MarkMassDirty(this);
        }
    }

    internal Vec3? CenterOfMassOverride => centerOfMass;

    public void ResetCenterOfMass()
    {
        centerOfMass = null;
        world?.MarkMassDirty(this);
    }

    /// <summary>The centre of mass in world space, as simulated.</summary>
    public Vec3 WorldCenterOfMass
    {
        get
        {
            world?.Flush();
            if (native is null) return Node.TransformPoint(massCom);
            return (Vec3)native.Position + ((Quat)native.Orientation).Rotate(massCom - com);
        }
    }

    /// <summary>A kinematic body follows its node and is moved by no force, impulse or contact.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            world?.BodyChanged();
            ClearPending();
            if (native is null) return;
            native.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            native.Velocity = default;
            native.AngularVelocity = default;
            // A body that becomes dynamic starts from where its node stands, about its centre of mass, and
            // meets what it overlaps.
            if (!value)
            {
                forceTeleport = true;
                world?.MarkMassDirty(this);
                world?.RefreshPairs(native.Shapes);
            }
        }
    }

    /// <summary>
    /// For a kinematic body: each step it moves onto its node at the speed that takes it there, pushing what
    /// it meets, up to this speed (none by default). Of a faster move only this speed is a push, the rest
    /// a jolt it is carried through: parts carried by a figure whose footing on uneven ground jerks them
    /// about do not strike what they stand among as if it had been thrown at them.
    /// </summary>
    public float KinematicSweepSpeed
    {
        get => sweepSpeed;
        set => sweepSpeed = MathF.Max(0f, value);
    }
    float sweepSpeed = float.PositiveInfinity;

    /// <summary>When on, the drawn node is blended between the last two fixed steps instead of jumping with them.</summary>
    public bool Interpolate
    {
        get => interpolate;
        set
        {
            if (interpolate == value) return;
            interpolate = value;
            world?.BodyChanged();
            prevPos = curPos;
            prevRot = curRot;
        }
    }

    /// <summary>Whether the world's gravity pulls this body.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (native is not null) native.AffectedByGravity = value; }
    }

    /// <summary>Keeps the body from turning (an upright figure); forces then only move it.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (native is not null) native.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    /// <summary>
    /// Continuous collision at all speeds. Without it a body is swept only while it moves more than a third of
    /// its thickness per step, which is enough to keep falls and throws from passing through the terrain.
    /// </summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set { continuous = value; if (native is not null) native.EnableCcd = value; }
    }

    /// <summary>Linear drag per second (0: none). The velocity is divided by 1 + drag × step every step.</summary>
    public float Drag
    {
        get => drag;
        set { drag = MathF.Max(0f, value); ApplyDamping(); }
    }

    /// <summary>Angular drag per second, as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0f, value); ApplyDamping(); }
    }

    /// <summary>Friction coefficient of this body's surfaces.</summary>
    public float Friction
    {
        get => friction;
        set { friction = MathF.Max(0f, value); if (native is not null) native.Friction = friction; }
    }

    /// <summary>Bounciness from 0 (none) to 1.</summary>
    public float Restitution
    {
        get => restitution;
        set { restitution = Math.Clamp(value, 0f, 1f); if (native is not null) native.Restitution = restitution; }
    }

    // ---------------------------------------------------------------- state

    /// <summary>Linear velocity of the centre of mass. Setting it on a kinematic body does nothing.</summary>
    public Vec3 Velocity
    {
        get => native is null ? storedVelocity : (Vec3)native.Velocity;
        set
        {
            if (isKinematic) return;
            if (native is null) { storedVelocity = value; return; }
            native.Velocity = value;
            if (value != Vec3.Zero) native.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second (world axes). Setting it on a kinematic body does nothing.</summary>
    public Vec3 AngularVelocity
    {
        get => native is null ? storedAngularVelocity : (Vec3)native.AngularVelocity;
        set
        {
            if (isKinematic) return;
            if (native is null) { storedAngularVelocity = value; return; }
            native.AngularVelocity = freezeRotation ? Vec3.Zero : value;
            if (value != Vec3.Zero) native.SetActivationState(true);
        }
    }

    /// <summary>The node's position as simulated (the drawn node may lag behind it when interpolated).</summary>
    public Vec3 Position
    {
        get
        {
            if (native is null) return Node.Position;
            var q = (Quat)native.Orientation;
            return (Vec3)native.Position - q.Rotate(com);
        }
    }

    /// <summary>The node's rotation as simulated.</summary>
    public Quat Rotation => native is null ? Node.Rotation : (Quat)native.Orientation;

    /// <summary>True while the body rests asleep; it wakes when touched, pushed or moved.</summary>
    public bool IsSleeping => native is not null && !native.IsActive;

    /// <summary>Puts the body (with what rests on it) to sleep; it is asleep within two fixed steps.</summary>
    public void Sleep() => activationRequest = -1;

    /// <summary>Wakes the body at the next fixed step.</summary>
    public void WakeUp() => activationRequest = 1;

    /// <summary>The colliders that make up this body's shape.</summary>
    public IReadOnlyList<Collider> Colliders
    {
        get { world?.Flush(); return colliders; }
    }

    // ---------------------------------------------------------------- forces

    /// <summary>Pushes the centre of mass (no turning).</summary>
    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || destroyed) return;
        switch (mode)
        {
            case ForceMode.Force: QueueVelocity(force * (GameTime.FixedStep / mass)); break;
            case ForceMode.Acceleration: QueueVelocity(force * GameTime.FixedStep); break;
            case ForceMode.Impulse: ChangeVelocity(force / mass, Vec3.Zero); break;
            case ForceMode.VelocityChange: ChangeVelocity(force, Vec3.Zero); break;
        }
    }

    /// <summary>Pushes at a world point: the body moves and turns as a push there would make it.</summary>
    public void AddForceAtPosition(Vec3 force, Vec3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || destroyed) return;
        var r = worldPoint - WorldCenterOfMass;
        // Acceleration and velocity-change modes act as if the body had unit mass per kilogram: scale by mass.
        var asForce = mode is ForceMode.Acceleration or ForceMode.VelocityChange ? force * mass : force;
        var angularImpulse = Vec3.Cross(r, asForce);
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                QueueVelocity(asForce * (GameTime.FixedStep / mass));
                QueueAngular(angularImpulse * GameTime.FixedStep);
                break;
            default:
                ChangeVelocity(asForce / mass, angularImpulse);
                break;
        }
    }

    /// <summary>Turns the body about its centre of mass; the torque is in world axes.</summary>
    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || destroyed) return;
        var asTorque = mode is ForceMode.Acceleration or ForceMode.VelocityChange ? torque * mass : torque;
        if (mode is ForceMode.Force or ForceMode.Acceleration) QueueAngular(asTorque * GameTime.FixedStep);
        else ChangeVelocity(Vec3.Zero, asTorque);
    }

    /// <summary>
    /// A blast at <paramref name="center"/>. A body whose centre of mass lies farther than
    /// <paramref name="radius"/> is not pushed (a radius of 0 reaches everything). The push points from the centre,
    /// lowered by <paramref name="upwardsModifier"/> along world up (which lifts what it pushes), to the centre of
    /// mass, and its strength falls off linearly from <paramref name="force"/> at the centre to 0 at the radius.
    /// Kinematic bodies are not moved.
    /// </summary>
    public void AddExplosionForce(float force, Vec3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || destroyed) return;
        var c = WorldCenterOfMass;
        float dist = Vec3.Distance(c, center);
        if (radius > 0f && dist > radius) return;
        float falloff = radius > 0f ? 1f - dist / radius : 1f;
        var from = center - MathX.Up * upwardsModifier;
        var dir = c - from;
        dir = dir.LengthSquared() < 1e-12f ? MathX.Up : Vec3.Normalize(dir);
        AddForce(dir * (force * falloff), mode);
    }

    /// <summary>Velocity of the body's material at a world point (linear plus the turning's share).</summary>
    public Vec3 GetPointVelocity(Vec3 worldPoint)
        => Velocity + Vec3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    void QueueVelocity(Vec3 dv)
    {
        pendingVelocity += dv;
        hasPending = true;
    }

    void QueueAngular(Vec3 angularImpulse)
    {
        if (freezeRotation) return;
        pendingAngularImpulse += angularImpulse;
        hasPending = true;
    }

    void ChangeVelocity(Vec3 dv, Vec3 angularImpulse)
    {
        if (native is null)
        {
            storedVelocity += dv;
            return;
        }
        world?.Flush();
        native.Velocity += dv;
        if (!freezeRotation && angularImpulse != Vec3.Zero)
            native.AngularVelocity += PhysicsWorld.InverseInertiaWorld(native, angularImpulse);
        native.SetActivationState(true);
    }

    internal void ClearPending()
    {
        pendingVelocity = default;
        pendingAngularImpulse = default;
        hasPending = false;
    }

    // ---------------------------------------------------------------- world side

    internal void Configure(JBody b)
    {
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = useGravity;
        b.Friction = friction;
        b.Restitution = restitution;
        b.EnableCcd = continuous;
        if (freezeRotation) b.AllowedMotion = MotionAxes.Linear;
        native = b;
        ApplyDamping();
        if (!isKinematic)
        {
            b.Velocity = storedVelocity;
            b.AngularVelocity = freezeRotation ? Vec3.Zero : storedAngularVelocity;
        }
    }

    /// <summary>Keeps the last velocity when the body leaves the world (an entity switched off and on again).</summary>
    internal void Release()
    {
        if (native is not null)
        {
            storedVelocity = native.Velocity;
            storedAngularVelocity = native.AngularVelocity;
        }
        native = null;
    }

    void ApplyDamping()
    {
        if (native is null) return;
        static float PerStep(float d) => Math.Clamp(1f - 1f / (1f + d * GameTime.FixedStep), 0f, 1f);
        native.Damping = (PerStep(drag), PerStep(angularDrag));
    }
}
