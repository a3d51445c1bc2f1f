using Orvik.Game.Foundation;
using Orvik.Game.Shell;
using Orvik.Platform;

namespace Orvik.Game.Content.UI;

/// <summary>
/// Small builders for the shell's panels: canvases, boxes, labels, buttons and switches in one look (dark
/// translucent cards, light text with a soft outline, rounded buttons).
/// </summary>
public static class UiKit
{
    public static readonly Rgba Ink = new(0.97f, 0.97f, 0.95f);
    public static readonly Rgba Shade = new(0f, 0f, 0f, 0.65f);
    public static readonly Rgba Card = new(0.08f, 0.1f, 0.14f, 0.88f);
    public static readonly Rgba CardLight = new(0.16f, 0.19f, 0.25f, 0.95f);
    public static readonly Rgba Accent = new(0.98f, 0.72f, 0.22f);
    public static readonly Rgba ButtonFace = new(0.95f, 0.95f, 0.92f);
    public static readonly Rgba ButtonInk = new(0.12f, 0.14f, 0.18f);
    public static readonly Rgba Locked = TitleManager.LockedColor;

    /// <summary>
    /// The smallest layout area the head-up display is laid out for without overlaps: a larger interface size
    /// grows it only as far as the window still holds this much (see <see cref="Canvas.FitSize"/>).
    /// </summary>
    public static readonly Vec2 HudFit = new(1180f, 660f);

    /// <summary>Room kept free on each side of the top's centre column: the hit points, the settings button and the map.</summary>
    public const float HudSides = 250f;

    /// <summary>Makes a head-up canvas grow with the interface size only as far as <see cref="HudFit"/> allows.</summary>
    public static Canvas FitHud(Canvas c)
    {
        c.FitsScreen = true;
        c.FitSize = HudFit;
        return c;
    }

    /// <summary>A root canvas laid out for 1280 x 720, drawn at <paramref name="sortOrder"/>.</summary>
    public static Canvas Canvas(string name, int sortOrder, Node? parent = null)
    {
        var e = new Entity(name, parent) { Layer = Layers.UI };
        var c = e.AddComponent<Canvas>();
        c.ReferenceResolution = new Vec2(1280f, 720f);
        c.Match = CanvasMatch.MatchWidthOrHeight;
        c.MatchWeight = 0.5f;
        c.SortOrder = sortOrder;
        if (e.GetComponent<UIRect>() is null) e.AddComponent<UIRect>();
        return c;
    }

    /// <summary>
    /// An empty element anchored at a point of its parent (fractions, (0, 0) lower left): its centre sits
    /// <paramref name="position"/> away from that point.
    /// </summary>
    public static Entity Element(string name, Node parent, Vec2 anchor, Vec2 size, Vec2 position = default)
    {
        var e = new Entity(name, parent) { Layer = Layers.UI };
        var r = e.AddComponent<UIRect>().Anchor(anchor, size, position);
        r.Pivot = new Vec2(0.5f, 0.5f);
        return e;
    }

    /// <summary>An element filling its parent.</summary>
    public static Entity Fill(string name, Node parent, float inset = 0f)
    {
        var e = new Entity(name, parent) { Layer = Layers.UI };
        e.AddComponent<UIRect>().Stretch(inset);
        return e;
    }

    public static UIImage Image(Entity e, Rgba color, ImageShape shape = ImageShape.Rectangle, float corner = 12f, bool takesTouches = false)
    {
        var img = e.AddComponent<UIImage>();
        img.Color = color;
        img.Shape = shape;
        img.CornerRadius = corner;
        img.RaycastTarget = takesTouches;
        return img;
    }

    /// <summary>A label; its text is a key of the text table, translated when the scene's manager starts.</summary>
    public static UIText Text(Entity e, string text, float size, Rgba? color = null, TextAlign align = TextAlign.MiddleCenter, bool bold = false, bool outline = true)
    {
        var t = e.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color ?? Ink;
        t.Alignment = align;
        t.Bold = bold;
        if (outline) t.AddOutline(new Rgba(0f, 0f, 0f, 0.55f), 1.3f);
        // A fixed word keeps its key, so a change of language shows it anew at once.
        if (text.Length > 0) e.AddComponent<LangText>().origin = text;
        return t;
    }

    /// <summary>A label on a new child element.</summary>
    public static UIText Label(Node parent, string name, string text, float size, Vec2 anchor, Vec2 boxSize, Vec2 position = default,
        Rgba? color = null, TextAlign align = TextAlign.MiddleCenter, bool bold = false, bool outline = true)
        => Text(Element(name, parent, anchor, boxSize, position), text, size, color, align, bold, outline);

    /// <summary>A rounded push button with a centred word; returns the button and its label.</summary>
    public static (UIButton button, UIText label) Button(Node parent, string name, string text, Vec2 anchor, Vec2 size, Vec2 position,
        Action? onClick = null, Rgba? face = null, Rgba? ink = null, float fontSize = 26f)
    {
        var e = Element(name, parent, anchor, size, position);
        Image(e, face ?? ButtonFace, ImageShape.RoundedRectangle, MathF.Min(size.Y * 0.3f, 18f), takesTouches: true);
        var b = e.AddComponent<UIButton>();
        if (onClick is not null) b.Clicked += onClick;
        var label = Text(Fill("Text", e.Node, 4f), text, fontSize, ink ?? ButtonInk, bold: true, outline: false);
        return (b, label);
    }

    /// <summary>
    /// A switch: a box with a check mark and its word to the right, on a row <paramref name="size"/> wide.
    /// The whole row takes the click.
    /// </summary>
    public static UIToggle Toggle(Node parent, string name, string text, Vec2 anchor, Vec2 size, Vec2 position, float fontSize = 22f)
    {
        var row = Element(name, parent, anchor, size, position);
        var hit = Image(row, new Rgba(1f, 1f, 1f, 0.06f), ImageShape.RoundedRectangle, 8f, takesTouches: true);
        var box = Element("Box", row.Node, new Vec2(0f, 0.5f), new Vec2(size.Y - 10f, size.Y - 10f), new Vec2(5f, 0f));
        box.GetComponent<UIRect>()!.Pivot = new Vec2(0f, 0.5f);
        Image(box, new Rgba(0.9f, 0.92f, 0.95f), ImageShape.RoundedRectangle, 6f);
        var mark = Element("Check", box.Node, new Vec2(0.5f, 0.5f), new Vec2(size.Y - 22f, size.Y - 22f));
        var check = Image(mark, new Rgba(0.86f, 0.55f, 0.1f), ImageShape.RoundedRectangle, 4f);
        var word = Element("Text", row.Node, new Vec2(0f, 0.5f), new Vec2(size.X - size.Y - 4f, size.Y), new Vec2(size.Y + 2f, 0f));
        word.GetComponent<UIRect>()!.Pivot = new Vec2(0f, 0.5f);
        Text(word, text, fontSize, align: TextAlign.MiddleLeft);
        var t = row.AddComponent<UIToggle>();
        t.TargetGraphic = hit;
        t.Checkmark = check;
        return t;
    }
}

/// <summary>
/// A head-up line in the top's centre column: as wide as it is meant to be, or as the room between the corners'
/// elements allows on a narrower window (<see cref="UiKit.HudSides"/> kept on each side).
/// </summary>
public sealed class CentreColumn : Component
{
    public float MaxWidth = 760f;

    public override void FrameUpdate()
    {
        if (GetComponent<UIRect>() is not { } r || r.Canvas is not { } canvas) return;
        float w = MathF.Min(MaxWidth, canvas.LayoutSize.X - 2f * UiKit.HudSides);
        if (r.SizeDelta.X != w) r.SizeDelta = new Vec2(w, r.SizeDelta.Y);
    }
}
