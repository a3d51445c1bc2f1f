using System.Runtime.CompilerServices;
using Orvik.Desktop.Diagnostics;
using Orvik.Platform;
using Raylib_cs;

namespace Orvik.Desktop.Sound;

/// <summary>
/// Sound output through Raylib. Each clip is loaded once; every voice plays an alias of it (shared
/// samples), so one clip can sound several times at once. Without an audio device nothing is loaded and
/// every call is a no-op: the game plays on in silence. A device that takes samples as fast as they come
/// (a null device: nothing paces the mixer, whose thread then spins on a whole core) is closed again once
/// that is seen, and the game plays on in silence too.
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
    readonly HashSet<VoiceSound> sounding = new();

    public bool IsReady { get; private set; }

    /// <summary>Share of one core above which the mixer's thread counts as spinning.</summary>
    public const double SpinShare = 0.6;
    /// <summary>How long the mixer's threads are watched after the device opens.</summary>
    public static readonly TimeSpan WatchTime = TimeSpan.FromMilliseconds(400);

    readonly HashSet<int> mixerThreads = new();
    readonly Dictionary<int, double> mixerCpuAtStart = new();
    DateTime watchStart;
    volatile int verdict; // 0 watching, 1 paced, 2 spinning
    Timer? watch;

    public RaylibAudio()
    {
        var before = ThreadTimes.ThreadIds();
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady)
        {
            Console.Error.WriteLine("No audio device could be opened; the game runs silent.");
            return;
        }
        // The threads the device brought along are its mixer's; watch how hard they work for a moment.
        foreach (int id in ThreadTimes.ThreadIds())
            if (!before.Contains(id)) { mixerThreads.Add(id); mixerCpuAtStart[id] = ThreadTimes.CpuSeconds(id); }
        if (mixerThreads.Count == 0) { verdict = 1; return; }
        watchStart = DateTime.UtcNow;
        watch = new Timer(_ => Judge(), null, WatchTime, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Whether the mixer's threads used more than <see cref="SpinShare"/> of a core while watched.</summary>
    void Judge()
    {
        double seconds = (DateTime.UtcNow - watchStart).TotalSeconds;
        double busiest = 0;
        foreach (int id in mixerThreads)
        {
            double now = ThreadTimes.CpuSeconds(id);
            if (now >= 0 && mixerCpuAtStart[id] >= 0) busiest = Math.Max(busiest, now - mixerCpuAtStart[id]);
        }
        verdict = seconds > 0 && busiest / seconds > SpinShare ? 2 : 1;
    }

    /// <summary>Closes a spinning device on the main thread, where the sounds live.</summary>
    void CheckPacing()
    {
        if (verdict != 2 || !IsReady) return;
        Console.Error.WriteLine("The sound device takes samples without pacing (a null device?); sound is off so that it does not use a whole core.");
        Close();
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
        CheckPacing();
        if (!IsReady) return;
        var cs = Load(voice.Clip);
        if (cs is null) return;
        var alias = cs.FreeAliases.Count > 0 ? cs.FreeAliases.Pop() : Raylib.LoadSoundAlias(cs.Sound);
        var vs = new VoiceSound { Owner = cs, Alias = alias };
        sounding.Add(vs);
        voice.BackendData = vs;
        Apply(voice, vs);
        Raylib.PlaySound(alias);
    }

    public void Update(AudioVoice voice)
    {
        CheckPacing();
        if (!IsReady || voice.BackendData is not VoiceSound vs) return;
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
        if (!IsReady || voice.BackendData is not VoiceSound vs) { voice.BackendData = null; return; }
        Raylib.StopSound(vs.Alias);
        sounding.Remove(vs);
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

    /// <summary>Checked once a frame by the host, so a spinning device closes even while nothing sounds.</summary>
    public void Poll() => CheckPacing();

    public void Dispose()
    {
        watch?.Dispose();
        Close();
    }

    void Close()
    {
        if (!IsReady) return;
        IsReady = false;
        foreach (var vs in sounding)
        {
            Raylib.StopSound(vs.Alias);
            Raylib.UnloadSoundAlias(vs.Alias);
        }
        sounding.Clear();
        foreach (var cs in all)
        {
            while (cs.FreeAliases.Count > 0) Raylib.UnloadSoundAlias(cs.FreeAliases.Pop());
            Raylib.UnloadSound(cs.Sound);
        }
        all.Clear();
        Raylib.CloseAudioDevice();
    }
}
