namespace Quellbrook.Engine;

/// <summary>
/// A value from 0 to 1 set along the element's width: a press puts it where the pointer is and it follows the
/// pointer while held; with the focus, left and right move it by <see cref="step"/>. <see cref="fill"/> shows the
/// value as a horizontal fill and <see cref="handle"/> stands at it.
/// </summary>
public sealed class Slider : Selectable
{
    private float _value;

    public Image? fill;
    public RectTransform? handle;

    /// <summary>The keys' step; the value also snaps to it under the pointer.</summary>
    public float step { get; set; } = 0.05f;

    public UiEvent<float> onValueChanged { get; } = new();

    public float value => _value;

    public void SetValue(float v, bool notify = false)
    {
        v = Math.Clamp(v, 0f, 1f);
        if (step > 0)
            v = MathF.Round(v / step) * step;
        v = Math.Clamp(v, 0f, 1f);
        var changed = v != _value;
        _value = v;
        Show();
        if (changed && notify)
            onValueChanged.Invoke(v);
    }

    private void Show()
    {
        if (fill != null)
            fill.fillAmount = _value;
        if (handle != null)
        {
            handle.anchorMin = new System.Numerics.Vector2(_value, handle.anchorMin.Y);
            handle.anchorMax = new System.Numerics.Vector2(_value, handle.anchorMax.Y);
        }
    }

    internal override void OnPress() => Follow();

    // The keys' Enter means nothing to a slider: its value is stepped with left and right.
    internal override void OnSubmit() { }

    internal override bool OnStep(int direction)
    {
        SetValue(_value + direction * step, notify: true);
        return true;
    }

    protected override void Update()
    {
        if (Host.Input.PointerHeld && UiSystem.For(Host).PressedSelectable == this)
            Follow();
    }

    private void Follow()
    {
        var r = GameObject.GetComponent<RectTransform>()!.GetScreenRect();
        if (r.width <= 0)
            return;
        SetValue((Host.Input.PointerPosition.X - r.xMin) / r.width, notify: true);
    }
}
