/*
 * Plays the hero's hand on the fixture: taking, dropping, loading, aiming, kicking, striking and
 * throwing. Items enter the hand through TapTakeImg, and the moments an animation would trigger
 * (HitEvent, ThrowEvent, OnIKPass) are called directly, so each test sets their order. A throw
 * goes OnThrow, HoldingThrow on, frames to charge, HoldingThrow off, Throw, then ThrowEvent.
 * Frames last 0.02 s, and the expected numbers are built on that step.
 */
using Orvik.Game.Arms;
using Orvik.Game.Content.Items;
using Orvik.Game.Controls;
using Orvik.Game.Hero;
using Orvik.Game.Vehicles;

namespace Orvik.Tests.Hand;

public class HandTests
{
    /// <summary>
    /// Compares the distance between the points, not each axis, and names the check in the message.
    /// </summary>
    static void AssertNear(Vec3 expected, Vec3 actual, float tolerance, string what)
        => Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void Taking_an_item_while_holding_another_drops_the_first_with_its_label_shown()
    {
        var f = new HandFixture();
        var bat = f.Spawn<Bat>(MeleeArmTemplates.BatPath, new Vec3(-1f, 0.1f, 3f));
        var crowbar = f.Spawn<CrowBar>(MeleeArmTemplates.CrowBarPath, new Vec3(1f, 0.1f, 3f));
        f.Step(5);

        bat.TapTakeImg();
        Assert.Same(bat, f.Hand.currentArm);
        Assert.True(f.Anim.ConsumeTrigger("Take"));
        f.Step(5);
        Assert.Same(f.RightHand, bat.Node.Parent);

        // No LetGo comes first, so the hand itself has to release the bat before it holds the
        // crowbar.
        crowbar.TapTakeImg();
        Assert.Same(crowbar, f.Hand.currentArm);
        Assert.True(f.Anim.ConsumeTrigger("Take"));

        // The bat is back in the world: label shown, a free body with its collider on, drawn interpolated.
        Assert.True(bat.take!.Show);
        Assert.Same(f.World.Node, bat.Node.Parent);
        Assert.False(bat.rigid!.IsKinematic);
        Assert.True(bat.col!.Enabled);
        Assert.True(bat.rigid.Interpolate);
        Assert.True(bat.mr!.Enabled);

        // The crowbar sits in the hand by its grip point, turned as the hand, its label hidden.
        Assert.False(crowbar.take!.Show);
        Assert.Same(f.RightHand, crowbar.Node.Parent);
        Assert.True(crowbar.rigid!.IsKinematic);
        Assert.False(crowbar.rigid.Interpolate);
        Assert.False(crowbar.col!.Enabled);
        // The grip point is compared, not the item's own node, which lies off the hand by the
        // grip's offset.
        AssertNear(f.RightHand.Position, crowbar.RigntHandPoint!.Position, 1e-4f, "grip point");
        Assert.True(MathX.Angle(f.RightHand.Rotation, crowbar.Node.Rotation) < 0.01f);

        // Both labels: the dropped one shows again (it lies ahead), the held one stays hidden in front of the camera.
        f.Step(30);
        // Thirty frames, 0.6 s, give the labels time to react to the swap.
        Assert.True(bat.take.text!.Enabled);
        Assert.False(crowbar.take.text!.Enabled);
        AssertNear(f.RightHand.Position, crowbar.RigntHandPoint.Position, 1e-4f, "grip point after frames");
    }

    [Fact]
    public void The_controls_follow_the_held_item_and_return_when_the_hand_lets_go()
    {
        var f = new HandFixture();
        var canvas = new Entity("InputCanvas").AddComponent<Canvas>();
        var layout = new Entity("InputUIManager").AddComponent<InputUIManager>();
        // Makes a 100 by 100 button anchored to the centre of the canvas. The layout takes the
        // nodes, and the test reads their anchored positions.
        Node Button(string name, float x, float y)
        {
            var e = new Entity(name, canvas.Node);
            e.AddComponent<UIRect>().Anchor(new Vec2(0.5f, 0.5f), new Vec2(100f, 100f), new Vec2(x, y));
            e.AddComponent<UIImage>();
            return e.Node;
        }
        layout.Turn = Button("Turn", -500f, 200f);
        layout.GetOff = Button("GetOff", -500f, 200f);
        layout.Aim = Button("Aim", -500f, 200f);
        layout.Throw = Button("Throw", 500f, 0f);
        layout.Attack = Button("Attack", 500f, -200f);
        layout.Fire = Button("Fire", 300f, -200f);
        layout.Accel = Button("Accel", 500f, -200f);
        layout.Brake = Button("Brake", 100f, -200f);
        layout.Stop = Button("Stop", 500f, 0f);
        var bat = f.Spawn<Bat>(MeleeArmTemplates.BatPath, new Vec3(0f, 0.2f, 2f));
        // The layout needs frames before its places are looked up in uiPos, and the buttons need
        // time to reach their hidden places.
        f.Run(1f);
        Vec2 At(Node n) => n.Entity.GetComponent<UIRect>()!.AnchoredPosition;
        var throwPlaces = layout.uiPos[layout.Throw];
        Assert.Equal(new Vec2(throwPlaces.hidePos.X, throwPlaces.hidePos.Y), At(layout.Throw));

        bat.TapTakeImg();
        f.Run(1f);
        // Exact equality: a second is enough for the movement to end on the place itself, not just
        // near it.
        Assert.Equal(new Vec2(throwPlaces.showPos.X, throwPlaces.showPos.Y), At(layout.Throw));

        f.Hand.LetGo();
        f.Run(1f);
        Assert.Equal(new Vec2(throwPlaces.hidePos.X, throwPlaces.hidePos.Y), At(layout.Throw));
        Assert.False(f.Input.HoldingThrow);
    }

    [Fact]
    public void Riding_a_vehicle_with_a_loading_point_loads_the_item_instead_of_taking_it()
    {
        var f = new HandFixture();
        var truck = new Entity("Truck") { Layer = Layers.Vehicle };
        truck.Node.Position = new Vec3(10f, 1f, 10f);
        var vehicle = truck.AddComponent<Vehicle>();
        vehicle.rigid = truck.AddComponent<Body>();
        truck.AddComponent<BoxCollider>().Size = new Vec3(2f, 1f, 4f);
        // Without gravity the truck keeps its height, and with it the loading point at (10, 2.5,
        // 9).
        vehicle.rigid.UseGravity = false;
        var bed = new Entity("LetGoPos", truck.Node);
        bed.Node.LocalPosition = new Vec3(0f, 1.5f, -1f);
        vehicle.LetGoPos = bed.Node;
        var bat = f.Spawn<Bat>(MeleeArmTemplates.BatPath, new Vec3(0f, 0.2f, 2f));
        f.Step(2);
        // Set after the frames, so the truck has not moved when the item is loaded.
        vehicle.rigid.Velocity = new Vec3(0f, 0f, 5f);
        f.Orvik.currentVehicle = vehicle;

        // Cleared first, so that the true read below can only come from the loading.
        bat.take!.Show = false;
        bat.TapTakeImg();
        Assert.Null(f.Hand.currentArm);
        Assert.True(bat.take.Show);
        // Checked without a step in between: the item is placed during the tap itself.
        Assert.True(Vec3.Distance(bed.Node.Position, bat.Node.Position) < 1e-4f);
        // The item takes over the truck's velocity, otherwise the truck would drive away from
        // under it.
        Assert.Equal(new Vec3(0f, 0f, 5f), bat.rigid!.Velocity);
        Assert.False(f.Anim.IsTriggerSet("Take"));

        // Without a loading point the item is taken but stays out of sight while he rides.
        vehicle.LetGoPos = null;
        // The same tap now takes the other branch: the bat goes into the hand, but its renderer is
        // off.
        bat.TapTakeImg();
        Assert.Same(bat, f.Hand.currentArm);
        Assert.False(bat.mr!.Enabled);
    }

    [Fact]
    public void The_aim_layer_rises_from_nothing_to_full_over_about_a_second_after_a_take()
    {
        var f = new HandFixture();
        var katana = f.Spawn<Katana>(MeleeArmTemplates.KatanaPath, new Vec3(0f, 0.1f, 2f));
        f.Step(2);
        int layer = f.Anim.GetLayerIndex("Aim Layer");
        // Starts at full weight, so the small value below proves that the take resets the layer.
        f.Anim.SetLayerWeight(layer, 1f);

        katana.TapTakeImg();
        Assert.Equal(HandFixture.Dt, f.Anim.GetLayerWeight(layer), 4);   // the first step runs at once
        f.Run(0.5f);
        // 0.02 at once and 0.5 more make about 0.52.
        Assert.InRange(f.Anim.GetLayerWeight(layer), 0.45f, 0.56f);
        f.Run(0.44f);
        // About 0.96 by now; the next 0.1 s would pass 1, and the exact 1 below shows that the
        // weight stops there.
        Assert.True(f.Anim.GetLayerWeight(layer) < 1f);
        f.Run(0.1f);
        Assert.Equal(1f, f.Anim.GetLayerWeight(layer));
    }

    [Fact]
    public void A_held_item_destroyed_counts_as_an_empty_hand()
    {
        var f = new HandFixture();
        var katana = f.Spawn<Katana>(MeleeArmTemplates.KatanaPath, new Vec3(0f, 0.1f, 2f));
        f.Step(2);
        katana.TapTakeImg();
        katana.DestroyThing();
        f.Step();
        // One unit ahead of the hero, within reach of a kick.
        var creature = f.Creature(f.Hero.Node.Position + f.Hero.Node.Forward + new Vec3(0f, 0.3f, 0f));
        // Id 2 is the kick that deals 20. The hand still had the katana when it was destroyed, so
        // a plain null check on the reference would not be enough here.
        f.Hand.HitEvent(2);
        Assert.Equal(new[] { (20f, false) }, creature.Damage);   // a kick, not a strike of the gone katana
        // Letting go of a destroyed item must not fail, and it leaves the field null.
        f.Hand.LetGo();
        Assert.Null(f.Hand.currentArm);
    }

    /// <summary>
    /// Full weight only when he neither runs nor attacks; either one alone brings it to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 1f)]
    [InlineData(0.9f, false, 0f)]
    [InlineData(0f, true, 0f)]
    public void Holding_a_firearm_the_aim_layer_follows_running_and_attacking(float fb, bool attacking, float weight)
    {
        var f = new HandFixture();
        var gun = RecordingArm.Make(new Vec3(0f, 0.3f, 1.5f));
        f.Step(2);
        gun.TapTakeImg();
        gun.uiType = UIType.FireArm;
        f.Anim.SetFloat("FB", fb);
        f.Input.HoldingAttack = attacking;
        // No frame passes between the take and this call, so a weight of 1 comes from the pass and
        // not from the slow rise after a take.
        f.Hand.OnIKPass(1);
        Assert.Equal(weight, f.Anim.GetLayerWeight(f.Anim.GetLayerIndex("Aim Layer")));
    }

    [Fact]
    public void The_aiming_ik_pulls_the_left_hand_onto_a_fore_grip_or_the_right_hand_towards_the_view()
    {
        var f = new HandFixture();
        var gun = RecordingArm.Make(new Vec3(0f, 0.3f, 1.5f));
        f.Step(2);
        gun.TapTakeImg();

        // A melee item: no aiming.
        f.Anim.SetBool("Both", true);
        f.Hand.OnIKPass(1);
        Assert.False(f.Anim.GetBool("Both"));

        // One-handed firearm: the right hand reaches for a point far ahead, right of and above the view's centre.
        gun.uiType = UIType.FireArm;
        f.Hand.OnIKPass(1);
        var c = f.Camera.Node;
        var target = c.Position + 100f * c.Forward + 40f * c.Right + 30f * c.Up;
        // The right hand is pulled fully to the point but only half-way to the rotation.
        Assert.Equal((1f, 0.5f), (f.Anim.GetIKPositionWeight(IKGoal.RightHand), f.Anim.GetIKRotationWeight(IKGoal.RightHand)));
        Assert.True(Vec3.Distance(target, f.Anim.GetIKPosition(IKGoal.RightHand)) < 1e-3f);
        var look = f.Anim.GetIKRotation(IKGoal.RightHand).Rotate(MathX.Forward);
        // The direction runs from the item to the target, not from the camera, so the weapon
        // itself points there.
        Assert.True(MathX.Angle(look, target - gun.Node.Position) < 0.1f);
        Assert.False(f.Anim.GetBool("Both"));

        // Two-handed: the left hand goes half-way onto the fore-grip.
        var grip = new Entity("ForeGrip", gun.Node);
        grip.Node.LocalPosition = new Vec3(0f, 0f, 0.25f);
        // A fore-grip on the item is what switches the pass from the right hand to the left.
        gun.LeftIKTransform = grip.Node;
        f.Hand.OnIKPass(1);
        Assert.True(f.Anim.GetBool("Both"));
        Assert.Equal((0.5f, 0.5f), (f.Anim.GetIKPositionWeight(IKGoal.LeftHand), f.Anim.GetIKRotationWeight(IKGoal.LeftHand)));
        Assert.True(Vec3.Distance(grip.Node.Position, f.Anim.GetIKPosition(IKGoal.LeftHand)) < 1e-4f);

        // After a throw or a hit the aiming lets go until the next take.
        f.Hand.NoIK = true;
        f.Hand.OnIKPass(1);
        Assert.False(f.Anim.GetBool("Both"));
        // Sniper is aimed like FireArm, so Both can come back once the take has cleared NoIK.
        gun.uiType = UIType.Sniper;
        f.Hand.Take(gun);
        Assert.False(f.Hand.NoIK);
        f.Hand.OnIKPass(1);
        Assert.True(f.Anim.GetBool("Both"));
    }

    /// <summary>
    /// Ids 1 to 4 deal ten times their number. The ids just outside that range, 0 and 5, deal
    /// nothing.
    /// </summary>
    public static IEnumerable<object[]> Kicks()
    {
        yield return new object[] { 1, 10f };
        yield return new object[] { 2, 20f };
        yield return new object[] { 3, 30f };
        yield return new object[] { 4, 40f };
        yield return new object[] { 0, 0f };
        yield return new object[] { 5, 0f };
    }

    [Theory]
    [MemberData(nameof(Kicks))]
    public void An_empty_hand_kicks_what_a_unit_box_one_unit_ahead_reaches(int id, float damage)
    {
        var f = new HandFixture();
        // Away from the origin and turned, so a box built in world axes or around the origin would
        // miss.
        f.Hero.Node.Position = new Vec3(10f, 0f, 10f);
        f.Hero.Node.Rotation = MathX.Euler(0f, 90f, 0f);      // facing +X: the box spans x 10.5 to 11.5
        var inFront = f.Creature(new Vec3(11.3f, 0.2f, 10f), size: 0.2f);
        // Its centre is outside the box, but it spans x 11.4 to 12.4 and so overlaps the last 0.1:
        // touching is enough.
        var overlapping = f.Creature(new Vec3(11.9f, 0.2f, 10.2f), size: 1f);
        var behind = f.Creature(new Vec3(9f, 0.2f, 10f), size: 0.5f);
        // Spans z 10.55 to 10.75, while the box ends at z 10.5: a near miss by 0.05.
        var beside = f.Creature(new Vec3(11f, 0.2f, 10.65f), size: 0.2f);
        f.Step();

        f.Hand.HitEvent(id);
        // For an id without damage the creature must receive no call at all, not a hit of 0.
        var expect = damage > 0f ? new[] { (damage, false) } : Array.Empty<(float, bool)>();
        Assert.Equal(expect, inFront.Damage);
        Assert.Equal(expect, overlapping.Damage);
        Assert.Empty(behind.Damage);
        Assert.Empty(beside.Damage);
    }

    [Fact]
    public void With_an_item_in_hand_the_hit_event_is_the_items_strike_whatever_its_id()
    {
        var f = new HandFixture();
        var bat = f.Spawn<Bat>(MeleeArmTemplates.BatPath, new Vec3(0f, 0.1f, 2f));
        f.Step(2);
        bat.TapTakeImg();
        f.Step();
        // Built from the hand's own constants, so the creature stays on the strike point if they
        // change.
        var ahead = f.Hero.Node.Position + new Vec3(0f, ArmManager.StrikeHeight, ArmManager.StrikeAhead);
        var atItem = f.Creature(ahead, size: 0.3f);
        // With an empty hand id 3 would be a kick for 30; the 40 shows that the bat's strike
        // replaced it.
        f.Hand.HitEvent(3);
        Assert.Equal(new[] { (40f, false) }, atItem.Damage);
        Assert.Equal(90f, bat.Durability);

        // Any item strikes so when the strike animation plays: one with the defaults deals 10 and pays 10.
        var gun = RecordingArm.Make(new Vec3(3f, 0.3f, 2f));
        f.Step(2);
        gun.uiType = UIType.FireArm;
        gun.TapTakeImg();
        var atGun = f.Creature(ahead, size: 0.3f);
        // Id 0 does nothing with an empty hand, yet the held item strikes.
        f.Hand.HitEvent(0);
        Assert.Equal(new[] { (10f, false) }, atGun.Damage);
        Assert.Equal(90f, gun.Durability);
    }

    // ---------------------------------------------------------------- throwing

    /// <summary>A hand holding a one-kilogram item, the camera level along +Z.</summary>
    static (HandFixture f, RecordingArm arm) Holding()
    {
        var f = new HandFixture();
        var arm = RecordingArm.Make(new Vec3(0f, 0.3f, 1.5f));
        f.Step(2);
        arm.TapTakeImg();
        f.Step();
        return (f, arm);
    }

    [Fact]
    public void A_full_charge_throw_previews_ten_markers_on_its_arc_and_leaves_at_that_arcs_velocity()
    {
        var (f, arm) = Holding();
        f.Hand.OnThrow();
        f.Input.HoldingThrow = true;
        // Twice the time needed, to show that the charge stops at 1.5 s.
        f.Run(3f);
        Assert.Equal(1.5f, f.Hand.ThrowElapsed);            // capped once the force is computed

        var launch = f.Hand.GetThrowLaunchPos();
        AssertNear(new Vec3(0f, 2.5f, 1f), launch, 1e-5f, "launch point");
        // The force is 400 x 1.5 = 600 along (0, 0.5, 1). Acting for one 0.02 s step on 1 kg it
        // gives (0, 6, 12).
        var velocity = 400f * 1.5f * (MathX.Forward + new Vec3(0f, 0.5f, 0f)) * 0.02f;
        AssertNear(new Vec3(0f, 6f, 12f), velocity, 1e-4f, "the example's velocity");

        Assert.Equal(10, f.Hand.Trajectories.Count);
        var line = f.Hand.TrajectoriesLineObj!.GetComponent<LineRenderer>()!;
        Assert.Equal(10, line.PositionCount);
        for (int i = 0; i < 10; i++)
        {
            // Markers stand 0.15 s of flight apart. The last, at 1.35 s, is near (0, 1.66, 17.2).
            float t = 0.15f * i;
            var expect = launch + velocity * t - new Vec3(0f, 0.5f * 9.81f * t * t, 0f);
            AssertNear(expect, f.Hand.Trajectories[i].Position, 1e-3f, $"marker {i}");
            AssertNear(expect, line.GetPosition(i), 1e-3f, $"line point {i}");
        }
        // Copied, because Throw empties the list and the old markers are still to be checked.
        var markers = f.Hand.Trajectories.ToList();
        var lineEntity = f.Hand.TrajectoriesLineObj;

        // Release: the preview goes and the throw animation is asked for.
        f.Input.HoldingThrow = false;
        f.Hand.Throw();
        Assert.True(f.Anim.ConsumeTrigger("Throw"));
        Assert.True(f.Hand.NoIK);
        Assert.Empty(f.Hand.Trajectories);
        // The markers leave the list at once, but their entities are gone only after a step.
        f.Step();
        Assert.All(markers, m => Assert.False(EngineObject.Exists(m.Entity)));
        Assert.False(EngineObject.Exists(lineEntity));

        // The animation's release moment: the item leaves from the launch point.
        f.Hand.ThrowEvent();
        Assert.Null(f.Hand.currentArm);
        Assert.Same(f.World.Node, arm.Node.Parent);
        AssertNear(launch, arm.Node.Position, 1e-5f, "released at the launch point");
        // The order matters to overrides of Threw: the item is already in the world with a free
        // body and its collider on, but still counts as held. LetGo comes last.
        Assert.Equal(new[] { "Threw held=True underWorld=True kinematic=False col=True", "LetGo" }, arm.Calls);
        Assert.True(arm.take!.Show);

        f.Step();   // the force acts in the next physics step: the item leaves at the example's velocity
        AssertNear(velocity, arm.rigid!.Velocity, 1e-3f, "launch velocity");
        // The flight follows the preview: 0.3 s after release the item is where the third marker stood.
        f.Step(14);
        var third = launch + velocity * 0.3f - new Vec3(0f, 0.5f * 9.81f * 0.09f, 0f);
        AssertNear(third, arm.rigid.Position, 0.15f, "on the previewed arc");
    }

    [Fact]
    public void The_preview_follows_the_charge_and_is_rebuilt_whole_when_markers_go_missing()
    {
        var (f, arm) = Holding();
        f.Hand.OnThrow();
        f.Input.HoldingThrow = true;
        f.Step();
        Assert.Equal(HandFixture.Dt, f.Hand.ThrowElapsed, 5);
        // The farthest marker shows a change of charge most clearly: half a second more moves it
        // about 5.4 units along Z.
        var first = f.Hand.Trajectories[9].Position;
        f.Run(0.5f);
        var later = f.Hand.Trajectories[9].Position;
        Assert.True(later.Z > first.Z + 1f, "a longer charge throws further");

        // A marker destroyed by something else is skipped; the preview keeps its ten places.
        var gone = f.Hand.Trajectories[4];
        EngineObject.Destroy(gone.Entity);
        f.Step(2);
        Assert.Equal(10, f.Hand.Trajectories.Count);
        // The destroyed marker keeps its place in the list, so the indexes of the others still
        // match their times.
        Assert.Same(gone, f.Hand.Trajectories[4]);
        Assert.Equal(10, f.Hand.TrajectoriesLineObj!.GetComponent<LineRenderer>()!.PositionCount);

        // A list that lost an entry is rebuilt whole at the next frame.
        var old = f.Hand.Trajectories.ToList();
        // Unlike a destroyed marker, a missing entry changes the count, and that is what calls for
        // the rebuild.
        f.Hand.Trajectories.RemoveAt(3);
        f.Step();
        Assert.Equal(10, f.Hand.Trajectories.Count);
        Assert.DoesNotContain(f.Hand.Trajectories, old.Contains);
        Assert.All(f.Hand.Trajectories, m => Assert.True(EngineObject.Exists(m.Entity)));
        // The removed marker is left out: no longer in the list, it is out of the rebuild's reach,
        // and the test destroys it itself.
        Assert.All(old.Where(m => m != old[3]), m => Assert.False(EngineObject.Exists(m.Entity)));
        EngineObject.Destroy(old[3].Entity);
    }

    [Fact]
    public void The_throw_goes_where_its_preview_showed_at_the_release_whatever_the_view_or_the_button_does_before_it_leaves()
    {
        var (f, arm) = Holding();
        f.Hand.OnThrow();
        f.Input.HoldingThrow = true;
        f.Run(2f);
        // Two neighbouring markers 0.15 s apart give about (0, 5.26, 12).
        var shown = (f.Hand.Trajectories[1].Position - f.Hand.Trajectories[0].Position) / 0.15f; // the preview's speed, less a little gravity
        f.Input.HoldingThrow = false;
        // The launch is settled here. What follows changes the view and the charge, and neither
        // may reach the throw.
        f.Hand.Throw();
        // During the swing the view turns away and down, and throw is pressed again (the charge starts afresh).
        f.Lerp.Node.Rotation = MathX.Euler(40f, 120f, 0f);
        f.Hand.OnThrow();
        // The new press has reset the charge, so a force computed only in ThrowEvent would be
        // nothing.
        Assert.Equal(0f, f.Hand.ThrowElapsed);
        f.Hand.ThrowEvent();
        f.Step();
        var v = arm.rigid!.Velocity;
        AssertNear(new Vec3(0f, 6f, 12f), v, 0.2f, "left at the velocity the preview showed");
        // A dot product of unit vectors above 0.99 allows about 8 degrees between the two
        // directions.
        Assert.True(Vec3.Dot(Vec3.Normalize(v), Vec3.Normalize(shown)) > 0.99f, $"flies at {v}, the preview showed {shown}");
    }

    [Fact]
    public void An_empty_hand_charges_but_shows_no_preview_and_throws_nothing()
    {
        var f = new HandFixture();
        f.Hand.OnThrow();
        f.Input.HoldingThrow = true;
        f.Run(0.5f);
        // The charge counts without an item too; the upper bound leaves room for one extra frame.
        Assert.InRange(f.Hand.ThrowElapsed, 0.5f, 0.53f);
        Assert.Empty(f.Hand.Trajectories);
        Assert.Null(f.Hand.TrajectoriesLineObj);
        f.Hand.Throw();
        Assert.False(f.Anim.IsTriggerSet("Throw"));
        // NoIK has to stay off: only a take clears it in these tests, so a throw of nothing must
        // not set it.
        Assert.False(f.Hand.NoIK);
        // An animation may still reach its release moment with an empty hand, and that has to pass
        // without effect.
        f.Hand.ThrowEvent();
        Assert.Null(f.Hand.currentArm);
    }

    [Fact]
    public void A_heavier_item_flies_slower_by_its_mass_and_its_preview_says_so()
    {
        var f = new HandFixture();
        var arm = RecordingArm.Make(new Vec3(0f, 0.3f, 1.5f), mass: 2f);
        f.Step(2);
        arm.TapTakeImg();
        f.Hand.OnThrow();
        f.Input.HoldingThrow = true;
        f.Run(2f);
        var launch = f.Hand.GetThrowLaunchPos();
        // Two kilograms halve (0, 6, 12) to (0, 3, 6). After 0.15 s the marker is 0.9 ahead and
        // about 0.34 up: 0.45 of rise less 0.11 of fall.
        AssertNear(launch + new Vec3(0f, 3f, 6f) * 0.15f - new Vec3(0f, 0.5f * 9.81f * 0.0225f, 0f), f.Hand.Trajectories[1].Position, 1e-3f, "marker 1 at half the speed");
        // Start + force / mass x step x time + half of gravity x scale x time squared.
        AssertNear(new Vec3(1f, 2f - 10f, 3f + 0.4f),
            TrajectoryCalculate.Force(new Vec3(1f, 2f, 3f), new Vec3(0f, 0f, 40f), 4f, new Vec3(0f, -10f, 0f), 0.5f, 2f), 1e-5f, "the formula");
    }
}
