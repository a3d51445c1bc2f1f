namespace Orvik.Platform;

/// <summary>
/// An outline effect on the graphic of its entity (a text or an image): the graphic is drawn four more times
/// behind itself, shifted by <see cref="Distance"/> towards each diagonal, in <see cref="Color"/>.
/// Switching the component off removes the outline.
/// </summary>
public sealed class UIOutline : Component
{
    public Rgba Color = new(0f, 0f, 0f, 0.5f);
    /// <summary>The shift of the outline copies, in layout units (x right, y up).</summary>
    public Vec2 Distance = new(1f, 1f);
    /// <summary>Multiplies the outline's alpha by the graphic's, so an outline fades with its text.</summary>
    public bool UseGraphicAlpha = true;
}
