/*
 * Checks the on-screen sticks and swipe pad, and the proxy that turns button presses into held
 * flags, pedal values and animation. The pad tests send pointer events with a finger number
 * straight to the event system, then read the pad's direction and its ring and knob images.
 * Directions change with the event itself, while fading, the camera and the pedal ramps need
 * frames to run. The proxy tests call its On and Off methods directly, without any pointer.
 */
using Orvik.Game.Arms;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;

namespace Orvik.Tests.Hero;

public class PadTests
{
    /// <summary>
    /// A screen of 1280 by 720 gives canvas scale 1, and 2560 by 1440 gives scale 2. Both sides
    /// grow by the same factor, so the shape stays the same.
    /// </summary>
    static HeroFixture AtScale(float scale) => new(width: (int)(1280 * scale), height: (int)(720 * scale));

    static Vec2 ScreenOf(Entity? image) => image!.GetComponent<UIRect>()!.ScreenPosition;

    [Theory]
    // canvas scale factor, drag in screen pixels (y down) -> stick output (x right, z up)
    [InlineData(1f, 0f, -300f, 0f, 1f)]   // 300 units up: the knob stops on the rim, 150 above the ring
    [InlineData(1f, 75f, 0f, 0.5f, 0f)]   // 75 units right
    [InlineData(2f, 75f, 0f, 0.25f, 0f)]  // the same pixels at scale 2 are half the units
    [InlineData(2f, 0f, -150f, 0f, 0.5f)]
    [InlineData(2f, 0f, -600f, 0f, 1f)]   // the rim is 150 units, 300 pixels, at scale 2
    [InlineData(1f, -90f, 120f, -0.6f, -0.8f)]
    public void The_move_stick_reads_layout_units_from_where_the_finger_came_down(float scale, float dx, float dy, float ex, float ez)
    {
        // Output is the drag in pixels, divided by the scale and then by the 150 unit rim. At
        // scale 2, 75 pixels are 37.5 units, giving 0.25. The drag (-90, 120) is exactly 150 long,
        // so it reaches the rim at (-0.6, -0.8), with z negative because screen y runs down.
        using var f = AtScale(scale);
        Assert.Equal(scale, f.Pads.Canvas.ScaleFactor, 4);
        var pad = f.Proxy.moveInput!;
        var down = HeroFixture.CenterOf(pad.Node);
        f.Events.PointerDown(0, down);
        f.Events.PointerMove(0, down + new Vec2(dx, dy));
        Assert.True(pad.holding);
        Assert.Equal(ex, pad.currentDir.X, 4);
        Assert.Equal(0f, pad.currentDir.Y);
        Assert.Equal(ez, pad.currentDir.Z, 4);
        // The ring stays where the finger came down; the knob is clamped to the rim.
        Assert.Equal(down, ScreenOf(pad.InputOutsideImg_Obj));
        var knob = ScreenOf(pad.InputCenterImg_Obj) - down;
        // The knob follows the finger up to the rim, which is 150 pixels at scale 1 and 300 at
        // scale 2.
        Assert.Equal(MathF.Min(new Vec2(dx, dy).Length(), 150f * scale), knob.Length(), 2);
        // The ring is drawn over the knob: both are the canvas's last children, the ring last.
        var children = f.Pads.Canvas.Node.Children;
        Assert.Same(pad.InputOutsideImg_Obj!.Node, children[^1]);
        Assert.Same(pad.InputCenterImg_Obj!.Node, children[^2]);
    }

    [Fact]
    public void Releasing_resets_the_output_at_once_and_the_images_fade_out_and_go()
    {
        using var f = new HeroFixture();
        f.Frames(1);
        var pad = f.Proxy.moveInput!;
        var down = HeroFixture.CenterOf(pad.Node);
        f.Events.PointerDown(0, down);
        f.Events.PointerMove(0, down + new Vec2(40f, -40f));
        var knob = pad.InputCenterImg_Obj!;
        var ring = pad.InputOutsideImg_Obj!;
        // The ring's opacity while held is the starting point that the half-faded value is
        // compared with below.
        float alpha = ring.GetComponent<UIImage>()!.Color.A;
        f.Events.PointerUp(0, down + new Vec2(40f, -40f));
        Assert.Equal(Vec3.Zero, pad.currentDir);
        Assert.False(pad.holding);
        // Fading images no longer take touches: a press there reaches the pad beneath.
        Assert.NotNull(knob.GetComponent<IgnoreRaycast>());
        Assert.NotNull(ring.GetComponent<IgnoreRaycast>());
        Assert.Same(pad.Entity, f.Engine.GetSystem<UISystem>().Raycast(ScreenOf(knob))!.Entity);

        // At 0.15 s the ring must be partly faded but still there; by 0.4 s in all, both images
        // must be destroyed.
        f.Run(0.15f);
        float mid = ring.GetComponent<UIImage>()!.Color.A;
        Assert.InRange(mid, 0.01f, alpha - 0.05f);
        f.Run(0.25f);
        Assert.False(EngineObject.Exists(knob));
        Assert.False(EngineObject.Exists(ring));
    }

    [Fact]
    public void The_sticks_ring_lets_a_second_finger_through_to_the_look_pad_beneath()
    {
        using var f = new HeroFixture();
        var pad = f.Proxy.moveInput!;
        // Down near the move pad's right edge: the ring reaches over the look pad.
        var r = pad.GetComponent<UIRect>()!.ScreenRect;
        var down = new Vec2(r.XMax - 20f, r.Center.Y);
        f.Events.PointerDown(0, down);
        f.Events.PointerMove(0, down + new Vec2(0f, -30f));
        var look = f.Proxy.rotateInput!;
        // This point is about 117 pixels from the first finger, within the ring's radius of 150,
        // so the ring lies over the look pad here.
        var inRing = down + new Vec2(100f, 60f);
        Assert.True(look.GetComponent<UIRect>()!.ContainsScreenPoint(inRing));
        f.Events.PointerDown(1, inRing);
        f.Events.PointerMove(1, inRing + new Vec2(75f, 0f));
        Assert.True(look.holding);
        // The look stick measures from where its own finger came down: 75 of 150 pixels is 0.5.
        Assert.Equal(new Vec3(0.5f, 0f, 0f), look.currentDir);
    }

    [Fact]
    public void A_second_finger_on_a_held_stick_changes_nothing()
    {
        using var f = new HeroFixture();
        var pad = f.Proxy.moveInput!;
        var down = HeroFixture.CenterOf(pad.Node);
        f.Events.PointerDown(0, down);
        f.Events.PointerMove(0, down + new Vec2(60f, 0f));
        var held = pad.currentDir;
        var ring = pad.InputOutsideImg_Obj;
        f.Events.PointerDown(1, down + new Vec2(-100f, 50f));
        f.Events.PointerMove(1, down + new Vec2(-200f, 90f));
        // Lifting the second finger must not release the stick, which belongs to finger 0 until
        // that one lifts.
        f.Events.PointerUp(1, down + new Vec2(-200f, 90f));
        Assert.Equal(held, pad.currentDir);
        Assert.Same(ring, pad.InputOutsideImg_Obj);
        Assert.True(pad.holding);
        // The look stick beside it takes another finger at the same time.
        var look = f.Proxy.rotateInput!;
        var lc = HeroFixture.CenterOf(look.Node);
        f.Events.PointerDown(2, lc);
        f.Events.PointerMove(2, lc + new Vec2(0f, 75f));
        // Finger 2 drags 75 pixels down the screen, which reads as -0.5 on z.
        Assert.Equal(new Vec3(0f, 0f, -0.5f), look.currentDir);
        Assert.Equal(held, pad.currentDir);
    }

    [Fact]
    public void The_swipe_pad_reads_each_moves_distance_and_its_reader_takes_the_swipe_once()
    {
        using var f = new HeroFixture();
        f.Settle();
        f.Layout.ChangeUIType(UIType.FireArm);
        f.Run(0.6f);
        var use = f.Proxy.useInput!;
        var c = HeroFixture.CenterOf(use.Node);
        float yaw0 = f.Camera.Rig.Node.EulerAngles.Y;

        f.Events.PointerDown(0, c);
        Assert.True(f.Proxy.HoldingFire, "the fire button under the swipe pad is held");
        f.Events.PointerMove(0, c + new Vec2(30f, 0f));
        // The first event of a drag sets the ring, the next reads the movement since it.
        Assert.Equal(0.2f, use.currentDir.X, 4);
        Assert.Equal(use.currentDir, use.offSet);
        // Only the step since the last event counts: 15 pixels right and 15 up, each 0.1 at 150
        // pixels per unit.
        f.Events.PointerMove(0, c + new Vec2(45f, -15f));
        Assert.Equal(new Vec3(0.1f, 0f, 0.1f), use.currentDir);
        // The camera takes the swipe in its frame: 10 degrees per unit, then the swipe is spent.
        f.Frames(1);
        Assert.Equal(Vec3.Zero, use.offSet);
        Assert.Equal(new Vec3(0.1f, 0f, 0.1f), use.currentDir); // still the last movement while the finger rests
        // The turn is 0.1 times 10, one degree. The earlier swipe of 0.2 adds nothing, because the
        // second movement replaced it before a frame ran.
        Assert.Equal(1f, MathX.DeltaAngle(yaw0, f.Camera.Rig.Node.EulerAngles.Y), 2);
        // A second frame with the finger at rest must not turn the camera again, although
        // currentDir still holds the last movement.
        f.Frames(1);
        Assert.Equal(1f, MathX.DeltaAngle(yaw0, f.Camera.Rig.Node.EulerAngles.Y), 2);

        f.Events.PointerUp(0, c + new Vec2(45f, -15f));
        Assert.Equal(Vec3.Zero, use.currentDir);
        Assert.False(f.Proxy.HoldingFire);
    }
}

/// <summary>
/// Drives the proxy's button methods directly and checks the flags, pedal values, view and
/// animation they leave behind.
/// </summary>
public class InputProxyTests
{
    [Fact]
    public void The_accelerator_ramps_up_and_down_in_a_second_and_the_brake_lets_go_at_once()
    {
        using var f = new HeroFixture(dt: 0.02f);
        f.Frames(1); // the scene's first frame releases every button
        var p = f.Proxy;
        p.OnAccel();
        f.Frames(20); // 0.4 s
        Assert.Equal(0.4f, p.AccelValue, 4);
        p.OffAccel();
        // The pedal falls at the rate it rose: five frames are 0.1 s, so 0.4 becomes 0.3.
        f.Frames(5);
        Assert.Equal(0.3f, p.AccelValue, 4);
        f.Run(1f);
        Assert.Equal(0f, p.AccelValue);

        p.OnBrake();
        f.Frames(25);
        Assert.Equal(-0.5f, p.BrakelValue, 4);
        // Another 1.5 s would carry the brake to -2 if it were not held at -1.
        f.Run(1.5f);
        Assert.Equal(-1f, p.BrakelValue);
        p.OffBrake();
        f.Frames(1);
        Assert.Equal(0f, p.BrakelValue);
    }

    [Fact]
    public void Releasing_throw_always_ends_with_every_button_released_and_the_normal_view()
    {
        using var f = new HeroFixture();
        f.Frames(1);
        var p = f.Proxy;
        var cam = f.Camera.Camera;
        // Sets nearly everything at once, so that a state left standing after the throw shows up
        // below.
        p.OnAim();
        p.OnFIre();
        p.OnAccel();
        p.OnBrake();
        p.OnStop();
        p.Throttle = true;
        f.Orvik.Aiming = true;
        CameraScript.Ins!.SetFOV(30f);
        p.OnThrow();
        f.Run(1f);
        // The view must really have narrowed first, or its return to 60 would prove nothing.
        Assert.True(cam.FieldOfView < 35f);

        p.OffThrow();
        // These checks come before any frame, so OffThrow itself must clear the state. The view
        // only gets its target of 60 at once and needs frames to reach it.
        Assert.False(p.HoldingAttack || p.HoldingAim || p.HoldingThrow || p.HoldingAccel || p.HoldingBrake || p.HoldingStop || p.HoldingFire || p.Throttle);
        Assert.Equal((0f, 0f), (p.AccelValue, p.BrakelValue));
        Assert.False(f.Orvik.Aiming);
        Assert.Equal(60f, CameraScript.Ins.targetFOV);
        f.Run(1.5f);
        Assert.Equal(60f, cam.FieldOfView);
    }

    [Fact]
    public void Attack_with_an_empty_hand_kicks_and_leaves_the_aim_layer_alone()
    {
        using var f = new HeroFixture();
        var anim = f.Orvik.Anim!;
        int aim = anim.GetLayerIndex("Aim Layer");
        // A weight of 0.7 is neither off nor full, so either of those written by the attack would
        // be noticed.
        anim.SetLayerWeight(aim, 0.7f);
        f.Proxy.OnAttack();
        Assert.True(f.Proxy.HoldingAttack);
        Assert.True(anim.GetBool("Kick"));
        Assert.False(anim.GetBool("Hit"));
        Assert.Equal(0.7f, anim.GetLayerWeight(aim));
        f.Proxy.OffAttack();
        Assert.False(anim.GetBool("Kick"));
        Assert.False(f.Proxy.HoldingAttack);
    }

    [Fact]
    public void Stop_outside_a_vehicle_only_marks_the_button()
    {
        using var f = new HeroFixture();
        f.Proxy.OnStop();
        Assert.True(f.Proxy.HoldingStop);
        f.Proxy.OffStop();
        Assert.False(f.Proxy.HoldingStop);
    }
}
