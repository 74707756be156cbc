/*
 * Checks the assist setting, which slows the game to a percentage of its speed, from the battle
 * through to the profile and the score request. The flight tests compare how far a ball gets at
 * full and at reduced speed in equal frames, with a pause between. The settings test opens two
 * screens in turn on one data directory, so the choice has to survive the first. The challenge
 * test records outgoing URLs and looks for the score among them. The percentage is set before the
 * battle loads in the flight and challenge tests.
 */
using System.Globalization;
using System.Numerics;
using System.Web;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Screens;
using Quellbrook.Game.Tests.Online;
using Quellbrook.Game.Tests.Screens;

namespace Quellbrook.Game.Tests.Battle;

public class AssistTests
{
    /// <summary>How far a ball flying at a steady 60 units a second gets in 30 frames, a pause of 30 and 30 more.</summary>
    private static (float Travel, string Mark, float Scale) FlyThroughAPause(int percent, bool practice = false)
    {
        using var fx = new BattleFixture(beforeOpen: h => h.Prefs.SetInt(PlayerProfile.AssistKey, percent),
            parameters: practice ? GameScene.PracticeParameters() : null,
            battles: practice ? null : [BattleFixture.MakeBattle(BattleFixture.NoBricks, BattleFixture.Monster(1001, 7, 4, hp: 500))]);
        var ball = fx.LaunchAndHold();
        // LaunchAndHold has switched gravity off, so the ball keeps its speed along z. The two
        // runs of 30 frames make one second at 60 frames a second: from -250 to about -190 at full
        // speed, or about -199 at 85%.
        fx.Place(ball, new Vector3(0, 50, -250), new Vector3(0, 0, 60));
        fx.Host.RunFrames(30);
        fx.Scene.Pause();
        var paused = ball.GameObject.Position.Z;
        fx.Host.RunFrames(30);
        Assert.Equal(paused, ball.GameObject.Position.Z);
        fx.Scene.Resume();
        fx.Host.RunFrames(30);
        return (ball.GameObject.Position.Z + 250, fx.Scene.tm_assist!.GetComponent<Text>()!.text, fx.Host.Time.timeScale);
    }

    [Theory]
    [InlineData(85, false, 0.85f)]
    [InlineData(70, false, 0.70f)]
    [InlineData(100, true, 0.70f)] // the practice room's own slower pace
    [InlineData(70, true, 0.49f)]
    public void Assist_flies_the_ball_that_share_of_the_way_in_the_same_frames_and_a_pause_brings_it_back(int percent, bool practice, float share)
    {
        // The baseline is the ordinary battle at 100%, even for the practice cases, so their share
        // includes the room's own pace: 0.70 x 0.70 = 0.49 for the last one.
        var full = FlyThroughAPause(100);
        var slowed = FlyThroughAPause(percent, practice);
        Assert.Equal(("", 1f), (full.Mark, full.Scale));
        Assert.InRange(slowed.Travel / full.Travel, share - 0.03f, share + 0.03f);
        // The mark names only the player's own percentage, so practice at 100% shows none although
        // its scale is 0.70.
        Assert.Equal((percent < 100 ? $"Assist {percent}%" : "", share), (slowed.Mark, slowed.Scale), new ScaleComparer());
    }

    /// <summary>The marks alike and the time scales within float rounding.</summary>
    private sealed class ScaleComparer : IEqualityComparer<(string, float)>
    {
        public bool Equals((string, float) a, (string, float) b) => a.Item1 == b.Item1 && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;

        /// <summary>
        /// Hashes the mark alone, because two scales that Equals accepts as alike could have
        /// different hash codes.
        /// </summary>
        public int GetHashCode((string, float) obj) => obj.Item1.GetHashCode();
    }

    [Fact]
    public void Assist_is_off_for_a_new_player_and_the_chosen_speed_is_kept_in_the_profile()
    {
        var data = Directory.CreateTempSubdirectory("qb-assist-").FullName;
        try
        {
            var screen = new ScreenDriver(SceneNames.SettingScene, dataDirectory: data);
            Assert.Equal(100, GameManager.Instance!.AssistPercent);
            screen.Press("btn_assist70");
            Assert.Equal(70, GameManager.Instance!.AssistPercent);
            screen.Press("btn_back");
            screen.Host.Log.Close();

            // A second screen on the same directory: 70 has to come back from what the first one
            // stored there, in the manager and in the switch on the screen.
            var again = new ScreenDriver(SceneNames.SettingScene, dataDirectory: data);
            Assert.Equal(70, GameManager.Instance!.AssistPercent);
            Assert.Equal(70, SettingScene.Instance!.assistSwitch!.Value);
            again.Host.Log.Close();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(85, false)]
    public void An_unlimited_challenge_played_with_assist_sends_no_score_and_its_result_says_so(int percent, bool sent)
    {
        using var fx = new OnlineFixture();
        var host = fx.NewGame();
        var gm = GameManager.Instance!;
        OnlineFixture.Settle(host);
        Assert.True(gm.user_id > 0);
        GameSetup.RegisterScenes(host);
        var urls = new List<string>();
        // Hooked up before the challenge loads, so a score request sent at any point from here on
        // is recorded.
        host.State<WebRequests>().Sending += url => urls.Add(url);
        gm.AssistPercent = percent;
        Scenes.Load(GameScene.SceneName, new Dictionary<string, string> { ["mode"] = "chal_unlimited" });
        Assert.True(host.RunUntil(() => GameScene.isPlaying, 600), "play never started");
        var battle = GameScene.Instance!;
        Assert.True(host.RunUntil(() => battle.targets.Count > 0, 600), "no monster came");
        battle.targets[0].OnMarbleHit(null, Marble.Type.Bomb, 1000);
        host.RunSeconds(1);
        // A score above zero makes the assisted case meaningful: there was something to send, and
        // it was held back.
        Assert.True(battle.battleScore > 0);
        battle.GameOver();
        OnlineFixture.Settle(host);
        host.RunSeconds(2.5);
        // Keeps the requests whose "a" parameter is "sc". The slice needs a question mark in each
        // URL and throws without one.
        var scores = urls.Select(u => HttpUtility.ParseQueryString(u[u.IndexOf('?')..])).Where(q => q["a"] == "sc").ToList();
        Assert.Equal(sent, scores.Count == 1 && scores[0]["s"] == battle.battleScore.ToString(CultureInfo.InvariantCulture));
        // The line above would also pass with assist on if a request went out with a wrong score
        // or went out twice, so the count is checked by itself.
        Assert.Equal(sent ? 1 : 0, scores.Count);
        Assert.Equal(sent ? "" : $"Played with Assist {percent}%", battle.tm_rp_assist!.GetComponent<Text>()!.text);
    }
}
