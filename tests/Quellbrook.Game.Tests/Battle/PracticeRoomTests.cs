/*
 * Drives the practice room through whole play sessions, from the buttons that open it to those
 * that leave it. One test goes in from the menu or the tutorial through `CampaignHost`, pauses,
 * leaves and compares the scene and the saved numbers. The others build the room directly with
 * `Practice()` and steer the ball through `BattleFixture`. Snapshots from `Ints`, taken before
 * play and compared afterwards, show that the room leaves the integer preferences alone.
 */
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;
using Quellbrook.Game.Screens;
using Quellbrook.Game.Tests.Screens;
using static Quellbrook.Game.Field.Target;

namespace Quellbrook.Game.Tests.Battle;

public class PracticeRoomTests
{
    private static BattleFixture Practice() => new(parameters: GameScene.PracticeParameters());

    /// <summary>
    /// Copies the integer preferences into a new dictionary, so later writes to the store can't
    /// alter the snapshot. String preferences such as `userName` are not covered.
    /// </summary>
    private static Dictionary<string, int> Ints(PreferenceStore prefs) => prefs.IntKeys.ToDictionary(k => k, k => prefs.GetInt(k));

    [Theory]
    [InlineData(SceneNames.MainMenuScene, null)]
    [InlineData(SceneNames.TutorialScene, null)]
    [InlineData(SceneNames.TutorialScene, "2")] // the tutorial before a first stage
    public void The_room_opens_from_the_menu_and_the_tutorial_and_its_Leave_returns_there(string from, string? floor)
    {
        using var c = new CampaignHost();
        c.Prefs.SetString("userName", "Ann");
        var parameters = floor == null ? null : new Dictionary<string, string> { ["dungeon"] = "1", ["floor"] = floor, ["stage"] = "1" };
        c.Open(from, parameters);
        // Taken after the first scene has opened, so anything that scene writes on opening does
        // not count against the room.
        var before = Ints(c.Prefs);
        c.Press("btn_practice");
        Assert.Equal(SceneNames.GameScene, c.Scene);
        Assert.Equal(BattleMode.Practice, GameScene.Instance!.battleState.mode);

        c.Host.Input.PressKey(Key.Escape);
        c.Steps(2);
        Assert.True(GameScene.Instance!.isPaused);
        c.Press("btn_pauseLeave");
        Assert.Equal(from, c.Scene);
        // The room was left while paused, so the clock must be back at normal speed for the next
        // scene.
        Assert.Equal(1f, c.Host.Time.timeScale);
        Assert.Equal(before, Ints(c.Prefs));
        if (floor != null)
        {
            // The stage that waited behind the tutorial still starts from it.
            c.Press("btn_close");
            Assert.Equal((2, BattleMode.Stage), (GameScene.Instance!.floor, GameScene.Instance.battleState.mode));
        }
    }

    [Fact]
    public void A_lost_ball_never_ends_the_room_and_costs_nothing()
    {
        using var fx = Practice();
        for (var round = 0; round < 5; round++)
        {
            // A launch needs a running game and an empty field, so each round waits for both, for
            // at most 600 frames.
            Assert.True(fx.Host.RunUntil(() => GameScene.isPlaying && fx.Scene.marbles.Count == 0, 600), $"no launch possible in round {round}");
            fx.Launch();
            Assert.Single(fx.Scene.marbles);
            Assert.Equal(GameScene.PracticeStock, fx.Scene.marblesRemain);
            // Puts the ball at depth -300, still moving away from the wall, so it is lost without
            // a swing.
            fx.Place(fx.Ball, new Vector3(0, 50, -300), new Vector3(0, 0, -80));
            Assert.True(fx.Host.RunUntil(() => fx.Scene.marbles.Count == 0, 120), "the ball was not lost");
        }
        Assert.False(GameScene.isGameOver);
        Assert.Empty(GameEvents.Named("game_over"));
        Assert.Equal(GameScene.PracticeStock, fx.Scene.marblesRemain);
    }

    [Fact]
    public void Five_good_returns_show_the_ready_ribbon_and_the_room_changes_nothing_in_the_profile()
    {
        using var fx = Practice();
        var ball = fx.LaunchAndHold();
        var prefs = Ints(fx.Host.Prefs);
        var jewels = fx.Manager.Jewel;
        var ready = fx.Scene.practiceReady!;
        for (var hit = 1; hit <= GameScene.PracticeReturnsNeeded; hit++)
        {
            // Checked before each return, so a ribbon that shows even one return early fails here.
            Assert.False(ready.ActiveSelf);
            var at = new Vector3(0, 40, -150);
            fx.PlaceInReach(ball, at, new Vector3(0, 0, -60));
            fx.TouchWorld(at);
            Assert.Equal(hit, fx.Scene.practiceReturns);
        }
        Assert.True(ready.ActiveSelf);
        Assert.Equal(GameScene.PracticeReadyText, ready.GetComponentInChildren<Text>()!.text);

        // The monster, slain after all, pays nothing, ends nothing and comes back.
        Assert.True(fx.Host.RunUntil(() => fx.Scene.targets.Any(t => t.info.targetKind == TargetKind.monster_yeonburi_e), 600), "the monster never came");
        var monster = fx.Scene.targets.Single(t => t.info.targetKind == TargetKind.monster_yeonburi_e);
        // The hit is dealt directly, without a ball, and is large enough to slay the monster at
        // once.
        monster.OnMarbleHit(null, Marble.Type.Bomb, 100000);
        fx.Seconds(2.5);
        // Exactly one live monster means the slain one was replaced, and not twice. Destroyed ones
        // still in the list are ignored.
        Assert.Single(fx.Scene.targets, t => t.info.targetKind == TargetKind.monster_yeonburi_e && !t.IsDestroyed);
        Assert.Equal(1, fx.Scene.mission);
        Assert.False(GameScene.isCleared);
        Assert.Equal(jewels, fx.Manager.Jewel);
        Assert.Equal(prefs, Ints(fx.Host.Prefs));

        fx.TouchScreen(fx.Host.Find("btn_practiceGo")!.GetComponent<RectTransform>()!.GetScreenRect().center);
        fx.Host.RunFrames(3);
        var stage = GameScene.Instance!;
        Assert.Equal((BattleMode.Stage, 1, 1, 1), (stage.battleState.mode, stage.dungeon, stage.floor, stage.stage));
    }
}
