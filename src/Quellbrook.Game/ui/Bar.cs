using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Game.UI;

/// <summary>A horizontal bar: its child "Mask" is the visible fill, as wide as the current share of the maximum.</summary>
public class Bar : Component
{
    public float _width;
    public float _max;
    public float _current;
    public RectTransform? mask;

    protected override void Awake()
    {
        _width = _max = _current = GetComponent<RectTransform>()?.sizeDelta.X ?? 0;
        mask = GameObject.Find("Mask")?.GetComponent<RectTransform>();
    }

    public void SetMax(float max) => _max = max;

    public void SetCurrent(float current)
    {
        _current = Math.Clamp(current, 0, Math.Max(0, _max));
        RefreshBar();
    }

    public void RefreshBar()
    {
        if (mask == null || _max <= 0)
            return;
        // The fill keeps the bar's height; only its width follows the value.
        mask.sizeDelta = new Vector2(_width * _current / _max, mask.sizeDelta.Y);
    }
}
