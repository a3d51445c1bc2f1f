namespace Orvik.Platform;

/// <summary>One sounding clip of a source: the clip itself or a one-shot. The audio system keeps its values current each frame.</summary>
public sealed class AudioVoice
{
    public AudioSource Source { get; internal set; } = null!;
    public AudioClip Clip { get; internal set; } = null!;
    public bool Loop { get; internal set; }
    public bool OneShot { get; internal set; }
    public bool Paused { get; internal set; }
    public bool Finished { get; internal set; }
    /// <summary>Playback position in seconds.</summary>
    public float Time { get; internal set; }
    /// <summary>Volume heard, in [0, 1]: source volume, distance fade, listener and master volume.</summary>
    public float Gain { get; internal set; }
    /// <summary>Left (-1) to right (+1).</summary>
    public float Pan { get; internal set; }
    public float Pitch { get; internal set; } = 1f;
    internal float volumeScale = 1f;
    /// <summary>A slot for the sound backend's own handle.</summary>
    public object? BackendData;
}

/// <summary>The sound output of a host. Without one the game is silent but plays its sounds all the same.</summary>
public interface IAudioBackend
{
    /// <summary>Whether sound can be heard (a device is open).</summary>
    bool IsReady { get; }
    /// <summary>A voice starts; its gain, pan and pitch are set.</summary>
    void Start(AudioVoice voice);
    /// <summary>Once per frame for every sounding voice, after its values were brought up to date.</summary>
    void Update(AudioVoice voice);
    /// <summary>A voice ends (finished, stopped, or its source went away).</summary>
    void Stop(AudioVoice voice);
}

/// <summary>
/// Plays the sound sources: starts and stops voices, advances their playback with the frame time, fades
/// spatial ones by distance and pans them around the listener, and passes it all to the backend.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    readonly List<AudioVoice> voices = new(32);
    readonly List<AudioListener> listeners = new(1);
    readonly Stack<AudioVoice> pool = new();

    public override int Order => 1100;

    /// <summary>The sound output (null: silent).</summary>
    public IAudioBackend? Backend;

    /// <summary>Scales every sound.</summary>
    public float MasterVolume = 1f;

    public IReadOnlyList<AudioVoice> Voices => voices;

    internal void AddListener(AudioListener l)
    {
        if (!listeners.Contains(l)) listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    internal AudioVoice StartVoice(AudioSource source, AudioClip clip, bool loop, bool oneShot, float volumeScale)
    {
        var v = pool.Count > 0 ? pool.Pop() : new AudioVoice();
        v.Source = source;
        v.Clip = clip;
        v.Loop = loop;
        v.OneShot = oneShot;
        v.Paused = false;
        v.Finished = false;
        v.Time = 0f;
        v.volumeScale = volumeScale;
        v.BackendData = null;
        if (oneShot) source.oneShots++;
        voices.Add(v);
        Refresh(v);
        Backend?.Start(v);
        return v;
    }

    internal void StopVoice(AudioVoice v)
    {
        int i = voices.IndexOf(v);
        if (i >= 0) End(i);
    }

    internal void StopSource(AudioSource s)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
            if (voices[i].Source == s) End(i);
    }

    /// <summary>Stops every voice.</summary>
    public void StopAll()
    {
        for (int i = voices.Count - 1; i >= 0; i--) End(i);
    }

    void End(int i)
    {
        var v = voices[i];
        voices.RemoveAt(i);
        v.Finished = true;
        Backend?.Stop(v);
        var s = v.Source;
        if (v.OneShot) s.oneShots--;
        else if (s.main == v) s.main = null;
        v.BackendData = null;
        v.Source = null!;
        v.Clip = null!;
        pool.Push(v);
    }

    public override void EndOfFrame()
    {
        float dt = Engine.Time.FrameDelta;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (!v.Source.IsActiveAndEnabled) { End(i); continue; }
            if (!v.Paused)
            {
                v.Time += dt * MathF.Max(0f, v.Pitch);
                float len = v.Clip.Length;
                if (v.Time >= len)
                {
                    if (v.Loop && len > 0f) v.Time %= len;
                    else { End(i); continue; }
                }
            }
            Refresh(v);
            Backend?.Update(v);
        }
    }

    /// <summary>Where sounds are heard from, if anywhere.</summary>
    public Node? ListenerNode(out float volume)
    {
        foreach (var l in listeners)
            if (l.IsActiveAndEnabled && l.OwnerEngine == Engine) { volume = l.Volume; return l.Node; }
        volume = 1f;
        var main = Camera.Main;
        return main is not null && main.OwnerEngine == Engine ? main.Node : null;
    }

    void Refresh(AudioVoice v)
    {
        var s = v.Source;
        var ear = ListenerNode(out float listenerVolume);
        float gain = s.Mute ? 0f : s.Volume * v.volumeScale * listenerVolume * MasterVolume;
        float pan = 0f;
        float blend = MathX.Clamp01(s.SpatialBlend);
        if (blend > 0f && ear is not null)
        {
            var d = s.Node.Position - ear.Position;
            float dist = d.Length();
            gain *= MathX.LerpUnclamped(1f, s.Attenuation(dist), blend);
            if (dist > 1e-4f) pan = Vec3.Dot(d / dist, ear.Right) * blend;
        }
        v.Gain = MathX.Clamp01(gain);
        v.Pan = Math.Clamp(pan, -1f, 1f);
        v.Pitch = s.Pitch;
    }
}
