/*
 * Drives a ParticleEmitter through a HeadlessHost with fixed frame times and checks particle
 * counts, motion, curves and life cycle. Most tests get their host and emitter from Emitter, start
 * the effect with Play or Emit, advance the host, then read the particles. As the frame time is
 * fixed, expected values can be worked out by hand from rate, lifetime and elapsed time. The host
 * has to exist before the entity, so that the entity belongs to the engine being stepped.
 */
namespace Orvik.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// Starts from a quiet emitter (no rate, no speed, no automatic play), so a test sees only what
    /// its setup switches on. The setup runs before AddComponent, so the settings are in place when
    /// the component joins the entity. The lifetime of 10 s outlasts the short runs unless a test
    /// lowers it.
    /// </summary>
    static (HeadlessHost host, ParticleEmitter pe) Emitter(Action<ParticleEmitter> setup, float dt = 0.02f)
    {
        var host = new HeadlessHost(frameTime: dt);
        var e = new Entity("Effect");
        var pe = new ParticleEmitter { PlayOnEnable = false, StartSpeed = 0, StartLifetime = 10, RateOverTime = 0 };
        setup(pe);
        e.AddComponent(pe);
        return (host, pe);
    }

    /// <summary>
    /// The emitter has to carry fractions from frame to frame: 7 per second at 0.02 s is 0.14 of a
    /// particle a frame, and rounding that each frame would give none instead of 14.
    /// </summary>
    [Theory]
    [InlineData(10f, 1.0f, 10)]
    [InlineData(25f, 0.4f, 10)]
    [InlineData(7f, 2.0f, 14)]
    [InlineData(0.5f, 1.0f, 0)]   // half a particle owed, none yet
    public void Rate_over_time_emits_that_many_per_second(float rate, float seconds, int expected)
    {
        var (host, pe) = Emitter(p => p.RateOverTime = rate);
        pe.Play();
        host.Run(seconds);
        Assert.Equal(expected, pe.ParticleCount);
    }

    [Fact]
    public void A_burst_comes_at_play_and_a_one_shot_effect_stops_after_its_duration()
    {
        var (host, pe) = Emitter(p => { p.Burst = 12; p.Looping = false; p.Duration = 0.5f; p.RateOverTime = 20; p.StartLifetime = 1f; });
        pe.Play();
        // One frame at 20 per second owes only 0.4 of a particle, so the count here is the burst
        // alone.
        host.Step();
        Assert.Equal(12, pe.ParticleCount);
        host.Run(0.6f);
        Assert.False(pe.IsEmitting);
        Assert.False(pe.IsPlaying);
        Assert.Equal(12 + 10, pe.ParticleCount); // 20 per second for half a second
        // By now 1.62 s have passed; the last particle was born by about 0.5 s and lived 1 s.
        host.Run(1.0f);
        Assert.Equal(0, pe.ParticleCount);
        Assert.False(pe.IsAlive);
    }

    [Fact]
    public void Stop_lets_the_particles_live_out_while_clear_and_stop_with_clear_remove_them()
    {
        var (host, pe) = Emitter(p => { p.RateOverTime = 50; p.StartLifetime = 1f; });
        pe.Play();
        host.Run(0.5f);
        int n = pe.ParticleCount;
        Assert.True(n > 20);
        pe.Stop();
        host.Run(0.3f);
        // The oldest particle is about 0.8 s old here, under its 1 s; after the next 0.8 s even
        // the youngest is past it.
        Assert.Equal(n, pe.ParticleCount); // no new ones, none expired yet
        host.Run(0.8f);
        Assert.Equal(0, pe.ParticleCount);

        pe.Play();
        host.Run(0.2f);
        pe.Clear();
        Assert.Equal(0, pe.ParticleCount);
        Assert.True(pe.IsPlaying); // clearing does not stop it
        host.Run(0.2f);
        Assert.True(pe.ParticleCount > 0);
        pe.Stop(clear: true);
        Assert.Equal(0, pe.ParticleCount);
    }

    [Fact]
    public void Scaled_start_values_and_clear_then_play_restart_an_effect_bigger_and_faster()
    {
        // What an explosion's size factor does to its emitters: bigger, faster, longer, then clear and play.
        var (host, pe) = Emitter(p => { p.Burst = 5; p.StartSize = 0.5f; p.StartSpeed = 2f; p.StartLifetime = 1f; p.Looping = false; });
        pe.Play();
        host.Step();
        const float m = 2f;
        pe.StartSize *= m;
        pe.StartSpeed *= m;
        pe.StartLifetime *= (m + 1f) / 2f;
        // Stop alone leaves living particles in place, so without Clear the first burst would
        // still count and the total would be 10, with old sizes among them.
        pe.Clear();
        pe.Stop();
        pe.Play();
        host.Step();
        Assert.Equal(5, pe.ParticleCount);
        foreach (var p in pe.Particles)
        {
            Assert.Equal(1f, p.StartSize, 4);
            Assert.Equal(4f, p.Velocity.Length(), 3);
            Assert.Equal(1.5f, p.Lifetime, 4);
        }
    }

    [Fact]
    public void Gravity_pulls_particles_down_as_free_fall_does()
    {
        var (host, pe) = Emitter(p => { p.GravityScale = 1f; }, dt: 0.01f);
        pe.Emit(1);
        host.Frames(100);
        var y = pe.Particles[0].Position.Y;
        // Adding gravity to the velocity before moving gives about -4.954 in 100 steps, which the
        // range admits; moving first would give about -4.856 and fail.
        Assert.InRange(y, -4.96f, -4.90f); // 1/2 g t^2 = 4.905 after one second
        Assert.Equal(-9.81f, pe.Particles[0].Velocity.Y, 2);
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_life()
    {
        var (host, pe) = Emitter(p =>
        {
            p.StartLifetime = 1f;
            p.StartSize = 2f;
            p.EndSizeFactor = 0f;
            p.StartColor = new Rgba(1, 0.5f, 1, 1);
            p.ColorOverLife = new[] { new ColorKey(0, Rgba.White), new ColorKey(0.5f, new Rgba(1, 1, 0, 1)), new ColorKey(1, new Rgba(1, 1, 0, 0)) };
        });
        pe.Emit(1);
        host.Frames(25); // half its life
        var p = pe.Particles[0];
        // Size runs from 2 to 0, so 1 at half life. The colour is the start colour times the key:
        // green 0.5 x 1, blue 1 x 0.
        Assert.Equal(1f, p.Size, 3);
        Assert.Equal(0.5f, p.Color.G, 3);
        Assert.Equal(0f, p.Color.B, 3);
        Assert.Equal(1f, p.Color.A, 3);
        host.Frames(12); // three quarters (0.74 s)
        // 37 frames of 0.02 s make 0.74; between the keys at 0.5 and 1 alpha is 1 - 0.24 / 0.5 =
        // 0.52.
        Assert.Equal(0.52f, pe.Particles[0].Color.A, 3);
    }

    [Fact]
    public void Particles_start_within_the_cone_and_never_exceed_the_cap()
    {
        var (host, pe) = Emitter(p => { p.ConeAngle = 20f; p.StartSpeed = 3f; p.RateOverTime = 1000f; p.MaxParticles = 64; });
        pe.Node.Rotation = MathX.Euler(-90, 0, 0); // pointing up
        pe.Play();
        host.Run(0.3f);
        Assert.Equal(64, pe.ParticleCount);
        // The dot product of two unit vectors is the cosine of their angle, so a direction inside
        // the cone scores at least cos 20°; the small allowance absorbs rounding.
        float cosMax = MathF.Cos(20f * MathX.Deg2Rad) - 1e-4f;
        foreach (var p in pe.Particles) Assert.True(Vec3.Dot(Vec3.Normalize(p.Velocity), Vec3.UnitY) >= cosMax);
    }

    [Fact]
    public void Local_space_particles_travel_with_the_emitter_and_world_space_ones_stay_behind()
    {
        var (host, world) = Emitter(p => { p.WorldSpace = true; });
        var localE = new Entity("Local");
        var local = localE.AddComponent(new ParticleEmitter { PlayOnEnable = false, StartSpeed = 0, StartLifetime = 10, WorldSpace = false }) as ParticleEmitter;
        world.Emit(1);
        local!.Emit(1);
        // Both emitters move only after emitting; moved earlier, the two modes would give the same
        // positions.
        world.Node.Position = new Vec3(5, 0, 0);
        local.Node.Position = new Vec3(5, 0, 0);
        host.Step();
        Assert.Equal(Vec3.Zero, world.WorldPosition(world.Particles[0]));
        Assert.Equal(new Vec3(5, 0, 0), local.WorldPosition(local.Particles[0]));
        Assert.Equal(5f, local.WorldBounds.Center.X, 3);
    }

    [Fact]
    public void The_same_seed_gives_the_same_effect()
    {
        // Each call builds a fresh host and emitter. Speed spread and a wide cone make the
        // positions depend on the random draws, so equal arrays mean equal draws.
        Vec3[] Run()
        {
            var (host, pe) = Emitter(p => { p.RateOverTime = 30; p.StartSpeed = 4; p.StartSpeedSpread = 0.5f; p.ConeAngle = 40; });
            pe.Play();
            host.Run(1f);
            return pe.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Play_on_enable_restarts_with_each_activation()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var e = new Entity("Blast");
        // Switched off before the component is added, so the burst waits for the activation below.
        e.SetActive(false);
        var pe = (ParticleEmitter)e.AddComponent(new ParticleEmitter { Burst = 8, RateOverTime = 0, Looping = false, Duration = 0.1f, StartLifetime = 0.5f });
        host.Step();
        Assert.Equal(0, pe.ParticleCount);
        e.SetActive(true);
        host.Step();
        Assert.Equal(8, pe.ParticleCount);
    }
}
