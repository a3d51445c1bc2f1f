namespace Orvik.Platform;

/// <summary>
/// One pointer (a finger or the mouse) as the event system sees it. The same object is handed to every
/// callback of one press and updated between them; copy what you need to keep.
/// </summary>
public sealed class PointerEvent
{
    public int PointerId { get; internal set; }
    /// <summary>Where the pointer is now, in screen pixels (top-left origin, y down).</summary>
    public Vec2 Position { get; internal set; }
    /// <summary>Movement since the previous event of this pointer, in screen pixels.</summary>
    public Vec2 Delta { get; internal set; }
    /// <summary>Where the pointer went down.</summary>
    public Vec2 PressPosition { get; internal set; }
    /// <summary>The camera that registered the press; none for screen-space canvases.</summary>
    public Camera? PressCamera { get; internal set; }
    /// <summary>The element under the pointer now (the entity of the topmost graphic that takes touches), or none.</summary>
    public Entity? ElementUnder { get; internal set; }
    /// <summary>The element the press landed on, or none.</summary>
    public Entity? PressElement { get; internal set; }
    /// <summary>The entity whose handlers received the press, or none.</summary>
    public Entity? PressTarget { get; internal set; }
    /// <summary>The entity whose drag handlers receive this pointer's drag, or none.</summary>
    public Entity? DragTarget { get; internal set; }
    /// <summary>True between OnDragBegin and OnDragEnd.</summary>
    public bool Dragging { get; internal set; }
    /// <summary>True while the pointer is down.</summary>
    public bool IsDown { get; internal set; }
    /// <summary>Game seconds at the press.</summary>
    public double PressTime { get; internal set; }

    internal bool eligibleForClick;

    public override string ToString() => $"pointer {PointerId} at {Position} (pressed at {PressPosition}, under {ElementUnder?.Name ?? "nothing"})";
}

/// <summary>Receives a pointer going down on the element (or on an element below it without a handler of its own).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }

/// <summary>Receives the release of a pointer that went down on the element, wherever the release happens.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }

/// <summary>Receives a press and release on the same element.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }

/// <summary>
/// Receives the drags that begin on the element. Once begun, a drag stays with the element until the pointer
/// is released, wherever the pointer goes. An element serves one pointer at a time.
/// </summary>
public interface IDragHandler
{
    /// <summary>The pointer moved past the drag threshold; the event still carries the press position.</summary>
    void OnDragBegin(PointerEvent e);
    /// <summary>The pointer moved.</summary>
    void OnDragMove(PointerEvent e);
    /// <summary>The pointer was released (or cancelled).</summary>
    void OnDragEnd(PointerEvent e);
}
