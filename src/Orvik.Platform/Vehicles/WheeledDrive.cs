namespace Orvik.Platform;

/// <summary>
/// The wheeled-vehicle controller: a ray-cast vehicle on the body of its own entity. Each physics step the
/// driver's last inputs drive the body through its <see cref="Wheels"/>: suspension, tyre grip with a
/// friction limit, engine force up to a top speed, steering that narrows with speed, foot brake then
/// reverse, a handbrake that holds a parked vehicle where it stands, a little anti-roll and a hand that
/// keeps it upright. <see cref="Move"/> may be called at any time; its values act from the next step.
/// <para>
/// Inputs: steering in [-1, 1] (positive right); accelerator in [0, 1]; foot brake in [-1, 0] (negative
/// brakes, and reverses once stopped; a positive value does nothing); handbrake in [0, 1] (1 holds).
/// </para>
/// </summary>
public sealed class WheeledDrive : Component
{
    public float Steering { get; private set; }
    public float Accel { get; private set; }
    public float Footbrake { get; private set; }
    public float Handbrake { get; private set; } = 1f;
    public bool Initialized { get; private set; }

    /// <summary>The wheels, front ones first, in left-right pairs (the anti-roll pairs them in that order).</summary>
    public readonly List<RayWheel> Wheels = new(4);

    /// <summary>Top speed forward, units per second.</summary>
    public float TopSpeed = 15f;
    /// <summary>Top speed backwards.</summary>
    public float ReverseTopSpeed = 5f;
    /// <summary>Acceleration the engine gives at a standstill, units per second squared (it fades to 0 at top speed).</summary>
    public float EngineAcceleration = 6f;
    /// <summary>Deceleration of a full foot brake.</summary>
    public float BrakeDeceleration = 12f;
    public float ReverseAcceleration = 3f;
    /// <summary>Largest steering angle at a standstill, degrees.</summary>
    public float MaxSteerAngle = 32f;
    /// <summary>Share of <see cref="MaxSteerAngle"/> left at top speed.</summary>
    public float SteerAtTopSpeed = 0.3f;
    /// <summary>How fast the wheels turn to the steering, degrees per second.</summary>
    public float SteerRate = 140f;
    /// <summary>Rolling resistance: the share of the rolling speed lost per second.</summary>
    public float RollingResistance = 0.04f;
    /// <summary>Anti-roll bar stiffness per kilogram and unit of compression difference.</summary>
    public float AntiRoll = 30f;
    /// <summary>How hard a tipped body is turned back upright (per second squared per radian of roll).</summary>
    public float UprightStiffness = 8f;
    public float UprightDamping = 3f;
    /// <summary>How far the body leans into a turn at full steering and top speed, degrees (a two-wheeler's lean).</summary>
    public float LeanIntoTurns;
    /// <summary>Height of the tyres' push as a share of the way from the ground up to the centre of mass.</summary>
    public float TyreForceHeight = 0.5f;
    /// <summary>What the wheels' rays see.</summary>
    public int GroundMask = Layers.DefaultQueryMask & ~(1 << Layers.Player) & ~(1 << Layers.Ragdoll) & ~(1 << Layers.Item);

    Body? body;
    float steerAngle, rest;

    /// <summary>The body being driven (the one on this entity).</summary>
    public Body? Body => body;

    /// <summary>Signed speed along the vehicle's heading (positive forward), as of the last step.</summary>
    public float ForwardSpeed { get; private set; }

    /// <summary>Speed of the body, as of the last step.</summary>
    public float Speed { get; private set; }

    /// <summary>How many wheels touched the ground in the last step.</summary>
    public int GroundedWheels { get; private set; }

    /// <summary>Sets up the wheels and the drive (missions run it before seating the hero); a second call does nothing.</summary>
    public void Initialize()
    {
        if (Initialized) return;
        body = GetComponent<Body>();
        foreach (var w in Wheels)
            if (w.Visual is not null && w.VisualRest == Quat.Identity)
                w.VisualRest = Quat.Inverse(Node.Rotation) * w.Visual.Rotation;
        Initialized = true;
    }

    public override void Setup() => Initialize();

    public void Move(float steering, float accel, float footbrake, float handbrake)
    {
        Steering = Math.Clamp(float.IsFinite(steering) ? steering : 0f, -1f, 1f);
        Accel = Math.Clamp(float.IsFinite(accel) ? accel : 0f, 0f, 1f);
        Footbrake = Math.Clamp(float.IsFinite(footbrake) ? footbrake : 0f, -1f, 0f);
        Handbrake = Math.Clamp(float.IsFinite(handbrake) ? handbrake : 0f, 0f, 1f);
    }

    public override void PhysicsUpdate()
    {
        if (!Initialized) Initialize();
        if (body is null || !Exists(body) || body.IsKinematic || Wheels.Count == 0) return;
        // A parked vehicle at rest is left asleep.
        bool parked = Accel == 0f && Footbrake == 0f && Handbrake >= 0.99f;
        if (body.IsSleeping && parked) return;
        // A parked vehicle that has come to rest on all its wheels is put to sleep (and so costs nothing)
        // until something wakes it.
        if (ParkedRest.Settle(body, parked && GroundedWheels == Wheels.Count, ref rest)) return;
        Step(body, GameTime.FixedStep);
    }

    void Step(Body b, float dt)
    {
        var world = PhysicsWorld.Of(this);
        var pos = b.Position;
        var rot = b.Rotation;
        var fwd = rot.Rotate(MathX.Forward);
        var up = rot.Rotate(MathX.Up);
        var v = b.Velocity;
        ForwardSpeed = Vec3.Dot(v, fwd);
        Speed = v.Length();
        float mass = b.Mass;
        int n = Wheels.Count;

        // Steering narrows with speed and the wheels turn towards it at a limited rate.
        float speedShare = MathX.Clamp01(MathF.Abs(ForwardSpeed) / MathF.Max(TopSpeed, 0.1f));
        float maxSteer = MaxSteerAngle * MathX.Lerp(1f, SteerAtTopSpeed, speedShare);
        steerAngle = MathX.MoveTowards(steerAngle, Steering * maxSteer, SteerRate * dt);

        int grounded = 0, drivenGrounded = 0;
        for (int i = 0; i < n; i++)
        {
            var w = Wheels[i];
            w.SteerAngle = w.Steers ? steerAngle : 0f;
            w.Probe(world, b, pos, rot, mass / n, GroundMask);
            if (w.Grounded)
            {
                grounded++;
                if (w.Driven) drivenGrounded++;
            }
        }
        GroundedWheels = grounded;

        // Anti-roll: the more compressed wheel of a pair pushes harder, the other less.
        for (int i = 0; i + 1 < n; i += 2)
        {
            RayWheel l = Wheels[i], r = Wheels[i + 1];
            float d = (l.Compression - r.Compression) / MathF.Max(l.Travel, 0.01f) * AntiRoll * (mass / n) * l.Travel;
            if (l.Grounded) l.Load = MathF.Max(0f, l.Load + d);
            if (r.Grounded) r.Load = MathF.Max(0f, r.Load - d);
        }

        if (grounded > 0)
        {
            // Engine and brakes for the whole vehicle, shared out over the wheels that touch the ground.
            float brake = -Footbrake;
            float drive = 0f, braking = 0f;
            if (Accel > 0f && ForwardSpeed < TopSpeed)
            {
                float share = MathX.Clamp01(ForwardSpeed / TopSpeed);
                drive += Accel * EngineAcceleration * mass * (1f - share * share);
            }
            if (brake > 0f)
            {
                if (ForwardSpeed > 0.5f) braking = brake * BrakeDeceleration * mass;
                else if (ForwardSpeed > -ReverseTopSpeed)
                {
                    float share = MathX.Clamp01(-ForwardSpeed / ReverseTopSpeed);
                    drive -= brake * ReverseAcceleration * mass * (1f - share * share);
                }
            }
            float share1 = mass / grounded;
            var g = PhysicsWorld.Of(this).Gravity;
            for (int i = 0; i < n; i++)
            {
                var w = Wheels[i];
                if (!w.Grounded) continue;
                float wheelDrive = w.Driven && drivenGrounded > 0 ? drive / drivenGrounded : 0f;
                float hold = w.HandBraked ? Handbrake : 0f;
                w.Push(b, pos, rot, dt, share1, wheelDrive, braking / grounded, hold, RollingResistance, TyreForceHeight, g);
            }
        }
        else
        {
            for (int i = 0; i < n; i++) Wheels[i].RollSpeed *= 0.98f;
        }
        for (int i = 0; i < n; i++) Wheels[i].Roll(dt);

        KeepUpright(b, fwd, up, dt);
    }

    /// <summary>Turns a rolled body back towards level about its own heading.</summary>
    void KeepUpright(Body b, Vec3 fwd, Vec3 up, float dt)
    {
        if (UprightStiffness <= 0f) return;
        // Roll: how far the body's up leans sideways about its heading.
        var flatRight = Vec3.Cross(MathX.Up, fwd);
        if (flatRight.LengthSquared() < 1e-6f) return;
        flatRight = Vec3.Normalize(flatRight);
        float roll = MathF.Asin(Math.Clamp(Vec3.Dot(up, flatRight), -1f, 1f)); // positive: leaning right
        var w = b.AngularVelocity;
        float rollRate = Vec3.Dot(w, fwd);
        // A positive turn about the heading leans the top to the left (the left-handed rule).
        float lean = LeanIntoTurns * (MathF.PI / 180f) * (steerAngle / MathF.Max(MaxSteerAngle, 1f))
            * MathX.Clamp01(MathF.Abs(ForwardSpeed) / MathF.Max(TopSpeed, 0.1f)) * 2f;
        lean = Math.Clamp(lean, -LeanIntoTurns * (MathF.PI / 180f), LeanIntoTurns * (MathF.PI / 180f));
        float accel = (roll - lean) * UprightStiffness - rollRate * UprightDamping;
        b.AngularVelocity = w + fwd * (accel * dt);
    }

    public override void FrameUpdate()
    {
        for (int i = 0; i < Wheels.Count; i++) Wheels[i].Draw(Node);
    }
}
