using Orvik.Game.Content.Figures;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Content.Hero;

/// <summary>
/// The hero's template "Hero/Orvik": the figure (animated skeleton, skin, right-hand node and the inactive
/// ragdoll with its bodies and joints), the capsule mover, the hurt sound, and the hero's components wired
/// to them: <see cref="OrvikController"/>, the hand <see cref="ArmManager"/> and <see cref="HPManager"/> with
/// the point above his head where his damage numbers appear.
/// </summary>
public static class HeroTemplate
{
    public const string Path = "Hero/Orvik";
    public const string EntityName = "Orvik";
    public const string DamagePosName = "DamagePos";

    /// <summary>The capsule's size: a little narrower than the shoulders, as tall as the hero.</summary>
    public const float CapsuleRadius = 0.3f, CapsuleHeight = 1.84f;

    static AudioClip? hurt;

    internal static void Register() => Resources.RegisterTemplate(Path, () => Build());

    /// <summary>Builds the hero at the origin (or under <paramref name="parent"/>); place its node afterwards.</summary>
    public static Entity Build(Node? parent = null)
    {
        var e = new Entity(EntityName, parent) { Layer = Layers.Player, Tag = "Player" };
        var figure = HeroRig.Build(e);

        var mover = e.AddComponent<CapsuleMover>();
        mover.Radius = CapsuleRadius;
        mover.Height = CapsuleHeight;
        mover.Center = new Vec3(0f, CapsuleHeight * 0.5f, 0f);

        var audio = e.AddComponent<AudioSource>();
        audio.Clip = HurtSound;
        audio.SpatialBlend = 0f;
        audio.Volume = 0.8f;

        var damagePos = new Entity(DamagePosName, e.Node) { Layer = Layers.Player };
        damagePos.Node.LocalPosition = new Vec3(0f, 2.15f, 0f);

        var hero = e.AddComponent<OrvikController>();
        hero.audioSource = audio;
        hero.Rag = figure.Rag;
        // The pose is copied from the hips down (the skeleton roots above them never move), and the
        // ragdoll's hips are what a dead hero's node rides with.
        hero.src = figure.Skeleton.Bone(BipedBones.Hips) ?? figure.Src;
        hero.dst = figure.RagRootM;
        hero.RagRoot_M = figure.RagRootM;
        hero.skinnedMesh = figure.SkinnedMesh;
        hero.chara = mover;

        var hand = e.AddComponent<ArmManager>();
        hand.RightHandPos = figure.RightHandPos;

        var hp = e.AddComponent<HPManager>();
        hp.DamagePos = damagePos.Node;
        return e;
    }

    /// <summary>A short grunt: a falling low tone over a breath of noise.</summary>
    public static AudioClip HurtSound => hurt ??= MakeHurtSound();

    static AudioClip MakeHurtSound()
    {
        var env = new Envelope(0.005f, 0.12f, 0.3f, 0.1f);
        var voice = SoundSynth.Tone(Waveform.Saw, 190f, 0.28f, env, 0.5f, endFrequency: 110f);
        var breath = SoundSynth.LowPass(SoundSynth.Noise(0.28f, env, 0.35f, seed: 5), 900f);
        return AudioClip.FromFloats("Hurt", SoundSynth.Normalize(SoundSynth.LowPass(SoundSynth.Mix(voice, breath), 1800f), 0.8f), SoundSynth.DefaultSampleRate);
    }
}
