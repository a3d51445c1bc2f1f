/*
 * Synthesises one hit sound per species name on first request and keeps it for later callers. A
 * request enters through For, which on a miss has Make mix a common thud with a cry chosen by
 * name. The cries are built from Voice, filtered noise, Concat and Tremolo as sample arrays, and
 * only the finished mix becomes a clip.
 */
using Orvik.Platform;

namespace Orvik.Game.Content.Creatures;

/// <summary>
/// The creatures' hit sounds, synthesised: the thud of the blow (a low knock over a burst of noise) and
/// the species' cry: a buffalo's low bellow, a camel's groan, a cheetah's hiss-yelp, a gazelle's bleat, a
/// giraffe's snort, a gorilla's bark, a hyena's giggle, a man's grunt, a zombie's moan, the dinosaur's roar.
/// </summary>
public static class CreatureSounds
{
    static readonly Dictionary<string, AudioClip> clips = new();
    /// <summary>
    /// Held through lookup, synthesis and store, so two threads cannot build the same species
    /// twice; requests for other species wait too.
    /// </summary>
    static readonly object gate = new();

    public static AudioClip For(string species)
    {
        lock (gate)
        {
            if (clips.TryGetValue(species, out var c)) return c;
            // Tremolo counts its time at this same sample rate, so the two must change together.
            c = AudioClip.FromFloats(species + " Hit", Make(species), SoundSynth.DefaultSampleRate);
            clips[species] = c;
            return c;
        }
    }

    static float[] Make(string species)
    {
        var knockEnv = new Envelope(0.002f, 0.07f, 0f, 0.02f);
        var thud = SoundSynth.Mix(
            SoundSynth.Tone(Waveform.Sine, 140f, 0.12f, knockEnv, 0.7f, endFrequency: 60f),
            SoundSynth.LowPass(SoundSynth.Noise(0.08f, knockEnv, 0.5f, seed: 3), 1500f));
        // Names match exactly, and an unlisted one gets the last arm's plain voice. The three
        // gorilla names share a recipe but are cached as separate clips.
        float[] cry = species switch
        {
            "Buffalo" => Voice(Waveform.Saw, 110f, 80f, 0.55f, 700f, 0.05f),
            "Camel" => Concat(Voice(Waveform.Saw, 150f, 120f, 0.25f, 900f, 0.04f), Voice(Waveform.Saw, 130f, 95f, 0.3f, 800f, 0.02f)),
            "Cheetah" => SoundSynth.Mix(Voice(Waveform.Triangle, 900f, 520f, 0.18f, 3000f, 0f), SoundSynth.LowPass(SoundSynth.Noise(0.22f, new Envelope(0.01f, 0.1f, 0.3f, 0.08f), 0.35f, seed: 9), 4000f)),
            "Gazelle" => Tremolo(Voice(Waveform.Square, 520f, 430f, 0.32f, 2200f, 0.02f), 22f),
            "Giraffe" => SoundSynth.LowPass(SoundSynth.Noise(0.35f, new Envelope(0.02f, 0.15f, 0.4f, 0.1f), 0.6f, seed: 17), 700f),
            "Gorilla" or "GorillaOnWall" or "GorillaScooter" => Concat(Voice(Waveform.Saw, 170f, 120f, 0.14f, 1100f, 0.03f), Voice(Waveform.Saw, 160f, 110f, 0.14f, 1100f, 0.03f)),
            "Hyena" => Concat(Voice(Waveform.Triangle, 700f, 900f, 0.1f, 3000f, 0f), Voice(Waveform.Triangle, 760f, 980f, 0.1f, 3000f, 0f), Voice(Waveform.Triangle, 820f, 1050f, 0.12f, 3000f, 0f)),
            "Man" => Voice(Waveform.Saw, 150f, 95f, 0.25f, 1400f, 0.05f),
            "Zombie" => Tremolo(Voice(Waveform.Saw, 120f, 95f, 0.6f, 900f, 0.08f), 6f),
            "Trex" => SoundSynth.Mix(Voice(Waveform.Saw, 75f, 45f, 0.9f, 600f, 0.3f), SoundSynth.LowPass(SoundSynth.Noise(0.9f, new Envelope(0.05f, 0.3f, 0.6f, 0.3f), 0.5f, seed: 21), 900f)),
            _ => Voice(Waveform.Saw, 160f, 100f, 0.25f, 1200f, 0.04f),
        };
        // Scaling after the mix keeps the balance of thud and cry.
        return SoundSynth.Normalize(SoundSynth.Mix(thud, cry), 0.85f);
    }

    static float[] Voice(Waveform wave, float from, float to, float seconds, float cutoff, float breath)
    {
        // Two of the envelope's times scale with the cry: 0.6 seconds gives 0.18 each.
        var env = new Envelope(0.015f, seconds * 0.3f, 0.6f, seconds * 0.3f);
        var v = SoundSynth.Tone(wave, from, seconds, env, 0.5f, endFrequency: to);
        if (breath > 0f) v = SoundSynth.Mix(v, SoundSynth.Noise(seconds, env, breath, seed: 11));
        // Filtering comes last so the cutoff shapes the breath noise as well as the tone.
        return SoundSynth.LowPass(v, cutoff);
    }

    static float[] Concat(params float[][] parts) => SoundSynth.Concat(parts);

    static float[] Tremolo(float[] s, float hz)
    {
        var o = new float[s.Length];
        // The gain swings between 0.2 and 1, starting at 0.6, so the cry never drops out fully or
        // grows louder.
        for (int i = 0; i < s.Length; i++)
            o[i] = s[i] * (0.6f + 0.4f * MathF.Sin(i * hz * MathF.Tau / SoundSynth.DefaultSampleRate));
        return o;
    }
}
