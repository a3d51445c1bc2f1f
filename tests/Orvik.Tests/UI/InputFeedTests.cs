/*
 * Plays the host's part: a test fills an InputFrame, hands it to the engine through
 * InputFeed.Apply and steps the engine, which then acts on it. What the step made of the input is
 * read from a UI button, the hero's attack, the pointer list or the raw input state. One
 * InputFrame serves a whole test and is changed or cleared between steps, so the order fill,
 * apply, step has to be kept.
 */
using Orvik.Tests.Hero;

namespace Orvik.Tests.UI;

/// <summary>The host's input record of a frame, handed to the engine: taps shorter than a frame, focus, the captured mouse.</summary>
public class InputFeedTests
{
    [Fact]
    public void A_click_pressed_and_released_inside_one_frame_still_clicks_a_button()
    {
        using var f = new UIFixture();
        var button = f.Button("Start", f.Canvas.Node, new Vec2(400, 300), new Vec2(200, 80));
        int clicks = 0;
        button.Clicked += () => clicks++;
        f.Host.Step();
        var feed = new InputFeed();
        var frame = new InputFrame { MousePosition = UIFixture.CenterOf(button) };
        frame.TapMouse(MouseButton.Left);
        feed.Apply(f.Engine, frame);
        f.Host.Step();
        Assert.Equal(1, clicks);
        // The tap began and ended within the one step, so no pointer 0 is left over from it.
        Assert.Null(f.Events.GetPointer(0));

        // Held across frames, the click comes with the release, once.
        frame.Clear();
        // The position is set again after Clear so that the press below lands on the button.
        frame.MousePosition = UIFixture.CenterOf(button);
        frame.SetMouse(MouseButton.Left, true);
        feed.Apply(f.Engine, frame);
        f.Host.Step();
        Assert.Equal(1, clicks);
        frame.SetMouse(MouseButton.Left, false);
        feed.Apply(f.Engine, frame);
        f.Host.Step();
        Assert.Equal(2, clicks);
    }

    [Theory]
    [InlineData(InputMode.Touch, true)]          // the attack key
    [InlineData(InputMode.MouseKeyboard, false)] // the captured mouse's left button
    public void A_press_and_release_inside_one_frame_presses_the_action_for_that_frame(InputMode mode, bool byKey)
    {
        using var f = new HeroFixture();
        f.Engine.GetSystem<InputSystem>().Mode = mode;
        f.Settle();
        var feed = new InputFeed();
        var frame = new InputFrame();
        feed.Apply(f.Engine, frame);
        f.Frames(1);
        if (byKey) frame.TapKey(Key.J); else frame.TapMouse(MouseButton.Left);
        feed.Apply(f.Engine, frame);
        f.Frames(1);
        Assert.True(f.Proxy.HoldingAttack, "the tap reached the attack");
        // The next frame goes in without the tap, so the attack has nothing left to hold it.
        frame.Clear();
        feed.Apply(f.Engine, frame);
        f.Frames(1);
        Assert.False(f.Proxy.HoldingAttack, "and let go of it in the next frame");
    }

    [Fact]
    public void A_captured_mouse_is_no_pointer_and_a_lost_focus_lets_go_of_everything()
    {
        using var f = new HeroFixture();
        f.Engine.GetSystem<InputSystem>().Mode = InputMode.MouseKeyboard;
        f.Settle();
        // The capture must be in force before the press, or the missing pointer below would say
        // nothing about it.
        Assert.True(f.Engine.GetSystem<InputSystem>().PointerCaptured);
        var feed = new InputFeed();
        var frame = new InputFrame { MousePosition = new Vec2(640, 360) };
        frame.SetMouse(MouseButton.Left, true);
        frame.SetKey(Key.W, true);
        feed.Apply(f.Engine, frame);
        f.Frames(1);
        Assert.Null(f.Events.GetPointer(0));
        Assert.True(f.Input.IsDown(MouseButton.Left) && f.Input.IsDown(Key.W));

        // Only the focus changes: Left and W are still set in the frame, so their release has to
        // come from the lost focus.
        frame.Focused = false;
        feed.Apply(f.Engine, frame);
        f.Frames(1);
        Assert.False(f.Input.Focused);
        Assert.False(f.Input.IsDown(MouseButton.Left) || f.Input.IsDown(Key.W));
        Assert.False(f.Engine.GetSystem<InputSystem>().PointerCaptured, "the pointer is freed without the focus");
    }

    /// <summary>
    /// The values fit a rescaling of the range above the 0.08 zone: 0.54 gives (0.54 - 0.08) / (1 -
    /// 0.08) = 0.5, and a full pull still reads 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0f)]   // a trigger resting a little pulled reads nothing
    [InlineData(0.54f, 0.5f)]
    [InlineData(1f, 1f)]
    public void The_triggers_have_a_dead_zone(float pull, float reads)
        => Assert.Equal(reads, InputState.ApplyTriggerDeadZone(pull, 0.08f), 2);
}
