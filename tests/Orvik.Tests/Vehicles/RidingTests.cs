/*
 * Drives the scooter, truck and aeroplane through the same entry points the game uses and checks
 * the resulting physics, view, buttons and labels. A test builds a VehicleFixture, spawns a
 * vehicle from its template and lets it settle, then seats the hero with SetVehicle, where null
 * means getting off. Input goes in through InputProxy or, in the keyboard test, as raw keys, and
 * takes effect only once the world is stepped. The Ins singletons belong to the running world, so
 * they are read after the fixture exists. The last class needs no rider: it checks names and
 * labels under a fixed language.
 */
using Orvik.Game.Arms;
using Orvik.Game.Content.Items;
using Orvik.Game.Content.Vehicles;
using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Vehicles;

namespace Orvik.Tests.Riding;

/// <summary>The vehicles as the hero rides them: parking, driving from the pedals, boarding and getting off, cargo.</summary>
public class RidingTests
{
    /// <summary>
    /// The same scooter is watched twice on a 12 degree slope, first empty and then ridden without
    /// input, so the handbrake is the difference between staying within 0.05 and rolling more than
    /// 1 unit.
    /// </summary>
    [Fact]
    public void A_parked_scooter_holds_on_a_slope_and_the_ridden_one_gets_no_handbrake()
    {
        using var f = new VehicleFixture(slope: 12f);
        var s = f.Spawn<Scoorer>(VehicleTemplates.ScoorerPath, new Vec3(0f, 0.3f, 0f));
        // It drops from 0.3 above the origin, so the reference position is taken only after it has
        // settled; otherwise the landing would count as creep.
        f.Run(1.5f);
        var parked = s.Node.Position;
        f.Run(3f);
        Assert.True(Vec3.Distance(parked, s.Node.Position) < 0.05f, $"the parked scooter crept {Vec3.Distance(parked, s.Node.Position):F3}");
        Assert.Equal(1f, s.carController!.Handbrake);

        OrvikController.Ins!.SetVehicle(s);
        f.Frames(2);
        Assert.Equal(0f, s.carController.Handbrake);
        // The handbrake is read again after three idle seconds, because a rider who holds no pedal
        // must not have it put back on.
        f.Run(3f);
        Assert.Equal(0f, s.carController.Handbrake);
        // Without the handbrake (and no pedal held) it rolls away down the hill.
        Assert.True(Vec3.Distance(parked, s.Node.Position) > 1f, "the ridden scooter rolls down the slope");
    }

    [Fact]
    public void Held_accelerator_brings_the_scooter_to_a_sensible_top_speed_upright_the_bend_turns_it_and_the_brake_stops_it()
    {
        using var f = new VehicleFixture();
        // Starting at Z -80 leaves room for the run: five seconds at the highest accepted speed of
        // 16 cover at most 80 units, which ends near the origin.
        var s = f.Spawn<Scoorer>(VehicleTemplates.ScoorerPath, new Vec3(0f, 0.1f, -80f));
        f.Run(1f);
        var hero = OrvikController.Ins!;
        var input = InputProxy.Ins!;
        hero.SetVehicle(s);
        input.OnAccel();
        f.Run(5f);
        float top = s.carController!.ForwardSpeed;
        Assert.InRange(top, 11f, 16f);
        Assert.True(s.Node.Up.Y > 0.97f, "upright on the straight");

        // A bend: full right lock for two seconds.
        float yaw0 = s.Node.EulerAngles.Y;
        // The direction is written straight into the stick and is zeroed by hand after the bend,
        // so that the braking below starts without steering.
        input.moveInput!.currentDir = new Vec3(1f, 0f, 0f);
        f.Run(2f);
        input.moveInput.currentDir = Vec3.Zero;
        // DeltaAngle gives the signed shortest turn, so a heading going from 350 to 60 counts as
        // 70 and not -290. It also means a turn beyond 180 would come out negative and fail the
        // check.
        float turned = MathX.DeltaAngle(yaw0, s.Node.EulerAngles.Y);
        Assert.True(turned > 45f, $"turned right by {turned:F0} degrees");
        Assert.True(s.Node.Up.Y > 0.9f, "upright through the bend");

        input.OffAccel();
        input.OnBrake();
        // The speed is polled instead of read after a fixed time, since a brake that stays held
        // goes on to drive the vehicle backwards. The wait ends at the first step below 0.3, or
        // fails after four seconds.
        Assert.True(f.World.RunUntil(() => MathF.Abs(s.carController.ForwardSpeed) < 0.3f, 4f), "the brake stops it");
        input.OffBrake();
        hero.SetVehicle(null);
        Assert.Null(hero.currentVehicle);
    }

    [Fact]
    public void Boarding_hides_the_hero_and_follows_the_camera_point_and_getting_off_restores_him_beside_it()
    {
        using var f = new VehicleFixture();
        var t = f.Spawn<Truck>(VehicleTemplates.TruckPath, new Vec3(0f, 0.1f, 0f));
        f.World.Settle();
        var hero = OrvikController.Ins!;
        var rig = CameraScript.Ins!;
        // He boards at a run: the walk blend must come to rest.
        hero.Anim!.SetFloat("FB", 1f);
        hero.SetVehicle(t);
        // The wait matters for the button check: ShownButtons counts a button only when it is
        // within half a unit of its shown place. The same pause follows getting off.
        f.Run(0.7f);
        Assert.Same(t, hero.currentVehicle);
        Assert.Equal(0f, hero.Anim.GetFloat("FB"));
        Assert.False(hero.skinnedMesh!.Enabled);
        Assert.False(hero.chara!.CollisionEnabled);
        Assert.True(t.RidingOrvik!.ActiveSelf);
        Assert.False(t.take!.Show);
        // The camera rig chases the truck's own camera point while he rides and must go back to
        // the hero's node afterwards, or the view would stay with the empty truck.
        Assert.Same(t.CameraPos, rig.ChaseTransform);
        Assert.Equal(new[] { "GetOff", "Accel", "Brake", "Stop" }, ShownButtons(f));

        hero.SetVehicle(null);
        f.Run(0.7f);
        Assert.Null(hero.currentVehicle);
        Assert.True(hero.skinnedMesh.Enabled);
        Assert.True(hero.chara.CollisionEnabled);
        Assert.False(t.RidingOrvik.ActiveSelf);
        Assert.True(t.take.Show);
        Assert.Same(hero.Node, rig.ChaseTransform);
        Assert.Equal(new[] { "Turn", "Attack" }, ShownButtons(f));
        // Beside the truck's left side, not on it.
        var local = t.Node.InverseTransformPoint(hero.Node.Position);
        Assert.True(local.X < -1f && local.X > -2.5f, $"beside the truck: {local}");
    }

    /// <summary>
    /// SetVehicle is called for the truck with no null call in between, so the switch itself has to
    /// do what getting off does: show the scooter's take label, hide its seated rider and set its
    /// handbrake to 1.
    /// </summary>
    [Fact]
    public void Boarding_a_second_vehicle_while_riding_leaves_the_first_properly()
    {
        using var f = new VehicleFixture();
        var s = f.Spawn<Scoorer>(VehicleTemplates.ScoorerPath, new Vec3(-4f, 0.1f, 0f));
        var t = f.Spawn<Truck>(VehicleTemplates.TruckPath, new Vec3(4f, 0.1f, 0f));
        f.Run(0.5f);
        var hero = OrvikController.Ins!;
        hero.SetVehicle(s);
        f.Frames(2);
        hero.SetVehicle(t);
        f.Frames(2);
        Assert.Same(t, hero.currentVehicle);
        Assert.True(s.take!.Show);
        Assert.False(s.RidingOrvik!.ActiveSelf);
        Assert.True(t.RidingOrvik!.ActiveSelf);
        Assert.Equal(1f, s.carController!.Handbrake);
    }

    [Fact]
    public void An_item_tapped_while_riding_the_truck_lands_on_its_load_bed_with_its_velocity()
    {
        using var f = new VehicleFixture();
        var t = f.Spawn<Truck>(VehicleTemplates.TruckPath, new Vec3(0f, 0.1f, -60f));
        var bat = Engine.Current!.Instantiate(Resources.LoadTemplate(MeleeArmTemplates.BatPath)!, new Vec3(3f, 0.2f, -60f), Quat.Identity).GetComponent<Bat>()!;
        f.Run(0.5f);
        var hero = OrvikController.Ins!;
        hero.SetVehicle(t);
        InputProxy.Ins!.OnAccel();
        f.Run(2f);
        // The velocity is read right before the tap and no frame runs until the checks, which is
        // why the bat's position and velocity can be compared for exact equality.
        var v = t.rigid!.Velocity;
        Assert.True(v.Length() > 3f);
        // On foot a tapped arm could end up in his hands; here currentArm has to stay null and the
        // bat must appear at the truck's LetGoPos. Without the truck's velocity it would be left
        // behind by the moving bed.
        bat.TapTakeImg();
        Assert.Null(ArmManager.Ins!.currentArm);
        Assert.Equal(t.LetGoPos!.Position, bat.Node.Position);
        Assert.Equal(v, bat.rigid!.Velocity);
        f.Run(1f);
        // It rides along in the bed.
        var inBed = t.Node.InverseTransformPoint(bat.Node.Position);
        Assert.InRange(inBed.X, -0.95f, 0.95f);
        Assert.InRange(inBed.Z, -2.45f, 0.7f);
        Assert.InRange(inBed.Y, 0.9f, 1.9f);
    }

    [Fact]
    public void While_flying_the_accelerator_holds_the_throttle_and_the_aeroplane_takes_off_and_climbs()
    {
        using var f = new VehicleFixture();
        var p = f.Spawn<AirPlane>(VehicleTemplates.AirPlanePath, new Vec3(0f, 0.1f, -95f));
        f.Run(0.5f);
        var hero = OrvikController.Ins!;
        // Kept for the end of the flight: he is put back 2 units above this spot, wherever the
        // aeroplane has got to.
        var boarded = hero.Node.Position;
        hero.SetVehicle(p);
        var input = InputProxy.Ins!;
        input.OnAccel();
        f.Frames(2);
        Assert.Equal(1f, p.airController!.Throttle);
        Assert.False(p.airController.AirBrakes);
        // Pull up once there is speed for it.
        Assert.True(f.World.RunUntil(() => p.airController.ForwardSpeed > 17f, 6f));
        float run = Vec3.Distance(new Vec3(0f, 0f, -95f), p.Node.Position);
        // A negative Z on the stick raises the nose. It is applied only after the speed has passed
        // 17, and the climb counts once the height exceeds 20.
        input.moveInput!.currentDir = new Vec3(0f, 0f, -0.6f);
        Assert.True(f.World.RunUntil(() => p.Node.Position.Y > 20f, 8f), "it climbs");
        // Adding 95 cancels the start at Z -95, so this is the distance along Z when the height
        // passes 20, not when the wheels leave the ground. Passing that height at Z 45 would give
        // 140, inside the limit of 160.
        float takeoff = p.Node.Position.Z + 95f;
        Assert.True(takeoff < 160f, $"airborne within a sensible run ({takeoff:F0})");
        Assert.True(p.Node.Up.Y > 0.7f, "the right way up");
        input.OffAccel();
        f.Frames(2);
        // Letting go does not mean zero: the throttle falls to -1 and the air brakes come on, the
        // opposite of the pair checked while the accelerator was held.
        Assert.Equal(-1f, p.airController.Throttle);
        Assert.True(p.airController.AirBrakes);
        hero.SetVehicle(null);
        Assert.True(Vec3.Distance(boarded + new Vec3(0f, 2f, 0f), hero.Node.Position) < 0.01f, "he reappears above where he boarded");
        _ = run;
    }

    /// <summary>
    /// A key or button is released before the next one is pressed, and the throttle is seen back at
    /// -1 in between, so a value of 1 can come only from the input held at that moment.
    /// </summary>
    [Fact]
    public void Flying_from_the_keyboard_W_only_pitches_Space_and_the_gamepad_accelerator_open_the_throttle()
    {
        using var f = new VehicleFixture();
        var p = f.Spawn<AirPlane>(VehicleTemplates.AirPlanePath, new Vec3(0f, 0.1f, -95f));
        f.World.Settle();
        OrvikController.Ins!.SetVehicle(p);
        f.Run(0.7f);
        var keys = f.World.Input;
        var drive = p.airController!;
        keys.SetKey(Key.W, true);
        f.Frames(3);
        Assert.Equal(1f, drive.Pitch);
        Assert.Equal(-1f, drive.Throttle);
        keys.SetKey(Key.W, false);
        keys.SetKey(Key.Space, true);
        f.Frames(3);
        Assert.Equal(1f, drive.Throttle);
        keys.SetKey(Key.Space, false);
        f.Frames(3);
        Assert.Equal(-1f, drive.Throttle);
        keys.SetButton(GamepadButton.South, true);
        f.Frames(3);
        Assert.Equal(1f, drive.Throttle);
        keys.SetButton(GamepadButton.South, false);
        f.Frames(3);
        Assert.Equal(-1f, drive.Throttle);
    }

    [Fact]
    public void While_he_flies_far_off_the_labels_where_he_boarded_stay_hidden()
    {
        using var f = new VehicleFixture();
        var p = f.Spawn<AirPlane>(VehicleTemplates.AirPlanePath, new Vec3(0f, 0.1f, -25f));
        // The bat lies 3 units from where the hero stands when he boards (Z -27 against -30), so a
        // label judged from that spot would still show during the flight.
        var bat = Engine.Current!.Instantiate(Resources.LoadTemplate(MeleeArmTemplates.BatPath)!, new Vec3(0f, 0.2f, -27f), Quat.Identity).GetComponent<Bat>()!;
        f.World.Settle();
        var hero = OrvikController.Ins!;
        hero.SetVehicle(p);
        // The aeroplane is moved by hand instead of flown, which puts the rider far from the bat
        // at once.
        p.Node.Position = new Vec3(0f, 80f, 60f);
        f.Run(0.5f);
        Assert.False(bat.take!.text!.IsActiveAndEnabled, "the bat's label by the boarding place is hidden");
        hero.SetVehicle(null);
        f.Run(0.5f);
        Assert.True(bat.take.text.IsActiveAndEnabled, "back on foot beside it, its label shows again");
    }

    /// <summary>
    /// Lists the buttons now resting at their shown place, judged by position and not by an active
    /// flag. Names come out in the order of the list below, so expected arrays must use that order
    /// too.
    /// </summary>
    static string[] ShownButtons(VehicleFixture f)
    {
        var m = InputUIManager.Ins!;
        var names = new List<string>();
        foreach (var (name, node) in new[] { ("Turn", m.Turn), ("GetOff", m.GetOff), ("Aim", m.Aim), ("Throw", m.Throw), ("Attack", m.Attack),
                     ("Fire", m.Fire), ("Accel", m.Accel), ("Brake", m.Brake), ("Stop", m.Stop) })
        {
            // A button that is null or has no entry in uiPos counts as not shown instead of
            // failing the test.
            if (node is null || !m.uiPos.TryGetValue(node, out var place)) continue;
            var p = node.Entity.GetComponent<UIRect>()!.AnchoredPosition;
            if (MathF.Abs(p.X - place.showPos.X) < 0.5f && MathF.Abs(p.Y - place.showPos.Y) < 0.5f) names.Add(name);
        }
        return names.ToArray();
    }
}

public class VehicleLabelTests
{
    [Theory]
    [InlineData(VehicleTemplates.ScoorerPath, "Scooter")]
    [InlineData(VehicleTemplates.TruckPath, "Truck")]
    [InlineData(VehicleTemplates.AirPlanePath, "AirPlane")]
    public void Each_vehicle_names_itself_and_its_label_shows_the_name(string path, string english)
    {
        using var f = new VehicleFixture();
        // The language table is shared state, so English is set before the vehicle spawns and
        // reset in the finally block even when a check fails; otherwise later tests would inherit
        // it.
        Lang.Rebuild(Resources.LoadText("TextData/MultiLang"), SystemLanguage.English);
        try
        {
            var v = f.Spawn<Vehicle>(path, new Vec3(0f, 0.1f, 0f));
            f.Run(1f);
            // The label is checked only up to the bracket, for example "Truck (", because what
            // follows is not this test's concern.
            Assert.Equal(english, v.Name);
            Assert.StartsWith(english + " (", v.take!.text!.Text);
        }
        finally { Lang.Reset(); }
    }
}
