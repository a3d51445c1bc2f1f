/*
 * Plays short scripted scenarios in a headless engine and checks where the floating labels end up
 * on the screen. Run plays a script at a given size and, through the AtEnd callback, has Look turn
 * the live engine into a plain Screen record of rectangles. NothingOverlaps then compares those
 * rectangles with each other and with the screen's edges, so the assertions need no engine. The
 * theories differ in the script they play and in how many labels they demand.
 */
using Orvik.Game.Content.UI;
using Orvik.Game.Hero;
using Orvik.Headless;
using Orvik.Tests.Scenarios;

namespace Orvik.Tests.Hand;

/// <summary>
/// The floating labels are laid out over the canvas every frame: none lies over another, over an on-screen
/// button or over a head-up text, and the label to take next always shows.
/// </summary>
public sealed class LabelLayoutTests
{
    /// <summary>What the screen shows at the end of a run: the labels shown, the round buttons, the other texts.</summary>
    sealed class Screen
    {
        public readonly List<(string name, ScreenRect rect)> Labels = new();
        public readonly List<(string name, ScreenRect rect)> Buttons = new();
        public readonly List<(string text, ScreenRect rect)> Texts = new();
        public int Width, Height;
    }

    /// <summary>
    /// Takes the labels first and remembers their UIText objects, so that the pass over the draw
    /// list can leave them out. Otherwise each label would be listed again as a text and found to
    /// overlap itself.
    /// </summary>
    static Screen Look(Engine engine)
    {
        var s = new Screen { Width = engine.Screen.Width, Height = engine.Screen.Height };
        var ui = engine.GetSystem<UISystem>();
        var labelTexts = new HashSet<UIText>();
        foreach (var take in engine.Scenes.FindAll<Take>())
        {
            if (take.text is not { } t || !t.IsActiveAndEnabled) continue;
            labelTexts.Add(t);
            var r = ui.TextExtent(t, t.Rect.ScreenRect, t.Rect.ScaleFactor);
            if (take.imgae is { } img && img.IsActiveAndEnabled)
            {
                // Grows the rectangle to cover both text and image: a text from x 100 to 180 with
                // an image from 60 to 100 gives X 60 and width 120.
                var c = img.Rect.ScreenRect;
                float x0 = MathF.Min(r.X, c.X), y0 = MathF.Min(r.Y, c.Y);
                r = new ScreenRect(x0, y0, MathF.Max(r.XMax, c.XMax) - x0, MathF.Max(r.YMax, c.YMax) - y0);
            }
            s.Labels.Add((t.Text, r));
        }
        var items = new List<UIDrawItem>();
        ui.BuildDrawList(items);
        foreach (var it in items)
        {
            if (it.IsOutline || it.Canvas.SortOrder < InfoCanvasContent.SortOrder) continue;
            // An image counts as a button only if it is a circle, takes raycasts and carries a
            // UIButton. Texts directly under a "DamageText" entity are left out, so a label may
            // cover them.
            if (it.Kind == UIDrawKind.Image && it.Source.RaycastTarget && it.Shape == ImageShape.Circle && it.Source.GetComponent<UIButton>() is not null)
                s.Buttons.Add((it.Source.Entity.Name, it.Rect));
            else if (it.Kind == UIDrawKind.Text && it.Source is UIText t && !labelTexts.Contains(t) && it.Source.Entity.Node.Parent?.Entity.Name != "DamageText")
                s.Texts.Add((t.Text, ui.TextExtent(t, it.Rect, it.Scale)));
        }
        return s;
    }

    static Screen Run(string script, int width, int height)
    {
        Screen? seen = null;
        var r = ScenarioHarness.Run(script, new ScenarioOptions { Width = width, Height = height, AtEnd = e => seen = Look(e) });
        // A failed script is reported with its own result before the captured screen is used.
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        return seen!;
    }

    static void NothingOverlaps(Screen s, int minLabels)
    {
        // With no labels the loops below would check nothing and pass, so a minimum count comes
        // first.
        Assert.True(s.Labels.Count >= minLabels, $"{s.Labels.Count} labels shown: {string.Join(", ", s.Labels.Select(l => l.name))}");
        var screen = new ScreenRect(0, 0, s.Width, s.Height);
        for (int i = 0; i < s.Labels.Count; i++)
        {
            var (a, ra) = s.Labels[i];
            Assert.True(ra.X >= 0 && ra.Y >= 0 && ra.XMax <= screen.Width && ra.YMax <= screen.Height, $"'{a}' {ra} runs off the screen");
            // Starting at i + 1 compares each pair once and never a label with itself: four labels
            // make six pairs.
            for (int k = i + 1; k < s.Labels.Count; k++)
                Assert.False(ra.Overlaps(s.Labels[k].rect), $"'{a}' {ra} lies over '{s.Labels[k].name}' {s.Labels[k].rect}");
            foreach (var (b, rb) in s.Buttons)
                Assert.False(LabelLayout.MeetsRound(ra, rb), $"'{a}' {ra} lies under the button {b} {rb}");
            foreach (var (t, rt) in s.Texts)
                Assert.False(ra.Overlaps(rt), $"'{a}' {ra} lies over the text '{t}' {rt}");
        }
    }

    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_labels_of_the_start_and_of_its_weapon_arc_keep_clear_of_each_other_and_of_the_controls(int width, int height)
    {
        // The melee weapons ahead of the start, then the arc of firing items and grenades on the right.
        var ahead = Run("start world\nspawner off\nwait 1\n", width, height);
        NothingOverlaps(ahead, 4);
        var arc = Run("start world\nspawner off\nwait 1\ndrag rotate 120 0 0.4\nwait 0.3\nrelease rotate\nwait 0.5\n", width, height);
        NothingOverlaps(arc, 4);
        // Shows that the drag really turned the view to the arc; the overlap check alone would
        // also pass on the labels ahead of the start.
        Assert.Contains(arc.Labels, l => l.name.StartsWith("Shotgun") || l.name.StartsWith("Sniper Rifle"));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_crowd_of_named_creatures_keeps_its_names_apart_on_their_creatures(int width, int height)
    {
        var crowd = new System.Text.StringBuilder("start world\nspawner off\ntap-ui Settings\nwait 1.2\ntap-ui Show Enemy Names\ntap-ui Close\nwait 1.2\n");
        string[] kinds = { "Zombie", "Buffalo", "Gazelle", "Man", "Hyena", "Camel" };
        for (int i = 0; i < 12; i++)
        {
            // Two rows of six: x runs from -6 to 5 in steps of 2.2, and the integer division i / 6
            // puts z at 5, then 7.5. Creatures i and i + 6 share a kind and an x, so equal names
            // stand one behind the other.
            float x = -6f + (i % 6) * 2.2f, z = 5f + (i / 6) * 2.5f;
            crowd.Append($"spawn Enemys/{kinds[i % kinds.Length]} {x} 3.5 {z} 180\n");
        }
        crowd.Append("wait 0.5\n");
        var s = Run(crowd.ToString(), width, height);
        // Twelve creatures are spawned, but six visible labels are enough.
        NothingOverlaps(s, 6);
        // Names stay by their creatures: none is pushed into the top band where the head-up texts are.
        foreach (var (name, r) in s.Labels) Assert.True(r.Y > s.Height * 0.08f, $"'{name}' {r} sits along the top edge");
    }
}
