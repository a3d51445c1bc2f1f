namespace Orvik.Desktop.Text;

/// <summary>
/// The font shipped inside the game: DejaVu Sans cut to the Latin, Cyrillic and punctuation blocks the game's
/// texts use (its licence ships beside the game). It ends the Latin and Cyrillic lists of the font chain, so
/// the interface shows its text even where the system has no font at all.
/// </summary>
static class BundledFont
{
    /// <summary>The name the font chain knows it by (no installed family is called this).</summary>
    public const string Family = "DejaVu Sans (shipped with the game)";

    const string ResourceName = "fonts/DejaVuSans.ttf";

    /// <summary>Its stand-in path: what the font loader reads it by, and what the log names.</summary>
    public const string Path = "(shipped)/DejaVuSans.ttf";

    public static readonly FontFinder.Face Face = new(Path, 0, new[] { Family }, "Book");

    /// <summary>The font's bytes, or null when the build lost them (the log then says so).</summary>
    public static byte[]? Bytes()
    {
        using var stream = typeof(BundledFont).Assembly.GetManifestResourceStream(ResourceName);
        if (stream is null) return null;
        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        return data;
    }
}
