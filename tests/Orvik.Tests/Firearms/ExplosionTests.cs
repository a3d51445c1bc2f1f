/*
 * Checks which bodies an explosion pushes and how hard, which creatures a rocket or grenade hurts,
 * and when it goes off. ExplosionTests puts a bare explosion among loose bodies and reads their
 * velocities and the list of those pushed; RocketAndGrenadeTests takes the items from their
 * templates and reads the damage its targets wrote down. Both step an ArmsFixture and count on
 * frame order: an explosion sets itself up in its first step and pushes in its second.
 */
using Orvik.Game.Arms;
using Orvik.Game.Content.Items;

namespace Orvik.Tests.Firearms;

public class ExplosionTests
{
    /// <summary>A bare explosion at a point: the push and the size factor on an inactive entity, switched on here.</summary>
    static (BombExplosionPhysicsForce push, BombParticleSystemMultiplier size, ParticleEmitter pe) Explosion(Vec3 at, float multiplier)
    {
        // Built inactive so that the multiplier and the particle emitter are in place before the
        // components start; switched on earlier, they could run without them.
        var e = new Entity("Explosion", null, active: false);
        e.Node.Position = at;
        var size = e.AddComponent<BombParticleSystemMultiplier>();
        size.multiplier = multiplier;
        var push = e.AddComponent<BombExplosionPhysicsForce>();
        var pe = new Entity("Fire", e.Node).AddComponent<ParticleEmitter>();
        pe.StartSize = 1f;
        pe.StartSpeed = 4f;
        pe.StartLifetime = 0.6f;
        e.SetActive(true);
        return (push, size, pe);
    }

    /// <summary>
    /// A body of mass 1 without gravity, so the speed it has comes from the push alone. Its
    /// colliders are child entities 0.2 apart that share this one body.
    /// </summary>
    static Body Loose(Vec3 at, int colliders = 1)
    {
        var e = new Entity("Loose");
        e.Node.Position = at;
        var body = e.AddComponent<Body>();
        body.Mass = 1f;
        body.UseGravity = false;
        for (int i = 0; i < colliders; i++)
        {
            var part = new Entity("Part" + i, e.Node);
            part.Node.LocalPosition = new Vec3(0.2f * i, 0f, 0f);
            part.AddComponent<BoxCollider>().Size = new Vec3(0.1f);
        }
        return body;
    }

    [Fact]
    public void The_push_reaches_bodies_within_four_units_times_the_factor_lifts_them_and_ends_two_seconds_later()
    {
        using var f = new ArmsFixture(ground: false);
        var near = Loose(new Vec3(2f, 0f, 0f));
        var edge = Loose(new Vec3(0f, 0f, 3.9f));
        // Even the near face of its 0.1 box is 4.35 out, beyond the radius of 4.
        var beyond = Loose(new Vec3(-4.4f, 0f, 0f));
        f.Step();
        var (push, _, _) = Explosion(Vec3.Zero, 1f);
        f.Step();                           // set-up, then one frame of waiting
        Assert.Equal(0f, near.Velocity.Length());
        f.Step();
        Assert.Contains(near, push.Pushed);
        Assert.Contains(edge, push.Pushed);
        Assert.True(near.Velocity.X > 0.5f && near.Velocity.Y > 0f, $"near: {near.Velocity}");
        // Linear fall-off: the near body, half-way out, takes about half the strength of 3.
        Assert.InRange(near.Velocity.Length(), 1.2f, 1.8f);
        // By the same fall-off a body at 3.9 of 4 keeps only about 3 * 0.025 = 0.075, so the lower
        // bound is left at zero and the list above proves that it was reached.
        Assert.InRange(edge.Velocity.Length(), 0.0f, 0.2f);
        Assert.Equal(0f, beyond.Velocity.Length());
        // The two runs, 1.9 s and then 0.2 s, close in on the two seconds from both sides.
        f.Run(1.9f);
        Assert.True(EngineObject.Exists(push));
        f.Run(0.2f);
        Assert.False(EngineObject.Exists(push));
    }

    [Fact]
    public void A_factor_of_two_doubles_radius_lift_and_strength_and_sizes_the_particles()
    {
        using var f = new ArmsFixture(ground: false);
        // At 7 it is out of reach of the plain radius of 4 but inside the doubled one of 8.
        var seven = Loose(new Vec3(7f, 0f, 0f));
        f.Step();
        var (push, _, pe) = Explosion(Vec3.Zero, 2f);
        f.Step(3);
        Assert.Equal((2f, 8f), (pe.StartSize, pe.StartSpeed));
        // The lifetime grows less than size and speed: 0.6 to 0.9 is one and a half times, where
        // those double.
        Assert.Equal(0.9f, pe.StartLifetime, 4);
        Assert.Contains(seven, push.Pushed);
        Assert.True(seven.Velocity.Length() > 0f);
    }

    [Fact]
    public void Forty_bodies_in_range_push_only_the_first_31_and_a_body_of_three_colliders_once()
    {
        using var f = new ArmsFixture(ground: false);
        var bodies = new List<Body>();
        // The bodies wind outwards from 1 to 2.95 at a height of 0.5, so all 40 are within the
        // radius of 4 and only the limit can leave some out.
        for (int i = 0; i < 40; i++)
            bodies.Add(Loose(new Vec3(MathF.Cos(i * 0.7f) * (1f + i * 0.05f), 0.5f, MathF.Sin(i * 0.7f) * (1f + i * 0.05f))));
        f.Step();
        var (push, _, _) = Explosion(Vec3.Zero, 1f);
        f.Step(3);
        Assert.Equal(31, push.Pushed.Count);
        Assert.Equal(31, push.Pushed.Distinct().Count());
        // Counts by velocity as well, so that a body pushed without being listed would be noticed.
        Assert.Equal(31, bodies.Count(b => b.Velocity.LengthSquared() > 0f));

        using var g = new ArmsFixture(ground: false);
        var three = Loose(new Vec3(2f, 0f, 0f), colliders: 3);
        var one = Loose(new Vec3(0f, 0f, 2f));
        g.Step();
        var (push2, _, _) = Explosion(Vec3.Zero, 1f);
        g.Step(3);
        Assert.Equal(2, push2.Pushed.Count);
        Assert.Contains(three, push2.Pushed);
        Assert.Contains(one, push2.Pushed);
        // Both stand 2 away and should gain about the same speed. One push per collider would give
        // the first about three times as much, far outside the tolerance.
        Assert.Equal(one.Velocity.Length(), three.Velocity.Length(), 0.25f);
    }
}

public class RocketAndGrenadeTests
{
    [Fact]
    public void A_rocket_blast_hurts_creatures_reaching_into_its_box_by_100_and_leaves_the_rest()
    {
        using var f = new ArmsFixture();
        var rocket = f.H.Spawn<RocketAmmo>(FireArmTemplates.RocketAmmoPath, new Vec3(0f, 5f, 10f));
        f.Step();
        // Holds the rocket still, so the offsets of the two targets from its position stay exact.
        rocket.rigid!.IsKinematic = true;
        var pos = rocket.Node.Position;
        var inside = f.Target(pos + new Vec3(1.4f, 0f, 0f), 0.4f);         // its bounds reach 1.2 out: inside 1.25
        var outside = f.Target(pos + new Vec3(0f, 0f, -1.6f), 0.4f);       // 1.4 out
        rocket.Bomb();
        // Comparing the whole list also proves that the creature was hurt only once.
        Assert.Equal(new[] { 100f }, inside.Damage.Select(d => d.value));
        Assert.Empty(outside.Damage);
        f.Step();
        Assert.False(EngineObject.Exists(rocket));
        Assert.False(EngineObject.Exists(rocket.take));
        // Its explosion lives on in the world and removes itself.
        var ex = rocket.ex!;
        Assert.True(ex.ActiveInHierarchy);
        Assert.Same(f.H.World.Node, ex.Node.Parent);
        // Its fireball, sparks and smoke, sized by the factor, are alive a few frames on.
        f.Step(3);
        var effects = ex.GetComponentsInChildren<ParticleEmitter>();
        Assert.Equal(3, effects.Count);
        Assert.All(effects, pe => Assert.True(pe.ParticleCount > 10, $"{pe.Entity.Name}: {pe.ParticleCount}"));
        // Together with the four frames stepped since the blast, this passes the explosion's two
        // seconds of life.
        f.Run(2.2f);
        Assert.False(EngineObject.Exists(ex));
    }

    [Fact]
    public void A_launched_rocket_flies_at_what_the_view_centre_shows_and_goes_off_on_the_first_thing_it_touches()
    {
        using var f = new ArmsFixture();
        var launcher = f.Held<RocketLauncher>(FireArmTemplates.RocketLauncherPath);
        var target = f.Target(ArmsFixture.OnShotLine(launcher, 30f), 2f);
        f.Input.OnFIre();
        f.Step();
        f.Input.OffFIre();
        // A shot costs 30 of the launcher's 100; recovery is off, so the figure is exact.
        Assert.Equal(70f, launcher.Durability, 3);
        var rocket = f.Engine.Scenes.FindFirst<RocketAmmo>()!;
        var towards = Vec3.Normalize(target.Node.Position - rocket.Node.Position);
        Assert.True(Vec3.Dot(rocket.Node.Forward, towards) > 0.99f);
        var seen = new List<string>();
        // The limit of 150 frames turns a rocket that never hits into a failed check and not an
        // endless loop. The positions gathered are used only in the failure message.
        for (int i = 0; i < 150 && EngineObject.Exists(rocket); i++) { seen.Add($"{rocket.Node.Position}"); f.Step(); }
        Assert.False(EngineObject.Exists(rocket));
        Assert.True(target.Damage.Contains((100f, false)), string.Join(" ", seen.TakeLast(5)) + " of " + seen.Count);
    }

    [Fact]
    public void A_launcher_at_40_fires_one_rocket_and_its_next_step_releases_fire()
    {
        using var f = new ArmsFixture();
        var launcher = f.Held<RocketLauncher>(FireArmTemplates.RocketLauncherPath);
        // Leaves 40, enough for one shot at 30; the 10 that remain do not pay for another, so the
        // next step lets go of fire.
        launcher.ChangeDurability(-60f);
        f.Input.OnFIre();
        f.Step();
        Assert.Equal(10f, launcher.Durability, 3);
        Assert.True(f.Input.HoldingFire);
        f.Step();
        Assert.False(f.Input.HoldingFire);
        Assert.Single(f.Engine.Scenes.FindAll<RocketAmmo>());
    }

    [Fact]
    public void A_thrown_grenade_goes_off_about_two_and_a_half_seconds_later_and_burns_twice_as_fast_after_a_second_throw()
    {
        using var f = new ArmsFixture();
        var grenade = f.H.Spawn<Grenade>(FireArmTemplates.GrenadePath, new Vec3(0f, 0.3f, 6f));
        var lying = f.H.Spawn<Grenade>(FireArmTemplates.GrenadePath, new Vec3(3f, 0.3f, 6f));
        f.Step();
        var target = f.Target(new Vec3(0.8f, 0.5f, 6f), 0.6f);
        grenade.Threw();
        int frames = 0;
        // The limit of 400 frames ends the loop if the grenade never goes off, and the time check
        // then fails.
        while (EngineObject.Exists(grenade) && frames < 400) { f.Step(); frames++; }
        // 100 at 40 a second, plus its own slow recovery meanwhile.
        Assert.InRange(frames * f.Dt, 2.48f, 2.6f);
        Assert.Equal(new[] { 10f }, target.Damage.Select(d => d.value));
        f.Run(3f);
        Assert.True(EngineObject.Exists(lying));   // never thrown, never goes off

        lying.Threw();
        f.Run(0.5f);
        lying.Threw();
        // Counting starts again at the second throw, so only the time burnt at the doubled rate is
        // measured.
        frames = 0;
        while (EngineObject.Exists(lying) && frames < 400) { f.Step(); frames++; }
        // 20 burnt in the first half second; the remaining 80 go at 80 a second.
        Assert.InRange(frames * f.Dt, 0.98f, 1.08f);
    }

    [Fact]
    public void A_grenade_that_goes_off_in_the_hand_is_dropped_first_and_the_hand_is_left_empty()
    {
        using var f = new ArmsFixture();
        var grenade = f.Held<Grenade>(FireArmTemplates.GrenadePath);
        // Thrown by a direct call while the hand still holds it, so the fuse burns without the
        // grenade leaving the hand.
        grenade.Threw();
        // Longer than the 2.6 s at most that the fuse takes, slow recovery included.
        f.Run(2.7f);
        Assert.False(EngineObject.Exists(grenade));
        Assert.Null(f.Hand.currentArm);
        Assert.False(f.Input.HoldingFire);
    }
}
