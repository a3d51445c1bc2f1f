/*
 * Checks the label that belongs to a thing in the world: when its text and tap target show, where
 * they sit, what they read, how they follow the outline setting, and that a tap takes the weapon.
 * Tests that need only a plain thing get it from ThingAt, change the thing, its label or the
 * settings, and step the fixture before reading the result, because visibility and position are
 * worked out during a step. Durability text and colour are read straight after the call that sets
 * them. The closing test covers HaveText, which shows the held item's text.
 */
using Orvik.Game.Arms;
using Orvik.Game.Content.Items;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Shell;

namespace Orvik.Tests.Hand;

public class TakeLabelTests
{
    /// <summary>
    /// Two steps give the label time to set itself up and be laid out before a test reads it. Keep
    /// the returned fixture: it is what steps the thing further.
    /// </summary>
    static (HandFixture f, TestThing thing) ThingAt(Vec3 at, bool withProxy = true)
    {
        var f = new HandFixture();
        var thing = TestThing.Make(at, withProxy: withProxy);
        f.Step(2);
        return (f, thing);
    }

    /// <summary>
    /// Needs the label, its text and its image to exist; the exclamation marks only quiet the
    /// compiler, so a missing one throws instead of reading as hidden.
    /// </summary>
    static (bool text, bool circle) Shown(Thing t) => (t.take!.text!.Enabled, t.take.imgae!.Enabled);

    /// <summary>
    /// The cases pin both limits: the text still shows at exactly 10 and is gone at 10.1, while the
    /// target shows at 4.9 but no longer at exactly 5, where the text stands alone.
    /// </summary>
    [Theory]
    [InlineData(7f, true, false)]
    [InlineData(4.9f, true, true)]
    [InlineData(5f, true, false)]
    [InlineData(10f, true, false)]
    [InlineData(10.1f, false, false)]
    public void Straight_ahead_the_distance_decides_text_and_tap_target(float distance, bool text, bool circle)
    {
        var (f, thing) = ThingAt(new Vec3(0f, 0f, distance));
        Assert.Equal((text, circle), Shown(thing));
    }

    [Theory]
    [InlineData(85f, false)]
    [InlineData(75f, true)]
    public void A_near_thing_shows_only_while_less_than_80_degrees_off_the_view(float degrees, bool shown)
    {
        // The thing goes on a circle of radius 3 round the origin, turned away from straight
        // ahead: 75 degrees puts it at about x 2.9, z 0.78.
        float r = degrees * MathX.Deg2Rad;
        // 3 units from the hero and from the camera alike: put the camera on the hero for this one.
        var (f, thing) = ThingAt(new Vec3(3f * MathF.Sin(r), 0f, 3f * MathF.Cos(r)));
        f.Camera.Node.Position = Vec3.Zero;
        f.Step();
        // Decided holds the choice made from distance and angle, before the screen layout has its
        // say, so it can be true while both parts stay disabled.
        Assert.Equal((shown, shown), thing.take!.Decided);
        // 75 degrees off the view is off the screen too: the layout keeps the label from the screen's edge.
        Assert.Equal((false, false), Shown(thing));
    }

    [Fact]
    public void The_text_sits_at_the_anchors_screen_point_and_follows_it()
    {
        var (f, thing) = ThingAt(new Vec3(1f, 0.5f, 4f));
        var rect = thing.take!.text!.Rect;
        var expect = f.Camera.WorldToScreenPoint(thing.Node.Position);
        Assert.Equal(expect.X, rect.ScreenPosition.X, 2);
        Assert.Equal(expect.Y, rect.ScreenPosition.Y, 2);

        thing.Node.Position = new Vec3(-1f, 1f, 3f);
        f.Step();
        expect = f.Camera.WorldToScreenPoint(thing.Node.Position);
        Assert.Equal(expect.X, rect.ScreenPosition.X, 2);
        Assert.Equal(expect.Y, rect.ScreenPosition.Y, 2);
        // The tap target hangs below the text wherever the text goes.
        var circle = thing.take.imgae!.Rect.ScreenRect;
        Assert.Equal(rect.ScreenRect.Center.X, circle.Center.X, 2);
        // Screen y grows downwards here, so hanging below means that the target's Y is at or past
        // the text's YMax.
        Assert.True(circle.Y >= rect.ScreenRect.YMax);
    }

    [Fact]
    public void A_hidden_label_shows_only_when_forced_and_a_missing_proxy_or_anchor_hides_it()
    {
        var (f, thing) = ThingAt(new Vec3(0f, 0f, 2f));
        // At 2 units both parts would show, so each change of flag below explains the result by
        // itself. ForceShow is cleared again before HideEnemyLabel is tried, so that it cannot
        // mask that flag.
        thing.take!.Show = false;
        f.Step();
        Assert.Equal((false, false), Shown(thing));
        thing.take.ForceShow = true;
        f.Step();
        Assert.Equal((true, true), Shown(thing));
        thing.take.ForceShow = false;
        thing.take.Show = true;
        thing.take.HideEnemyLabel = true;
        f.Step();
        Assert.Equal((false, false), Shown(thing));
        thing.take.HideEnemyLabel = false;

        var anchor = new Entity("Anchor");
        anchor.Node.Position = new Vec3(0f, 1f, 3f);
        // The label now follows this anchor instead of the thing's node. Once the anchor is
        // destroyed the label hides, although the thing itself still lies within reach: it does
        // not fall back to the thing.
        thing.take.Takepos = anchor.Node;
        f.Step();
        Assert.Equal((true, true), Shown(thing));
        EngineObject.Destroy(anchor);
        f.Step(2);
        Assert.Equal((false, false), Shown(thing));

        var (g, bare) = ThingAt(new Vec3(0f, 0f, 2f), withProxy: false);
        Assert.Null(bare.vrp);
        Assert.Equal((false, false), Shown(bare));
    }

    /// <summary>
    /// Rounding may reach a limit the value has not: 99.96 reads 100.0 and 0.04 reads 0.0. The text
    /// does not clamp either, so 150 and -2.5 appear as given.
    /// </summary>
    [Theory]
    [InlineData(100f, "100.0")]
    [InlineData(73.5f, "73.5")]
    [InlineData(5f, "5.0")]
    [InlineData(99.96f, "100.0")]
    [InlineData(0.04f, "0.0")]
    [InlineData(150f, "150.0")]
    [InlineData(-2.5f, "-2.5")]
    public void The_text_reads_the_translated_name_then_the_durability_with_one_decimal(float d, string shown)
    {
        var (f, thing) = ThingAt(new Vec3(0f, 0f, 3f));
        thing.take!.UpdateDurability(d);
        Assert.Equal(Lang.GetLang("釘バット") + " (" + shown + "%)", thing.take.text!.Text);
    }

    [Fact]
    public void Every_tenth_from_0_to_100_reads_as_its_name_and_value_and_comes_from_the_made_texts()
    {
        // Counting in whole tenths keeps float error from building up: 75 becomes 7.5 by one
        // division, not by 75 additions of 0.1.
        for (int tenths = 0; tenths <= 1000; tenths++)
        {
            var value = (tenths / 10f).ToString("f1", System.Globalization.CultureInfo.InvariantCulture);
            var text = LabelTexts.For("Bat", value);
            Assert.Equal("Bat (" + value + "%)", text);
            // Asks for the same string object, not just equal text, so repeated requests for a
            // value must not build a new string.
            Assert.Same(text, LabelTexts.For("Bat", value));
        }
        // Spellings outside the one-decimal series, such as a leading zero or two decimals, must
        // still be put into the text unchanged.
        Assert.Equal("Bat (07.5%)", LabelTexts.For("Bat", "07.5"));
        Assert.Equal("Bat (7.25%)", LabelTexts.For("Bat", "7.25"));
    }

    [Fact]
    public void An_unchanged_value_keeps_the_same_text_and_a_new_one_rebuilds_it()
    {
        var (f, thing) = ThingAt(new Vec3(0f, 0f, 3f));
        var before = thing.take!.text!.Text;
        thing.take.UpdateDurability(100f);
        // The thing starts at 100, so this update changes nothing and the text object must be the
        // very same one.
        Assert.Same(before, thing.take.text.Text);
        thing.take.UpdateDurability(99.9f);
        Assert.EndsWith(" (99.9%)", thing.take.text.Text);
        thing.take.UpdateDurability(100f);
        Assert.EndsWith(" (100.0%)", thing.take.text.Text);
    }

    [Fact]
    public void The_outline_setting_reaches_a_label_the_next_time_it_shows()
    {
        var (f, thing) = ThingAt(new Vec3(0f, 0f, 3f));
        var outlines = thing.take!.GetComponentsInChildren<UIOutline>();
        Assert.NotEmpty(outlines);
        Assert.True(thing.take.OutLined);
        Assert.All(outlines, o => Assert.True(o.Enabled));

        thing.Node.Position = new Vec3(0f, 0f, 30f);   // out of reach: hidden
        f.Step();
        f.Settings.outLine = false;
        f.Step(3);
        // The setting is already off, but a hidden label does not pick it up; the outlines change
        // only after the thing comes back into reach below.
        Assert.All(outlines, o => Assert.True(o.Enabled));
        Assert.True(thing.take.OutLined);

        thing.Node.Position = new Vec3(0f, 0f, 3f);
        f.Step();
        Assert.All(outlines, o => Assert.False(o.Enabled));
        Assert.False(thing.take.OutLined);
    }

    [Fact]
    public void A_label_first_shown_with_outlines_switched_off_shows_without_them()
    {
        var f = new HandFixture();
        f.Settings.outLine = false;
        var thing = TestThing.Make(new Vec3(0f, 0f, 3f));
        f.Step(2);
        Assert.True(thing.take!.text!.Enabled);
        Assert.False(thing.take.OutLined);
        Assert.All(thing.take.GetComponentsInChildren<UIOutline>(), o => Assert.False(o.Enabled));
    }

    [Fact]
    public void Without_a_settings_manager_labels_keep_their_outlines_and_look_for_one_about_once_a_second()
    {
        var (f, thing) = ThingAt(new Vec3(0f, 0f, 3f));
        var other = TestThing.Make(new Vec3(1f, 0f, 4f));
        EngineObject.DestroyImmediate(f.Settings.Entity);
        f.Step();
        // Throws away what was logged so far, so that the count below covers just the two seconds
        // that follow.
        f.Engine.TakeLog();
        f.Run(2f);
        int searches = f.Engine.TakeLog().Count(l => l == "SettingManageris nothing");
        // Two labels are showing, yet one to three searches are allowed in two seconds. If each
        // label searched by itself once a second there would be about four, so the wait between
        // searches has to be shared.
        Assert.InRange(searches, 1, 3);
        Assert.All(thing.take!.GetComponentsInChildren<UIOutline>(), o => Assert.True(o.Enabled));

        // A settings manager that turns up later is found within a second.
        var settings = new Entity("SettingManager").AddComponent<SettingManager>();
        settings.outLine = false;
        f.Run(1.1f);
        Assert.All(thing.take.GetComponentsInChildren<UIOutline>(), o => Assert.False(o.Enabled));
        Assert.All(other.take!.GetComponentsInChildren<UIOutline>(), o => Assert.False(o.Enabled));
    }

    [Fact]
    public void The_label_lives_on_the_information_canvas_and_colours_text_and_target_together()
    {
        var (f, thing) = ThingAt(new Vec3(0f, 0f, 3f));
        Assert.Same(f.InfoCanvas, thing.take!.InfoCanvas);
        // The label hangs under the canvas, not under the thing, so it does not move or vanish
        // with the thing through the node tree; Takepos is its link to the position.
        Assert.Same(f.InfoCanvas.Node, thing.take.Node.Parent);
        Assert.Same(thing, thing.take.thing);
        Assert.Same(thing.Node, thing.take.Takepos);

        var red = new Rgba(1f, 0f, 0f, 1f);
        thing.take.ChangeColor(red);
        Assert.Equal((red, red, red), (thing.take.text!.Color, thing.take.imgae!.Color, thing.take.currentColor));
    }

    [Fact]
    public void Tapping_the_target_on_the_screen_takes_the_weapon()
    {
        var f = new HandFixture();
        var bat = f.Spawn<Bat>(MeleeArmTemplates.BatPath, new Vec3(0f, 0.1f, 3f), yaw: 90f);
        f.Step(10);
        var target = bat.take!.imgae!;
        Assert.True(target.Enabled);
        f.Engine.GetSystem<EventSystem>().Tap(target.Rect.ScreenRect.Center);
        f.Step();
        Assert.Same(bat, f.Hand.currentArm);
        Assert.False(bat.take.Show);
        // Taking the bat clears Show, which hides both parts although the label itself still
        // exists.
        Assert.Equal((false, false), Shown(bat));
    }

    [Fact]
    public void HaveText_names_the_held_item_and_is_empty_for_an_empty_hand()
    {
        var f = new HandFixture();
        var line = new Entity("HaveText");
        line.AddComponent<UIText>();
        var have = line.AddComponent<HaveText>();
        have.t = line.GetComponent<UIText>();
        var katana = f.Spawn<Katana>(MeleeArmTemplates.KatanaPath, new Vec3(0f, 0.1f, 3f));
        f.Step(2);
        Assert.Equal("", have.t!.Text);

        katana.TapTakeImg();
        f.Step();
        Assert.Equal(Lang.GetLang("刀") + " (100.0%)", have.t.Text);
        // The held item's line reuses the label's own string object, so both read alike without
        // building the text twice.
        Assert.Same(katana.take!.text!.Text, have.t.Text);

        f.Hand.LetGo();
        f.Step();
        Assert.Equal("", have.t.Text);
    }
}
