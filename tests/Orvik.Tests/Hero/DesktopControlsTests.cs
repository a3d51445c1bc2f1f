/*
 * Feeds simulated keys, sticks, mouse and touch pointers to the game and checks what comes out:
 * the held flags on InputProxy, the directions of the move and look pads, and the yaw of the
 * camera rig. Keys, sticks and mouse are written to f.Input as state that is read when a frame
 * runs, so a frame must pass before the result is checked. Touches go to f.Events as pointer
 * calls. Ready supplies a fixture with the wanted layout at rest, because an action key works its
 * button while that button is on screen.
 */
using Orvik.Game.Arms;
using Orvik.Game.Content.UI;
using Orvik.Game.Controls;
using Orvik.Game.Hero;

namespace Orvik.Tests.Hero;

public class DesktopControlsTests
{
    /// <summary>
    /// The 0.6 seconds outlast the half-second slide, so the buttons are in place when a test
    /// presses a key. The caller owns the fixture and has to dispose it.
    /// </summary>
    static HeroFixture Ready(UIType layout)
    {
        var f = new HeroFixture();
        f.Settle();
        f.Layout.ChangeUIType(layout);
        f.Run(0.6f);
        return f;
    }

    /// <summary>
    /// An attack counts as held when the proxy's flag and the animator's "Kick" are both on; "turn"
    /// is read from the camera script instead of the proxy. An unknown name throws, and so does "",
    /// so callers test for "" first.
    /// </summary>
    static bool Flag(HeroFixture f, string what) => what switch
    {
        "attack" => f.Proxy.HoldingAttack && f.Orvik.Anim!.GetBool("Kick"),
        "aim" => f.Proxy.HoldingAim,
        "fire" => f.Proxy.HoldingFire,
        "throw" => f.Proxy.HoldingThrow,
        "accel" => f.Proxy.HoldingAccel,
        "brake" => f.Proxy.HoldingBrake,
        "stop" => f.Proxy.HoldingStop,
        "turn" => CameraScript.Ins!.Turning,
        _ => throw new ArgumentException(what),
    };

    [Theory]
    // layout, key, what it holds ("" for nothing: its button is not on screen)
    [InlineData(UIType.NoArm, Key.J, "attack")]
    [InlineData(UIType.NoArm, Key.Q, "turn")]
    [InlineData(UIType.NoArm, Key.T, "")]
    [InlineData(UIType.NoArm, Key.Space, "")]
    [InlineData(UIType.FireArm, Key.LeftShift, "aim")]
    [InlineData(UIType.FireArm, Key.Space, "fire")]
    [InlineData(UIType.FireArm, Key.T, "throw")]
    [InlineData(UIType.FireArm, Key.Q, "")]
    [InlineData(UIType.Car, Key.W, "accel")]
    [InlineData(UIType.Car, Key.S, "brake")]
    [InlineData(UIType.Car, Key.X, "stop")]
    [InlineData(UIType.Car, Key.J, "")]
    public void The_action_keys_press_and_release_the_buttons_on_screen(UIType layout, Key key, string holds)
    {
        using var f = Ready(layout);
        string[] all = { "attack", "aim", "fire", "throw", "accel", "brake", "stop", "turn" };
        f.Input.SetKey(key, true);
        f.Frames(1);
        // Compares all eight flags, so a key that also pressed a second button would fail. For Car
        // and S, "brake" must be true and the other seven false; where holds is "", all eight must
        // be false.
        foreach (var w in all) Assert.Equal(w == holds, Flag(f, w));
        f.Frames(3);
        // "turn" is checked in the first frame alone, and "" would make Flag throw.
        if (holds is not ("" or "turn")) Assert.True(Flag(f, holds), "held while the key is down");
        f.Input.SetKey(key, false);
        f.Frames(1);
        if (holds is not ("" or "turn")) Assert.False(Flag(f, holds));
    }

    [Fact]
    public void The_get_off_key_does_nothing_on_foot()
    {
        using var f = Ready(UIType.NoArm);
        float y = f.Hero.Node.Position.Y;
        f.Input.SetKey(Key.F, true);
        f.Frames(2);
        f.Input.SetKey(Key.F, false);
        f.Frames(1);
        // Height is what getting off changes: in the riding test of HeroLifeTests he ends up 2
        // units above the car.
        Assert.Equal(y, f.Hero.Node.Position.Y, 4);
    }

    [Fact]
    public void A_key_leaves_a_button_alone_while_a_pointer_holds_it()
    {
        using var f = Ready(UIType.NoArm);
        var attack = f.Layout.Attack!;
        f.Events.PointerDown(0, HeroFixture.CenterOf(attack));
        f.Frames(1);
        Assert.True(f.Proxy.HoldingAttack);
        f.Input.SetKey(Key.J, true);
        f.Frames(1);
        f.Input.SetKey(Key.J, false);
        f.Frames(1);
        Assert.True(f.Proxy.HoldingAttack, "the key's release does not let go of the finger's press");
        f.Events.PointerUp(0, HeroFixture.CenterOf(attack));
        // No frame runs in between: the pointer's release lets go of the button within the call.
        Assert.False(f.Proxy.HoldingAttack);
    }

    /// <summary>
    /// W and A together give (-1, 1) scaled to length 1, hence 1/√2 = 0.70711 on both axes. The
    /// stick's Y comes out as the pad's Z with the same sign. A stick at (0.1, 0.1) has a length of
    /// about 0.14.
    /// </summary>
    [Theory]
    // keys held, left stick -> move pad output
    [InlineData(new[] { Key.W }, 0f, 0f, 0f, 1f)]
    [InlineData(new[] { Key.D }, 0f, 0f, 1f, 0f)]
    [InlineData(new[] { Key.W, Key.A }, 0f, 0f, -0.70711f, 0.70711f)]
    [InlineData(new Key[0], 0f, -1f, 0f, -1f)]
    [InlineData(new Key[0], 0.1f, 0.1f, 0f, 0f)] // inside the stick's dead zone
    public void WASD_and_the_left_stick_deflect_the_move_pad(Key[] keys, float sx, float sy, float ex, float ez)
    {
        using var f = Ready(UIType.NoArm);
        foreach (var k in keys) f.Input.SetKey(k, true);
        f.Input.LeftStick = new Vec2(sx, sy);
        f.Frames(1);
        var d = f.Proxy.moveInput!.currentDir;
        Assert.Equal(ex, d.X, 4);
        Assert.Equal(0f, d.Y);
        Assert.Equal(ez, d.Z, 4);
        // Let go, the pad reads zero again and the walk blend comes back to rest.
        foreach (var k in keys) f.Input.SetKey(k, false);
        f.Input.LeftStick = Vec2.Zero;
        f.Frames(1);
        Assert.Equal(Vec3.Zero, f.Proxy.moveInput.currentDir);
    }

    [Fact]
    public void The_move_pads_hint_shows_the_keys_and_steps_aside_for_a_finger()
    {
        using var f = Ready(UIType.NoArm);
        var hint = f.Proxy.moveInput!.GetComponentInChildren<PadHint>()!;
        f.Input.SetKey(Key.D, true);
        f.Frames(2);
        Assert.Equal(new Vec2(hint.Travel, 0f), hint.dot!.AnchoredPosition);
        // D is let go before the finger comes down, so that no key moves the dot when the hint
        // returns and the dot must be at zero.
        f.Input.SetKey(Key.D, false);
        var c = HeroFixture.CenterOf(f.Proxy.moveInput.Node);
        f.Events.PointerDown(0, c);
        f.Events.PointerMove(0, c + new Vec2(0f, -40f));
        f.Frames(1);
        Assert.False(hint.GetComponent<UIImage>()!.Enabled);
        f.Events.PointerUp(0, c + new Vec2(0f, -40f));
        f.Frames(1);
        Assert.True(hint.GetComponent<UIImage>()!.Enabled);
        Assert.Equal(Vec2.Zero, hint.dot.AnchoredPosition);
    }

    [Fact]
    public void A_finger_on_the_move_pad_wins_over_the_keys()
    {
        using var f = Ready(UIType.NoArm);
        var pad = f.Proxy.moveInput!;
        var c = HeroFixture.CenterOf(pad.Node);
        f.Events.PointerDown(0, c);
        f.Events.PointerMove(0, c + new Vec2(75f, 0f));
        f.Input.SetKey(Key.W, true);
        f.Frames(3);
        // 75 pixels off the centre read as 0.5. W alone would give a Z of 1, so the zero here
        // shows that the keys are ignored while the finger is down, not added to it.
        Assert.Equal(new Vec3(0.5f, 0f, 0f), pad.currentDir);
        // W is still down, so lifting the finger hands the pad over to the key.
        f.Events.PointerUp(0, c + new Vec2(75f, 0f));
        f.Frames(1);
        Assert.Equal(new Vec3(0f, 0f, 1f), pad.currentDir);
    }

    [Fact]
    public void The_arrow_keys_and_the_right_stick_turn_the_view_at_a_rate_to_aim_with()
    {
        using var f = Ready(UIType.NoArm);
        var rig = f.Camera.Rig.Node;
        // A quick tap nudges the view by a degree or two.
        float yaw0 = rig.EulerAngles.Y;
        f.Input.SetKey(Key.Right, true);
        f.Frames(2);
        f.Input.SetKey(Key.Right, false);
        f.Frames(1);
        // At the full 90 degrees a second a frame turns 1.5 degrees, so two frames would give the
        // upper bound of 3.
        Assert.InRange(MathX.DeltaAngle(yaw0, rig.EulerAngles.Y), 0.5f, 3f);
        // A quarter second turns a little over a quarter of a right angle; held on, 90 degrees a second.
        yaw0 = rig.EulerAngles.Y;
        f.Input.SetKey(Key.Right, true);
        f.Run(0.25f);
        // The full rate would turn 22.5 degrees in this time; the range leaves room for a slower
        // start.
        Assert.InRange(MathX.DeltaAngle(yaw0, rig.EulerAngles.Y), 10f, 25f);
        f.Run(0.5f);
        Assert.Equal(0.6f, f.Proxy.rotateInput!.currentDir.X, 3);
        yaw0 = rig.EulerAngles.Y;
        f.Run(0.5f);
        // By now the rate is steady: 0.5 seconds at 90 degrees a second make 45, give or take 2.
        Assert.InRange(MathX.DeltaAngle(yaw0, rig.EulerAngles.Y), 43f, 47f);
        f.Input.SetKey(Key.Right, false);
        // The stick: full deflection is the full rate, small ones are finer than their travel, the dead zone is still.
        f.Input.RightStick = new Vec2(0f, -1f);
        f.Frames(1);
        // X is exactly zero one frame after the arrow key went up, so nothing of its 0.6 lingers
        // in the stick's reading.
        Assert.Equal(new Vec3(0f, 0f, -1f), f.Proxy.rotateInput.currentDir);
        f.Input.RightStick = new Vec2(0.6f, 0f);
        f.Frames(1);
        Assert.Equal(0.25f, f.Proxy.rotateInput.currentDir.X, 3);
        // The length of this deflection is about 0.18, which the pad must still read as no input.
        f.Input.RightStick = new Vec2(0.15f, 0.1f);
        f.Frames(1);
        Assert.Equal(Vec3.Zero, f.Proxy.rotateInput.currentDir);
        f.Input.RightStick = Vec2.Zero;
        f.Frames(1);
        Assert.Equal(Vec3.Zero, f.Proxy.rotateInput.currentDir);
    }

    [Fact]
    public void The_sensitivity_scales_keys_stick_and_mouse_and_invert_y_turns_vertical_look_over()
    {
        using var f = new HeroFixture();
        var prefs = f.Engine.Services.Prefs;
        new LookSettings { Sensitivity = 2f, InvertY = true }.Save(prefs);
        var controls = DesktopControls.Ins!;
        // The fixture has already built the controls, so the test hands them the newly loaded
        // settings itself.
        controls.look = LookSettings.Load(prefs);
        Assert.Equal(2f, controls.look.Sensitivity);
        Assert.True(controls.look.InvertY);
        f.Settle();
        f.Input.RightStick = new Vec2(0f, 0.6f);
        f.Frames(1);
        // In the test above a travel of 0.6 reads as 0.25. Sensitivity 2 doubles that to 0.5 and
        // InvertY turns the sign.
        Assert.Equal(-0.5f, f.Proxy.rotateInput!.currentDir.Z, 3);
        f.Input.RightStick = Vec2.Zero;
        f.Frames(1);
        float yaw0 = f.Camera.Rig.Node.EulerAngles.Y;
        f.Input.SetMouseButton(MouseButton.Right, true);
        f.Input.MouseDelta = new Vec2(20f, 0f);
        f.Frames(1);
        // The drag test below gets 10 degrees from 40 pixels; at twice the sensitivity 20 pixels
        // are enough.
        Assert.Equal(10f, MathX.DeltaAngle(yaw0, f.Camera.Rig.Node.EulerAngles.Y), 2);
        // Out-of-range stored values come back within the allowed range.
        prefs.SetString(LookSettings.SensitivityKey, "1000");
        Assert.Equal(LookSettings.MaxSensitivity, LookSettings.Load(prefs).Sensitivity);
        // NaN fails every ordered comparison, so limiting to a range does not catch it; it has to
        // come back as 1, not as one of the limits.
        prefs.SetString(LookSettings.SensitivityKey, "NaN");
        Assert.Equal(1f, LookSettings.Load(prefs).Sensitivity);
    }

    [Fact]
    public void A_mouse_held_still_over_the_look_pad_stops_the_view_while_a_finger_there_keeps_the_stick()
    {
        using var f = Ready(UIType.NoArm);
        var rig = f.Camera.Rig.Node;
        var at = HeroFixture.CenterOf(f.Proxy.rotateInput!.Node);
        // Pointer 0 together with the left button stands for the mouse here, while pointer 3
        // further down has no button and stands for a finger.
        f.Events.PointerDown(0, at);
        f.Input.SetMouseButton(MouseButton.Left, true);
        f.Events.PointerMove(0, at + new Vec2(40f, 0f));
        f.Input.MouseDelta = new Vec2(40f, 0f);
        f.Frames(1);
        f.Input.MouseDelta = Vec2.Zero;
        // Taken after the frame of the drag, so what follows measures the still mouse alone. The
        // pointer is 40 pixels off the pad's centre, which would keep a finger's view turning.
        float yaw0 = rig.EulerAngles.Y;
        f.Run(0.5f);
        Assert.Equal(yaw0, rig.EulerAngles.Y, 3);
        Assert.False(f.Proxy.rotateInput.holding);
        f.Events.PointerUp(0, at + new Vec2(40f, 0f));
        f.Input.SetMouseButton(MouseButton.Left, false);
        // A finger on the same pad, held still off its centre, keeps turning.
        f.Events.PointerDown(3, at);
        f.Events.PointerMove(3, at + new Vec2(75f, 0f));
        f.Frames(1);
        yaw0 = rig.EulerAngles.Y;
        f.Run(0.5f);
        Assert.True(MathX.DeltaAngle(yaw0, rig.EulerAngles.Y) > 20f);
        f.Events.PointerUp(3, at + new Vec2(75f, 0f));
    }

    /// <summary>
    /// A pixel of drag is worth a quarter of a degree, with its sign kept: 50 pixels give 12.5
    /// degrees and -40 give -10.
    /// </summary>
    [Theory]
    // where the mouse goes down (over the free view or over the look pad), button, drag -> degrees of yaw
    [InlineData(640f, 80f, MouseButton.Left, 50f, 12.5f)]
    [InlineData(640f, 80f, MouseButton.Right, -40f, -10f)]
    [InlineData(900f, 400f, MouseButton.Right, 40f, 10f)]  // the right button looks anywhere
    [InlineData(900f, 400f, MouseButton.Left, 40f, 10f)]   // over the look pad the mouse looks the same way
    public void A_mouse_drag_off_the_controls_looks_around(float x, float y, MouseButton button, float dx, float yaw)
    {
        using var f = Ready(UIType.NoArm);
        float yaw0 = f.Camera.Rig.Node.EulerAngles.Y;
        var at = new Vec2(x, y);
        // The left button also arrives as a pointer press, which can land on a pad; the right one
        // is given as button state alone.
        if (button == MouseButton.Left) f.Events.PointerDown(0, at);
        f.Input.SetMouseButton(button, true);
        f.Input.MousePosition = at;
        f.Input.MouseDelta = new Vec2(dx, 0f);
        f.Frames(1);
        if (button == MouseButton.Left && yaw == 0f) Assert.Equal(0f, f.Proxy.useInput!.offSet.X);
        else Assert.Equal(yaw, MathX.DeltaAngle(yaw0, f.Camera.Rig.Node.EulerAngles.Y), 2);
    }
}
