namespace Orvik.Platform;

/// <summary>
/// Base of the widgets a pointer presses (buttons and toggles): the interactable switch and the colour tints
/// of the target graphic for the normal, pressed and disabled looks.
/// </summary>
public abstract class UISelectable : Component
{
    bool interactable = true;
    UIGraphic? target;
    bool targetSet;

    public Rgba NormalTint = Rgba.White;
    public Rgba PressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    /// <summary>The look of a widget that cannot be pressed.</summary>
    public Rgba DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Whether the widget reacts to pointers. A widget that is not interactable shows the disabled tint.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            OnInteractableChanged();
            RefreshTint();
        }
    }

    /// <summary>True while a pointer holds the widget down.</summary>
    public bool IsPressed { get; private protected set; }

    /// <summary>The graphic that shows the widget's state: the graphic on its own entity unless set otherwise.</summary>
    public UIGraphic? TargetGraphic
    {
        get
        {
            if (!targetSet && (target is null || target.IsDestroyed)) target = entity?.GetComponent<UIGraphic>();
            return target;
        }
        set
        {
            if (target is not null && target != value) target.Tint = Rgba.White;
            target = value;
            targetSet = value is not null;
            RefreshTint();
        }
    }

    /// <summary>Interactable, enabled and on an active entity.</summary>
    public bool IsInteractive => interactable && IsActiveAndEnabled;

    public override void Setup() => RefreshTint();
    public override void OnEnable() => RefreshTint();

    private protected virtual void OnInteractableChanged() { }

    /// <summary>Applies the tint of the current state to the target graphic.</summary>
    public void RefreshTint()
    {
        var g = TargetGraphic;
        if (g is null || g.IsDestroyed) return;
        g.Tint = !interactable ? DisabledTint : IsPressed ? PressedTint : NormalTint;
    }
}
