using Orvik.Platform;

namespace Orvik.Game.Content.Items;

/// <summary>
/// The sounds of the firing and exploding items, made once per program from tones and filtered noise: the
/// shots, the rifle's loop, the launches, the explosion, the flame's roar and the taser's buzz.
/// </summary>
public static class FireArmSounds
{
    static AudioClip? revolver, handgun, shotgun, rifleLoop, sniper, rocketLaunch, grenadeLaunch, explosion, flameLoop, taserLoop;
    static readonly object gate = new();
    const int Rate = SoundSynth.DefaultSampleRate;

    /// <summary>A sharp crack over a short low thump: the body of every gunshot.</summary>
    static float[] Shot(float seconds, float crackCutoff, float thumpHz, float tail, int seed, float thumpVolume = 0.7f)
    {
        var crack = SoundSynth.LowPass(SoundSynth.Noise(seconds, new Envelope(0.001f, tail, 0f, 0.02f), 1f, Rate, seed), crackCutoff);
        var thump = SoundSynth.Tone(Waveform.Sine, thumpHz, MathF.Min(seconds, 0.25f), new Envelope(0.001f, 0.18f, 0f, 0.02f), thumpVolume, thumpHz * 0.45f);
        return SoundSynth.Mix(crack, thump);
    }

    /// <summary>A heavy revolver shot with a rolling tail.</summary>
    public static AudioClip Revolver => Get(ref revolver, () =>
        SoundSynth.Clip("RevolverShot", SoundSynth.Normalize(Shot(0.7f, 2400f, 110f, 0.55f, 21), 0.9f)));

    /// <summary>A short, bright handgun crack.</summary>
    public static AudioClip Handgun => Get(ref handgun, () =>
        SoundSynth.Clip("HandgunShot", SoundSynth.Normalize(Shot(0.35f, 4200f, 170f, 0.25f, 22, 0.45f), 0.85f)));

    /// <summary>A wide shotgun boom, then the pump racked twice.</summary>
    public static AudioClip Shotgun => Get(ref shotgun, () =>
    {
        var boom = Shot(0.6f, 1500f, 80f, 0.5f, 23, 0.9f);
        var clack = SoundSynth.LowPass(SoundSynth.Noise(0.05f, new Envelope(0.001f, 0.04f, 0f, 0.005f), 0.5f, Rate, 24), 3000f);
        var pump = SoundSynth.Concat(SoundSynth.Silence(0.45f), clack, SoundSynth.Silence(0.12f), clack);
        return SoundSynth.Clip("ShotgunShot", SoundSynth.Normalize(SoundSynth.Mix(boom, pump), 0.9f));
    });

    /// <summary>One second of rifle fire, ten shots evenly spaced, so that it loops seamlessly while fire is held.</summary>
    public static AudioClip RifleLoop => Get(ref rifleLoop, () =>
    {
        var shots = new float[10][];
        for (int i = 0; i < 10; i++) shots[i] = Fit(Shot(0.1f, 3600f, 140f, 0.08f, 30 + i, 0.55f), 0.1f);
        return SoundSynth.Clip("RifleLoop", SoundSynth.Normalize(SoundSynth.Concat(shots), 0.85f));
    });

    /// <summary>A long, echoing rifle report.</summary>
    public static AudioClip Sniper => Get(ref sniper, () =>
    {
        var report = Shot(1.2f, 2000f, 90f, 0.9f, 41, 0.8f);
        var echo = SoundSynth.LowPass(SoundSynth.Noise(0.9f, new Envelope(0.05f, 0.8f, 0f, 0.05f), 0.25f, Rate, 42), 700f);
        return SoundSynth.Clip("SniperShot", SoundSynth.Normalize(SoundSynth.Mix(report, SoundSynth.Concat(SoundSynth.Silence(0.25f), echo)), 0.9f));
    });

    /// <summary>A thump and the rising hiss of a rocket motor.</summary>
    public static AudioClip RocketLaunch => Get(ref rocketLaunch, () =>
    {
        var thump = SoundSynth.Tone(Waveform.Sine, 90f, 0.3f, new Envelope(0.002f, 0.25f, 0f, 0.03f), 0.8f, 50f);
        var hiss = SoundSynth.LowPass(SoundSynth.Noise(1.2f, new Envelope(0.05f, 0.2f, 0.7f, 0.5f), 0.6f, Rate, 51), 2600f);
        return SoundSynth.Clip("RocketLaunch", SoundSynth.Normalize(SoundSynth.Mix(thump, hiss), 0.85f));
    });

    /// <summary>The hollow bloop of a grenade leaving its tube.</summary>
    public static AudioClip GrenadeLaunch => Get(ref grenadeLaunch, () =>
    {
        var bloop = SoundSynth.Tone(Waveform.Sine, 220f, 0.25f, new Envelope(0.002f, 0.2f, 0f, 0.03f), 0.8f, 90f);
        var puff = SoundSynth.LowPass(SoundSynth.Noise(0.2f, new Envelope(0.001f, 0.15f, 0f, 0.03f), 0.4f, Rate, 52), 900f);
        return SoundSynth.Clip("GrenadeLaunch", SoundSynth.Normalize(SoundSynth.Mix(bloop, puff), 0.8f));
    });

    /// <summary>A deep boom with a long, rumbling tail.</summary>
    public static AudioClip Explosion => Get(ref explosion, () =>
    {
        var blast = SoundSynth.LowPass(SoundSynth.Noise(1.8f, new Envelope(0.003f, 1.4f, 0f, 0.3f), 1f, Rate, 61), 900f);
        var crack = SoundSynth.LowPass(SoundSynth.Noise(0.25f, new Envelope(0.001f, 0.2f, 0f, 0.03f), 0.6f, Rate, 62), 5000f);
        var boom = SoundSynth.Tone(Waveform.Sine, 60f, 1.2f, new Envelope(0.003f, 1f, 0f, 0.2f), 0.9f, 30f);
        return SoundSynth.Clip("Explosion", SoundSynth.Normalize(SoundSynth.Mix(blast, crack, boom), 0.95f));
    });

    /// <summary>The steady roar of burning fuel, looped while fire is held.</summary>
    public static AudioClip FlameLoop => Get(ref flameLoop, () =>
    {
        var roar = SoundSynth.LowPass(SoundSynth.Noise(1.5f, new Envelope(0f, 0f, 1f, 0f), 0.8f, Rate, 71), 700f);
        var hiss = SoundSynth.LowPass(SoundSynth.Noise(1.5f, new Envelope(0f, 0f, 1f, 0f), 0.25f, Rate, 72), 3500f);
        return SoundSynth.Clip("FlameLoop", SoundSynth.Normalize(Seamless(SoundSynth.Mix(roar, hiss)), 0.7f));
    });

    /// <summary>An electric buzz with crackles, looped while the taser is held.</summary>
    public static AudioClip TaserLoop => Get(ref taserLoop, () =>
    {
        var buzz = SoundSynth.LowPass(SoundSynth.Tone(Waveform.Saw, 120f, 1f, new Envelope(0f, 0f, 1f, 0f), 0.45f), 2500f);
        var crackle = SoundSynth.Noise(1f, new Envelope(0f, 0f, 1f, 0f), 0.5f, Rate, 81);
        // Crackles come in short bursts.
        for (int i = 0; i < crackle.Length; i++)
        {
            int burst = i / (Rate / 40);
            if (((burst * 2654435761u) >> 29) > 2) crackle[i] *= 0.1f;
        }
        return SoundSynth.Clip("TaserBuzz", SoundSynth.Normalize(Seamless(SoundSynth.Mix(buzz, crackle)), 0.6f));
    });

    /// <summary>Cuts or pads a sound to exactly <paramref name="seconds"/>.</summary>
    static float[] Fit(float[] s, float seconds)
    {
        var o = new float[(int)MathF.Round(seconds * Rate)];
        Array.Copy(s, o, Math.Min(s.Length, o.Length));
        return o;
    }

    /// <summary>Crossfades the ends so the loop has no click where it wraps.</summary>
    static float[] Seamless(float[] s)
    {
        int fade = Math.Min(s.Length / 4, Rate / 20);
        var o = new float[s.Length - fade];
        Array.Copy(s, o, o.Length);
        for (int i = 0; i < fade; i++)
        {
            float t = i / (float)fade;
            o[i] = s[i] * t + s[o.Length + i] * (1f - t);
        }
        return o;
    }

    static AudioClip Get(ref AudioClip? slot, Func<AudioClip> make)
    {
        if (slot is not null) return slot;
        lock (gate) return slot ??= make();
    }
}
