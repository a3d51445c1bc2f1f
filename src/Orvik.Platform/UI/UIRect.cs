namespace Orvik.Platform;

/// <summary>
/// The layout rectangle of a user-interface element, in layout units of its canvas (x right, y up).
/// Anchors and pivot are fractions of the parent rectangle and of this one, (0, 0) the lower-left corner:
/// the anchors pick a point or an area of the parent, <see cref="SizeDelta"/> is the size beyond the anchored
/// area, and <see cref="AnchoredPosition"/> places the pivot relative to the anchors' reference point.
/// A root canvas's own rectangle always covers the screen. The layout uses only the entity tree: the node's
/// own position, rotation and scale play no part.
/// </summary>
public sealed class UIRect : Component
{
    public Vec2 AnchorMin = new(0.5f, 0.5f);
    public Vec2 AnchorMax = new(0.5f, 0.5f);
    public Vec2 Pivot = new(0.5f, 0.5f);
    public Vec2 SizeDelta = new(100f, 100f);
    public Vec2 AnchoredPosition;

    public override bool CanAddTo(Entity e) => e.GetComponent<UIRect>() is null;

    Engine? EngineRef => OwnerEngine ?? Engine.Current;

    /// <summary>The outermost canvas above (or on) this element, or none outside any canvas.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? root = null;
            if (entity is null || destroyed) return null;
            for (var n = Node; n is not null; n = n.Parent)
                if (n.Entity.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>Screen pixels per layout unit (1 outside any canvas).</summary>
    public float ScaleFactor => Canvas?.ScaleFactor ?? 1f;

    /// <summary>The nearest layout rectangle above this one, or none.</summary>
    public UIRect? ParentRect
    {
        get
        {
            if (entity is null || destroyed) return null;
            for (var n = Node.Parent; n is not null; n = n.Parent)
                if (n.Entity.GetComponent<UIRect>() is { } r) return r;
            return null;
        }
    }

    // ---------------------------------------------------------------- computed placement

    /// <summary>The rectangle's size in layout units.</summary>
    public Vec2 Size => Compute(out _).Size;

    /// <summary>The rectangle in layout units of the canvas (origin at the canvas's lower-left corner, y up).</summary>
    public LayoutBox LayoutRect => Compute(out _);

    /// <summary>The rectangle in screen pixels (top-left origin, y down).</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            var b = Compute(out var ctx);
            return ctx.ToScreen(b);
        }
    }

    /// <summary>The pivot in screen pixels. Setting it moves the element there by changing <see cref="AnchoredPosition"/>.</summary>
    public Vec2 ScreenPosition
    {
        get
        {
            var b = Compute(out var ctx);
            return ctx.ToScreen(b.Min + b.Size * Pivot);
        }
        set
        {
            var ctx = ParentBox(out var parent);
            var want = ctx.ToLayout(value);
            AnchoredPosition = want - AnchorReference(parent);
        }
    }

    /// <summary>
    /// The four corners in screen pixels, in the order lower-left, upper-left, upper-right, lower-right.
    /// </summary>
    public void GetScreenCorners(Span<Vec2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = ScreenRect;
        corners[0] = new Vec2(r.X, r.YMax);
        corners[1] = new Vec2(r.X, r.Y);
        corners[2] = new Vec2(r.XMax, r.Y);
        corners[3] = new Vec2(r.XMax, r.YMax);
    }

    /// <summary>Whether a screen point lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vec2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>
    /// Projects a screen point onto the rectangle's plane: the point relative to the pivot, in layout units,
    /// x right and y up. A screen-space canvas lies in the screen's own plane, so the camera is not needed
    /// (pass the press camera of the event, which is none for these canvases). False when the element is
    /// not on a canvas.
    /// </summary>
    public bool ScreenPointToLocal(Vec2 screenPoint, Camera? camera, out Vec2 local)
    {
        local = default;
        if (Canvas is null) return false;
        var b = Compute(out var ctx);
        local = ctx.ToLayout(screenPoint) - (b.Min + b.Size * Pivot);
        return true;
    }

    /// <summary>The screen pixel of a point given relative to the pivot in layout units (the inverse of <see cref="ScreenPointToLocal"/>).</summary>
    public Vec2 LocalToScreenPoint(Vec2 local)
    {
        var b = Compute(out var ctx);
        return ctx.ToScreen(b.Min + b.Size * Pivot + local);
    }

    // ---------------------------------------------------------------- helpers for building layouts

    /// <summary>Anchors to a single point of the parent (fractions, (0, 0) lower left) with the pivot there too.</summary>
    public UIRect Anchor(Vec2 point, Vec2 size, Vec2 anchoredPosition = default)
    {
        AnchorMin = AnchorMax = Pivot = point;
        SizeDelta = size;
        AnchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> layout units on every side.</summary>
    public UIRect Stretch(float inset = 0f)
    {
        AnchorMin = Vec2.Zero;
        AnchorMax = Vec2.One;
        Pivot = new Vec2(0.5f, 0.5f);
        SizeDelta = new Vec2(-2f * inset, -2f * inset);
        AnchoredPosition = Vec2.Zero;
        return this;
    }

    // ---------------------------------------------------------------- the computation

    /// <summary>The screen and scale a rectangle is computed against.</summary>
    internal readonly struct Space(float scale, float screenHeight)
    {
        public readonly float Scale = scale;
        public readonly float ScreenHeight = screenHeight;

        public ScreenRect ToScreen(in LayoutBox b)
            => new(b.X * Scale, ScreenHeight - (b.Y + b.Height) * Scale, b.Width * Scale, b.Height * Scale);

        public Vec2 ToScreen(Vec2 layout) => new(layout.X * Scale, ScreenHeight - layout.Y * Scale);

        public Vec2 ToLayout(Vec2 screen) => new(screen.X / Scale, (ScreenHeight - screen.Y) / Scale);
    }

    internal LayoutBox Compute(out Space space)
    {
        if (entity is null || destroyed) { space = new Space(1f, 0f); return default; }
        var own = GetComponent<Canvas>();
        if (own is not null && own.IsRoot) return RootBox(own, out space);
        var pspace = ParentBox(out var parent);
        space = pspace;
        return Place(parent);
    }

    /// <summary>The parent's rectangle (the screen at scale 1 when there is none).</summary>
    Space ParentBox(out LayoutBox parent)
    {
        var p = ParentRect;
        if (p is not null)
        {
            parent = p.Compute(out var s);
            return s;
        }
        var screen = EngineRef?.Screen;
        float w = screen?.Width ?? 0, h = screen?.Height ?? 0;
        parent = new LayoutBox(0, 0, w, h);
        return new Space(1f, h);
    }

    internal static LayoutBox RootBox(Canvas canvas, out Space space)
    {
        var screen = (canvas.OwnerEngine ?? Engine.Current)?.Screen;
        float w = screen?.Width ?? 0, h = screen?.Height ?? 0;
        float s = canvas.ScaleFactor;
        space = new Space(s, h);
        return new LayoutBox(0, 0, w / s, h / s);
    }

    Vec2 AnchorReference(in LayoutBox parent)
    {
        var a0 = parent.Min + parent.Size * AnchorMin;
        var a1 = parent.Min + parent.Size * AnchorMax;
        return a0 + (a1 - a0) * Pivot;
    }

    /// <summary>This rectangle inside the given parent rectangle.</summary>
    internal LayoutBox Place(in LayoutBox parent)
    {
        var a0 = parent.Min + parent.Size * AnchorMin;
        var a1 = parent.Min + parent.Size * AnchorMax;
        var size = a1 - a0 + SizeDelta;
        var pivotPos = a0 + (a1 - a0) * Pivot + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        return new LayoutBox(min.X, min.Y, size.X, size.Y);
    }
}

/// <summary>A rectangle in layout units of a canvas: lower-left corner (x right, y up) and size.</summary>
public readonly record struct LayoutBox(float X, float Y, float Width, float Height)
{
    public Vec2 Min => new(X, Y);
    public Vec2 Max => new(X + Width, Y + Height);
    public Vec2 Size => new(Width, Height);
    public Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
}
