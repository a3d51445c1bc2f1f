using Orvik.Platform;

namespace Orvik.Game.Content.World;

/// <summary>
/// Seeded 2D gradient noise and its fractal sums. The permutation comes from our own random source, so the
/// same seed gives the same island on every machine.
/// </summary>
public sealed class IslandNoise
{
    readonly byte[] perm = new byte[512];

    // Twelve unit gradients spread around the circle.
    static readonly float[] gx = new float[12];
    static readonly float[] gy = new float[12];

    static IslandNoise()
    {
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI * 2f / 12f + 0.13f;
            gx[i] = MathF.Cos(a);
            gy[i] = MathF.Sin(a);
        }
    }

    public IslandNoise(int seed)
    {
        var rng = new RandomSource(seed);
        var p = new byte[256];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;
        for (int i = 255; i > 0; i--)
        {
            int j = rng.Range(0, i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 512; i++) perm[i] = p[i & 255];
    }

    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    float Grad(int ix, int iy, float dx, float dy)
    {
        int h = perm[perm[ix & 255] + (iy & 255)] % 12;
        return gx[h] * dx + gy[h] * dy;
    }

    /// <summary>Gradient noise at (x, y), roughly in [-1, 1], 0 at every lattice point.</summary>
    public float Sample(float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float u = Fade(fx), v = Fade(fy);
        float n00 = Grad(x0, y0, fx, fy);
        float n10 = Grad(x0 + 1, y0, fx - 1f, fy);
        float n01 = Grad(x0, y0 + 1, fx, fy - 1f);
        float n11 = Grad(x0 + 1, y0 + 1, fx - 1f, fy - 1f);
        float a = n00 + (n10 - n00) * u;
        float b = n01 + (n11 - n01) * u;
        return (a + (b - a) * v) * 1.42f;
    }

    /// <summary>Fractal sum of <paramref name="octaves"/> layers, each twice as fine and half as strong; about [-1, 1].</summary>
    public float Fbm(float x, float y, int octaves, float lacunarity = 2f, float gain = 0.5f)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Sample(x, y) * amp;
            norm += amp;
            amp *= gain;
            // Offset each octave so the lattice points of the layers don't line up.
            x = x * lacunarity + 17.31f;
            y = y * lacunarity - 9.77f;
        }
        return sum / norm;
    }

    /// <summary>Ridged fractal sum in [0, 1]: sharp crests where the noise crosses zero (hill ridges).</summary>
    public float Ridged(float x, float y, int octaves)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            float n = 1f - MathF.Abs(Sample(x, y));
            sum += n * n * amp;
            norm += amp;
            amp *= 0.5f;
            x = x * 2f + 5.1f;
            y = y * 2f + 11.7f;
        }
        return sum / norm;
    }

    /// <summary>A cheap integer hash in [0, 1] (per-face colour jitter, per-tree variety).</summary>
    public static float Hash01(int a, int b, int c = 0)
    {
        uint h = (uint)a * 0x8DA6B343u ^ (uint)b * 0xD8163841u ^ (uint)c * 0xCB1AB31Fu;
        h ^= h >> 13;
        h *= 0x5BD1E995u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
