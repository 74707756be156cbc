/*
 * Checks how bricks take hits, how targets are placed on the grid and how the ten depth slots are
 * shared out. A wall is a string of 40 cells, eight to a row from the bottom, so cell x, y is at
 * index y * 8 + x. The brick tests hold a launched ball and use Throw to send it at one cell
 * through the physics; the later tests mostly create targets on the scene directly.
 */
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Field;
using static Quellbrook.Game.Tests.Battle.BattleFixture;

namespace Quellbrook.Game.Tests.Battle;

public class FieldTests
{
    /// <summary>
    /// Fills the wall with one kind and then sets the listed cells by index; index 10 is x 2, y 1.
    /// </summary>
    private static string Wall(char fill, params (int Index, char Kind)[] cells)
    {
        var chars = Enumerable.Repeat(fill, 40).ToArray();
        foreach (var (i, k) in cells)
            chars[i] = k;
        return new string(chars);
    }

    /// <summary>
    /// Both monsters are in the top row, y 4, above the cells that the tests throw at.
    /// </summary>
    private static BattleFixture WithWall(string bricks, int seed = 1) =>
        new(seed, battles: [MakeBattle(bricks, Monster(1001, 0, 4, hp: 500), Monster(1001, 6, 4, hp: 500))]);

    /// <summary>
    /// Single throws once the brick is gone, so a test that breaks a brick has to fetch it
    /// beforehand.
    /// </summary>
    private static Brick BrickAt(BattleFixture fx, int x, int y) => fx.Scene.bricks.Single(b => b._x == x && b._y == y);

    /// <summary>Throws the ball straight at a brick's cell through the real physics and waits for it to come back.</summary>
    private static void Throw(BattleFixture fx, Marble ball, int x, int y)
    {
        // A grid position is the corner of a cell 20 wide, so 10 is added each way to aim at its
        // middle. Cell 2, 1 has its corner at -40, 20 and is hit at -30, 30.
        var cell = GameScene.GetPositionFromTargetIndex(x, y, 0) + new Vector3(10, 10, 0);
        fx.Place(ball, new Vector3(cell.X, cell.Y, -40), new Vector3(0, 0, 200));
        // A negative z speed means the ball is on its way back. A destroyed ball ends the wait
        // too, since a brick may take the ball.
        Assert.True(fx.Host.RunUntil(() => ball.Velocity.Z < 0 || !ball.GameObject.IsAlive, 60), "the ball never turned");
        // A ball that survives goes back to the spot where LaunchAndHold left it, so each throw
        // starts the same way.
        if (ball.GameObject.IsAlive)
            fx.Place(ball, new Vector3(0, 50, -60), new Vector3(0, 0, 0.001f));
        fx.Host.Step();
    }

    [Fact]
    public void Bricks_slide_in_from_behind_the_wall()
    {
        using var fx = WithWall(Wall('1'));
        var brick = BrickAt(fx, 3, 2);
        Assert.True(brick.GameObject.Position.Z > 40);
        fx.Seconds(0.25);
        Assert.Equal(GameScene.GetPositionFromTargetIndex(3, 2, 0), brick.GameObject.Position);
    }

    [Fact]
    public void A_numbered_brick_wears_one_row_per_hit_and_breaks_at_its_last()
    {
        using var fx = WithWall(Wall('0', (10, '3')));
        var ball = fx.LaunchAndHold();
        var brick = BrickAt(fx, 2, 1);
        var mr = brick.GameObject.Find("Box")!.GetComponent<MeshRenderer>()!;
        // The texture offset is a tenth for each hit left: 0.3 on a fresh brick 3 and 0.2 after
        // the first throw.
        Assert.Equal(0.3f, mr.material.mainTextureOffset.Y, 4);
        Throw(fx, ball, 2, 1);
        Assert.Equal((Brick.BrickKind.brick_2, 0.2f), (brick._brickKind, MathF.Round(mr.material.mainTextureOffset.Y, 4)));
        Throw(fx, ball, 2, 1);
        Assert.Equal(Brick.BrickKind.brick_1, brick._brickKind);
        Throw(fx, ball, 2, 1);
        Assert.True(brick.GameObject.IsDestroyed);
        Assert.DoesNotContain(brick, fx.Scene.bricks);
        Assert.Equal(3, GameEvents.Named("brick_hit").Count());
        Assert.Single(GameEvents.Named("brick_broken"));
    }

    [Fact]
    public void An_unbreakable_brick_survives_and_a_ball_already_coming_back_is_not_turned_again()
    {
        using var fx = WithWall(Wall('6'));
        var ball = fx.LaunchAndHold();
        for (var i = 0; i < 5; i++)
            Throw(fx, ball, 4, 2);
        Assert.Equal(40, fx.Scene.bricks.Count);
        var brick = BrickAt(fx, 4, 2);
        // Calls the trigger by hand with a ball that is already leaving the wall. Its z speed must
        // stay negative, or the brick would send it back into the wall.
        ball.Velocity = new Vector3(0, 0, -50);
        brick.OnTriggerEnter(ball.GetComponent<Collider>()!);
        Assert.True(ball.Velocity.Z < 0);
    }

    [Theory]
    // thorns take the ball by fault, except a bomb ball or in star mode
    [InlineData("plain", true)]
    [InlineData("bomb", false)]
    [InlineData("star", false)]
    public void Thorns_lose_a_plain_ball_by_fault(string ballKind, bool lostByFault)
    {
        using var fx = WithWall(Wall('0', (12, '8')));
        var ball = fx.LaunchAndHold();
        if (ballKind == "bomb")
            ball.SetMarble(Quellbrook.Game.Catalogue.Goods.GoodsKind.Bomb);
        if (ballKind == "star")
            GameScene.isStarMode = true;
        Throw(fx, ball, 4, 1);
        var lost = GameEvents.Named("ball_lost").ToList();
        if (ballKind == "star")
        {
            Assert.Empty(lost);
            Assert.True(ball.GameObject.IsAlive);
            return;
        }
        Assert.Equal(lostByFault, (bool)lost.Single()["byFault"]!);
        // A bomb ball is lost as well, but not by fault: it counts as recovered and play goes on,
        // while a plain ball's fault stops play.
        Assert.Equal(!lostByFault, GameScene.isBallRecovered);
        Assert.Equal(!lostByFault, GameScene.isPlaying);
    }

    [Fact]
    public void A_tomb_raises_the_mission_and_brings_a_monster()
    {
        using var fx = WithWall(Wall('0', (13, '9')));
        var ball = fx.LaunchAndHold();
        // The counts are taken after a short wait, so monsters still arriving at the opening are
        // not mistaken for the tomb's.
        fx.Seconds(0.3);
        var mission = fx.Scene.mission;
        var targets = fx.Scene.targets.Count;
        Throw(fx, ball, 5, 1);
        Assert.Equal(mission + 1, fx.Scene.mission);
        Assert.Equal(targets + 1, fx.Scene.targets.Count);
    }

    [Fact]
    public void An_item_spot_puts_an_item_on_a_free_cell_at_every_hit()
    {
        using var fx = WithWall(Wall('0', (11, '7')));
        var ball = fx.LaunchAndHold();
        Throw(fx, ball, 3, 1);
        Throw(fx, ball, 3, 1);
        // The spot is not used up: two hits leave two items and the brick still stands.
        Assert.Equal(2, fx.Scene.targets.Count(t => Target.IsItem(t.info.targetKind)));
        Assert.Single(fx.Scene.bricks);
    }

    [Fact]
    public void Positions_of_the_grid_and_footprints_held_on_it()
    {
        // Cells are 20 apart, counted from x -80, and each depth slot lowers z by 1, from -2.5 in
        // slot 0 to -11.5 in slot 9.
        Assert.Equal(new Vector3(-80, 0, -2.5f), GameScene.GetPositionFromTargetIndex(0, 0, 0));
        Assert.Equal(new Vector3(60, 80, -11.5f), GameScene.GetPositionFromTargetIndex(7, 4, 9));
        using var fx = WithWall(NoBricks);
        fx.UntilPlaying();
        // This monster needs two columns, so x 7 would reach past the row of eight and is moved to
        // 6. An x of -1 asks for a random column. CreateTarget writes the chosen cell back into
        // the info, which is why it can be read here.
        var wide = Monster(1002, 7, 0);
        fx.Scene.CreateTarget(wide);
        Assert.Equal(6, wide.x);
        var random = Monster(1002, -1, 0);
        fx.Scene.CreateTarget(random);
        Assert.InRange(random.x, 0, 6);
    }

    [Fact]
    public void Depth_slots_fill_and_a_queued_monster_waits_for_one_to_free()
    {
        var queue = Enumerable.Range(0, 11).Select(i => Monster(1015, i % 8, i / 8, hp: 1)).ToArray();
        var battle = MakeBattle(NoBricks, queue);
        // MakeBattle has marked all the targets to spawn at the start, so the flag is set again:
        // only index 10 turns false. That eleventh monster, at x 2, y 1, is the one to look for at
        // the end.
        for (var i = 2; i < queue.Length; i++)
            battle.targetsInfo[i].spawnAtStart = i < 10;
        using var fx = new BattleFixture(battles: [battle]);
        fx.UntilPlaying();
        fx.Seconds(2);
        Assert.Equal(10, fx.Scene.targets.Count);
        Assert.All(fx.Scene._zMap, z => Assert.Equal(1, z));
        // A kill queues the eleventh, which finds no slot until the dying monster's own slot frees.
        var victim = fx.Scene.targets[0];
        victim.OnMarbleHit(null, Marble.Type.None, 50);
        fx.Seconds(3);
        Assert.Equal(10, fx.Scene.targets.Count);
        Assert.Contains(fx.Scene.targets, t => t.info.x == 2 && t.info.y == 1);
    }

    [Fact]
    public void Bosses_take_the_lowest_free_slot_and_hunts_put_everything_in_slot_one()
    {
        using var fx = WithWall(NoBricks);
        fx.UntilPlaying();
        fx.Seconds(0.5);
        // Noted before the boss is created, because the boss takes a slot itself.
        var taken = fx.Scene._zMap.Select((v, i) => (v, i)).Where(p => p.v == 1).Select(p => p.i).ToList();
        var boss = Monster(1056, 2, 0);
        fx.Scene.CreateTarget(boss);
        Assert.Equal(Enumerable.Range(0, 10).First(z => !taken.Contains(z)), boss.z);
        // Mode 1 is the one a hunt runs in, so CreateTarget follows the hunt's rule without a hunt
        // being opened.
        GameScene.gameMode = 1;
        var hunted = Monster(1003, 0, 0);
        fx.Scene.CreateTarget(hunted);
        Assert.Equal(1, hunted.z);
    }

    [Fact]
    public void A_battle_opened_without_parameters_plays_the_first_stage_of_the_campaign()
    {
        // The dictionary is empty, not null: for null the fixture would fill in dungeon, floor and
        // stage, and the scene's own defaults would go untested.
        using var fx = new BattleFixture(parameters: new Dictionary<string, string>());
        Assert.Equal((0, 1, 1, 1), (GameScene.gameMode, fx.Scene.dungeon, fx.Scene.floor, fx.Scene.stage));
        Assert.Equal(Quellbrook.Game.Catalogue.LevelManager.currentBattle[0]!.targetsInfo.Count, fx.Scene.mission);
        Assert.Equal(1, fx.Host.Prefs.GetInt("LPF_1"));
    }
}
