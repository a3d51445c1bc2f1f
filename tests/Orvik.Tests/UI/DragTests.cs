using Orvik.Platform;

namespace Orvik.Tests.UI;

public class DragTests
{
    /// <summary>
    /// A floating stick measured on its own rectangle, as the game's move pad works: the centre is where the
    /// drag begins, the output is the offset in units of 150 layout units, clamped to length 1.
    /// </summary>
    sealed class Stick : Component, IDragHandler
    {
        Vec2 centre;
        public Vec2 Dir;
        public int Begins, Ends;

        public void OnDragBegin(PointerEvent e)
        {
            Begins++;
            GetComponent<UIRect>()!.ScreenPointToLocal(e.Position, e.PressCamera, out centre);
            Dir = Vec2.Zero;
        }

        public void OnDragMove(PointerEvent e)
        {
            if (!GetComponent<UIRect>()!.ScreenPointToLocal(e.Position, e.PressCamera, out var p)) return;
            var o = p - centre;
            if (o.Length() > 150f) o = Vec2.Normalize(o) * 150f;
            Dir = o / 150f;
        }

        public void OnDragEnd(PointerEvent e) { Ends++; Dir = Vec2.Zero; }
    }


    [Theory]
    // canvas scale, drag in screen pixels -> stick output
    [InlineData(1f, 0f, -300f, 0f, 1f)]    // 300 units up: clamped to the rim
    [InlineData(1f, 75f, 0f, 0.5f, 0f)]    // 75 units right
    [InlineData(2f, 150f, 0f, 0.5f, 0f)]   // at scale 2, 150 pixels are 75 units
    [InlineData(2f, 75f, 0f, 0.25f, 0f)]   // the same pixels give half the output
    [InlineData(1f, -30f, 40f, -0.2f, -0.26667f)]
    public void A_stick_centres_where_the_finger_came_down_and_reads_layout_units(float scale, float dx, float dy, float ex, float ey)
    {
        using var f = new UIFixture((int)(1280 * scale), (int)(720 * scale));
        var area = f.Image("pad", null, new Vec2(-400, -100), new Vec2(480, 500));
        var stick = area.Entity.AddComponent<Stick>();
        var down = UIFixture.CenterOf(area);
        // One move straight to the end point: the drag still begins at the press position.
        f.Events.PointerDown(0, down);
        f.Events.PointerMove(0, down + new Vec2(dx, dy));
        Assert.Equal(1, stick.Begins);
        Assert.Equal(ex, stick.Dir.X, 4);
        Assert.Equal(ey, stick.Dir.Y, 4);
        f.Events.PointerUp(0, down + new Vec2(dx, dy));
        Assert.Equal(Vec2.Zero, stick.Dir);
        Assert.Equal(1, stick.Ends);
    }

    [Fact]
    public void A_drag_stays_with_the_element_where_it_began_wherever_the_pointer_goes()
    {
        using var f = new UIFixture();
        var a = f.Image("a", null, new Vec2(-300, 0), new Vec2(200, 200)).Entity.AddComponent<DragRecorder>();
        var b = f.Image("b", null, new Vec2(300, 0), new Vec2(200, 200)).Entity.AddComponent<DragRecorder>();
        var start = UIFixture.CenterOf(a);
        var overB = UIFixture.CenterOf(b);

        f.Events.PointerDown(0, start);
        Assert.Empty(a.Calls); // no drag before the pointer moves
        f.Events.PointerMove(0, start + new Vec2(1, 1)); // within the threshold
        Assert.Empty(a.Calls);
        f.Events.PointerMove(0, start + new Vec2(10, 0));
        f.Events.PointerMove(0, overB);
        f.Events.PointerMove(0, overB);                  // no movement, no call
        f.Events.PointerMove(0, new Vec2(-50, 900));     // off the screen
        f.Events.PointerUp(0, new Vec2(-60, 900));

        Assert.Empty(b.Calls);
        Assert.Equal(new[] { "begin 0", "move 0", "move 0", "move 0", "move 0", "end 0" }, a.Calls);
        // The begin carries the press position, the first move the distance from it.
        Assert.Equal(start, a.Events[0].pos);
        Assert.Equal(Vec2.Zero, a.Events[0].delta);
        Assert.Equal(start + new Vec2(10, 0), a.Events[1].pos);
        Assert.Equal(new Vec2(10, 0), a.Events[1].delta);
        // The element under the finger follows it.
        Assert.Same(a.Entity, a.Events[1].under);
        Assert.Same(b.Entity, a.Events[2].under);
        Assert.Null(a.Events[3].under);
        Assert.Equal(new Vec2(-10, 0), a.Events[4].delta); // the release at a new place is a move first
    }

    [Fact]
    public void A_tap_on_a_drag_area_is_no_drag()
    {
        using var f = new UIFixture();
        var a = f.Image("a", null, Vec2.Zero, new Vec2(200, 200)).Entity.AddComponent<DragRecorder>();
        f.Events.Tap(new Vec2(640, 360));
        f.Events.Drag(new Vec2(640, 360), new Vec2(641, 361), steps: 3);
        Assert.Empty(a.Calls);
    }

    [Fact]
    public void A_second_finger_on_a_pad_that_is_being_dragged_changes_nothing()
    {
        using var f = new UIFixture();
        var area = f.Image("pad", null, new Vec2(-300, 0), new Vec2(400, 400));
        var pad = area.Entity.AddComponent<DragRecorder>();
        var stick = area.Entity.AddComponent<Stick>();
        var other = f.Image("other", null, new Vec2(350, 0), new Vec2(300, 300)).Entity.AddComponent<DragRecorder>();
        var c = UIFixture.CenterOf(area);

        f.Events.PointerDown(0, c);
        f.Events.PointerMove(0, c + new Vec2(60, 0));
        var held = stick.Dir;
        Assert.Equal(0.4f, held.X, 4);

        // Finger 1 lands on the same pad, drags across it and lets go: the pad never hears of it.
        f.Events.PointerDown(1, c + new Vec2(-50, 50));
        f.Events.PointerMove(1, c + new Vec2(-150, 120));
        f.Events.PointerUp(1, c + new Vec2(-150, 120));
        Assert.Equal(new[] { "begin 0", "move 0" }, pad.Calls);
        Assert.Equal(held, stick.Dir);
        Assert.Equal(1, stick.Begins);

        // Meanwhile finger 2 drags another pad: both drags run at once.
        var oc = UIFixture.CenterOf(other);
        f.Events.PointerDown(2, oc);
        f.Events.PointerMove(2, oc + new Vec2(0, -40));
        f.Events.PointerMove(0, c + new Vec2(0, -75));
        Assert.Equal(new[] { "begin 2", "move 2" }, other.Calls);
        Assert.Equal(new Vec2(0, 0.5f), stick.Dir);

        // Finger 3 lands on the pad while finger 0 holds it, and is still down when finger 0 lets go:
        // the pad does not pass to it.
        f.Events.PointerDown(3, c + new Vec2(10, 10));
        f.Events.PointerUp(0, c + new Vec2(0, -75));
        f.Events.PointerMove(3, c + new Vec2(100, 10));
        f.Events.PointerUp(3, c + new Vec2(100, 10));
        Assert.Equal(new[] { "begin 0", "move 0", "move 0", "end 0" }, pad.Calls);

        // Once free, the pad takes the next finger.
        f.Events.Drag(c, c + new Vec2(30, 0), steps: 1, pointerId: 4);
        Assert.Equal(new[] { "begin 4", "move 4", "end 4" }, pad.Calls.Skip(4));
        f.Events.PointerUp(2, oc);
        Assert.Equal("end 2", other.Calls[^1]);
        Assert.Empty(f.Events.ActivePointers);
    }

    [Fact]
    public void A_drag_that_begins_on_a_button_inside_a_drag_area_releases_the_button_without_a_click()
    {
        using var f = new UIFixture();
        var area = f.Image("list", null, Vec2.Zero, new Vec2(600, 600));
        var drag = area.Entity.AddComponent<DragRecorder>();
        var b = f.Button("entry", area.Node, Vec2.Zero, new Vec2(300, 80));
        var log = new List<string>();
        b.Pressed += () => log.Add("press");
        b.Released += () => log.Add("release");
        b.Clicked += () => log.Add("click");

        f.Events.Tap(new Vec2(640, 360));
        Assert.Equal(new[] { "press", "release", "click" }, log);
        Assert.Empty(drag.Calls);

        log.Clear();
        f.Events.Drag(new Vec2(640, 360), new Vec2(640, 300), steps: 3);
        Assert.Equal(new[] { "press", "release" }, log);
        Assert.Equal(new[] { "begin 0", "move 0", "move 0", "move 0", "end 0" }, drag.Calls);
    }

    [Fact]
    public void A_drag_handler_deactivated_mid_drag_stops_receiving_and_the_pointer_ends_cleanly()
    {
        using var f = new UIFixture();
        var a = f.Image("a", null, Vec2.Zero, new Vec2(200, 200)).Entity.AddComponent<DragRecorder>();
        f.Events.PointerDown(0, new Vec2(640, 360));
        f.Events.PointerMove(0, new Vec2(660, 360));
        a.Entity.SetActive(false);
        f.Events.PointerMove(0, new Vec2(680, 360));
        f.Events.PointerUp(0, new Vec2(680, 360));
        Assert.Equal(new[] { "begin 0", "move 0" }, a.Calls);
        Assert.Empty(f.Events.ActivePointers);
    }
}
