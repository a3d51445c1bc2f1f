namespace Orvik.Platform;

/// <summary>
/// Turns the host's pointer events into user-interface events. The host calls <see cref="PointerDown"/>,
/// <see cref="PointerMove"/> and <see cref="PointerUp"/> between frames (pointer 0 is the mouse; touches
/// use their own ids); each call is handled at once.
/// <list type="bullet">
/// <item>A press finds the topmost graphic that takes touches (<see cref="UISystem.Raycast"/>). Its entity is the
/// element under the pointer; the press goes to the nearest entity at or above it with a pointer-down or click
/// handler, and the drag to the nearest one with a drag handler.</item>
/// <item>Every pointer-down handler on that entity runs. The release goes to the same entity's pointer-up
/// handlers wherever the pointer is then, and a click follows when the release happens over an element whose
/// click handler is that same entity.</item>
/// <item>A drag begins when the pointer has moved more than <see cref="DragThreshold"/> pixels from the press:
/// <see cref="IDragHandler.OnDragBegin"/> comes with the press position, then at once
/// <see cref="IDragHandler.OnDragMove"/> with the current one. Every later move goes to the same element, even
/// outside it, and the release ends the drag. A drag that begins on another element than the pressed one
/// releases the press without a click (dragging over a button does not click it).</item>
/// <item>Several pointers work at once, each with its own press and drag. An element serves one pointer at a
/// time: a second finger that lands on an element already held or dragged by another finger reaches neither
/// that element's press nor its drag handlers (a stick stays with the finger that grabbed it), and nothing
/// else gets the press in its place.</item>
/// </list>
/// </summary>
public sealed class EventSystem : EngineSystem
{
    readonly List<PointerEvent> pointers = new();
    readonly List<PointerEvent> pool = new();

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public float DragThreshold = 2f;

    /// <summary>The event system of the current engine.</summary>
    public static EventSystem? Current => Engine.Current?.GetSystem<EventSystem>();

    UISystem UI => Engine.GetSystem<UISystem>();

    /// <summary>The pointers now down.</summary>
    public IReadOnlyList<PointerEvent> ActivePointers => pointers;

    /// <summary>The state of a pointer that is down, or none.</summary>
    public PointerEvent? GetPointer(int pointerId)
    {
        for (int i = 0; i < pointers.Count; i++) if (pointers[i].PointerId == pointerId) return pointers[i];
        return null;
    }

    /// <summary>Whether a screen point lies over a graphic that takes touches.</summary>
    public bool IsOverUI(Vec2 screenPoint) => UI.Raycast(screenPoint) is not null;

    /// <summary>Whether a pointer that is down went down on the user interface.</summary>
    public bool IsPointerOverUI(int pointerId) => GetPointer(pointerId)?.PressElement is not null;

    // ---------------------------------------------------------------- host input

    /// <summary>A pointer went down. True when it landed on the user interface (the host keeps it from the game view).</summary>
    public bool PointerDown(int pointerId, Vec2 screenPos)
    {
        // A second down without an up: the host missed the release, whose place is unknown. End the old
        // press without a click, then start afresh.
        if (GetPointer(pointerId) is not null) PointerCancel(pointerId);
        var e = pool.Count > 0 ? Pop() : new PointerEvent();
        e.PointerId = pointerId;
        e.Position = e.PressPosition = screenPos;
        e.Delta = Vec2.Zero;
        e.PressCamera = null;
        e.PressTime = Engine.Time.Now;
        e.IsDown = true;
        e.Dragging = false;
        var hit = UI.Raycast(screenPos);
        var element = hit?.Entity;
        e.ElementUnder = element;
        e.PressElement = element;
        e.PressTarget = null;
        e.DragTarget = null;
        e.eligibleForClick = false;
        pointers.Add(e);
        if (element is null) return false;

        var press = FindHandler(element, HandlerKind.PressOrClick);
        if (press is not null && !HeldByOther(press, e))
        {
            e.PressTarget = press;
            e.eligibleForClick = true;
            Send(press, e, HandlerKind.Down);
        }
        var drag = FindHandler(element, HandlerKind.Drag);
        if (drag is not null && !HeldByOther(drag, e)) e.DragTarget = drag;
        return true;
    }

    /// <summary>A pointer that is down moved.</summary>
    public void PointerMove(int pointerId, Vec2 screenPos)
    {
        var e = GetPointer(pointerId);
        if (e is null) return;
        e.Delta = screenPos - e.Position;
        e.Position = screenPos;
        e.ElementUnder = UI.Raycast(screenPos)?.Entity;
        if (e.DragTarget is not { } drag) return;
        if (!Alive(drag)) { e.DragTarget = null; e.Dragging = false; return; }
        if (!e.Dragging)
        {
            if (Vec2.Distance(screenPos, e.PressPosition) <= DragThreshold) return;
            BeginDrag(e, drag);
            if (e.DragTarget is null) return;
        }
        if (e.Delta != Vec2.Zero) Send(drag, e, HandlerKind.DragMove);
    }

    /// <summary>A pointer was released. A release at a new position counts as a move there first.</summary>
    public void PointerUp(int pointerId, Vec2 screenPos)
    {
        var e = GetPointer(pointerId);
        if (e is null) return;
        if (screenPos != e.Position) PointerMove(pointerId, screenPos);
        else e.ElementUnder = UI.Raycast(screenPos)?.Entity;
        e.Delta = Vec2.Zero;
        Finish(e, cancelled: false);
    }

    /// <summary>A pointer was lost (the window lost focus, the touch was cancelled): released without a click.</summary>
    public void PointerCancel(int pointerId)
    {
        var e = GetPointer(pointerId);
        if (e is null) return;
        e.Delta = Vec2.Zero;
        Finish(e, cancelled: true);
    }

    /// <summary>Cancels every pointer that is down.</summary>
    public void CancelAll()
    {
        while (pointers.Count > 0) PointerCancel(pointers[^1].PointerId);
    }

    /// <summary>A press and release at one point (tests and scripted input).</summary>
    public void Tap(Vec2 screenPos, int pointerId = 0)
    {
        PointerDown(pointerId, screenPos);
        PointerUp(pointerId, screenPos);
    }

    /// <summary>A press, a move to <paramref name="to"/> in <paramref name="steps"/> even steps, and optionally the release.</summary>
    public void Drag(Vec2 from, Vec2 to, int steps = 4, int pointerId = 0, bool release = true)
    {
        PointerDown(pointerId, from);
        for (int i = 1; i <= Math.Max(1, steps); i++)
            PointerMove(pointerId, Vec2.Lerp(from, to, i / (float)Math.Max(1, steps)));
        if (release) PointerUp(pointerId, to);
    }

    // ---------------------------------------------------------------- internals

    void BeginDrag(PointerEvent e, Entity drag)
    {
        // A drag on another element than the pressed one takes the pointer from the press.
        if (e.PressTarget is { } press && press != drag)
        {
            if (Alive(press)) Send(press, e, HandlerKind.Up);
            e.PressTarget = null;
            e.eligibleForClick = false;
        }
        e.Dragging = true;
        // The drag begins where the pointer went down; the move that follows carries it to where it is now.
        var pos = e.Position;
        e.Position = e.PressPosition;
        e.Delta = Vec2.Zero;
        Send(drag, e, HandlerKind.DragBegin);
        e.Position = pos;
        e.Delta = pos - e.PressPosition;
    }

    void Finish(PointerEvent e, bool cancelled)
    {
        e.IsDown = false;
        if (e.PressTarget is { } press && Alive(press))
        {
            Send(press, e, HandlerKind.Up);
            if (!cancelled && e.eligibleForClick && e.ElementUnder is { } under
                && FindHandler(under, HandlerKind.Click) == press)
                Send(press, e, HandlerKind.Click);
        }
        if (e.Dragging && e.DragTarget is { } drag && Alive(drag)) Send(drag, e, HandlerKind.DragEnd);
        e.Dragging = false;
        e.eligibleForClick = false;
        pointers.Remove(e);
        e.PressTarget = e.DragTarget = e.ElementUnder = e.PressElement = null;
        pool.Add(e);
    }

    PointerEvent Pop()
    {
        var e = pool[^1];
        pool.RemoveAt(pool.Count - 1);
        return e;
    }

    bool HeldByOther(Entity target, PointerEvent self)
    {
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (p != self && (p.PressTarget == target || p.DragTarget == target)) return true;
        }
        return false;
    }

    static bool Alive(Entity e) => !e.IsDestroyed && e.ActiveInHierarchy;

    enum HandlerKind { PressOrClick, Down, Up, Click, Drag, DragBegin, DragMove, DragEnd }

    /// <summary>The nearest entity at or above <paramref name="from"/> with a live handler of the kind.</summary>
    static Entity? FindHandler(Entity from, HandlerKind kind)
    {
        for (var n = from.Node; n is not null; n = n.Parent)
        {
            var comps = n.Entity.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled) continue;
                bool fits = kind switch
                {
                    HandlerKind.PressOrClick => c is IPointerDownHandler or IPointerClickHandler,
                    HandlerKind.Click => c is IPointerClickHandler,
                    HandlerKind.Drag => c is IDragHandler,
                    _ => false,
                };
                if (fits) return n.Entity;
            }
        }
        return null;
    }

    /// <summary>Calls the handlers of one kind on every live component of the entity.</summary>
    static void Send(Entity target, PointerEvent e, HandlerKind kind)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (kind)
            {
                case HandlerKind.Down: if (c is IPointerDownHandler d) d.OnPointerDown(e); break;
                case HandlerKind.Up: if (c is IPointerUpHandler u) u.OnPointerUp(e); break;
                case HandlerKind.Click: if (c is IPointerClickHandler k) k.OnPointerClick(e); break;
                case HandlerKind.DragBegin: if (c is IDragHandler b) b.OnDragBegin(e); break;
                case HandlerKind.DragMove: if (c is IDragHandler m) m.OnDragMove(e); break;
                case HandlerKind.DragEnd: if (c is IDragHandler x) x.OnDragEnd(e); break;
            }
            if (comps.Count <= i) break;
        }
    }
}
