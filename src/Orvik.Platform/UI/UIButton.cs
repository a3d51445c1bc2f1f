namespace Orvik.Platform;

/// <summary>
/// A push button. <see cref="Pressed"/> fires when a pointer goes down on it, <see cref="Released"/> when that
/// pointer lets go (anywhere, or when the button is switched off or deactivated while held, so that a held
/// button is never left held), and <see cref="Clicked"/> when the pointer lets go over the button.
/// A button that is not interactable ignores presses and clicks; one already held still reports its release.
/// The button is hit through the graphics of its entity and of its children.
/// </summary>
public sealed class UIButton : UISelectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public event Action? Pressed;
    public event Action? Released;
    public event Action? Clicked;

    /// <summary>The pointer holding the button, or -1.</summary>
    public int PressingPointer { get; private set; } = -1;

    public void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractive || IsPressed) return;
        IsPressed = true;
        PressingPointer = e.PointerId;
        RefreshTint();
        Pressed?.Invoke();
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!IsPressed || e.PointerId != PressingPointer) return;
        Release();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractive) return;
        Clicked?.Invoke();
    }

    /// <summary>Raises the click handlers as a tap would (when interactable).</summary>
    public void Click()
    {
        if (IsInteractive) Clicked?.Invoke();
    }

    public override void OnDisable()
    {
        if (IsPressed) Release();
    }

    void Release()
    {
        IsPressed = false;
        PressingPointer = -1;
        RefreshTint();
        Released?.Invoke();
    }
}
