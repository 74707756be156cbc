/*
 * Checks the shipped pictures by loading them and measuring pixels. Shape is tested by
 * cross-multiplying width and height, so a picture may be redrawn at another scale as long as its
 * proportions hold. Content is tested by the share of visible pixels in a cell, or by hue for the
 * bricks, with the cell found by the same index arithmetic in each test: column from the division,
 * row from the remainder.
 */
using Quellbrook.Game.Catalogue;
using SkiaSharp;

namespace Quellbrook.Content.Tests;

/// <summary>The pictures are cut the way the game samples them: sizes in proportion, rows counted from the bottom.</summary>
public class AtlasLayoutTests
{
    /// <summary>
    /// Decode gives null for a picture it cannot read, which becomes an exception naming the
    /// resource. The caller owns the bitmap and disposes it.
    /// </summary>
    private static SKBitmap Load(string resource) =>
        SKBitmap.Decode(Path.Combine(Repository.Assets, resource + ".png")) ?? throw new FileNotFoundException(resource);

    /// <summary>Share of non-transparent pixels in a rectangle given in texture coordinates (origin lower-left).</summary>
    private static double Coverage(SKBitmap bmp, double u, double v, double w, double h)
    {
        var x0 = (int)Math.Round(u * bmp.Width);
        var x1 = (int)Math.Round((u + w) * bmp.Width);
        // Bitmap rows count from the top, so v is flipped: v = 0, h = 0.2 in a picture 500 high
        // covers rows 400 to 499.
        var y0 = (int)Math.Round((1 - v - h) * bmp.Height);
        var y1 = (int)Math.Round((1 - v) * bmp.Height);
        var on = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // Alpha runs to 255; pixels at 16 or below count as empty, so a faint edge does
                // not fill a cell.
                on += bmp.GetPixel(x, y).Alpha > 16 ? 1 : 0;
            }
        }

        return on / (double)((x1 - x0) * (y1 - y0));
    }

    [Fact]
    public void EveryMonsterSheetHoldsThreeFramesOfItsFootprint()
    {
        foreach (var species in AssetPaths.MonsterSpecies)
        {
            // Band 1 is valid for species below and above 100 alike, hence 1000 + species; a
            // species without a footprint fails on Value.
            var (w, h) = LevelRules.Footprint(1000 + species)!.Value;
            foreach (var element in AssetPaths.ElementLetters)
            {
                using var sheet = Load(AssetPaths.MonsterSheet(species, element));
                Assert.Equal(3 * w * sheet.Height, h * sheet.Width);
                for (var frame = 0; frame < 3; frame++)
                {
                    // The lower limit catches an empty frame, the upper one a frame without
                    // transparent surroundings.
                    Assert.InRange(Coverage(sheet, frame / 3.0, 0, 1 / 3.0, 1), 0.1, 0.95);
                }
            }
        }
    }

    [Theory]
    [InlineData(11, 0.0)]
    [InlineData(12, 0.0)]
    [InlineData(13, 0.0)]
    [InlineData(14, 0.05)]
    [InlineData(0, 0.05)]
    [InlineData(10, 0.05)]
    public void ItemCellsAreCountedFromTheBottom(int index, double minimum)
    {
        using var atlas = Load(AssetPaths.ItemAtlas);
        Assert.Equal(6 * atlas.Height, 5 * atlas.Width);
        // Index 14 is column 2, row 4, so u = 0.6666 and v = 0.8. Columns are 0.3333 apart but a
        // cell is 0.1667 wide: the left half of the column is measured.
        var coverage = Coverage(atlas, index / 5 * 0.3333, index % 5 * 0.2, 0.1667, 0.2);
        if (minimum == 0)
        {
            Assert.Equal(0, coverage);
        }
        else
        {
            Assert.True(coverage > minimum, $"item {index} is empty");
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(8, true)]
    [InlineData(22, true)]
    [InlineData(9, false)]
    [InlineData(10, false)]
    [InlineData(25, false)]
    public void GoodsCellsFillColumnByColumnFromTheBottom(int kind, bool drawn)
    {
        using var atlas = Load(AssetPaths.GoodsAtlas);
        Assert.Equal(atlas.Width, atlas.Height);
        // Kinds count from 1, cells from 0: kind 8 becomes 7, which is column 1, row 2.
        var k = kind - 1;
        var coverage = Coverage(atlas, k / 5 * 0.2, k % 5 * 0.2, 0.2, 0.2);
        Assert.Equal(drawn, coverage > 0.05);
    }

    [Fact]
    public void BrickAtlasesAreTenSquareRowsWithTheirKindsInOrder()
    {
        for (var d = 1; d <= AssetPaths.DungeonCount; d++)
        {
            using var atlas = Load(AssetPaths.BrickAtlas(d));
            Assert.Equal(10 * atlas.Width, atlas.Height);
            // Row k starts at v = 0.1 k: the numbered bricks 1 to 5 climb from the second row from the bottom,
            // so their hue moves from cool (1) to hot (5).
            var hues = Enumerable.Range(1, 5).Select(k =>
            {
                // Samples one pixel a fifth in from the left and a fifth up into row k; for k = 1
                // that is 0.12 of the height above the bottom.
                var c = atlas.GetPixel(atlas.Width / 5, atlas.Height - 1 - (int)((0.1 * k + 0.02) * atlas.Height));
                c.ToHsv(out var hue, out _, out _);
                return hue;
            }).ToArray();
            Assert.True(hues[0] > 150 && hues[0] < 220, $"kind 1 hue {hues[0]}");
            // Hue is a circle and red lies where 360 meets 0, so hot colours need a test on both
            // sides.
            Assert.True(hues[4] > 300 || hues[4] < 20, $"kind 5 hue {hues[4]}");
        }
    }

    /// <summary>
    /// The numbers are proportions, not pixels: 96 to 20 also accepts 960 by 200.
    /// </summary>
    [Theory]
    [InlineData(AssetPaths.Mascot, 8 * 12, 20)]
    [InlineData(AssetPaths.Sprites, 4, 1)]
    [InlineData(AssetPaths.Switch, 1, 1)]
    public void StripsHaveTheirFramesProportions(string resource, int w, int h)
    {
        using var bmp = Load(resource);
        Assert.Equal(w * bmp.Height, h * bmp.Width);
    }
}
