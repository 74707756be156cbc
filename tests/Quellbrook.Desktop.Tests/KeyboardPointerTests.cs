using System.Globalization;
using System.Text.Json;

namespace Quellbrook.Desktop.Tests;

/// <summary>The game in a real window on an X server of the test's own, played from the keyboard.</summary>
public sealed class KeyboardPointerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-keys-").FullName;
    private readonly XServer _x = new();

    public void Dispose()
    {
        _x.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private static List<JsonElement> Lines(string path) =>
        GameRun.ReadShared(path).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void The_arrows_move_the_pointer_and_space_launches_where_it_is_as_a_recorded_click()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var events = Path.Combine(_dir, "events.jsonl");
        var record = Path.Combine(_dir, "record.jsonl");
        using var game = GameRun.Start(["--scene", "GameScene", "--param", "dungeon=1", "--param", "floor=1", "--param", "stage=1", "--seed", "3",
            "--data-dir", data, "--events", events, "--record", record], _x.Environment);
        var window = _x.GameWindow(game);
        var id = window.ToString(CultureInfo.InvariantCulture);
        // Play begins once the first monsters stand on the field.
        Assert.True(game.WaitUntil(() => GameRun.ReadShared(events).Contains("\"target_spawned\"", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), game.Stderr);
        Thread.Sleep(1000);
        _x.Tool("xdotool", "windowfocus", "--sync", id);
        // The pointer starts where the mouse is: the middle of the play area, low down.
        _x.Tool("xdotool", "mousemove", "--window", id, "270", "700");
        Thread.Sleep(300);
        _x.Tool("xdotool", "keydown", "Left");
        Thread.Sleep(120);
        _x.Tool("xdotool", "keyup", "Left");
        Thread.Sleep(200);
        _x.Tool("xdotool", "keydown", "space");
        Thread.Sleep(150);
        _x.Tool("xdotool", "keyup", "space");
        Assert.True(game.WaitUntil(() => GameRun.ReadShared(events).Contains("\"ball_launched\"", StringComparison.Ordinal), TimeSpan.FromSeconds(10)),
            $"space launched no ball; recorded: {GameRun.ReadShared(record)}");
        game.Signal("TERM");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)));
        Assert.Equal(0, game.ExitCode);

        var clicks = Lines(record).Where(e => e.GetProperty("type").GetString() is "down" or "up").ToList();
        Assert.Equal(["down", "up"], clicks.Select(e => e.GetProperty("type").GetString()));
        // Moved left of where the mouse put it (x 540 of 1080), and released where it went down.
        var x = clicks[0].GetProperty("x").GetDouble();
        Assert.InRange(x, 0, 500);
        Assert.Equal(x, clicks[1].GetProperty("x").GetDouble());
        Assert.InRange(clicks[0].GetProperty("y").GetDouble(), 1300, 1500);
    }
}
