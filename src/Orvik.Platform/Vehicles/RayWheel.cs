namespace Orvik.Platform;

/// <summary>
/// One wheel of a ray-cast vehicle: a ray from its mount on the body straight down the body's up axis finds
/// the ground; the suspension is a spring and damper over <see cref="Travel"/>; the tyre pushes along and
/// across its heading, together no harder than <see cref="Grip"/> times the load on it (the friction
/// circle). The drives own their wheels and step them inside the physics step.
/// </summary>
public sealed class RayWheel
{
    /// <summary>The top of the suspension travel in the body's frame (the node's position and rotation).</summary>
    public Vec3 Mount;
    public float Radius = 0.35f;
    /// <summary>How far the wheel drops below its mount before it hangs free.</summary>
    public float Travel = 0.3f;
    /// <summary>Spring rate per unit of compression, per kilogram the wheel carries (so one tuning fits any mass).</summary>
    public float Spring = 70f;
    /// <summary>Damping per unit of compression speed, per kilogram the wheel carries.</summary>
    public float Damper = 8f;
    /// <summary>Friction coefficient of the tyre: the most it can push is this times its load.</summary>
    public float Grip = 1.1f;
    /// <summary>
    /// The steepest ground, in degrees from level, the tyre can stand and push on. A face steeper than that (a
    /// rock's side, a tree's root flare) is no ground for it: the wheel hangs there, and the vehicle's body
    /// meets the face instead of the wheel climbing it.
    /// </summary>
    public float MaxSlope = 55f;
    /// <summary>Share of the sideways slip taken out in one step (1: all of it).</summary>
    public float SideStiffness = 0.85f;
    public bool Steers;
    public bool Driven;
    /// <summary>Whether the handbrake locks this wheel.</summary>
    public bool HandBraked = true;
    /// <summary>The drawn wheel (turned by spin and steering, moved with the suspension). May be absent.</summary>
    public Node? Visual;
    /// <summary>The drawn wheel's rotation relative to the vehicle when straight and unturned.</summary>
    public Quat VisualRest = Quat.Identity;
    /// <summary>Where the drawn wheel sits relative to the ray's wheel centre (a scooter's single wheel between two rays).</summary>
    public Vec3 VisualShift;

    // ------------------------------------------------------------ state of the last step
    public bool Grounded;
    /// <summary>Compression in [0, Travel].</summary>
    public float Compression;
    public Vec3 ContactPoint, ContactNormal;
    /// <summary>The collider under the tyre, none in the air.</summary>
    public Collider? Ground;
    /// <summary>Load on the tyre (the suspension's push), newtons.</summary>
    public float Load;
    /// <summary>Steering angle in degrees (positive turns right).</summary>
    public float SteerAngle;
    /// <summary>Turn of the wheel about its axle, degrees.</summary>
    public float SpinAngle;
    /// <summary>Speed of the tyre over the ground along the wheel's heading (positive forward).</summary>
    public float RollSpeed;
    /// <summary>True when the tyre pushed as hard as its grip allowed in the last step (sliding).</summary>
    public bool Slipping;

    public RayWheel() { }

    public RayWheel(Vec3 mount, float radius, bool steers, bool driven)
    {
        Mount = mount;
        Radius = radius;
        Steers = steers;
        Driven = driven;
    }

    /// <summary>
    /// Casts the wheel's ray from the body's simulated pose and works out the suspension's push (0 in the air).
    /// <paramref name="massShare"/> is the mass this wheel carries at rest.
    /// </summary>
    internal float Probe(PhysicsWorld world, Body body, Vec3 pos, Quat rot, float massShare, int layerMask)
    {
        var up = rot.Rotate(MathX.Up);
        var mount = pos + rot.Rotate(Mount);
        float reach = Travel + Radius;
        if (!world.Raycast(mount, -up, out var hit, reach, layerMask, QueryTriggers.Ignore, ignoreBody: body)
            || hit.Normal.Y < MathF.Cos(MaxSlope * MathX.Deg2Rad))
        {
            Grounded = false;
            Compression = 0f;
            Load = 0f;
            Ground = null;
            return 0f;
        }
        Grounded = true;
        Ground = hit.Collider;
        ContactPoint = hit.Point;
        ContactNormal = hit.Normal;
        Compression = Math.Clamp(reach - hit.Distance, 0f, Travel);
        // The speed at which the mount closes on the ground drives the damper.
        var pv = body.GetPointVelocity(mount) - GroundVelocity(hit.Point);
        float closing = -Vec3.Dot(pv, up);
        float load = massShare * (Spring * Compression + Damper * closing);
        // Beyond the end of its travel the wheel takes the blow as a stiff bump stop.
        if (hit.Distance < Radius) load += massShare * Spring * 6f * (Radius - hit.Distance);
        Load = MathF.Max(0f, load);
        return Load;
    }

    Vec3 GroundVelocity(Vec3 point)
    {
        var other = Ground?.AttachedBody;
        return other is not null && !other.IsKinematic ? other.GetPointVelocity(point) : Vec3.Zero;
    }

    /// <summary>
    /// The tyre's push for this step, applied to the body with the suspension's. <paramref name="drive"/> is the
    /// engine's force on this wheel (negative reverses), <paramref name="brake"/> the most the brakes may
    /// take off its rolling, <paramref name="hold"/> in [0, 1] how firmly the wheel is locked in place
    /// (the handbrake). <paramref name="massShare"/> is the mass each grounded wheel answers for.
    /// </summary>
    internal void Push(Body body, Vec3 pos, Quat rot, float dt, float massShare, float drive, float brake, float hold,
        float rolling, float forceHeight, Vec3 gravity)
    {
        Slipping = false;
        if (!Grounded)
        {
            RollSpeed = 0f;
            return;
        }
        var up = rot.Rotate(MathX.Up);
        var heading = rot.Rotate(Steers ? MathX.AngleAxis(SteerAngle, MathX.Up).Rotate(MathX.Forward) : MathX.Forward);
        var n = ContactNormal;
        var f = MathX.NormalizedOrZero(MathX.ProjectOnPlane(heading, n));
        if (f == Vec3.Zero) return;
        var s = Vec3.Normalize(Vec3.Cross(n, f));

        var pv = body.GetPointVelocity(ContactPoint) - GroundVelocity(ContactPoint);
        float vLong = Vec3.Dot(pv, f), vLat = Vec3.Dot(pv, s);
        RollSpeed = vLong;

        // Across: the tyre takes out the sideways slip and holds against the slope's sideways pull.
        float fLat = -massShare * (vLat / dt * SideStiffness + Vec3.Dot(gravity, s));

        // Along: engine, brakes, rolling resistance; a locked wheel holds against the slope as well.
        float fLong = drive - vLong * rolling * massShare;
        if (brake > 0f)
        {
            float stop = MathF.Abs(vLong) * massShare / dt;
            fLong -= MathF.Sign(vLong) * MathF.Min(brake, stop);
        }
        if (hold > 0f)
        {
            float locked = -massShare * (vLong / dt + Vec3.Dot(gravity, f));
            fLong = MathX.LerpUnclamped(fLong, locked, hold);
        }

        // The friction circle: together no more than the grip times the load.
        float max = Grip * Load;
        float sq = fLong * fLong + fLat * fLat;
        if (sq > max * max)
        {
            float k = max / MathF.Sqrt(sq);
            fLong *= k;
            fLat *= k;
            Slipping = true;
        }

        // The tyre's push acts a little above the ground so that hard cornering does not roll the body over.
        var com = body.WorldCenterOfMass;
        var at = ContactPoint + up * (Vec3.Dot(com - ContactPoint, up) * forceHeight);
        // The suspension pushes along the ground's normal, so a tilted body standing still is not pushed
        // across the ground by its own springs.
        body.AddForceAtPosition(f * fLong + s * fLat + n * Load, at);
    }

    /// <summary>Turns the wheel by how far it rolled.</summary>
    internal void Roll(float dt)
    {
        SpinAngle = MathX.Repeat(SpinAngle + RollSpeed / MathF.Max(Radius, 0.01f) * dt * (180f / MathF.PI), 360f);
    }

    /// <summary>Places the drawn wheel: down its travel, steered and turned.</summary>
    internal void Draw(Node vehicle)
    {
        if (Visual is null || !EngineObject.Exists(Visual.Entity)) return;
        var centre = Mount + VisualShift - MathX.Up * (Travel - Compression);
        var r = vehicle.Rotation;
        Visual.SetPositionAndRotation(vehicle.TransformPoint(centre),
            r * MathX.AngleAxis(Steers ? SteerAngle : 0f, MathX.Up) * MathX.AngleAxis(SpinAngle, MathX.Right) * VisualRest);
    }
}
