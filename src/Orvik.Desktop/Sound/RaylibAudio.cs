using System.Runtime.CompilerServices;
using Orvik.Platform;
using Raylib_cs;

namespace Orvik.Desktop.Sound;

/// <summary>
/// Sound output through Raylib. Each clip is loaded once; every voice plays an alias of it (shared
/// samples), so one clip can sound several times at once. Without an audio device nothing is loaded and
/// every call is a no-op: the game plays on in silence.
/// </summary>
sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    sealed class ClipSound
    {
        public Raylib_cs.Sound Sound;
        public readonly Stack<Raylib_cs.Sound> FreeAliases = new();
        public bool Valid;
    }

    sealed class VoiceSound
    {
        public ClipSound Owner = null!;
        public Raylib_cs.Sound Alias;
        public bool PausedNow;
    }

    readonly ConditionalWeakTable<AudioClip, ClipSound> clips = new();
    readonly List<ClipSound> all = new();

    public bool IsReady { get; }

    public RaylibAudio()
    {
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady) Console.Error.WriteLine("No audio device could be opened; the game runs silent.");
    }

    ClipSound? Load(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var cs)) return cs.Valid ? cs : null;
        cs = new ClipSound();
        clips.Add(clip, cs);
        if (clip.Samples.Length == 0) return null;
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound copies the samples into its own buffer, so the pin may end here.
            cs.Sound = Raylib.LoadSoundFromWave(wave);
        }
        cs.Valid = Raylib.IsSoundValid(cs.Sound);
        if (cs.Valid) all.Add(cs);
        return cs.Valid ? cs : null;
    }

    public void Start(AudioVoice voice)
    {
        if (!IsReady) return;
        var cs = Load(voice.Clip);
        if (cs is null) return;
        var alias = cs.FreeAliases.Count > 0 ? cs.FreeAliases.Pop() : Raylib.LoadSoundAlias(cs.Sound);
        var vs = new VoiceSound { Owner = cs, Alias = alias };
        voice.BackendData = vs;
        Apply(voice, vs);
        Raylib.PlaySound(alias);
    }

    public void Update(AudioVoice voice)
    {
        if (voice.BackendData is not VoiceSound vs) return;
        Apply(voice, vs);
        if (voice.Paused != vs.PausedNow)
        {
            if (voice.Paused) Raylib.PauseSound(vs.Alias); else Raylib.ResumeSound(vs.Alias);
            vs.PausedNow = voice.Paused;
        }
        // Raylib sounds do not loop by themselves: start a looped one again when it ran out.
        if (voice.Loop && !voice.Paused && !Raylib.IsSoundPlaying(vs.Alias)) Raylib.PlaySound(vs.Alias);
    }

    public void Stop(AudioVoice voice)
    {
        if (voice.BackendData is not VoiceSound vs) return;
        Raylib.StopSound(vs.Alias);
        vs.Owner.FreeAliases.Push(vs.Alias);
        voice.BackendData = null;
    }

    static void Apply(AudioVoice v, VoiceSound vs)
    {
        Raylib.SetSoundVolume(vs.Alias, v.Gain);
        Raylib.SetSoundPitch(vs.Alias, MathF.Max(0.05f, v.Pitch));
        // Raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        Raylib.SetSoundPan(vs.Alias, 0.5f - 0.5f * v.Pan);
    }

    public void Dispose()
    {
        if (!IsReady) return;
        foreach (var cs in all)
        {
            while (cs.FreeAliases.Count > 0) Raylib.UnloadSoundAlias(cs.FreeAliases.Pop());
            Raylib.UnloadSound(cs.Sound);
        }
        all.Clear();
        Raylib.CloseAudioDevice();
    }
}
