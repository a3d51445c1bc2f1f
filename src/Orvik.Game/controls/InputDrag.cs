using Orvik.Platform;

namespace Orvik.Game;

/// <summary>A touch drag pad: a knob and ring appear where the finger goes down; the deflection is the output.</summary>
public class BaseInputDrag : Component, IDragHandler
{
    public Canvas? InputCanvas;
    public Vec3 bufRotatePos;
    public Vec3 currentDir;
    public Template? InputCenterImg;
    public Template? InputOutsideImg;
    public bool dragOnSurfaces = true;
    public Entity? InputCenterImg_Obj;
    public Entity? InputOutsideImg_Obj;
    public UIRect? m_DraggingPlane;
    public bool holding;

    public override void Setup() { }
    public virtual void OnDragBegin(PointerEvent eventData) { }
    public virtual void OnDragMove(PointerEvent data) { }
    public virtual void OnDragEnd(PointerEvent eventData) { }
    public void SetDraggedPosition(PointerEvent data, bool first) { }
    public virtual void SetDraggedPositionContinue(PointerEvent data, bool first, UIRect? plane) { }
    public virtual void OnEndDragContinue() { }
}

/// <summary>The move stick.</summary>
public sealed class MoveInput : BaseInputDrag { }

/// <summary>The look stick.</summary>
public sealed class RotateInput : BaseInputDrag { }

/// <summary>A swipe pad: its latest unconsumed swipe delta is <see cref="offSet"/>.</summary>
public sealed class UseInput : BaseInputDrag
{
    public Vec3 offSet;
}
