
/*
 * Starts the game headless on a level chosen with `custom=name`, which stands for `name.json` in
 * the `levels` folder of the data folder. A good level must play to its clear, shown by the event
 * log; a bad one must end the run with exit code 2 and an explanation on stderr. Tests place the
 * level first, then call Run, which points the game at the same data folder.
 */
namespace Quellbrook.Desktop.Tests;

/// <summary>A player's stage named on the command line, in a game process of its own.</summary>
public sealed class CustomLevelCommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-custom-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// No frame limit is added here. The playing case passes its own and the refused cases pass
    /// none, so the 120 second wait is what fails a bad level that keeps running.
    /// </summary>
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

    /// <summary>
    /// The file's text is spliced unquoted into the `battles` array, so it has to be a complete
    /// JSON value. Battle(2, 1) reads `1_2_1_1_e.json`.
    /// </summary>
    private static string Battle(int floor, int battle) =>
        File.ReadAllText(Path.Combine(Quellbrook.Engine.ResourceService.LocateAssets()!, "Battles", $"1_{floor}_1_{battle}_e.json"));

    [Fact]
    public void A_stage_in_the_levels_folder_plays_headless_to_its_clear_and_a_broken_one_exits_2_with_one_line()
    {
        WriteLevel("mine", $"{{\"name\":\"Mine\",\"author\":\"Mira\",\"version\":1,\"created\":\"2026-12-25T12:00:00Z\",\"battles\":[{Battle(2, 1)},{Battle(2, 2)},{Battle(2, 3)}]}}");
        var events = Path.Combine(_dir, "events.jsonl");
        // Exit code 0 alone would not show a clear, since the run may also stop at its 12000
        // frames; the event log has to hold the clear with this level's name.
        var (code, stderr) = Run("--scene", "GameScene", "--param", "custom=mine", "--autoplay", "--fixed-step", "--seed", "1", "--frames", "12000", "--events", events);
        Assert.True(code == 0, stderr);
        Assert.Contains(File.ReadAllLines(events), l => l.Contains("\"event\":\"stage_cleared\"", StringComparison.Ordinal) && l.Contains("\"custom\":\"mine\"", StringComparison.Ordinal));

        // Only the empty battle list differs in kind from the good level, so the refusal must be
        // about the count.
        WriteLevel("broken", "{\"name\":\"Broken\",\"author\":\"Mira\",\"version\":1,\"created\":\"2026-12-25T12:00:00Z\",\"battles\":[]}");
        (code, stderr) = Run("--scene", "GameScene", "--param", "custom=broken", "--autoplay");
        Assert.Equal(2, code);
        Assert.Equal(["quellbrook: level broken: A level has 3 battles, or 4 with the boss battle; this one has 0."], stderr.Trim().Split('\n'));

        (code, stderr) = Run("--scene", "GameScene", "--param", "custom=missing");
        Assert.Equal(2, code);
        Assert.Equal(["quellbrook: level missing: There is no file missing.json."], stderr.Trim().Split('\n'));
        (code, stderr) = Run("--scene", "GameScene", "--param", "custom=../prefs");
        // `../prefs` would lead out of `levels` to `prefs.json` in the data folder, so it must be
        // refused as a name and not looked up.
        Assert.Equal(2, code);
        Assert.Contains("is no level name", stderr);
    }

    [Theory]
    [InlineData("zero", "zero.json is not a file of its own (a device, a pipe or the like), so it holds no level.")]
    [InlineData("fifo", "fifo.json is not a file of its own (a device, a pipe or the like), so it holds no level.")]
    [InlineData("sparse", "sparse.json is larger than a level file can be (64 KB at most).")]
    public void A_level_that_is_a_device_a_pipe_or_a_huge_file_is_refused_with_one_line_before_the_window(string name, string line)
    {
        var levels = Path.Combine(_dir, "data", "levels");
        Directory.CreateDirectory(levels);
        var path = Path.Combine(levels, name + ".json");
        // Reading /dev/zero never ends and opening a pipe without a writer blocks, so both must be
        // recognised before reading. The last file is 1 GiB long by SetLength alone, with no
        // content written.
        switch (name)
        {
            case "zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "fifo":
                using (var mk = System.Diagnostics.Process.Start("mkfifo", path))
                    mk.WaitForExit();
                break;
            default:
                using (var f = File.Create(path))
                    f.SetLength(1L << 30);
                break;
        }
        var (code, stderr) = Run("--scene", "GameScene", "--param", $"custom={name}");
        Assert.Equal(2, code);
        Assert.Equal([$"quellbrook: level {name}: {line}"], stderr.Trim().Split('\n'));
    }
}
