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
                var counts = Enumerable.Range(0, 3).Select(d => LevelDesigner.Design(floor, stage, battle, d).Targets.Count).ToArray();
                Assert.True(counts[0] <= counts[1] && counts[1] <= counts[2], $"{floor}-{stage}-{battle}: {string.Join(',', counts)}");
            }
        }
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
        var piece = MusicWriter.Pieces[^1];
        Assert.Equal(MusicWriter.Render(piece), MusicWriter.Render(piece));
    }
}
