using Quellbrook.Engine;

namespace Quellbrook.Game.Catalogue;

/// <summary>Everything the player can own: gloves, consumable items and balls. A pure lookup with no state.</summary>
public class Goods
{
    /// <summary>Stored in save data by number, so the numbers are fixed. 9 and 10 have no enumerator.</summary>
    public enum GoodsKind
    {
        None = 0,
        Rubber_Glove = 1,
        Mountain_Glove = 2,
        Firefighter_Glove = 3,
        Hellfire_Glove = 4,
        Poseidon_Glove = 5,
        Grass_Glove = 6,
        Power_ball = 7,
        Bomb = 8,
        Rubber_ball = 11,
        Tennis_ball = 12,
        Golf_Ball = 13,
        Baseball = 14,
        Soccer_ball_A = 15,
        Soccer_ball_B = 16,
        Soccer_ball_C = 17,
        Basketball_A = 18,
        Basketball_B = 19,
        Basketball_C = 20,
        VolleyBall_A = 21,
        VolleyBall_B = 22,
    }

    public enum GoodsCategory
    {
        normalItem = 0,
        ball = 1,
        glove = 2,
        ball_consume = 3,
    }

    /// <summary>The enumerator's identifier with underscores as spaces; a number without one gives its digits.</summary>
    public static string GetName(GoodsKind kind)
    {
        var name = Enum.IsDefined(kind) ? kind.ToString() : ((int)kind).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return name.Replace('_', ' ');
    }

    /// <summary>The kind's cell of the 5 × 5 goods atlas in normalised coordinates (origin lower left), filled column by column.</summary>
    public static Rect GetImageRect(GoodsKind kind)
    {
        var k = (int)kind - 1;
        return new Rect(k / 5 * 0.2f, k % 5 * 0.2f, 0.2f, 0.2f);
    }

    public static GoodsCategory GetItemCategory(GoodsKind goodsKind)
    {
        var n = (int)goodsKind;
        if (n >= 1 && n <= 6)
            return GoodsCategory.glove;
        if (n >= 11 && n <= 22)
            return GoodsCategory.ball;
        if (n == 8)
            return GoodsCategory.ball_consume;
        return GoodsCategory.normalItem;
    }
}
