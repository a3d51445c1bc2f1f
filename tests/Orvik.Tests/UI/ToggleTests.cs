/*
 * Checks toggles that flip when tapped, alone and in a group that keeps at most one of them on.
 * The nested Group class builds three toggles on a UIFixture and gathers their change reports in
 * one shared log, so the order between toggles can be checked too. Tests change the state by
 * tapping or from code, then compare a string of ones and zeros, the log and the active toggle.
 * Each Group owns its fixture and must be disposed.
 */
using Orvik.Platform;

namespace Orvik.Tests.UI;

public class ToggleTests
{
    // Three resolution toggles side by side in one exclusive group, each with a checkmark.
    sealed class Group : IDisposable
    {
        public readonly UIFixture F = new();
        public readonly ToggleGroup G;
        public readonly UIToggle[] T = new UIToggle[3];
        public readonly List<string> Log = new();

        public Group(bool allowSwitchOff = false)
        {
            G = new Entity("group", F.Canvas.Node).AddComponent<ToggleGroup>();
            G.AllowSwitchOff = allowSwitchOff;
            for (int i = 0; i < 3; i++)
            {
                // Centres 300 apart with a width of 200 leave gaps between the toggles, so a tap
                // at one centre cannot touch a neighbour.
                var img = F.Image($"t{i}", G.Node, new Vec2(-300 + 300 * i, 0), new Vec2(200, 80));
                var t = img.Entity.AddComponent<UIToggle>();
                t.Checkmark = F.Image($"check{i}", img.Node, Vec2.Zero, new Vec2(40, 40));
                t.Group = G;
                // The lambda needs its own copy: a for loop has one variable for all rounds, so
                // capturing i would log 3 for each toggle.
                int n = i;
                t.Changed += on => Log.Add($"{n}:{(on ? "on" : "off")}");
                T[i] = t;
            }
        }

        public void Tap(int i) => F.Events.Tap(UIFixture.CenterOf(T[i]));
        /// <summary>
        /// One digit per toggle in index order: "010" means that just the middle one is on.
        /// </summary>
        public string States => string.Concat(T.Select(t => t.IsOn ? "1" : "0"));
        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Turning_one_toggle_of_a_group_on_turns_the_others_off_and_each_reports_it()
    {
        using var g = new Group();
        g.Tap(1);
        Assert.Equal("010", g.States);
        g.Tap(2);
        Assert.Equal("001", g.States);
        // The toggle turned off reports before the one turned on.
        Assert.Equal(new[] { "1:on", "1:off", "2:on" }, g.Log);
        Assert.Same(g.T[2], g.G.ActiveToggle);
        // Only the checkmark of the toggle that is on shows.
        Assert.Equal(new[] { false, false, true }, g.T.Select(t => t.Checkmark!.Enabled));

        // From code the same rule holds.
        g.Log.Clear();
        g.T[0].IsOn = true;
        Assert.Equal("100", g.States);
        Assert.Equal(new[] { "2:off", "0:on" }, g.Log);
    }

    [Theory]
    [InlineData(false, "100")] // a click cannot leave the group with none on
    [InlineData(true, "000")]
    public void Tapping_the_toggle_that_is_on(bool allowSwitchOff, string expected)
    {
        using var g = new Group(allowSwitchOff);
        g.Tap(0);
        // The checkmark now shows over the toggle's centre, so this tap lands on the checkmark and
        // has to reach the toggle above it in the tree.
        g.Tap(0);
        Assert.Equal(expected, g.States);
    }

    [Fact]
    public void Code_may_leave_a_group_with_none_on_and_quiet_changes_skip_the_handlers()
    {
        using var g = new Group();
        g.T[1].IsOn = true;
        // The group does not allow switching off, but that rule binds taps; code can still clear
        // the last toggle.
        g.T[1].IsOn = false;
        Assert.Equal("000", g.States);
        Assert.Null(g.G.ActiveToggle);

        g.Log.Clear();
        g.T[2].SetIsOnWithoutNotify(true);
        // A quiet change still keeps the group exclusive: toggle 2 goes off, and its handler stays
        // silent as well.
        g.T[0].SetIsOnWithoutNotify(true);
        Assert.Equal("100", g.States);
        Assert.Empty(g.Log);
    }

    [Fact]
    public void A_toggle_outside_a_group_flips_and_one_that_is_not_interactable_stays()
    {
        using var f = new UIFixture();
        var t = f.Image("fog", null, Vec2.Zero, new Vec2(200, 80)).Entity.AddComponent<UIToggle>();
        var values = new List<bool>();
        t.Changed += values.Add;
        f.Events.Tap(new Vec2(640, 360));
        f.Events.Tap(new Vec2(640, 360));
        t.Interactable = false;
        f.Events.Tap(new Vec2(640, 360));
        // Two entries for three taps: the last one came while the toggle was not interactable.
        Assert.Equal(new[] { true, false }, values);
        Assert.False(t.IsOn);
        // A release away from the toggle is no click.
        t.Interactable = true;
        f.Events.PointerDown(0, new Vec2(640, 360));
        f.Events.PointerUp(0, new Vec2(100, 100));
        Assert.False(t.IsOn);
    }

    [Fact]
    public void A_toggle_that_joins_a_group_while_on_turns_the_others_off()
    {
        using var g = new Group();
        g.T[0].IsOn = true;
        var late = g.F.Image("late", null, new Vec2(0, -200), new Vec2(100, 100)).Entity.AddComponent<UIToggle>();
        late.IsOn = true;
        // The toggle is already on when it joins, so the assignment itself has to apply the
        // group's rule. States covers the first three toggles only, hence "000" while the late one
        // is active.
        late.Group = g.G;
        Assert.Equal("000", g.States);
        Assert.Same(late, g.G.ActiveToggle);
    }
}
