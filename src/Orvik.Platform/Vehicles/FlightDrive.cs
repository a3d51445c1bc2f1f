namespace Orvik.Platform;

/// <summary>
/// The fixed-wing flight controller, on the body of its own entity: thrust along the nose from the
/// throttle, lift that grows with the square of the airspeed and with the angle of attack up to a stall,
/// drag (a part that grows with lift), air brakes, and control rates for roll, pitch and yaw that need
/// airspeed to bite. It is tuned to be forgiving: the wings level themselves when the roll input is let go,
/// the nose follows the flight path, a stall drops the nose rather than the wing, and wheels carry it on
/// the ground for the take-off run (the roll input steers the nose wheel there; the air brakes brake).
/// <para>
/// Inputs: roll, pitch and yaw in [-1, 1] (positive roll banks right, positive pitch lowers the nose,
/// positive yaw turns right); throttle in [-1, 1] (0 and below: idle); air brakes on or off.
/// </para>
/// </summary>
public sealed class FlightDrive : Component
{
    public float Roll { get; private set; }
    public float Pitch { get; private set; }
    public float Yaw { get; private set; }
    /// <summary>Idle until someone opens it; a parked aeroplane stands on its brakes.</summary>
    public float Throttle { get; private set; } = -1f;
    public bool AirBrakes { get; private set; } = true;

    /// <summary>The undercarriage: nose wheel first (it steers), then the main wheels.</summary>
    public readonly List<RayWheel> Wheels = new(3);

    /// <summary>Acceleration of full thrust, units per second squared.</summary>
    public float MaxThrust = 9f;
    /// <summary>Lift acceleration per squared unit of airspeed at a lift coefficient of 1.</summary>
    public float LiftFactor = 0.055f;
    /// <summary>Lift coefficient at zero angle of attack, and its growth per radian.</summary>
    public float LiftAtZero = 0.12f, LiftSlope = 4.5f;
    /// <summary>Angle of attack beyond which the wing stalls, degrees.</summary>
    public float StallAngle = 16f;
    /// <summary>Drag acceleration per squared unit of airspeed, and the part that grows with lift squared.</summary>
    public float Drag = 0.0042f, InducedDrag = 0.0035f;
    /// <summary>Extra drag of the air brakes, per squared unit of airspeed.</summary>
    public float AirBrakeDrag = 0.006f;
    /// <summary>Sideways slip taken out per second.</summary>
    public float SideGrip = 1.5f;
    /// <summary>Most roll, pitch and yaw rates, degrees per second.</summary>
    public float RollRate = 110f, PitchRate = 45f, YawRate = 30f;
    /// <summary>Airspeed from which the controls have their full bite.</summary>
    public float ControlSpeed = 16f;
    /// <summary>How quickly the body's turning follows the wanted rates, per second.</summary>
    public float Responsiveness = 4f;
    /// <summary>How strongly the wings level themselves without roll input (per second per radian of bank).</summary>
    public float AutoLevel = 1.2f;
    /// <summary>Largest bank angle, degrees.</summary>
    public float MaxBank = 60f;
    /// <summary>Steepest climb and dive the nose is allowed, degrees.</summary>
    public float MaxClimb = 35f, MaxDive = 45f;
    /// <summary>Height over the ground from which a sinking aeroplane raises its nose to land.</summary>
    public float FlareHeight = 10f;
    /// <summary>Airspeed below which the wing stalls whatever its angle.</summary>
    public float StallSpeed = 11f;
    /// <summary>Rolling resistance and brake deceleration on the wheels.</summary>
    public float RollingResistance = 0.05f, WheelBrake = 6f;
    /// <summary>Largest nose-wheel angle, degrees.</summary>
    public float NoseSteer = 30f;
    public int GroundMask = Layers.DefaultQueryMask & ~(1 << Layers.Player) & ~(1 << Layers.Ragdoll) & ~(1 << Layers.Item);

    Body? body;
    float rest;

    public Body? Body => body;
    /// <summary>Airspeed along the nose, as of the last step.</summary>
    public float ForwardSpeed { get; private set; }
    public float Speed { get; private set; }
    /// <summary>Angle of attack in degrees, as of the last step.</summary>
    public float AngleOfAttack { get; private set; }
    public bool Stalled { get; private set; }
    public int GroundedWheels { get; private set; }
    /// <summary>Lift acceleration of the last step (9.81 holds level flight).</summary>
    public float LiftAcceleration { get; private set; }

    public void Initialize()
    {
        body ??= GetComponent<Body>();
        foreach (var w in Wheels)
            if (w.Visual is not null && w.VisualRest == Quat.Identity)
                w.VisualRest = Quat.Inverse(Node.Rotation) * w.Visual.Rotation;
    }

    public override void Setup() => Initialize();

    public void Move(float roll, float pitch, float yaw, float throttle, bool airBrakes)
    {
        Roll = Math.Clamp(float.IsFinite(roll) ? roll : 0f, -1f, 1f);
        Pitch = Math.Clamp(float.IsFinite(pitch) ? pitch : 0f, -1f, 1f);
        Yaw = Math.Clamp(float.IsFinite(yaw) ? yaw : 0f, -1f, 1f);
        Throttle = Math.Clamp(float.IsFinite(throttle) ? throttle : 0f, -1f, 1f);
        AirBrakes = airBrakes;
    }

    public override void PhysicsUpdate()
    {
        body ??= GetComponent<Body>();
        if (body is null || !Exists(body) || body.IsKinematic) return;
        bool parked = Throttle <= 0f && AirBrakes;
        if (body.IsSleeping && parked) return;
        // An aeroplane standing still on its brakes goes to sleep until something wakes it.
        if (ParkedRest.Settle(body, parked && GroundedWheels == Wheels.Count, ref rest)) return;
        Step(body, GameTime.FixedStep);
    }

    void Step(Body b, float dt)
    {
        var world = PhysicsWorld.Of(this);
        var g = world.Gravity;
        var pos = b.Position;
        var rot = b.Rotation;
        var fwd = rot.Rotate(MathX.Forward);
        var up = rot.Rotate(MathX.Up);
        var right = rot.Rotate(MathX.Right);
        var v = b.Velocity;
        float mass = b.Mass;
        Speed = v.Length();
        ForwardSpeed = Vec3.Dot(v, fwd);

        // ---- the wheels
        int n = Wheels.Count, grounded = 0;
        for (int i = 0; i < n; i++)
        {
            var w = Wheels[i];
            w.SteerAngle = w.Steers ? Roll * NoseSteer : 0f;
            w.Probe(world, b, pos, rot, mass / MathF.Max(n, 1), GroundMask);
            if (w.Grounded) grounded++;
        }
        GroundedWheels = grounded;
        bool onGround = grounded > 0;
        if (onGround)
        {
            float braking = AirBrakes && Throttle <= 0f ? WheelBrake * mass / grounded : 0f;
            for (int i = 0; i < n; i++)
            {
                var w = Wheels[i];
                if (!w.Grounded) continue;
                w.Push(b, pos, rot, dt, mass / grounded, 0f, braking, 0f, RollingResistance, 0.3f, g);
            }
        }
        for (int i = 0; i < n; i++) Wheels[i].Roll(dt);

        // ---- the air
        var acc = Vec3.Zero;
        float thrust = MathF.Max(0f, Throttle);
        acc += fwd * (thrust * MaxThrust);

        float vf = ForwardSpeed;
        float vUp = Vec3.Dot(v, up);
        float vSide = Vec3.Dot(v, right);
        float alpha = vf > 0.5f ? MathF.Atan2(-vUp, vf) : 0f;
        AngleOfAttack = alpha * (180f / MathF.PI);
        float stall = StallAngle * (MathF.PI / 180f);
        Stalled = MathF.Abs(alpha) > stall;
        float cl = LiftAtZero + LiftSlope * Math.Clamp(alpha, -stall, stall);
        // Past the stall the lift falls away to a third.
        if (Stalled) cl *= MathF.Max(0.33f, 1f - (MathF.Abs(alpha) - stall) * 3f);
        float lift = LiftFactor * vf * MathF.Max(vf, 0f) * cl;
        if (!onGround && vf < StallSpeed) Stalled = true;
        LiftAcceleration = lift;
        if (Speed > 0.5f)
        {
            var vDir = v / Speed;
            // Lift stands across the flight path, in the plane of the wings' up.
            var liftDir = MathX.NormalizedOrZero(Vec3.Cross(vDir, right));
            acc += liftDir * lift;
            float drag = (Drag + InducedDrag * cl * cl + (AirBrakes ? AirBrakeDrag : 0f)) * Speed * Speed;
            acc -= vDir * drag;
            // The fuselage and fin take out sideways slip.
            acc -= right * (vSide * MathF.Min(SideGrip * dt, 1f) / dt);
        }
        b.AddForce(acc * mass);

        // ---- turning: wanted rates in the body's axes, followed at a limited rate
        var w0 = b.AngularVelocity;
        float bite = MathX.Clamp01(MathF.Max(vf, 0f) / ControlSpeed);
        float deg = MathF.PI / 180f;
        // Bank: the angle of the wings to the horizon.
        float bank = MathF.Asin(Math.Clamp(Vec3.Dot(right, MathX.Up) * -1f, -1f, 1f)); // positive: right wing down
        float wantRoll, wantPitch, wantYaw, turnRate = 0f;
        if (onGround)
        {
            // On the wheels the roll input steers (the nose wheel does it); the stick still lifts the nose.
            wantRoll = 0f;
            wantPitch = Pitch * PitchRate * deg * bite;
            wantYaw = Vec3.Dot(w0, up);
        }
        else
        {
            float rollIn = Roll;
            if (MathF.Abs(rollIn) < 0.05f) wantRoll = -bank * AutoLevel * 2f;
            else
            {
                wantRoll = rollIn * RollRate * deg;
                // The bank stops at its limit.
                if (bank * MathF.Sign(rollIn) > MaxBank * deg) wantRoll = 0f;
            }
            wantRoll *= bite;
            // A positive pitch input lowers the nose; a stall lowers it by itself.
            wantPitch = Pitch * PitchRate * deg * bite;
            // The nose's angle to the horizon (positive up): kept between the steepest climb and dive, and
            // brought gently back towards level when the stick is let go.
            float att = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f));
            if (att > MaxClimb * deg && wantPitch < 0f) wantPitch = 0f;
            if (att < -MaxDive * deg && wantPitch > 0f) wantPitch = 0f;
            if (att > MaxClimb * deg) wantPitch += (att - MaxClimb * deg) * 2f;
            if (att < -MaxDive * deg) wantPitch += (att + MaxDive * deg) * 2f;
            if (Pitch == 0f && MathF.Abs(att) > 12f * deg) wantPitch += (att - MathF.Sign(att) * 12f * deg) * 0.6f;
            // Close over the ground and sinking, the nose comes up to level for a soft touch-down.
            if (Pitch >= 0f && Vec3.Dot(v, MathX.Up) < 0f &&
                world.Raycast(pos, MathX.Down, out var below, FlareHeight, GroundMask, QueryTriggers.Ignore, ignoreBody: b))
            {
                float flare = (1f - below.Distance / FlareHeight) * 2.5f;
                wantPitch = MathF.Min(wantPitch, (att - 5f * deg) * flare);
            }
            // Too slow or too steep an angle of attack: the wing stalls and the nose drops.
            if (vf < StallSpeed) Stalled = true;
            if (Stalled) wantPitch = MathF.Max(wantPitch, (att + 15f * deg) * 1.5f);
            // The nose follows the flight path (weathervane) and a banked wing turns the aeroplane.
            float pathPitch = MathF.Atan2(vUp, MathF.Max(vf, 1f)); // the path lies below the nose: pitch down
            wantPitch += -pathPitch * 1.5f * bite * (Pitch == 0f ? 1f : 0.3f);
            wantYaw = Yaw * YawRate * deg * bite;
            // A banked wing turns the aeroplane about the vertical: the coordinated turn's rate.
            turnRate = Speed > 3f ? -g.Y * MathF.Tan(Math.Clamp(bank, -1.2f, 1.2f)) / MathF.Max(Speed, 8f) * bite : 0f;
        }
        // Body axes: positive about right pitches the nose down, positive about up turns right,
        // positive about forward rolls the right wing up (the left-handed rule).
        var want = right * wantPitch + up * wantYaw + fwd * (-wantRoll) + MathX.Up * turnRate;
        if (onGround)
        {
            // The ground holds roll and the wheels the yaw: only the pitch is ours to change.
            var now = Vec3.Dot(w0, right);
            float k = MathX.Clamp01(Responsiveness * dt);
            b.AngularVelocity = w0 + right * ((wantPitch - now) * k * (Pitch != 0f ? 1f : 0f));
        }
        else
        {
            float k = MathX.Clamp01(Responsiveness * dt);
            b.AngularVelocity = Vec3.Lerp(w0, want, k);
        }
    }

    public override void FrameUpdate()
    {
        for (int i = 0; i < Wheels.Count; i++) Wheels[i].Draw(Node);
    }
}
