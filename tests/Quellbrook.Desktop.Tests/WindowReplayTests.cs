using Quellbrook.Contracts.Replays;
using Quellbrook.Engine;

namespace Quellbrook.Desktop.Tests;

/// <summary>
/// A battle played by hand in a real window (xdotool's clicks on an X server of the test's own), with the frames
/// made uneven by random sleeps, is kept as a replay that plays headless to the very event log the window wrote;
/// --verify holds to the outcome it claims and refuses a copy whose score was raised by one.
/// </summary>
public sealed class WindowReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-winreplay-").FullName;
    private readonly XServer _x = new();

    public void Dispose()
    {
        _x.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private static int Verify(string replay, string? events = null)
    {
        var args = new List<string> { "--replay", replay, "--headless", "--verify" };
        if (events != null)
            args.AddRange(["--events", events]);
        return Program.Main([.. args]);
    }

    [Fact]
    public void A_battle_played_in_the_window_at_an_uneven_frame_rate_replays_headless_to_the_same_event_log()
    {
        var data = Path.Combine(_dir, "data");
        var played = Path.Combine(_dir, "played.jsonl");
        var env = new Dictionary<string, string?>(_x.Environment) { ["QUELLBROOK_ASSETS"] = ResourceService.LocateAssets() };
        using var game = GameRun.Start(["--scene", "GameScene", "--param", "dungeon=1", "--param", "floor=1", "--param", "stage=1", "--seed", "5",
            "--data-dir", data, "--events", played, "--frame-jitter", "40"], env);
        var window = _x.GameWindow(game);
        var log = Path.Combine(data, "logs", "quellbrook.log");
        Assert.True(game.WaitUntil(() => GameRun.ReadShared(log).Contains(" first frame ", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), game.Stderr);
        var id = window.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Thread.Sleep(1500);
        // A launch at the wall, then presses around where the ball comes back, in the 540 × 960 window.
        string[] rally = ["270,790", "250,800", "290,800", "270,820", "230,830", "310,830", "270,770"];
        for (var round = 0; round < 4; round++)
        {
            foreach (var point in (string[])["270,600", .. rally])
            {
                var xy = point.Split(',');
                _x.Tool("xdotool", "mousemove", "--window", id, xy[0], xy[1], "click", "1");
                Thread.Sleep(130);
            }
        }
        game.Signal("TERM");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not end");
        Assert.Equal(0, game.ExitCode);
        // The frames were uneven: the game took more steps than frames were shown, some frames several.
        var counts = System.Text.RegularExpressions.Regex.Match(GameRun.ReadShared(log), @"window: (\d+) frames shown, (\d+) steps");
        Assert.True(counts.Success, "the window did not say how it stepped");
        Assert.True(int.Parse(counts.Groups[2].Value) > int.Parse(counts.Groups[1].Value) * 1.2, counts.Value);

        var kept = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "*.qbreplay"));
        var doc = ReplayDocument.Load(kept);
        Assert.True(doc.Inputs.Count(i => i.Type == ReplayInputType.Down) >= 20, $"{doc.Inputs.Count} inputs kept");
        Assert.Equal(ReplayOutcome.Left, doc.Outcome.Result);

        var replayed = Path.Combine(_dir, "replayed.jsonl");
        Assert.Equal(0, Verify(kept, replayed));
        var window_ = File.ReadAllLines(played);
        var headless = File.ReadAllLines(replayed);
        Assert.Contains(window_, l => l.Contains("\"ball_launched\"", StringComparison.Ordinal));
        Assert.Contains(window_, l => l.Contains("\"brick_hit\"", StringComparison.Ordinal));
        var first = Enumerable.Range(0, Math.Min(window_.Length, headless.Length)).FirstOrDefault(i => window_[i] != headless[i], -1);
        Assert.True(first < 0 && window_.Length == headless.Length,
            first < 0 ? $"{headless.Length} events replayed, {window_.Length} played" : $"event {first + 1} differs:\n played   {window_[first]}\n replayed {headless[first]}");

        var raised = Path.Combine(_dir, "raised.qbreplay");
        File.WriteAllBytes(raised, (doc with { Outcome = doc.Outcome with { Score = doc.Outcome.Score + 1 } }).Format());
        Assert.Equal(1, Verify(raised));
        var cut = Path.Combine(_dir, "cut.qbreplay");
        File.WriteAllBytes(cut, File.ReadAllBytes(kept)[..100]);
        Assert.Equal(2, Verify(cut));
    }

    [Fact]
    public void A_replay_watched_in_the_window_is_left_from_its_bar_and_leaves_the_profile_as_it_was()
    {
        // A kept run, made headless from a recording the way the window keeps one.
        var data = Path.Combine(_dir, "data");
        var replays = Path.Combine(AppContext.BaseDirectory, "Replays");
        Assert.Equal(0, Program.Main([.. File.ReadAllText(Path.Combine(replays, "stage-1-1-1.args")).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            "--headless", "--input", Path.Combine(replays, "stage-1-1-1.input.jsonl"), "--data-dir", data]));
        var kept = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "*.qbreplay"));
        var prefs = Path.Combine(data, "prefs.json");
        var before = File.ReadAllText(prefs);

        var events = Path.Combine(_dir, "events.jsonl");
        var env = new Dictionary<string, string?>(_x.Environment) { ["QUELLBROOK_ASSETS"] = ResourceService.LocateAssets() };
        using var game = GameRun.Start(["--replay", kept, "--data-dir", data, "--events", events], env);
        var window = _x.GameWindow(game);
        var log = Path.Combine(data, "logs", "quellbrook.log");
        Assert.True(game.WaitUntil(() => GameRun.ReadShared(log).Contains(" first frame ", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), game.Stderr);
        Thread.Sleep(2000);
        // Leave, the last of the bar's six buttons along the bottom of the 540 × 960 window.
        var id = window.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _x.Tool("xdotool", "mousemove", "--window", id, "495", "924", "click", "1");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "Leave did not end the replay");
        Assert.Equal(0, game.ExitCode);
        Assert.Equal(before, File.ReadAllText(prefs));
        Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "*.qbreplay"));
        // The player's game never played: its event log saw the main menu open and nothing of a battle.
        Assert.DoesNotContain("battle_started", GameRun.ReadShared(events));
    }
}
