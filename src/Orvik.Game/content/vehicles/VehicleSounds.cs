using Orvik.Platform;

namespace Orvik.Game.Content.Vehicles;

/// <summary>
/// The engines' loops, made once per program. Each lasts a whole number of the engine's firing cycles so
/// that it loops without a click; the engine sound raises its pitch with the speed.
/// </summary>
public static class VehicleSounds
{
    static AudioClip? scooter, truck, propeller;
    static readonly object gate = new();
    static readonly Envelope Flat = new(0f, 0f, 1f, 0f);

    /// <summary>A small two-stroke's buzz: a bright saw with a rasp of noise.</summary>
    public static AudioClip Scooter => Get(ref scooter, () => Loop("ScooterEngine", 110f, 48, Waveform.Saw, 0.5f, 2400f, 0.25f));

    /// <summary>A diesel's low knock: a square wave well filtered, with a thump every firing.</summary>
    public static AudioClip Truck => Get(ref truck, () => Loop("TruckEngine", 48f, 24, Waveform.Square, 0.6f, 500f, 0.3f));

    /// <summary>A propeller's thrum: a low saw beating against a slightly detuned one, over air noise.</summary>
    public static AudioClip Propeller => Get(ref propeller, () => Loop("PropellerEngine", 72f, 36, Waveform.Saw, 0.45f, 1100f, 0.35f));

    static AudioClip Loop(string name, float hz, int cycles, Waveform wave, float volume, float cutoff, float noise)
    {
        float seconds = cycles / hz;
        var tone = SoundSynth.Tone(wave, hz, seconds, Flat, volume);
        var second = SoundSynth.Tone(Waveform.Sine, hz * 0.5f, seconds, Flat, volume * 0.6f);
        var air = SoundSynth.Noise(seconds, Flat, noise, seed: name.Length * 7 + 3);
        // A firing pulse once per cycle makes it read as an engine rather than a tone.
        var pulse = new float[tone.Length];
        for (int i = 0; i < pulse.Length; i++)
        {
            float phase = i * hz / SoundSynth.DefaultSampleRate % 1f;
            pulse[i] = MathF.Exp(-phase * 9f) * volume * 0.8f * (i % 2 == 0 ? 1f : -1f) * 0.5f + MathF.Exp(-phase * 9f) * volume * 0.4f;
        }
        var mixed = SoundSynth.LowPass(SoundSynth.Mix(tone, second, air, pulse), cutoff);
        return SoundSynth.Clip(name, SoundSynth.Normalize(mixed, 0.7f));
    }

    static AudioClip Get(ref AudioClip? slot, Func<AudioClip> make)
    {
        lock (gate) return slot ??= make();
    }
}
