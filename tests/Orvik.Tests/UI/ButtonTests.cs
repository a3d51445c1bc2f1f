using Orvik.Platform;

namespace Orvik.Tests.UI;

public class ButtonTests
{
    sealed class Log
    {
        public readonly List<string> Lines = new();
        public Log(UIButton b)
        {
            b.Pressed += () => Lines.Add("press");
            b.Released += () => Lines.Add("release");
            b.Clicked += () => Lines.Add("click");
        }
        public string Text => string.Join(",", Lines);
    }

    static readonly Vec2 Centre = new(640, 360);

    [Theory]
    // where the pointer lets go -> what the button reports
    [InlineData(0f, 0f, "press,release,click")]
    [InlineData(30f, 20f, "press,release,click")]      // still over the button
    [InlineData(300f, 0f, "press,release")]            // slid off the button: no click
    [InlineData(-2000f, -2000f, "press,release")]      // off the screen
    public void Press_release_and_click_follow_the_pointer(float dx, float dy, string expected)
    {
        using var f = new UIFixture();
        var b = f.Button("b", null, Vec2.Zero, new Vec2(200, 100));
        var log = new Log(b);
        f.Events.PointerDown(0, Centre);
        Assert.True(b.IsPressed);
        Assert.Equal("press", log.Text);
        f.Events.PointerUp(0, Centre + new Vec2(dx, dy));
        Assert.Equal(expected, log.Text);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void A_press_on_a_child_graphic_reaches_the_button_and_a_label_on_it_lets_the_touch_through()
    {
        using var f = new UIFixture();
        var b = f.Button("b", null, Vec2.Zero, new Vec2(200, 100));
        var log = new Log(b);
        f.Image("icon", b.Node, new Vec2(-60, 0), new Vec2(40, 40));
        var label = UIFixture.Element("label", b.Node, Vec2.Zero, new Vec2(200, 100)).AddComponent<UIText>();
        label.Text = "Attack";
        f.Events.Tap(Centre + new Vec2(-60, 0));
        f.Events.Tap(Centre + new Vec2(50, 0));
        Assert.Equal("press,release,click,press,release,click", log.Text);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_touches_and_shows_the_disabled_look()
    {
        using var f = new UIFixture();
        var b = f.Button("b", null, Vec2.Zero, new Vec2(200, 100));
        var img = b.GetComponent<UIImage>()!;
        img.Color = new Rgba(1f, 0.5f, 0f, 1f);
        var log = new Log(b);
        b.Interactable = false;
        f.Events.Tap(Centre);
        b.Click();
        Assert.Equal("", log.Text);
        // The touch is still taken (the button covers what lies beneath), and the look is the disabled tint.
        Assert.True(f.Events.IsOverUI(Centre));
        var items = new List<UIDrawItem>();
        f.UI.BuildDrawList(items);
        var drawn = Assert.Single(items);
        Assert.Equal(new Rgba(0.78f, 0.39f, 0f, 0.5f), drawn.Color);
        Assert.Equal(new Rgba(1f, 0.5f, 0f, 1f), img.Color); // the game's own colour is kept

        b.Interactable = true;
        f.Events.PointerDown(0, Centre);
        Assert.Equal(b.PressedTint, img.Tint);
        f.Events.PointerUp(0, Centre);
        Assert.Equal(Rgba.White, img.Tint);
        Assert.Equal("press,release,click", log.Text);
    }

    [Fact]
    public void A_held_button_always_reports_its_release()
    {
        using var f = new UIFixture();
        var b = f.Button("b", null, Vec2.Zero, new Vec2(200, 100));
        var log = new Log(b);

        // Made non-interactable while held: the release still comes, the click does not.
        f.Events.PointerDown(0, Centre);
        b.Interactable = false;
        f.Events.PointerUp(0, Centre);
        Assert.Equal("press,release", log.Text);

        // Deactivated while held: released at once, and only once.
        log.Lines.Clear();
        b.Interactable = true;
        f.Events.PointerDown(0, Centre);
        b.Entity.SetActive(false);
        Assert.Equal("press,release", log.Text);
        f.Events.PointerUp(0, Centre);
        Assert.Equal("press,release", log.Text);

        // A cancelled pointer releases without a click.
        log.Lines.Clear();
        b.Entity.SetActive(true);
        f.Events.PointerDown(0, Centre);
        f.Events.PointerCancel(0);
        Assert.Equal("press,release", log.Text);

        // A second down of the same pointer (the host lost the release) ends the first press without a click.
        log.Lines.Clear();
        f.Events.PointerDown(0, Centre);
        f.Events.PointerDown(0, Centre);
        Assert.Equal("press,release,press", log.Text);
        f.Events.PointerUp(0, Centre);
        Assert.Equal("press,release,press,release,click", log.Text);
        Assert.Empty(f.Events.ActivePointers);
    }

    [Theory]
    // fraction of the slide towards the hidden place (450 units to the right) -> clicks from a tap where the
    // button was shown and a tap at the part of it still on the screen
    [InlineData(0f, 2)]
    [InlineData(0.25f, 1)]  // half off the right edge: only the part still on the screen takes touches
    [InlineData(1f, 0)]
    public void A_button_slid_off_the_screen_cannot_be_pressed(float slid, int clicks)
    {
        using var f = new UIFixture();
        // The attack button at the lower right, hidden 450 units further right.
        var b = f.Button("attack", null, Vec2.Zero, new Vec2(160, 160));
        var r = b.GetComponent<UIRect>()!;
        r.AnchorMin = r.AnchorMax = new Vec2(1, 0);
        var show = new Vec2(-120, 120);
        var hide = show + new Vec2(450, 0);
        r.AnchoredPosition = show;
        var shownAt = r.ScreenRect.Center;
        var log = new Log(b);

        r.AnchoredPosition = Vec2.Lerp(show, hide, slid);
        var now = r.ScreenRect;
        f.Events.Tap(shownAt);
        f.Events.Tap(new Vec2(MathF.Min(now.X + 2f, 1279f), now.Center.Y));
        if (now.X >= 1280) f.Events.Tap(now.Center); // the hidden button's own centre lies off the screen
        Assert.Equal(clicks, log.Lines.Count(l => l == "click"));
    }

    [Fact]
    public void A_second_finger_on_a_held_button_is_ignored()
    {
        using var f = new UIFixture();
        var b = f.Button("b", null, Vec2.Zero, new Vec2(200, 100));
        var log = new Log(b);
        f.Events.PointerDown(0, Centre);
        f.Events.PointerDown(1, Centre + new Vec2(20, 0));
        f.Events.PointerUp(1, Centre + new Vec2(20, 0));
        Assert.Equal("press", log.Text);
        Assert.True(b.IsPressed);
        f.Events.PointerUp(0, Centre);
        Assert.Equal("press,release,click", log.Text);
        Assert.Equal(-1, b.PressingPointer);
    }
}
