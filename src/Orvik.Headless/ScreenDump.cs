using Orvik.Game.Shell;
using Orvik.Platform;

namespace Orvik.Headless;

/// <summary>
/// The screen's part of a dump, after <c>look</c>: <c>texts</c>, every text drawn on the screen in drawing order
/// (bottom first), each with its <c>text</c>, the <c>rect</c> its letters cover in screen pixels (x, y, width,
/// height from the top left, at the size it is drawn) and its <c>canvas</c>; then <c>map</c>: whether the map
/// <c>shown</c>, the view's <c>heading</c> (degrees, 0 north, 90 east), the <c>marks</c> of the compass and the
/// map (<c>kind</c> "target", "vehicle" or "aeroplane", <c>name</c>, <c>pos</c> x and z) and <c>edge</c>, how
/// many targets are marked at the view's edge; null without a world.
/// </summary>
static class ScreenDump
{
    public static void Write(JsonLine j, Engine engine)
    {
        var w = j.Writer;
        var ui = engine.GetSystem<UISystem>();
        var items = new List<UIDrawItem>();
        ui.BuildDrawList(items);
        var screen = new ScreenRect(0, 0, engine.Screen.Width, engine.Screen.Height);
        w.WriteStartArray("texts");
        foreach (var it in items)
        {
            if (it.Kind != UIDrawKind.Text || it.IsOutline || it.Source is not UIText t) continue;
            var r = ui.TextExtent(t, it.Rect, it.Scale);
            if (!r.Overlaps(screen)) continue;
            w.WriteStartObject();
            w.WriteString("text", it.Text);
            w.WriteStartArray("rect");
            j.Number(r.X); j.Number(r.Y); j.Number(r.Width); j.Number(r.Height);
            w.WriteEndArray();
            w.WriteString("canvas", it.Canvas.Entity.Name);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        WriteMap(j, engine);
    }

    static void WriteMap(JsonLine j, Engine engine)
    {
        var hud = GameView.Find<MapHud>(engine);
        if (hud is null) { j.Null("map"); return; }
        var w = j.Writer;
        w.WriteStartObject("map");
        j.Bool("shown", hud.MapShown);
        j.Number("heading", hud.Heading);
        w.WriteStartArray("marks");
        foreach (var (kind, position, name) in hud.Marks)
        {
            w.WriteStartObject();
            w.WriteString("kind", kind switch { MapMarkKind.Target => "target", MapMarkKind.Aeroplane => "aeroplane", _ => "vehicle" });
            w.WriteString("name", name);
            j.Vector("pos", new Vec2(position.X, position.Z));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteNumber("edge", hud.EdgeShown);
        w.WriteEndObject();
    }
}
