using System.Diagnostics;
using Quellbrook.Engine;

namespace Quellbrook.Desktop.Tests;

/// <summary>
/// Quick clicks and key taps in a real window on an X server of the test's own reach the game, with the build as
/// it is and with its raylib library stripped the way packaging tools strip it.
/// </summary>
public sealed class WindowInputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-input-").FullName;
    private readonly XServer _x = new();

    public void Dispose()
    {
        _x.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A copy of the build whose libraylib.so has lost every symbol a shared library can do without.</summary>
    private string StrippedCopy()
    {
        var app = Path.Combine(_dir, "app");
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(app, Path.GetRelativePath(AppContext.BaseDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var library = Path.Combine(app, "runtimes", "linux-x64", "native", "libraylib.so");
        var before = new FileInfo(library).Length;
        using (var strip = Process.Start("strip", ["--strip-unneeded", library])!)
        {
            Assert.True(strip.WaitForExit(60_000), "strip did not end");
            Assert.Equal(0, strip.ExitCode);
        }
        Assert.True(new FileInfo(library).Length < before, "the library had nothing to strip");
        return app;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clicks_and_a_key_tap_inside_one_frame_each_reach_the_game(bool stripped)
    {
        var data = Path.Combine(_dir, "data");
        var events = Path.Combine(_dir, "events.jsonl");
        var env = new Dictionary<string, string?>(_x.Environment) { ["QUELLBROOK_ASSETS"] = ResourceService.LocateAssets() };
        using var game = GameRun.Start(["--scene", HostDemoScene.Name, "--data-dir", data, "--events", events], env,
            appDirectory: stripped ? StrippedCopy() : null);
        var window = _x.GameWindow(game);
        var log = Path.Combine(data, "logs", "quellbrook.log");
        Assert.True(game.WaitUntil(() => GameRun.ReadShared(log).Contains(" first frame ", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), game.Stderr);
        Assert.DoesNotContain("window events unavailable", GameRun.ReadShared(log));
        var id = window.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The counting button in the 540 × 960 window; xdotool sends each press and its release in one go, and three
        // clicks without a pause between them, all well inside one frame.
        var button = HostDemoScene.ButtonCentre / 2;
        _x.Tool("xdotool", "mousemove", "--window", id, $"{(int)button.X}", $"{(int)button.Y}");
        _x.Tool("xdotool", "click", "--repeat", "3", "--delay", "0", "1");
        Assert.True(game.WaitUntil(() => GameRun.ReadShared(log).Contains("demo button clicks: 3", StringComparison.Ordinal), TimeSpan.FromSeconds(10)),
            $"clicks counted: {string.Join(", ", GameRun.ReadShared(log).Split('\n').Where(l => l.Contains("demo button clicks", StringComparison.Ordinal)))}");
        _x.Tool("xdotool", "windowfocus", "--sync", id);
        _x.Tool("xdotool", "key", "Escape");
        Assert.True(game.WaitUntil(() => GameRun.ReadShared(events).Contains("\"scene\":\"MainMenuScene\"", StringComparison.Ordinal), TimeSpan.FromSeconds(10)),
            "the Escape tap did not leave the demo screen");
        Assert.DoesNotContain("demo button clicks: 4", GameRun.ReadShared(log));
        game.Signal("TERM");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)));
        Assert.Equal(0, game.ExitCode);
    }
}
