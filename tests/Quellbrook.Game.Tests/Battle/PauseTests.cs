/*
 * Checks that a pause freezes the whole battle and that resuming continues from the same instant.
 * The tests act as a player would, through key presses, touches on button centres and focus
 * changes, then compare snapshots of the scene, scheduler and clock. A pause is measured in
 * frames, since the game clock stands still during it. The static GameScene.preventQuit decides
 * whether leaving is allowed, both from the pause panel and from the result panel.
 */
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Field;
using static Quellbrook.Game.Tests.Battle.BattleFixture;

namespace Quellbrook.Game.Tests.Battle;

/// <summary>Escape, the back button and a lost focus pause the battle through the host's input; Resume carries on.</summary>
public class PauseTests
{
    /// <summary>
    /// Counted in frames at 60 per second: 600 / 60 = 10 s.
    /// </summary>
    private const int TenSeconds = 600;

    /// <summary>
    /// Returns before play has begun, because one test has to pause during the opening; the others
    /// call UntilPlaying themselves.
    /// </summary>
    private static BattleFixture Opened() =>
        new(battles: [MakeBattle(NoBricks, Monster(1001, 0, 4, hp: 500), Monster(1001, 6, 4, hp: 500))]);

    /// <summary>
    /// The key takes effect in the frame that follows, hence the step. Escape is a toggle: it
    /// pauses a running battle and resumes a paused one.
    /// </summary>
    private static void PressEscape(BattleFixture fx)
    {
        fx.Host.Input.PressKey(Key.Escape);
        fx.Host.Step();
    }

    /// <summary>
    /// Touches the centre of the button's screen rectangle instead of calling its handler, so
    /// visibility and the interactable flag count as they do for a player.
    /// </summary>
    private static void Press(BattleFixture fx, string button)
    {
        var rt = fx.Host.Find(button)!.GetComponent<RectTransform>()!;
        fx.TouchScreen(rt.GetScreenRect().center);
    }

    [Fact]
    public void A_paused_battle_keeps_its_ball_mission_monsters_and_timers_for_ten_seconds_and_resume_carries_on()
    {
        using var fx = Opened();
        fx.UntilPlaying();
        fx.Seconds(0.5);
        // The ball is in flight and a timed effect is running when the pause comes, so there is
        // motion and a countdown to freeze.
        fx.Launch();
        fx.Seconds(0.3);
        fx.Scene.StartTimeLimitEffect(Target.TargetKind.item_starMarble, 10);
        fx.Seconds(0.2);
        var ball = fx.Ball;

        PressEscape(fx);
        Assert.True(fx.Scene.isPaused);
        Assert.True(fx.Scene.pausePanel!.ActiveInHierarchy);
        var position = ball.GameObject.Position;
        var velocity = ball.Velocity;
        var star = fx.Scene.GetEffect(Target.TargetKind.item_starMarble)!;
        var remain = star.time_remain;
        // Values are copied into tuples, so the later comparison is between two moments and not
        // between the same live objects.
        var monsters = fx.Scene.targets.Select(t => (t.GameObject.Position, t.current_hp, t.actionCount, t.image_index)).ToList();
        // An unchanged count shows that no delayed call fell due during the pause and none was
        // added.
        var calls = fx.Host.Scheduler.PendingCallCount;
        var state = (fx.Scene.mission, fx.Scene.smashesRemain, fx.Scene.marblesRemain, GameScene.isStarMode);
        var clock = fx.Host.Time.TimeAsDouble;

        fx.Host.RunFrames(TenSeconds);

        Assert.Equal(position, ball.GameObject.Position);
        Assert.Equal(velocity, ball.Velocity);
        Assert.Equal(remain, star.time_remain);
        Assert.Equal(monsters, fx.Scene.targets.Select(t => (t.GameObject.Position, t.current_hp, t.actionCount, t.image_index)).ToList());
        Assert.Equal(calls, fx.Host.Scheduler.PendingCallCount);
        Assert.Equal(state, (fx.Scene.mission, fx.Scene.smashesRemain, fx.Scene.marblesRemain, GameScene.isStarMode));
        Assert.Equal(clock, fx.Host.Time.TimeAsDouble);

        Press(fx, "btn_resume");
        Assert.False(fx.Scene.isPaused);
        Assert.False(fx.Scene.pausePanel!.ActiveInHierarchy);
        fx.Host.Step();
        Assert.NotEqual(position, ball.GameObject.Position);
        // The effect counts on from where it stood: one frame less.
        Assert.Equal(remain - 1f / 60, star.time_remain, 4);
    }

    /// <summary>
    /// Pauses half a second into the opening, while both the start of play and the first spawn are
    /// still scheduled. After resuming, the checks at 0.9, 1.1 and 1.3 s fall before, between and
    /// after the two, which proves that each kept its own remaining delay.
    /// </summary>
    [Fact]
    public void A_spawn_and_the_start_of_play_that_were_due_during_the_pause_still_come_after_it()
    {
        using var fx = Opened();
        fx.Seconds(0.5);
        Assert.False(GameScene.isPlaying);
        PressEscape(fx);
        fx.Host.RunFrames(TenSeconds);
        Assert.False(GameScene.isPlaying);
        Assert.Empty(fx.Scene.targets);

        PressEscape(fx);
        Assert.False(fx.Scene.isPaused);
        // Play was owed 1 s after the pause and the first monster 1.2 s after it.
        fx.Seconds(0.9);
        Assert.False(GameScene.isPlaying);
        fx.Seconds(0.2);
        Assert.True(GameScene.isPlaying);
        Assert.Empty(fx.Scene.targets);
        fx.Seconds(0.2);
        Assert.NotEmpty(fx.Scene.targets);
    }

    [Fact]
    public void The_back_button_pauses_and_a_touch_on_the_field_while_paused_launches_nothing()
    {
        using var fx = Opened();
        fx.UntilPlaying();
        Press(fx, "btn_leave");
        Assert.True(fx.Scene.isPaused);
        Assert.Equal(GameScene.SceneName, fx.Host.Scenes.CurrentScene);
        // The same launch that works during play leaves no ball on the field here, and the stock
        // of three stays untouched.
        fx.Launch();
        fx.Host.RunFrames(10);
        Assert.Empty(fx.Scene.marbles);
        Assert.Equal(3, fx.Scene.marblesRemain);
    }

    [Fact]
    public void Losing_the_focus_pauses_and_getting_it_back_does_not_resume()
    {
        using var fx = Opened();
        fx.UntilPlaying();
        fx.Launch();
        fx.Host.SetApplicationFocus(false);
        fx.Host.Step();
        Assert.True(fx.Scene.isPaused);
        var position = fx.Ball.GameObject.Position;
        fx.Host.SetApplicationFocus(true);
        // A whole second of frames with the focus back shows that the battle waits for the player
        // to touch Resume.
        fx.Host.RunFrames(60);
        Assert.True(fx.Scene.isPaused);
        Assert.Equal(position, fx.Ball.GameObject.Position);
        Press(fx, "btn_resume");
        fx.Host.Step();
        Assert.NotEqual(position, fx.Ball.GameObject.Position);
    }

    [Fact]
    public void Leave_goes_back_to_the_stage_selection_but_is_refused_while_a_victory_is_shown()
    {
        using var fx = Opened();
        fx.UntilPlaying();
        // Set before pausing, so the panel opens with its leave button disabled.
        GameScene.preventQuit = true;
        PressEscape(fx);
        Assert.False(fx.Scene.btn_pauseLeave!.interactable);
        Press(fx, "btn_pauseLeave");
        // Refused by the rule itself, not only by the greyed button.
        fx.Scene.LeaveFromPause();
        fx.Host.RunFrames(3);
        Assert.Equal(GameScene.SceneName, fx.Host.Scenes.CurrentScene);
        Assert.Empty(GameEvents.Named("scene_left"));
        Assert.True(fx.Scene.isPaused);

        GameScene.preventQuit = false;
        // The first Escape resumes and the second pauses again, so the panel is opened afresh with
        // leaving allowed.
        PressEscape(fx);
        PressEscape(fx);
        Press(fx, "btn_pauseLeave");
        fx.Host.Step();
        Assert.Equal("StageSelectScene", fx.Host.Scenes.CurrentScene);
        Assert.Single(GameEvents.Named("scene_left"));
        // The next screen's clock runs.
        var clock = fx.Host.Time.TimeAsDouble;
        fx.Host.Step();
        Assert.True(fx.Host.Time.TimeAsDouble > clock);
    }
    [Fact]
    public void On_the_result_panel_Escape_does_what_its_OK_does_instead_of_pausing()
    {
        using var fx = Opened();
        fx.UntilPlaying();
        fx.Scene.ShowResultPanel();
        // While leaving is forbidden, Escape on the result panel does nothing at all: no pause and
        // no change of scene. Once the flag is cleared, the same key leaves.
        GameScene.preventQuit = true;
        PressEscape(fx);
        Assert.False(fx.Scene.isPaused);
        Assert.Equal(GameScene.SceneName, fx.Host.Scenes.CurrentScene);
        GameScene.preventQuit = false;
        PressEscape(fx);
        fx.Host.Step();
        Assert.Equal("StageSelectScene", fx.Host.Scenes.CurrentScene);
    }
}
