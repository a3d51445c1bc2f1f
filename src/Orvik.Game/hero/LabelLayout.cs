using System.Diagnostics.CodeAnalysis;
using Orvik.Game.Foundation;
using Orvik.Platform;

namespace Orvik.Game.Hero;

/// <summary>
/// Lays the floating labels out every frame, after every label has found its thing's point on the screen:
/// no label lies over another, over the on-screen controls or over the head-up texts. Labels are placed in
/// the order a player wants them: the one the player looks at (<see cref="LabelTarget"/>), then those with a tap target,
/// nearest first, then the rest, nearest first. Each takes the first free place of a short list: its own
/// point, then a step up or down or aside (a stack), then the same a size smaller; a label with no free place
/// is hidden for that frame, and one whose thing is off the screen never shows. Farther labels are drawn
/// smaller. A label keeps last frame's place while it is free, so labels do not hop between places.
/// </summary>
public sealed class LabelLayout : EngineSystem
{
    /// <summary>
    /// After the render system (whose order is 1000): every label has been placed at its thing by then, whichever
    /// of the two the engine made first.
    /// </summary>
    public override int Order => 1001;

    /// <summary>Pixels kept free around every label and between it and the screen's edges.</summary>
    public const float Gap = 3f;
    /// <summary>Labels are drawn this much smaller at their farthest, and this much smaller again when crowded.</summary>
    public const float FarScale = 0.78f, CrowdScale = 0.8f;
    /// <summary>Obstacles larger than this share of the screen (a shade, the look pad) do not push labels.</summary>
    const float LargeShare = 0.4f;

    readonly List<Entry> entries = new(64);
    readonly List<ScreenRect> placed = new(64);
    readonly List<(ScreenRect rect, bool round)> obstacles = new(64);
    readonly List<UIDrawItem> items = new(256);
    readonly Comparison<Entry> byPriority;

    /// <summary>How many labels the last pass showed and hid (for the dump and the tests).</summary>
    public int Shown { get; private set; }
    public int Hidden { get; private set; }

    struct Entry
    {
        public Take Take;
        public Vec2 Anchor;
        public float Distance;
        public int Rank;
    }

    public LabelLayout() => byPriority = Compare;

    /// <summary>The layout of an engine (made on first use).</summary>
    public static LabelLayout Of(Engine engine) => engine.GetSystem<LabelLayout>();

    /// <summary>
    /// A label shows this frame with its thing at <paramref name="anchor"/> (screen pixels),
    /// <paramref name="distance"/> units from the hero; <paramref name="targeted"/> for the one the player looks at.
    /// </summary>
    public void Add(Take take, Vec2 anchor, float distance, bool targeted = false)
    {
        int rank = targeted ? 0 : Exists(take.imgae) && take.imgae.Enabled ? 1 : 2;
        entries.Add(new Entry { Take = take, Anchor = anchor, Distance = distance, Rank = rank });
    }

    static bool Exists([NotNullWhen(true)] EngineObject? o) => EngineObject.Exists(o);

    int Compare(Entry a, Entry b)
    {
        if (a.Rank != b.Rank) return a.Rank.CompareTo(b.Rank);
        // Near equals by a hair keep last frame's order, so two labels side by side do not swap every frame.
        float d = a.Distance - b.Distance;
        if (MathF.Abs(d) > 0.05f) return d < 0 ? -1 : 1;
        return a.Take.layoutOrder.CompareTo(b.Take.layoutOrder);
    }

    public override void RenderPass()
    {
        Shown = Hidden = 0;
        if (entries.Count == 0) return;
        var ui = Engine.GetSystem<UISystem>();
        var screen = new ScreenRect(0, 0, Engine.Screen.Width, Engine.Screen.Height);
        GatherObstacles(ui, screen);
        entries.Sort(byPriority);
        placed.Clear();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            e.Take.layoutOrder = i;
            if (Exists(e.Take) && Exists(e.Take.text)) Place(ui, e, screen);
        }
        entries.Clear();
    }

    /// <summary>
    /// What labels must keep clear of: everything drawn under a <see cref="LabelObstacle"/> (the on-screen
    /// controls, the head-up texts, the compass and the map). Panels that open over the game are no obstacle:
    /// they cover the labels beneath them.
    /// </summary>
    void GatherObstacles(UISystem ui, ScreenRect screen)
    {
        obstacles.Clear();
        ui.BuildDrawList(items);
        float large = screen.Width * screen.Height * LargeShare;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.IsOutline || it.Canvas.SortOrder < InfoCanvas.SortOrder) continue;
            if (!UnderObstacle(it.Source)) continue;
            bool takesTouches = it.Source.RaycastTarget;
            if (it.Color.A <= 0.02f && !takesTouches) continue;
            var r = it.Kind == UIDrawKind.Text && it.Source is UIText t ? ui.TextExtent(t, it.Rect, it.Scale) : it.Rect;
            if (r.Width <= 0 || r.Height <= 0 || r.Width * r.Height > large || !r.Overlaps(screen)) continue;
            obstacles.Add((r, it.Kind == UIDrawKind.Image && it.Shape is ImageShape.Circle or ImageShape.Ring));
        }
    }

    /// <summary>Whether a rectangle meets the ellipse inscribed in <paramref name="box"/> (a round button).</summary>
    public static bool MeetsRound(ScreenRect r, ScreenRect box)
    {
        if (!r.Overlaps(box)) return false;
        float rx = box.Width * 0.5f, ry = box.Height * 0.5f;
        if (rx <= 0 || ry <= 0) return false;
        var c = box.Center;
        float nx = (Math.Clamp(c.X, r.X, r.XMax) - c.X) / rx, ny = (Math.Clamp(c.Y, r.Y, r.YMax) - c.Y) / ry;
        return nx * nx + ny * ny < 1f;
    }

    static bool UnderObstacle(UIGraphic g)
    {
        for (var n = g.Node; n is not null; n = n.Parent)
        {
            var e = n.Entity;
            if (e.GetComponent<LabelObstacle>() is { } o) return o.Enabled;
            if (e.GetComponent<Canvas>() is not null) return false;
        }
        return false;
    }

    // The places tried in turn, as steps of the label's own height (y, down positive) and half widths (x).
    static readonly (float x, float y)[] steps =
    {
        (0f, 0f), (0f, -1f), (0f, 1f), (-1f, 0f), (1f, 0f), (0f, -2f), (-1f, -1f), (1f, -1f), (0f, 2f), (0f, -3f),
        (-2f, 0f), (2f, 0f), (-2f, -1f), (2f, -1f), (0f, -4f),
    };

    void Place(UISystem ui, Entry e, ScreenRect screen)
    {
        var take = e.Take;
        var text = take.text!;
        bool circle = Exists(take.imgae) && take.imgae.Enabled;
        // Nothing of a label shows while its thing is off the screen: no name runs along an edge.
        if (e.Anchor.X < 0 || e.Anchor.Y < 0 || e.Anchor.X >= screen.Width || e.Anchor.Y >= screen.Height)
        {
            Hide(take);
            return;
        }
        // A label under a finger stays where it is until the finger lifts: the press and the release meet the same ring.
        if (circle && take.imgae!.GetComponent<UIButton>() is { IsPressed: true })
        {
            text.FontSize = take.baseFontSize * take.layoutScale;
            var held = Footprint(ui, take, e.Anchor, circle).Offset(take.layoutOffset);
            Put(take, e.Anchor, take.layoutOffset);
            placed.Add(held);
            return;
        }
        float far = Math.Clamp((e.Distance - take.ShowCircleDistance) / MathF.Max(1f, take.ShowTextDistance - take.ShowCircleDistance), 0f, 1f);
        if (take.ShowTextDistance > 50f) far = Math.Clamp(e.Distance / 120f, 0f, 1f);
        float sizeScale = e.Rank == 0 ? 1f : float.Lerp(1f, FarScale, far);
        bool must = e.Rank == 0 || (e.Rank == 1 && placed.Count == 0);
        for (int pass = 0; pass < 2; pass++)
        {
            float s = pass == 0 ? sizeScale : sizeScale * CrowdScale;
            take.layoutScale = s;
            text.FontSize = take.baseFontSize * s;
            var footprint = Footprint(ui, take, e.Anchor, circle);
            float stepY = footprint.Height + Gap, stepX = footprint.Width * 0.5f + Gap;
            // Last frame's place first, while it is still free.
            if (pass == 0 && take.layoutStep >= 0 && TryAt(take, e.Anchor, footprint, steps[take.layoutStep], stepX, stepY, screen)) return;
            for (int k = 0; k < steps.Length; k++)
            {
                if (TryAt(take, e.Anchor, footprint, steps[k], stepX, stepY, screen))
                {
                    take.layoutStep = k;
                    return;
                }
            }
        }
        if (must)
        {
            // The label to take next always shows: the nearest place clear of the controls (it comes before
            // every other label), or its own point when there is none.
            take.layoutScale = sizeScale * CrowdScale;
            var footprint = Footprint(ui, take, e.Anchor, circle);
            for (int ring = 1; ring <= 12; ring++)
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    var offset = new Vec2(MathF.Cos(a), -MathF.Sin(a)) * (ring * footprint.Height * 0.75f);
                    if (Free(footprint.Offset(offset), screen, labelsToo: false))
                    {
                        Put(take, e.Anchor, offset);
                        placed.Add(footprint.Offset(offset));
                        take.layoutStep = -1;
                        return;
                    }
                }
            Put(take, e.Anchor, Vec2.Zero);
            placed.Add(footprint);
            take.layoutStep = -1;
            return;
        }
        text.FontSize = take.baseFontSize;
        take.layoutScale = 1f;
        take.layoutStep = -1;
        Hide(take);
    }

    bool TryAt(Take take, Vec2 anchor, ScreenRect footprint, (float x, float y) step, float stepX, float stepY, ScreenRect screen)
    {
        var offset = new Vec2(step.x * stepX, step.y * stepY);
        var r = footprint.Offset(offset);
        if (!Free(r, screen, labelsToo: true)) return false;
        Put(take, anchor, offset);
        placed.Add(r);
        return true;
    }

    /// <summary>Whether a label may lie at <paramref name="r"/>: on the screen, clear of the controls and head-up texts (and of the labels placed before it).</summary>
    bool Free(ScreenRect r, ScreenRect screen, bool labelsToo)
    {
        if (r.X < Gap || r.Y < Gap || r.XMax > screen.Width - Gap || r.YMax > screen.Height - Gap) return false;
        var padded = new ScreenRect(r.X - Gap, r.Y - Gap, r.Width + 2 * Gap, r.Height + 2 * Gap);
        if (labelsToo)
            for (int i = 0; i < placed.Count; i++) if (placed[i].Overlaps(padded)) return false;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var (o, round) = obstacles[i];
            if (round ? MeetsRound(padded, o) : o.Overlaps(padded)) return false;
        }
        return true;
    }

    void Put(Take take, Vec2 anchor, Vec2 offset)
    {
        var rect = take.text!.Rect;
        var at = anchor + offset;
        if (rect.ScreenPosition != at) rect.ScreenPosition = at;
        take.layoutOffset = offset;
        Shown++;
    }

    void Hide(Take take)
    {
        MyLib.EnableChagne(take.text, false);
        MyLib.EnableChagne(take.imgae, false);
        Hidden++;
    }

    /// <summary>What a label covers with its text at <paramref name="anchor"/>: its letters, and its tap target when shown.</summary>
    static ScreenRect Footprint(UISystem ui, Take take, Vec2 anchor, bool circle)
    {
        var text = take.text!;
        var rect = text.Rect;
        if (rect.ScreenPosition != anchor) rect.ScreenPosition = anchor;
        var r = ui.TextExtent(text, rect.ScreenRect, rect.ScaleFactor);
        if (circle && Exists(take.imgae))
        {
            var c = take.imgae.Rect.ScreenRect;
            float x0 = MathF.Min(r.X, c.X), y0 = MathF.Min(r.Y, c.Y);
            r = new ScreenRect(x0, y0, MathF.Max(r.XMax, c.XMax) - x0, MathF.Max(r.YMax, c.YMax) - y0);
        }
        return r;
    }
}

/// <summary>Marks an element the floating labels keep clear of, with everything under it (controls, head-up texts).</summary>
public sealed class LabelObstacle : Component { }
