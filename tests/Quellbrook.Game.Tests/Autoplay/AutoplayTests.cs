using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Tests.Battle;

namespace Quellbrook.Game.Tests.Autoplay;

public class AutoplayTests
{
    /// <summary>
    /// Opens a campaign stage as the stage entrance does, with the autoplayer on; the switch is a static, so it is put
    /// back afterwards.
    /// </summary>
    private static BattleFixture Open(int floor, int stage, int seed, int difficulty = 0, int? autoplayerSeed = null)
    {
        try
        {
            var fx = new BattleFixture(seed, new Dictionary<string, string> { ["dungeon"] = "1", ["floor"] = $"{floor}", ["stage"] = $"{stage}" },
                beforeOpen: h =>
                {
                    GameSetup.Autoplay = true;
                    GameHost.Current = h;
                    Quellbrook.Game.Profile.GameManager.Create(h).SetDifficulty(difficulty);
                    Quellbrook.Game.Catalogue.LevelManager.LoadStage(1, floor, stage);
                });
            var autoplayer = fx.Host.FindFirst<Autoplayer>();
            Assert.NotNull(autoplayer);
            if (autoplayerSeed != null)
                autoplayer.seed = autoplayerSeed;
            return fx;
        }
        finally
        {
            GameSetup.Autoplay = false;
        }
    }

    private static bool Ended() => GameEvents.Named("stage_cleared").Any() || GameEvents.Named("game_over").Any();

    [Fact]
    public void Autoplay_clears_floor_1_stage_1_on_easy_records_the_stars_and_leaves_through_the_result_panel()
    {
        using var fx = Open(1, 1, seed: 1);
        Assert.True(fx.Host.RunUntil(() => GameEvents.Named("scene_left").Any() || GameEvents.Named("game_over").Any(), 60 * 300), "the stage never ended");

        var names = GameEvents.Lines.Select(e => (string?)e["event"]).ToList();
        Assert.Contains("stage_cleared", names);
        Assert.DoesNotContain("game_over", names);
        Assert.Equal(3, GameEvents.Named("battle_won").Count());
        Assert.True(names.IndexOf("result_shown") > names.IndexOf("stage_cleared"));
        Assert.Equal("scene_left", names[^1]);
        var stars = (int)GameEvents.Named("stage_cleared").Single()["stars"]!;
        Assert.InRange(stars, 1, 3);
        Assert.Equal(stars, fx.Manager.GetStagePoint(0, 1, 1, 1));
        Assert.True(GameEvents.Named("ball_smashed").Any(), "the autoplayer never swung");
        // From the first banner through the cut-ins between battles and the disco to the stage selection.
        Assert.Equal(["scene_entered", "battle_started"], names.Take(2));
        Assert.Equal(2, GameEvents.Named("cut_in").Count());
        Assert.True(names.IndexOf("disco_started") > names.IndexOf("stage_cleared") && names.IndexOf("disco_started") < names.IndexOf("result_shown"));
        fx.Host.Step();
        Assert.Equal("StageSelectScene", fx.Host.Scenes.CurrentScene);
        Assert.Empty(fx.Host.Log.Errors);
    }

    [Theory]
    [InlineData(1, 4, 0)] // the first boss
    [InlineData(5, 2, 1)]
    [InlineData(10, 4, 2)] // the last boss of the first ten floors, on hard
    public void Autoplay_clears_stages_of_the_first_floors(int floor, int stage, int difficulty)
    {
        using var fx = Open(floor, stage, seed: 1, difficulty);
        Assert.True(fx.Host.RunUntil(Ended, 60 * 600), "the stage never ended");
        Assert.Single(GameEvents.Named("stage_cleared"));
        Assert.True(fx.Manager.GetStagePoint(difficulty, 1, floor, stage) >= 1);
    }

    /// <summary>The whole autoplayed battle as the log tells it, up to its end or a frame limit.</summary>
    private static List<string> Play(int seed, int? autoplayerSeed)
    {
        using var fx = Open(3, 2, seed, autoplayerSeed: autoplayerSeed);
        fx.Host.RunUntil(Ended, 60 * 120);
        return GameEvents.Lines.Select(e => e.ToJsonString()).ToList();
    }

    [Fact]
    public void An_autoplayed_stage_replays_exactly_and_the_autoplayer_draws_only_from_its_own_generator()
    {
        var first = Play(seed: 7, autoplayerSeed: null);
        var again = Play(seed: 7, autoplayerSeed: null);
        Assert.Equal(first, again);
        Assert.Contains(first, l => l.Contains("\"stage_cleared\""));

        // Other reaction times and touch jitter make another game out of the same rules' seed: the replay above is
        // not trivially equal, and nothing but the autoplayer's own seed changed.
        var otherHands = Play(seed: 7, autoplayerSeed: 12345);
        Assert.NotEqual(first, otherHands);
    }
}
