using System.Numerics;

namespace Orvik.Desktop.Identity;

/// <summary>
/// The game's icon, drawn by code at any size: the title screen's island at sunset on a rounded square (a
/// deep blue sky going orange, the sun on the sea, a green hill with a palm). Each pixel is the mean of 4 x 4
/// samples, so the edges are smooth at every size from 16 to 1024.
/// </summary>
static class IconArt
{
    /// <summary>The icon's pixels, RGBA, row by row from the top.</summary>
    public static byte[] Paint(int size)
    {
        var rgba = new byte[size * size * 4];
        const int n = 4;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var sum = Vector4.Zero;
            for (int sy = 0; sy < n; sy++)
            for (int sx = 0; sx < n; sx++)
            {
                float u = (x + (sx + 0.5f) / n) / size, v = (y + (sy + 0.5f) / n) / size;
                sum += Sample(u, v);
            }
            var c = sum / (n * n);
            int i = (y * size + x) * 4;
            // Colours are kept premultiplied while averaging; the file wants them straight.
            float a = c.W;
            rgba[i + 0] = Byte(a > 0 ? c.X / a : 0);
            rgba[i + 1] = Byte(a > 0 ? c.Y / a : 0);
            rgba[i + 2] = Byte(a > 0 ? c.Z / a : 0);
            rgba[i + 3] = Byte(a);
        }
        return rgba;
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1f);

    /// <summary>The premultiplied colour at (u, v), both 0..1 from the top left.</summary>
    static Vector4 Sample(float u, float v)
    {
        // The rounded square: a margin of 4 % and corners of 18 %.
        const float m = 0.04f, r = 0.18f;
        float qx = MathF.Max(MathF.Abs(u - 0.5f) - (0.5f - m - r), 0f), qy = MathF.Max(MathF.Abs(v - 0.5f) - (0.5f - m - r), 0f);
        if (qx * qx + qy * qy > r * r) return Vector4.Zero;

        const float horizon = 0.62f;
        Vector4 c;
        if (v < horizon)
        {
            // Sky: deep blue at the top, violet, then orange at the horizon.
            float t = v / horizon;
            c = t < 0.55f ? Vector4.Lerp(Rgb(0.13f, 0.22f, 0.50f), Rgb(0.56f, 0.40f, 0.62f), t / 0.55f)
                          : Vector4.Lerp(Rgb(0.56f, 0.40f, 0.62f), Rgb(1f, 0.62f, 0.34f), (t - 0.55f) / 0.45f);
            // The sun, sitting on the sea to the right, with a soft halo.
            float d = Vector2.Distance(new Vector2(u, v), new Vector2(0.68f, horizon - 0.02f));
            if (d < 0.17f) c = Rgb(1f, 0.90f, 0.55f);
            else if (d < 0.24f) c = Vector4.Lerp(c, Rgb(1f, 0.82f, 0.5f), 0.45f * (1f - (d - 0.17f) / 0.07f));
        }
        else
        {
            // Sea, darker away from the horizon, with the sun's glitter below it.
            c = Vector4.Lerp(Rgb(0.15f, 0.30f, 0.46f), Rgb(0.07f, 0.14f, 0.27f), (v - horizon) / (1f - horizon));
            float band = (v - horizon) * 40f;
            if (MathF.Abs(u - 0.68f) < 0.16f - (v - horizon) * 0.3f && band - MathF.Floor(band) < 0.35f)
                c = Vector4.Lerp(c, Rgb(1f, 0.85f, 0.55f), 0.55f);
        }

        // The island: a sand rim and a green hill on the left.
        float hill = horizon - 0.19f * MathF.Max(0f, 1f - MathF.Pow((u - 0.30f) / 0.30f, 2f));
        if (v > hill && v < horizon + 0.035f && u > 0.0f && u < 0.62f)
            c = v > horizon - 0.012f ? Rgb(0.93f, 0.80f, 0.55f) : Vector4.Lerp(Rgb(0.24f, 0.58f, 0.30f), Rgb(0.14f, 0.40f, 0.22f), (v - hill) / 0.2f);

        // A palm on the hill: a curved trunk and a crown of five leaves.
        var baseP = new Vector2(0.34f, hill + 0.01f);
        var top = new Vector2(0.41f, 0.24f);
        for (int k = 0; k <= 24; k++)
        {
            float t = k / 24f;
            var p = Vector2.Lerp(baseP, top, t) + new Vector2(-0.03f * MathF.Sin(t * MathF.PI), 0f);
            if (Vector2.Distance(new Vector2(u, v), p) < 0.022f - 0.008f * t) { c = Rgb(0.36f, 0.24f, 0.14f); break; }
        }
        for (int leaf = 0; leaf < 5; leaf++)
        {
            float angle = MathF.PI * (1.05f + leaf * 0.22f);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle) * 0.55f + 0.25f);
            var rel = new Vector2(u, v) - top;
            float along = Vector2.Dot(rel, Vector2.Normalize(dir));
            float across = MathF.Abs(rel.X * Vector2.Normalize(dir).Y - rel.Y * Vector2.Normalize(dir).X);
            if (along > 0f && along < 0.2f && across < 0.035f * MathF.Sin(along / 0.2f * MathF.PI) + 0.004f)
                c = Rgb(0.17f, 0.48f, 0.24f);
        }
        return c;
    }
}
