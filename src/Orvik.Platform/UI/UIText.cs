namespace Orvik.Platform;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label of the user interface.</summary>
public class UIText : Component
{
    public string Text = "";
    /// <summary>Font size in layout units.</summary>
    public float FontSize = 24f;
    public Rgba Color = Rgba.White;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    /// <summary>Wraps at the width of its layout rectangle.</summary>
    public bool Wrap = true;
}
