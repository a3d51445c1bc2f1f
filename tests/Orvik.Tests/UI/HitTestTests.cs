/*
 * Checks which element a touch lands on when several lie under the same point. Raycast answers for
 * a bare position, and the event system's PointerDown must agree with it on the element and on
 * whether the touch was taken. The table-driven test starts from the same two overlapping images,
 * changes one thing by the case's name and compares the hit. The other tests cover rectangle
 * edges, the screen's bounds and a full-screen mask.
 */
using Orvik.Game.Foundation;
using Orvik.Platform;

namespace Orvik.Tests.UI;

public class HitTestTests
{
    // Two 200 x 200 images overlapping in the middle of the screen: "back" first, "front" later.
    static (UIFixture f, UIImage back, UIImage front, Vec2 overlap) Overlap()
    {
        var f = new UIFixture();
        var back = f.Image("back", null, new Vec2(-50, 0), new Vec2(200, 200));
        var front = f.Image("front", null, new Vec2(50, 0), new Vec2(200, 200));
        return (f, back, front, new Vec2(640, 360));
    }

    /// <summary>
    /// The first string is also the switch label in the test below. "nothing" has no label there
    /// and leaves the scene as built; a misspelt name would do the same, so keep the two in step.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // what is done to the scene -> name of the element hit at the overlap ("" for nothing)
        { "nothing", "front" },
        { "front ignores raycasts", "back" },
        { "front ignores raycasts, filter switched off", "front" },
        { "both ignore raycasts", "" },
        { "front not a raycast target", "back" },
        { "front disabled", "back" },
        { "front inactive", "back" },
        { "front moved first among siblings", "back" },
        { "back given a child on top", "child" },
        { "child of back, back ignores raycasts", "front" },
        { "text over both", "front" },
        { "text over both as raycast target", "text" },
        { "back on a higher canvas created first", "back" },
        { "back on a lower canvas created later", "front" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_topmost_element_that_takes_touches_is_hit(string setup, string expected)
    {
        var (f, back, front, p) = Overlap();
        // Disposes the fixture made in Overlap when the test ends, even if an assertion fails.
        using var _ = f;
        switch (setup)
        {
            case "front ignores raycasts": front.Entity.AddComponent<IgnoreRaycast>(); break;
            case "front ignores raycasts, filter switched off": front.Entity.AddComponent<IgnoreRaycast>().Enabled = false; break;
            case "both ignore raycasts": front.Entity.AddComponent<IgnoreRaycast>(); back.Entity.AddComponent<IgnoreRaycast>(); break;
            case "front not a raycast target": front.RaycastTarget = false; break;
            case "front disabled": front.Enabled = false; break;
            case "front inactive": front.Entity.SetActive(false); break;
            // Siblings draw in order, so the first one lies underneath and "back" comes out on
            // top.
            case "front moved first among siblings": front.Node.SetAsFirstSibling(); break;
            case "back given a child on top":
                // A child draws over its parent, but the later sibling "front" still draws over both.
                front.Entity.SetActive(false);
                // Offset 50 from the parent's centre at 590, which puts the child's centre exactly
                // on the tested point.
                f.Image("child", back.Node, new Vec2(50, 0), new Vec2(50, 50));
                break;
            case "child of back, back ignores raycasts":
                // A filter speaks for the subtree below it: the child lets the touch through as well.
                front.Node.SetAsFirstSibling();
                f.Image("child", back.Node, new Vec2(50, 0), new Vec2(50, 50));
                back.Entity.AddComponent<IgnoreRaycast>();
                break;
            case "text over both":
            case "text over both as raycast target":
            {
                var t = UIFixture.Element("text", f.Canvas.Node, Vec2.Zero, new Vec2(400, 100)).AddComponent<UIText>();
                t.Text = "label";
                // Only the second label ends in "target", so the plain text case sets this to
                // false and the touch passes through.
                t.RaycastTarget = setup.EndsWith("target");
                break;
            }
            case "back on a higher canvas created first":
            case "back on a lower canvas created later":
            {
                bool higher = setup.Contains("higher");
                // Order 5 lifts "back" over the fixture's canvas and -5 puts it below, whatever
                // the order in which the images were created.
                var other = f.MakeCanvas("other", higher ? 5 : -5);
                back.Node.SetParent(other.Node, false);
                break;
            }
        }
        var hit = f.UI.Raycast(p);
        Assert.Equal(expected, hit?.Entity.Name ?? "");
        // The press reports the same element under the finger.
        bool taken = f.Events.PointerDown(0, p);
        Assert.Equal(expected != "", taken);
        // Read while the pointer is still down. A press that hits nothing is tracked too, with no
        // element under it.
        Assert.Equal(expected, f.Events.GetPointer(0)!.ElementUnder?.Name ?? "");
        f.Events.PointerUp(0, p);
    }

    [Fact]
    public void Rectangle_edges_and_points_off_the_screen_do_not_hit()
    {
        using var f = new UIFixture();
        // Reaches past the screen on all sides, so the null results below come from the screen's
        // bounds and not from this image's edge.
        var full = f.Image("full", null, Vec2.Zero, new Vec2(4000, 4000)); // larger than the screen
        var r = f.Image("r", null, Vec2.Zero, new Vec2(100, 100));
        // "r" covers 590 to 690 across and 310 to 410 down. The lower bounds count as inside and
        // the upper ones do not, so neighbours sharing an edge never both claim a point.
        Assert.Same(r, f.UI.Raycast(new Vec2(590, 310)));   // upper-left corner is inside
        Assert.Same(full, f.UI.Raycast(new Vec2(690, 360))); // right edge belongs to the neighbour
        Assert.Same(full, f.UI.Raycast(new Vec2(0, 0)));
        Assert.Null(f.UI.Raycast(new Vec2(-1, 10)));
        // The screen follows the same rule: its rows run from 0 to 719.
        Assert.Null(f.UI.Raycast(new Vec2(10, 720)));

        var all = new List<UIGraphic>();
        f.UI.RaycastAll(new Vec2(600, 350), all);
        // The topmost comes first, the reverse of drawing order.
        Assert.Equal(new UIGraphic[] { r, full }, all);
    }

    [Fact]
    public void A_full_screen_mask_blocks_touches_until_it_stops_taking_them()
    {
        using var f = new UIFixture();
        var button = f.Button("button", null, Vec2.Zero, new Vec2(200, 100));
        int clicks = 0;
        button.Clicked += () => clicks++;
        var top = f.MakeCanvas("top", 100);
        var mask = new Entity("mask", top.Node).AddComponent<UIImage>();
        // Fills the canvas, so the mask covers the button from a canvas with a higher sort order.
        mask.Rect.Stretch();
        mask.Color = Rgba.Black.WithAlpha(0f); // invisible, still blocking

        // Taken by the mask, although nothing visible is there; the button beneath must see
        // neither press nor click.
        Assert.True(f.Events.PointerDown(3, new Vec2(640, 360)));
        Assert.True(f.Events.IsPointerOverUI(3));
        Assert.Equal("mask", f.Events.GetPointer(3)!.ElementUnder?.Name);
        f.Events.PointerUp(3, new Vec2(640, 360));
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);

        // The mask stays enabled and in place; it only stops being a target, and the same tap now
        // reaches the button.
        mask.RaycastTarget = false;
        f.Events.Tap(new Vec2(640, 360), pointerId: 3);
        Assert.Equal(1, clicks);
        // Away from the button only the mask covers this point, and it no longer counts as
        // interface.
        Assert.False(f.Events.IsOverUI(new Vec2(10, 10)));
    }
}
