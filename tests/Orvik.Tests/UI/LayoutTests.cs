/*
 * Checks how a canvas scales its layout units to screen pixels and how rectangles are placed from
 * anchors, pivot, size and position. Each test builds a UIFixture with a chosen screen size, sets
 * up rectangles in layout units with y up, and compares the results in pixels with y down. The
 * first tests fix the scale factor, and the later ones rely on it when they work out nested
 * rectangles and convert points in both directions.
 */
using Orvik.Platform;

namespace Orvik.Tests.UI;

public class LayoutTests
{
    const float Eps = 1e-3f;

    /// <summary>
    /// Compares by straight-line distance, since the conversions run in floats and may miss the
    /// exact value by a rounding error.
    /// </summary>
    static void Near(Vec2 expected, Vec2 actual, float eps = Eps)
    {
        Assert.True(Vec2.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
    }

    [Theory]
    // screen, reference, match, weight -> pixels per layout unit
    [InlineData(1280, 720, 1280, 720, CanvasMatch.MatchWidthOrHeight, 0.5f, 1f)]
    [InlineData(1920, 1080, 1280, 720, CanvasMatch.MatchWidthOrHeight, 0.5f, 1.5f)]
    [InlineData(2560, 720, 1280, 720, CanvasMatch.MatchWidthOrHeight, 0.5f, 1.41421f)] // geometric mean of 2 and 1
    [InlineData(2560, 720, 1280, 720, CanvasMatch.MatchWidthOrHeight, 1f, 1f)]
    [InlineData(2560, 720, 1280, 720, CanvasMatch.MatchWidth, 0.5f, 2f)]
    [InlineData(2560, 720, 1280, 720, CanvasMatch.MatchHeight, 0.5f, 1f)]
    [InlineData(2560, 720, 1280, 720, CanvasMatch.Expand, 0.5f, 1f)]
    [InlineData(2560, 720, 1280, 720, CanvasMatch.Shrink, 0.5f, 2f)]
    [InlineData(800, 600, 1280, 720, CanvasMatch.ConstantPixelSize, 0.5f, 1f)]
    public void Scale_factor_follows_the_match_mode(int sw, int sh, float rw, float rh, CanvasMatch match, float weight, float expected)
    {
        using var f = new UIFixture(sw, sh, rw, rh, match);
        // The weight changes after the canvas was built, so the scale has to follow a later change
        // as well. It matters in MatchWidthOrHeight: for ratios 2 and 1, weight 0.5 gives 1.41421
        // and weight 1 gives the height ratio, 1.
        f.Canvas.MatchWeight = weight;
        Assert.Equal(expected, f.Canvas.ScaleFactor, 3);
        // The canvas covers the screen: its layout size is the screen over the scale.
        Near(new Vec2(sw / expected, sh / expected), f.Canvas.LayoutSize, 0.01f);
        Assert.Equal(new ScreenRect(0, 0, sw, sh), f.Canvas.Rect.ScreenRect);
    }

    [Fact]
    public void Scale_factor_follows_a_resized_window_and_places_anchored_elements_in_pixels()
    {
        using var f = new UIFixture(1280, 720);
        // A 100 x 50 box in the upper-right corner, 10 units in from both edges.
        var e = new Entity("corner", f.Canvas.Node);
        var r = e.AddComponent<UIRect>();
        // With anchors and pivot all in the upper-right corner, the position measures from corner
        // to corner. The right edge lies at 1280 - 10 = 1270, so the left edge is at 1170.
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vec2(1, 1);
        r.SizeDelta = new Vec2(100, 50);
        r.AnchoredPosition = new Vec2(-10, -10);
        Assert.Equal(new ScreenRect(1170, 10, 100, 50), r.ScreenRect);

        f.Engine.Screen.SetWindowSize(1920, 1080);
        Assert.Equal(1.5f, f.Canvas.ScaleFactor, 4);
        // Nothing on the element was set again; the offsets grow with the scale. The right edge is
        // 1920 - 15 = 1905, and a width of 150 puts the left edge at 1755.
        Assert.Equal(new ScreenRect(1920 - 165, 15, 150, 75), r.ScreenRect);
        Assert.Equal(1.5f, r.ScaleFactor, 4);
    }

    [Fact]
    public void Stretched_and_nested_rectangles_compose_and_report_their_corners()
    {
        using var f = new UIFixture(1920, 1080); // scale 1.5
        var panel = new Entity("panel", f.Canvas.Node).AddComponent<UIRect>().Stretch(20); // 1240 x 680 units
        var inner = new Entity("inner", panel.Node).AddComponent<UIRect>();
        inner.AnchorMin = new Vec2(0, 0);
        inner.AnchorMax = new Vec2(0.5f, 1);
        inner.Pivot = new Vec2(0, 0);
        // SizeDelta adds to the span between the anchors: half of 1240 is 620, less 20 gives 600.
        // In height the anchors span all 680 and nothing is added.
        inner.SizeDelta = new Vec2(-20, 0);
        inner.AnchoredPosition = new Vec2(10, 0);

        Assert.Equal(new Vec2(1240, 680), panel.Size);
        Assert.Equal(new Vec2(600, 680), inner.Size);
        // 20 + 10 units from the left, 20 units from the top, in pixels at 1.5.
        Assert.Equal(new ScreenRect(45, 30, 900, 1020), inner.ScreenRect);
        Span<Vec2> c = stackalloc Vec2[4];
        inner.GetScreenCorners(c);
        // The corners run clockwise from the lower left. The lower edge has the larger y, 30 +
        // 1020 = 1050, because pixels count downwards.
        Assert.Equal(new Vec2(45, 1050), c[0]);   // lower left
        Assert.Equal(new Vec2(45, 30), c[1]);     // upper left
        Assert.Equal(new Vec2(945, 30), c[2]);    // upper right
        Assert.Equal(new Vec2(945, 1050), c[3]);  // lower right
        Assert.Same(f.Canvas, inner.Canvas);
        Assert.Same(panel, inner.ParentRect);
    }

    [Theory]
    [InlineData(1280, 720, 0.5f, 0.5f)]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(800, 1200, 1f, 0f)]
    public void Setting_the_screen_position_puts_the_pivot_on_that_pixel_under_any_anchors(int w, int h, float ax, float ay)
    {
        using var f = new UIFixture(w, h);
        // The margin of 37 keeps the parent's edges off the screen's, so the setter has to take
        // the parent's own offset into account.
        var parent = new Entity("parent", f.Canvas.Node).AddComponent<UIRect>().Stretch(37);
        var label = new Entity("label", parent.Node).AddComponent<UIRect>();
        label.AnchorMin = label.AnchorMax = new Vec2(ax, ay);
        label.Pivot = new Vec2(0.5f, 0f);
        label.SizeDelta = new Vec2(200, 40);

        var target = new Vec2(w * 0.3f, h * 0.7f);
        // The setter has to solve for the anchored position under the given anchors. On a 1280 x
        // 720 screen the target is pixel (384, 504).
        label.ScreenPosition = target;
        Near(target, label.ScreenPosition, 0.01f);
        // Pivot at the middle of the bottom edge: the rectangle rises above the point.
        var r = label.ScreenRect;
        Near(target, new Vec2(r.Center.X, r.YMax), 0.01f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Screen_points_project_onto_a_rectangle_in_layout_units_with_y_up(float scale)
    {
        using var f = new UIFixture((int)(1280 * scale), (int)(720 * scale));
        Assert.Equal(scale, f.Canvas.ScaleFactor, 4);
        var pad = f.Image("pad", null, new Vec2(-300, -100), new Vec2(400, 300)).Rect;
        // The pivot is the middle of the pad, so this is its centre pixel: (340, 460) at scale 1
        // and (680, 920) at scale 2.
        var centre = pad.ScreenPosition;

        // 300 pixels straight up the screen is 300 / scale layout units up (positive y).
        Assert.True(pad.ScreenPointToLocal(centre + new Vec2(0, -300), null, out var up));
        Near(new Vec2(0, 300 / scale), up);
        Assert.True(pad.ScreenPointToLocal(centre + new Vec2(75, 0), null, out var right));
        Near(new Vec2(75 / scale, 0), right);
        // The inverse maps back to the same pixel.
        Near(centre + new Vec2(12, 34), pad.LocalToScreenPoint(new Vec2(12 / scale, -34 / scale)));

        // Without a canvas there is no mapping from pixels to units, so the call reports failure
        // instead of a point.
        var loose = new Entity("not on a canvas").AddComponent<UIRect>();
        Assert.False(loose.ScreenPointToLocal(centre, null, out _));
    }
}
