using System.Collections;
using Orvik.Game.Foundation;
using Orvik.Platform;

namespace Orvik.Game.Controls;

/// <summary>
/// A touch drag pad: a knob and a ring appear where the finger goes down; the deflection is the output.
/// The pad measures on the screen plane of its own rectangle (or of the element under the finger), and
/// the images live on the canvas, not under the pad, so they are drawn over everything the pad covers.
/// </summary>
public class BaseInputDrag : Component, IDragHandler
{
    /// <summary>Radius of a stick, in layout units; a knob on the rim reads length 1.</summary>
    public const float Radius = 150f;

    public Canvas? InputCanvas;
    /// <summary>Zero at creation and at drag end; nothing reads it.</summary>
    public Vec3 bufRotatePos;
    /// <summary>The output: x right, y always 0, z up. Zero while no drag is in progress.</summary>
    public Vec3 currentDir;
    public Template? InputCenterImg;
    public Template? InputOutsideImg;
    public bool dragOnSurfaces = true;
    public Entity? InputCenterImg_Obj;
    public Entity? InputOutsideImg_Obj;
    public UIRect? m_DraggingPlane;
    public bool holding;

    /// <summary>The canvas the current drag's images were made on.</summary>
    Canvas? dragCanvas;
    /// <summary>Screen pixels of the ring's centre and of the knob, as last placed.</summary>
    private protected Vec2 ringPos, knobPos;

    public override void Setup() => LoadImages();

    void LoadImages()
    {
        InputCenterImg ??= Resources.LoadTemplate("InputCenterImg");
        InputOutsideImg ??= Resources.LoadTemplate("InputOutsideImg");
    }

    /// <summary>Screen pixels per layout unit of the pads' canvas.</summary>
    protected float ScaleFactor
    {
        get
        {
            var c = Exists(InputCanvas) ? InputCanvas : dragCanvas;
            return Exists(c) ? c.ScaleFactor : 1f;
        }
    }

    public virtual void OnDragBegin(PointerEvent eventData)
    {
        // A second finger on a pad that is already held changes nothing.
        if (holding) return;
        var canvas = InputProxy.FindInParents<Canvas>(Entity);
        if (canvas is null) return;
        dragCanvas = canvas;
        // A drag may come before the pad's first frame.
        LoadImages();
        var engine = OwnerEngine ?? Engine.Current!;
        InputCenterImg_Obj = InputCenterImg is null ? null : engine.Instantiate(InputCenterImg, canvas.Node, false);
        InputCenterImg_Obj?.Node.SetAsLastSibling();
        InputOutsideImg_Obj = InputOutsideImg is null ? null : engine.Instantiate(InputOutsideImg, canvas.Node, false);
        InputOutsideImg_Obj?.Node.SetAsLastSibling();
        m_DraggingPlane = dragOnSurfaces ? GetComponent<UIRect>() : canvas.Rect;
        SetDraggedPosition(eventData, true);
        holding = true;
    }

    public virtual void OnDragMove(PointerEvent data)
    {
        if (Exists(InputOutsideImg_Obj)) SetDraggedPosition(data, false);
    }

    public virtual void OnDragEnd(PointerEvent eventData)
    {
        holding = false;
        FadeAway(InputCenterImg_Obj);
        FadeAway(InputOutsideImg_Obj);
        OnEndDragContinue();
    }

    void FadeAway(Entity? image)
    {
        if (!Exists(image)) return;
        StartSequence(FadeOut(image!));
        // The fading image lets touches through to whatever lies beneath.
        if (image.GetComponent<IgnoreRaycast>() is null) image.AddComponent<IgnoreRaycast>();
    }

    /// <summary>Fades an image out over about a third of a second, then destroys it.</summary>
    IEnumerator FadeOut(Entity image)
    {
        yield return null;
        var graphic = image.GetComponent<UIGraphic>();
        var color = Exists(graphic) ? graphic.Color : Rgba.Clear;
        float t = 0f;
        while (true)
        {
            if (!Exists(graphic) || !Exists(image))
            {
                if (Exists(image)) Destroy(image);
                yield break;
            }
            t += 3f * Time.Delta;
            // Each step starts from the alpha already reduced, so the fade speeds up towards its end.
            color = color.WithAlpha(MathX.Lerp(color.A, 0f, t));
            graphic.Color = color;
            yield return null;
            if (t >= 1f)
            {
                Destroy(image);
                yield break;
            }
        }
    }

    public void SetDraggedPosition(PointerEvent data, bool first)
    {
        if (dragOnSurfaces && data.ElementUnder is { } under && Exists(under)
            && under.GetComponent<UIRect>() is { } rect)
            m_DraggingPlane = rect;
        SetDraggedPositionContinue(data, first, m_DraggingPlane);
    }

    public virtual void SetDraggedPositionContinue(PointerEvent data, bool first, UIRect? plane) { }

    public virtual void OnEndDragContinue()
    {
        bufRotatePos = Vec3.Zero;
        currentDir = Vec3.Zero;
    }

    /// <summary>
    /// The finger's point on the dragging plane, in screen pixels. A screen-space canvas lies in the screen's
    /// own plane, so the point is the finger's; the projection fails only for a plane that is on no canvas.
    /// </summary>
    private protected static bool Project(PointerEvent data, UIRect? plane, out Vec2 point)
    {
        point = data.Position;
        return Exists(plane) && plane.ScreenPointToLocal(data.Position, data.PressCamera, out _);
    }

    private protected void PlaceRing(Vec2 screen)
    {
        ringPos = screen;
        if (Exists(InputOutsideImg_Obj) && InputOutsideImg_Obj.GetComponent<UIRect>() is { } r) r.ScreenPosition = screen;
    }

    private protected void PlaceKnob(Vec2 screen)
    {
        knobPos = screen;
        if (Exists(InputCenterImg_Obj) && InputCenterImg_Obj.GetComponent<UIRect>() is { } r) r.ScreenPosition = screen;
    }

    /// <summary>The knob's offset from the ring in units of <see cref="Radius"/> layout units (x right, z up).</summary>
    private protected Vec3 KnobOffset()
    {
        var o = (knobPos - ringPos) / ScaleFactor;
        // Screen pixels run downwards; the pad's z runs up.
        return new Vec3(o.X / Radius, 0f, -o.Y / Radius);
    }

    /// <summary>The floating stick of the move and look pads: centred where the finger came down, clamped to the rim.</summary>
    private protected void ClampedStick(PointerEvent data, bool first, UIRect? plane)
    {
        if (!Project(data, plane, out var p)) return;
        if (first) PlaceRing(p);
        float r = Radius * ScaleFactor;
        var d = p - ringPos;
        float dist = d.Length();
        PlaceKnob(dist > r ? ringPos + d / dist * r : p);
        currentDir = KnobOffset();
    }
}

/// <summary>The move stick: moves the hero or steers a vehicle.</summary>
public sealed class MoveInput : BaseInputDrag
{
    public override void SetDraggedPositionContinue(PointerEvent data, bool first, UIRect? plane) => ClampedStick(data, first, plane);
}

/// <summary>The look stick: turns the camera.</summary>
public sealed class RotateInput : BaseInputDrag
{
    public override void SetDraggedPositionContinue(PointerEvent data, bool first, UIRect? plane) => ClampedStick(data, first, plane);

    /// <summary>
    /// Where a mouse is the pointer (pointer 0 on a desktop), the look pad is no stick: a mouse drag over it
    /// turns the view by the mouse's movement (<see cref="DesktopControls"/>), as on free screen. Fingers keep
    /// the stick.
    /// </summary>
    public override void OnDragBegin(PointerEvent eventData)
    {
        if (IsMouse(eventData)) return;
        base.OnDragBegin(eventData);
    }

    public override void OnDragEnd(PointerEvent eventData)
    {
        if (IsMouse(eventData) && !holding) return;
        base.OnDragEnd(eventData);
    }

    internal bool IsMouse(PointerEvent e)
        => e.PointerId == 0 && (OwnerEngine ?? Engine.Current)?.Services.Kind is PlatformKind.Desktop or PlatformKind.Headless;
}

/// <summary>
/// A swipe pad: each drag event's output is the finger's movement since the previous one, in units of 150
/// layout units, unbounded; its latest unconsumed swipe is <see cref="offSet"/>.
/// </summary>
public sealed class UseInput : BaseInputDrag
{
    public Vec3 offSet;

    public override void SetDraggedPositionContinue(PointerEvent data, bool first, UIRect? plane)
    {
        if (!Project(data, plane, out var p)) return;
        offSet = Vec3.Zero;
        if (first) PlaceRing(p);
        PlaceKnob(p);
        currentDir = KnobOffset();
        offSet = currentDir;
        // The ring trails the finger by one event.
        PlaceRing(p);
    }
}
