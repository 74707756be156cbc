/*
 * Checks what a player can read on the battle screen, by stepping the game host and comparing
 * screen rectangles. One test puts the pointer over a counter in the top bar and reads the name
 * HudNames then shows; the other lets the last ball run out and compares the banner with the
 * cut-in on every frame that shows both. Each test opens its own battle and waits for play before
 * it acts.
 */
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using static Quellbrook.Game.Tests.Battle.BattleFixture;

namespace Quellbrook.Game.Tests.Battle;

/// <summary>The battle names its counters on hover, and "Game Over!" and the mascot's cut-in both read.</summary>
public class ExplainedBattleTests
{
    [Theory]
    [InlineData("tm_jewel_bg", false, false, HudNames.JewelsName)]
    [InlineData("tm_marblesRemain_bg", false, false, HudNames.BallsName)]
    [InlineData("tm_targetsRemain_bg", false, false, HudNames.MonstersName)]
    [InlineData("tm_smashesRemain_bg", false, false, HudNames.SmashesBeforeThrowName)] // 0 until the first throw
    [InlineData("tm_smashesRemain_bg", true, false, HudNames.SmashesName)]
    [InlineData("tm_smashesRemain_bg", true, true, HudNames.SmashesName)]             // 0 again, after a throw: none left
    public void Hovering_a_counter_names_it(string pill, bool thrown, bool spent, string name)
    {
        using var fx = new BattleFixture(battles: [MakeBattle(NoBricks, Monster(1001, 0, 4, hp: 500))]);
        fx.UntilPlaying();
        if (thrown)
        {
            fx.Launch();
            Assert.Single(fx.Scene.marbles);
        }
        // Brings the counter back to 0, the same number as before any throw, yet the expected name
        // differs: it must depend on whether a ball was thrown, not on the count alone.
        if (spent)
            fx.Scene.AddSmashes(-fx.Scene.smashesRemain, false);
        var names = fx.Host.FindFirst<HudNames>()!;
        var rect = fx.Host.Find("Canvas/TopBar/" + pill)!.GetComponent<RectTransform>()!.GetScreenRect();
        fx.Host.Input.Move(rect.center);
        fx.Host.Step();
        Assert.Equal(name, names.Shown);
        var tip = names.tip!.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.True(tip.y >= rect.y + rect.height, "the name stands below the counter");
        Assert.True(tip.x >= 0 && tip.x + tip.width <= fx.Host.Screen.Width, $"the name stays on the screen: {tip.x}..{tip.x + tip.width}");

        // The middle of the screen is off the counter, so one step later the name must be gone.
        fx.Host.Input.Move(new Vector2(fx.Host.Screen.Width / 2f, fx.Host.Screen.Height / 2f));
        fx.Host.Step();
        Assert.Null(names.Shown);
    }

    [Fact]
    public void Game_over_and_the_embarrassed_cut_in_do_not_cover_each_other()
    {
        using var fx = new BattleFixture(battles: [MakeBattle(NoBricks, Monster(1001, 0, 4, hp: 500))]);
        fx.UntilPlaying();
        fx.Launch();
        // With none in reserve, losing the ball in flight ends the battle; were any left, play
        // would go on with the next throw.
        fx.Scene.marblesRemain = 0;
        fx.Place(fx.Ball, new Vector3(0, 50, -390), new Vector3(0, 0, -100));
        Assert.True(fx.Host.RunUntil(() => GameScene.isGameOver, 60));
        var banner = fx.Scene.tm_gameOver!.GetComponent<RectTransform>()!;
        var cut = fx.Scene.cutScene!.GetComponent<RectTransform>()!;
        var both = 0;
        for (var frame = 0; frame < 150; frame++)
        {
            fx.Host.Step();
            // Frames with only one of the two on screen say nothing about overlap, so they are
            // neither checked nor counted.
            if (!banner.GameObject.ActiveInHierarchy || !cut.GameObject.ActiveInHierarchy)
                continue;
            both++;
            var a = banner.GetScreenRect();
            var b = cut.GetScreenRect();
            // Only the vertical spans are compared: one must start at or after the other's end, so
            // touching edges pass.
            Assert.True(a.y >= b.y + b.height || b.y >= a.y + a.height, $"frame {frame}: banner {a.y}..{a.y + a.height}, cut-in {b.y}..{b.y + b.height}");
        }
        // Without this count the loop would also pass if the two never showed together.
        Assert.True(both > 30, "the cut-in played while the banner showed");
        Assert.Equal("Game Over!", fx.Scene.BannerText);
    }
}
