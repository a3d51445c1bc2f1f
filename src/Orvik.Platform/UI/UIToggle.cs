namespace Orvik.Platform;

/// <summary>
/// An on/off switch. A click flips it; <see cref="Changed"/> fires with the new value whenever
/// <see cref="IsOn"/> changes, by a click or from code. In a <see cref="ToggleGroup"/> at most one toggle is
/// on: turning one on turns the others off. <see cref="Checkmark"/>, when set, is shown only while on.
/// </summary>
public sealed class UIToggle : UISelectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    bool isOn;
    ToggleGroup? group;
    UIGraphic? checkmark;

    public event Action<bool>? Changed;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without calling the change handlers (the group still keeps its one-on rule).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>The graphic that marks the on state; it is enabled only while the toggle is on.</summary>
    public UIGraphic? Checkmark
    {
        get => checkmark;
        set { checkmark = value; ShowCheckmark(); }
    }

    /// <summary>The exclusive group the toggle belongs to, or none.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Remove(this);
            group = value;
            if (group is not null)
            {
                group.Add(this);
                if (isOn) group.TurnedOn(this, notify: true);
            }
        }
    }

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        ShowCheckmark();
        if (value) group?.TurnedOn(this, notify);
        if (notify) Changed?.Invoke(value);
    }

    void ShowCheckmark()
    {
        if (checkmark is not null && !checkmark.IsDestroyed) checkmark.Enabled = isOn;
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractive) return;
        IsPressed = true;
        RefreshTint();
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!IsPressed) return;
        IsPressed = false;
        RefreshTint();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractive) Toggle();
    }

    /// <summary>Flips the toggle as a click does: an on toggle of a group that must keep one on stays on.</summary>
    public void Toggle()
    {
        if (isOn && group is not null && !group.AllowSwitchOff && group.Contains(this)) return;
        IsOn = !isOn;
    }

    public override void OnDisable()
    {
        if (IsPressed) { IsPressed = false; RefreshTint(); }
    }

    public override void OnDestroyed() => group?.Remove(this);
}

/// <summary>
/// Keeps at most one of its toggles on: turning one on turns the others off (each reports its change).
/// With <see cref="AllowSwitchOff"/> false a click cannot turn the on toggle off; code still can, so a group may
/// rest with none on.
/// </summary>
public sealed class ToggleGroup : Component
{
    readonly List<UIToggle> toggles = new();

    public bool AllowSwitchOff;

    public IReadOnlyList<UIToggle> Toggles => toggles;

    /// <summary>The toggle that is on, or none.</summary>
    public UIToggle? ActiveToggle
    {
        get
        {
            foreach (var t in toggles) if (t.IsOn && !t.IsDestroyed) return t;
            return null;
        }
    }

    public bool AnyOn => ActiveToggle is not null;

    /// <summary>Turns every toggle of the group off (their handlers run).</summary>
    public void SetAllOff()
    {
        for (int i = 0; i < toggles.Count; i++) toggles[i].IsOn = false;
    }

    internal bool Contains(UIToggle t) => toggles.Contains(t);
    internal void Add(UIToggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Remove(UIToggle t) => toggles.Remove(t);

    internal void TurnedOn(UIToggle on, bool notify)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            if (t == on || !t.IsOn) continue;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }
}
