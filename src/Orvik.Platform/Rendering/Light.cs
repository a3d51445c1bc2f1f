namespace Orvik.Platform;

/// <summary>How a light casts shadows.</summary>
public enum LightShadows { None, Hard, Soft }

/// <summary>
/// The sun: a directional light shining along its node's forward axis. The scene's ambient colour fills in
/// where it does not reach. The first active light of the engine lights the scene.
/// </summary>
public sealed class Light : Component
{
    public Rgba Color = new(1f, 0.96f, 0.88f, 1f);
    public float Intensity = 1f;
    /// <summary>Shadow mode; the screen's shadow switch can turn every shadow off as well.</summary>
    public LightShadows Shadows = LightShadows.Soft;
    /// <summary>How dark a full shadow is, in [0, 1] (1: only ambient light remains).</summary>
    public float ShadowStrength = 0.85f;

    /// <summary>Direction the light travels in world space.</summary>
    public Vec3 Direction => Node.Forward;

    /// <summary>Whether shadows are on for this light.</summary>
    public bool CastsShadows => Shadows != LightShadows.None;

    public override void OnEnable() => (OwnerEngine ?? Engine.Current)?.GetSystem<RenderSystem>().AddLight(this);
    public override void OnDisable() => (OwnerEngine ?? Engine.Current)?.FindSystem<RenderSystem>()?.RemoveLight(this);
}
