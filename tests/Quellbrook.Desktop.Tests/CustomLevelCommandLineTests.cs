
namespace Quellbrook.Desktop.Tests;

/// <summary>A player's stage named on the command line, in a game process of its own.</summary>
public sealed class CustomLevelCommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-custom-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Stderr) Run(params string[] args)
    {
        using var game = GameRun.Start(new[] { "--headless", "--data-dir", Path.Combine(_dir, "data") }.Concat(args));
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)), "the run did not end");
        return (game.ExitCode, game.Stderr);
    }

    private void WriteLevel(string name, string text)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "data", "levels"));
        File.WriteAllText(Path.Combine(_dir, "data", "levels", name + ".json"), text);
    }

    private static string Battle(int floor, int battle) =>
        File.ReadAllText(Path.Combine(Quellbrook.Engine.ResourceService.LocateAssets()!, "Battles", $"1_{floor}_1_{battle}_e.json"));

    [Fact]
    public void A_stage_in_the_levels_folder_plays_headless_to_its_clear_and_a_broken_one_exits_2_with_one_line()
    {
        WriteLevel("mine", $"{{\"name\":\"Mine\",\"author\":\"Mira\",\"version\":1,\"created\":\"2026-12-25T12:00:00Z\",\"battles\":[{Battle(2, 1)},{Battle(2, 2)},{Battle(2, 3)}]}}");
        var events = Path.Combine(_dir, "events.jsonl");
        var (code, stderr) = Run("--scene", "GameScene", "--param", "custom=mine", "--autoplay", "--fixed-step", "--seed", "1", "--frames", "12000", "--events", events);
        Assert.True(code == 0, stderr);
        Assert.Contains(File.ReadAllLines(events), l => l.Contains("\"event\":\"stage_cleared\"", StringComparison.Ordinal) && l.Contains("\"custom\":\"mine\"", StringComparison.Ordinal));

        WriteLevel("broken", "{\"name\":\"Broken\",\"author\":\"Mira\",\"version\":1,\"created\":\"2026-12-25T12:00:00Z\",\"battles\":[]}");
        (code, stderr) = Run("--scene", "GameScene", "--param", "custom=broken", "--autoplay");
        Assert.Equal(2, code);
        Assert.Equal(["quellbrook: level broken: 0 battles: a level has 3, or 4 with a boss battle"], stderr.Trim().Split('\n'));

        (code, stderr) = Run("--scene", "GameScene", "--param", "custom=missing");
        Assert.Equal(2, code);
        Assert.StartsWith("quellbrook: level missing: no level file ", stderr.Trim());
        (code, stderr) = Run("--scene", "GameScene", "--param", "custom=../prefs");
        Assert.Equal(2, code);
        Assert.Contains("is no level name", stderr);
    }
}
