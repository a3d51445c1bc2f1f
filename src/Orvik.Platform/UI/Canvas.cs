namespace Orvik.Platform;

/// <summary>How a canvas turns its reference resolution into a scale factor for the current screen.</summary>
public enum CanvasMatch
{
    /// <summary>One layout unit is <see cref="Canvas.ConstantScale"/> pixels whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>The reference width fills the screen width.</summary>
    MatchWidth,
    /// <summary>The reference height fills the screen height.</summary>
    MatchHeight,
    /// <summary>A logarithmic blend of width and height matching by <see cref="Canvas.MatchWeight"/> (0 width, 1 height).</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area stays visible (the smaller of the two ratios).</summary>
    Expand,
    /// <summary>The reference area covers the screen (the larger of the two ratios).</summary>
    Shrink,
}

/// <summary>
/// A screen-space user-interface canvas drawn over the 3D view. Everything below it that carries a
/// <see cref="UIRect"/> is laid out in layout units and drawn in tree order: a later sibling over an earlier
/// one, a child over its parent. Canvases draw in ascending <see cref="SortOrder"/> (equal orders in the order
/// they were enabled), so the highest one is on top and takes touches first.
/// A canvas below another canvas is laid out and drawn as a plain element of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The screen size in pixels the layout was made for.</summary>
    public Vec2 ReferenceResolution = new(1280f, 720f);
    public CanvasMatch Match = CanvasMatch.MatchWidthOrHeight;
    /// <summary>For <see cref="CanvasMatch.MatchWidthOrHeight"/>: 0 matches the width, 1 the height.</summary>
    public float MatchWeight = 0.5f;
    /// <summary>Pixels per layout unit for <see cref="CanvasMatch.ConstantPixelSize"/>.</summary>
    public float ConstantScale = 1f;
    /// <summary>Higher canvases draw over lower ones and take touches first.</summary>
    public int SortOrder;
    /// <summary>
    /// For menus and panels laid out over the whole reference area: the player's interface size never makes
    /// that area larger than the screen, so nothing of them slides off the window's edges.
    /// </summary>
    public bool FitsScreen;
    /// <summary>
    /// For <see cref="FitsScreen"/>: the layout area the content needs (its elements are laid out without
    /// overlaps down to it); none for the whole reference area.
    /// </summary>
    public Vec2? FitSize;

    internal int enableSerial;

    public override bool CanAddTo(Entity e) => e.GetComponent<Canvas>() is null;

    Engine? EngineRef => OwnerEngine ?? Engine.Current;

    /// <summary>Screen pixels per layout unit (of the outermost canvas for a nested one).</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            if (root != this) return root.ScaleFactor;
            var engine = EngineRef;
            if (engine is null) return 1f;
            float w = engine.Screen.Width, h = engine.Screen.Height;
            float s = ScaleFor(w, h) * engine.GetSystem<UISystem>().InterfaceScale;
            return FitsScreen ? MathF.Min(s, FitScale(w, h, FitSize ?? ReferenceResolution)) : s;
        }
    }

    /// <summary>The scale factor this canvas would have on a screen of the given size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        float rw = MathF.Max(1f, ReferenceResolution.X), rh = MathF.Max(1f, ReferenceResolution.Y);
        float sx = MathF.Max(1f, screenWidth) / rw, sy = MathF.Max(1f, screenHeight) / rh;
        float s = Match switch
        {
            CanvasMatch.ConstantPixelSize => ConstantScale,
            CanvasMatch.MatchWidth => sx,
            CanvasMatch.MatchHeight => sy,
            CanvasMatch.Expand => MathF.Min(sx, sy),
            CanvasMatch.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(MatchWeight, 0f, 1f))),
        };
        return s > 1e-6f ? s : 1e-6f;
    }

    /// <summary>The largest scale factor at which the whole reference area fits a screen of the given size.</summary>
    public float FitScale(float screenWidth, float screenHeight) => FitScale(screenWidth, screenHeight, ReferenceResolution);

    /// <summary>The largest scale factor at which a layout area of <paramref name="area"/> units fits a screen of the given size.</summary>
    public static float FitScale(float screenWidth, float screenHeight, Vec2 area)
    {
        float sx = MathF.Max(1f, screenWidth) / MathF.Max(1f, area.X);
        float sy = MathF.Max(1f, screenHeight) / MathF.Max(1f, area.Y);
        return MathF.Max(1e-6f, MathF.Min(sx, sy));
    }

    /// <summary>True for a canvas with no canvas above it: it covers the screen and has its own sort order.</summary>
    public bool IsRoot
    {
        get
        {
            for (var n = Node.Parent; n is not null; n = n.Parent)
                if (n.Entity.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The outermost canvas at or above this one.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            if (entity is null) return root;
            for (var n = Node.Parent; n is not null; n = n.Parent)
                if (n.Entity.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>The canvas's own layout rectangle; a root canvas's covers the whole screen.</summary>
    public UIRect Rect => GetComponent<UIRect>() ?? Entity.AddComponent<UIRect>();

    /// <summary>The canvas's size in layout units (the screen divided by the scale factor).</summary>
    public Vec2 LayoutSize
    {
        get
        {
            var screen = EngineRef?.Screen;
            float s = ScaleFactor;
            return screen is null ? Vec2.Zero : new Vec2(screen.Width / s, screen.Height / s);
        }
    }

    public override void OnCreate()
    {
        if (GetComponent<UIRect>() is null) Entity.AddComponent<UIRect>();
    }

    public override void OnEnable() => EngineRef?.GetSystem<UISystem>().Register(this);
    public override void OnDisable() => EngineRef?.GetSystem<UISystem>().Unregister(this);
}
