namespace Quellbrook.Engine;

/// <summary>
/// An element the pointer works: it tints its <see cref="targetGraphic"/> by state (normal, hovered, pressed,
/// disabled) and takes presses only while <see cref="interactable"/>.
/// </summary>
public abstract class Selectable : Component
{
    public bool interactable { get; set; } = true;
    private Graphic? _targetGraphic;

    /// <summary>The picture tinted by state; the element's own graphic unless set.</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic ?? GameObject.GetComponent<Graphic>();
        set => _targetGraphic = value;
    }

    public Color normalColor { get; set; } = Color.White;
    public Color highlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color disabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);

    /// <summary>Interactable and not inside a group that says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled)
            return false;
        for (var o = GameObject; o != null; o = o.Parent)
            if (o.GetComponent<CanvasGroup>() is { interactable: false })
                return false;
        return true;
    }

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable())
                return SelectionState.Disabled;
            var ui = UiSystem.For(Host);
            if (ui.PressedSelectable == this)
                return SelectionState.Pressed;
            return ui.HoveredSelectable == this || ui.FocusedSelectable == this ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    public Color CurrentTint => CurrentState switch
    {
        SelectionState.Disabled => disabledColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Highlighted => highlightedColor,
        _ => normalColor,
    };

    internal virtual void OnPress() { }

    internal virtual void OnClick() { }

    /// <summary>Enter or Space on the focused element: what a click on it does.</summary>
    internal virtual void OnSubmit()
    {
        OnPress();
        OnClick();
    }

    /// <summary>Left or right on the focused element; true when it took the step (a slider), so the focus stays.</summary>
    internal virtual bool OnStep(int direction) => false;
}
