/*
 * Follows battles from their first banner to the saved result, in stages, boss stages, hunts and
 * the unlimited challenge. Weak supplies monsters that die at one hit, and WinBattle keeps a ball
 * in play and calls SlayAll until the mission count is zero. Between battles the tests run fixed
 * numbers of seconds before they read the next banner, so a change to the scene's timing also
 * affects them.
 */
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;
using static Quellbrook.Game.Tests.Battle.BattleFixture;

namespace Quellbrook.Game.Tests.Battle;

public class FlowTests
{
    /// <summary>
    /// Places the monsters eight to a row, so a ninth would stand at x 0, y 1. With 1 hit point
    /// each, they die from SlayAll's hit of 50.
    /// </summary>
    private static LevelManager.Battle Weak(int count) =>
        MakeBattle(NoBricks, Enumerable.Range(0, count).Select(i => Monster(1015, i % 8, i / 8, hp: 1)).ToArray());

    /// <summary>Slays every monster on the field with a ball in play, so the kill counts during play.</summary>
    private static void SlayAll(BattleFixture fx)
    {
        // Goes through a copy, since a kill can change the scene's list during the loop.
        foreach (var t in fx.Scene.targets.ToList())
            t.OnMarbleHit(null, Marble.Type.None, 50);
        // Gives the deaths time to play out before the caller reads the mission count.
        fx.Seconds(0.55);
    }

    private static void WinBattle(BattleFixture fx)
    {
        fx.UntilPlaying();
        if (fx.Scene.marbles.Count == 0)
            fx.LaunchAndHold();
        // Monsters from the queue may arrive after the first ones are slain, so this takes several
        // rounds. The limit of 20 lets a mission that never reaches zero fail below instead of
        // looping for ever.
        for (var i = 0; i < 20 && fx.Scene.mission > 0; i++)
        {
            fx.Seconds(0.2);
            SlayAll(fx);
        }
        Assert.Equal(0, fx.Scene.mission);
    }

    [Fact]
    public void A_stage_runs_its_three_battles_with_their_missions_and_the_free_first_ball()
    {
        using var fx = new BattleFixture(battles: [Weak(3), Weak(4), Weak(5)]);
        var missions = new List<int> { fx.Scene.mission };
        Assert.Equal("Battle 1 Start!", fx.Scene.BannerText);
        WinBattle(fx);
        // The waits of 2.3 and 2.8 seconds add up to the 5.1 that is otherwise run between
        // battles; the stop in between catches a banner that is soon replaced.
        fx.Seconds(2.3);
        Assert.Equal("Go Next Battle!", fx.Scene.BannerText);
        fx.Seconds(2.8);
        Assert.Equal("Battle 2 Start!", fx.Scene.BannerText);
        missions.Add(fx.Scene.mission);
        var stock = fx.Scene.marblesRemain;
        var smashes = fx.Scene.smashesRemain;
        fx.UntilPlaying();
        fx.Launch();
        // The first ball of a following battle costs nothing, so neither the stock nor the smashes
        // may change at this launch.
        Assert.Equal((stock, smashes), (fx.Scene.marblesRemain, fx.Scene.smashesRemain));
        WinBattle(fx);
        fx.Seconds(5.1);
        missions.Add(fx.Scene.mission);
        Assert.Equal([3, 4, 5], missions);
        WinBattle(fx);
        Assert.True(GameScene.isCleared && GameScene.preventQuit);
        Assert.Equal("Stage 1-1 Clear!", fx.Scene.BannerText);
        // One point for each of the 3 + 4 + 5 monsters, which have 1 hit point each.
        Assert.Equal(12, fx.Scene.battleScore);
        Assert.Equal(3, fx.Scene.starPoint);
        Assert.Equal(3, fx.Manager.GetStagePoint(0, 1, 1, 1));
        // Only the stage just played has a result; a lookup without one gives -1.
        Assert.Equal(-1, fx.Manager.GetStagePoint(0, 1, 1, 2));
        Assert.Equal(-1, fx.Manager.GetStagePoint(1, 1, 1, 1));
        Assert.Single(GameEvents.Named("stage_cleared"));
    }

    /// <summary>
    /// With four monsters, three stars hold up to 40 smashes and two up to 65; one smash more costs
    /// a star.
    /// </summary>
    [Theory]
    [InlineData(40, 3)]
    [InlineData(41, 2)]
    [InlineData(65, 2)]
    [InlineData(66, 1)]
    public void Stars_come_from_the_smash_total_against_the_stage_limits(int smashes, int stars)
    {
        // The count is static and is set by hand, because no battle is opened here to fill it in.
        LevelManager.monstersCount = 4;
        Assert.Equal(stars, GameScene.ComputeStars(0, smashes));
    }

    [Fact]
    public void The_boss_battle_announces_itself_and_its_win_says_boss_clear()
    {
        var p = new Dictionary<string, string> { ["dungeon"] = "1", ["floor"] = "3", ["stage"] = "4" };
        // None of these monsters is marked as a boss, so the announcement has to come from the
        // stage and the number of the battle.
        using var fx = new BattleFixture(parameters: p, battles: [Weak(2), Weak(2), Weak(2)]);
        WinBattle(fx);
        fx.Seconds(5.1);
        WinBattle(fx);
        fx.Seconds(5.1);
        Assert.Equal("Boss appeared!", fx.Scene.BannerText);
        WinBattle(fx);
        Assert.Equal("Boss Clear!", fx.Scene.BannerText);
        Assert.Equal(3, fx.Manager.GetMaxFloor(1, 0));
        Assert.Equal(-1, fx.Manager.GetStagePoint(0, 1, 4, 1));
    }

    /// <summary>
    /// Dungeon 1 sets D2open to 1 if it was not set and leaves a 1 as it is. Dungeon 3 opens
    /// nothing, so D4open stays 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(3, 0, 0)]
    public void Clearing_the_last_boss_of_a_dungeon_opens_the_next_once(int dungeon, int before, int after)
    {
        var p = new Dictionary<string, string> { ["dungeon"] = dungeon.ToString(), ["floor"] = "66", ["stage"] = "4" };
        using var fx = new BattleFixture(parameters: p, battles: [Weak(1), Weak(1), Weak(1)], beforeOpen: h =>
        {
            if (before > 0)
                h.Prefs.SetInt($"D{dungeon + 1}open", before);
        });
        for (var b = 0; b < 3; b++)
        {
            WinBattle(fx);
            fx.Seconds(5.1);
        }
        Assert.Equal(after, fx.Host.Prefs.GetInt($"D{dungeon + 1}open"));
        // The final ending fades out and opens the ending screen instead of the disco.
        Assert.Empty(GameEvents.Named("disco_started"));
        Assert.Equal("EventScene", fx.Host.Scenes.CurrentScene);
    }

    [Fact]
    public void A_hunt_is_one_battle_that_ends_with_challenge_clear_and_records_its_stars()
    {
        // The fixture refuses battles for this mode, so the hunt's own targets are played.
        using var fx = new BattleFixture(parameters: new Dictionary<string, string> { ["mode"] = "chal_hunt", ["hunt"] = "7" });
        Assert.Equal(1, GameScene.gameMode);
        Assert.All(fx.Scene.targets, t => Assert.Equal(1, t.info.z));
        WinBattle(fx);
        Assert.Equal("Challenge Clear!", fx.Scene.BannerText);
        Assert.Equal(3, fx.Manager.GetHuntPoint(7));
        Assert.Equal(1, fx.Host.Prefs.GetInt("totalHunt"));
    }

    [Fact]
    public void The_unlimited_challenge_never_counts_down_and_every_kill_scores_and_adds_smashes()
    {
        using var fx = new BattleFixture(parameters: new Dictionary<string, string> { ["mode"] = "chal_unlimited" });
        Assert.Equal(2, GameScene.gameMode);
        fx.UntilPlaying();
        fx.LaunchAndHold();
        fx.Seconds(1);
        var mission = fx.Scene.mission;
        var score = 0;
        for (var round = 0; round < 3; round++)
        {
            Assert.NotEmpty(fx.Scene.targets);
            var t = fx.Scene.targets[0];
            // Read before the hit, because a kill is expected to score the hit points the monster
            // had.
            score += t.info.hp;
            var smashes = fx.Scene.smashesRemain;
            t.OnMarbleHit(null, Marble.Type.Bomb, 1000);
            fx.Seconds(0.55);
            Assert.Equal(smashes + 5, fx.Scene.smashesRemain);
            // Leaves time for another monster to arrive, since the next round needs one on the
            // field.
            fx.Seconds(1.5);
        }
        Assert.Equal(mission, fx.Scene.mission);
        Assert.Equal(score, fx.Scene.battleScore);
        // Each kill has to add its full 5 smashes, so the ceiling must rise along with them.
        Assert.True(GameScene.smashesMax >= 35);
        Assert.False(GameScene.isCleared);
    }

    [Fact]
    public void A_kill_while_play_is_paused_counts_but_does_not_end_the_battle()
    {
        using var fx = new BattleFixture(battles: [Weak(2), Weak(2), Weak(2)]);
        fx.UntilPlaying();
        fx.Seconds(0.5);
        // Play is stopped by hand before the kills: the mission still falls to zero, but no win
        // may be logged.
        GameScene.isPlaying = false;
        SlayAll(fx);
        Assert.Equal(0, fx.Scene.mission);
        Assert.Empty(GameEvents.Named("battle_won"));
    }

    [Fact]
    public void A_queued_monster_due_while_play_is_paused_still_comes_when_play_resumes()
    {
        var battle = Weak(3);
        // Weak marks all three to spawn at the start; the third is held back so that it has to
        // come from the queue after a kill.
        battle.targetsInfo[2].spawnAtStart = false;
        using var fx = new BattleFixture(battles: [battle, battle, battle]);
        var ball = fx.LaunchAndHold();
        fx.Seconds(0.5);
        fx.Scene.targets[0].OnMarbleHit(null, Marble.Type.None, 50);
        fx.Seconds(0.5);
        // The ball is lost just as the next monster is due: play pauses for the fault.
        fx.Place(ball, new System.Numerics.Vector3(0, 50, -390), new System.Numerics.Vector3(0, 0, -100));
        Assert.True(fx.Host.RunUntil(() => fx.Scene.marbles.Count == 0, 10));
        fx.Seconds(4);
        // An index of 3 means the whole list has been used. One of the three was slain, so two are
        // left standing.
        Assert.Equal(3, fx.Scene.targetSpawnIndex);
        Assert.Equal(2, fx.Scene.targets.Count);
    }

    [Fact]
    public void A_tomb_on_a_full_field_keeps_trying_until_its_monster_stands_there()
    {
        using var fx = new BattleFixture(battles: [MakeBattle(NoBricks, Monster(1002, 0, 0, hp: 500), Monster(1002, 2, 0, hp: 500))]);
        fx.UntilPlaying();
        fx.LaunchAndHold();
        fx.Seconds(0.5);
        // Any value other than -1 is meant to make a cell look taken here, so the owed monster
        // finds no room until the map is filled with -1 again.
        Array.Fill(fx.Scene._targetMap, 7);
        var mission = fx.Scene.mission;
        fx.Scene.CreateOwedRandomMonster();
        // The test raises the mission itself. It must still be up by just 1 at the end, so placing
        // the monster later may not count it a second time.
        fx.Scene.AddMission(1);
        fx.Seconds(2);
        Assert.Equal(2, fx.Scene.targets.Count);
        Array.Fill(fx.Scene._targetMap, -1);
        fx.Seconds(1);
        Assert.Equal(3, fx.Scene.targets.Count);
        Assert.Equal(mission + 1, fx.Scene.mission);
        Assert.Equal(0, fx.Scene.OwedRandomMonsters);
    }
}
