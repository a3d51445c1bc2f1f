/*
 * Checks mouse-and-keyboard play by feeding raw input into a simulated game. Ready builds a
 * fixture in a chosen input mode and button layout. The tests then set mouse movement, buttons or
 * keys on the fixture's input and run frames so that the game reads them. Results are read from
 * the camera's yaw, the proxy's Holding flags, the visibility of the canvases and the hint strip's
 * text. Touch mode serves as the counter-case, where the same mouse input must do nothing.
 */
using Orvik.Game.Arms;
using Orvik.Game.Controls;

namespace Orvik.Tests.Hero;

/// <summary>Mouse-and-keyboard play: the captured mouse looks, its buttons attack, fire and aim, the touch controls step aside.</summary>
public class MouseModeTests
{
    /// <summary>
    /// Sets the input mode before the scene settles and changes the layout only afterwards, then
    /// runs 0.6 s before handing over. The caller owns the fixture and must dispose it.
    /// </summary>
    static HeroFixture Ready(UIType layout, InputMode mode)
    {
        var f = new HeroFixture();
        f.Engine.GetSystem<InputSystem>().Mode = mode;
        f.Settle();
        f.Layout.ChangeUIType(layout);
        f.Run(0.6f);
        return f;
    }

    /// <summary>
    /// The yaw is an angle that can wrap round, so callers compare two readings through DeltaAngle
    /// and not by subtraction.
    /// </summary>
    static float Yaw(HeroFixture f) => f.Camera.Script.Node.EulerAngles.Y;

    [Theory]
    [InlineData(InputMode.MouseKeyboard, true)]
    [InlineData(InputMode.Touch, false)] // a bare mouse movement over the on-screen controls looks nowhere
    public void A_mouse_movement_turns_the_view_with_no_button_held_in_mouse_play(InputMode mode, bool turns)
    {
        using var f = Ready(UIType.NoArm, mode);
        float before = Yaw(f);
        for (int i = 0; i < 10; i++)
        {
            // The movement is set again before each frame, giving ten frames of 20 pixels, 200 in
            // all.
            f.Input.MouseDelta = new Vec2(20f, 0f);
            f.Frames(1);
        }
        f.Run(0.5f);
        float turned = MathX.DeltaAngle(before, Yaw(f));
        // The expected turn is 50 degrees, and the range allows 10 either way.
        if (turns) Assert.InRange(turned, 40f, 60f); // 200 pixels at 0.25 degrees each
        else Assert.Equal(0f, turned, 3);
        Assert.Equal(turns, f.Engine.GetSystem<InputSystem>().PointerCaptured);
    }

    [Fact]
    public void Holding_Alt_frees_the_pointer_and_the_view_stays()
    {
        using var f = Ready(UIType.NoArm, InputMode.MouseKeyboard);
        f.Input.SetKey(Key.LeftAlt, true);
        // Alt gets a frame of its own, so the pointer is already free when the movement arrives.
        f.Frames(1);
        float before = Yaw(f);
        // With the pointer captured these 200 pixels would turn the view about 50 degrees, so a
        // yaw that stays put shows that the movement was ignored.
        f.Input.MouseDelta = new Vec2(200f, 0f);
        f.Frames(1);
        f.Run(0.3f);
        Assert.False(f.Engine.GetSystem<InputSystem>().PointerCaptured);
        Assert.Equal(0f, MathX.DeltaAngle(before, Yaw(f)), 3);
        f.Input.SetKey(Key.LeftAlt, false);
        f.Frames(1);
        Assert.True(f.Engine.GetSystem<InputSystem>().PointerCaptured);
    }

    [Theory]
    // layout, button, what it holds; touch play leaves the mouse buttons to the pointer
    [InlineData(UIType.NoArm, MouseButton.Left, InputMode.MouseKeyboard, "attack")]
    [InlineData(UIType.AttackArm, MouseButton.Left, InputMode.MouseKeyboard, "attack")]
    [InlineData(UIType.FireArm, MouseButton.Left, InputMode.MouseKeyboard, "fire")]
    [InlineData(UIType.FireArm, MouseButton.Right, InputMode.MouseKeyboard, "aim")]
    [InlineData(UIType.Sniper, MouseButton.Left, InputMode.MouseKeyboard, "fire")]
    [InlineData(UIType.Sniper, MouseButton.Right, InputMode.MouseKeyboard, "aim")]
    [InlineData(UIType.NoArm, MouseButton.Right, InputMode.MouseKeyboard, "")] // no aim without a firearm
    [InlineData(UIType.FireArm, MouseButton.Right, InputMode.Touch, "")]
    public void Attack_fire_and_aim_follow_the_mouse_buttons(UIType layout, MouseButton button, InputMode mode, string holds)
    {
        using var f = Ready(layout, mode);
        f.Input.SetMouseButton(button, true);
        f.Frames(2);
        // All three flags are compared with the one expected name, so a row also fails if the
        // button holds a second action besides the right one.
        Assert.Equal(holds == "attack", f.Proxy.HoldingAttack);
        Assert.Equal(holds == "fire", f.Proxy.HoldingFire);
        Assert.Equal(holds == "aim", f.Proxy.HoldingAim);
        f.Input.SetMouseButton(button, false);
        f.Frames(1);
        Assert.False(f.Proxy.HoldingAttack || f.Proxy.HoldingFire || f.Proxy.HoldingAim);
    }

    [Fact]
    public void The_touch_controls_step_aside_in_mouse_play_and_the_keys_still_press_what_the_layout_shows()
    {
        using var f = Ready(UIType.FireArm, InputMode.MouseKeyboard);
        Assert.False(f.Pads.Canvas.Entity.ActiveSelf);
        Assert.False(f.Pads.LookCanvas.Entity.ActiveSelf);
        // What the layout shows is kept apart from whether its canvas is active: the fire button
        // counts as shown although the canvas is off, and that lets its key work below.
        Assert.True(f.Layout.IsShown(f.Layout.Fire));
        f.Input.SetKey(Key.Space, true);
        f.Frames(1);
        Assert.True(f.Proxy.HoldingFire, "the fire key presses the fire button out of sight");
        f.Input.SetKey(Key.Space, false);
        f.Frames(1);
        var hud = MouseHud.Ins!;
        Assert.True(hud.crosshair!.ActiveInHierarchy);
        Assert.Equal("[Left Click] Fire    [Right Click] Aim    [J] Attack    [T] Throw    [E] Take    [Esc] Settings", hud.HintText);

        // The mode changes while the scene is running, and one frame must be enough to swap the
        // crosshair and hint strip for the touch controls.
        f.Engine.GetSystem<InputSystem>().Mode = InputMode.Touch;
        f.Frames(1);
        Assert.True(f.Pads.Canvas.Entity.ActiveSelf);
        Assert.False(hud.crosshair.ActiveInHierarchy);
        Assert.False(hud.strip!.ActiveInHierarchy);
    }

    [Fact]
    public void A_blanked_button_leaves_the_hints_and_its_key_presses_nothing()
    {
        // An escape seats the hero on a scooter he can neither stop nor leave: the strip names only what works.
        using var f = Ready(UIType.Car, InputMode.MouseKeyboard);
        var hud = MouseHud.Ins!;
        Assert.Equal("[F] Get Off    [W] Gas    [S] Brake    [X] Stop    [Esc] Settings", hud.HintText);
        f.Layout.Blank(InputUIManager.Slot.Stop);
        f.Layout.Blank(InputUIManager.Slot.GetOff);
        // The hint text is read after a frame has run, so that the strip can take in the blanked
        // slots.
        f.Frames(1);
        Assert.Equal("[W] Gas    [S] Brake    [Esc] Settings", hud.HintText);
        Assert.False(f.Layout.IsShown(f.Layout.Stop) || f.Layout.Shows(InputUIManager.Slot.GetOff));
        // Both keys go down in the same frame. The brake responding proves that the keyboard was
        // read, so the silent Stop is due to its blanked slot.
        f.Input.SetKey(Key.X, true);
        f.Input.SetKey(Key.S, true);
        f.Frames(1);
        Assert.False(f.Proxy.HoldingStop);
        Assert.True(f.Proxy.HoldingBrake, "the buttons left still work");
    }

    [Fact]
    public void With_a_gamepad_used_last_the_hints_name_its_buttons()
    {
        using var f = Ready(UIType.NoArm, InputMode.MouseKeyboard);
        // The mode stays MouseKeyboard; only the last used device changes, and that alone must
        // switch the names in the hints.
        f.Input.LastDevice = InputDevice.Gamepad;
        f.Frames(1);
        Assert.Equal("[X] Attack    [R3] Turn Around    [A] Take    [Start] Settings", MouseHud.Ins!.HintText);
    }
}
