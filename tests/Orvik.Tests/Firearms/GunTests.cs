/*
 * Fires pistols, a shotgun and an assault rifle in a simulated world and checks their damage,
 * wear, timing, effects and aiming. A test builds an ArmsFixture, puts a gun in the hero's hand
 * with Held or spawns it loose, places targets that record the damage they take, then presses
 * buttons through f.Input and advances frames with Step or Run. The press has to come before the
 * steps, because shots are fired by the frames that run while the button is held. A frame lasts
 * 0.02 seconds, so 125 of them make two and a half seconds.
 */
using Orvik.Game.Arms;
using Orvik.Game.Content.Items;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;

namespace Orvik.Tests.Firearms;

public class GunTests
{
    /// <summary>
    /// Columns follow the theory's parameters: template path, expected type, name key, durability
    /// cost, use power and seconds between shots. The damage the later tests expect works out as
    /// use power times interval, 10 × 0.5 = 5 for PistolB and 40 × 0.1 = 4 for AssaultRifle, so
    /// changing either number in a template shifts those results too.
    /// </summary>
    public static IEnumerable<object[]> Guns()
    {
        yield return new object[] { FireArmTemplates.PistolAPath, typeof(PistolA), "リボルバー", 10f, 40f, 1f };
        yield return new object[] { FireArmTemplates.PistolBPath, typeof(PistolB), "ハンドガン", 5f, 10f, 0.5f };
        yield return new object[] { FireArmTemplates.ShotGunPath, typeof(ShotGun), "ショットガン", 5f, 10f, 1f };
        yield return new object[] { FireArmTemplates.AssaultRiflePath, typeof(AssaultRifle), "アサルトライフル", 2f, 40f, 0.1f };
    }

    [Theory]
    [MemberData(nameof(Guns))]
    public void Each_gun_sets_itself_up_from_its_template(string path, Type type, string key, float useCost, float usePower, float interval)
    {
        using var f = new ArmsFixture();
        var gun = f.H.Spawn<Arm>(path, new Vec3(0f, 0.3f, 2f));
        // The gun gets one frame after spawning to set itself up before its fields are read.
        f.Step();
        Assert.IsType(type, gun);
        // OriginName keeps the raw key while Name holds what Lang returns for it, so the
        // comparison does not depend on one language's text.
        Assert.Equal((key, Lang.GetLang(key), UIType.FireArm), (gun.OriginName, gun.Name, gun.uiType));
        Assert.Equal((10f, usePower, 10f, useCost), (gun.AttackPower, gun.UsePower, gun.AttackDurability, gun.UseDurability));
        // The gun is held as an Arm, so FireInterval is looked up by name on the concrete type.
        // Renaming the field would still compile and fail only when this test runs.
        var clock = (UpdateInterval2)type.GetField("FireInterval")!.GetValue(gun)!;
        Assert.Equal(interval, clock.interval);
        // The template's parts: body, collider, grip, muzzle emitter ahead of the grip along the barrel, sound, model.
        Assert.NotNull(gun.rigid);
        Assert.NotNull(gun.col);
        Assert.NotNull(gun.audioSource?.Clip);
        Assert.NotNull(gun.mr?.Mesh);
        Assert.NotNull(gun.ps);
        Assert.False(gun.ps!.IsPlaying);
        // Both points are taken into the gun's own space before subtracting, so Z measures
        // distance along the barrel however the gun is turned in the world.
        var local = gun.Node.InverseTransformPoint(gun.ps.Node.Position) - gun.Node.InverseTransformPoint(gun.RigntHandPoint!.Position);
        Assert.True(local.Z > 0.15f, $"muzzle {local} should lie ahead of the grip");
        // Spawned 0.3 above the ground, the gun has a second to settle; a height below 0 would
        // mean its collider had let it sink through the floor.
        f.Run(1f);
        Assert.InRange(gun.Node.Position.Y, 0f, 0.3f);
    }

    [Fact]
    public void Revolver_held_for_two_and_a_half_seconds_fires_three_shots_of_40_and_spends_30()
    {
        using var f = new ArmsFixture();
        var revolver = f.Held<PistolA>(FireArmTemplates.PistolAPath);
        var target = f.Target(ArmsFixture.OnShotLine(revolver, 12f), 1f);
        var shotTimes = new List<int>();
        f.Input.OnFIre();
        for (int frame = 1; frame <= 125; frame++)
        {
            // A shot's frame is found by comparing the damage count before and after a single
            // step, which is why the loop steps one frame at a time.
            int before = target.Damage.Count;
            f.Step();
            if (target.Damage.Count > before) shotTimes.Add(frame);
        }
        f.Input.OffFIre();
        Assert.Equal(new[] { 40f, 40f, 40f }, target.Damage.Select(d => d.value));
        // The first hold step, then about one second apart.
        Assert.Equal(1, shotTimes[0]);
        // The one-second interval is 50 frames of 0.02 seconds, and the window of a few frames
        // leaves room for rounding in the clock.
        Assert.InRange(shotTimes[1], 50, 52);
        Assert.InRange(shotTimes[2], 100, 102);
        Assert.Equal(70f, revolver.Durability, 3);
        Assert.False(revolver.ps!.IsPlaying);
    }

    [Fact]
    public void Handgun_fires_on_the_first_two_hold_steps_then_every_half_second()
    {
        using var f = new ArmsFixture();
        var gun = f.Held<PistolB>(FireArmTemplates.PistolBPath);
        var target = f.Target(ArmsFixture.OnShotLine(gun, 8f), 1f);
        f.Input.OnFIre();
        f.Step();
        Assert.Single(target.Damage);
        f.Step();
        Assert.Equal(2, target.Damage.Count);
        // Then when more than half a second has built up from the 0.04 left over: 23 or 24 frames on.
        f.Step(22);
        // 0.04 + 22 × 0.02 = 0.48, still short of 0.5. Two more frames bring it to 0.52, so the
        // third shot must be out by then.
        Assert.Equal(2, target.Damage.Count);
        f.Step(2);
        Assert.Equal(3, target.Damage.Count);
        Assert.All(target.Damage, d => Assert.Equal(5f, d.value));
        // Three shots at 5 each take 15 from the full 100.
        Assert.Equal(85f, gun.Durability, 3);
    }

    [Fact]
    public void A_gun_too_worn_for_one_shot_releases_fire_at_once_and_then_after_the_shot_that_wore_it()
    {
        using var f = new ArmsFixture();
        var gun = f.Held<PistolB>(FireArmTemplates.PistolBPath);
        var target = f.Target(ArmsFixture.OnShotLine(gun, 8f), 1f);
        gun.ChangeDurability(-96f);     // 4 left, a shot costs 5
        f.Input.OnFIre();
        // No frame has run yet, so the release happens inside the press itself: the gun compares
        // its durability with the cost of a shot there and then.
        Assert.False(f.Input.HoldingFire);
        f.Step(5);
        Assert.Empty(target.Damage);
        Assert.False(gun.audioSource!.IsPlaying);

        gun.ChangeDurability(6f);       // 10: two shots
        f.Input.OnFIre();
        f.Step(2);
        Assert.Equal(2, target.Damage.Count);
        // Two shots have taken the 10 down to 0, yet the button is still held. The release comes
        // on the next step, when the gun finds it cannot pay for another shot.
        Assert.True(f.Input.HoldingFire);
        f.Step();
        Assert.False(f.Input.HoldingFire);
        Assert.Equal(0f, gun.Durability, 3);
    }

    [Fact]
    public void Assault_rifle_fires_ten_shots_a_second_with_its_sound_and_fire_running_throughout()
    {
        using var f = new ArmsFixture();
        var rifle = f.Held<AssaultRifle>(FireArmTemplates.AssaultRiflePath);
        var target = f.Target(ArmsFixture.OnShotLine(rifle, 15f), 1f);
        Assert.True(rifle.audioSource!.Loop);
        f.Input.OnFIre();
        // The loop starts on the press, before a step has fired anything.
        Assert.True(rifle.audioSource.IsPlaying);
        // A start below zero lets the first frame pass even if the playback time is still 0.
        float lastTime = -1f;
        for (int i = 0; i < 50; i++)
        {
            f.Step();
            // Never restarted: the loop's playback time only grows.
            Assert.True(rifle.audioSource.IsPlaying && rifle.ps!.IsPlaying, $"frame {i}");
            Assert.True(rifle.audioSource.Time > lastTime, $"the loop restarted at frame {i}");
            lastTime = rifle.audioSource.Time;
        }
        // Fifty frames hold ten intervals of 0.1 seconds, but rounding can push the tenth shot
        // just outside, so nine is accepted too. The durability check below uses the count
        // actually seen for the same reason.
        Assert.InRange(target.Damage.Count, 9, 10);
        Assert.All(target.Damage, d => Assert.Equal(4f, d.value, 4));
        Assert.Equal(100f - 2f * target.Damage.Count, rifle.Durability, 3);
        f.Input.OffFIre();
        Assert.False(rifle.audioSource.IsPlaying);
        Assert.False(rifle.ps!.IsPlaying);
    }

    [Fact]
    public void Shotgun_reaches_seven_units_along_the_view_and_spreads_over_a_box_ahead_of_the_hero()
    {
        using var f = new ArmsFixture();
        var gun = f.Held<ShotGun>(FireArmTemplates.ShotGunPath);
        var far = f.Target(ArmsFixture.OnShotLine(gun, 10f), 0.6f);           // on the ray, beyond its 7 units
        var near = f.Target(ArmsFixture.OnShotLine(gun, 4f), 0.6f);           // on the ray and in the box
        var side = f.Target(new Vec3(1.2f, 0.5f, 4.5f), 0.4f);               // in the box, off the ray
        var beyond = f.Target(new Vec3(0f, 0.5f, 6.1f), 0.4f);               // off the ray, past the box
        f.Input.OnFIre();
        f.Step();
        f.Input.OffFIre();
        Assert.Empty(far.Damage);
        // One pull hits this target twice, once by the ray and once by the box, at 10 each. The
        // target off the ray takes a single 10.
        Assert.Equal(new[] { 10f, 10f }, near.Damage.Select(d => d.value));
        Assert.Equal(new[] { 10f }, side.Damage.Select(d => d.value));
        // The box runs from z 2.5 to 5.5 (centre 4, extent 1.5), and this 0.4-wide target only
        // begins at 5.9.
        Assert.Empty(beyond.Damage);
        // One pull costs 5, no matter how many hits it scored.
        Assert.Equal(95f, gun.Durability, 3);
        var box = ShotGun.SpreadBox();
        Assert.Equal(new Vec3(0f, 0f, 4f), box.Center);
        Assert.Equal(new Vec3(1.5f), box.Extents);
    }

    [Fact]
    public void A_creature_at_the_hero_is_hit_by_the_shotguns_spread_beside_him_but_not_behind_him()
    {
        using var f = new ArmsFixture();
        var gun = f.Held<ShotGun>(FireArmTemplates.ShotGunPath);
        var biting = f.Target(new Vec3(0.3f, 0.3f, 0.7f), 0.6f);   // pressed against him, below the barrel and the ray
        var beside = f.Target(new Vec3(-1.2f, 0.9f, 0.4f), 0.6f);
        var behind = f.Target(new Vec3(0f, 0.9f, -0.9f), 0.6f);
        f.Input.OnFIre();
        f.Step();
        f.Input.OffFIre();
        Assert.Equal(new[] { 10f }, biting.Damage.Select(d => d.value));
        Assert.Equal(new[] { 10f }, beside.Damage.Select(d => d.value));
        // The near box covers z 0 to 3 (centre 1.5, extent 1.5), so it starts at the hero. This
        // target's front edge is at -0.6 and stays outside.
        Assert.Empty(behind.Damage);
        Assert.Equal(new Vec3(0f, 0f, 1.5f), ShotGun.NearBox().Center);
        Assert.Equal(new Vec3(1.5f), ShotGun.NearBox().Extents);

        // One in both the spread box and the near one is hit once by the spread.
        var both = f.Target(new Vec3(1.3f, 0.9f, 2.6f), 0.6f);
        // A second passes before the next pull, as long as the shotgun's interval.
        f.Run(1f);
        f.Input.OnFIre();
        f.Step();
        f.Input.OffFIre();
        Assert.Equal(new[] { 10f }, both.Damage.Select(d => d.value));
    }

    [Theory]
    [InlineData(FireArmTemplates.PistolAPath, 40f)]
    [InlineData(FireArmTemplates.PistolBPath, 5f)]
    public void A_creature_the_barrel_reaches_into_is_shot_though_the_muzzle_is_past_it(string path, float damage)
    {
        using var f = new ArmsFixture();
        var gun = f.Held<Arm>(path);
        var muzzle = gun.ps!.Node.Position;
        // The hero's own axis at muzzle height, the inner end of the stretch along which the
        // creature and the wall are placed by fraction.
        var body = new Vec3(0f, muzzle.Y, 0f);
        // A thin creature across the barrel, nearer the hero than the muzzle: the line from the muzzle on misses it.
        var close = f.Target(Vec3.Lerp(body, muzzle, 0.4f), 0.15f);
        f.Input.OnFIre();
        f.Step();
        f.Input.OffFIre();
        Assert.Equal(new[] { damage }, close.Damage.Select(d => d.value));

        // Behind a wall in the barrel it is out of the shot's way.
        var wall = f.Wall(Vec3.Lerp(body, muzzle, 0.2f), new Vec3(0.05f, 2f, 2f));
        // The wall stands at 0.2 of the way and the creature at 0.4, so the wall comes first.
        // InBarrel returns null when something other than a creature is met first, not only when
        // the barrel is empty.
        Assert.Null(FiringCycle.InBarrel(muzzle));
        EngineObject.DestroyImmediate(wall);
        // The wall is removed without a step in between, so the physics world is synced by hand
        // before the next query.
        Physics.SyncTransforms();
        Assert.NotNull(FiringCycle.InBarrel(muzzle));
    }

    [Fact]
    public void A_wall_or_an_untagged_collider_first_on_the_ray_stops_the_shot_which_still_costs()
    {
        using var f = new ArmsFixture();
        var gun = f.Held<PistolA>(FireArmTemplates.PistolAPath);
        var target = f.Target(ArmsFixture.OnShotLine(gun, 12f), 1f);
        var wall = f.Wall(ArmsFixture.OnShotLine(gun, 8f), new Vec3(4f, 4f, 0.5f));
        f.Input.OnFIre();
        f.Step();
        Assert.Empty(target.Damage);
        // A blocked shot costs the same 10 as one that hits.
        Assert.Equal(90f, gun.Durability, 3);

        // An "Enemy"-layer collider without the tag stops it just the same.
        EngineObject.DestroyImmediate(wall);
        // The shield is on the enemy layer but carries no tag, so the layer alone must not be
        // enough to count as a creature or to let the shot through.
        var shield = new Entity("Shield") { Layer = Layers.Enemy };
        shield.Node.Position = ArmsFixture.OnShotLine(gun, 8f);
        shield.AddComponent<BoxCollider>().Size = new Vec3(4f, 4f, 0.5f);
        Physics.SyncTransforms();
        // Fire has been held since the first press, so shots keep coming about 50 frames apart.
        // This stretch covers the one that meets the shield, and the 51 steps after its removal
        // cover the one that reaches the target.
        f.Step(50);
        Assert.Empty(target.Damage);
        EngineObject.DestroyImmediate(shield);
        Physics.SyncTransforms();
        f.Step(51);
        Assert.Single(target.Damage);
    }

    [Theory]
    [InlineData(FireArmTemplates.PistolAPath, true)]
    [InlineData(FireArmTemplates.PistolBPath, true)]
    [InlineData(FireArmTemplates.AssaultRiflePath, true)]
    [InlineData(FireArmTemplates.ShotGunPath, false)]
    public void Aiming_narrows_the_view_to_40_with_the_aiming_line_except_for_the_shotgun(string path, bool line)
    {
        using var f = new ArmsFixture();
        var gun = f.Held<Arm>(path);
        f.Input.OnAim();
        Assert.Equal(40f, f.Rig.targetFOV);
        Assert.True(f.H.Orvik.Aiming);
        Assert.Equal(line, f.Line.On);
        // The line starts at the muzzle emitter's node, so it follows the gun as it moves.
        if (line) Assert.Same(gun.ps!.Node, f.Line.StartTransform);
        f.Input.OffAim();
        // 60 is the unaimed view angle that a release has to restore.
        Assert.Equal(60f, f.Rig.targetFOV);
        Assert.False(f.H.Orvik.Aiming);
        Assert.False(f.Line.On);
    }

    [Fact]
    public void Letting_a_firing_gun_go_stops_its_sound_and_fire_and_clears_the_buttons()
    {
        using var f = new ArmsFixture();
        var rifle = f.Held<AssaultRifle>(FireArmTemplates.AssaultRiflePath);
        f.Input.OnAim();
        f.Input.OnFIre();
        f.Step(3);
        // Neither button has been released at this point, so letting go has to undo the firing
        // effects, the held flags, the aiming line and the zoom by itself.
        f.Hand.LetGo();
        Assert.False(rifle.audioSource!.IsPlaying);
        Assert.False(rifle.ps!.IsPlaying);
        Assert.False(f.Input.HoldingFire || f.Input.HoldingAim);
        Assert.False(f.Line.On);
        Assert.Equal(60f, f.Rig.targetFOV);
    }

    [Fact]
    public void A_two_handed_gun_held_up_points_its_barrel_at_what_the_view_centre_shows_with_its_grip_in_the_hand()
    {
        using var f = new ArmsFixture();
        var rifle = f.Held<AssaultRifle>(FireArmTemplates.AssaultRiflePath);
        var hand = f.H.RightHand.Position;
        f.Run(1.2f);   // the aiming layer has risen
        // The barrel is aimed at a point Reach units out on the camera's axis. The expected
        // direction runs from the grip to that point, since the gun sits beside the camera's line
        // and must turn slightly inwards.
        var far = f.H.Camera.Node.Position + f.H.Camera.Node.Forward * AimingLine.Reach;
        var grip = rifle.RigntHandPoint!.Position;
        // A dot product above 0.9999 allows an error of about 0.8 degrees.
        Assert.True(Vec3.Dot(rifle.Node.Forward, Vec3.Normalize(far - grip)) > 0.9999f);
        // Turning the gun must not pull it out of the hand, so the grip has to stay within 0.001
        // of the hand's present position.
        Assert.True(Vec3.Distance(grip, f.H.RightHand.Position) < 1e-3f, $"grip {grip} hand {f.H.RightHand.Position}");
        _ = hand;
        // A one-handed gun is left to the hand's own aim.
        var pistol = f.Held<PistolA>(FireArmTemplates.PistolAPath);
        var before = pistol.Node.LocalRotation;
        f.Run(1.2f);
        // The local rotation is compared exactly: over the same 1.2 seconds that turn the rifle, a
        // one-handed gun must not be turned at all.
        Assert.Equal(before, pistol.Node.LocalRotation);
    }
}
