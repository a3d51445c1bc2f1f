namespace Orvik.Platform;

public enum UIDrawKind { Image, Text }

/// <summary>
/// One thing to draw on the screen, resolved to pixels: the renderer draws the items of
/// <see cref="UISystem.BuildDrawList"/> in list order, each over the ones before it.
/// </summary>
public struct UIDrawItem
{
    public UIDrawKind Kind;
    /// <summary>The image or text the item comes from.</summary>
    public UIGraphic Source;
    /// <summary>The root canvas it lies on.</summary>
    public Canvas Canvas;
    /// <summary>Where to draw, in screen pixels (top-left origin). Outline copies are already shifted.</summary>
    public ScreenRect Rect;
    /// <summary>The final colour (graphic colour times the widget tint, or the outline colour).</summary>
    public Rgba Color;
    /// <summary>Screen pixels per layout unit of the canvas.</summary>
    public float Scale;
    /// <summary>True for a shifted copy drawn behind a graphic by an outline effect.</summary>
    public bool IsOutline;

    // image
    public ImageShape Shape;
    /// <summary>Corner radius of a rounded rectangle, in pixels.</summary>
    public float CornerRadius;
    /// <summary>Line width of a ring, in pixels.</summary>
    public float Thickness;
    /// <summary>Asset path of the picture, or none for a plain shape.</summary>
    public string? Texture;
    /// <summary>Degrees the picture or rectangle is turned clockwise about its centre.</summary>
    public float Rotation;

    // text
    public string? Text;
    /// <summary>Font size in pixels.</summary>
    public float FontSize;
    public TextAlign Alignment;
    public bool Wrap;
    public bool Bold;
    public float LineSpacing;
}

/// <summary>
/// The canvases of an engine: their drawing order, the draw list the renderer consumes and the hit test
/// the event system uses. Get it with <c>engine.GetSystem&lt;UISystem&gt;()</c>.
/// </summary>
public sealed class UISystem : EngineSystem
{
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> ordered = new();
    int serial;

    public static UISystem? Current => Engine.Current?.GetSystem<UISystem>();

    float interfaceScale = 1f;
    ITextMeasure measure = EstimatedTextMeasure.Instance;
    readonly TextLayout fitLayout = new();
    int measureVersion = 1;

    /// <summary>
    /// How wide characters are drawn: the host's fonts on a desktop, an estimate without them. Texts that do not
    /// fit their boxes are shrunk by it, and the labels' layout measures with it.
    /// </summary>
    public ITextMeasure TextMeasure
    {
        get => measure;
        set
        {
            measure = value ?? EstimatedTextMeasure.Instance;
            measureVersion++;
        }
    }

    /// <summary>The fonts changed (another language's glyphs): every text is measured afresh.</summary>
    public void TextMeasureChanged() => measureVersion++;

    /// <summary>
    /// The font size in pixels a text is drawn at in a box of <paramref name="box"/> pixels at
    /// <paramref name="scale"/> pixels per unit: its own size, or smaller when it would not fit the box
    /// (<see cref="TextLayout.FitSize"/>). Remembered on the label until its text, box or the fonts change.
    /// </summary>
    public float FittedSize(UIText t, ScreenRect box, float scale)
    {
        float size = t.FontSize * scale;
        if (!t.ShrinkToFit || string.IsNullOrEmpty(t.Text)) return size;
        if (ReferenceEquals(t.fitText, t.Text) && t.fitVersion == measureVersion && t.fitBase == size && t.fitW == box.Width
            && t.fitH == box.Height && t.fitWrap == t.Wrap && t.fitSpacing == t.LineSpacing)
            return t.fitSize;
        float fitted = fitLayout.FitSize(t.Text, size, box.Width, box.Height, t.Wrap, t.LineSpacing, measure);
        t.fitText = t.Text;
        t.fitVersion = measureVersion;
        t.fitBase = size;
        t.fitW = box.Width;
        t.fitH = box.Height;
        t.fitWrap = t.Wrap;
        t.fitSpacing = t.LineSpacing;
        t.fitSize = fitted;
        t.fitWidest = fitLayout.Widest;
        t.fitLines = fitLayout.Lines.Count;
        return fitted;
    }

    /// <summary>
    /// Where a label's letters are drawn on the screen (its lines aligned in its box as the renderer aligns
    /// them), at its fitted size; an empty rectangle at the box's pivot for an empty text.
    /// </summary>
    public ScreenRect TextExtent(UIText t, ScreenRect box, float scale)
    {
        if (string.IsNullOrEmpty(t.Text)) return new ScreenRect(box.Center.X, box.Center.Y, 0, 0);
        float size = FittedSize(t, box, scale);
        float w = t.fitWidest, h = TextLayout.LinesHeight(t.fitLines, size, t.LineSpacing);
        int row = (int)t.Alignment / 3, col = (int)t.Alignment % 3;
        float x = col switch { 0 => box.X, 1 => box.X + (box.Width - w) * 0.5f, _ => box.X + box.Width - w };
        float y = row switch { 0 => box.Y, 1 => box.Y + (box.Height - h) * 0.5f, _ => box.Y + box.Height - h };
        return new ScreenRect(x, y, w, h);
    }

    /// <summary>
    /// The player's interface size: every root canvas's scale factor is multiplied by it (1 as laid out;
    /// kept within 0.5 to 2).
    /// </summary>
    public float InterfaceScale
    {
        get => interfaceScale;
        set => interfaceScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.enableSerial = ++serial;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>The live root canvases from the bottom one to the top one.</summary>
    public IReadOnlyList<Canvas> OrderedCanvases()
    {
        ordered.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled && c.IsRoot) ordered.Add(c);
        }
        // Insertion sort: few canvases, stable, no allocation.
        for (int i = 1; i < ordered.Count; i++)
        {
            var c = ordered[i];
            int j = i - 1;
            while (j >= 0 && Later(ordered[j], c)) { ordered[j + 1] = ordered[j]; j--; }
            ordered[j + 1] = c;
        }
        return ordered;

        static bool Later(Canvas a, Canvas b)
            => a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : a.enableSerial > b.enableSerial;
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>
    /// Fills <paramref name="items"/> (cleared first) with everything the canvases show, bottom first:
    /// canvases in sort order, and within a canvas the tree in order, a parent before its children and each
    /// outline copy before its graphic.
    /// </summary>
    public void BuildDrawList(List<UIDrawItem> items)
    {
        items.Clear();
        var list = OrderedCanvases();
        for (int i = 0; i < list.Count; i++)
        {
            var canvas = list[i];
            var box = UIRect.RootBox(canvas, out var space);
            Walk(canvas.Node, box, space, canvas, items);
        }
    }

    void Walk(Node node, LayoutBox parentBox, UIRect.Space space, Canvas canvas, List<UIDrawItem> items)
    {
        var e = node.Entity;
        if (!e.ActiveInHierarchy) return;
        var box = parentBox;
        var rect = e.GetComponent<UIRect>();
        if (rect is not null && node != canvas.Node) box = rect.Place(parentBox);
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIGraphic g && g.IsActiveAndEnabled) Emit(g, space.ToScreen(box), space.Scale, canvas, items);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], box, space, canvas, items);
    }

    void Emit(UIGraphic g, ScreenRect r, float scale, Canvas canvas, List<UIDrawItem> items)
    {
        var item = new UIDrawItem { Source = g, Canvas = canvas, Rect = r, Scale = scale, Color = g.DrawColor };
        if (g is UIImage img)
        {
            item.Kind = UIDrawKind.Image;
            item.Shape = img.Shape;
            item.CornerRadius = img.CornerRadius * scale;
            item.Thickness = img.Thickness * scale;
            item.Texture = img.Texture;
            item.Rotation = img.Rotation;
        }
        else if (g is UIText t)
        {
            if (string.IsNullOrEmpty(t.Text)) return;
            item.Kind = UIDrawKind.Text;
            item.Text = t.Text;
            item.FontSize = FittedSize(t, r, scale);
            item.Alignment = t.Alignment;
            item.Wrap = t.Wrap;
            item.Bold = t.Bold;
            item.LineSpacing = t.LineSpacing;
        }
        else return;

        var comps = g.Entity.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIOutline o || !o.IsActiveAndEnabled) continue;
            var copy = item;
            copy.IsOutline = true;
            copy.Color = o.UseGraphicAlpha ? o.Color.WithAlpha(o.Color.A * item.Color.A) : o.Color;
            if (copy.Color.A <= 0f) continue;
            float dx = o.Distance.X * scale, dy = o.Distance.Y * scale;
            copy.Rect = r.Offset(new Vec2(dx, -dy)); items.Add(copy);
            copy.Rect = r.Offset(new Vec2(dx, dy)); items.Add(copy);
            copy.Rect = r.Offset(new Vec2(-dx, -dy)); items.Add(copy);
            copy.Rect = r.Offset(new Vec2(-dx, dy)); items.Add(copy);
        }
        items.Add(item);
    }

    // ---------------------------------------------------------------- hit testing

    /// <summary>
    /// The topmost graphic at a screen point that takes touches: enabled, on an active entity, with
    /// <see cref="UIGraphic.RaycastTarget"/> set, the point inside its rectangle and on the screen, and every
    /// <see cref="IHitFilter"/> on its entity and the entities above it (up to its canvas) agreeing.
    /// Canvases are searched from the highest sort order down, and within a canvas from the last drawn element back.
    /// </summary>
    public UIGraphic? Raycast(Vec2 screenPoint, Camera? eventCamera = null)
    {
        var screen = Engine.Screen;
        if (screenPoint.X < 0 || screenPoint.Y < 0 || screenPoint.X >= screen.Width || screenPoint.Y >= screen.Height) return null;
        var list = OrderedCanvases();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var canvas = list[i];
            var box = UIRect.RootBox(canvas, out var space);
            var hit = HitWalk(canvas.Node, box, space, canvas, screenPoint, eventCamera);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Every graphic at the point that takes touches, topmost first (for diagnostics and tests).</summary>
    public void RaycastAll(Vec2 screenPoint, List<UIGraphic> into, Camera? eventCamera = null)
    {
        into.Clear();
        var screen = Engine.Screen;
        if (screenPoint.X < 0 || screenPoint.Y < 0 || screenPoint.X >= screen.Width || screenPoint.Y >= screen.Height) return;
        var list = OrderedCanvases();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var canvas = list[i];
            var box = UIRect.RootBox(canvas, out var space);
            int start = into.Count;
            CollectHits(canvas.Node, box, space, canvas, screenPoint, eventCamera, into);
            into.Reverse(start, into.Count - start);
        }
    }

    static UIGraphic? HitWalk(Node node, LayoutBox parentBox, UIRect.Space space, Canvas canvas, Vec2 p, Camera? cam)
    {
        var e = node.Entity;
        if (!e.ActiveInHierarchy) return null;
        var box = parentBox;
        var rect = e.GetComponent<UIRect>();
        if (rect is not null && node != canvas.Node) box = rect.Place(parentBox);
        // Children draw over their parent, later ones over earlier ones: search them first, last first.
        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitWalk(children[i], box, space, canvas, p, cam);
            if (hit is not null) return hit;
        }
        var comps = e.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is UIGraphic g && Takes(g, space.ToScreen(box), canvas, p, cam)) return g;
        return null;
    }

    static void CollectHits(Node node, LayoutBox parentBox, UIRect.Space space, Canvas canvas, Vec2 p, Camera? cam, List<UIGraphic> into)
    {
        var e = node.Entity;
        if (!e.ActiveInHierarchy) return;
        var box = parentBox;
        var rect = e.GetComponent<UIRect>();
        if (rect is not null && node != canvas.Node) box = rect.Place(parentBox);
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIGraphic g && Takes(g, space.ToScreen(box), canvas, p, cam)) into.Add(g);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) CollectHits(children[i], box, space, canvas, p, cam, into);
    }

    static bool Takes(UIGraphic g, ScreenRect r, Canvas canvas, Vec2 p, Camera? cam)
    {
        if (!g.RaycastTarget || !g.IsActiveAndEnabled || !r.Contains(p)) return false;
        for (var n = g.Node; n is not null; n = n.Parent)
        {
            var comps = n.Entity.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IHitFilter f && comps[i].IsActiveAndEnabled && !f.IsValidHit(p, cam)) return false;
            }
            if (n == canvas.Node) break;
        }
        return true;
    }
}
