/*
 * Checks where the nine on-screen control buttons stand for a layout, both while they slide and
 * once they are at rest. A layout is written as nine 0/1 flags; Places turns the flags into
 * positions recorded in uiPos, and AssertLayout compares those with the live ones. The places are
 * recorded once the game starts running frames, so a test steps the fixture by a frame or calls
 * Settle before it compares. The riding test in HeroLifeTests uses AssertLayout too.
 */
using Orvik.Game.Arms;
using Orvik.Game.Controls;

namespace Orvik.Tests.Hero;

public class ControlLayoutTests
{
    const int Turn = 0, GetOff = 1, Aim = 2, Throw = 3, Attack = 4, Fire = 5, Accel = 6, Brake = 7, Stop = 8;

    /// <summary>
    /// The order here is the order of the flags in a layout string, so reordering one means
    /// reordering the other.
    /// </summary>
    static Node[] Buttons(InputUIManager m) => new[] { m.Turn!, m.GetOff!, m.Aim!, m.Throw!, m.Attack!, m.Fire!, m.Accel!, m.Brake!, m.Stop! };

    static Vec2 At(Node n) => n.Entity.GetComponent<UIRect>()!.AnchoredPosition;

    /// <summary>Where each button must be for a layout: shown buttons at their shown places, the rest hidden.</summary>
    static Vec2[] Places(InputUIManager m, string shown)
    {
        var b = Buttons(m);
        var result = new Vec2[b.Length];
        for (int i = 0; i < b.Length; i++)
        {
            var ui = m.uiPos[b[i]];
            // With "010000000" the button at index 1, GetOff, gets its showPos and the other eight
            // get their hidePos.
            var p = shown[i] == '1' ? ui.showPos : ui.hidePos;
            result[i] = new Vec2(p.X, p.Y);
        }
        return result;
    }

    internal static void AssertLayout(InputUIManager m, string shown)
    {
        var want = Places(m, shown);
        var b = Buttons(m);
        for (int i = 0; i < b.Length; i++) Assert.True(want[i] == At(b[i]), $"{b[i].Name} at {At(b[i])}, wanted {want[i]}");
    }

    [Fact]
    public void The_places_come_from_the_four_buttons_the_scene_puts_on_screen()
    {
        using var f = new HeroFixture();
        var m = f.Layout;
        // Read before Settle, while the buttons stand where the scene put them. The first layout
        // hides Aim, Fire and Throw, so reading them later would give their hidden places.
        var aim = At(m.Aim!); var fire = At(m.Fire!); var thr = At(m.Throw!); var attack = At(m.Attack!);
        f.Settle();
        Vec3 V(Vec2 p, float dx = 0, float dy = 0) => new(p.X + dx, p.Y + dy, 0);
        // Several buttons share a place: Turn and GetOff stand where Aim does, Accel where Attack
        // does, Stop where Throw does. Brake stands 400 to the left of Attack and hides at a Y 600
        // lower, so both of its places carry the -400.
        var expected = new (Node node, Vec3 show, Vec3 hide)[]
        {
            (m.Aim!, V(aim), V(aim, -400)), (m.Turn!, V(aim), V(aim, -400)), (m.GetOff!, V(aim), V(aim, -400)),
            (m.Fire!, V(fire), V(fire, 0, -450)), (m.Throw!, V(thr), V(thr, 450)), (m.Attack!, V(attack), V(attack, 450)),
            (m.Accel!, V(attack), V(attack, 0, -600)), (m.Brake!, V(attack, -400), V(attack, -400, -600)), (m.Stop!, V(thr), V(thr, 450)),
        };
        Assert.Equal(9, m.uiPos.Count);
        foreach (var (node, show, hide) in expected)
        {
            Assert.Equal(show, m.uiPos[node].showPos);
            Assert.Equal(hide, m.uiPos[node].hidePos);
        }
        // The hidden places are off the screen, the shown ones on it.
        foreach (var node in Buttons(m))
        {
            var r = node.Entity.GetComponent<UIRect>()!;
            // The button is moved to both places just to measure its rectangle there, then put
            // back.
            var saved = r.AnchoredPosition;
            var hide = m.uiPos[node].hidePos;
            r.AnchoredPosition = new Vec2(hide.X, hide.Y);
            var s = r.ScreenRect;
            Assert.False(s.Overlaps(new ScreenRect(0, 0, 1280, 720)), $"{node.Name} hides off the screen");
            var show = m.uiPos[node].showPos;
            r.AnchoredPosition = new Vec2(show.X, show.Y);
            Assert.True(new ScreenRect(0, 0, 1280, 720).Contains(r.ScreenRect.Center), $"{node.Name} shows on the screen");
            r.AnchoredPosition = saved;
        }
    }

    [Theory]
    // layout -> shown flags in the order Turn GetOff Aim Throw Attack Fire Accel Brake Stop
    [InlineData(UIType.NoArm, "100010000")]
    [InlineData(UIType.ThrowArm, "100110000")]
    [InlineData(UIType.AttackArm, "100110000")]
    [InlineData(UIType.FireArm, "001111000")]
    [InlineData(UIType.NoAimFireArm, "100111000")]
    [InlineData(UIType.Sniper, "001001000")]
    [InlineData(UIType.Car, "010000111")]
    [InlineData(UIType.AirPlane, "010000000")]
    public void Each_layout_slides_its_buttons_onto_their_places_within_half_a_second(UIType type, string shown)
    {
        using var f = new HeroFixture();
        f.Settle();
        AssertLayout(f.Layout, "100010000");
        f.Layout.ChangeUIType(type);
        f.Run(0.2f);
        // NoArm is the layout Settle leaves behind, so nothing would slide. For the others one
        // button out of place is enough: ThrowArm differs from NoArm by Throw alone.
        if (type != UIType.NoArm)
        {
            var want = Places(f.Layout, shown);
            var b = Buttons(f.Layout);
            Assert.Contains(Enumerable.Range(0, 9), i => want[i] != At(b[i])); // still sliding
        }
        // 0.2 + 0.31 = 0.51 seconds since the change, just past the half second a slide may take.
        f.Run(0.31f);
        AssertLayout(f.Layout, shown);
    }

    [Fact]
    public void Two_quick_changes_stop_the_first_slides_midway_and_end_on_the_second_layout()
    {
        using var f = new HeroFixture();
        f.Settle();
        var m = f.Layout;
        m.ChangeUIType(UIType.FireArm);
        f.Run(0.15f);
        var fireMid = At(m.Fire!);
        var fireShow = m.uiPos[m.Fire!].showPos;
        var fireHide = m.uiPos[m.Fire!].hidePos;
        // Fire hides at a Y 450 lower than it shows, so halfway in it lies between the two; the
        // margin of 1 rules out both ends.
        Assert.True(fireMid.Y > fireHide.Y + 1f && fireMid.Y < fireShow.Y - 1f, "fire is on its way in");
        m.ChangeUIType(UIType.Car);
        Assert.Equal(9, m.cQ.Count); // the first change's slides are gone from the queue
        f.Frames(1);
        Assert.True(At(m.Fire!).Y < fireMid.Y, "fire turned back from where it was");
        f.Run(0.55f);
        AssertLayout(m, "010000111");
    }

    [Fact]
    public void A_layout_asked_for_before_the_set_up_is_applied_by_it()
    {
        using var f = new HeroFixture();
        // The hand takes an item while the scene is created, before the layout has recorded its places.
        f.Engine.Build(() =>
        {
            var e = new Entity("EarlyTake");
            // Type is set after AddComponent returns, so the test depends on OnCreate running
            // later than this assignment.
            e.AddComponent<AsksOnFirstFrame>().Type = UIType.FireArm;
            return e;
        });
        f.Frames(1);
        AssertLayout(f.Layout, "001111000");
    }

    [Fact]
    public void The_first_layout_is_in_place_in_the_first_frame_without_a_slide()
    {
        using var f = new HeroFixture();
        f.Frames(1);
        Assert.True(f.Layout.Initialized);
        AssertLayout(f.Layout, "100010000");
        Assert.Empty(f.Layout.cQ);
        // What the first frame draws: only the empty hand's buttons are on screen.
        var screen = new ScreenRect(0f, 0f, 1280f, 720f);
        var onScreen = Buttons(f.Layout).Where(b => screen.Overlaps(b.Entity.GetComponent<UIRect>()!.ScreenRect)).Select(b => b.Name).OrderBy(n => n);
        Assert.Equal(new[] { "Attack", "Turn" }, onScreen);
        f.Frames(10);
        AssertLayout(f.Layout, "100010000");
    }

    [Fact]
    public void An_unknown_layout_only_stops_the_slides()
    {
        using var f = new HeroFixture();
        f.Settle();
        var m = f.Layout;
        m.ChangeUIType(UIType.Car);
        f.Run(0.1f);
        // ToArray reads the positions now. Select alone is lazy and would read them during the
        // comparison, which would then compare the buttons with themselves.
        var mid = Buttons(m).Select(At).ToArray();
        m.ChangeUIType((UIType)8);
        f.Run(0.6f);
        Assert.Equal(mid, Buttons(m).Select(At).ToArray());
        Assert.Empty(m.cQ);
    }

    sealed class AsksOnFirstFrame : Component
    {
        public UIType Type;
        public override void OnCreate()
        {
            // Proves the request comes before the set-up; otherwise the test would pass on an
            // ordinary layout change.
            Assert.False(InputUIManager.Ins!.Initialized);
            InputUIManager.Ins.ChangeUIType(Type);
        }
    }
}
