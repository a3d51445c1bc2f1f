namespace Orvik.Platform;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// A loudness shape over a sound: rise to full in <see cref="Attack"/> seconds, fall to <see cref="Sustain"/>
/// in <see cref="Decay"/> seconds, hold, and fade to silence over the last <see cref="Release"/> seconds.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A short click-free blip.</summary>
    public static readonly Envelope Blip = new(0.005f, 0.05f, 0.6f, 0.05f);
    /// <summary>A struck sound that dies away.</summary>
    public static readonly Envelope Pluck = new(0.002f, 0.25f, 0f, 0.02f);
    /// <summary>A held tone with soft ends.</summary>
    public static readonly Envelope Pad = new(0.05f, 0.1f, 0.8f, 0.1f);

    /// <summary>The loudness at <paramref name="t"/> seconds into a sound of <paramref name="length"/> seconds.</summary>
    public float At(float t, float length)
    {
        float level;
        if (Attack > 0f && t < Attack) level = t / Attack;
        else if (Decay > 0f && t < Attack + Decay) level = 1f + (Sustain - 1f) * ((t - Attack) / Decay);
        else level = Sustain;
        float untilEnd = length - t;
        if (Release > 0f && untilEnd < Release) level *= MathF.Max(0f, untilEnd / Release);
        return level;
    }
}

/// <summary>Makes sound clips in code: tones, sweeps and noise with envelopes, filtered and mixed.</summary>
public static class SoundSynth
{
    public const int DefaultSampleRate = 22050;

    /// <summary>
    /// A tone of <paramref name="seconds"/> gliding from <paramref name="frequency"/> to <paramref name="endFrequency"/>
    /// (the same when not given), shaped by <paramref name="envelope"/>, at peak <paramref name="volume"/>.
    /// Noise uses its own seeded generator, so a clip comes out the same on every run.
    /// </summary>
    public static float[] Tone(Waveform wave, float frequency, float seconds, Envelope envelope, float volume = 0.5f,
        float endFrequency = -1f, int sampleRate = DefaultSampleRate, int seed = 1)
    {
        int n = Math.Max(0, (int)MathF.Round(seconds * sampleRate));
        var s = new float[n];
        if (endFrequency < 0f) endFrequency = frequency;
        double phase = 0;
        uint noise = (uint)seed * 2654435761u | 1u;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float f = frequency + (endFrequency - frequency) * (n <= 1 ? 0f : i / (float)(n - 1));
            phase += f / sampleRate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float v = wave switch
            {
                Waveform.Sine => MathF.Sin(p * MathF.Tau),
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Triangle => p < 0.5f ? 4f * p - 1f : 3f - 4f * p,
                Waveform.Saw => 2f * p - 1f,
                _ => NextNoise(ref noise),
            };
            s[i] = v * volume * envelope.At(t, seconds);
        }
        return s;
    }

    static float NextNoise(ref uint x)
    {
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return x / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>White noise shaped by an envelope.</summary>
    public static float[] Noise(float seconds, Envelope envelope, float volume = 0.5f, int sampleRate = DefaultSampleRate, int seed = 1)
        => Tone(Waveform.Noise, 0f, seconds, envelope, volume, -1f, sampleRate, seed);

    /// <summary>A one-pole low-pass filter in place (softens noise into rumbles and thumps).</summary>
    public static float[] LowPass(float[] samples, float cutoffHz, int sampleRate = DefaultSampleRate)
    {
        float rc = 1f / (MathF.Tau * MathF.Max(1f, cutoffHz));
        float dt = 1f / sampleRate;
        float a = dt / (rc + dt);
        float y = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            y += a * (samples[i] - y);
            samples[i] = y;
        }
        return samples;
    }

    /// <summary>Scales samples so that the loudest reaches <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] samples, float peak = 0.9f)
    {
        float max = 0f;
        foreach (var v in samples) max = MathF.Max(max, MathF.Abs(v));
        if (max > 1e-6f) for (int i = 0; i < samples.Length; i++) samples[i] *= peak / max;
        return samples;
    }

    /// <summary>Sums sounds that start together (the result is as long as the longest).</summary>
    public static float[] Mix(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n = Math.Max(n, p.Length);
        var s = new float[n];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) s[i] += p[i];
        return s;
    }

    /// <summary>Plays sounds one after the other.</summary>
    public static float[] Concat(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n += p.Length;
        var s = new float[n];
        int at = 0;
        foreach (var p in parts) { p.CopyTo(s, at); at += p.Length; }
        return s;
    }

    /// <summary>Silence of the given length.</summary>
    public static float[] Silence(float seconds, int sampleRate = DefaultSampleRate) => new float[Math.Max(0, (int)MathF.Round(seconds * sampleRate))];

    /// <summary>Makes a clip of float samples.</summary>
    public static AudioClip Clip(string name, float[] samples, int sampleRate = DefaultSampleRate) => AudioClip.FromFloats(name, samples, sampleRate);
}
