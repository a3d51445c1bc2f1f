/*
 * Builds the canvas for mouse play and hands its parts to the MouseHud component on the canvas
 * entity. Build makes the crosshair, then the hint strip, stores both in that component and
 * returns it with both switched off, so nothing shows until one is activated.
 */
using Orvik.Game.Controls;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Content.UI;

/// <summary>The mouse play's canvas: the crosshair in the middle and the hint strip along the bottom, over the labels.</summary>
public static class MouseHudContent
{
    public const string CanvasName = "MouseHudCanvas";
    public const int SortOrder = 12;

    public static MouseHud Build()
    {
        var canvas = UiKit.FitHud(UiKit.Canvas(CanvasName, SortOrder));
        var hud = canvas.Entity.AddComponent<MouseHud>();

        var cross = UiKit.Element("Crosshair", canvas.Node, new Vec2(0.5f, 0.5f), new Vec2(30f, 30f));
        cross.AddComponent<LabelObstacle>();
        var ink = new Rgba(1f, 1f, 1f, 0.85f);
        var dark = new Rgba(0f, 0f, 0f, 0.45f);
        // Each tuple is a bar's centre offset, then its size: the left bar spans x from -14.5 to
        // -5.5, leaving 3.5 units clear of the dot's edge at -2.
        foreach (var (x, y, w, h) in new[] { (-10f, 0f, 9f, 2.5f), (10f, 0f, 9f, 2.5f), (0f, -10f, 2.5f, 9f), (0f, 10f, 2.5f, 9f) })
        {
            // Two units larger than the bar, so a one-unit dark rim shows on every side.
            UiKit.Image(UiKit.Element("Shade", cross.Node, new Vec2(0.5f, 0.5f), new Vec2(w + 2f, h + 2f), new Vec2(x, y)), dark);
            UiKit.Image(UiKit.Element("Bar", cross.Node, new Vec2(0.5f, 0.5f), new Vec2(w, h), new Vec2(x, y)), ink);
        }
        UiKit.Image(UiKit.Element("Dot", cross.Node, new Vec2(0.5f, 0.5f), new Vec2(4f, 4f)), ink, ImageShape.Circle);
        hud.crosshair = cross;

        var strip = new Entity("HintStrip", canvas.Node) { Layer = Layers.UI };
        var r = strip.AddComponent<UIRect>();
        // Anchored along the whole bottom edge, so the zero width in SizeDelta means full canvas
        // width; only the height is fixed.
        r.AnchorMin = Vec2.Zero;
        r.AnchorMax = new Vec2(1f, 0f);
        r.Pivot = new Vec2(0.5f, 0f);
        r.SizeDelta = new Vec2(0f, 30f);
        UiKit.Image(strip, new Rgba(0.03f, 0.04f, 0.07f, 0.55f));
        strip.AddComponent<LabelObstacle>();
        var text = new Entity("Hints", strip.Node) { Layer = Layers.UI };
        text.AddComponent<UIRect>().Stretch(2f);
        hud.hints = text.AddComponent<UIText>();
        hud.hints.FontSize = 17f;
        hud.hints.Wrap = false;
        hud.hints.Color = new Rgba(1f, 1f, 1f, 0.92f);
        hud.hints.Alignment = TextAlign.MiddleCenter;
        hud.strip = strip;
        cross.SetActive(false);
        strip.SetActive(false);
        return hud;
    }
}
