/*
 * Covers the remote grenade, the grenade launcher, the flamethrower and the tasers, mostly by
 * holding fire for a set time and comparing the hits on targets with the durability spent. Weapons
 * that work in ticks of a tenth of a second give 9 or 10 ticks in a second, so expected wear is
 * computed from the ticks seen. Grenade and taser tests also follow objects that outlive a single
 * call, such as a stuck grenade, the preview markers and the lightning bolts, and check that they
 * are cleared or put back to rest.
 */
using Orvik.Game.Arms;
using Orvik.Game.Content.Items;
using Orvik.Game.Hero;

namespace Orvik.Tests.Firearms;

public class RemoteGrenadeTests
{
    [Fact]
    public void Far_from_the_hero_its_label_is_red_and_a_tap_sets_it_off_standing_on_it_white_and_a_tap_picks_it_up()
    {
        using var f = new ArmsFixture();
        var far = f.H.Spawn<AdhesionGrenade>(FireArmTemplates.AdhesionGrenadePath, new Vec3(0f, 0.3f, 10f));
        var near = f.H.Spawn<AdhesionGrenade>(FireArmTemplates.AdhesionGrenadePath, new Vec3(0.3f, 0.2f, 0f));
        // Both grenades get a second to settle before their labels are read. One lies ten units
        // off and the other at the hero's feet, which is what decides their colour and what a tap
        // does.
        f.Run(1f);
        Assert.True(far.oneThrow);
        Assert.Equal((20f, 20f), (far.take!.ShowTextDistance, far.take.ShowCircleDistance));
        Assert.Equal(AdhesionGrenade.Armed, far.take.currentColor);
        Assert.Equal(Rgba.White, near.take!.currentColor);

        // The target stands 0.8 to the side, near enough for the blast to reach it.
        var target = f.Target(far.Node.Position + new Vec3(0.8f, 0f, 0f), 0.5f);
        far.TapTakeImg();
        Assert.Equal(new[] { 100f }, target.Damage.Select(d => d.value));
        // The damage lands within the tap itself, while the grenade's removal is only checked
        // after a step.
        f.Step();
        Assert.False(EngineObject.Exists(far));

        near.TapTakeImg();
        Assert.Same(near, f.Hand.currentArm);
        Assert.Equal(UIType.ThrowArm, near.uiType);
    }

    [Fact]
    public void Thrown_at_a_walking_creature_it_sticks_and_travels_with_it()
    {
        using var f = new ArmsFixture();
        var walker = new Entity("Walker") { Layer = Layers.Enemy };
        walker.Node.Position = new Vec3(0f, 1f, 5f);
        var body = walker.AddComponent<Body>();
        // A kinematic body is not moved by gravity or by the grenade's impact, so the walker only
        // moves where the loop below puts it.
        body.IsKinematic = true;
        walker.AddComponent<BoxCollider>().Size = new Vec3(1f, 2f, 1f);
        // The walker's box reaches up to y 2, so the grenade, released at 2.6, falls onto its top.
        var grenade = f.H.Spawn<AdhesionGrenade>(FireArmTemplates.AdhesionGrenadePath, new Vec3(0f, 2.6f, 5f));
        f.Run(1f);
        Assert.Same(walker.Node, grenade.Node.Parent);
        Assert.True(grenade.rigid!.IsKinematic);
        // The offset is taken once the grenade has stuck. The walker then travels 50 × 0.05 = 2.5
        // units, and the grenade has to keep that offset as a child of its node.
        var offset = grenade.Node.Position - walker.Node.Position;
        for (int i = 0; i < 50; i++)
        {
            walker.Node.Position += new Vec3(0.05f, 0f, 0f);
            f.Step();
        }
        Assert.True(Vec3.Distance(walker.Node.Position + offset, grenade.Node.Position) < 0.01f);
    }
}

public class GrenadeLauncherTests
{
    [Fact]
    public void Fire_held_for_three_and_a_half_seconds_launches_four_grenades_and_spends_80()
    {
        using var f = new ArmsFixture();
        var launcher = f.Held<GrenadeLauncher>(FireArmTemplates.GrenadeLauncherPath);
        var launches = new List<int>();
        f.Input.OnFIre();
        for (int frame = 1; frame <= 175; frame++)
        {
            // A launch is recognised by the number of live grenades growing within one step.
            int before = f.Engine.Scenes.FindAll<Grenade>().Count;
            f.Step();
            if (f.Engine.Scenes.FindAll<Grenade>().Count > before) launches.Add(frame);
        }
        f.Input.OffFIre();
        Assert.Equal(4, launches.Count);
        Assert.Equal(1, launches[0]);
        // Launches come about 50 frames apart, near frames 1, 51, 101 and 151, so the fourth falls
        // inside the 175 frames. At 20 each they leave 20 durability.
        Assert.InRange(launches[3], 150, 152);
        Assert.Equal(20f, launcher.Durability, 3);
        // Each is a live grenade, its fuse burning, flying off along the view.
        var g = f.Engine.Scenes.FindAll<Grenade>()[^1];
        Assert.True(g.Initialized && g.Fuses == 1);
        // The grenade belongs to the world's node and not to the launcher, so moving the gun does
        // not drag it along.
        Assert.Same(f.H.World.Node, g.Node.Parent);
    }

    [Fact]
    public void Aiming_shows_ten_markers_and_a_line_where_a_launched_grenade_would_be_and_releases_remove_them()
    {
        using var f = new ArmsFixture();
        var launcher = f.Held<GrenadeLauncher>(FireArmTemplates.GrenadeLauncherPath);
        f.Input.OnAim();
        Assert.Equal(40f, f.Rig.targetFOV);
        Assert.False(f.Line.On);
        f.Step();
        Assert.Equal(10, launcher.Trajectories.Count);
        var line = launcher.PreviewLine!;
        Assert.Equal(10, line.PositionCount);
        var s = launcher.GetThrowLaunchPos();
        var force = launcher.GetForce();
        Assert.Equal(new Vec3(0f, 0.5f, 1f) * 400f, force);
        for (int i = 0; i < 10; i++)
        {
            // The markers are spaced 0.15 seconds apart in flight time, from 0 at the launch point
            // to 1.35 for the tenth, and line point i has to coincide with marker i.
            var p = TrajectoryCalculate.Force(s, force, 1f, Physics.Gravity, 1f, i * 0.15f);
            Assert.True(Vec3.Distance(p, launcher.Trajectories[i].Node.Position) < 1e-4f);
            Assert.True(Vec3.Distance(p, line.GetPosition(i)) < 1e-4f);
        }
        // A launched grenade of mass 1 follows the dots.
        var grenade = launcher.Launch()!;
        var expected = TrajectoryCalculate.Force(s, force, 1f, Physics.Gravity, 1f, 0.6f);
        f.Run(0.6f);
        // 0.6 seconds is where the fifth marker sits (4 × 0.15). The tolerance of 0.3 leaves room
        // for stepped physics to drift from the computed point.
        Assert.True(Vec3.Distance(expected, grenade.Node.Position) < 0.3f, $"{grenade.Node.Position} vs {expected}");

        // The markers are copied to a separate list because the release empties the launcher's
        // own, and they are still needed to check that they were destroyed.
        var markers = launcher.Trajectories.ToList();
        f.Input.OffAim();
        f.Step();
        Assert.Empty(launcher.Trajectories);
        Assert.All(markers, m => Assert.False(EngineObject.Exists(m)));
        Assert.Null(launcher.PreviewLine);

        // A fire release during an aim hold clears it for one frame; the next aim step rebuilds it.
        f.Input.OnAim();
        f.Step();
        f.Input.OnFIre();
        f.Input.OffFIre();
        // The fire release clears the preview within the call although aim is still held.
        Assert.Empty(launcher.Trajectories);
        f.Step();
        Assert.Equal(10, launcher.Trajectories.Count);
    }
}

public class FlameAndTaserTests
{
    [Fact]
    public void The_flame_burns_every_creature_in_its_box_ten_times_a_second_even_behind_a_wall()
    {
        using var f = new ArmsFixture();
        var flame = f.Held<FlameThrower>(FireArmTemplates.FlameThrowerPath);
        Assert.Equal(("火炎放射器", 2.5f, 40f), (flame.OriginName, flame.UseDurability, flame.UsePower));
        var ahead = f.Target(new Vec3(0f, 0.5f, 3f), 0.4f);
        var behindWall = f.Target(new Vec3(0.5f, 0.5f, 5.2f), 0.4f);
        var tooFar = f.Target(new Vec3(0f, 0.5f, 6.2f), 0.4f);
        f.Wall(new Vec3(0f, 1f, 4.5f), new Vec3(4f, 3f, 0.3f));
        f.Input.OnFIre();
        Assert.True(flame.audioSource!.IsPlaying && flame.ps!.IsPlaying);
        f.Run(1f);
        f.Input.OffFIre();
        // Ten ticks fit in the second, and rounding may cost the last one. Each deals 40 × 0.1 = 4
        // damage and costs 2.5 durability, however many creatures it burns.
        Assert.InRange(ahead.Damage.Count, 9, 10);
        Assert.All(ahead.Damage, d => Assert.Equal(4f, d.value, 4));
        // The wall at z 4.5 stands between the two targets. Equal counts mean the flame tests its
        // box without looking for anything in the way.
        Assert.Equal(ahead.Damage.Count, behindWall.Damage.Count);
        Assert.Empty(tooFar.Damage);
        Assert.Equal(100f - 2.5f * ahead.Damage.Count, flame.Durability, 3);
        Assert.False(flame.audioSource.IsPlaying || flame.ps.IsPlaying);

        f.Input.OnAim();
        // The flamethrower narrows the view to 45, less than the 40 that the guns and the launcher
        // use.
        Assert.Equal(45f, f.Rig.targetFOV);
        Assert.False(f.Line.On);
    }

    [Fact]
    public void The_flame_burns_a_creature_at_the_hero_as_well_once_a_tick_and_not_one_behind_him()
    {
        using var f = new ArmsFixture();
        var flame = f.Held<FlameThrower>(FireArmTemplates.FlameThrowerPath);
        var biting = f.Target(new Vec3(0f, 0.9f, 0.7f), 0.6f);
        var both = f.Target(new Vec3(0f, 0.5f, 2.8f), 0.6f);     // in the far box and the near one
        var behind = f.Target(new Vec3(0f, 0.9f, -0.9f), 0.6f);
        f.Input.OnFIre();
        f.Run(1f);
        f.Input.OffFIre();
        Assert.InRange(biting.Damage.Count, 9, 10);
        // Equal counts show that a creature in both boxes is burned once a tick, the same as one
        // in the near box alone.
        Assert.Equal(biting.Damage.Count, both.Damage.Count);
        Assert.Empty(behind.Damage);
        Assert.Equal(new Vec3(0f, 0f, 1.5f), FlameThrower.NearBox().Center);
    }

    [Fact]
    public void A_flamethrower_at_2_releases_fire_at_once_without_sound_or_flame()
    {
        using var f = new ArmsFixture();
        var flame = f.Held<FlameThrower>(FireArmTemplates.FlameThrowerPath);
        // 2 durability is left, under the 2.5 a tick costs, so the press is refused before sound
        // or flame can start.
        flame.ChangeDurability(-98f);
        f.Input.OnFIre();
        Assert.False(f.Input.HoldingFire);
        Assert.False(flame.audioSource!.IsPlaying || flame.ps!.IsPlaying);
    }

    /// <summary>
    /// Distances are measured from one unit ahead of the hero. A target centred exactly 6 away is
    /// still struck, while the one at 7 has its near side at 6.75, out of reach.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]
    [InlineData(6f, true)]
    [InlineData(7f, false)]
    public void The_taser_strikes_the_nearest_creature_within_6_of_the_point_ahead_with_its_bolts_on_it(float distance, bool struck)
    {
        using var f = new ArmsFixture();
        var taser = f.H.Spawn<Taser>(FireArmTemplates.TaserPath, new Vec3(0f, 0.3f, 1.5f));
        f.Step();
        // Recovery is turned off so that the durability lost equals the ticks paid for.
        taser.RecoverRate = 0f;
        var bolts = taser.GetComponentsInChildren<LightningBolt>(includeInactive: true);
        Assert.Equal(3, bolts.Count);
        // The taser is spawned loose and picked up by a tap, so the bolts can be seen off before
        // the pickup and on after it.
        Assert.All(bolts, b => Assert.False(b.Enabled));
        taser.TapTakeImg();
        Assert.Same(taser, f.Hand.currentArm);
        Assert.All(bolts, b => Assert.True(b.Enabled));
        Assert.All(taser.GetComponentsInChildren<LineRenderer>(), l => Assert.True(l.Enabled));

        // The point one unit ahead of the hero is (0, 0, 1).
        var target = f.Target(new Vec3(0f, 0f, 1f + distance), 0.5f);
        f.Input.OnFIre();
        f.Run(1f);
        if (struck)
        {
            Assert.InRange(target.Damage.Count, 9, 10);
            Assert.All(target.Damage, d => Assert.Equal(5f, d.value, 4));
            var at = target.Node.Position;
            // The three bolt ends are set at different heights on the creature, 0.45, 1 and 0.65
            // above its position, so the bolts spread over it.
            Assert.True(Vec3.Distance(at + new Vec3(0f, 0.45f, 0f), taser.LightEndPos!.Position) < 1e-4f);
            Assert.True(Vec3.Distance(at + new Vec3(0f, 1f, 0f), taser.LightEndPos2!.Position) < 1e-4f);
            Assert.True(Vec3.Distance(at + new Vec3(0f, 0.65f, 0f), taser.LightEndPos3!.Position) < 1e-4f);
            // The bolts run from the taser's prongs to those ends.
            f.Step();
            var bolt = bolts[0];
            Assert.True(Vec3.Distance(bolt.Points[^1], bolt.End!.Position) < 1e-4f);
            Assert.True(Vec3.Distance(bolt.Points[0], bolt.Start!.Position) < 1e-4f);
            Assert.True(Vec3.Distance(bolt.Start.Position, taser.Node.Position) < 0.5f);
        }
        else
        {
            Assert.Empty(target.Damage);
            Assert.Equal(taser.DefaultLocalLightEndPos, taser.LightEndPos!.LocalPosition);
        }
        // A miss leaves no hits to count, so the ticks are worked out from the durability, each
        // tick costing 1. The last check then requires the loss to be a whole number of ticks.
        int ticks = struck ? target.Damage.Count : (int)MathF.Round(100f - taser.Durability);
        Assert.InRange(ticks, 9, 10);
        Assert.Equal(100f - ticks, taser.Durability, 3);

        f.Input.OffFIre();
        // The release puts the ends back to rest at once, while the bolts themselves stay on until
        // the taser is let go.
        Assert.Equal(taser.DefaultLocalLightEndPos, taser.LightEndPos!.LocalPosition);
        Assert.Equal(taser.DefaultLocalLightEndPos, taser.LightEndPos3!.LocalPosition);
        f.Hand.LetGo();
        Assert.All(bolts, b => Assert.False(b.Enabled));
    }

    [Fact]
    public void The_bolts_flicker_re_shaped_every_few_frames_with_their_ends_pinned()
    {
        using var f = new ArmsFixture();
        var taser = f.Held<Taser>(FireArmTemplates.TaserPath);
        taser.ShowEffect(true);
        var bolt = taser.GetComponentInChildren<LightningBolt>()!;
        f.Step();
        int shapes = bolt.Reshapes;
        var middle = bolt.Points[bolt.Points.Length / 2];
        f.Step(bolt.RefreshFrames * 4);
        // Four refresh periods pass, and one reshape either way is allowed because the count may
        // start partway through a period.
        Assert.InRange(bolt.Reshapes - shapes, 3, 5);
        Assert.NotEqual(middle, bolt.Points[bolt.Points.Length / 2]);
    }

    [Fact]
    public void The_debug_taser_reaches_80_units_for_100_a_tick_and_never_visibly_wears()
    {
        using var f = new ArmsFixture();
        var taser = f.Held<DebugTaser>(FireArmTemplates.DebugTaserPath, recover: true);
        Assert.Equal(("デバッグ用", 0.01f, 1000f, 1000f, 10f), (taser.OriginName, taser.UseDurability, taser.UsePower, taser.AttackPower, taser.RecoverRate));
        // The target is 80 units from the point at z 1, at the very end of the reach.
        var target = f.Target(new Vec3(0f, 0f, 81f), 0.5f);
        f.Input.OnFIre();
        f.Run(1f);
        Assert.InRange(target.Damage.Count, 9, 10);
        Assert.All(target.Damage, d => Assert.Equal(100f, d.value, 3));
        // Ten ticks at 0.01 cost only 0.1, which a recovery rate of 10 makes good. Recovery is
        // left on in this test for that reason.
        Assert.Equal(100f, taser.Durability, 3);
    }

    [Fact]
    public void With_no_creature_about_the_taser_still_pays_and_its_bolts_stay_at_rest()
    {
        using var f = new ArmsFixture();
        var taser = f.Held<Taser>(FireArmTemplates.TaserPath);
        f.Input.OnFIre();
        f.Run(0.5f);
        // Half a second gives 4 or 5 ticks at 1 each, so durability ends at 96 or 95.
        Assert.InRange(taser.Durability, 94.9f, 96.1f);
        Assert.Equal(taser.DefaultLocalLightEndPos, taser.LightEndPos2!.LocalPosition);
    }
}
