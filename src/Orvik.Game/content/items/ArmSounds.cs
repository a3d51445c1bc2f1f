using Orvik.Platform;

namespace Orvik.Game.Content.Items;

/// <summary>The use sounds of the melee weapons, made once per program from tones and filtered noise.</summary>
public static class ArmSounds
{
    static AudioClip? bat, crowBar, golfClub, katana;
    static readonly object gate = new();

    /// <summary>A heavy wooden swish with a dull knock.</summary>
    public static AudioClip Bat => Get(ref bat, () =>
    {
        var swish = SoundSynth.LowPass(SoundSynth.Noise(0.32f, new Envelope(0.08f, 0.2f, 0f, 0.04f), 0.8f, seed: 11), 900f);
        var knock = SoundSynth.Tone(Waveform.Sine, 150f, 0.18f, Envelope.Pluck, 0.6f, 90f);
        return SoundSynth.Clip("BatSwing", SoundSynth.Normalize(SoundSynth.Mix(swish, knock), 0.8f));
    });

    /// <summary>A swish ending in the ring of struck iron.</summary>
    public static AudioClip CrowBar => Get(ref crowBar, () =>
    {
        var swish = SoundSynth.LowPass(SoundSynth.Noise(0.26f, new Envelope(0.06f, 0.16f, 0f, 0.04f), 0.7f, seed: 12), 1400f);
        var ring = SoundSynth.Mix(
            SoundSynth.Tone(Waveform.Sine, 1180f, 0.5f, new Envelope(0.002f, 0.45f, 0f, 0.03f), 0.35f),
            SoundSynth.Tone(Waveform.Sine, 2790f, 0.35f, new Envelope(0.002f, 0.3f, 0f, 0.03f), 0.18f));
        return SoundSynth.Clip("CrowBarSwing", SoundSynth.Normalize(SoundSynth.Concat(SoundSynth.Silence(0.12f), SoundSynth.Mix(swish, ring)), 0.8f));
    });

    /// <summary>A thin, fast whistle of a club through the air.</summary>
    public static AudioClip GolfClub => Get(ref golfClub, () =>
    {
        var swish = SoundSynth.LowPass(SoundSynth.Noise(0.22f, new Envelope(0.1f, 0.1f, 0f, 0.02f), 0.6f, seed: 13), 3200f);
        var whistle = SoundSynth.Tone(Waveform.Sine, 700f, 0.22f, new Envelope(0.1f, 0.1f, 0f, 0.02f), 0.15f, 1300f);
        return SoundSynth.Clip("GolfClubSwing", SoundSynth.Normalize(SoundSynth.Mix(swish, whistle), 0.7f));
    });

    /// <summary>The bright ring of a drawn blade over a cutting swish.</summary>
    public static AudioClip Katana => Get(ref katana, () =>
    {
        var swish = SoundSynth.LowPass(SoundSynth.Noise(0.3f, new Envelope(0.05f, 0.22f, 0f, 0.03f), 0.6f, seed: 14), 4200f);
        var ring = SoundSynth.Mix(
            SoundSynth.Tone(Waveform.Triangle, 2600f, 0.6f, new Envelope(0.004f, 0.55f, 0f, 0.04f), 0.2f, 3100f),
            SoundSynth.Tone(Waveform.Sine, 5200f, 0.4f, new Envelope(0.004f, 0.35f, 0f, 0.04f), 0.08f));
        return SoundSynth.Clip("KatanaSwing", SoundSynth.Normalize(SoundSynth.Mix(swish, ring), 0.75f));
    });

    static AudioClip Get(ref AudioClip? slot, Func<AudioClip> make)
    {
        if (slot is not null) return slot;
        lock (gate) return slot ??= make();
    }
}
