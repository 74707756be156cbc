using Quellbrook.Contracts.Replays;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Replays;

namespace Quellbrook.Game.Tests.Replays;

/// <summary>
/// Battles played on a host that keeps replays (the autoplayer's presses reach the game as a player's do) re-simulate
/// on a fresh headless host to the outcome they were kept with; a claim changed by one point does not.
/// </summary>
public sealed class ReplayCheckTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("qb-replaycheck-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>Plays one battle with the autoplayer after <paramref name="menuFrames"/> on the main menu; the replay kept of it.</summary>
    private ReplayDocument Play(int seed, Dictionary<string, string> parameters, int menuFrames, int maxFrames, Action<GameHost>? during = null)
    {
        var previous = GameHost.Current;
        var host = new GameHost(new HostOptions { Seed = seed });
        try
        {
            GameSetup.RegisterScenes(host);
            var library = ReplayLibrary.In(_root);
            var recorder = ReplayRecorder.Install(host, library, "test");
            GameSetup.OpenFirstScene(host, SceneNames.MainMenuScene, null);
            host.RunFrames(menuFrames);
            GameManager.Instance!.Profile.difficulty = 1;
            GameSetup.Autoplay = true;
            Scenes.Load(SceneNames.GameScene, parameters);
            Assert.True(host.RunUntil(() =>
            {
                during?.Invoke(host);
                return recorder.LastKept != null;
            }, maxFrames), "the battle never ended");
            return ReplayDocument.Load(recorder.LastKept!);
        }
        finally
        {
            host.Log.Close();
            GameHost.Current = previous;
        }
    }

    public static TheoryData<string, int, int> Battles() => new()
    {
        // A campaign stage cleared after a minute on the menu, and a hunt opened at once.
        { "dungeon=1 floor=1 stage=1", 3, 3600 },
        { "mode=chal_hunt hunt=7", 4, 1 },
    };

    private static Dictionary<string, string> Parameters(string text) =>
        text.Split(' ').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);

    [Theory]
    [MemberData(nameof(Battles))]
    public void A_kept_battle_replays_to_its_outcome_and_a_raised_score_does_not(string parameters, int seed, int menuFrames)
    {
        var doc = Play(seed, Parameters(parameters), menuFrames, 20_000);
        Assert.NotEmpty(doc.Inputs);
        Assert.Equal(1, doc.Difficulty);
        Assert.True(doc.Outcome.Score > 0 && doc.Outcome.Kills > 0, doc.Outcome.ToJson());
        Assert.Equal(menuFrames, doc.Clock.Frame);

        var played = ReplayCheck.Run(doc);
        Assert.Equal(doc.Outcome, played);

        var raised = doc with { Outcome = doc.Outcome with { Score = doc.Outcome.Score + 1 } };
        Assert.False(ReplayCheck.Matches(raised.Outcome, ReplayCheck.Run(raised)));
    }

    [Fact]
    public void A_battle_left_from_the_pause_replays_as_left_at_its_step()
    {
        var paused = -1L;
        var doc = Play(5, Parameters("dungeon=1 floor=2 stage=1"), 10, 6000, host =>
        {
            // Twenty seconds in, the player pauses, and a second later presses Leave.
            if (BattleRuns.Current(host) is not { } run)
                return;
            var step = host.Time.FrameCount - run.OpenFrame;
            if (paused < 0 && step >= 1200)
            {
                paused = step;
                host.Input.PressKey(Key.Escape);
                GameSetup.Autoplay = false;
            }
            else if (paused > 0 && step == paused + 60)
                host.Input.Click(host.Find("btn_pauseLeave")!.GetComponent<Quellbrook.Engine.RectTransform>()!.GetScreenRect().center);
        });
        Assert.True(doc.Outcome.Result == ReplayOutcome.Left, doc.Outcome.ToJson());
        Assert.Equal(doc.Outcome, ReplayCheck.Run(doc));
        // The same inputs but a different seed play another battle.
        Assert.NotEqual(doc.Outcome, ReplayCheck.Run(doc with { Seed = doc.Seed + 1, Outcome = doc.Outcome with { Steps = 100_000 } }) with { Steps = doc.Outcome.Steps });
    }
}
