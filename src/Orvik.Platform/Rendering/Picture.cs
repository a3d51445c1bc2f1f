namespace Orvik.Platform;

/// <summary>
/// A picture made in code (RGBA, rows from the top), registered as a resource so that a user-interface image
/// can show it by path (<see cref="UIImage.Texture"/>). The renderer re-uploads it when <see cref="Version"/> changes.
/// </summary>
public sealed class Picture
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major pixels, the first row at the top.</summary>
    public Rgba[] Pixels { get; }
    public int Version { get; private set; }

    public Picture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = new Rgba[width * height];
    }

    public Rgba this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    /// <summary>Fills every pixel from a function of its centre in [0, 1] x [0, 1] (y down).</summary>
    public Picture Fill(Func<float, float, Rgba> color)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Pixels[y * Width + x] = color((x + 0.5f) / Width, (y + 0.5f) / Height);
        MarkChanged();
        return this;
    }

    public void MarkChanged() => Version++;
}
