/*
 * Paints three sheets of small pictures and saves each as one PNG through Draw.Save. The item and
 * goods atlases turn an index into a column of five cells and a row counted from the bottom, while
 * the sprite strip has four fixed places. Cell lets a painter work in a 0 to 1 square; the sheets'
 * ball pictures bypass it, because BallLooks.Icon takes its resolution from the size it is given.
 */
using Quellbrook.Game.Catalogue;
using SkiaSharp;

namespace Quellbrook.ContentGen.Art;

/// <summary>The item atlas, the goods atlas and the inline sprite sheet; row 0 of each sits at the image's bottom.</summary>
internal static class Atlases
{
    public const int ItemPx = 64;
    public const int GoodsPx = 128;

    /// <summary>
    /// The index fixes the place in the atlas, so a null must stay to hold its gap; removing one
    /// would shift the entries after it.
    /// </summary>
    private static readonly Action<SKCanvas, int>?[] Items =
    [
        (c, f) => Icons.Jewel(c, f), Icons.Chest, Icons.BonusBall, Icons.DoubleBall, Icons.StarMarble,
        Icons.Potion, Icons.Fast, Icons.Slow, Icons.BigMarble, Icons.SmallMarble,
        Icons.BombIcon, null, null, null, Icons.Vanish,
    ];

    public static void WriteAll(Output output)
    {
        Draw.Save(output, AssetPaths.ItemAtlas, 6 * ItemPx, 5 * ItemPx, ItemAtlas);
        Draw.Save(output, AssetPaths.GoodsAtlas, 5 * GoodsPx, 5 * GoodsPx, GoodsAtlas);
        Draw.Save(output, AssetPaths.Sprites, 4 * 64, 64, Sprites);
    }

    private static void Cell(SKCanvas c, float x, float y, float size, Action<SKCanvas> paint)
    {
        // The clip keeps outlines out of neighbouring cells, and Restore undoes clip, shift and
        // scale before the next one.
        c.Save();
        c.ClipRect(new SKRect(x, y, x + size, y + size));
        c.Translate(x, y);
        c.Scale(size);
        paint(c);
        c.Restore();
    }

    private static void ItemAtlas(SKCanvas c)
    {
        for (var i = 0; i < Items.Length; i++)
        {
            if (Items[i] is not { } paint)
            {
                continue;
            }

            // Index 14 gives pair 2 and row 4, so its two frames land at x 256 and 320, y 0.
            var pair = i / 5;
            var row = i % 5;
            for (var frame = 0; frame < 2; frame++)
            {
                // The lambda shares the loop's frame variable, so Cell has to run it before the
                // loop moves on, as it does.
                Cell(c, pair * 2 * ItemPx + frame * ItemPx, (4 - row) * ItemPx, ItemPx, k => paint(k, frame));
            }
        }
    }

    /// <summary>Goods by kind number; 9 and 10 have no good and stay empty.</summary>
    public static Action<SKCanvas>? Good(int kind) => kind switch
    {
        1 => k => Icons.Glove(k, Draw.Hsv(52, 0.8f, 1f), 'n'),
        2 => k => Icons.Glove(k, Draw.Hsv(28, 0.6f, 0.6f), 'n'),
        3 => k => Icons.Glove(k, Draw.Hsv(8, 0.85f, 0.9f), 'n'),
        4 => k => Icons.Glove(k, Draw.Hsv(355, 0.8f, 0.55f), 'f'),
        5 => k => Icons.Glove(k, Draw.Hsv(215, 0.7f, 0.7f), 'w'),
        6 => k => Icons.Glove(k, Draw.Hsv(110, 0.6f, 0.6f), 'g'),
        7 => Icons.PowerBall,
        8 => k => Icons.BombIcon(k, 0),
        >= 11 and <= 22 => k => BallLooks.Icon(k, BallOf(kind), 0.1f, 0.1f, 0.8f),
        _ => null,
    };

    /// <summary>
    /// Kinds outside 11 to 21 end at the last name, so callers check the range first.
    /// </summary>
    public static string BallOf(int kind) => kind switch
    {
        11 => "rubber_ball",
        12 => "prop_tennisball_a",
        13 => "prop_golfball_a",
        14 => "prop_baseBall",
        15 => "prop_football_a",
        16 => "prop_football_d",
        17 => "prop_football_e",
        18 => "prop_basketball_a",
        19 => "prop_basketball_b",
        20 => "prop_basketball_c",
        21 => "prop_volleyball_b",
        _ => "prop_volleyball_e",
    };

    private static void GoodsAtlas(SKCanvas c)
    {
        for (var kind = 1; kind <= 22; kind++)
        {
            if (Good(kind) is not { } paint)
            {
                continue;
            }

            var col = (kind - 1) / 5;
            var row = (kind - 1) % 5;
            // Inside Cell the size would be 0.8, which Icon raises to an 8-pixel bitmap and
            // stretches; here 0.8 * 128 gives 102 pixels.
            if (kind >= 11)
            {
                // Ball icons are rasterised per pixel: paint them at the atlas's own resolution.
                BallLooks.Icon(c, BallOf(kind), col * GoodsPx + 0.1f * GoodsPx, (4 - row) * GoodsPx + 0.1f * GoodsPx, 0.8f * GoodsPx);
                continue;
            }

            Cell(c, col * GoodsPx, (4 - row) * GoodsPx, GoodsPx, paint);
        }
    }

    private static void Sprites(SKCanvas c)
    {
        Cell(c, 0, 0, 64, k => Icons.Jewel(k, 0));
        BallLooks.Icon(c, "rubber_ball", 64 + 8, 8, 48);
        Cell(c, 128, 0, 64, Icons.MonsterFace);
        Cell(c, 192, 0, 64, Icons.Smash);
    }
}
