/*
 * Tests playback timing, distance fading and panning of audio sources, and the sample data made by
 * SoundSynth and AudioClip. Sound itself is not played: RecordingBackend stands in as the output
 * and notes each start, update and stop that the AudioSystem sends it. The Source helper wires up
 * host, backend and speaker, and time moves only when a test runs frames, 0.1 s each by default.
 * Clips built by the Clip helper are silent, since only their length matters.
 */
namespace Orvik.Tests.Rendering;

/// <summary>A sound output that writes down what it is asked to do.</summary>
sealed class RecordingBackend : IAudioBackend
{
    public bool IsReady => true;
    public readonly List<string> Calls = new();
    /// <summary>
    /// Holds just the latest levels of each voice. Entries stay after a stop, so Sounding, not this
    /// table, tells what is still playing.
    /// </summary>
    public readonly Dictionary<AudioVoice, (float gain, float pan)> Last = new();
    /// <summary>
    /// Starts minus stops: it returns to 0 only if each started voice was also stopped.
    /// </summary>
    public int Sounding;
    /// <summary>
    /// Levels are stored at the start too, so a voice has an entry before its first Update.
    /// </summary>
    public void Start(AudioVoice v) { Calls.Add($"start {v.Clip.Name}"); Sounding++; Last[v] = (v.Gain, v.Pan); }
    public void Update(AudioVoice v) => Last[v] = (v.Gain, v.Pan);
    public void Stop(AudioVoice v) { Calls.Add($"stop {v.Clip.Name}"); Sounding--; }
}

public class AudioTests
{
    /// <summary>
    /// At 1000 samples a second a clip of 0.5 s is 500 zeros, which keeps the arrays small and the
    /// lengths easy to check.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => AudioClip.FromFloats(name, new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// The host must exist before the entity, which is created without being told which engine it
    /// belongs to. The backend is set before anything plays, so that it sees the first start.
    /// </summary>
    static (HeadlessHost host, AudioSource src, RecordingBackend backend) Source(float dt = 0.1f)
    {
        var host = new HeadlessHost(frameTime: dt);
        var backend = new RecordingBackend();
        host.Engine.GetSystem<AudioSystem>().Backend = backend;
        var src = new Entity("Speaker").AddComponent<AudioSource>();
        return (host, src, backend);
    }

    [Fact]
    public void A_clip_plays_to_its_end_once_or_round_and_round_when_looped()
    {
        var (host, src, backend) = Source();
        src.Clip = Clip("hurt", 0.5f);
        src.Play();
        Assert.True(src.IsPlaying);
        // Four frames reach 0.4 s of 0.5; the fifth reaches the end, which must stop the voice
        // without a call to Stop.
        host.Frames(4);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.4f, src.Time, 4);
        host.Frames(1);
        Assert.False(src.IsPlaying);
        Assert.Equal(new[] { "start hurt", "stop hurt" }, backend.Calls);

        src.Loop = true;
        src.Play();
        host.Frames(12);
        Assert.True(src.IsPlaying);
        // Twelve frames are 1.2 s, which is two full rounds of 0.5 s and 0.2 s into the third.
        Assert.Equal(0.2f, src.Time, 3);
    }

    [Fact]
    public void Pitch_speeds_playback_and_pause_holds_it()
    {
        var (host, src, _) = Source();
        src.Clip = Clip("engine", 1f);
        src.Pitch = 2f;
        src.Play();
        host.Frames(3);
        // The position in the clip advances by frame time x pitch: 3 x 0.1 x 2 = 0.6.
        Assert.Equal(0.6f, src.Time, 4);
        src.Pause();
        host.Frames(10);
        // A paused source counts as not playing but keeps its place, which tells a pause from a
        // stop.
        Assert.False(src.IsPlaying);
        Assert.Equal(0.6f, src.Time, 4);
        src.UnPause();
        host.Frames(2);
        Assert.False(src.IsPlaying); // 0.6 + 2 x 0.2 reached the end
    }

    [Fact]
    public void One_shots_sound_over_the_clip_and_stop_ends_them_all()
    {
        var (host, src, backend) = Source();
        src.Clip = Clip("rifle", 2f);
        src.Loop = true;
        src.Play();
        src.PlayOneShot(Clip("shell", 0.3f));
        src.PlayOneShot(Clip("shell", 0.3f), 0.5f);
        // One-shots are counted apart from the main clip, and two shots of equal length may
        // overlap rather than replace each other.
        Assert.Equal(2, src.OneShotCount);
        Assert.True(src.IsPlaying);
        host.Frames(3);
        // Three frames use up the 0.3 s of both shells. The looped clip has its own voice and is
        // not cut short.
        Assert.Equal(1, backend.Sounding); // the shells ended, the rifle plays on
        Assert.Equal(0, src.OneShotCount);

        src.PlayOneShot(Clip("shell", 0.3f));
        // One call has to end both the looping clip and the shell still sounding, hence the zero
        // at the backend as well.
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, src.OneShotCount);
        Assert.Equal(0, backend.Sounding);
    }

    [Fact]
    public void Playing_needs_a_clip_and_an_active_source_and_switching_off_silences_it()
    {
        var (host, src, backend) = Source();
        src.Play();
        Assert.False(src.IsPlaying);
        src.Clip = Clip("loop", 1f);
        src.Loop = true;
        src.Entity.SetActive(false);
        src.Play();
        // Covers both earlier calls to Play: the one without a clip and the one on an inactive
        // entity. Neither may reach the backend.
        Assert.Empty(backend.Calls);

        src.Entity.SetActive(true);
        src.Play();
        // Disabling ends the voice at once; no frame runs before the checks.
        src.Enabled = false;
        Assert.False(src.IsPlaying);
        Assert.Equal(0, backend.Sounding);

        src.Enabled = true;
        src.Play();
        EngineObject.Destroy(src.Entity);
        // The voice is checked only after a further frame has run with the entity destroyed.
        host.Step();
        Assert.Equal(0, backend.Sounding);
    }

    /// <summary>
    /// With the limits 1 and 10, linear fading gives 1 - (5.5 - 1) / 9 = 0.5 at 5.5 and stays at 0
    /// past 10. Logarithmic fading is minimum / distance, so 1 / 4 = 0.25 at 4; at 50 it stays at 1
    /// / 10. Nearer than the minimum the sound is at full level.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloff.Linear, 0.5f, 1f)]
    [InlineData(AudioRolloff.Linear, 1f, 1f)]
    [InlineData(AudioRolloff.Linear, 5.5f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 10f, 0f)]
    [InlineData(AudioRolloff.Linear, 50f, 0f)]
    [InlineData(AudioRolloff.Logarithmic, 2f, 0.5f)]
    [InlineData(AudioRolloff.Logarithmic, 4f, 0.25f)]
    [InlineData(AudioRolloff.Logarithmic, 50f, 0.1f)] // held at min / max beyond the maximum distance
    public void Spatial_sounds_fade_with_distance(AudioRolloff rolloff, float distance, float expected)
    {
        // The host is not used by name, but the entity below needs an engine to exist.
        _ = new HeadlessHost();
        var src = new Entity("Speaker").AddComponent<AudioSource>();
        src.Rolloff = rolloff;
        src.MinDistance = 1f;
        src.MaxDistance = 10f;
        Assert.Equal(expected, src.Attenuation(distance), 4);
    }

    [Fact]
    public void The_listener_hears_spatial_sounds_fade_and_pan_and_flat_sounds_unchanged()
    {
        var (host, src, backend) = Source();
        var ear = new Entity("Ear");
        ear.AddComponent<AudioListener>();
        ear.Node.Rotation = MathX.Euler(0, 90, 0); // facing +X: its right is -Z
        src.Clip = Clip("roar", 5f);
        src.SpatialBlend = 1f;
        src.Rolloff = AudioRolloff.Linear;
        src.MinDistance = 1f;
        src.MaxDistance = 21f;
        src.Volume = 0.8f;
        src.Node.Position = new Vec3(0, 0, -11); // 11 units to the listener's right
        src.Play();
        // The only voice, taken right after Play so that its entry in the backend can be looked up
        // after each move.
        var voice = host.Engine.GetSystem<AudioSystem>().Voices[0];
        host.Step();
        var (gain, pan) = backend.Last[voice];
        // At distance 11 with limits 1 and 21, the fade is 1 - 10 / 20 = 0.5, and 0.5 x 0.8 = 0.4.
        Assert.Equal(0.4f, gain, 3); // 0.8 at half the fade
        Assert.Equal(1f, pan, 3);

        src.Node.Position = new Vec3(0, 0, 11);
        host.Step();
        // The distance is the same on the other side, so only the pan changes sign.
        Assert.Equal(-1f, backend.Last[voice].pan, 3);

        src.SpatialBlend = 0f;
        host.Step();
        // With no spatial blend the position stops mattering: the plain volume and a centred pan,
        // though the source is still 11 units away.
        Assert.Equal((0.8f, 0f), backend.Last[voice]);
    }

    [Fact]
    public void Without_a_backend_sounds_still_start_and_end_on_time()
    {
        // No backend is set here, so the end of a sound must come from engine time and not from
        // the output. The tone lasts 0.25 s: it still plays at 0.2 s and is over at 0.3 s.
        var host = new HeadlessHost(frameTime: 0.1f);
        var src = new Entity("Speaker").AddComponent<AudioSource>();
        src.Clip = SoundSynth.Clip("blip", SoundSynth.Tone(Waveform.Square, 440, 0.25f, Envelope.Blip));
        src.Play();
        host.Frames(2);
        Assert.True(src.IsPlaying);
        host.Frames(1);
        Assert.False(src.IsPlaying);
    }
}

public class SoundSynthTests
{
    [Fact]
    public void A_tone_has_its_length_its_peak_and_its_pitch()
    {
        // This envelope has no attack, decay or release and a sustain of 1, so it leaves the wave
        // unshaped and the peak equals the volume. Half a second at 8000 samples a second gives
        // 4000 samples.
        var s = SoundSynth.Tone(Waveform.Sine, 100f, 0.5f, new Envelope(0, 0, 1, 0), volume: 0.5f, sampleRate: 8000);
        Assert.Equal(4000, s.Length);
        Assert.Equal(0.5f, s.Max(), 2);
        // Counts upward passes through zero, one per cycle. The tone has 50 cycles, but the first
        // may begin with no negative sample before it, so 49 is accepted too.
        int crossings = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) crossings++;
        Assert.InRange(crossings, 49, 50); // 100 Hz for half a second
    }

    [Theory]
    [InlineData(0.05f, 0.5f)]   // half way up the attack
    [InlineData(0.1f, 1f)]      // the top
    [InlineData(0.15f, 0.75f)]  // half way down the decay to 0.5
    [InlineData(0.5f, 0.5f)]    // sustain
    [InlineData(0.95f, 0.25f)]  // half way through the release
    [InlineData(1.0f, 0f)]
    public void The_envelope_rises_decays_holds_and_releases(float t, float level)
    {
        var env = new Envelope(Attack: 0.1f, Decay: 0.1f, Sustain: 0.5f, Release: 0.1f);
        // The second argument is the sound's whole length, from which the release is counted back.
        // For 1 s the attack ends at 0.1, the decay at 0.2, and the release runs from 0.9 to 1.0.
        Assert.Equal(level, env.At(t, 1f), 4);
    }

    [Fact]
    public void Clips_clip_out_of_range_samples_and_noise_repeats_with_its_seed()
    {
        var clip = AudioClip.FromFloats("c", new[] { 2f, -3f, 0.5f, float.NaN }, 8000);
        // Samples are limited to -1..1 before scaling by 32767, so the lowest value is -32767 and
        // not short.MinValue. The 0.5 gives 16383.5, which rounds to 16384, and NaN becomes
        // silence.
        Assert.Equal(new short[] { short.MaxValue, -short.MaxValue, 16384, 0 }, clip.Samples);
        Assert.Equal(4 / 8000f, clip.Length);
        // Noise depends on its arguments alone: the same seed must give the same samples on each
        // call.
        Assert.Equal(SoundSynth.Noise(0.1f, Envelope.Pluck, seed: 3), SoundSynth.Noise(0.1f, Envelope.Pluck, seed: 3));
        Assert.NotEqual(SoundSynth.Noise(0.1f, Envelope.Pluck, seed: 3), SoundSynth.Noise(0.1f, Envelope.Pluck, seed: 4));
        // Length is samples divided by rate, so a rate of 0 has no meaning and is refused when the
        // clip is made.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", new short[1], 0));
    }
}
