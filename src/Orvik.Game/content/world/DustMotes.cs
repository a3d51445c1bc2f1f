using Orvik.Platform;

namespace Orvik.Game;

/// <summary>
/// Sunlit motes drifting in the air around the view: a particle effect whose emitting box travels with the
/// main camera (a little ahead of it), while the motes themselves stay where they were born and fade out.
/// </summary>
public sealed class DustMotes : Component
{
    /// <summary>Size of the box around the view in which motes appear.</summary>
    public Vec3 Extent = new(30f, 8f, 30f);
    /// <summary>How far ahead of the camera the box is centred.</summary>
    public float Ahead = 17f;

    /// <summary>Sets up the dust effect on <paramref name="e"/>.</summary>
    public static void Configure(ParticleEmitter e, Vec3 extent)
    {
        e.Shape = EmitterShape.Box;
        e.BoxSize = extent;
        e.StartSize = 0.07f;
        e.StartSizeSpread = 0.5f;
        e.StartSpeed = 0.35f;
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
        // A light breeze: the box emits along its forward axis, a little upwards.
        e.Node.Rotation = MathX.Euler(-6f, 62f, 0f);
    }

    public override void FrameUpdate()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        var fwd = cam.Node.Forward;
        Node.Position = cam.Node.Position + new Vec3(fwd.X, 0f, fwd.Z) * Ahead;
    }
}
