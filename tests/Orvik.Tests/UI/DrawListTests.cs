/*
 * Checks the flat list that the UI system builds for the renderer: which elements yield items, in
 * what order, and with what pixel values. The tests lay out a small interface on a UIFixture, call
 * BuildDrawList and compare the items by position, so the order in which elements are created is
 * part of what they set up. Draw serves the tests that look at content; the allocation test calls
 * BuildDrawList itself, because it must reuse one list from frame to frame.
 */
using Orvik.Platform;

namespace Orvik.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// Hands back a new list for each call, so a test can change an element and draw again without
    /// the earlier items mixing in.
    /// </summary>
    static List<UIDrawItem> Draw(UIFixture f)
    {
        var items = new List<UIDrawItem>();
        f.UI.BuildDrawList(items);
        return items;
    }

    [Fact]
    public void Canvases_draw_in_sort_order_and_trees_in_order_with_children_over_parents()
    {
        using var f = new UIFixture();
        var top = f.MakeCanvas("top", 10);
        // Made after "top" but expected first: the sort order decides between canvases, not
        // creation. The fixture's own canvas falls between -1 and 10.
        var low = f.MakeCanvas("low", -1);
        f.Image("top-a", top.Node, Vec2.Zero, new Vec2(10, 10));
        var panel = f.Image("panel", null, Vec2.Zero, new Vec2(300, 300));
        f.Image("panel-child", panel.Node, Vec2.Zero, new Vec2(10, 10));
        f.Image("after-panel", null, Vec2.Zero, new Vec2(10, 10));
        f.Image("low-a", low.Node, Vec2.Zero, new Vec2(10, 10));
        // A canvas inside another is part of it: its own sort order does not lift it.
        var nested = new Entity("nested", panel.Node).AddComponent<Canvas>();
        nested.SortOrder = 99;
        f.Image("nested-a", nested.Node, Vec2.Zero, new Vec2(10, 10));
        var hidden = f.Image("hidden", null, Vec2.Zero, new Vec2(10, 10));
        // Switched off while its entity stays active; the expected names below leave it out.
        hidden.Enabled = false;

        var names = Draw(f).Select(i => i.Source.Entity.Name).ToArray();
        Assert.Equal(new[] { "low-a", "panel", "panel-child", "nested-a", "after-panel", "top-a" }, names);
        Assert.All(Draw(f).Where(i => i.Source.Entity.Name == "nested-a"), i => Assert.Same(f.Canvas, i.Canvas));
    }

    [Fact]
    public void Items_are_resolved_to_pixels_at_the_canvas_scale()
    {
        using var f = new UIFixture(1920, 1080); // scale 1.5
        var ring = f.Image("ring", null, new Vec2(100, 0), new Vec2(300, 300));
        ring.Shape = ImageShape.Ring;
        ring.Thickness = 10;
        var round = f.Image("round", null, Vec2.Zero, new Vec2(200, 60));
        round.Shape = ImageShape.RoundedRectangle;
        round.CornerRadius = 8;
        round.Texture = "Buttons/Attack";
        // Wide enough for the text at its own size (a text too wide for its box would be drawn smaller).
        var t = UIFixture.Element("text", f.Canvas.Node, Vec2.Zero, new Vec2(900, 50)).AddComponent<UIText>();
        t.Text = "ミッションクリア! Mission clear!";
        t.FontSize = 30;
        t.Bold = true;
        t.Alignment = TextAlign.UpperLeft;
        t.Wrap = false;
        var empty = UIFixture.Element("empty", f.Canvas.Node, Vec2.Zero, new Vec2(400, 50)).AddComponent<UIText>();

        var items = Draw(f);
        Assert.Equal(3, items.Count); // an empty label draws nothing
        // The ring's centre lies 100 units right of the middle, which is 150 pixels at scale 1.5;
        // its 300 units become 450 pixels, so the left edge is 960 + 150 - 225 = 885.
        Assert.Equal(new ScreenRect(960 + 150 - 225, 540 - 225, 450, 450), items[0].Rect);
        // Lengths inside a shape scale as the rectangle does: thickness 10 gives 15 here, and
        // corner radius 8 gives 12 on the next item.
        Assert.Equal((UIDrawKind.Image, ImageShape.Ring, 15f), (items[0].Kind, items[0].Shape, items[0].Thickness));
        Assert.Equal((ImageShape.RoundedRectangle, 12f, "Buttons/Attack"), (items[1].Shape, items[1].CornerRadius, items[1].Texture));
        var text = items[2];
        Assert.Equal(UIDrawKind.Text, text.Kind);
        Assert.Equal(t.Text, text.Text);
        // 30 units times 1.5. The item also carries the scale itself, checked below.
        Assert.Equal(45f, text.FontSize);
        Assert.True(text.Bold);
        Assert.False(text.Wrap);
        Assert.Equal(TextAlign.UpperLeft, text.Alignment);
        Assert.Equal(1.5f, text.Scale);
    }

    [Fact]
    public void Outlines_draw_four_shifted_copies_behind_their_text_and_fade_with_it()
    {
        using var f = new UIFixture(1920, 1080);
        var t = UIFixture.Element("damage", f.Canvas.Node, Vec2.Zero, new Vec2(200, 40)).AddComponent<UIText>();
        t.Text = "30.0";
        t.Color = Rgba.White.WithAlpha(0.5f);
        // The outline is opaque red at distance 2. Drawn at scale 1.5 it shifts by 3 pixels, and
        // the text's alpha of 0.5 brings its own alpha to 0.5.
        var o = t.AddOutline(Rgba.Red, 2f);
        Assert.Same(o, t.Outline);

        var items = Draw(f);
        Assert.Equal(5, items.Count);
        // The text comes last of the five, so that it covers its outline copies.
        var main = items[4];
        Assert.False(main.IsOutline);
        // Sorted by X and then Y, so the check holds whichever corner is drawn first.
        var shifts = items.Take(4).Select(i => i.Rect.Min - main.Rect.Min).OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();
        Assert.Equal(new[] { new Vec2(-3, -3), new Vec2(-3, 3), new Vec2(3, -3), new Vec2(3, 3) }, shifts);
        Assert.All(items.Take(4), i => Assert.Equal(new Rgba(1, 0, 0, 0.5f), i.Color));
        Assert.All(items.Take(4), i => Assert.True(i.IsOutline && i.Text == "30.0"));

        t.SetOutlines(false);
        Assert.Single(Draw(f));
        // Switched on again before the fade, so that a missing outline can only come from the
        // text's alpha of 0.
        t.SetOutlines(true);
        t.Color = Rgba.White.WithAlpha(0f); // a faded label takes its outline with it
        Assert.All(Draw(f), i => Assert.False(i.IsOutline));
    }

    [Fact]
    public void Building_the_draw_list_and_hit_testing_allocate_nothing_once_warm()
    {
        using var f = new UIFixture();
        for (int i = 0; i < 20; i++)
        {
            // The buttons stand 50 units apart and are 40 wide, so they don't touch. Number 10
            // lands at -500 + 500 = 0, the middle of the screen, where Frame presses.
            var b = f.Button($"b{i}", null, new Vec2(-500 + 50 * i, 0), new Vec2(40, 40));
            var t = UIFixture.Element("t", b.Node, Vec2.Zero, new Vec2(40, 40)).AddComponent<UIText>();
            t.Text = $"{i}";
            t.AddOutline(Rgba.Black);
        }
        // Spans 460 to 660 pixels down the screen, clear of the button row at 340 to 380, so its
        // pointer meets the pad alone.
        var pad = f.Image("pad", null, new Vec2(0, -200), new Vec2(400, 200)).Entity.AddComponent<CountingDrag>();
        // Room for 256 items against the 121 expected, so the list itself need not grow while
        // bytes are counted.
        var items = new List<UIDrawItem>(256);
        var padAt = UIFixture.CenterOf(pad);

        // One frame's work: build the list, hit-test, tap the middle button and drag the pad by 30
        // pixels, far enough to count as a drag.
        void Frame()
        {
            f.UI.BuildDrawList(items);
            f.UI.Raycast(new Vec2(640, 360));
            f.Events.PointerDown(0, new Vec2(640, 360));
            f.Events.PointerUp(0, new Vec2(640, 360));
            f.Events.PointerDown(1, padAt);
            f.Events.PointerMove(1, padAt + new Vec2(30, 0));
            f.Events.PointerUp(1, padAt + new Vec2(30, 0));
        }
        // Lets caches and buffers fill first; what they allocate on first use is not counted.
        for (int i = 0; i < 5; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Frame();
        // Read before the assertions, which may allocate themselves.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(20 * 6 + 1, items.Count); // per button: image, four outline copies, text
        // One finished drag per frame, 5 warm-up and 50 measured. It proves the drag path really
        // ran, since an idle path would allocate nothing either.
        Assert.Equal(55, pad.Ends);
        Assert.True(bytes == 0, $"{bytes} bytes allocated in 50 frames");
    }

    /// <summary>
    /// Keeps bare counters rather than a list of calls, as storing calls would allocate inside the
    /// measured frames.
    /// </summary>
    sealed class CountingDrag : Component, IDragHandler
    {
        public int Begins, Moves, Ends;
        public void OnDragBegin(PointerEvent e) => Begins++;
        public void OnDragMove(PointerEvent e) => Moves++;
        public void OnDragEnd(PointerEvent e) => Ends++;
    }
}
