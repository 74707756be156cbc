/*
 * Checks what the player sees around the play itself: the mole's frames, bounce rings, number
 * pop-ups, the combo text, the victory show and the result panel. Most tests trigger an effect on
 * the scene directly and then advance time to points on either side of a change. Several also
 * guard the link between show and rules, since the mole's fault and the disco switch
 * GameScene.isPlaying back on and a victory blocks leaving. The static GameScene flags set here
 * steer the scene, so they have to be set before the call they influence.
 */
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Field;
using Quellbrook.Game.UI;
using static Quellbrook.Game.Tests.Battle.BattleFixture;

namespace Quellbrook.Game.Tests.Battle;

public class PresentationTests
{
    /// <summary>
    /// Two sturdy monsters far back keep the mission open, so the battle does not end by itself
    /// while an effect is being watched.
    /// </summary>
    private static BattleFixture Opened()
    {
        var fx = new BattleFixture(battles: [MakeBattle(NoBricks, Monster(1001, 0, 4, hp: 500), Monster(1001, 6, 4, hp: 500))]);
        fx.UntilPlaying();
        return fx;
    }

    /// <summary>
    /// The stages are read at once, at 0.25 s and at 1.25 s: frame 2 while swinging, 1 while
    /// looking aside, 0 at rest. The facing turns away from the left for a right swing and is back
    /// by the end.
    /// </summary>
    [Fact]
    public void A_swing_shows_the_swinging_frame_then_looking_aside_then_the_front()
    {
        using var fx = Opened();
        var mole = fx.Scene.mole!;
        mole.SmashRight();
        Assert.Equal(2, mole.Frame);
        Assert.False(mole.FacesLeft);
        fx.Seconds(0.25);
        Assert.Equal(1, mole.Frame);
        fx.Seconds(1.0);
        Assert.Equal(0, mole.Frame);
        Assert.True(mole.FacesLeft);
    }

    [Fact]
    public void A_fault_during_the_dance_stops_it_and_play_comes_back_two_and_a_half_seconds_later()
    {
        using var fx = Opened();
        var mole = fx.Scene.mole!;
        mole.Hoho();
        fx.Seconds(0.6);
        // The dance switches between frames 5 and 6, so either is right at this moment.
        Assert.Contains(mole.Frame, new[] { 5, 6 });
        mole.Embarrassed();
        fx.Seconds(1);
        Assert.Equal(7, mole.Frame);
        Assert.False(GameScene.isPlaying);
        // 1 + 1.55 = 2.55 s after the fault, just past the moment when play returns. The frame is
        // still 7, so the interrupted dance has not painted over it.
        fx.Seconds(1.55);
        Assert.True(GameScene.isPlaying);
        Assert.Equal(7, mole.Frame);
    }

    [Fact]
    public void No_return_to_play_is_scheduled_after_a_lost_battle()
    {
        using var fx = Opened();
        // The flag must be set before Embarrassed; the three seconds then outlast the 2.5 s after
        // which play would otherwise return.
        GameScene.isGameOver = true;
        fx.Scene.mole!.Embarrassed();
        fx.Seconds(3);
        Assert.False(GameScene.isPlaying);
    }

    /// <summary>
    /// A ring leaves the slot while it is shown and becomes its child again afterwards, so
    /// ChildCount is the number of idle rings. Three at once force three to be made; 0.6 s later
    /// all are back, and the fourth request takes one of them, leaving 3 - 1 = 2.
    /// </summary>
    [Fact]
    public void Bounce_rings_are_made_on_demand_and_reused_once_returned()
    {
        using var fx = Opened();
        for (var i = 0; i < 3; i++)
            fx.Scene.EfxBounce(new Vector3(i * 10, 20, -5), 1, false, Color.White);
        Assert.Equal(3, fx.Scene.BounceRingsCreated);
        fx.Seconds(0.6);
        Assert.Equal(3, fx.Scene.efxSlot_Bounce!.ChildCount);
        fx.Scene.EfxBounce(new Vector3(0, 20, -5), 2.5f, true, Color.Red);
        Assert.Equal(3, fx.Scene.BounceRingsCreated);
        Assert.Equal(2, fx.Scene.efxSlot_Bounce.ChildCount);
    }

    /// <summary>
    /// Unlike the rings, a pop-up in use is told by its active flag. A last argument of -1 gives
    /// the bare number, and 0 puts that sprite and an "x" in front of it. Two shown together need
    /// two objects; the third call comes after both have finished and creates none.
    /// </summary>
    [Fact]
    public void Number_pop_ups_return_to_their_pool_when_their_jump_ends()
    {
        using var fx = Opened();
        fx.Scene.EfxShowNumber(new Vector3(0, 20, -5), 12, Color.Red, -1);
        fx.Scene.EfxShowNumber(new Vector3(0, 20, -5), 3, new Color(0.5f, 0.5f, 1), 0);
        Assert.Equal(2, fx.Scene.NumberPopupsCreated);
        var texts = fx.Scene.efxSlot_jewelText!.Children.Where(c => c.ActiveSelf).Select(Look.GetText).ToList();
        Assert.Equal(["12", "<sprite=0>x3"], texts);
        fx.Seconds(1.2);
        Assert.DoesNotContain(fx.Scene.efxSlot_jewelText.Children, c => c.ActiveSelf);
        fx.Scene.EfxShowNumber(new Vector3(0, 20, -5), 5, Color.Red, -1);
        Assert.Equal(2, fx.Scene.NumberPopupsCreated);
    }

    [Fact]
    public void The_combo_text_restarts_with_each_count()
    {
        using var fx = Opened();
        fx.Scene.ShowComboText(2);
        fx.Seconds(0.5);
        fx.Scene.ShowComboText(3);
        Assert.Equal("3 Combo!!", Look.GetText(fx.Scene.tm_combo!));
        Assert.True(fx.Scene.tm_combo!.GetComponent<Animator>()!.IsPlaying("Combo"));
        // Half a second of the first count has already played, so a position below 0.1 shows that
        // the animation was started over and not just given a new text.
        Assert.True(fx.Scene.tm_combo.GetComponent<Animator>()!.normalizedTime < 0.1f);
    }

    /// <summary>
    /// Follows a win from the last kill to the next screen: leaving is refused, the disco starts,
    /// play is switched back on, a touch opens the result panel, the count-up ends, and OK leaves
    /// and saves the jewels.
    /// </summary>
    [Fact]
    public void After_a_win_the_disco_turns_play_back_on_and_a_touch_opens_the_result_panel()
    {
        using var fx = new BattleFixture(parameters: new Dictionary<string, string> { ["mode"] = "chal_hunt", ["hunt"] = "3" });
        fx.UntilPlaying();
        fx.LaunchAndHold();
        // Repeats because more targets may follow those killed in a round; the limit of 20 keeps a
        // mission that never empties from hanging the test.
        for (var i = 0; i < 20 && fx.Scene.mission > 0; i++)
        {
            foreach (var t in fx.Scene.targets.ToList())
                t.OnMarbleHit(null, Marble.Type.None, 500);
            fx.Seconds(0.6);
        }
        Assert.True(GameScene.isCleared);
        fx.Scene.QuitGameScene();
        // A change of scene is first held in PendingScene, so looking at CurrentScene alone would
        // miss one that had been accepted but not yet carried out.
        Assert.Equal("GameScene", fx.Host.Scenes.PendingScene ?? fx.Host.Scenes.CurrentScene);
        fx.Seconds(1.1);
        Assert.Single(GameEvents.Named("disco_started"));
        Assert.True(fx.Scene.discoBall!.ActiveSelf && fx.Scene.blackScreen!.ActiveSelf);
        fx.Seconds(2);
        Assert.True(GameScene.isPlaying);
        // After the win the touch that would launch a ball opens the panel instead. OK stays
        // hidden until the count-up is over.
        fx.Launch();
        Assert.True(fx.Scene.resultPanel!.ActiveSelf);
        Assert.False(fx.Scene.btn_ok!.ActiveSelf);
        fx.Seconds(3.6);
        var starCount = fx.Scene.stars.Count(s => s!.ActiveSelf);
        Assert.Equal(fx.Scene.starPoint, starCount);
        Assert.True(fx.Scene.btn_ok.ActiveSelf && fx.Scene.btn_retry!.ActiveSelf);
        Assert.False(GameScene.preventQuit);
        Assert.Equal(fx.Scene.battleScore, fx.Scene.tm_rp_battleScore!.GetComponent<NumberAnimator>()!.Shown);
        // Each ball left is worth 30 points, so two left would show 60.
        Assert.Equal(fx.Scene.marblesRemain * 30, fx.Scene.tm_rp_ballsRemain!.GetComponent<NumberAnimator>()!.Shown);
        var jewels = fx.Manager.Jewel;
        fx.TouchScreen(fx.Scene.btn_ok.GetComponent<RectTransform>()!.GetScreenRect().center);
        fx.Host.Step();
        Assert.Equal("HuntSelectScene", fx.Host.Scenes.CurrentScene);
        Assert.Equal(jewels, fx.Host.Prefs.GetInt("jewel"));
    }

    /// <summary>
    /// The stored jewels show whether leaving ran: AddJewel changes the manager's count but not the
    /// preferences, which stay at 0 after the refusal and read 40 once leaving is allowed.
    /// </summary>
    [Fact]
    public void Leaving_is_refused_while_the_victory_is_being_shown()
    {
        using var fx = Opened();
        fx.Manager.AddJewel(40);
        GameScene.preventQuit = true;
        fx.Scene.QuitGameScene();
        fx.Host.Step();
        Assert.Equal("GameScene", fx.Host.Scenes.CurrentScene);
        Assert.Equal(0, fx.Host.Prefs.GetInt("jewel"));
        GameScene.preventQuit = false;
        fx.Scene.QuitGameScene();
        fx.Host.Step();
        Assert.Equal("StageSelectScene", fx.Host.Scenes.CurrentScene);
        Assert.Equal(40, fx.Host.Prefs.GetInt("jewel"));
    }

    [Fact]
    public void A_fault_that_loses_the_battle_never_hands_play_back()
    {
        using var fx = Opened();
        // Empties the stock of three. With isBallRecovered set, the launch still brings a ball
        // into play, which Single confirms, and losing that one loses the battle.
        fx.Scene.AddMarble(-3);
        GameScene.isBallRecovered = true;
        fx.Launch();
        var ball = fx.Scene.marbles.Single();
        // Puts the ball deep at the player's end and moving further out, so it is lost within
        // moments.
        fx.Place(ball, new Vector3(0, 50, -390), new Vector3(0, 0, -100));
        Assert.True(fx.Host.RunUntil(() => fx.Scene.marbles.Count == 0, 10));
        Assert.True(GameScene.isGameOver);
        Assert.Equal(7, fx.Scene.mole!.Frame);
        // Longer than the 2.5 s after which an ordinary fault gives play back.
        fx.Seconds(2.8);
        Assert.False(GameScene.isPlaying);
    }

    /// <summary>
    /// The second call comes 2 s into the first count-up. The check at 2 + 1.6 = 3.6 s after the
    /// first call finds both stars, so restarting the numbers has not cancelled them.
    /// </summary>
    [Fact]
    public void Every_further_touch_restarts_the_count_up_and_the_first_still_shows_the_stars()
    {
        using var fx = Opened();
        GameScene.isCleared = true;
        fx.Scene.starPoint = 2;
        fx.Scene.ShowResultPanel();
        fx.Seconds(2);
        fx.Scene.ShowResultPanel();
        fx.Seconds(1.6);
        Assert.Equal(2, fx.Scene.stars.Count(s => s!.ActiveSelf));
    }
    /// <summary>
    /// Both orders are tried because whichever appears second has to respect the one already on
    /// screen.
    /// </summary>
    [Theory]
    [InlineData(true)]  // the combo first, then the banner (the last hit of a stage)
    [InlineData(false)] // the banner first, then a combo
    public void The_combo_text_and_the_banner_never_cover_each_other(bool comboFirst)
    {
        using var fx = Opened();
        var combo = fx.Scene.tm_combo!.GetComponent<RectTransform>()!;
        var banner = fx.Scene.tm_gameOver!.GetComponent<RectTransform>()!;
        if (comboFirst)
        {
            fx.Scene.ShowComboText(3);
            fx.Host.Step();
            fx.Scene.ShowGoNextBattle();
        }
        else
        {
            fx.Scene.ShowGoNextBattle();
            fx.Host.Step();
            fx.Scene.ShowComboText(3);
        }
        var seen = 0;
        for (var frame = 0; frame < 60; frame++)
        {
            fx.Host.Step();
            // Frames with just one of the two visible prove nothing about overlap and are skipped.
            if (!fx.Scene.tm_combo.ActiveInHierarchy || !fx.Scene.tm_gameOver.ActiveInHierarchy)
                continue;
            seen++;
            var a = combo.GetScreenRect();
            var b = banner.GetScreenRect();
            // Comparing heights is enough: one rectangle must end strictly before the other
            // begins, so even touching edges fail.
            Assert.True(a.y > b.y + b.height || b.y > a.y + a.height, $"frame {frame}: combo {a.y}..{a.y + a.height}, banner {b.y}..{b.y + b.height}");
        }
        // Guards against an empty success: without it the test would pass if the two were never on
        // screen together.
        Assert.True(seen > 30);
    }
}
