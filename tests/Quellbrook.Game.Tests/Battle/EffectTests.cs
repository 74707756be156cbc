/*
 * Checks timed effects such as the star and the ball's size, counted ones such as gloves and
 * bombs, the ceiling on smashes, and equipped items. Opened starts a battle and returns once play
 * runs; the tests then start effects on the scene, step frames and compare the ball, the scene's
 * counters and the number of widgets in the effect panel.
 */
using Quellbrook.Game.Battle;
using Quellbrook.Game.Field;
using static Quellbrook.Game.Catalogue.Goods;
using static Quellbrook.Game.Tests.Battle.BattleFixture;

namespace Quellbrook.Game.Tests.Battle;

public class EffectTests
{
    /// <summary>
    /// The callback runs before the battle screen loads, so preferences written there are in place
    /// when it opens.
    /// </summary>
    private static BattleFixture Opened(Action<Quellbrook.Engine.GameHost>? beforeOpen = null)
    {
        var fx = new BattleFixture(beforeOpen: beforeOpen, battles: [MakeBattle(NoBricks, Monster(1001, 0, 4, hp: 500), Monster(1001, 6, 4, hp: 500))]);
        fx.UntilPlaying();
        return fx;
    }

    /// <summary>
    /// Leaves out widgets that are already destroyed but still listed under the panel.
    /// </summary>
    private static int Widgets(BattleFixture fx) => fx.Scene.effectPanel!.Children.Count(c => c.IsAlive);

    [Fact]
    public void A_second_star_restarts_the_full_ten_seconds_and_its_end_turns_the_trails_off()
    {
        using var fx = Opened();
        var ball = fx.LaunchAndHold();
        fx.Scene.StartTimeLimitEffect(Target.TargetKind.item_starMarble, 10);
        Assert.True(GameScene.isStarMode);
        Assert.True(ball.ps!.GetComponent<Quellbrook.Engine.ParticleSystem>()!.isEmitting);
        fx.Seconds(9);
        // Restarted at 9 seconds, the star has to last to 19: still on at 18.8, off at 19.2. Added
        // times would keep it on until 20, and an ignored second star would end it at 10.
        fx.Scene.StartTimeLimitEffect(Target.TargetKind.item_starMarble, 10);
        Assert.Equal(1, Widgets(fx));
        fx.Seconds(9.8);
        Assert.True(GameScene.isStarMode);
        fx.Seconds(0.4);
        Assert.False(GameScene.isStarMode);
        Assert.False(ball.ps!.GetComponent<Quellbrook.Engine.ParticleSystem>()!.isEmitting);
        Assert.Equal(0, Widgets(fx));
    }

    [Fact]
    public void Big_ball_twice_keeps_one_widget_and_its_end_brings_the_size_back_to_normal()
    {
        using var fx = Opened();
        var ball = fx.LaunchAndHold();
        fx.Scene.StartTimeLimitEffect(Target.TargetKind.item_bigMarble, 15);
        Assert.Equal((3, 14f), (fx.Scene.marbleSize, ball.GameObject.LocalScale.X));
        // The second big ball raises the size again but shares the first one's widget, so a single
        // ending has to undo both steps. The scale goes up by 7 with each size: 7 at size 2, 14 at
        // 3, 21 at 4.
        fx.Scene.StartTimeLimitEffect(Target.TargetKind.item_bigMarble, 15);
        Assert.Equal((4, 21f), (fx.Scene.marbleSize, ball.GameObject.LocalScale.X));
        Assert.Equal(1, Widgets(fx));
        // The attack comes to about 18 at size 4, which is 20 times 0.9.
        Assert.Equal(20f, ball.GetAttackPoint() / 0.9f, 3);
        fx.Seconds(15.1);
        Assert.Equal((2, 7f), (fx.Scene.marbleSize, ball.GameObject.LocalScale.X));
    }

    [Fact]
    public void A_small_ball_taken_while_big_ends_both_changes_but_keeps_its_own_widget()
    {
        using var fx = Opened();
        fx.Scene.StartTimeLimitEffect(Target.TargetKind.item_bigMarble, 15);
        fx.Scene.StartTimeLimitEffect(Target.TargetKind.item_small, 15);
        fx.Host.Step();
        // The big ball raised the size to 3, and the small one takes it back to 2, not below. Both
        // effects keep running.
        Assert.Equal(2, fx.Scene.marbleSize);
        Assert.NotNull(fx.Scene.GetEffect(Target.TargetKind.item_small));
        Assert.NotNull(fx.Scene.GetEffect(Target.TargetKind.item_bigMarble));
    }

    /// <summary>
    /// The same glove twice adds its uses, 10 + 10 = 20. Another glove replaces the first and
    /// brings its own 10, and a bomb takes the glove's widget with a single use, so one widget is
    /// left in each case.
    /// </summary>
    [Theory]
    // first, second, expected kind, expected uses
    [InlineData(GoodsKind.Hellfire_Glove, GoodsKind.Hellfire_Glove, GoodsKind.Hellfire_Glove, 20)]
    [InlineData(GoodsKind.Hellfire_Glove, GoodsKind.Poseidon_Glove, GoodsKind.Poseidon_Glove, 10)]
    [InlineData(GoodsKind.Hellfire_Glove, GoodsKind.Bomb, GoodsKind.Bomb, 1)]
    public void Counted_effects_stack_replace_or_take_the_gloves_widget(GoodsKind first, GoodsKind second, GoodsKind kind, int uses)
    {
        using var fx = Opened();
        fx.Scene.StartCountableEffect(first, first == GoodsKind.Bomb ? 1 : 10);
        fx.Scene.StartCountableEffect(second, second == GoodsKind.Bomb ? 1 : 10);
        fx.Host.Step();
        Assert.Equal(1, Widgets(fx));
        var widget = fx.Scene.GetEffect(kind)!;
        Assert.Equal(uses, widget.remain);
    }

    [Fact]
    public void A_fire_glove_is_used_at_the_launch_and_at_every_swing_and_a_swing_without_one_takes_the_element()
    {
        using var fx = Opened();
        // Two uses are enough for the launch and the first swing. The second swing finds no glove
        // left and turns the ball back to None.
        fx.Scene.StartCountableEffect(GoodsKind.Hellfire_Glove, 2);
        fx.Host.Step();
        var ball = fx.LaunchAndHold();
        Assert.Equal(Marble.Type.Fire, ball.type);
        Assert.NotNull(ball.GameObject.Find("efx_type"));
        for (var i = 0; i < 2; i++)
        {
            // The ball gets a frame to notice that it is in reach and is then put back, so the
            // touch lands on its centre.
            fx.PlaceInReach(ball, new System.Numerics.Vector3(0, 40, -150), new System.Numerics.Vector3(0, 0, -60));
            fx.TouchScreen(fx.ScreenOf(new System.Numerics.Vector3(0, 40, -150)));
        }
        Assert.Equal(Marble.Type.None, ball.type);
        Assert.Null(fx.Scene.GetEffect(GoodsCategory.glove));
    }

    [Fact]
    public void A_bomb_makes_the_next_launch_free_and_the_ball_a_bomb()
    {
        using var fx = Opened();
        fx.Scene.StartCountableEffect(GoodsKind.Bomb, 1);
        fx.Host.Step();
        fx.Launch();
        fx.Host.Step();
        var ball = fx.Ball;
        // The stock stays at 3, where a plain launch would leave 2.
        Assert.Equal(3, fx.Scene.marblesRemain);
        Assert.Equal(Marble.Type.Bomb, ball.type);
        Assert.Equal(20f, ball.defaultDamage);
        Assert.Null(fx.Scene.GetEffect(GoodsCategory.ball_consume));
    }

    /// <summary>
    /// The totals count from start: 25 + 10 gives 35 and lifts the ceiling to 35 when raising is
    /// allowed, 25 + 30 stops at 30 when it is not, and 1 - 1 ends at 0.
    /// </summary>
    [Theory]
    [InlineData(10, true, 25, 30, 35, 35)]
    [InlineData(30, false, 25, 30, 30, 30)]
    [InlineData(-1, false, 1, 30, 0, 30)]
    public void Smashes_are_held_within_the_ceiling_unless_it_is_raised(int add, bool raise, int start, int max, int expected, int expectedMax)
    {
        using var fx = Opened();
        fx.Scene.AddSmashes(start, false);
        GameScene.smashesMax = max;
        fx.Scene.AddSmashes(add, raise);
        Assert.Equal((expected, expectedMax), (fx.Scene.smashesRemain, GameScene.smashesMax));
        if (expected == 0)
            Assert.Contains(fx.Scene.mole!.Frame, new[] { 5, 6 });
    }

    [Fact]
    public void Losing_the_ball_ends_timed_effects_but_keeps_gloves_and_bombs()
    {
        using var fx = Opened();
        var ball = fx.LaunchAndHold();
        fx.Scene.StartTimeLimitEffect(Target.TargetKind.item_starMarble, 10);
        fx.Scene.StartTimeLimitEffect(Target.TargetKind.item_bigMarble, 15);
        fx.Scene.StartCountableEffect(GoodsKind.Grass_Glove, 10);
        fx.Host.Step();
        fx.Place(ball, new System.Numerics.Vector3(0, 50, -390), new System.Numerics.Vector3(0, 0, -100));
        Assert.True(fx.Host.RunUntil(() => fx.Scene.marbles.Count == 0, 10));
        // One more frame lets the ended effects leave the panel, so the widget counted below is
        // the glove's.
        fx.Host.Step();
        Assert.False(GameScene.isStarMode);
        Assert.Equal(2, fx.Scene.marbleSize);
        Assert.Equal(1, Widgets(fx));
        Assert.NotNull(fx.Scene.GetEffect(GoodsKind.Grass_Glove));
    }

    [Fact]
    public void An_equipped_item_is_used_by_a_tap_and_leaves_its_slot_empty()
    {
        using var fx = Opened(host =>
        {
            // Three slots, of which the middle one is empty, so the panel builds two buttons. The
            // manager is created after the preference is written, so that it starts with these
            // items.
            host.Prefs.SetString("equip", "2;0;7;");
            Quellbrook.Game.Profile.GameManager.Create(host);
        });
        var buttons = fx.Scene.itemPanel!.Children.Select(c => c.GetComponent<EquipedItem>()!).ToList();
        Assert.Equal([GoodsKind.Mountain_Glove, GoodsKind.Power_ball], buttons.Select(b => b.goodsKind));
        fx.TouchScreen(buttons[0].GameObject.GetComponent<Quellbrook.Engine.RectTransform>()!.GetScreenRect().center);
        Assert.Equal(25, fx.Scene.smashesRemain);
        Assert.Equal(30, GameScene.smashesMax);
        fx.Host.Step();
        Assert.Single(fx.Scene.itemPanel.Children, c => c.IsAlive);
        Assert.Equal("0;0;7;", fx.Host.Prefs.GetString("equip"));
        // The tap must stop at the item: had it reached the wall as well, it would have launched a
        // ball.
        Assert.Empty(fx.Scene.marbles);
    }
}
