using Orvik.Platform;

namespace Orvik.Tests.UI;

public class InputStateTests
{
    /// <summary>A component that writes down what it reads from the input state each frame.</summary>
    sealed class Reader : Component
    {
        public readonly List<string> Frames = new();
        public override void FrameUpdate()
        {
            var i = InputState.Current!;
            Frames.Add($"{(i.IsDown(Key.W) ? "D" : "-")}{(i.WasPressed(Key.W) ? "P" : "-")}{(i.WasReleased(Key.W) ? "R" : "-")}" +
                       $"{(i.WasPressed(GamepadButton.South) ? "a" : "-")}");
        }
    }

    [Fact]
    public void Pressed_and_released_hold_for_the_one_frame_after_the_change()
    {
        using var host = new HeadlessHost();
        var input = host.Engine.GetSystem<InputState>();
        var r = new Entity("reader").AddComponent<Reader>();

        input.SetKey(Key.W, true);
        input.SetButton(GamepadButton.South, true);
        host.Step();                       // pressed
        host.Step();                       // held
        input.SetKey(Key.W, true);         // the host repeats the state: no new press
        host.Step();
        input.SetKey(Key.W, false);
        host.Step();                       // released
        input.SetKey(Key.W, true);         // a tap between two frames
        input.SetKey(Key.W, false);
        host.Step();
        host.Step();

        Assert.Equal(new[] { "DP-a", "D---", "D---", "--R-", "-PR-", "----" }, r.Frames);
        Assert.True(input.IsDown(GamepadButton.South));
        input.ReleaseAll();
        Assert.True(input.WasReleased(GamepadButton.South));
        Assert.False(input.IsDown(Key.None));
    }

    [Theory]
    [InlineData(0.1f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(1f, 1f, 1f)] // a corner of a square stick is clamped to length 1
    public void Sticks_read_through_a_dead_zone(float x, float y, float expectedLength)
    {
        var v = InputState.ApplyDeadZone(new Vec2(x, y), 0.2f);
        Assert.Equal(expectedLength, v.Length(), 4);
        if (expectedLength > 0) Assert.True(Vec2.Dot(v, new Vec2(x, y)) > 0);
    }
}
