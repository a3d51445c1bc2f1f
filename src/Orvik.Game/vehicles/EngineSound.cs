using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Vehicles;

/// <summary>
/// The engine's loop on a vehicle: it runs while the hero rides (or a creature drives) and its pitch and
/// loudness follow the speed; a propeller, when there is one, turns with the throttle.
/// </summary>
public sealed class EngineSound : Component
{
    public AudioSource? source;
    /// <summary>Pitch at a standstill and at <see cref="TopSpeed"/>.</summary>
    public float IdlePitch = 0.7f, TopPitch = 1.9f;
    public float TopSpeed = 15f;
    public float IdleVolume = 0.35f, TopVolume = 0.8f;
    /// <summary>The propeller's node (turned about its forward axis). May be absent.</summary>
    public Node? propeller;

    Vehicle? vehicle;
    RouteSteering? routeDriver;
    WheeledDrive? car;
    FlightDrive? plane;
    Body? body;
    float propSpeed, propAngle, pitch;
    bool playing;

    public override void Setup()
    {
        vehicle = GetComponent<Vehicle>();
        car = GetComponent<WheeledDrive>();
        plane = GetComponent<FlightDrive>();
        body = GetComponent<Body>();
        routeDriver = GetComponent<RouteSteering>();
        pitch = IdlePitch;
    }

    public override void FrameUpdate()
    {
        float dt = Time.Delta;
        // It runs while someone drives: the hero, or a creature's route driver.
        bool running = Exists(routeDriver) && routeDriver.Enabled;
        var hero = OrvikController.Ins;
        if (!running && Exists(hero) && Exists(vehicle) && hero.currentVehicle == vehicle) running = true;
        float speed = Exists(body) ? body.Velocity.Length() : 0f;
        float throttle = Exists(plane) ? MathF.Max(0f, plane.Throttle) : Exists(car) ? car.Accel : 0f;
        float share = MathX.Clamp01(speed / MathF.Max(TopSpeed, 0.1f));
        // The engine note climbs with speed and a little ahead of it with the throttle.
        float want = MathX.Lerp(IdlePitch, TopPitch, MathX.Clamp01(share + throttle * 0.15f));
        pitch = MathX.Lerp(pitch, want, 4f * dt);

        if (Exists(source))
        {
            var s = source!;
            if (running)
            {
                s.Pitch = pitch;
                s.Volume = MathX.Lerp(IdleVolume, TopVolume, MathX.Clamp01(share + throttle * 0.3f));
                // Started once; a host without sound never reports it playing, so that is not asked.
                if (!playing) { s.Play(); playing = true; }
            }
            else if (playing) { s.Stop(); playing = false; }
        }

        if (propeller is not null && Exists(propeller.Entity))
        {
            float wantSpin = running ? 600f + 2400f * throttle : 0f;
            propSpeed = MathX.Lerp(propSpeed, wantSpin, 2f * dt);
            propAngle = MathX.Repeat(propAngle + propSpeed * dt, 360f);
            propeller.LocalRotation = MathX.AngleAxis(propAngle, MathX.Forward);
        }
    }

    /// <summary>The sound's pitch now (tests and the dump read it).</summary>
    public float Pitch => pitch;
}
