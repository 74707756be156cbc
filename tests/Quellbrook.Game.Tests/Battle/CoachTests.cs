using System.Numerics;
using Quellbrook.Game.Battle;
using static Quellbrook.Game.Tests.Battle.BattleFixture;

namespace Quellbrook.Game.Tests.Battle;

/// <summary>Hints for a new player: each at its moment and once, never for a script or the autoplayer, and they change nothing.</summary>
public class CoachTests
{
    private static BattleFixture Battle(bool coaching, Action<Engine.GameHost>? profile = null) =>
        new(battles: [MakeBattle(NoBricks, Monster(1001, 0, 4, hp: 500), Monster(1001, 6, 4, hp: 500))], beforeOpen: h =>
        {
            // The switch is static and outlives the fixture, so it is set for each battle here,
            // also when it is false.
            GameSetup.Coaching = coaching;
            profile?.Invoke(h);
        });

    private static Coach CoachOf(BattleFixture fx) => fx.Host.FindFirst<Coach>()!;

    private static string Words(Coach coach) => coach.text!.text;

    [Fact]
    public void Each_hint_shows_at_its_moment_and_only_once()
    {
        using var fx = Battle(coaching: true);
        var coach = CoachOf(fx);
        fx.UntilPlaying();
        fx.Host.Step();
        Assert.Equal(Coach.Hint.Launch, coach.Showing);
        Assert.Equal(Coach.LaunchText, Words(coach));
        Assert.True(coach.ribbon!.ActiveInHierarchy);

        fx.Launch();
        // The throw has just brought the counter from 0 to 30: the hint says so while the ball flies out.
        fx.Host.Step();
        Assert.Equal(Coach.Hint.Smashes, coach.Showing);
        Assert.Equal(Coach.SmashesText, Words(coach));
        Assert.Equal(30, fx.Scene.smashesRemain);
        var ball = fx.Ball;
        fx.Place(ball, new Vector3(0, 50, -150), new Vector3(0, 0, -150));
        fx.Seconds(0.1);
        Assert.Equal(Coach.Hint.Swing, coach.Showing);
        Assert.Equal(Coach.SwingTextGuides, Words(coach));

        // Missed: the ball runs out past the red line.
        Assert.True(fx.Host.RunUntil(() => fx.Scene.marbles.Count == 0, 300));
        fx.Host.Step();
        Assert.Equal(Coach.Hint.Lost, coach.Showing);

        // Waiting for the next launch again: that hint was shown already.
        Assert.True(fx.Host.RunUntil(() => GameScene.isPlaying, 400));
        fx.Seconds(Coach.ShowSeconds + 0.5);
        Assert.Null(coach.Showing);
        Assert.False(coach.ribbon.ActiveInHierarchy);
        Assert.True(fx.Manager.HintSeen((int)Coach.Hint.Launch) && fx.Manager.HintSeen((int)Coach.Hint.Swing) && fx.Manager.HintSeen((int)Coach.Hint.Lost));

        // The next throw brings its 30 again, but the words about it were said.
        fx.Launch();
        Assert.Single(fx.Scene.marbles);
        for (var i = 0; i < 60; i++)
        {
            fx.Host.Step();
            Assert.Null(coach.Showing);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ball_turning_back_brings_the_words_on_the_catch_marker_with_the_guides_on(bool guides)
    {
        using var fx = Battle(coaching: true);
        fx.Manager.Guides = guides;
        var coach = CoachOf(fx);
        fx.UntilPlaying();
        fx.Launch();
        // Out past the reach line, then turned back near the wall.
        Assert.True(fx.Host.RunUntil(() => fx.Ball.GetDepth() > -60, 300));
        fx.Place(fx.Ball, new Vector3(0, 50, -20), new Vector3(0, 0, -150));
        fx.Seconds(0.1);
        if (guides)
        {
            Assert.True(fx.Host.FindFirst<CatchMarker>()!.IsShown);
            Assert.Equal(Coach.Hint.Catch, coach.Showing);
            Assert.Equal(Coach.CatchText, Words(coach));
        }
        else
        {
            Assert.NotEqual(Coach.Hint.Catch, coach.Showing);
        }
        // Once the ball is within reach, the swing's words take over.
        Assert.True(fx.Host.RunUntil(() => fx.Ball.GetDepth() < -110, 120));
        fx.Seconds(0.05);
        Assert.Equal(Coach.Hint.Swing, coach.Showing);
    }

    [Theory]
    [InlineData(false, false, false)] // a script or a check: the desktop leaves coaching off
    [InlineData(true, true, false)]   // the autoplayer
    [InlineData(true, false, true)]   // a player who has cleared a stage
    public void No_hints_for_a_script_the_autoplayer_or_a_player_who_cleared_a_stage(bool coaching, bool autoplay, bool cleared)
    {
        using var fx = Battle(coaching, h =>
        {
            GameSetup.Autoplay = autoplay;
            if (cleared)
                h.Prefs.SetInt("sp_0_1_1_1", 2);
        });
        try
        {
            var coach = CoachOf(fx);
            // Looks after each frame, so a hint that only flashed up would still fail the test.
            for (var i = 0; i < 600; i++)
            {
                fx.Host.Step();
                Assert.Null(coach.Showing);
            }
            Assert.False(coach.Active);
        }
        finally
        {
            // Autoplay is static: left on after a failed assertion, it would carry over into later
            // tests.
            GameSetup.Autoplay = false;
        }
    }

    [Fact]
    public void The_pause_panel_turns_hints_off_for_good()
    {
        using var fx = Battle(coaching: true);
        var coach = CoachOf(fx);
        fx.UntilPlaying();
        fx.Host.Step();
        Assert.NotNull(coach.Showing);
        fx.Scene.Pause();
        fx.Host.Step();
        Assert.True(coach.btn_hintsOff!.GameObject.ActiveInHierarchy);
        // Presses the button through the real input, at the centre of its place on the screen, so
        // the panel has to be open by now.
        fx.TouchScreen(coach.btn_hintsOff.GetComponent<Engine.RectTransform>()!.GetScreenRect().center);
        Assert.True(fx.Manager.HintsOff);
        Assert.Null(coach.Showing);
        Assert.False(coach.Active);
    }

    [Fact]
    public void A_battle_played_with_hints_logs_the_same_events_as_without()
    {
        // Plays up to three launches, aimed at x -40, 0 and 40, and returns the logged events as
        // JSON lines. Both runs must make the same presses on the same frames, so nothing here may
        // depend on the hints.
        static List<string> Play(bool coaching)
        {
            using var fx = Battle(coaching);
            GameEvents.Clear();
            fx.UntilPlaying();
            fx.Seconds(0.5);
            for (var i = 0; i < 3; i++)
            {
                if (!fx.Host.RunUntil(() => GameScene.isPlaying && fx.Scene.marbles.Count == 0, 600))
                    break;
                fx.TouchWorld(new Vector3(-40 + 40 * i, 40, 0));
                // Swing at the ball when it comes back, the same press in both runs.
                if (fx.Host.RunUntil(() => fx.Scene.marbles.Count == 0 || fx.Scene.marbles[0].isInRange && fx.Scene.marbles[0].Velocity.Z < 0 && fx.Scene.marbles[0].GetDepth() < -160, 600) && fx.Scene.marbles.Count > 0)
                {
                    var p = fx.Scene.marbles[0].GameObject.Position;
                    fx.TouchWorld(p + new Vector3(-6, -8, 0));
                }
                fx.Seconds(4);
            }
            // ToList builds the strings before the fixture is disposed; a lazy query would be read
            // after Dispose has cleared the events.
            return GameEvents.Lines.Select(l => l.ToJsonString()).ToList();
        }
        var plain = Play(false);
        var coached = Play(true);
        // Two logs without a swing could be equal and prove little, so at least one smashed ball
        // is required.
        Assert.True(plain.Any(l => l.Contains("ball_smashed")), string.Join("\n", plain));
        Assert.Equal(plain, coached);
    }
}
