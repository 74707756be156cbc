/*
 * Follows replays from being kept on disk to being asked for again. The first two tests fill a
 * ReplayLibrary in a temp folder with made-up runs, then check which ones survive and how the "My
 * runs" screen words them. The last one lets the autoplayer finish a real hunt, so that the
 * recorder keeps the file itself. Both ways of watching end in a request that ReplayWatch.Take
 * reads from the host. The folder belongs to one test and is deleted after it.
 */
using Quellbrook.Contracts.Replays;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Replays;
using Quellbrook.Game.Screens;
using Quellbrook.Game.Tests.Screens;

namespace Quellbrook.Game.Tests.Replays;

/// <summary>The runs kept on disk, the "My runs" screen that lists them, and "Watch again" on the result panel.</summary>
public sealed class MyRunsTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("qb-myruns-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private static readonly DateTimeOffset Start = new(2027, 1, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Builds a run played the given number of minutes after Start, so the minutes alone decide
    /// which run is newer. A hunt is always number 7, and other modes carry 0; runs of one mode
    /// with the same stage and month therefore compete for the same place.
    /// </summary>
    private static ReplayDocument Run(int minutes, string mode, string result, int score, int stars = 0, int stage = 1, string month = "") => new()
    {
        Mode = mode,
        Place = new ReplayPlace { Dungeon = 1, Floor = 2, Stage = stage, Hunt = mode == ReplayDocument.ModeHunt ? 7 : 0, Month = month },
        PlayedAt = Start.AddMinutes(minutes),
        Outcome = new ReplayOutcome { Result = result, Score = score, Stars = stars, Steps = 3600 },
    };

    [Fact]
    public void The_last_fifty_and_each_places_best_are_kept_and_older_runs_go()
    {
        var library = ReplayLibrary.In(_data);
        // Early on: the best clear of stage 2-1, the best hunt, and January's best challenge; then 60 poorer runs.
        var bestStage = library.Keep(Run(0, ReplayDocument.ModeStage, ReplayOutcome.Won, 500, stars: 3));
        // This win scores 90, less than the later hunts with 101 to 158, yet it must stay the best
        // because none of those was won.
        var bestHunt = library.Keep(Run(1, ReplayDocument.ModeHunt, ReplayOutcome.Won, 90, stars: 2));
        var bestMonth = library.Keep(Run(2, ReplayDocument.ModeUnlimited, ReplayOutcome.Lost, 9000, month: "2027-01"));
        var plain = library.Keep(Run(3, ReplayDocument.ModeStage, ReplayOutcome.Lost, 10));
        // None of these is a win, and their scores run from 100 to 159, so no stage or hunt beats
        // a clear and no challenge beats 9,000.
        for (var i = 0; i < 60; i++)
        {
            var mode = (i % 3) switch { 0 => ReplayDocument.ModeStage, 1 => ReplayDocument.ModeHunt, _ => ReplayDocument.ModeUnlimited };
            library.Keep(Run(10 + i, mode, i % 2 == 0 ? ReplayOutcome.Lost : ReplayOutcome.Left, 100 + i, month: "2027-01"));
        }
        var kept = library.List();
        // The newest 50 plus the three bests, which are all older than those 50. The plain run is
        // neither: it lost with 10 points at the place where bestStage won.
        Assert.Equal(53, kept.Count);
        Assert.Contains(kept, e => e.Path == bestStage);
        Assert.Contains(kept, e => e.Path == bestHunt);
        Assert.Contains(kept, e => e.Path == bestMonth);
        Assert.DoesNotContain(kept, e => e.Path == plain);
        // The last run of the loop has i = 59, so it was played at minute 10 + 59 = 69 and comes
        // first in the list.
        Assert.Equal(Start.AddMinutes(69), kept[0].Replay.PlayedAt);
    }

    [Fact]
    public void My_runs_lists_the_kept_runs_newest_first_and_watch_asks_for_that_one()
    {
        var library = ReplayLibrary.In(_data);
        library.Keep(Run(0, ReplayDocument.ModeStage, ReplayOutcome.Won, 1234, stars: 3));
        library.Keep(Run(5, ReplayDocument.ModeUnlimited, ReplayOutcome.Lost, 40_000, month: "2027-01"));
        // Has the replay extension but no replay inside; the screen must skip it and still list
        // two runs.
        File.WriteAllText(Path.Combine(_data, ReplayLibrary.FolderName, "notes" + ReplayLibrary.Extension), "not a replay");
        var screen = new ScreenDriver(SceneNames.MyRunsScene, dataDirectory: _data);
        var runs = screen.Host.FindFirst<MyRunsScene>()!;
        Assert.Equal(2, runs.Runs.Count);
        // A missing label gives a sentence instead of null, so the failed comparison names the
        // label and the row.
        string Text(string row, string label) => screen.Find(row).FindDeep(label)?.GetComponent<Quellbrook.Engine.Text>()?.text ?? $"no {label} in {row}";
        Assert.Equal("Unlimited", Text("run_0", "text_place"));
        Assert.Equal("Lost, 40,000 points", Text("run_0", "text_outcome"));
        Assert.Equal("Won, 3 stars, 1,234 points", Text("run_1", "text_outcome"));
        Assert.Equal("Dungeon 1, 2-1", Text("run_1", "text_place"));

        // Row 1 is the older run, since the newest is row 0; its score of 1,234 tells the two
        // apart.
        screen.Press(screen.Find("run_1").Find("btn_watch")!);
        Assert.Equal(1234, ReplayWatch.Take(screen.Host)?.Outcome.Score);
        // Taking the request also clears it, so a second take finds nothing.
        Assert.Null(ReplayWatch.Take(screen.Host));
        screen.Key(Key.Escape);
        Assert.Equal(SceneNames.MainMenuScene, screen.Scene);
    }

    [Fact]
    public void Watch_again_on_the_result_panel_asks_for_the_battle_just_kept()
    {
        var host = new GameHost(new HostOptions { Seed = 4, DataDirectory = _data });
        GameSetup.RegisterScenes(host);
        var recorder = ReplayRecorder.Install(host, ReplayLibrary.In(_data), "test");
        GameSetup.Autoplay = true;
        GameSetup.OpenFirstScene(host, SceneNames.GameScene, new Dictionary<string, string> { ["mode"] = "chal_hunt", ["hunt"] = "7" });
        // LastKept stays null until the recorder has written a replay, so it marks the end of the
        // battle; the limit is 20,000 frames.
        Assert.True(host.RunUntil(() => recorder.LastKept != null, 20_000), "the hunt never ended");
        // The player takes over from the autoplayer at the result panel.
        host.FindFirst<Autoplayer>()!.Enabled = false;
        var scene = GameScene.Instance!;
        // The condition also acts: each time the button is not yet shown it clicks the field and
        // returns false, for up to 1200 frames.
        Assert.True(host.RunUntil(() =>
        {
            if (scene.btn_watchAgain is { ActiveInHierarchy: true })
                return true;
            // A touch on the field after a win opens the panel.
            host.Input.Click(new System.Numerics.Vector2(host.Screen.Width / 2f, host.Screen.Height * 0.45f));
            return false;
        }, 1200), "Watch again never showed");
        host.Input.Click(scene.btn_watchAgain!.GetComponent<RectTransform>()!.GetScreenRect().center);
        // The click is only queued input until a frame is stepped, so the request can be read
        // after this.
        host.Step();
        var wanted = ReplayWatch.Take(host);
        Assert.NotNull(wanted);
        // LastKept is a path, so the request is compared with what the file on disk says, not with
        // an object still in memory.
        Assert.Equal(ReplayDocument.Load(recorder.LastKept!).Outcome, wanted.Outcome);
        Assert.Equal(ReplayOutcome.Won, wanted.Outcome.Result);
        host.Log.Close();
    }
}
