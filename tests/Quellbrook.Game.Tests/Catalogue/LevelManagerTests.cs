/*
 * Checks how `LevelManager` turns level files into battles, and what it puts in their place when a
 * file is missing, unreadable or unwinnable. Tests write JSON through the fixture, call a load
 * method, then read the static `currentBattle` slots and `monstersCount`. Battle numbers run from
 * 1 to 3 and fill slots 0 to 2, while challenge and hunt battles use slot 0. Because that state is
 * static and outlives a call, the order of loads within a test matters.
 */
using Quellbrook.Game.Catalogue;
using static Quellbrook.Game.Field.Target;

namespace Quellbrook.Game.Tests.Catalogue;

public class LevelManagerTests
{
    /// <summary>
    /// Forty cells, the only length the loader accepts for a wall.
    /// </summary>
    private const string Wall = "1111111122222222000000000000000000000000";

    /// <summary>
    /// Wraps ready-made JSON entries in a level with a valid wall, so that only the entries decide
    /// whether the file is accepted.
    /// </summary>
    private static string Level(params string[] targets) => $"{{\"bricks\":\"{Wall}\",\"targetsInfo\":[{string.Join(",", targets)}]}}";

    /// <summary>
    /// Leaves out hit points, reward, element and start flag, so tests can see what the loader does
    /// with missing values.
    /// </summary>
    private const string Plain = "{\"x\":1,\"y\":0,\"z\":0,\"targetKind\":1001}";

    /// <summary>
    /// File names are dungeon, floor, stage and battle. Battle 2 has no file, so the two monsters
    /// of the fallback stand in for it and the total is 3 + 2 + 4 = 9.
    /// </summary>
    [Fact]
    public void A_stage_counts_the_entries_of_its_three_battles_and_a_missing_battle_counts_two()
    {
        using var fx = new GameFixture();
        fx.WriteAsset("Battles/1_2_3_1_e.json", Level(Plain, Plain, Plain));
        fx.WriteAsset("Battles/1_2_3_3_e.json", Level(Plain, Plain, Plain, Plain));
        LevelManager.LoadStage(1, 2, 3);
        Assert.Equal(3 + 2 + 4, LevelManager.monstersCount);
        var fallback = LevelManager.currentBattle[1]!;
        Assert.Equal("5666666555555555555555555555555533733733", fallback.bricks);
        Assert.Equal([2, 5], fallback.targetsInfo.Select(t => t.x));
        Assert.All(fallback.targetsInfo, t => Assert.Equal((TargetKind.monster_bamburi_e, 1, 1, true), (t.targetKind, t.hp, t.reward, t.spawnAtStart)));
        Assert.Equal((1, 2, 3), (LevelManager.currentDungeon, LevelManager.currentFloor, LevelManager.currentStage));
    }

    [Theory]
    [InlineData(1, 3, false)]
    [InlineData(1, 4, true)]
    [InlineData(2, 1, true)]
    public void Missing_elements_are_drawn_only_past_the_first_floors_of_the_first_dungeon(int dungeon, int floor, bool draws)
    {
        using var fx = new GameFixture(seed: 3);
        var untyped = Enumerable.Repeat(Plain, 12).ToArray();
        // The file is written under dungeon 1 even in the dungeon 2 case, whose load must still
        // succeed and show these entries. The last three have elements of their own, which are not
        // drawn: 119 is the character code of 'w', and the unknown 'x' becomes 'n'.
        fx.WriteAsset($"Battles/1_{floor}_1_1_e.json", Level([.. untyped, "{\"targetKind\":1001,\"type\":\"f\"}", "{\"targetKind\":1001,\"type\":\"x\"}", "{\"targetKind\":1001,\"type\":119}"]));
        // The game's generator and a twin with the same seed each advance once, so they are in
        // step before the load. Their next values then show whether the load drew from the game's
        // one.
        fx.Host.Random.NextUInt();
        var sameSeed = new Quellbrook.Engine.GameRandom(3);
        sameSeed.NextUInt();
        Assert.True(LevelManager.LoadBattle(dungeon, floor, 1, 1));
        var types = LevelManager.currentBattle[0]!.targetsInfo.Select(t => t.type).ToList();
        Assert.Equal(['f', 'n', 'w'], types[^3..]);
        // With the fixed seed the draw repeats, so it is enough that one of the twelve untyped
        // entries differs from the letter named here.
        if (draws)
            Assert.Contains(types[..12], t => t != (dungeon == 2 ? 'f' : 'n'));
        else
            Assert.All(types[..12], t => Assert.Equal('n', t));
        // No draws leave the generator where it was.
        Assert.Equal(!draws, fx.Host.Random.NextUInt() == sameSeed.NextUInt());
    }

    [Fact]
    public void The_first_two_entries_always_spawn_at_start_and_the_third_keeps_its_flag()
    {
        using var fx = new GameFixture();
        // The first entry's explicit false is overridden and the second's missing flag becomes
        // true. The third has no flag and stays false, so a missing flag means a later spawn from
        // there on.
        fx.WriteAsset("Battles/1_1_1_1_e.json", Level(
            "{\"targetKind\":1001,\"spawnAtStart\":false}", "{\"targetKind\":1001}", "{\"targetKind\":1001}", "{\"targetKind\":1001,\"spawnAtStart\":true}"));
        LevelManager.LoadBattle(1, 1, 1, 1);
        Assert.Equal([true, true, false, true], LevelManager.currentBattle[0]!.targetsInfo.Select(t => t.spawnAtStart));
    }

    /// <summary>
    /// Tries the numbers just outside 1 to 3. The load returns false, and the fallback battles
    /// already in the slots keep their entry counts.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_battle_number_out_of_range_changes_nothing(int battle)
    {
        using var fx = new GameFixture();
        LevelManager.LoadStage(1, 1, 1);
        var before = LevelManager.currentBattle.Select(b => b!.targetsInfo.Count).ToArray();
        Assert.False(LevelManager.LoadBattle(1, 1, 1, battle));
        Assert.Equal(before, LevelManager.currentBattle.Select(b => b!.targetsInfo.Count));
    }

    /// <summary>
    /// The upper bound is the battle number plus 2, at most 13. From battle 11 on the lower bound
    /// is 22 minus the number, at least 1: battle 12 draws from 10 to 13. Five monsters appear up
    /// to battle 20, then one more per battle, so battle 25 has ten.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 1, 3)]
    [InlineData(11, 5, 11, 13)]
    [InlineData(12, 5, 10, 13)]
    [InlineData(19, 5, 3, 13)]
    [InlineData(20, 5, 2, 13)]
    [InlineData(21, 6, 1, 13)]
    [InlineData(25, 10, 1, 13)]
    public void Challenge_battles_follow_the_formula(int battle, int count, int low, int high)
    {
        using var fx = new GameFixture();
        // False does not mean that nothing was loaded: slot 0 now holds the generated battle
        // checked below.
        Assert.False(LevelManager.LoadChallengeBattle(1, battle));
        var entries = LevelManager.currentBattle[0]!.targetsInfo;
        Assert.Equal(count, entries.Count);
        Assert.Equal(count, LevelManager.monstersCount);
        // These kinds are bare species numbers, without the thousands that mark a band.
        Assert.All(entries, e => Assert.InRange((int)e.targetKind, low, high));
        Assert.Equal(Enumerable.Range(0, count).Select(i => i < 3), entries.Select(e => e.spawnAtStart));
        Assert.Equal(new string('6', 40), LevelManager.currentBattle[0]!.bricks);
    }

    [Fact]
    public void A_hunt_overwrites_slot_zero_only_and_draws_every_element()
    {
        using var fx = new GameFixture();
        fx.WriteAsset("Challenges/chal_4.json", Level(Plain, Plain, Plain, "{\"targetKind\":1002,\"type\":\"g\",\"spawnAtStart\":false}"));
        // No stage files exist here, so each of the three slots gets a two-monster fallback. That
        // gives the hunt something it must leave alone in slot 1.
        LevelManager.LoadStage(1, 1, 1);
        var second = LevelManager.currentBattle[1];
        Assert.True(LevelManager.LoadHuntBattle(4));
        Assert.Same(second, LevelManager.currentBattle[1]);
        Assert.Equal(2, second!.targetsInfo.Count);
        // The hunt's four monsters replace the stage's total instead of adding to it.
        Assert.Equal(4, LevelManager.monstersCount);
        // The last entry says false in the file, yet a hunt spawns all its monsters at the start.
        Assert.All(LevelManager.currentBattle[0]!.targetsInfo, t => Assert.True(t.spawnAtStart && "nfwg".Contains(t.type)));
        // A missing hunt file also falls back to two monsters, but behind a wall of forty sixes
        // instead of the stage fallback's wall.
        Assert.False(LevelManager.LoadHuntBattle(99));
        Assert.Equal(2, LevelManager.monstersCount);
        Assert.Equal(new string('6', 40), LevelManager.currentBattle[0]!.bricks);
    }

    [Theory]
    [InlineData(0, 3, 4, 40)]
    [InlineData(0, 2, 3, 60)]
    [InlineData(0, 2, 5, 70)]
    [InlineData(1, 1, 5, 90)]
    [InlineData(1, 3, 5, 45)]
    [InlineData(2, 3, 6, 55)]
    [InlineData(2, 2, 9, 75)]
    [InlineData(3, 2, 5, 90)]
    public void Star_limits(int difficulty, int stars, int monsters, int limit)
    {
        // The limit depends on this static count, so it must be set before the call. On difficulty
        // 0 with two stars, going from 3 to 5 monsters raises the limit from 60 to 70.
        LevelManager.monstersCount = monsters;
        Assert.Equal(limit, LevelManager.GetStageStarLimit(difficulty, stars));
    }

    /// <summary>
    /// Covers text that is empty, cut off or not JSON, a wrong root or field type, numbers too
    /// large for an integer, and 5000 nested brackets. The last case is about a million characters
    /// of noise, computed from the index so that each run gets the same text.
    /// </summary>
    public static TheoryData<string> BrokenFiles => new()
    {
        "",
        "{\"bricks\":\"111",
        "not json at all",
        "[]",
        "{\"bricks\":12}",
        "{\"targetsInfo\":{}}",
        "{\"targetsInfo\":[{\"x\":\"left\"}]}",
        "{\"targetsInfo\":[{\"hp\":1e40}]}",
        "{\"targetsInfo\":[{\"targetKind\":99999999999}]}",
        "{\"targetsInfo\":[{\"type\":\"fire\"}]}",
        "{\"targetsInfo\":[{\"spawnAtStart\":\"yes\"}]}",
        "{\"targetsInfo\":[7]}",
        new string('[', 5000),
        string.Concat(Enumerable.Range(0, 1 << 20).Select(i => (char)(i * 7919 % 251 + 1))),
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_level_file_falls_back_and_is_reported_once(string contents)
    {
        using var fx = new GameFixture();
        fx.WriteAsset("Battles/1_1_1_1_e.json", contents);
        fx.WriteAsset("Challenges/chal_1.json", contents);
        Assert.False(LevelManager.LoadBattle(1, 1, 1, 1));
        Assert.False(LevelManager.LoadBattle(1, 1, 1, 1));
        Assert.Equal(2, LevelManager.currentBattle[0]!.targetsInfo.Count);
        Assert.False(LevelManager.LoadHuntBattle(1));
        // Three loads give two reports, one per file: the second load of the battle file adds
        // none.
        Assert.Equal(2, fx.Host.Log.Lines.Count(l => l.Text.Contains("unreadable")));
    }

    // Files that read as levels but make a battle that cannot be played or won: what the mutation campaign found.
    public static TheoryData<string, string> UnwinnableFiles => new()
    {
        { "{\"bricks\":\"" + Wall + "\",\"targetsInfo\":[]}", "There is no monster to slay" },
        { Level("{\"targetKind\":5000}", "{\"targetKind\":5003}"), "Monster 1 (an item) can never be slain for good" },
        { Level(Plain, "{\"targetKind\":1102}"), "Monster 2 (piece of Angolmois) can never be slain for good" },
        { Level(Plain, "{\"targetKind\":5011}"), "does not know (number 5011)" },
        { Level(Plain, "{\"targetKind\":4001}"), "does not know (number 4001)" },
        { Level(Plain, "{\"targetKind\":2100}"), "does not know (number 2100)" },
        { Level(Plain, "{\"targetKind\":-1001}"), "does not know (number -1001)" },
        { Level(Plain, "{\"targetKind\":1001,\"hp\":2147483647}"), "has 2147483647 hit points" },
        { Level(Plain, "{\"targetKind\":1001,\"hp\":-5}"), "has -5 hit points" },
        { Level(Plain, "{\"targetKind\":1001,\"reward\":2147483647}"), "pays 2147483647 gems" },
        { Level(Plain, "{\"targetKind\":1001,\"z\":10}"), "is at depth 10" },
        { Level(Plain, "{\"targetKind\":1004,\"x\":6}"), "is 3 cells wide and sticks out of the grid from column 7" },
        { Level(Plain, "{\"targetKind\":1011,\"y\":2}"), "is 4 cells tall and sticks out of the grid from row 3" },
        { Level(Plain, "{\"targetKind\":1001,\"x\":-7}"), "stands left of the grid, at column -6" },
        { Level([.. Enumerable.Repeat(Plain, 100)]), "There are 100 monsters" },
        { "{\"bricks\":\"1111\",\"targetsInfo\":[" + Plain + "]}", "The brick wall must be 40 cells" },
        { "{\"bricks\":\"" + Wall + "1\",\"targetsInfo\":[" + Plain + "]}", "The brick wall must be 40 cells" },
    };

    /// <summary>
    /// The second argument is a part of the expected warning. Columns and rows in the warnings
    /// count from one: a monster three cells wide at x 6 would need nine of the eight columns and
    /// is reported from column 7.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnwinnableFiles))]
    public void A_level_file_that_makes_no_winnable_battle_falls_back_with_one_warning(string contents, string reason)
    {
        using var fx = new GameFixture();
        fx.WriteAsset("Battles/1_1_1_1_e.json", contents);
        fx.WriteAsset("Challenges/chal_1.json", contents);
        Assert.False(LevelManager.LoadBattle(1, 1, 1, 1));
        Assert.False(LevelManager.LoadBattle(1, 1, 1, 1));
        Assert.Equal([TargetKind.monster_bamburi_e, TargetKind.monster_bamburi_e], LevelManager.currentBattle[0]!.targetsInfo.Select(t => t.targetKind));
        Assert.Equal("5666666555555555555555555555555533733733", LevelManager.currentBattle[0]!.bricks);
        Assert.False(LevelManager.LoadHuntBattle(1));
        Assert.Equal(2, LevelManager.monstersCount);
        var warnings = fx.Host.Log.Lines.Where(l => l.Text.Contains("no playable battle")).ToList();
        Assert.Equal(2, warnings.Count);
        // The battle file is loaded first, so its warning is the first of the two.
        Assert.Contains(reason, warnings[0].Text);
    }

    [Fact]
    public void Every_kind_of_the_catalogue_that_can_be_slain_is_accepted_anywhere_it_fits()
    {
        using var fx = new GameFixture();
        foreach (var kind in Enum.GetValues<TargetKind>().Where(k => LevelContent.CountsOffMission((int)k)))
        {
            // Puts each kind in the last place where it fits on the grid of 8 by 5 cells: a 4x4
            // monster goes to x 4, y 1. Depth 9 is just inside the limit, since 10 is refused.
            fx.WriteAsset("Battles/1_1_1_1_e.json", Level($"{{\"targetKind\":{(int)kind},\"x\":{8 - GetTargetWidth(kind)},\"y\":{5 - GetTargetHeight(kind)},\"z\":9,\"hp\":{LevelContent.MaxHp}}}"));
            Assert.True(LevelManager.LoadBattle(1, 1, 1, 1), kind.ToString());
        }
    }

    [Fact]
    public void A_file_without_bricks_keeps_the_earlier_wall_and_type_reads_as_a_code_or_a_letter()
    {
        using var fx = new GameFixture();
        fx.WriteAsset("Battles/1_1_1_1_e.json", Level(Plain));
        fx.WriteAsset("Battles/1_1_1_2_e.json", "{\"targetsInfo\":[{\"targetKind\":1005,\"type\":102}]}");
        LevelManager.LoadBattle(1, 1, 1, 1);
        // Gives slot 1 a known earlier wall, which the second file, having no bricks, must leave
        // in place.
        LevelManager.currentBattle[1] = LevelManager.currentBattle[0];
        LevelManager.LoadBattle(1, 1, 1, 2);
        Assert.Equal(Wall, LevelManager.currentBattle[1]!.bricks);
        // The file gives the element as the number 102, the character code of 'f'.
        Assert.Equal('f', LevelManager.currentBattle[1]!.targetsInfo[0].type);
        // Missing hit points stay zero in the loaded entry; the kind's default is not filled in at
        // this point.
        Assert.Equal(0, LevelManager.currentBattle[1]!.targetsInfo[0].hp);
    }
}
