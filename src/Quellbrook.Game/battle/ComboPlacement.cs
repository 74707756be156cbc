using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Game.Battle;

/// <summary>
/// Keeps the combo text clear of the banner: while the banner shows ("Stage 1-1 Clear!" right after the hit that
/// made a combo), the combo text stands below it, far enough that even its opening pop does not reach it.
/// </summary>
public sealed class ComboPlacement : Component
{
    public GameObject? banner;
    public float normalY = -120;
    public float belowBannerY = -340;

    protected override void Update()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null)
            return;
        var y = banner is { ActiveInHierarchy: true } ? belowBannerY : normalY;
        if (rt.anchoredPosition.Y != y)
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
    }
}
