using Orvik.Game.Arms;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Content.Items;

/// <summary>
/// The world scene's aiming line and the sniper scope's overlay: the line (off until a gun is aimed) and a
/// canvas under the buttons holding the four scope images, all transparent until the scope is raised. The
/// four pictures are made here: the dark surround with its round opening (A), the lens ring (B), the cross
/// hairs (C) and the lens tint (D).
/// </summary>
public static class ScopeContent
{
    public const string SurroundPath = "ScopeMask/A", RingPath = "ScopeMask/B", CrossPath = "ScopeMask/C", TintPath = "ScopeMask/D";
    public const string CanvasName = "SniperCanvas";
    public const string AimingLineName = "AimingLine";

    /// <summary>Diameter of the scope's opening as a share of the screen height.</summary>
    public const float OpeningShare = 0.9f;
    /// <summary>The canvas is laid out 720 units high whatever the screen.</summary>
    const float LayoutHeight = 720f;
    const int Size = 512;

    static Picture? ring, cross, tint;
    static readonly object gate = new();

    internal static void Register()
    {
        Resources.RegisterAsset(RingPath, Ring);
        Resources.RegisterAsset(CrossPath, Cross);
        Resources.RegisterAsset(TintPath, Tint);
        Resources.RegisterAsset(SurroundPath, Surround(16f / 9f));
    }

    /// <summary>Adds the aiming line and the scope's canvas to a scene that has neither.</summary>
    public static void Build(Scene scene)
    {
        foreach (var root in scene.Roots)
            if (root.GetComponentInChildren<AimingLine>(true) is not null || root.GetComponentInChildren<SniperMask>(true) is not null) return;
        BuildAimingLine();
        BuildMask();
    }

    /// <summary>The aiming line: a thin red beam, brighter at the muzzle, off until a gun is aimed.</summary>
    public static AimingLine BuildAimingLine()
    {
        var e = new Entity(AimingLineName) { Layer = Layers.IgnoreRaycast };
        var lr = e.AddComponent<LineRenderer>();
        lr.StartWidth = 0.02f;
        lr.EndWidth = 1.2f;
        lr.StartColor = new Rgba(1f, 0.08f, 0.05f, 0.95f);
        lr.EndColor = new Rgba(1f, 0.05f, 0.02f, 0.1f);
        lr.Fogged = false;
        lr.Enabled = false;
        var line = e.AddComponent<AimingLine>();
        line.lr = lr;
        return line;
    }

    /// <summary>The scope's canvas: drawn under the buttons, never catching a touch.</summary>
    public static SniperMask BuildMask()
    {
        var e = new Entity(CanvasName) { Layer = Layers.UI };
        var canvas = e.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vec2(1280f, LayoutHeight);
        canvas.Match = CanvasMatch.MatchWidthOrHeight;
        canvas.MatchWeight = 1f;
        canvas.SortOrder = -10;
        var mask = e.AddComponent<SniperMask>();

        var a = Image(e.Node, "A", SurroundPath);
        a.Rect.Stretch();
        a.Entity.AddComponent<ScopeSurround>().Image = a;
        float side = LayoutHeight * OpeningShare;
        mask.D = Image(e.Node, "D", TintPath);
        mask.D.Rect.Anchor(new Vec2(0.5f, 0.5f), new Vec2(side, side));
        mask.B = Image(e.Node, "B", RingPath);
        mask.B.Rect.Anchor(new Vec2(0.5f, 0.5f), new Vec2(side * 1.04f, side * 1.04f));
        mask.C = Image(e.Node, "C", CrossPath);
        mask.C.Rect.Anchor(new Vec2(0.5f, 0.5f), new Vec2(side, side));
        mask.A = a;
        return mask;

        static UIImage Image(Node parent, string name, string path)
        {
            var img = new Entity(name, parent) { Layer = Layers.UI }.AddComponent<UIImage>();
            img.Texture = path;
            img.Color = new Rgba(1f, 1f, 1f, 0f);
            img.RaycastTarget = false;
            return img;
        }
    }

    static Picture Ring => Get(ref ring, () => new Picture(Size, Size).Fill((u, v) =>
    {
        float r = Radius(u, v);
        // A dark tube wall with a lighter bevel on its inner edge.
        if (r > 0.5f) return new Rgba(0f, 0f, 0f, 0f);
        if (r > 0.47f) return new Rgba(0.05f, 0.05f, 0.06f, Smooth(0.5f, 0.495f, r));
        if (r > 0.455f) return new Rgba(0.3f, 0.32f, 0.34f, Smooth(0.455f, 0.46f, r));
        return new Rgba(0f, 0f, 0f, 0f);
    }));

    static Picture Cross => Get(ref cross, () => new Picture(Size, Size).Fill((u, v) =>
    {
        float x = MathF.Abs(u - 0.5f), y = MathF.Abs(v - 0.5f);
        float r = Radius(u, v);
        if (r > 0.47f) return new Rgba(0f, 0f, 0f, 0f);
        var ink = new Rgba(0.02f, 0.02f, 0.02f, 0.95f);
        // Thick posts from the rim, fine hairs across the middle with a small gap, mil dots along them.
        bool post = (x < 0.008f && y > 0.16f) || (y < 0.008f && x > 0.16f);
        bool hair = (x < 0.0022f || y < 0.0022f) && MathF.Max(x, y) > 0.006f;
        bool dot = false;
        for (int k = 1; k <= 4; k++)
        {
            float d = k * 0.032f;
            if ((x < 0.004f && MathF.Abs(y - d) < 0.004f) || (y < 0.004f && MathF.Abs(x - d) < 0.004f)) dot = true;
        }
        return post || hair || dot ? ink : new Rgba(0f, 0f, 0f, 0f);
    }));

    static Picture Tint => Get(ref tint, () => new Picture(Size, Size).Fill((u, v) =>
    {
        float r = Radius(u, v);
        if (r > 0.47f) return new Rgba(0f, 0f, 0f, 0f);
        // A faint green-blue cast, deeper towards the rim, with a pale reflection high on the left.
        float edge = r / 0.47f;
        float glare = MathF.Max(0f, 1f - Vec2.Distance(new Vec2(u, v), new Vec2(0.33f, 0.3f)) / 0.12f);
        float a = 0.08f + 0.22f * edge * edge + 0.1f * glare;
        return new Rgba(0.35f + 0.5f * glare, 0.6f + 0.3f * glare, 0.55f + 0.4f * glare, a);
    }));

    /// <summary>The surround for a screen of the given aspect: black, with a round soft-edged opening in the middle.</summary>
    public static Picture Surround(float aspect)
    {
        int h = 270, w = Math.Max(1, (int)MathF.Round(h * aspect));
        return new Picture(w, h).Fill((u, v) =>
        {
            float dx = (u - 0.5f) * aspect, dy = v - 0.5f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float open = OpeningShare * 0.5f * 0.985f;
            return new Rgba(0f, 0f, 0f, Smooth(open - 0.01f, open + 0.004f, r) * 0.98f);
        });
    }

    static float Radius(float u, float v) => MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f));

    static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    static Picture Get(ref Picture? slot, Func<Picture> make)
    {
        if (slot is not null) return slot;
        lock (gate) return slot ??= make();
    }
}

/// <summary>Keeps the scope's dark surround matched to the screen's shape, so its opening stays round.</summary>
public sealed class ScopeSurround : Component
{
    public UIImage? Image;
    float aspect;

    public override void FrameUpdate()
    {
        if (!Exists(Image)) return;
        var screen = Engine.Current!.Screen;
        float a = screen.Width / (float)Math.Max(1, screen.Height);
        if (MathF.Abs(a - aspect) < 0.01f) return;
        aspect = a;
        // Only while the scope is up or fading does the picture matter; a new one is made for the new shape.
        var path = ScopeContent.SurroundPath + "@" + MathF.Round(a, 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Resources.Load<Picture>(path) is null) Resources.RegisterAsset(path, ScopeContent.Surround(a));
        Image.Texture = path;
    }
}
