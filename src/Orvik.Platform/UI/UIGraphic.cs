namespace Orvik.Platform;

/// <summary>
/// Something a canvas draws in its element's layout rectangle: an image or a text. A graphic is also what
/// touches hit: with <see cref="RaycastTarget"/> set, an enabled graphic on an active entity catches the
/// pointers over its rectangle, and the event goes to the nearest handler at or above its entity.
/// </summary>
public abstract class UIGraphic : Component
{
    public Rgba Color = Rgba.White;
    /// <summary>Whether the graphic catches touches (drawn either way).</summary>
    public bool RaycastTarget = true;

    /// <summary>
    /// A colour multiplier set by the button or toggle that uses this graphic (pressed and disabled looks);
    /// white when nothing tints it. Kept apart from <see cref="Color"/> so that fades and game colours survive.
    /// </summary>
    public Rgba Tint { get; internal set; } = Rgba.White;

    /// <summary>The colour to draw with: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Rgba DrawColor => Multiply(Color, Tint);

    UIRect? rect;

    /// <summary>The element's layout rectangle (added when the entity has none).</summary>
    public UIRect Rect
    {
        get
        {
            if (rect is not null && !rect.IsDestroyed && rect.entity == entity) return rect;
            rect = GetComponent<UIRect>() ?? Entity.AddComponent<UIRect>();
            return rect;
        }
    }

    public override void OnCreate() => _ = Rect;

    internal static Rgba Multiply(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

/// <summary>The shape an image fills its rectangle with.</summary>
public enum ImageShape
{
    Rectangle,
    /// <summary>A rectangle with corners rounded by <see cref="UIImage.CornerRadius"/>.</summary>
    RoundedRectangle,
    /// <summary>The ellipse inscribed in the rectangle (a circle in a square).</summary>
    Circle,
    /// <summary>The outline of the inscribed ellipse, <see cref="UIImage.Thickness"/> wide, drawn inwards.</summary>
    Ring,
}

/// <summary>
/// A filled shape or a picture. With <see cref="Texture"/> set the picture at that asset path is stretched
/// over the rectangle and tinted by the colour; otherwise the shape is filled with the colour.
/// A full-screen image with <see cref="UIGraphic.RaycastTarget"/> set is a mask that blocks every touch beneath.
/// </summary>
public sealed class UIImage : UIGraphic
{
    public ImageShape Shape = ImageShape.Rectangle;
    /// <summary>Corner radius of a rounded rectangle, in layout units.</summary>
    public float CornerRadius = 12f;
    /// <summary>Line width of a ring, in layout units.</summary>
    public float Thickness = 8f;
    /// <summary>Asset path of a picture, or none for a plain shape.</summary>
    public string? Texture;
    /// <summary>Degrees a picture or a rectangle is turned clockwise on the screen about its centre (layout and touches stay upright).</summary>
    public float Rotation;
}
