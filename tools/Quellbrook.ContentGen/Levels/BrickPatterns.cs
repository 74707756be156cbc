namespace Quellbrook.ContentGen.Levels;

/// <summary>Brick walls: a pattern of strong bricks over weaker ones, then hazards placed in mirrored pairs.</summary>
internal static class BrickPatterns
{
    public const int Width = 8;
    public const int Height = 5;

    /// <summary>Masks over (x, y), y = 0 the bottom row; the list order is the order in which floors unlock them.</summary>
    private static readonly Func<int, int, bool>[] Masks =
    [
        (_, y) => y >= 3,                                         // a strong crown
        (_, y) => y % 2 == 0,                                     // stripes
        (x, y) => Math.Abs(x - 3.5) <= 4 - y,                     // pyramid
        (x, y) => (x + y) % 2 == 0,                               // checker
        (x, y) => x is 0 or 7 || y is 0 or 4,                     // frame
        (x, _) => x is 1 or 2 or 5 or 6,                          // pillars
        (x, y) => Math.Abs(x - 3.5) + Math.Abs(y - 2) <= 2.5,     // diamond
        (x, y) => (x / 2 + y) % 2 == 0,                           // zigzag
        (x, y) => x is 3 or 4 || y == 2,                          // cross
        (x, y) => Math.Abs(x - 3.5) >= 4 - y,                     // valley
        (x, y) => x is 1 or 2 or 5 or 6 && y >= 1,                // twin towers
        (x, y) => (x + 2 * y) % 5 < 2,                            // slants
        (x, y) => !(x is >= 2 and <= 5 && y <= 2),                // arch
    ];

    public static int PatternCount => Masks.Length;

    public static string Wall(int floor, int stage, int battle, int difficulty, Func<int, int, bool>? keepThornsOff = null)
    {
        var layout = Rng.For(floor, stage, battle, 11);
        var unlocked = Math.Min(Masks.Length, 3 + floor / 4);
        var mask = Masks[layout.Next(0, unlocked)];
        var flip = layout.Chance(0.5);
        var strong = Progression.BrickStrength(floor, difficulty);
        var weak = Math.Max(1, strong - 2);
        var cells = new char[Width * Height];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var on = mask(x, flip ? Height - 1 - y : y);
                cells[x + Width * y] = (char)('0' + (on ? strong : weak));
            }
        }

        // Each hazard kind draws its cells from its own stream, so a harder variant keeps the easier one's cells.
        // Thorns choose first and keep off the cells the designer marks (around the first monsters). Easy's keep to the
        // outer three columns of each half, so the middle stays open for launches, and so do hard's in the first battle
        // of a stage from floor 21, where the stage's first launches fly; normal's and hard's may stand anywhere else,
        // and normal's on its first ten floors, whose walls break at a touch, even beside the first monsters.
        var earlyNormal = difficulty == 1 && floor <= 10;
        var outer = difficulty == 0 || difficulty == 2 && floor > 20 && battle == 1;
        Place(cells, '8', Progression.Thorns(floor, difficulty), Rng.For(floor, stage, battle, 23), rowMin: 1,
            columns: outer ? 3 : Width / 2, keepOff: earlyNormal ? null : keepThornsOff,
            maxRun: Progression.ThornsInARow(floor, difficulty));
        Place(cells, '0', Progression.Holes(floor, difficulty), Rng.For(floor, stage, battle, 21), rowMin: 1);
        Place(cells, '6', Progression.Unbreakables(floor, difficulty), Rng.For(floor, stage, battle, 22), rowMin: 0);
        Place(cells, '9', Progression.Tombs(floor, difficulty), Rng.For(floor, stage, battle, 24), rowMin: 0);
        Place(cells, '7', Progression.ItemSpots(floor, difficulty), Rng.For(floor, stage, battle, 25), rowMin: 0);
        return new string(cells);
    }

    /// <summary>Puts up to <paramref name="count"/> bricks in mirrored pairs onto cells still holding numbered bricks, in the outer <paramref name="columns"/> of each half,
    /// never more than <paramref name="maxRun"/> of them in a straight line.</summary>
    public static void Place(char[] cells, char kind, int count, Rng rng, int rowMin, int columns = Width / 2, Func<int, int, bool>? keepOff = null, int maxRun = Width)
    {
        var spots = new List<int>();
        for (var y = rowMin; y < Height; y++)
        {
            for (var x = 0; x < columns; x++)
            {
                spots.Add(x + Width * y);
            }
        }

        rng.Shuffle(spots);
        var left = count;
        foreach (var spot in spots)
        {
            if (left <= 0)
            {
                break;
            }

            var mirror = spot - spot % Width + (Width - 1 - spot % Width);
            if (!IsNumbered(cells[spot]) || !IsNumbered(cells[mirror])
                || keepOff != null && (keepOff(spot % Width, spot / Width) || keepOff(mirror % Width, mirror / Width))
                || Run(cells, spot, mirror, kind) > maxRun)
            {
                continue;
            }

            cells[spot] = kind;
            left--;
            if (left > 0)
            {
                cells[mirror] = kind;
                left--;
            }
        }
    }

    /// <summary>The longest row or column of <paramref name="kind"/> through either cell once both hold it.</summary>
    private static int Run(char[] cells, int spot, int mirror, char kind)
    {
        bool Is(int x, int y) => x >= 0 && x < Width && y >= 0 && y < Height
            && (cells[x + Width * y] == kind || x + Width * y == spot || x + Width * y == mirror);
        var longest = 0;
        foreach (var c in new[] { spot, mirror })
        {
            var (x, y) = (c % Width, c / Width);
            foreach (var (dx, dy) in new[] { (1, 0), (0, 1) })
            {
                var n = 1;
                for (var k = 1; Is(x + k * dx, y + k * dy); k++) n++;
                for (var k = 1; Is(x - k * dx, y - k * dy); k++) n++;
                longest = Math.Max(longest, n);
            }
        }

        return longest;
    }

    private static bool IsNumbered(char c) => c is >= '1' and <= '5';
}
