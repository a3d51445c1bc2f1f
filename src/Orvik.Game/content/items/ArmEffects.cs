/*
 * Builds effect entities in code and hands them back configured but not yet playing. Muzzle and
 * FlameJet attach a fire emitter to a gun's node and return only that emitter, with its smoke
 * linked to it, so the caller holds one handle for both. Explosion returns an inactive entity that
 * goes off when it is activated, while Bolt returns a bolt strung between two nodes. The sniper
 * trail is reached differently: Register files its private builder with Resources under a path.
 * The builders share the colour ramps at the top, so changing a ramp alters each effect that uses
 * it.
 */
using Orvik.Game.Arms;
using Orvik.Platform;

namespace Orvik.Game.Content.Items;

/// <summary>
/// The particle and line effects of the firing items: muzzle flashes with their smoke, the flame jet, the
/// explosion (fireball, sparks, smoke, its sound and push), the sniper's bullet trail, the lightning bolts of
/// the tasers and the aiming line.
/// </summary>
public static class ArmEffects
{
    public const string SniperTrailPath = "Arms/SniperTrail";

    /// <summary>
    /// Each key pairs a point in the particle's life, from 0 at birth to 1 at death, with a colour,
    /// in ascending order. Alpha is 0 at the last key, so particles fade out instead of popping
    /// away.
    /// </summary>
    static readonly ColorKey[] FlashRamp =
    {
        new(0f, new Rgba(1f, 1f, 0.9f, 1f)), new(0.4f, new Rgba(1f, 0.75f, 0.3f, 0.9f)), new(1f, new Rgba(1f, 0.35f, 0.05f, 0f)),
    };
    /// <summary>
    /// White throughout, with only the alpha changing: the grey comes from each emitter's
    /// StartColor. That lets the pale muzzle puff and the dark explosion smoke share this ramp.
    /// </summary>
    static readonly ColorKey[] SmokeRamp =
    {
        new(0f, new Rgba(1f, 1f, 1f, 0f)), new(0.15f, new Rgba(1f, 1f, 1f, 0.55f)), new(1f, new Rgba(1f, 1f, 1f, 0f)),
    };
    /// <summary>
    /// Peaks later and at about half the opacity of SmokeRamp (0.28 against 0.55), because the
    /// jet's smoke streams on and its particles overlap.
    /// </summary>
    static readonly ColorKey[] FlameSmokeRamp =
    {
        new(0f, new Rgba(1f, 1f, 1f, 0f)), new(0.3f, new Rgba(1f, 1f, 1f, 0.28f)), new(1f, new Rgba(1f, 1f, 1f, 0f)),
    };
    static readonly ColorKey[] FlameRamp =
    {
        new(0f, new Rgba(0.9f, 0.95f, 1f, 0.9f)), new(0.12f, new Rgba(1f, 0.92f, 0.5f, 1f)), new(0.45f, new Rgba(1f, 0.5f, 0.1f, 0.85f)),
        new(0.8f, new Rgba(0.7f, 0.15f, 0.03f, 0.4f)), new(1f, new Rgba(0.2f, 0.05f, 0.02f, 0f)),
    };
    static readonly ColorKey[] FireballRamp =
    {
        new(0f, new Rgba(1f, 0.85f, 0.55f, 1f)), new(0.2f, new Rgba(1f, 0.55f, 0.15f, 0.9f)), new(0.6f, new Rgba(0.8f, 0.22f, 0.04f, 0.6f)),
        new(1f, new Rgba(0.3f, 0.08f, 0.02f, 0f)),
    };
    /// <summary>
    /// Sparks keep full alpha until 60% of their life and only then fade, so they stay crisp for
    /// most of their flight.
    /// </summary>
    static readonly ColorKey[] SparkRamp =
    {
        new(0f, new Rgba(1f, 1f, 0.8f, 1f)), new(0.6f, new Rgba(1f, 0.6f, 0.15f, 1f)), new(1f, new Rgba(1f, 0.3f, 0.05f, 0f)),
    };

    internal static void Register()
    {
        // Passes the builder itself, not a built entity.
        Resources.RegisterTemplate(SniperTrailPath, BuildSniperTrail);
    }

    /// <summary>
    /// A muzzle: a node at <paramref name="at"/> on <paramref name="parent"/> pointing along it, whose flash is
    /// a short burst of fire with a puff of smoke. <paramref name="size"/> scales both; a flash that repeats
    /// every <paramref name="repeat"/> seconds while playing suits a rifle that fires on and on (0: once per play).
    /// </summary>
    public static ParticleEmitter Muzzle(Node parent, Vec3 at, float size, float repeat = 0f, string name = "Muzzle")
    {
        var e = new Entity(name, parent) { Layer = Layers.IgnoreRaycast };
        e.Node.LocalPosition = at;
        var flash = e.AddComponent<ParticleEmitter>();
        flash.PlayOnEnable = false;
        flash.Additive = true;
        // The flash lives in the muzzle's own frame, so it stays on the barrel when the gun moves
        // or turns.
        flash.WorldSpace = false;
        flash.Shape = EmitterShape.Cone;
        flash.ConeAngle = 18f;
        flash.Burst = 7;
        flash.RateOverTime = 0f;
        // With no emission over time, the burst is the only source of particles, and repeat sets
        // its period. A repeat of 0.1 loops with 7 particles every 0.1 s; 0 or less gives a single
        // burst.
        flash.Looping = repeat > 0f;
        flash.Duration = repeat > 0f ? repeat : 0.1f;
        flash.StartLifetime = 0.06f;
        flash.StartLifetimeSpread = 0.3f;
        flash.StartSize = 0.14f * size;
        flash.StartSizeSpread = 0.4f;
        // Size scales particle size and speed but not lifetime, so the reach grows in step: size 2
        // gives 0.28 wide particles at speed 5.
        flash.StartSpeed = 2.5f * size;
        flash.StartSpeedSpread = 0.5f;
        flash.EndSizeFactor = 1.8f;
        flash.StartColor = FireArmModels.FlashColor;
        flash.ColorOverLife = FlashRamp;
        flash.MaxParticles = 64;

        var smokeEntity = new Entity("Smoke", e.Node) { Layer = Layers.IgnoreRaycast };
        var smoke = smokeEntity.AddComponent<ParticleEmitter>();
        smoke.PlayOnEnable = false;
        smoke.Shape = EmitterShape.Cone;
        smoke.ConeAngle = 25f;
        smoke.Burst = 3;
        smoke.RateOverTime = 0f;
        smoke.Looping = repeat > 0f;
        // Smoke puffs at half the flash's rate, since it lives far longer. With repeat 0.1 that is
        // 3 particles every 0.2 s for about 0.7 s, roughly 11 alive at once, well under the cap of
        // 64.
        smoke.Duration = repeat > 0f ? repeat * 2f : 0.1f;
        smoke.StartLifetime = 0.7f;
        smoke.StartLifetimeSpread = 0.3f;
        smoke.StartSize = 0.1f * size;
        smoke.StartSpeed = 1.2f * size;
        smoke.StartSpeedSpread = 0.5f;
        smoke.Drag = 2.5f;
        smoke.GravityScale = -0.05f;
        smoke.EndSizeFactor = 4f;
        smoke.SpinSpeed = 60f;
        smoke.StartColor = new Rgba(0.78f, 0.76f, 0.72f, 1f);
        smoke.ColorOverLife = SmokeRamp;
        smoke.MaxParticles = 64;
        // The smoke does not start by itself and is not returned, so this link is what ties it to
        // the flash the caller plays.
        flash.Linked = new[] { smoke };
        return flash;
    }

    /// <summary>The flamethrower's jet: a cone of fire reaching about 5 units, with dark smoke rolling off it.</summary>
    public static ParticleEmitter FlameJet(Node parent, Vec3 at)
    {
        var e = new Entity("Flame", parent) { Layer = Layers.IgnoreRaycast };
        e.Node.LocalPosition = at;
        var fire = e.AddComponent<ParticleEmitter>();
        fire.PlayOnEnable = false;
        fire.Additive = true;
        fire.Shape = EmitterShape.Cone;
        fire.ConeAngle = 9f;
        fire.Radius = 0.03f;
        // About 46 particles are alive at once (110 a second for 0.42 s). Raising the rate or
        // lifetime must stay within MaxParticles.
        fire.RateOverTime = 110f;
        fire.Looping = true;
        fire.Duration = 1f;
        fire.StartLifetime = 0.42f;
        fire.StartLifetimeSpread = 0.25f;
        fire.StartSize = 0.3f;
        fire.StartSizeSpread = 0.3f;
        // Speed, lifetime and drag together set the jet's reach: 14 for 0.42 s would be 5.9 units,
        // and the drag shortens that. Changing one of them moves the flame's end.
        fire.StartSpeed = 14f;
        fire.StartSpeedSpread = 0.2f;
        fire.Drag = 1.6f;
        fire.GravityScale = -0.35f;
        fire.EndSizeFactor = 6f;
        fire.SpinSpeed = 180f;
        fire.ColorOverLife = FlameRamp;
        fire.MaxParticles = 200;

        var smokeEntity = new Entity("FlameSmoke", e.Node) { Layer = Layers.IgnoreRaycast };
        // Starts the smoke 1.5 units down the jet, keeping the fire at the nozzle clear.
        smokeEntity.Node.LocalPosition = new Vec3(0f, 0f, 1.5f);
        var smoke = smokeEntity.AddComponent<ParticleEmitter>();
        smoke.PlayOnEnable = false;
        smoke.Shape = EmitterShape.Cone;
        smoke.ConeAngle = 14f;
        smoke.RateOverTime = 12f;
        smoke.Looping = true;
        smoke.StartLifetime = 1.1f;
        smoke.StartLifetimeSpread = 0.3f;
        smoke.StartSize = 0.6f;
        smoke.StartSpeed = 6f;
        smoke.StartSpeedSpread = 0.3f;
        smoke.Drag = 2f;
        smoke.GravityScale = -0.25f;
        smoke.EndSizeFactor = 4f;
        smoke.SpinSpeed = 40f;
        smoke.StartColor = new Rgba(0.36f, 0.33f, 0.3f, 1f);
        smoke.ColorOverLife = FlameSmokeRamp;
        smoke.MaxParticles = 80;
        fire.Linked = new[] { smoke };
        return fire;
    }

    /// <summary>
    /// The explosion an exploding item carries as an inactive child: the push and the size factor, a fireball,
    /// sparks, smoke and the boom, all set off when the child is activated.
    /// </summary>
    public static Entity Explosion(Node parent, float multiplier, float force)
    {
        // Must be inactive from creation: the audio source below plays on enable, so an active
        // entity could sound while still being built.
        var e = new Entity("Explosion", parent, active: false) { Layer = Layers.IgnoreRaycast };
        e.AddComponent<BombParticleSystemMultiplier>().multiplier = multiplier;
        e.AddComponent<BombExplosionPhysicsForce>().explosionForce = force;
        var audio = e.AddComponent<AudioSource>();
        audio.Clip = FireArmSounds.Explosion;
        audio.PlayOnEnable = true;
        audio.SpatialBlend = 1f;
        audio.MinDistance = 6f;
        audio.MaxDistance = 150f;

        var fireball = Emitter(e, "Fireball", additive: true);
        fireball.Shape = EmitterShape.Sphere;
        fireball.Radius = 0.4f;
        fireball.Burst = 26;
        fireball.StartLifetime = 0.6f;
        fireball.StartLifetimeSpread = 0.35f;
        fireball.StartSize = 1.3f;
        fireball.StartSizeSpread = 0.4f;
        fireball.StartSpeed = 4.5f;
        fireball.StartSpeedSpread = 0.5f;
        fireball.Drag = 3.5f;
        fireball.GravityScale = -0.3f;
        fireball.EndSizeFactor = 2.2f;
        fireball.SpinSpeed = 90f;
        fireball.ColorOverLife = FireballRamp;

        var sparks = Emitter(e, "Sparks", additive: true);
        sparks.Shape = EmitterShape.Sphere;
        sparks.Radius = 0.2f;
        sparks.Burst = 48;
        sparks.StartLifetime = 0.8f;
        sparks.StartLifetimeSpread = 0.4f;
        sparks.StartSize = 0.07f;
        sparks.StartSpeed = 13f;
        sparks.StartSpeedSpread = 0.5f;
        // Sparks fall, while the fireball and smoke have negative gravity and rise.
        sparks.GravityScale = 1f;
        sparks.Drag = 0.8f;
        sparks.LengthScale = 0.045f;
        sparks.Soft = true;
        sparks.ColorOverLife = SparkRamp;

        var smoke = Emitter(e, "Smoke", additive: false);
        smoke.Shape = EmitterShape.Sphere;
        smoke.Radius = 0.6f;
        smoke.Burst = 24;
        // Outlives the 0.6 s fireball, leaving smoke hanging after the fire has gone.
        smoke.StartLifetime = 2.2f;
        smoke.StartLifetimeSpread = 0.3f;
        smoke.StartSize = 1.5f;
        smoke.StartSizeSpread = 0.3f;
        smoke.StartSpeed = 2.6f;
        smoke.StartSpeedSpread = 0.5f;
        smoke.Drag = 1.4f;
        smoke.GravityScale = -0.12f;
        smoke.EndSizeFactor = 2.6f;
        smoke.SpinSpeed = 30f;
        smoke.StartColor = new Rgba(0.24f, 0.22f, 0.21f, 1f);
        smoke.ColorOverLife = SmokeRamp;
        return e;

        static ParticleEmitter Emitter(Entity parent, string name, bool additive)
        {
            var pe = new Entity(name, parent.Node) { Layer = Layers.IgnoreRaycast }.AddComponent<ParticleEmitter>();
            // Set off by the size factor's set-up, once it has sized them.
            pe.PlayOnEnable = false;
            pe.Additive = additive;
            pe.Looping = false;
            pe.Duration = 0.1f;
            pe.RateOverTime = 0f;
            // Leaves room for the largest burst written above, the 48 sparks; a burst beyond 80
            // needs a higher cap.
            pe.MaxParticles = 80;
            return pe;
        }
    }

    /// <summary>The sniper's bullet: a bright streak behind a node the rifle flies to the point hit.</summary>
    static Entity BuildSniperTrail()
    {
        var e = new Entity("SniperTrail") { Layer = Layers.IgnoreRaycast };
        var glow = e.AddComponent<LineRenderer>();
        glow.StartWidth = 0.05f;
        glow.EndWidth = 0.3f;
        glow.Additive = true;
        glow.Fogged = false;
        // Without points the line draws nothing until the trail has positions to show.
        glow.PositionCount = 0;
        var core = e.AddComponent<LineRenderer>();
        core.StartWidth = 0.015f;
        core.EndWidth = 0.08f;
        core.Additive = true;
        core.Fogged = false;
        core.PositionCount = 0;
        var trail = e.AddComponent<LineTrail>();
        trail.Lifetime = 0.5f;
        trail.HeadColor = new Rgba(1f, 0.85f, 0.5f, 0.9f);
        trail.TailColor = new Rgba(1f, 0.7f, 0.3f, 0.45f);
        return e;
    }

    /// <summary>
    /// A lightning bolt from <paramref name="from"/> to <paramref name="to"/>: a wide violet glow under a thin
    /// white core, re-shaped every few frames.
    /// </summary>
    public static LightningBolt Bolt(Node parent, string name, Node from, Node to, int seed)
    {
        var e = new Entity(name, parent) { Layer = Layers.IgnoreRaycast };
        var glow = e.AddComponent<LineRenderer>();
        glow.Width = 0.12f;
        glow.Color = new Rgba(0.45f, 0.55f, 1f, 0.45f);
        glow.Additive = true;
        glow.Fogged = false;
        var core = e.AddComponent<LineRenderer>();
        core.Width = 0.025f;
        core.Color = new Rgba(0.92f, 0.95f, 1f, 1f);
        core.Additive = true;
        core.Fogged = false;
        var bolt = e.AddComponent<LightningBolt>();
        // Keeps the nodes rather than their present positions, so the ends can be read again as
        // they move.
        bolt.Start = from;
        bolt.End = to;
        bolt.Segments = 14;
        bolt.Jaggedness = 0.1f;
        bolt.MaxOffset = 0.45f;
        // Counted in frames, not seconds: at 60 frames a second the bolt changes shape 20 times a
        // second, at 30 only 10.
        bolt.RefreshFrames = 3;
        bolt.Seed = seed;
        return bolt;
    }
}
