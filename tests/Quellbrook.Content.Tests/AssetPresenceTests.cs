/*
 * Holds the game's path catalogue against the repository's asset folder: what the catalogue lists
 * must exist there and be listed once, the folder must stay within its size budget, and a few
 * sample paths pin the naming scheme.
 */
using Quellbrook.Game.Catalogue;

namespace Quellbrook.Content.Tests;

public class AssetPresenceTests
{
    [Fact]
    public void EveryPathTheGameCanAskForHasAFile()
    {
        var missing = AssetPaths.All().Where(p => Repository.FilesOf(p).Length == 0).ToList();
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing.Take(20)));
    }

    [Fact]
    public void NoPathIsListedTwice()
    {
        var dupes = AssetPaths.All().GroupBy(p => p).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(dupes);
    }

    [Fact]
    public void EveryBallModelHasItsPictureBesideIt()
    {
        foreach (var ball in AssetPaths.BallModels)
        {
            // The path carries no extension, so one ball resource can match several files; the set
            // lets further ones pass.
            var files = Repository.FilesOf(AssetPaths.BallModel(ball)).Select(Path.GetExtension).ToHashSet();
            Assert.Contains(".obj", files);
            Assert.Contains(".png", files);
        }
    }

    [Fact]
    public void AssetsStayWithinTheSizeBudget()
    {
        var bytes = Directory.EnumerateFiles(Repository.Assets, "*", SearchOption.AllDirectories)
            .Sum(f => new FileInfo(f).Length);
        // The lower bound of 1 makes an empty folder fail; the upper one is 26,214,400 bytes.
        Assert.InRange(bytes, 1, 25L * 1024 * 1024);
    }

    [Theory]
    [InlineData(7, 'f', "Monsters/7_f")]
    [InlineData(102, 'n', "Monsters/102_n")]
    public void MonsterSheetPath(int species, char element, string expected) =>
        Assert.Equal(expected, AssetPaths.MonsterSheet(species, element));

    /// <summary>
    /// Floor, stage, battle and letter follow a leading 1 that is no argument: 66, 4, 3, 'h' gives
    /// 1_66_4_3_h.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 1, 'e', "Battles/1_3_2_1_e")]
    [InlineData(66, 4, 3, 'h', "Battles/1_66_4_3_h")]
    public void BattleFilePath(int floor, int stage, int battle, char letter, string expected) =>
        Assert.Equal(expected, AssetPaths.BattleFile(floor, stage, battle, letter));
}
