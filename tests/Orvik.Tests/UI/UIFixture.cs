using Orvik.Platform;

namespace Orvik.Tests.UI;

/// <summary>A headless engine with one screen-space canvas and helpers to build elements on it.</summary>
sealed class UIFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public Engine Engine => Host.Engine;
    public readonly Canvas Canvas;
    public EventSystem Events => Engine.GetSystem<EventSystem>();
    public UISystem UI => Engine.GetSystem<UISystem>();

    public UIFixture(int width = 1280, int height = 720, float referenceWidth = 1280, float referenceHeight = 720,
        CanvasMatch match = CanvasMatch.MatchWidthOrHeight)
    {
        Host = new HeadlessHost(width: width, height: height);
        Canvas = MakeCanvas("Canvas", 0, referenceWidth, referenceHeight, match);
    }

    public Canvas MakeCanvas(string name, int sortOrder, float referenceWidth = 1280, float referenceHeight = 720,
        CanvasMatch match = CanvasMatch.MatchWidthOrHeight)
    {
        var e = new Entity(name);
        var c = new Canvas { ReferenceResolution = new Vec2(referenceWidth, referenceHeight), Match = match, SortOrder = sortOrder };
        e.AddComponent(c);
        return c;
    }

    /// <summary>An element anchored and pivoted at the centre of its parent, at a layout position (y up) with a size.</summary>
    public static Entity Element(string name, Node parent, Vec2 position, Vec2 size)
    {
        var e = new Entity(name, parent);
        e.AddComponent<UIRect>().Anchor(new Vec2(0.5f, 0.5f), size, position);
        return e;
    }

    public UIImage Image(string name, Node? parent, Vec2 position, Vec2 size)
    {
        var e = Element(name, parent ?? Canvas.Node, position, size);
        return e.AddComponent<UIImage>();
    }

    public UIButton Button(string name, Node? parent, Vec2 position, Vec2 size)
    {
        var img = Image(name, parent, position, size);
        return img.Entity.AddComponent<UIButton>();
    }

    /// <summary>The screen pixel at the centre of an element.</summary>
    public static Vec2 CenterOf(Component c) => c.GetComponent<UIRect>()!.ScreenRect.Center;

    public void Dispose() => Host.Dispose();
}

/// <summary>A drag handler that writes down every call it receives.</summary>
sealed class DragRecorder : Component, IDragHandler
{
    public readonly List<string> Calls = new();
    public readonly List<(int id, Vec2 pos, Vec2 delta, Entity? under)> Events = new();

    public void OnDragBegin(PointerEvent e) => Record("begin", e);
    public void OnDragMove(PointerEvent e) => Record("move", e);
    public void OnDragEnd(PointerEvent e) => Record("end", e);

    void Record(string what, PointerEvent e)
    {
        Calls.Add($"{what} {e.PointerId}");
        Events.Add((e.PointerId, e.Position, e.Delta, e.ElementUnder));
    }
}
