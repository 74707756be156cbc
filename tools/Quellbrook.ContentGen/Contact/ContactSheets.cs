/*
 * Collects finished pictures into a few large PNG sheets for checking by eye. WriteAll names the
 * resources for each sheet and hands them to Strip, which packs them into rows, or to Monsters,
 * which draws a fixed grid per species. Both read the PNGs back from the assets folder through
 * Load, so those must have been generated before, and both write through Save.
 */
using Quellbrook.ContentGen.Art;
using Quellbrook.ContentGen.Levels;
using Quellbrook.Game.Catalogue;
using SkiaSharp;

namespace Quellbrook.ContentGen.Contact;

/// <summary>One PNG per group of pictures, drawn at about the size the game shows them, to judge them by eye.</summary>
internal static class ContactSheets
{
    private static readonly SKColor Backdrop = new(58, 52, 66);

    public static void WriteAll(string assets, string folder)
    {
        // Does nothing if the folder exists; sheets of the same name in it are overwritten.
        Directory.CreateDirectory(folder);
        Monsters(assets, Path.Combine(folder, "monsters.png"));
        Strip(assets, Path.Combine(folder, "atlases.png"), 1f,
            [AssetPaths.ItemAtlas, AssetPaths.GoodsAtlas, AssetPaths.Sprites,
             ..AssetPaths.BallModels.Select(AssetPaths.BallModel), AssetPaths.RubberBall,
             ..AssetPaths.ParticleTextures.Select(AssetPaths.Particle)]);
        // Keeps a dungeon's pictures together: its brick atlas first, then the sides of its box,
        // before the next dungeon begins.
        Strip(assets, Path.Combine(folder, "bricks.png"), 0.5f,
            [.. Enumerable.Range(1, AssetPaths.DungeonCount).SelectMany(d =>
                new[] { AssetPaths.BrickAtlas(d) }.Concat(AssetPaths.BoxSides.Select(s => AssetPaths.BoxTexture(d, s))))]);
        Strip(assets, Path.Combine(folder, "flags.png"), 1f, [.. AssetPaths.FlagCodes.Select(AssetPaths.Flag)]);
        Strip(assets, Path.Combine(folder, "ui.png"), 1f,
            [AssetPaths.Mascot, .. Enumerable.Range(0, AssetPaths.EffectSceneCount).Select(AssetPaths.EffectScene),
             .. Enumerable.Range(1, AssetPaths.TutorialPages).Select(AssetPaths.Tutorial),
             AssetPaths.StarFilled, AssetPaths.StarEmpty, AssetPaths.Lock, AssetPaths.TorchLit, AssetPaths.TorchUnlit,
             .. AssetPaths.ButtonColours.Select(AssetPaths.Button), AssetPaths.Panel, AssetPaths.PanelDark,
             AssetPaths.JewelHeader, AssetPaths.HandMarker, AssetPaths.BounceRing, AssetPaths.HpBarFrame,
             AssetPaths.HpBarFill, AssetPaths.BossMarker, AssetPaths.ShockwaveRing, AssetPaths.Switch, AssetPaths.ToastFrame,
             .. AssetPaths.IconNames.Select(AssetPaths.Icon), AssetPaths.MenuBackground]);
        Strip(assets, Path.Combine(folder, "campaign.png"), 0.75f,
            [.. Enumerable.Range(1, AssetPaths.DungeonCount).Select(AssetPaths.Door), AssetPaths.BossDoor, AssetPaths.StairsDown, AssetPaths.StairsUp,
             .. Enumerable.Range(1, AssetPaths.DungeonCount).Select(d => AssetPaths.BoxTexture(d, 'f')), AssetPaths.Lock, AssetPaths.TorchLit,
             AssetPaths.TorchUnlit, AssetPaths.StarFilled, AssetPaths.StarEmpty,
             .. Enumerable.Range(1, AssetPaths.TutorialPages).Select(AssetPaths.Tutorial)]);
    }

    /// <summary>Pictures laid out left to right in rows no wider than 1600 px, each scaled by <paramref name="scale"/>.</summary>
    private static void Strip(string assets, string path, float scale, IReadOnlyList<string> resources)
    {
        const int pad = 8;
        const int maxWidth = 1600;
        // All pictures are loaded before any is placed, since the sheet's size depends on every
        // one of them.
        var bitmaps = resources.Select(r => Load(assets, r)).ToList();
        var places = new List<SKRect>();
        float x = pad, y = pad, rowHeight = 0;
        foreach (var b in bitmaps)
        {
            var (w, h) = (b.Width * scale, b.Height * scale);
            // A picture of width 64 at x = 1550 would need 1622 px, so it starts a new row. The
            // test x > pad keeps a picture wider than a whole row from leaving an empty row above
            // it; it is placed anyway and the sheet grows past 1600.
            if (x + w + pad > maxWidth && x > pad)
            {
                x = pad;
                y += rowHeight + pad;
                rowHeight = 0;
            }

            places.Add(new SKRect(x, y, x + w, y + h));
            x += w + pad;
            // A row is as tall as its tallest picture, and the next row starts below that.
            rowHeight = Math.Max(rowHeight, h);
        }

        // The size comes from the places actually used, so a sheet with little on it stays small.
        // Max throws on an empty sequence, so at least one resource is needed.
        var width = (int)Math.Ceiling(places.Max(p => p.Right) + pad);
        var height = (int)Math.Ceiling(places.Max(p => p.Bottom) + pad);
        using var bmp = Draw.NewBitmap(width, height);
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(Backdrop);
            using var checker = new SKPaint { Color = new SKColor(75, 70, 85) };
            for (var i = 0; i < bitmaps.Count; i++)
            {
                // A lighter rectangle behind each picture shows its full extent, including
                // transparent margins that would vanish against the backdrop.
                c.DrawRect(places[i], checker);
                c.DrawBitmap(bitmaps[i], places[i]);
            }
        }

        foreach (var b in bitmaps)
        {
            b.Dispose();
        }

        Save(bmp, path);
    }

    /// <summary>
    /// Decode returns null for a picture it cannot read. Throwing with the resource name stops the
    /// run there and tells which one it was, where a null would fail later without a name.
    /// </summary>
    private static SKBitmap Load(string assets, string resource) =>
        SKBitmap.Decode(Path.Combine(assets, resource + ".png")) ?? throw new FileNotFoundException(resource);

    private static void Save(SKBitmap bmp, string path) => File.WriteAllBytes(path, Draw.Png(bmp));

    /// <summary>Per species: the plain sheet, then the first frame of each element in colour and in grey.</summary>
    private static void Monsters(string assets, string path)
    {
        const int cell = 48;
        const int pad = 8;
        var rows = AssetPaths.MonsterSpecies.Select(s => (s, w: Species.Width(s), h: Species.Height(s))).ToList();
        // A row holds nine frames: three from the plain sheet and one for each of three elements,
        // in colour and again in grey. The widest species sets the width; one cell wide gives 48 *
        // 9 + 80 = 512 px.
        var width = rows.Max(r => r.w * cell * 9 + pad * 10);
        var height = rows.Sum(r => r.h * cell + pad) + pad;
        using var bmp = Draw.NewBitmap(width, height);
        using var c = new SKCanvas(bmp);
        c.Clear(Backdrop);
        // Red, green and blue all receive the same weighted sum of the source colours, which gives
        // a grey by brightness, and the last row passes alpha through. It shows whether the
        // elements can be told apart without colour.
        using var grey = new SKPaint
        {
            ColorFilter = SKColorFilter.CreateColorMatrix(
            [0.3f, 0.59f, 0.11f, 0, 0, 0.3f, 0.59f, 0.11f, 0, 0, 0.3f, 0.59f, 0.11f, 0, 0, 0, 0, 0, 1, 0])
        };
        var y = pad;
        foreach (var (s, w, h) in rows)
        {
            var fw = w * cell;
            var fh = h * cell;
            var x = pad;
            using (var sheet = Load(assets, AssetPaths.MonsterSheet(s, 'n')))
            {
                // The whole sheet is drawn, three frames side by side, stretched to 48 px per cell
                // whatever its own resolution.
                c.DrawBitmap(sheet, new SKRect(x, y, x + 3 * fw, y + fh));
                x += 3 * fw + pad;
            }

            // The colour pass comes first, so the grey frames follow to its right in the same
            // element order.
            foreach (var mono in new[] { false, true })
            {
                foreach (var e in "fwg")
                {
                    using var sheet = Load(assets, AssetPaths.MonsterSheet(s, e));
                    // A third of the sheet's width is its first frame.
                    var src = new SKRect(0, 0, sheet.Width / 3f, sheet.Height);
                    c.DrawBitmap(sheet, src, new SKRect(x, y, x + fw, y + fh), mono ? grey : null);
                    x += fw + pad;
                }
            }

            // Rows differ in height, so y advances by this species' own height, matching the sum
            // that sized the bitmap.
            y += fh + pad;
        }

        Save(bmp, path);
    }
}
