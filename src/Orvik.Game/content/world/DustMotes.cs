using Orvik.Platform;

namespace Orvik.Game.Content.World;

/// <summary>
/// Sunlit motes drifting in the air around the view: a particle effect whose emitting box travels with the
/// main camera, squared to its heading and starting a few units ahead of it (a mote born at the lens would
/// fill the view), while the motes themselves stay where they were born, drift off slowly and fade out.
/// </summary>
public sealed class DustMotes : Component
{
    /// <summary>Size of the box around the view in which motes appear.</summary>
    public Vec3 Extent = new(32f, 7f, 26f);
    /// <summary>How far ahead of the camera the box is centred.</summary>
    public float Ahead = 19f;

    /// <summary>Sets up the dust effect on <paramref name="e"/>.</summary>
    public static void Configure(ParticleEmitter e, Vec3 extent)
    {
        e.Shape = EmitterShape.Box;
        e.BoxSize = extent;
        e.StartSize = 0.11f;
        e.StartSizeSpread = 0.5f;
        e.StartSpeed = 0.25f;
        e.StartSpeedSpread = 0.7f;
        e.StartLifetime = 7f;
        e.StartLifetimeSpread = 0.3f;
        e.RateOverTime = 48f;
        e.MaxParticles = 420;
        e.GravityScale = -0.004f;
        e.StartColor = IslandPalette.Dust;
        e.ColorOverLife = new[]
        {
            new ColorKey(0f, new Rgba(1f, 1f, 1f, 0f)),
            new ColorKey(0.2f, Rgba.White),
            new ColorKey(0.75f, Rgba.White),
            new ColorKey(1f, new Rgba(1f, 1f, 1f, 0f)),
        };
        e.WorldSpace = true;
        e.Soft = true;
        e.Seed = 4242;
    }

    public override void FrameUpdate()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        var fwd = cam.Node.Forward;
        var flat = MathX.NormalizedOrZero(new Vec3(fwd.X, 0f, fwd.Z));
        if (flat == Vec3.Zero) flat = MathX.Forward;
        // The box emits along its forward axis: a slow drift away from the view, a little upwards.
        Node.SetPositionAndRotation(cam.Node.Position + flat * Ahead, MathX.Euler(-8f, MathF.Atan2(flat.X, flat.Z) * MathX.Rad2Deg, 0f));
    }
}
