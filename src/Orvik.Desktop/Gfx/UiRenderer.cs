/*
 * Each call of Draw has the engine's UISystem fill one reused list, readies all its texts, then
 * walks the list from first to last, so later items cover earlier ones. Texts go to the TextDrawer
 * and everything else to DrawImage, which paints a picture or falls back to a plain shape.
 * Pictures become GPU textures on first use and stay cached until their version changes or Dispose
 * runs. Drawing, texture loading and Dispose all need Raylib's window, and so its graphics
 * context, to be open.
 */
using System.Numerics;
using Orvik.Desktop.Text;
using Orvik.Platform;
using Raylib_cs;

namespace Orvik.Desktop.Gfx;

/// <summary>
/// Draws the user interface at window resolution from the UI system's draw list, in list order: shapes,
/// pictures and texts (outline copies are separate items of the list, already shifted).
/// </summary>
sealed unsafe class UiRenderer : IDisposable
{
    readonly List<UIDrawItem> items = new(256);
    /// <summary>
    /// Keyed by object identity, with the picture version each texture was made from; this class
    /// owns the textures and unloads them.
    /// </summary>
    readonly Dictionary<Picture, (Texture2D tex, int version)> textures = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> missingPictures = new();
    public TextDrawer Text { get; }
    public int ItemCount => items.Count;

    public UiRenderer(TextDrawer text) => Text = text;

    /// <summary>How many draws the last frame's list took (an outline's four copies of a text are one).</summary>
    public int DrawnItems { get; private set; }

    public void Draw(Engine engine)
    {
        var ui = engine.FindSystem<UISystem>();
        if (ui is null) return;
        // A new language can change the width of texts, so the UI system is told before it builds
        // the list.
        if (Text.Language != Orvik.Game.Foundation.Lang.currentLang)
        {
            Text.Language = Orvik.Game.Foundation.Lang.currentLang;
            ui.TextMeasureChanged();
        }
        ui.BuildDrawList(items);
        // Every text is announced before the one Flush, and drawing starts only after both.
        for (int i = 0; i < items.Count; i++)
            if (items[i].Kind == UIDrawKind.Text && items[i].Text is { } t) Text.Require(t);
        Text.Flush();
        var screen = new ScreenRect(0, 0, engine.Screen.Width, engine.Screen.Height);
        DrawnItems = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var color = RlSpace.Color(it.Color);
            if (color.A == 0) continue;
            // If any test fails, the copies are drawn one by one below. If all hold, i moves on by
            // three and the loop adds one, which passes all four copies.
            if (it.Kind == UIDrawKind.Text && it.IsOutline && OutlineRun(i, out var centre, out float grow) && Text.CanGrow(it.FontSize, grow))
            {
                // The four shifted copies of an outline, drawn as one pass of grown glyphs.
                i += 3;
                if (!Grown(centre, grow).Overlaps(screen)) continue;
                Text.DrawBox(it.Text!, centre, it.FontSize, it.Alignment, it.Wrap, it.LineSpacing, color, it.Bold, grow);
                DrawnItems++;
                continue;
            }
            // Buttons slid off screen, labels behind the view's edge: nothing of them would show.
            if (!(it.Kind == UIDrawKind.Text ? Grown(it.Rect, it.FontSize) : it.Rect).Overlaps(screen)) continue;
            if (it.Kind == UIDrawKind.Text) Text.DrawBox(it.Text!, it.Rect, it.FontSize, it.Alignment, it.Wrap, it.LineSpacing, color, it.Bold);
            else DrawImage(it, color);
            DrawnItems++;
        }
    }

    /// <summary>
    /// Whether the item at <paramref name="i"/> starts the four copies one outline makes of a text (same source,
    /// colour and size, shifted by the same amount towards each diagonal); gives their common centre and shift.
    /// </summary>
    bool OutlineRun(int i, out ScreenRect centre, out float shift)
    {
        // Copies at (98,48), (102,48), (98,52) and (102,52) sum to 400 and 200, giving the centre
        // (100,50) and a shift of 2.
        centre = default;
        shift = 0f;
        if (i + 3 >= items.Count) return false;
        var a = items[i];
        float sx = 0f, sy = 0f;
        for (int k = 0; k < 4; k++)
        {
            var b = items[i + k];
            if (!b.IsOutline || b.Source != a.Source || b.Color != a.Color || b.FontSize != a.FontSize) return false;
            sx += b.Rect.X;
            sy += b.Rect.Y;
        }
        centre = new ScreenRect(sx / 4f, sy / 4f, a.Rect.Width, a.Rect.Height);
        float dx = MathF.Abs(a.Rect.X - centre.X), dy = MathF.Abs(a.Rect.Y - centre.Y);
        for (int k = 1; k < 4; k++)
        {
            var b = items[i + k];
            // Each copy must lie as far from the centre as the first on both axes; the 0.01 allows
            // for float rounding.
            if (MathF.Abs(MathF.Abs(b.Rect.X - centre.X) - dx) > 0.01f || MathF.Abs(MathF.Abs(b.Rect.Y - centre.Y) - dy) > 0.01f) return false;
        }
        shift = MathF.Max(dx, dy);
        // Copies that all share one position have no outline to grow, so they do not count as a
        // run.
        return shift > 0f;
    }

    static ScreenRect Grown(ScreenRect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    void DrawImage(in UIDrawItem it, Color color)
    {
        var r = it.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (it.Texture is { } path)
        {
            var pic = Resources.Load<Picture>(path);
            if (pic is not null)
            {
                var tex = TextureOf(pic);
                if (it.Rotation != 0f)
                {
                    // Turned about its centre: Raylib turns about the origin given in the target rectangle.
                    var centred = new Rectangle(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, r.Width, r.Height);
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), centred, new Vector2(r.Width * 0.5f, r.Height * 0.5f), it.Rotation, color);
                }
                else Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rec, Vector2.Zero, 0f, color);
                return;
            }
            // Add returns true only for a path not yet in the set, so a missing picture is logged
            // once and not every frame. Control then falls through to the shape.
            if (missingPictures.Add(path)) Log.Write($"No picture is registered at '{path}'; the image shows its plain shape.");
        }
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        switch (it.Shape)
        {
            case ImageShape.RoundedRectangle:
            {
                float m = MathF.Min(r.Width, r.Height);
                // Raylib takes roundness as a share of half the shorter side: radius 8 on a 100 x
                // 40 box gives 2 * 8 / 40 = 0.4. The cap at 1 gives fully round ends.
                float roundness = m <= 0 ? 0 : MathF.Min(1f, 2f * it.CornerRadius / m);
                Raylib.DrawRectangleRounded(rec, roundness, 10, color);
                break;
            }
            case ImageShape.Circle:
                // DrawEllipse takes a whole-pixel centre, so boxes within half a pixel of square
                // use the sector, which keeps the fraction.
                if (MathF.Abs(r.Width - r.Height) < 0.5f) Raylib.DrawCircleSector(c, r.Width * 0.5f, 0, 360, Segments(r.Width), color);
                else Raylib.DrawEllipse((int)c.X, (int)c.Y, r.Width * 0.5f, r.Height * 0.5f, color);
                break;
            case ImageShape.Ring:
            {
                float outer = MathF.Min(r.Width, r.Height) * 0.5f;
                // The band is at least one pixel thick, and one thicker than the radius fills the
                // disc: outer 20 with thickness 30 gives inner 0.
                float inner = MathF.Max(0f, outer - MathF.Max(1f, it.Thickness));
                Raylib.DrawRing(c, inner, outer, 0, 360, Segments(outer * 2), color);
                break;
            }
            default:
                if (it.Rotation != 0f)
                    Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, r.Width, r.Height), new Vector2(r.Width * 0.5f, r.Height * 0.5f), it.Rotation, color);
                else Raylib.DrawRectangleRec(rec, color);
                break;
        }
    }

    /// <summary>
    /// A diameter of 100 gives 40 segments; small circles keep 24 and large ones stop at 96.
    /// </summary>
    static int Segments(float diameter) => Math.Clamp((int)(diameter * 0.4f), 24, 96);

    Texture2D TextureOf(Picture pic)
    {
        if (textures.TryGetValue(pic, out var t) && t.version == pic.Version) return t.tex;
        // After a failed lookup t is all default, so Id is 0 and nothing is unloaded; a nonzero Id
        // is the texture of an outdated version.
        if (t.tex.Id != 0) Raylib.UnloadTexture(t.tex);
        var bytes = new byte[pic.Width * pic.Height * 4];
        for (int i = 0; i < pic.Pixels.Length; i++)
        {
            var c = RlSpace.Color(pic.Pixels[i]);
            bytes[i * 4] = c.R; bytes[i * 4 + 1] = c.G; bytes[i * 4 + 2] = c.B; bytes[i * 4 + 3] = c.A;
        }
        Texture2D tex;
        fixed (byte* p = bytes)
        {
            // The image borrows the pinned managed array for the upload only, so it must not be
            // passed to UnloadImage, which would free memory Raylib does not own.
            var img = new Image { Data = p, Width = pic.Width, Height = pic.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        textures[pic] = (tex, pic.Version);
        return tex;
    }

    /// <summary>
    /// The TextDrawer handed to the constructor is disposed here too, so its creator must not go on
    /// using it.
    /// </summary>
    public void Dispose()
    {
        foreach (var (tex, _) in textures.Values) Raylib.UnloadTexture(tex);
        textures.Clear();
        Text.Dispose();
    }
}
