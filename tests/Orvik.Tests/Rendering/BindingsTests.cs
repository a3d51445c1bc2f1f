/*
 * Checks how default bindings turn keys, sticks and triggers into movement, looking and action
 * edges. A headless host supplies the input state, the tests set controls on it directly, and the
 * bindings read it on each call.
 */
namespace Orvik.Tests.Rendering;

public class BindingsTests
{
    [Fact]
    public void Keys_and_sticks_add_up_to_one_movement_no_longer_than_one()
    {
        using var host = new HeadlessHost();
        var input = host.Engine.GetSystem<InputState>();
        var b = Bindings.Default();
        input.SetKey(Key.W, true);
        input.SetKey(Key.D, true);
        // W and D each add a full unit on their own axis, so (1, 1) is cut to about (0.707,
        // 0.707).
        var diagonal = b.Move(input);
        Assert.Equal(1f, diagonal.Length(), 4);
        Assert.Equal(diagonal.X, diagonal.Y, 4);

        input.LeftStick = new Vec2(0, 1);
        Assert.Equal(1f, b.Move(input).Length(), 4);
        input.SetKey(Key.W, false);
        input.SetKey(Key.D, false);
        // A vector already shorter than one passes through unscaled, so half a stick stays half
        // speed.
        input.LeftStick = new Vec2(-0.5f, 0);
        Assert.Equal(new Vec2(-0.5f, 0), b.Move(input));
        input.RightStick = new Vec2(0, -0.25f);
        // The arrow key adds -1 on X to the stick's Y, and this sum, slightly longer than one, is
        // not shortened.
        input.SetKey(Key.Left, true);
        Assert.Equal(new Vec2(-1f, -0.25f), b.Look(input));
    }

    [Fact]
    public void An_action_presses_once_whatever_mix_of_controls_holds_it()
    {
        using var host = new HeadlessHost();
        var input = host.Engine.GetSystem<InputState>();
        var b = Bindings.Default();
        // Both lists gather across the calls, so a second press would show as an extra entry.
        var pressed = new List<InputAction>();
        var released = new List<InputAction>();

        input.SetKey(Key.Space, true);            // fire by key
        b.Edges(input, pressed, released);
        input.RightTrigger = 0.9f;                // and by trigger: still one press
        b.Edges(input, pressed, released);
        input.SetKey(Key.Space, false);
        b.Edges(input, pressed, released);
        Assert.Equal(new[] { InputAction.Fire }, pressed);
        Assert.Empty(released);
        input.RightTrigger = 0.2f;                // past half way no more
        b.Edges(input, pressed, released);
        Assert.Equal(new[] { InputAction.Fire }, released);

        // Binding replaces the default controls of the action instead of adding to them.
        b.Bind(InputAction.Fire, Key.K);
        Assert.Equal(new Binding[] { Key.K }, b.Of(InputAction.Fire));
        Assert.Equal(Enum.GetValues<InputAction>().Length, b.All().Count());
    }
}
