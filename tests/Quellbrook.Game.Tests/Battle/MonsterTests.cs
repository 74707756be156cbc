/*
 * Plays the rules of monsters, bosses and items in a running battle, from damage and rewards to
 * skills, splitting and successors. Most tests open a battle through one of the helpers, strike a
 * target directly with OnMarbleHit, let game time pass, then read the target, the scene's counters
 * or the GameEvents log. The wait matters, since a death and what follows from it are checked only
 * after the battle has run on. Where the ball itself plays a part, one is launched first. Many
 * battles hold a second, sturdier monster, so that the one under test is not the last on the
 * field.
 */
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Field;
using Quellbrook.Game.Profile;
using static Quellbrook.Game.Tests.Battle.BattleFixture;

namespace Quellbrook.Game.Tests.Battle;

public class MonsterTests
{
    /// <summary>
    /// Returns the battle before play has begun; a test that uses this directly must call
    /// UntilPlaying itself.
    /// </summary>
    private static BattleFixture With(params Target.TargetInfo[] targets) => new(battles: [MakeBattle(NoBricks, targets)]);

    /// <summary>The battle is set up with the difficulty the profile holds when it opens.</summary>
    private static BattleFixture On(int difficulty, params Target.TargetInfo[] targets) =>
        new(battles: [MakeBattle(NoBricks, targets)], beforeOpen: h => GameManager.Create(h).SetDifficulty(difficulty));

    /// <summary>
    /// Throws when no such target is on the field, so it also checks that the spawn happened; of
    /// several of the same kind it takes the first in the list.
    /// </summary>
    private static Target Spawned(BattleFixture fx, int kind) =>
        fx.Scene.targets.First(t => (int)t.info.targetKind == kind);

    /// <summary>
    /// Half a second of play lets the listed monsters arrive before a test looks for them. The
    /// caller owns the fixture and disposes it.
    /// </summary>
    private static BattleFixture Opened(params Target.TargetInfo[] targets)
    {
        var fx = With(targets);
        fx.UntilPlaying();
        fx.Seconds(0.5);
        return fx;
    }

    /// <summary>
    /// Each row gives what a hit of 10 takes from 100 hit points. Fire on grass takes 15 and leaves
    /// 85, fire on water takes 7 and leaves 93, and a ball without an element takes only 8 from
    /// water.
    /// </summary>
    [Theory]
    [InlineData(Marble.Type.Fire, 'g', 15f)]
    [InlineData(Marble.Type.Fire, 'w', 7f)]
    [InlineData(Marble.Type.Fire, 'f', 10f)]
    [InlineData(Marble.Type.Fire, 'n', 12f)]
    [InlineData(Marble.Type.Water, 'f', 15f)]
    [InlineData(Marble.Type.Water, 'g', 7f)]
    [InlineData(Marble.Type.Grass, 'w', 15f)]
    [InlineData(Marble.Type.Grass, 'f', 7f)]
    [InlineData(Marble.Type.None, 'w', 8f)]
    [InlineData(Marble.Type.None, 'n', 10f)]
    [InlineData(Marble.Type.Dark, 'g', 10f)]
    [InlineData(Marble.Type.Bomb, 'f', 10f)]
    public void Hits_follow_the_element_table(Marble.Type element, char monster, float damage)
    {
        using var fx = Opened(Monster(1001, 0, 0, hp: 100, type: monster), Monster(1001, 5, 0, hp: 100));
        var target = fx.Scene.targets.First(t => t.info.x == 0);
        Assert.Equal(monster, target.info.type);
        target.OnMarbleHit(null, element, 10);
        Assert.Equal(100 - damage, target.current_hp, 3);
    }

    [Fact]
    public void A_hit_shows_the_hurt_frame_and_the_number_then_the_bar_at_the_share_left()
    {
        using var fx = Opened(Monster(1004, 0, 0, hp: 15), Monster(1001, 5, 0, hp: 100));
        var nutria = Spawned(fx, 1004);
        // 15 - 10.8 leaves 4.2 hit points, while the number shown is 10: the fraction is cut off,
        // not rounded up to 11.
        nutria.OnMarbleHit(null, Marble.Type.None, 10.8f);
        Assert.Equal(2, nutria.image_index);
        Assert.Equal(4.2f, nutria.current_hp, 3);
        var popup = fx.Scene.efxSlot_jewelText!.Children.Single(c => c.ActiveSelf);
        Assert.Equal("10", Quellbrook.Game.UI.Look.GetText(popup));
        fx.Seconds(0.5);
        Assert.True(nutria.image_index < 2);
        Assert.True(nutria.hpBar!.ActiveSelf);
        // The bar is read 0.85 seconds after the hit, when it must stand at 4.2 / 15 = 0.28.
        fx.Seconds(0.35);
        Assert.Equal(0.28f, nutria.BarFraction, 3);
    }

    [Fact]
    public void A_slain_monster_frees_its_place_pays_its_reward_and_counts_off_the_mission()
    {
        using var fx = Opened(Monster(1013, 0, 0, hp: 5), Monster(1001, 5, 0, hp: 100));
        var ghost = Spawned(fx, 1013);
        var jewels = fx.Manager.Jewel;
        ghost.OnMarbleHit(null, Marble.Type.None, 10);
        // The first hit already takes all 5 hit points. The second lands on a dying monster and
        // must not pay again: one jewel, a score of 5, one death event, and a mission that goes
        // from 2 to 1.
        ghost.OnMarbleHit(null, Marble.Type.None, 10);
        fx.Seconds(0.6);
        Assert.True(ghost.GameObject.IsDestroyed);
        Assert.Equal(jewels + 1, fx.Manager.Jewel);
        Assert.Equal(1, fx.Scene.mission);
        Assert.Equal(5, fx.Scene.battleScore);
        Assert.Single(GameEvents.Named("target_died"));
    }

    [Fact]
    public void A_barrier_absorbs_exactly_one_hit_even_a_blast()
    {
        using var fx = Opened(Monster(1051, 0, 0, hp: 60), Monster(1001, 5, 0, hp: 100));
        var boss = Spawned(fx, 1051);
        boss.Skill_Barrier();
        fx.Host.Step();
        Assert.NotNull(boss.GameObject.Find("efx_barrier"));
        // The barrier takes the whole 30, so 60 stays 60 and the barrier is used up. The next hit
        // of 10 then counts in full and leaves 50.
        boss.OnMarbleHit(null, Marble.Type.Fire, 30);
        Assert.Equal(60f, boss.current_hp);
        boss.OnMarbleHit(null, Marble.Type.None, 10);
        Assert.Equal(50f, boss.current_hp);
    }

    [Fact]
    public void A_blast_from_a_fire_ball_hits_every_target_it_touches_once_instead_of_the_ball()
    {
        using var fx = Opened(Monster(1001, 2, 0, hp: 100, type: 'g'), Monster(1001, 4, 0, hp: 100, type: 'w'));
        var ball = fx.LaunchAndHold();
        ball.SetType(Marble.Type.Fire);
        var grass = fx.Scene.targets.First(t => t.info.type == 'g');
        var water = fx.Scene.targets.First(t => t.info.type == 'w');
        // The ball starts 30 in front of a point just before the grass monster and flies straight
        // at it. Its velocity turning back towards the player is the sign that it has struck.
        var contact = grass.CenterPosition() + new Vector3(0, 0, -4);
        fx.Place(ball, contact + new Vector3(0, 0, -30), new Vector3(0, 0, 200));
        Assert.True(fx.Host.RunUntil(() => ball.Velocity.Z < 0, 60));
        fx.Seconds(0.6);
        // The ball's own touch does no damage; its blast (50 × 10 × 50) reaches both neighbours. The ball counts
        // the contact first, so the blast carries its first combo step: 10 × 1.0.
        Assert.Equal(100 - 10 * 1.5f, grass.current_hp, 2);
        Assert.Equal(100 - 10 * 0.7f, water.current_hp, 2);
        Assert.False(ball.hasShockwave);
    }

    [Fact]
    public void Darkness_turns_the_hitting_ball_dark_and_its_next_swing_costs_five_more_smashes()
    {
        using var fx = Opened(Monster(1055, 0, 0, hp: 80), Monster(1001, 5, 0, hp: 100));
        var boss = Spawned(fx, 1055);
        boss.Skill_Darken();
        fx.Host.Step();
        var ball = fx.LaunchAndHold();
        // The ball is passed here, where other tests pass null, because the skill changes the ball
        // that made the hit.
        boss.OnMarbleHit(ball.GameObject, Marble.Type.None, 10);
        Assert.Equal(Marble.Type.Dark, ball.type);
        // Read after the hit and before the swing, so the difference of 6 is the swing's own 1
        // plus 5 for the dark ball. The swing also clears the darkness, so the extra is paid once.
        var smashes = fx.Scene.smashesRemain;
        fx.PlaceInReach(ball, new Vector3(0, 40, -150), new Vector3(0, 0, -60));
        fx.TouchScreen(fx.ScreenOf(new Vector3(0, 40, -150)));
        Assert.Equal(smashes - 6, fx.Scene.smashesRemain);
        Assert.Equal(Marble.Type.None, ball.type);
        Assert.Contains(fx.Scene.efxSlot_jewelText!.Children, c => c.ActiveSelf && Quellbrook.Game.UI.Look.GetText(c) == "-5");
    }

    [Fact]
    public void The_final_boss_divides_below_50_and_25_and_re_forms_with_the_hit_points_it_kept()
    {
        using var fx = Opened(Monster(1056, 2, 0, hp: 75, boss: true), Monster(1015, 7, 4, hp: 500));
        var boss = Spawned(fx, 1056);
        Assert.Equal(75f, boss.current_hp);
        // 75 - 28 = 47, just under the first threshold of 50. The boss leaves the field, and the
        // static angolmois_hp keeps the 47 until it re-forms.
        boss.OnMarbleHit(null, Marble.Type.None, 28);
        fx.Seconds(0.6);
        Assert.True(boss.GameObject.IsDestroyed);
        var pieces = fx.Scene.targets.Where(t => (int)t.info.targetKind == 1102).ToList();
        Assert.Equal(4, pieces.Count);
        // Sorting the four type letters gives "fgnw" whatever order the pieces spawned in, so this
        // asks for exactly one piece of each type.
        Assert.Equal("nfwg", new string(pieces.Select(p => p.info.type).Order().ToArray()).Replace("fgnw", "nfwg"));
        Assert.Equal(47f, GameScene.angolmois_hp);
        // Taken while the four pieces stand. Slaying them and getting the boss back must leave the
        // count where it was.
        var mission = fx.Scene.mission;
        foreach (var piece in pieces)
            piece.OnMarbleHit(null, Marble.Type.Bomb, 10);
        fx.Seconds(0.7);
        var reformed = Spawned(fx, 1056);
        Assert.Equal(47f, reformed.current_hp);
        Assert.Equal(mission, fx.Scene.mission);
        // 47 is already under 50, so this division comes from the second threshold: 47 - 27 = 20,
        // under 25.
        reformed.OnMarbleHit(null, Marble.Type.None, 27);
        fx.Seconds(0.6);
        Assert.Equal(4, fx.Scene.targets.Count(t => (int)t.info.targetKind == 1102));
        Assert.Equal(20f, GameScene.angolmois_hp);
    }

    [Fact]
    public void The_second_boss_on_hard_leaves_four_successors_and_raises_the_mission_by_three()
    {
        // The difficulty has to be in the profile before the battle opens, hence On and not With.
        using var fx = On(2, Monster(3052, 0, 0, hp: 10, boss: true), Monster(1015, 7, 4, hp: 500));
        fx.UntilPlaying();
        fx.Seconds(0.5);
        var boss = Spawned(fx, 3052);
        boss.OnMarbleHit(null, Marble.Type.None, 20);
        fx.Seconds(0.6);
        Assert.Equal(4, fx.Scene.targets.Count(t => (int)t.info.targetKind == 1101));
        // The mission starts at 2, loses 1 for the boss and gains 4 for its successors, which
        // makes 5.
        Assert.Equal(2 + 3, fx.Scene.mission);
        var successor = fx.Scene.targets.First(t => (int)t.info.targetKind == 1101);
        successor.OnMarbleHit(null, Marble.Type.None, 50);
        fx.Seconds(0.6);
        Assert.Equal(2, fx.Scene.targets.Count(t => (int)t.info.targetKind == 1100));
        // A slain successor leaves two monsters in turn: 5 - 1 + 2 = 6.
        Assert.Equal(6, fx.Scene.mission);
    }

    [Theory]
    [InlineData(5000, "jewel")]
    [InlineData(5002, "ball")]
    [InlineData(5005, "potion")]
    [InlineData(5010, "nothing")]
    public void An_item_acts_once_when_hit_and_leaves(int kind, string effect)
    {
        using var fx = Opened(Monster(1001, 0, 0, hp: 100), Monster(1001, 5, 0, hp: 100));
        var ball = fx.LaunchAndHold();
        fx.Scene.AddSmashes(-20, false);
        var before = (fx.Manager.Jewel, fx.Scene.marblesRemain, fx.Scene.smashesRemain);
        var item = fx.Scene.CreateTarget(new Target.TargetInfo(3, 3, 0, (Target.TargetKind)kind, 1, 0, 0, false, false, 'n'))!.GetComponent<Target>()!;
        item.OnMarbleHit(ball.GameObject, Marble.Type.None, 10);
        fx.Host.Step();
        // An item is gone after a single step, whereas the tests give a slain monster 0.6 seconds.
        Assert.True(item.GameObject.IsDestroyed);
        var after = (fx.Manager.Jewel, fx.Scene.marblesRemain, fx.Scene.smashesRemain);
        // All three counters are compared together, so an item that also changed a counter other
        // than its own would fail.
        var expected = effect switch
        {
            "jewel" => (before.Jewel + 1, before.marblesRemain, before.smashesRemain),
            "ball" => (before.Jewel, before.marblesRemain + 1, before.smashesRemain),
            "potion" => (before.Jewel, before.marblesRemain, before.smashesRemain + 10),
            _ => before,
        };
        Assert.Equal(expected, after);
    }

    [Fact]
    public void An_item_shows_itself_for_ten_steps_then_the_vanish_picture_and_is_gone()
    {
        using var fx = Opened(Monster(1001, 0, 0, hp: 100), Monster(1001, 5, 0, hp: 100));
        var item = fx.Scene.CreateTarget(new Target.TargetInfo(3, 3, 0, Target.TargetKind.item_fast, 1, 0, 0, false, false, 'n'))!.GetComponent<Target>()!;
        // The looks at 9.5 and 11 seconds stand on either side of the tenth step. The target
        // object stays the same while its kind changes to the vanish picture, and by 13.5 seconds
        // it is destroyed.
        fx.Seconds(9.5);
        Assert.Equal(Target.TargetKind.item_fast, item.info.targetKind);
        fx.Seconds(1.5);
        Assert.Equal(Target.TargetKind.efx_vanish, item.info.targetKind);
        fx.Seconds(2.5);
        Assert.True(item.GameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void Bosses_slide_at_most_one_more_than_the_difficulty(int difficulty, int reach)
    {
        using var fx = On(difficulty, Monster(1051, 2, 0, hp: 500), Monster(1001, 7, 4, hp: 500));
        fx.UntilPlaying();
        fx.Seconds(0.3);
        var boss = Spawned(fx, 1051);
        var moves = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            var (x, y) = (boss.info.x, boss.info.y);
            boss.SlideBrick(difficulty + 1, difficulty + 1);
            // A slide counts by the longer of its two axes. On difficulty 2 a slide of 3 does not
            // fit from the starting column 2 within columns 0 to 4, only from another column, so
            // the boss has to wander first.
            moves.Add(Math.Max(Math.Abs(boss.info.x - x), Math.Abs(boss.info.y - y)));
            Assert.InRange(boss.info.x, 0, 4);
            Assert.InRange(boss.info.y, 0, 1);
        }
        // Equality checks both sides: no slide went further than the limit, and at least one of
        // the 200 reached it.
        Assert.Equal(reach, moves.Max());
    }

    [Fact]
    public void A_boss_uses_its_skill_every_act_steps_only_while_a_ball_is_in_play()
    {
        // The boss acts every 3 steps. Four seconds without a ball would be time enough for one
        // skill, so the empty log shows that waiting does not count.
        using var fx = With(Monster(1051, 2, 0, hp: 500, act: 3), Monster(1001, 7, 4, hp: 500));
        fx.UntilPlaying();
        fx.Seconds(4);
        Assert.Empty(GameEvents.Named("skill_used"));
        fx.LaunchAndHold();
        // The extra 0.05 seconds puts each look just past a step that is due, so one skill is
        // logged after 3.05 seconds and two after 6.05.
        fx.Seconds(3.05);
        Assert.Single(GameEvents.Named("skill_used"));
        fx.Seconds(3);
        Assert.Equal(2, GameEvents.Named("skill_used").Count());
    }

    [Fact]
    public void A_successor_with_no_free_depth_slot_is_placed_later_so_the_battle_can_still_be_won()
    {
        // Nine fillers of 1 hit point: eight fill columns 0 to 7 of row 3, and the ninth goes to
        // column 0 of row 4. With the boss that makes ten targets.
        var fillers = Enumerable.Range(0, 9).Select(i => Monster(1015, i % 8, 3 + i / 8, hp: 1)).ToArray();
        using var fx = With([Monster(1052, 0, 0, hp: 10, boss: true), .. fillers]);
        fx.UntilPlaying();
        fx.Seconds(2);
        // The rest of the test depends on this full field; with a free slot both successors would
        // be placed at once.
        Assert.Equal(10, fx.Scene.targets.Count);
        var boss = Spawned(fx, 1052);
        boss.OnMarbleHit(null, Marble.Type.None, 20);
        fx.Seconds(0.6);
        // The boss's own slot took one successor; the second waits for a slot.
        Assert.Single(fx.Scene.targets, t => (int)t.info.targetKind == 1101);
        Assert.Equal(1, fx.Scene.PendingPlacementCount);
        // The copy made by ToList lets the targets list change during the hits without breaking
        // the loop.
        foreach (var f in fx.Scene.targets.Where(t => (int)t.info.targetKind == 1015).ToList())
            f.OnMarbleHit(null, Marble.Type.None, 5);
        fx.Seconds(1.6);
        Assert.Equal(2, fx.Scene.targets.Count(t => (int)t.info.targetKind == 1101));
        Assert.Equal(0, fx.Scene.PendingPlacementCount);
        // A successor placed late must be counted just like one placed at once, or the mission
        // could never reach 0 or would reach it too early.
        Assert.Equal(fx.Scene.targets.Count, fx.Scene.mission);
        // Clear the rest (successors leave bats) until the battle is won.
        for (var round = 0; round < 6 && fx.Scene.mission > 0; round++)
        {
            // A hit of 50 is meant to fell whatever stands, and the wait after it gives anything
            // left behind time to appear for the next round. Six rounds are the limit, so a battle
            // that cannot be won fails below instead of looping forever.
            foreach (var t in fx.Scene.targets.ToList())
                t.OnMarbleHit(null, Marble.Type.None, 50);
            fx.Seconds(1.6);
        }
        Assert.Equal(0, fx.Scene.mission);
        // The win must be logged exactly once, although the last round may strike several targets
        // together.
        Assert.Single(GameEvents.Named("battle_won"));
    }
}
