using Orvik.Platform;

namespace Orvik.Headless;

/// <summary>
/// The state line of a <c>dump</c>: <c>time</c>, <c>frame</c>, <c>scenes</c>, <c>hero</c>, <c>camera</c>,
/// <c>layout</c>, <c>things</c>, <c>log</c>, always in this order; a part the loaded scenes lack is null.
/// </summary>
static class StateDump
{
    public static string Write(Engine engine)
    {
        using var j = new JsonLine();
        var w = j.Writer;
        w.WriteStartObject();
        j.Number("time", engine.Time.Now);
        w.WriteNumber("frame", engine.Time.FrameCount);

        w.WriteStartArray("scenes");
        foreach (var s in engine.Scenes.Loaded) w.WriteStringValue(s.Name);
        w.WriteEndArray();

        j.Null("hero");
        WriteCamera(j, engine);
        j.Null("layout");
        j.Null("things");

        w.WriteStartArray("log");
        foreach (var line in engine.TakeLog()) w.WriteStringValue(line);
        w.WriteEndArray();

        w.WriteEndObject();
        return j.Finish();
    }

    static void WriteCamera(JsonLine j, Engine engine)
    {
        var cam = GameView.ViewCamera(engine);
        if (cam is null) { j.Null("camera"); return; }
        var w = j.Writer;
        w.WriteStartObject("camera");
        j.Vector("pos", cam.Node.Position);
        j.Vector("forward", cam.Node.Forward);
        j.Number("fov", cam.FieldOfView);
        w.WriteEndObject();
    }
}
