using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Game.Battle;

/// <summary>
/// Keeps "Game Over!" clear of the mascot's embarrassed cut-in, which slides across the middle of the screen a moment
/// after the last ball is lost: once the battle is lost the banner stands below the cut-in's band, so both read.
/// </summary>
public sealed class BannerPlacement : BattlePiece
{
    public float normalY = -60;

    /// <summary>Below the cut-in (540 high about y 40): the banner's top edge stays under its lower edge.</summary>
    public float gameOverY = -440;

    protected override void Update()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null)
            return;
        var y = Battle.isGameOver ? gameOverY : normalY;
        if (rt.anchoredPosition.Y != y)
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
    }
}
