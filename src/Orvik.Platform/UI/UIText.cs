namespace Orvik.Platform;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text label of the user interface, drawn inside its layout rectangle. Labels let touches through unless
/// <see cref="UIGraphic.RaycastTarget"/> is set. <see cref="UIOutline"/> components on the same entity draw the
/// text again behind itself, shifted, in their colour.
/// </summary>
public class UIText : UIGraphic
{
    public string Text = "";
    /// <summary>Font size in layout units.</summary>
    public float FontSize = 24f;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    /// <summary>Wraps at the width of its layout rectangle.</summary>
    public bool Wrap = true;
    /// <summary>Drawn with heavier strokes.</summary>
    public bool Bold;
    /// <summary>Extra space between lines, as a fraction of the font size (1 = normal spacing).</summary>
    public float LineSpacing = 1f;
    /// <summary>A text too long for its box is drawn smaller until it fits (words are never cut).</summary>
    public bool ShrinkToFit = true;

    // The last fit (UISystem.FittedSize): the text, box and fonts it was made for, and its result.
    internal string? fitText;
    internal int fitVersion, fitLines;
    internal float fitBase, fitW, fitH, fitSpacing, fitSize, fitWidest;
    internal bool fitWrap;

    public UIText() => RaycastTarget = false;

    /// <summary>The first outline effect on the label, or none.</summary>
    public UIOutline? Outline => GetComponent<UIOutline>();

    /// <summary>Adds an outline effect of the given colour and distance (layout units) and returns it.</summary>
    public UIOutline AddOutline(Rgba color, float distance = 1.5f)
    {
        var o = Entity.AddComponent<UIOutline>();
        o.Color = color;
        o.Distance = new Vec2(distance, distance);
        return o;
    }

    /// <summary>Switches every outline effect on the label on or off.</summary>
    public void SetOutlines(bool on)
    {
        var list = Entity.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is UIOutline o) o.Enabled = on;
    }
}
