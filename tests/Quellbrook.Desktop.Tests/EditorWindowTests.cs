using System.Numerics;
using System.Text.Json.Nodes;
using Quellbrook.Engine;
using Quellbrook.Game;

namespace Quellbrook.Desktop.Tests;

/// <summary>
/// The level editor and My levels in a real window on an X server of the test's own, driven with xdotool: quick right
/// clicks and a fast drag on the grid, and imports of a device, a pipe and a 1 GB sparse file typed into Import.
/// </summary>
public sealed class EditorWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-editor-window-").FullName;
    private readonly XServer _x = new();

    public void Dispose()
    {
        _x.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string Data => Path.Combine(_dir, "data");

    private string Events => Path.Combine(_dir, "events.jsonl");

    /// <summary>Where an element of a screen lies in the 540 × 960 window, laid out by a headless host the same way.</summary>
    private static Vector2 Where(string scene, string path, Action<GameHost>? before = null)
    {
        var host = new GameHost(new HostOptions { Seed = 1 });
        host.Screen.Width = 540;
        host.Screen.Height = 960;
        GameSetup.RegisterScenes(host);
        Assert.True(GameSetup.OpenFirstScene(host, scene, null));
        host.Step();
        before?.Invoke(host);
        var target = host.Find(path) ?? throw new Xunit.Sdk.XunitException($"no {path}");
        return target.GetComponent<RectTransform>()!.GetScreenRect().center;
    }

    private static Vector2 Cell(Vector2 gridCentre, int x, int y) =>
        gridCentre + new Vector2((x - 3.5f) * Grid.Cell, (2f - y) * Grid.Cell);

    private static class Grid
    {
        // 116 interface units a cell, at half size in the 540 × 960 window.
        public const float Cell = 58;
    }

    private (GameRun Game, string Window) Start(string scene)
    {
        var env = new Dictionary<string, string?>(_x.Environment) { ["QUELLBROOK_ASSETS"] = ResourceService.LocateAssets() };
        var game = GameRun.Start(["--scene", scene, "--data-dir", Data, "--events", Events, "--record", Path.Combine(_dir, "input.jsonl")], env);
        var window = _x.GameWindow(game).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var log = Path.Combine(Data, "logs", "quellbrook.log");
        Assert.True(game.WaitUntil(() => GameRun.ReadShared(log).Contains(" first frame ", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), game.Stderr);
        _x.Tool("xdotool", "windowfocus", "--sync", window);
        return (game, window);
    }

    private void Move(string window, Vector2 at) => _x.Tool("xdotool", "mousemove", "--window", window, $"{(int)at.X}", $"{(int)at.Y}");

    private List<JsonObject> Logged(string name) =>
        [.. GameRun.ReadShared(Events).Split('\n').Where(l => l.Contains($"\"event\":\"{name}\"", StringComparison.Ordinal)).Select(l => JsonNode.Parse(l)!.AsObject())];

    private string TopRow() => Logged("editor_battle_shown") is { Count: > 0 } shown ? ((string)shown[^1]["bricks"]!)[32..] : "";

    [Fact]
    public void Quick_right_clicks_erase_and_a_fast_drag_paints_every_cell_of_its_row()
    {
        var grid = Where("LevelEditorScene", "Canvas/SafeArea/Body/GridBox/Grid");
        var (game, window) = Start("LevelEditorScene");
        using (game)
        {
            Assert.True(game.WaitUntil(() => TopRow() == "11111111", TimeSpan.FromSeconds(10)), $"the top row is {TopRow()}");
            var shown = Logged("editor_battle_shown").Count;
            _x.Tool("xdotool", "key", "5");
            // The brick chosen (the editor draws afresh for it) before the drag begins.
            Assert.True(game.WaitUntil(() => Logged("editor_battle_shown").Count > shown, TimeSpan.FromSeconds(10)), "the key never reached the editor");
            // Press at one end of the top row, the pointer thrown to the other end, released there.
            Move(window, Cell(grid, 0, 4));
            _x.Tool("xdotool", "mousedown", "1");
            Move(window, Cell(grid, 7, 4));
            _x.Tool("xdotool", "mouseup", "1");
            Assert.True(game.WaitUntil(() => TopRow() == "55555555", TimeSpan.FromSeconds(10)), $"the top row is {TopRow()}");

            // Right clicks, each press and release sent at once.
            foreach (var x in new[] { 2, 5 })
            {
                Move(window, Cell(grid, x, 4));
                _x.Tool("xdotool", "click", "3");
            }
            Assert.True(game.WaitUntil(() => TopRow() == "55055055", TimeSpan.FromSeconds(10)), $"the top row is {TopRow()}");
            game.Signal("TERM");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)));
        }
    }

    [Fact]
    public void A_device_a_pipe_and_a_huge_sparse_file_typed_into_import_are_each_refused_in_one_line_and_the_screen_goes_on()
    {
        var zero = Path.Combine(_dir, "zero.json");
        File.CreateSymbolicLink(zero, "/dev/zero");
        var fifo = Path.Combine(_dir, "fifo.json");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo))
            mk.WaitForExit();
        var sparse = Path.Combine(_dir, "sparse.json");
        using (var f = File.Create(sparse))
            f.SetLength(1L << 30);
        var import = Where("MyLevelsScene", "Canvas/SafeArea/Body/Top/btn_import");
        var ok = Where("MyLevelsScene", "Canvas/importPopup/Popup_bg/Buttons/btn_confirm", host =>
        {
            host.Input.Click(host.Find("Canvas/SafeArea/Body/Top/btn_import")!.GetComponent<RectTransform>()!.GetScreenRect().center);
            host.Step();
        });

        var (game, window) = Start("MyLevelsScene");
        using (game)
        {
            var files = new[] { zero, fifo, sparse };
            for (var i = 0; i < files.Length; i++)
            {
                Move(window, import);
                _x.Tool("xdotool", "click", "1");
                // The prompt opens with its field taking the keys.
                Thread.Sleep(500);
                _x.Tool("xdotool", "type", "--delay", "30", files[i]);
                // The letters come through raylib's connection, the click through ours: the last letters could
                // otherwise still be on their way when OK is pressed.
                Thread.Sleep(800);
                Move(window, ok);
                _x.Tool("xdotool", "click", "1");
                var n = i + 1;
                Assert.True(game.WaitUntil(() => Logged("level_import_finished").Count == n, TimeSpan.FromSeconds(20)), $"import {n} never finished; the game received {GameRun.ReadShared(Path.Combine(_dir, "input.jsonl"))}");
            }
            var finished = Logged("level_import_finished");
            Assert.Equal(
            [
                $"{zero} is not a file of its own (a device, a pipe or the like), so it holds no level.",
                $"{fifo} is not a file of its own (a device, a pipe or the like), so it holds no level.",
                $"{sparse} is larger than a level file can be (64 KB at most).",
            ], finished.Select(e => (string?)e["refused"] ?? ""));
            Assert.False(Directory.Exists(Path.Combine(Data, "levels")) && Directory.GetFiles(Path.Combine(Data, "levels")).Length > 0);
            // Each import started and finished while frames went on.
            var started = Logged("level_import_started");
            Assert.All(Enumerable.Range(0, 3), i => Assert.True((int)finished[i]["frame"]! >= (int)started[i]["frame"]!));
            game.Signal("TERM");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)));
            Assert.Equal(0, game.ExitCode);
        }
    }
}
