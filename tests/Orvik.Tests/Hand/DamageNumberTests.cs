/*
 * Follows damage numbers through their life: Show places one near an anchor, it stays over that
 * world point for a second, then turns inactive and can be handed out again. Ready builds the
 * holder on the fixture's information canvas, and the last test has HandTemplates build it
 * instead. The clock moves only through f.Step and f.Run, at 0.02 s a frame, so the lifetimes
 * below are sums of those calls.
 */
using Orvik.Game.Content.UI;
using Orvik.Game.Controls;

namespace Orvik.Tests.Hand;

public class DamageNumberTests
{
    /// <summary>
    /// The anchor stands 7 units in front of the camera, which is at z -2, so numbers start in
    /// view. The step lets the new components start before Show is called.
    /// </summary>
    static (HandFixture f, ShowDamage show, Node anchor) Ready()
    {
        var f = new HandFixture();
        var holder = new Entity("DamageNumbers", f.InfoCanvas.Node);
        holder.AddComponent<UIRect>().Stretch();
        var show = holder.AddComponent<ShowDamage>();
        var anchor = new Entity("NamePos");
        anchor.Node.Position = new Vec3(0f, 1.5f, 5f);
        f.Step();
        return (f, show, anchor.Node);
    }

    /// <summary>
    /// The last row shows rounding rather than cutting: 0.05 reads 0.1, not 0.0.
    /// </summary>
    [Theory]
    [InlineData(30f, "30.0")]
    [InlineData(12.345f, "12.3")]
    [InlineData(5000f, "5000.0")]
    [InlineData(0.05f, "0.1")]
    public void A_number_shows_the_amount_with_one_decimal(float value, string shown)
    {
        var (f, show, anchor) = Ready();
        var number = show.Show(anchor, value)!;
        Assert.Equal(shown, number.text!.Text);
        Assert.Same(show.Node, number.Node.Parent);
    }

    [Fact]
    public void A_number_stands_a_little_beside_its_anchor_over_that_point_and_goes_after_one_second()
    {
        var (f, show, anchor) = Ready();
        var numbers = Enumerable.Range(0, 5).Select(_ => show.Show(anchor, 10f)!).ToList();
        var points = numbers.Select(n => n.p).ToList();
        // Each number gets its own offset, so blows landing together do not cover one another.
        Assert.Equal(5, points.Distinct().Count());
        foreach (var p in points)
        {
            var offset = p - anchor.Position;
            Assert.InRange(offset.X, -0.5f, 0f);
            Assert.InRange(offset.Y, -0.5f, 0f);
            Assert.InRange(offset.Z, -0.5f, 0f);
        }

        anchor.Position += new Vec3(3f, 0f, 0f);     // the point stays where the hit was
        f.Step();
        var first = numbers[0];
        var screen = f.Camera.WorldToScreenPoint(first.p);
        Assert.True(first.text!.Enabled);
        // The label is compared with the projection of its stored point p, not of the anchor,
        // which has just moved 3 units away.
        Assert.Equal(screen.X, first.text.Rect.ScreenPosition.X, 2);
        Assert.Equal(screen.Y, first.text.Rect.ScreenPosition.Y, 2);

        // With the step above this makes 0.92 s, still alive; the next run brings it to 1.04 s.
        f.Run(0.9f);
        Assert.All(numbers, n => Assert.True(n.Entity.ActiveInHierarchy));
        f.Run(0.12f);
        Assert.All(numbers, n => Assert.False(n.Entity.ActiveInHierarchy));
    }

    [Fact]
    public void A_gone_number_serves_the_next_blow_with_its_own_colours_again()
    {
        var (f, show, anchor) = Ready();
        var first = show.Show(anchor, 5f)!;
        // Read before the tint, as the colour a reused number has to come back with.
        var white = first.outLine!.Color;
        first.outLine.Color = new Rgba(1f, 0f, 0f, 1f);     // the hero's numbers are tinted red
        var second = show.Show(anchor, 7f)!;
        Assert.NotSame(first, second);                       // both on screen at once
        f.Run(1.1f);
        // Both numbers have ended but stay children of the holder. The same count after the next
        // Show proves that none was created.
        int made = show.Node.ChildCount;

        var again = show.Show(anchor, 30f)!;
        Assert.True(ReferenceEquals(again, first) || ReferenceEquals(again, second));
        Assert.True(again.Entity.ActiveInHierarchy);
        Assert.Equal("30.0", again.text!.Text);
        // Without a reset on reuse, the red tint would carry over to the next blow.
        Assert.Equal(white, again.outLine!.Color);
        Assert.Equal(made, show.Node.ChildCount);
        f.Run(0.5f);
        Assert.True(again.Entity.ActiveInHierarchy);         // a full second again
        f.Run(0.6f);
        Assert.False(again.Entity.ActiveInHierarchy);

        again.FadeOut();                                     // ended once more: still one place in the pool
        // Had the second FadeOut put the number into the pool twice, both calls would return the
        // same object.
        var a = show.Show(anchor, 1f)!;
        var b = show.Show(anchor, 2f)!;
        Assert.NotSame(a, b);
    }

    [Fact]
    public void A_number_off_the_view_is_invisible_and_still_goes_after_one_second()
    {
        var (f, show, anchor) = Ready();
        anchor.Position = new Vec3(0f, 0f, -10f);      // behind the camera
        var number = show.Show(anchor, 7f)!;
        // Hidden by Show itself, before any frame, so it cannot flash at a wrong place.
        Assert.False(number.text!.Enabled);
        f.Step();
        Assert.False(number.text.Enabled);
        Assert.False(number.InAngle(number.p));
        // 0.02 s and 1.02 s: the lifetime runs on although nothing is drawn.
        f.Run(1.02f);
        Assert.False(number.Entity.ActiveInHierarchy);
    }

    [Fact]
    public void The_outline_is_exposed_for_callers_to_tint()
    {
        var (f, show, anchor) = Ready();
        var number = show.Show(anchor, 5f)!;
        Assert.NotNull(number.outLine);
        // The same object, not a copy, so a tint set through outLine reaches the drawn text.
        Assert.Same(number.text!.Outline, number.outLine);
        number.outLine!.Color = new Rgba(1f, 0f, 0f, 1f);
        Assert.Equal(new Rgba(1f, 0f, 0f, 1f), number.text.Outline!.Color);
    }

    [Fact]
    public void The_world_gets_one_holder_of_damage_numbers_on_its_information_canvas()
    {
        var f = new HandFixture();
        var scene = f.InfoCanvas.Entity.Scene!;
        HandTemplates.AddDamageNumbers(scene);
        // The repeated call must find the first holder and add no second one.
        HandTemplates.AddDamageNumbers(scene);
        f.Step();
        var holders = f.InfoCanvas.GetComponentsInChildren<ShowDamage>();
        Assert.Single(holders);
        Assert.Same(holders[0], ShowDamage.Ins);
        var anchor = new Entity("Anchor");
        anchor.Node.Position = new Vec3(0f, 1f, 4f);
        Assert.Equal("12.0", ShowDamage.Ins!.Show(anchor.Node, 12f)!.text!.Text);
    }
}
