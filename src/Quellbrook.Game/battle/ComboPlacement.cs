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

    /// <summary>How far below the banner's centre the combo text stands while the banner shows.</summary>
    public const float BelowBannerGap = 280;

    protected override void Update()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null)
            return;
        // The banner moves down when the battle is lost; the combo text keeps its distance below it.
        var bannerY = banner?.GetComponent<RectTransform>()?.anchoredPosition.Y ?? -60;
        var y = banner is { ActiveInHierarchy: true } ? MathF.Min(belowBannerY, bannerY - BelowBannerGap) : normalY;
        if (rt.anchoredPosition.Y != y)
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
    }
}
