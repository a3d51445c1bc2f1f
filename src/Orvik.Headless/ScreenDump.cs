using Orvik.Platform;

namespace Orvik.Headless;

/// <summary>
/// The screen's part of a dump, after <c>look</c>: <c>texts</c>, every text drawn on the screen in drawing order
/// (bottom first), each with its <c>text</c>, the <c>rect</c> its letters cover in screen pixels (x, y, width,
/// height from the top left, at the size it is drawn) and its <c>canvas</c>.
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
    }
}
