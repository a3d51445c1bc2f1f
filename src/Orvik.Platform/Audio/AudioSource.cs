namespace Orvik.Platform;

/// <summary>How a spatial sound fades with distance from the listener.</summary>
public enum AudioRolloff
{
    /// <summary>Full volume up to <see cref="AudioSource.MinDistance"/>, then min / distance (never quite silent).</summary>
    Logarithmic,
    /// <summary>Full volume up to the minimum distance, falling linearly to silence at the maximum.</summary>
    Linear,
}

/// <summary>
/// A sound source on an entity: plays its clip (once or looped) and any number of one-shot clips on top.
/// The engine's audio system advances playback every frame, so what plays and when it ends is the same
/// with and without a sound device. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    internal AudioVoice? main;
    internal int oneShots;

    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    /// <summary>Playback speed and pitch factor (1 normal).</summary>
    public float Pitch = 1f;
    public bool Mute;
    /// <summary>Plays the clip whenever the source becomes enabled.</summary>
    public bool PlayOnEnable;
    /// <summary>0: a flat sound heard the same everywhere; 1: fully placed in the world (distance fade and pan).</summary>
    public float SpatialBlend;
    public float MinDistance = 1f;
    public float MaxDistance = 100f;
    public AudioRolloff Rolloff = AudioRolloff.Logarithmic;

    AudioSystem System => (OwnerEngine ?? Engine.Current)!.GetSystem<AudioSystem>();

    /// <summary>Whether the clip plays (not paused). One-shots do not count.</summary>
    public bool IsPlaying => main is { Paused: false, Finished: false };

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => oneShots;

    /// <summary>Playback position of the clip in seconds.</summary>
    public float Time => main?.Time ?? 0f;

    /// <summary>Plays the clip from the start (restarting it when it already plays).</summary>
    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled) return;
        var sys = System;
        if (main is not null) sys.StopVoice(main);
        main = sys.StartVoice(this, Clip, Loop, oneShot: false, 1f);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays already, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        System.StartVoice(this, clip, loop: false, oneShot: true, volumeScale);
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop() => (OwnerEngine ?? Engine.Current)?.FindSystem<AudioSystem>()?.StopSource(this);

    public void Pause()
    {
        if (main is not null) main.Paused = true;
    }

    public void UnPause()
    {
        if (main is not null) main.Paused = false;
    }

    public override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    public override void OnDisable() => Stop();

    /// <summary>The distance fade of this source at <paramref name="distance"/> from the listener, in [0, 1].</summary>
    public float Attenuation(float distance)
    {
        float min = MathF.Max(1e-3f, MinDistance);
        float max = MathF.Max(min, MaxDistance);
        if (distance <= min) return 1f;
        return Rolloff switch
        {
            AudioRolloff.Linear => max <= min ? 0f : MathX.Clamp01(1f - (distance - min) / (max - min)),
            _ => min / MathF.Min(distance, max),
        };
    }
}

/// <summary>Where sounds are heard from: the first active listener (else the main camera; else no placement at all).</summary>
public sealed class AudioListener : Component
{
    /// <summary>Scales every sound heard.</summary>
    public float Volume = 1f;

    public override void OnEnable() => (OwnerEngine ?? Engine.Current)?.GetSystem<AudioSystem>().AddListener(this);
    public override void OnDisable() => (OwnerEngine ?? Engine.Current)?.FindSystem<AudioSystem>()?.RemoveListener(this);
}
