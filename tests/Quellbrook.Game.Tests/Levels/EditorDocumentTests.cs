/*
 * Drives EditorDocument, the editor's model of a stage, without any screen. Tests build a document
 * with New, From or the Blank helper, edit it, and compare walls, monster lists or the whole stage
 * written out as level text. Edits go through one undo history, so many tests end by undoing and
 * checking that the earlier state is back, which also proves how many steps an edit added.
 * Battles, monsters, columns and rows are counted from 0 in calls and from 1 in the messages meant
 * for the player.
 */
using System.Text;
using Quellbrook.Contracts.Levels;
using Quellbrook.Game.Screens.Editor;

namespace Quellbrook.Game.Tests.Levels;

public sealed class EditorDocumentTests
{
    /// <summary>
    /// One character per cell, 8 columns by 5 rows, stored row by row: the cell at column x and row
    /// y is character y * 8 + x.
    /// </summary>
    private const string EmptyWall = "0000000000000000000000000000000000000000";

    /// <summary>A stage of empty walls without monsters and with no history, so every outcome comes from the test's edits.</summary>
    private static EditorDocument Blank(int battles = 3) =>
        EditorDocument.From(new CustomLevel("Blank", "Ann", 1, "2026-01-01T00:00:00Z", Enumerable.Range(0, battles).Select(_ => new BattleData(EmptyWall, [])).ToList()), null);

    /// <summary>
    /// Hit points and reward stay at 0 here. The position counts only where the monster goes
    /// straight into a battle's list or a level; PlaceTarget takes its own coordinates.
    /// </summary>
    private static BattleTarget Monster(int kind, int x = 0, int y = 0) => new() { Kind = kind, X = x, Y = y, Type = 'n', SpawnAtStart = true };

    /// <summary>
    /// Building a string copies the cells, so a wall kept in a variable does not change with later
    /// edits of the document.
    /// </summary>
    private static string Wall(EditorDocument doc, int battle = 0) => new(doc.Battles[battle].Bricks);

    /// <summary>The whole stage as its file would hold it: name, author, every wall and every monster.</summary>
    private static string State(EditorDocument doc) => Encoding.UTF8.GetString(CustomLevelFile.Write(doc.ToLevel()));

    /// <summary>
    /// Lists the monsters in list order as kind@column,row. The order is part of what is compared,
    /// since monsters are addressed by their index in this list.
    /// </summary>
    private static string Placed(EditorDocument doc, int battle = 0) =>
        string.Join(" ", doc.Battles[battle].Targets.Select(t => $"{t.Kind}@{t.X},{t.Y}"));

    [Fact]
    public void A_new_stage_is_three_playable_battles_with_a_wall_above_two_open_rows_and_one_monster()
    {
        var doc = EditorDocument.New("Mira");
        Assert.Equal(3, doc.Battles.Count);
        // Sixteen empty cells are rows 0 and 1, and the 24 bricks after them fill rows 2 to 4.
        Assert.All(doc.Battles, b => Assert.Equal(new string('0', 16) + new string('1', 24), new string(b.Bricks)));
        Assert.All(doc.Battles, b => Assert.Equal("1002@3,0", string.Join(" ", b.Targets.Select(t => $"{t.Kind}@{t.X},{t.Y}"))));
        Assert.Equal("Mira", doc.Author);
        // An empty author falls back to Player, because a level needs an author a player can see
        // and Problems would otherwise have something to report.
        Assert.Equal("Player", EditorDocument.New("").Author);
        Assert.Empty(doc.Problems());
        Assert.False(doc.Dirty || doc.CanUndo || doc.CanRedo);
    }

    [Theory]
    [InlineData('1')]
    [InlineData('2')]
    [InlineData('3')]
    [InlineData('4')]
    [InlineData('5')]
    [InlineData('6')] // unbreakable block
    [InlineData('7')] // item spot
    [InlineData('8')] // thorns
    [InlineData('9')] // tomb
    public void Every_brick_kind_lands_in_its_cell_of_the_saved_wall_as_one_undoable_step(char brick)
    {
        var doc = Blank();
        Assert.True(doc.SetBrick(0, 2, 3, brick));
        // Column 2 of row 3 is character 3 * 8 + 2 = 26, so only that one may differ from the
        // empty wall.
        var expected = EmptyWall[..26] + brick + EmptyWall[27..];
        Assert.Equal(expected, doc.ToLevel().Battles[0].Bricks);
        Assert.Equal(EmptyWall, Wall(doc, 1));
        Assert.True(doc.Dirty);

        // The same brick again changes nothing and adds no step: one undo goes back to the empty wall.
        Assert.False(doc.SetBrick(0, 2, 3, brick));
        Assert.True(doc.Undo());
        Assert.Equal(EmptyWall, Wall(doc));
        Assert.False(doc.CanUndo);

        // The empty tool paints '0' over a brick.
        doc.SetBrick(0, 2, 3, brick);
        Assert.True(doc.SetBrick(0, 2, 3, '0'));
        Assert.Equal(EmptyWall, Wall(doc));
    }

    /// <summary>
    /// Each row gives a kind with its width and height in cells. The monster is put at (2, 1), so
    /// 1006 with 2 × 3 covers columns 2 to 3 and rows 1 to 3.
    /// </summary>
    [Theory]
    [InlineData(1015, 1, 1)]
    [InlineData(1002, 2, 2)]
    [InlineData(2004, 3, 3)]
    [InlineData(1006, 2, 3)]
    [InlineData(3011, 2, 4)]
    [InlineData(3012, 3, 3)]
    public void A_monster_covers_its_footprint_and_erasing_any_cell_of_it_removes_the_monster_before_the_brick_under_it(int kind, int width, int height)
    {
        var doc = Blank();
        // The brick lies under the monster's own corner cell, which shows that placing a monster
        // leaves the wall as it is.
        doc.SetBrick(0, 2, 1, '3');
        Assert.Equal(0, doc.PlaceTarget(0, 2, 1, Monster(kind)));
        // TargetAt gives the index of the monster covering a cell, or -1. Going through the whole
        // grid proves that the footprint is neither too small nor too large.
        for (var y = 0; y < EditorDocument.Rows; y++)
            for (var x = 0; x < EditorDocument.Columns; x++)
                Assert.Equal(x >= 2 && x < 2 + width && y >= 1 && y < 1 + height ? 0 : -1, doc.TargetAt(0, x, y));

        // This is the corner farthest from the monster's own position, so erasing has to go by the
        // footprint and not by the stored X and Y.
        Assert.True(doc.Erase(0, 2 + width - 1, 1 + height - 1));
        Assert.Empty(doc.Battles[0].Targets);
        Assert.Equal('3', doc.Battles[0].Bricks[EditorDocument.Cell(2, 1)]);
        Assert.True(doc.Erase(0, 2, 1));
        Assert.Equal(EmptyWall, Wall(doc));
        // Nothing is left in the cell, so this returns false and adds no step; otherwise the two
        // undos below would stop short of the placed monster.
        Assert.False(doc.Erase(0, 2, 1));

        // Place, erase the monster, erase the brick: three steps back to the placed monster on its brick.
        doc.Undo();
        doc.Undo();
        Assert.Equal($"{kind}@2,1", Placed(doc));
        Assert.Equal('3', doc.Battles[0].Bricks[EditorDocument.Cell(2, 1)]);
    }

    [Fact]
    public void A_placement_copies_its_template_and_replaces_only_the_monsters_it_overlaps()
    {
        var doc = Blank();
        doc.PlaceTarget(0, 0, 0, Monster(1002));
        doc.PlaceTarget(0, 5, 0, Monster(1015));
        doc.PlaceTarget(0, 1, 3, Monster(1015));
        // The template has a position of its own, (7, 4), which the placement must neither use nor
        // overwrite.
        var template = new BattleTarget { Kind = 2004, Hp = 35, Reward = 3, Type = 'f', SpawnAtStart = false, X = 7, Y = 4 };

        // Three wide and three high from (1, 1): it covers a corner of the 2 × 2 at (0, 0) and the one at (1, 3),
        // so it is not placed without being asked; the plan names both.
        Assert.Equal(-1, doc.PlaceTarget(0, 1, 1, template));
        Assert.Equal("1002@0,0 1015@5,0 1015@1,3", Placed(doc));
        // Plan only looks and changes nothing. Covers holds the list indices of the monsters in
        // the way, and an overlap is no refusal, so the caller may still go ahead with Place.
        var plan = doc.Plan(0, 1, 1, template);
        Assert.Equal([0, 2], plan.Covers);
        Assert.Null(plan.Refusal);
        var index = doc.Place(0, plan);
        Assert.Equal("1015@5,0 2004@1,1", Placed(doc));
        // Removing indices 0 and 2 leaves one monster, and the new one is added after it at index
        // 1. Indices taken before a replacement may therefore point elsewhere afterwards.
        Assert.Equal(1, index);
        var placed = doc.Battles[0].Targets[index];
        Assert.Equal((35, 3, 'f', false), (placed.Hp, placed.Reward, placed.Type, placed.SpawnAtStart));
        // The placed monster is a copy, so changing the template afterwards must not reach it.
        template.Hp = 99;
        Assert.Equal(35, placed.Hp);
        Assert.Equal((7, 4), (template.X, template.Y));

        // Taking away two monsters and adding one is a single step, so one undo restores all three
        // in their old order.
        Assert.True(doc.Undo());
        Assert.Equal("1002@0,0 1015@5,0 1015@1,3", Placed(doc));
    }

    [Fact]
    public void A_monster_placed_at_the_edge_is_moved_in_to_fit_and_one_that_sticks_out_of_an_opened_file_is_named_as_its_problem()
    {
        var doc = Blank();
        // A 3 × 3 monster fits up to column 8 - 3 = 5 and row 5 - 3 = 2, so a placement at (7, 4)
        // lands at (5, 2).
        Assert.Equal(0, doc.PlaceTarget(1, 7, 4, Monster(2004)));
        Assert.Equal("2004@5,2", Placed(doc, 1));
        Assert.DoesNotContain(doc.Problems(), p => p.Target >= 0);

        // Opening a level keeps positions as they are, unlike placing. A monster 2 cells wide at x
        // = 7 needs a ninth column, so Problems reports it with indices from 0 and a text that
        // counts from 1.
        var opened = EditorDocument.From(new CustomLevel("Edge", "Ann", 1, "2026-01-01T00:00:00Z",
            [new BattleData(EmptyWall, [Monster(1015)]), new BattleData(EmptyWall, [Monster(1015), Monster(1002, 7, 1)]), new BattleData(EmptyWall, [Monster(1015)])]), null);
        var problem = Assert.Single(opened.Problems());
        Assert.Equal((1, 1), (problem.Battle, problem.Target));
        Assert.Equal("Monster 2 (chestnut slime) is 2 cells wide and sticks out of the grid from column 8; it fits from column 1 to 7.", problem.Text);
    }

    /// <summary>
    /// The columns are battle, kind, boss mark, number of monsters already there and the expected
    /// refusal.
    /// </summary>
    public static TheoryData<int, int, bool, int, string> Refused() => new()
    {
        { 0, 1051, true, 0, "Bosses fight only in the boss battle: add one with Boss +/-." },
        { 2, 1002, true, 0, "Bosses fight only in the boss battle: add one with Boss +/-." }, // the boss mark alone
        { 0, 5001, false, 0, "Monster 1 (an item) can never be slain for good, so the battle could not be won." },
        { 0, 1002, false, 20, "A battle holds at most 20 monsters." },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void What_the_loader_would_refuse_is_never_placed_and_the_plan_says_why(int battle, int kind, bool bossMark, int alreadyPlaced, string why)
    {
        // Four battles, so index 3 is the boss battle and the last assertion has a place where the
        // boss is allowed.
        var doc = Blank(4);
        // These go straight into the list and leave no history, which lets CanUndo show below that
        // the refused placement added no step. Twenty one-cell monsters fill rows 0 and 1 and four
        // cells of row 2, so the spot at (6, 3) is free and only the count can be the reason.
        for (var i = 0; i < alreadyPlaced; i++)
            doc.Battles[battle].Targets.Add(Monster(1015, i % 8, i / 8));
        var template = Monster(kind);
        template.IsBoss = bossMark;
        var plan = doc.Plan(battle, 6, 3, template);
        Assert.Equal(why, plan.Refusal);
        // Place gives -1 for a plan that carries a refusal, so a caller that skips the check still
        // changes nothing.
        Assert.Equal(-1, doc.Place(battle, plan));
        Assert.Equal(alreadyPlaced, doc.Battles[battle].Targets.Count);
        Assert.False(doc.CanUndo);

        // The boss battle takes the boss.
        Assert.Equal(0, doc.PlaceTarget(3, 2, 0, new BattleTarget { Kind = 1051, IsBoss = true, Type = 'n' }));
    }

    [Fact]
    public void A_change_to_a_placed_monster_that_would_not_fit_or_would_stand_on_another_is_refused_and_changes_nothing()
    {
        var doc = Blank();
        doc.PlaceTarget(0, 7, 0, Monster(1015));
        doc.PlaceTarget(0, 4, 0, Monster(1015));
        // UpdateTarget returns the reason for a refusal. It does not move the monster in to fit as
        // a placement does: 3 cells from x = 7 would reach past the last column.
        Assert.Equal("A nutria is 3 × 3 cells and does not fit at column 8, row 1.", doc.UpdateTarget(0, 0, t => t.Kind = 1004));
        // Kind and column change together and are judged as one result: 2 cells from x = 6 cover
        // columns 6 and 7, where the first monster stands.
        Assert.Equal("A chestnut slime there would stand on monster 1 (monoeye).", doc.UpdateTarget(0, 1, t => (t.Kind, t.X) = (1002, 6)));
        Assert.Equal("1015@7,0 1015@4,0", Placed(doc));
        // One undo takes back the second placement, so neither refused change left a step in the
        // history.
        doc.Undo();
        Assert.Equal("1015@7,0", Placed(doc));
    }

    [Fact]
    public void Undo_and_redo_walk_every_step_both_ways_and_a_new_edit_drops_what_could_be_redone()
    {
        var doc = Blank();
        // Holds the stage before any edit at index 0 and after edit number i at index i.
        var states = new List<string> { State(doc) };
        // The order matters. The monster must be there before its hit points change and before
        // battle 1 is cleared, and the brick at (0, 0) gives Mirror something to move; an edit
        // without effect would add no step.
        Action[] edits =
        [
            () => doc.SetBrick(0, 0, 0, '5'),
            () => doc.Rename("Fort"),
            () => doc.PlaceTarget(1, 3, 0, Monster(1002)),
            () => doc.UpdateTarget(1, 0, t => t.Hp = 40),
            () => doc.SetAuthor("Bo"),
            () => doc.Mirror(0),
            () => doc.Clear(1),
            () => doc.SetBossBattle(true),
        ];
        foreach (var edit in edits)
        {
            edit();
            states.Add(State(doc));
        }
        // Were two states alike, an undo or redo that went wrong could pass unnoticed, so all nine
        // have to differ.
        Assert.Equal(states.Count, states.Distinct().Count());

        // The last state is the current one, so the first undo must lead to the one before it.
        for (var i = states.Count - 2; i >= 0; i--)
        {
            Assert.True(doc.Undo());
            Assert.Equal(states[i], State(doc));
        }
        Assert.False(doc.Undo());
        Assert.Equal(states[0], State(doc));
        for (var i = 1; i < states.Count; i++)
        {
            Assert.True(doc.Redo());
            Assert.Equal(states[i], State(doc));
        }
        Assert.False(doc.Redo());

        // Two steps back from the ninth state is states[^3]. The new edit starts from there and
        // drops both redo steps, so undoing it leads to that same state.
        doc.Undo();
        doc.Undo();
        Assert.True(doc.CanRedo);
        doc.SetBrick(0, 4, 4, '2');
        var afterEdit = State(doc);
        Assert.False(doc.CanRedo);
        Assert.False(doc.Redo());
        Assert.Equal(afterEdit, State(doc));
        Assert.True(doc.Undo());
        Assert.Equal(states[^3], State(doc));
    }

    [Fact]
    public void The_history_keeps_the_last_200_steps()
    {
        var doc = Blank();
        // There are 205 steps, five more than are kept. The oldest five are dropped, so undoing
        // ends at Name 5 and the first name, Blank, is out of reach.
        for (var i = 1; i <= 205; i++)
            doc.Rename($"Name {i}");

        var undone = 0;
        while (doc.Undo())
            undone++;
        Assert.Equal(200, undone);
        Assert.Equal("Name 5", doc.Name);

        var redone = 0;
        while (doc.Redo())
            redone++;
        Assert.Equal(200, redone);
        Assert.Equal("Name 205", doc.Name);
    }

    [Fact]
    public void A_stroke_is_one_step_however_many_cells_it_paints_or_erases()
    {
        var doc = Blank();
        // This brick is a step of its own before the stroke, so the undo below has to stop here
        // and not at the empty wall.
        doc.SetBrick(0, 5, 0, '4');
        // Only the first cell opens a step; the others pass newStep: false and join it. The erase
        // after the loop joins the same step, so one undo brings back the brick at column 5 and
        // removes the four painted ones.
        for (var x = 0; x < 4; x++)
            doc.SetBrick(0, x, 0, '2', newStep: x == 0);
        doc.Erase(0, 5, 0, newStep: false);
        Assert.Equal("22220000", Wall(doc)[..8]);

        Assert.True(doc.Undo());
        Assert.Equal("00000400", Wall(doc)[..8]);
        Assert.True(doc.Redo());
        Assert.Equal("22220000", Wall(doc)[..8]);
    }

    /// <summary>
    /// These names must match the cases of the switch below, because a name without a case would
    /// run no edit and pass.
    /// </summary>
    public static TheoryData<string> NoChanges() => ["same brick", "erase nothing", "same name", "same author", "copy onto itself", "remove a missing boss battle"];

    [Theory]
    [MemberData(nameof(NoChanges))]
    public void An_edit_that_changes_nothing_adds_no_step_and_leaves_the_stage_saved(string edit)
    {
        var doc = Blank();
        var before = State(doc);
        // The values repeat what Blank sets up: an empty cell painted with '0', the name Blank,
        // the author Ann and three battles without a boss battle.
        switch (edit)
        {
            case "same brick": Assert.False(doc.SetBrick(0, 1, 1, '0')); break;
            case "erase nothing": Assert.False(doc.Erase(0, 1, 1)); break;
            case "same name": doc.Rename("Blank"); break;
            case "same author": doc.SetAuthor("Ann"); break;
            case "copy onto itself": doc.CopyBattle(1, 1); break;
            case "remove a missing boss battle": doc.SetBossBattle(false); break;
        }
        Assert.Equal(before, State(doc));
        Assert.False(doc.CanUndo);
        Assert.False(doc.Dirty);
    }

    [Fact]
    public void Mirror_flips_the_wall_left_to_right_and_each_monster_with_its_footprint()
    {
        // The two rows of bricks are not symmetrical and the monsters have different widths, so a
        // flip that forgot the width would show.
        var doc = EditorDocument.From(new CustomLevel("M", "Ann", 1, "2026-01-01T00:00:00Z",
        [
            new BattleData("12345678" + "66000000" + EmptyWall[16..], [Monster(1015, 0, 4), Monster(1002, 0, 2), Monster(2004, 2, 0), Monster(1051, 4, 1)]),
            new BattleData(EmptyWall, []),
            new BattleData(EmptyWall, []),
        ]), null);
        var before = State(doc);

        doc.Mirror(0);
        Assert.Equal("87654321" + "00000066", Wall(doc)[..16]);
        // New left edge: the columns minus the old left edge minus the width.
        Assert.Equal("1015@7,4 1002@6,2 2004@3,0 1051@0,1", Placed(doc));
        Assert.Equal(EmptyWall, Wall(doc, 1));

        // A second mirror restores the stage but is still a step, so it takes two undos to get
        // back before the first.
        doc.Mirror(0);
        Assert.Equal(before, State(doc));
        doc.Undo();
        doc.Undo();
        Assert.Equal(before, State(doc));
    }

    [Theory]
    [InlineData(1, "1015@0,3")]
    [InlineData(2, "1015@0,3")]
    [InlineData(3, "1051@2,0 1015@0,3")] // only the boss battle takes a boss
    public void Copy_carries_a_battle_over_as_an_independent_copy(int to, string expected)
    {
        // A boss outside the boss battle comes only from a file being mended.
        var doc = EditorDocument.From(new CustomLevel("Copy", "Ann", 1, "2026-01-01T00:00:00Z",
            [.. Enumerable.Range(0, 4).Select(b => new BattleData(EmptyWall, b == 0 ? [new BattleTarget { Kind = 1051, IsBoss = true, Type = 'n', SpawnAtStart = true, X = 2 }] : []))]), null);
        doc.SetBrick(0, 0, 0, '2');
        doc.SetBrick(0, 7, 4, '9');
        // The boss from the opened level is at index 0, so this monster gets index 1, which the
        // later UpdateTarget relies on.
        doc.PlaceTarget(0, 0, 3, Monster(1015));
        var wall = Wall(doc);
        // ToList runs the query now. Left lazy, it would read the battles after the copy and
        // compare them with themselves.
        var untouched = Enumerable.Range(1, 3).Where(b => b != to).Select(b => Wall(doc, b) + Placed(doc, b)).ToList();

        doc.CopyBattle(0, to);
        Assert.Equal(wall, Wall(doc, to));
        Assert.Equal(expected, Placed(doc, to));
        Assert.Equal(untouched, Enumerable.Range(1, 3).Where(b => b != to).Select(b => Wall(doc, b) + Placed(doc, b)).ToList());

        // Later edits of the source leave the copy as it was.
        doc.SetBrick(0, 0, 0, '5');
        doc.UpdateTarget(0, 1, t => t.X = 6);
        Assert.Equal(wall, Wall(doc, to));
        Assert.Equal(expected, Placed(doc, to));

        // The undos go back past the later edits and the copy itself, so the target battle is
        // empty again.
        doc.Undo();
        doc.Undo();
        Assert.True(doc.Undo());
        Assert.Equal(EmptyWall, Wall(doc, to));
        Assert.Empty(doc.Battles[to].Targets);
    }

    [Fact]
    public void The_boss_battle_comes_as_the_third_wall_with_one_boss_and_goes_again()
    {
        var doc = EditorDocument.New("Mira");
        // This brick and the extra monster make the third battle unlike the others, so the checks
        // can tell that its wall is taken over and its monsters are not.
        doc.SetBrick(2, 3, 3, '4');
        doc.PlaceTarget(2, 0, 0, Monster(1015));
        doc.SetBossBattle(true);
        Assert.Equal(4, doc.Battles.Count);
        Assert.Equal(Wall(doc, 2), Wall(doc, 3));
        var boss = Assert.Single(doc.Battles[3].Targets);
        Assert.True(boss.IsBoss && ContentRules.IsBossKind(boss.Kind));
        Assert.Empty(doc.Problems());

        // Asking for a boss battle that is already there must not add a fifth battle.
        doc.SetBossBattle(true);
        Assert.Equal(4, doc.Battles.Count);
        doc.SetBossBattle(false);
        Assert.Equal(3, doc.Battles.Count);
        Assert.True(doc.Undo());
        Assert.Equal(4, doc.Battles.Count);
    }

    [Fact]
    public void Clear_empties_one_battle_and_leaves_the_others()
    {
        var doc = EditorDocument.New("Mira");
        var before = State(doc);
        // The wall and the monsters go in one step, so the single undo at the end restores both.
        doc.Clear(1);
        Assert.Equal(EmptyWall, Wall(doc, 1));
        Assert.Empty(doc.Battles[1].Targets);
        Assert.Equal(new string('0', 16) + new string('1', 24), Wall(doc, 2));
        Assert.Equal("1002@3,0", Placed(doc, 2));
        Assert.True(doc.Undo());
        Assert.Equal(before, State(doc));
    }

    [Fact]
    public void A_level_opens_as_it_was_written_with_short_walls_filled_and_long_ones_cut()
    {
        // The walls have 3 cells, 43 cells and none at all. They become 40 cells each by filling
        // with '0' or cutting the end, and null counts as an empty wall.
        var level = new CustomLevel("Castle", "Tester", 1, "2026-12-25T12:00:00Z",
        [
            new BattleData("123", [Monster(1002, 3, 0)]),
            new BattleData(EmptyWall + "777", [Monster(1015, 0, 0)]),
            new BattleData(null, [Monster(1015, 1, 0)]),
        ]);
        // The second argument is kept as FileName; the other tests pass null for a stage that has
        // no file.
        var doc = EditorDocument.From(level, "castle");
        Assert.Equal(("Castle", "Tester", "2026-12-25T12:00:00Z", "castle"), (doc.Name, doc.Author, doc.Created, doc.FileName));
        Assert.Equal("123" + EmptyWall[3..], Wall(doc, 0));
        Assert.Equal(EmptyWall, Wall(doc, 1));
        Assert.Equal(EmptyWall, Wall(doc, 2));

        Assert.Equal("1002@3,0", Placed(doc, 0));
        var saved = doc.ToLevel();
        Assert.Equal(CustomLevelFile.Version, saved.Version);
        // Opening the saved level again must give the same text, so the filled and cut walls are
        // stable after one pass.
        Assert.Equal(State(doc), State(EditorDocument.From(saved, null)));
        Assert.False(doc.Dirty);
    }
}
