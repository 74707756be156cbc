/*
 * Checks the content generator itself: equal input must give equal output, and the shipped levels
 * must be what it writes now. Any intended change to the level designer therefore needs the level
 * files regenerated along with it. The other level tests call the designer directly and check
 * rules of difficulty on its result, without touching files. Monster sheets and music are sampled,
 * not rendered in full.
 */
extern alias contentgen;

using contentgen::Quellbrook.ContentGen;
using contentgen::Quellbrook.ContentGen.Art;
using contentgen::Quellbrook.ContentGen.Audio;
using contentgen::Quellbrook.ContentGen.Levels;

namespace Quellbrook.Content.Tests;

public class GeneratorTests
{
    [Fact]
    public void TheLevelDesignerIsDeterministicAndTheShippedLevelsAreItsOutput()
    {
        var first = Path.Combine(Path.GetTempPath(), "qb-levels-" + Guid.NewGuid().ToString("N"));
        var second = first + "-again";
        try
        {
            LevelWriter.WriteAll(new Output(first));
            LevelWriter.WriteAll(new Output(second));
            var files = Directory.GetFiles(first, "*.json", SearchOption.AllDirectories);
            Assert.NotEmpty(files);
            foreach (var file in files)
            {
                // The same relative path serves under all three roots: both temporary folders and
                // the shipped assets. A generated file without a twin fails when it is read.
                var relative = Path.GetRelativePath(first, file);
                var bytes = File.ReadAllBytes(file);
                Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(second, relative)));
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Repository.Assets, relative))),
                    relative + " differs from the shipped file: regenerate the levels");
            }
        }
        finally
        {
            foreach (var dir in new[] { first, second })
            {
                if (Directory.Exists(dir))
                {
                    Directory.Delete(dir, recursive: true);
                }
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(33)]
    [InlineData(66)]
    public void AHarderVariantNeverHoldsFewerMonsters(int floor)
    {
        for (var stage = 1; stage <= 4; stage++)
        {
            for (var battle = 1; battle <= 3; battle++)
            {
                // Index d is the difficulty, 0 easy to 2 hard; equal counts are allowed.
                var counts = Enumerable.Range(0, 3).Select(d => LevelDesigner.Design(floor, stage, battle, d).Targets.Count).ToArray();
                Assert.True(counts[0] <= counts[1] && counts[1] <= counts[2], $"{floor}-{stage}-{battle}: {string.Join(',', counts)}");
            }
        }
    }

    /// <summary>
    /// A launch aimed at one of the two monsters standing from the start must not end on thorns: beyond normal's first
    /// ten floors none stand on the ring of cells around them or on the second row below them (normal's floors 11–20 and
    /// hard's 1–10 keep only the ring), and on easy and in hard's first battles from floor 21 none stand in the two
    /// middle columns. Hard on floors 1–10 and from 21 hides no thorn behind the places of a battle's first four
    /// monsters, and there and on normal's floors 11–20 no three thorns stand in a line.
    /// </summary>
    [Theory]
    [InlineData(50, 0)]
    [InlineData(5, 1)]
    [InlineData(11, 1)]
    [InlineData(17, 1)]
    [InlineData(40, 1)]
    [InlineData(66, 1)]
    [InlineData(2, 2)]
    [InlineData(10, 2)]
    [InlineData(15, 2)]
    [InlineData(25, 2)]
    [InlineData(33, 2)]
    [InlineData(59, 2)]
    [InlineData(66, 2)]
    public void ThornsKeepAwayFromTheFirstMonstersAndTheMiddle(int floor, int difficulty)
    {
        var thorns = 0;
        var hidden = difficulty == 2 && floor is <= 10 or > 20;
        // Rows kept free below a monster. The conditional binds last, so both difficulty cases
        // choose 1: floor 11 on normal and floor 10 on hard give 1, floor 40 on normal gives 2.
        var below = difficulty == 1 && floor is > 10 and <= 20 || difficulty == 2 && floor <= 10 ? 1 : 2;
        var lines = difficulty == 1 && floor is > 10 and <= 20 || hidden;
        for (var stage = 1; stage <= 4; stage++)
        {
            for (var battle = 1; battle <= 3; battle++)
            {
                var b = LevelDesigner.Design(floor, stage, battle, difficulty);
                // List order decides which monsters count as first. Bosses are added wherever they
                // stand in the list, so the same ring is kept free around them.
                var first = b.Targets.Where(t => !t.IsBoss).Take(2).Concat(b.Targets.Where(t => t.IsBoss)).ToList();
                var places = hidden ? b.Targets.Where(t => !t.IsBoss).Take(4).ToList() : [];
                // Bricks are stored row by row, and '8' is a thorn. The bounds test keeps a look
                // past the right edge from wrapping into the next row, and one past the top from
                // leaving the string.
                bool Thorn(int x, int y) => x is >= 0 and < BrickPatterns.Width && y is >= 0 and < BrickPatterns.Height
                    && b.Bricks[x + BrickPatterns.Width * y] == '8';
                for (var i = 0; i < b.Bricks.Length; i++)
                {
                    if (b.Bricks[i] != '8')
                    {
                        continue;
                    }

                    thorns++;
                    // Undoes x + Width * y; with a width of 8, index 19 is (3, 2).
                    var (x, y) = (i % BrickPatterns.Width, i / BrickPatterns.Width);
                    var middleFree = difficulty == 0 || difficulty == 2 && floor > 20 && battle == 1;
                    Assert.True(!middleFree || x is < 3 or > 4, $"{floor}-{stage}-{battle}: thorns in the middle at ({x}, {y})");
                    foreach (var t in first)
                    {
                        // The remainder drops the thousands, which are not part of the species
                        // number.
                        var (w, h) = (Species.Width(t.TargetKind % 1000), Species.Height(t.TargetKind % 1000));
                        // X + w and Y + h already lie one cell outside the monster, so the
                        // inclusive ends form the ring. A 2 by 2 monster at (3, 2) with below = 2
                        // blocks x 2 to 5 and y 0 to 4.
                        var near = x >= t.X - 1 && x <= t.X + w && y >= t.Y - below && y <= t.Y + h;
                        // Normal's first ten floors are exempt, so the case of floor 5 only proves
                        // that thorns exist.
                        Assert.False(near && !(difficulty == 1 && floor <= 10), $"{floor}-{stage}-{battle}: thorns at ({x}, {y}) beside the monster at ({t.X}, {t.Y})");
                    }

                    foreach (var t in places)
                    {
                        var (w, h) = (Species.Width(t.TargetKind % 1000), Species.Height(t.TargetKind % 1000));
                        // Unlike the ring above, the upper ends are exclusive: only cells the
                        // monster itself covers count.
                        Assert.False(x >= t.X && x < t.X + w && y >= t.Y && y < t.Y + h, $"{floor}-{stage}-{battle}: thorns at ({x}, {y}) behind the monster at ({t.X}, {t.Y})");
                    }

                    // Looking right and up is enough, since a run of three is met at its leftmost
                    // or lowest thorn. Diagonals are not checked.
                    Assert.False(lines && (Thorn(x + 1, y) && Thorn(x + 2, y) || Thorn(x, y + 1) && Thorn(x, y + 2)),
                        $"{floor}-{stage}-{battle}: three thorns in a line from ({x}, {y})");
                }
            }
        }

        // Without this a floor with no thorns would pass, as the checks above run only on thorns.
        Assert.True(thorns > 0, $"floor {floor} has no thorns at difficulty {difficulty}");
    }

    [Theory]
    [InlineData(1, 'n')]
    [InlineData(56, 'f')]
    [InlineData(102, 'g')]
    public void AMonsterSheetIsTheSameEveryTime(int species, char element) =>
        Assert.Equal(MonsterArt.Sheet(species, element), MonsterArt.Sheet(species, element));

    [Fact]
    public void AMusicLoopIsTheSameEveryTime()
    {
        // The last piece of the list stands in for the rest.
        var piece = MusicWriter.Pieces[^1];
        Assert.Equal(MusicWriter.Render(piece), MusicWriter.Render(piece));
    }
}
