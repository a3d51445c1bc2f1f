namespace Orvik.Platform;

/// <summary>
/// The wheeled-vehicle controller: each physics step the driver's last inputs drive the vehicle's own body.
/// Steering and accelerator in [-1, 1] and [0, 1], the foot brake in [-1, 0] (negative brakes, then
/// reverses), the handbrake in [0, 1] (1 holds a parked vehicle where it stands).
/// </summary>
public sealed class WheeledDrive : Component
{
    public float Steering { get; private set; }
    public float Accel { get; private set; }
    public float Footbrake { get; private set; }
    public float Handbrake { get; private set; } = 1f;
    public bool Initialized { get; private set; }

    /// <summary>Sets up the wheels and the drive (missions run it before seating the hero).</summary>
    public void Initialize() => Initialized = true;

    public void Move(float steering, float accel, float footbrake, float handbrake)
    {
        Steering = Math.Clamp(steering, -1f, 1f);
        Accel = Math.Clamp(accel, -1f, 1f);
        Footbrake = Math.Clamp(footbrake, -1f, 1f);
        Handbrake = Math.Clamp(handbrake, 0f, 1f);
    }
}

/// <summary>The fixed-wing flight controller: roll, pitch and yaw in [-1, 1], throttle in [-1, 1], air brakes.</summary>
public sealed class FlightDrive : Component
{
    public float Roll { get; private set; }
    public float Pitch { get; private set; }
    public float Yaw { get; private set; }
    public float Throttle { get; private set; }
    public bool AirBrakes { get; private set; }

    public void Move(float roll, float pitch, float yaw, float throttle, bool airBrakes)
    {
        Roll = Math.Clamp(roll, -1f, 1f);
        Pitch = Math.Clamp(pitch, -1f, 1f);
        Yaw = Math.Clamp(yaw, -1f, 1f);
        Throttle = Math.Clamp(throttle, -1f, 1f);
        AirBrakes = airBrakes;
    }
}
