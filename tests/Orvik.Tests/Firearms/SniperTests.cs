/*
 * Checks the sniper rifle: its scope view and fading mask, its long shot from the screen centre,
 * the trail that shot sends out, and its behaviour at the edge of its durability. Shots are traced
 * from the camera, not the muzzle, so targets are placed relative to the camera's position. The
 * mask and the trail both play out over later frames, so the tests step a counted number of frames
 * before reading them.
 */
using Orvik.Game.Arms;
using Orvik.Game.Content.Items;

namespace Orvik.Tests.Firearms;

public class SniperTests
{
    [Fact]
    public void Scoping_zooms_to_7_switches_to_the_scope_layout_and_fades_the_mask_in_and_back_out()
    {
        using var f = new ArmsFixture();
        var rifle = f.Held<SniperRifle>(FireArmTemplates.SniperRiflePath);
        Assert.Equal(("スナイパーライフル", 20f, 100f), (rifle.OriginName, rifle.UseDurability, rifle.UsePower));
        f.Input.OnAim();
        Assert.Equal(7f, f.Rig.targetFOV);
        Assert.True(f.H.Orvik.Aiming);
        // The scope mask takes the place of the aiming line the other guns show.
        Assert.False(f.Line.On);
        // The first step runs at once.
        Assert.Equal(0.04f, f.Mask.A!.Color.A, 4);
        f.Step(5);
        // lerpT is 0.24 by now, yet the alpha must already be above 0.5. Moving from the current
        // alpha towards 1 by 0.04, 0.08 and so on up to 0.24 compounds to about 0.60, whereas a
        // plain blend from zero would give 0.24 and fail.
        Assert.InRange(f.Mask.A.Color.A, 0.5f, 0.99f);
        // lerpT grows by 0.04 a step and snaps to 1 past 0.98: the 25th step lands on the target.
        f.Step(18);
        // One step on the press plus 5 and 18 make 24, so lerpT stands at 0.96, just under the
        // snap.
        Assert.True(f.Mask.Fading);
        f.Step(1);
        Assert.Equal((1f, 1f, 1f, 1f), (f.Mask.A.Color.A, f.Mask.B!.Color.A, f.Mask.C!.Color.A, f.Mask.D!.Color.A));
        f.Step(1);
        // The fade reaches its target on the 25th step but is only reported as finished a step
        // later.
        Assert.False(f.Mask.Fading);

        f.Input.OffAim();
        Assert.Equal(60f, f.Rig.targetFOV);
        f.Step(25);
        Assert.Equal((0f, 0f), (f.Mask.A.Color.A, f.Mask.D.Color.A));
    }

    [Fact]
    public void A_fade_out_started_half_way_through_a_fade_in_goes_down_from_where_it_stood()
    {
        using var f = new ArmsFixture();
        // The mask is driven directly here, with no rifle spawned.
        f.Mask.SetShow(true);
        f.Step(6);
        float mid = f.Mask.A!.Color.A;
        Assert.InRange(mid, 0.3f, 0.9f);
        f.Mask.SetShow(false);
        // The fade out takes its first step inside the call, so the alpha has already dropped
        // below mid. The lower bound shows it did not jump to zero.
        Assert.InRange(f.Mask.A.Color.A, 0.01f, mid - 0.001f);
        f.Step(1);
        Assert.True(f.Mask.A.Color.A < mid);
        f.Step(25);
        Assert.Equal(0f, f.Mask.A.Color.A);
        Assert.Equal(0f, f.Mask.D!.Color.A);

        // The throw button hides the tint alone.
        f.Mask.SetShow(true);
        f.Step(26);
        f.Input.OnThrow();
        f.Step(26);
        // A is still fully shown while D, the tint, has gone.
        Assert.Equal((1f, 0f), (f.Mask.A.Color.A, f.Mask.D.Color.A));
        // Letting go of whatever is held fades everything out.
        f.Hand.LetGo();
        f.Step(26);
        Assert.Equal(0f, f.Mask.A.Color.A);
    }

    /// <summary>
    /// The two distances lie either side of the 1000-unit reach. Damage depends on the distance,
    /// but the cost of 20 is paid in both cases.
    /// </summary>
    [Theory]
    [InlineData(900f, true)]
    [InlineData(1100f, false)]
    public void A_shot_hits_what_the_screen_centre_shows_up_to_1000_units_and_its_trail_flies_there(float distance, bool hit)
    {
        using var f = new ArmsFixture();
        var rifle = f.Held<SniperRifle>(FireArmTemplates.SniperRiflePath);
        var camera = f.H.Camera.Node.Position;
        var target = f.Target(camera + new Vec3(0f, 0f, distance), 4f);
        f.Input.OnFIre();
        f.Step();
        f.Input.OffFIre();
        Assert.Equal(hit ? new[] { 100f } : Array.Empty<float>(), target.Damage.Select(d => d.value));
        Assert.Equal(80f, rifle.Durability, 3);
        var trail = f.Engine.Scenes.FindFirst<LineTrail>()!;
        Assert.NotNull(trail);
        // The target is 4 across, so its near face is 2 before its centre and a hit at 900 ends
        // the trail at 898. A miss sends the trail out to 2000, past the reach of the shot itself.
        var end = hit ? camera + new Vec3(0f, 0f, distance - 2f) : camera + new Vec3(0f, 0f, 2000f);
        f.Step(60);
        Assert.True(Vec3.Distance(end, trail.Node.Position) < 0.01f, $"trail at {trail.Node.Position}, expected {end}");
        Assert.Equal(0, rifle.TrailsInFlight);
        f.Run(2.1f);
        // The spent trail is switched off, not destroyed, which leaves it available for another
        // shot.
        Assert.False(trail.Entity.ActiveInHierarchy);
    }

    [Fact]
    public void A_spent_trail_is_sent_again_by_the_next_shot_and_flies_to_that_shot_s_end()
    {
        using var f = new ArmsFixture();
        var rifle = f.Held<SniperRifle>(FireArmTemplates.SniperRiflePath);
        var camera = f.H.Camera.Node.Position;
        f.Target(camera + new Vec3(0f, 0f, 600f), 4f);
        f.Input.OnFIre();
        f.Step();
        f.Input.OffFIre();
        var trail = f.Engine.Scenes.FindFirst<LineTrail>()!;
        f.Step(60);
        f.Run(2.1f);
        Assert.False(trail.Entity.ActiveInHierarchy);

        f.Input.OnFIre();
        f.Step();
        f.Input.OffFIre();
        Assert.Equal(1, rifle.TrailsInFlight);
        Assert.True(trail.Entity.ActiveInHierarchy);
        var trails = new List<LineTrail>();
        f.Engine.Scenes.FindAll(trails);
        // The same single instance turns up after the second shot, so the rifle reused it and did
        // not spawn another.
        Assert.Equal(new[] { trail }, trails);
        f.Step(60);
        Assert.Equal(0, rifle.TrailsInFlight);
        // The target at 600 has its near face at 598.
        Assert.True(Vec3.Distance(camera + new Vec3(0f, 0f, 598f), trail.Node.Position) < 0.01f, $"trail at {trail.Node.Position}");
    }

    [Fact]
    public void A_wall_before_the_centre_stops_the_shot_though_the_muzzle_sees_past_it()
    {
        using var f = new ArmsFixture();
        var rifle = f.Held<SniperRifle>(FireArmTemplates.SniperRiflePath);
        var target = f.Target(new Vec3(0f, 0f, 30f), 2f);
        // A low wall across the camera's line, under the muzzle's.
        f.Wall(new Vec3(0f, 0f, 10f), new Vec3(4f, 0.4f, 0.3f));
        // Confirms the setup: no wall lies between the muzzle and the target. A shot traced from
        // the muzzle would therefore hit, and the empty damage list below can only come from
        // tracing from the camera.
        Assert.False(Physics.Raycast(rifle.ps!.Node.Position, Vec3.Normalize(target.Node.Position - rifle.ps.Node.Position), 40f, 1 << Layers.Wall));
        f.Input.OnFIre();
        f.Step();
        Assert.Empty(target.Damage);
    }

    [Fact]
    public void At_exactly_one_shot_of_durability_it_fires_once_then_the_next_step_releases_fire_without_advancing_the_clock()
    {
        using var f = new ArmsFixture();
        var rifle = f.Held<SniperRifle>(FireArmTemplates.SniperRiflePath);
        var target = f.Target(f.H.Camera.Node.Position + new Vec3(0f, 0f, 50f), 2f);
        // 100 - 80 leaves 20, exactly the cost of a shot, so the check must accept durability
        // equal to the cost.
        rifle.ChangeDurability(-80f);
        f.Input.OnFIre();
        f.Step();
        Assert.Single(target.Damage);
        Assert.Equal(0f, rifle.Durability);
        float clock = rifle.FireInterval.elapsed;
        f.Step();
        Assert.False(f.Input.HoldingFire);
        // An unchanged clock shows that durability is checked before the interval is advanced.
        Assert.Equal(clock, rifle.FireInterval.elapsed);
    }

    [Fact]
    public void A_rifle_set_up_early_keeps_its_changed_name_recovery_and_cost()
    {
        using var f = new ArmsFixture();
        var rifle = f.H.Spawn<SniperRifle>(FireArmTemplates.SniperRiflePath, new Vec3(0f, 0.3f, 2f));
        rifle.Setup();
        rifle.Name = "Special";
        rifle.RecoverRate = 3f;
        rifle.UseDurability = 40f;
        // These frames give the rifle's own start-up a chance to run. It must notice that Setup
        // has already been called and leave the changed values alone.
        f.Step(2);
        Assert.Equal(("Special", 3f, 40f), (rifle.Name, rifle.RecoverRate, rifle.UseDurability));
    }
}
