/*
 * Plays the level editor scene, and My levels where the two meet, through the input a player
 * gives: clicks and drags on grid cells, keys, dropped files and buttons found by path. Open
 * starts a driver on a temporary data folder, Cell turns a cell into a screen point, Click sends
 * it in, and Editor and Wall read back the document the scene holds. Input takes effect as frames
 * are stepped, so a test steps after raw input before it asserts. The first eight characters of a
 * wall are the grid's bottom row, from left to right.
 */
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Screens.Editor;
using Quellbrook.Game.Tests.Screens;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Tests.Levels;

public sealed class LevelEditorTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("qb-editor-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted for an input or output error is left behind and does not
        // fail the test; exceptions of other kinds still get through.
        try
        {
            Directory.Delete(_data, true);
        }
        catch (IOException)
        {
        }
    }

    private string Levels => Path.Combine(_data, "levels");

    /// <summary>
    /// The scene argument custom picks the stage: empty starts a new one, while messy opens
    /// levels/messy.json. The userName set here becomes the author of a new stage.
    /// </summary>
    private ScreenDriver Open(string custom = "") =>
        new(SceneNames.LevelEditorScene, p => p.SetString("userName", "Mira"), new Dictionary<string, string> { ["custom"] = custom }, _data);

    private static LevelEditorScene Editor(ScreenDriver d) => d.Host.FindFirst<LevelEditorScene>() ?? throw new InvalidOperationException("no editor");

    /// <summary>The screen point of the middle of grid cell (x, y), row 0 at the bottom.</summary>
    private static Vector2 Cell(ScreenDriver d, int x, int y)
    {
        var r = d.Find("Canvas/SafeArea/Body/GridBox/Grid").GetComponent<RectTransform>()!.GetScreenRect();
        // Rows count upwards but screen y grows downwards, hence the subtraction from yMax. On a
        // grid 800 wide and 500 high at the origin, cell (2, 0) gives x = 2.5 * 800 / 8 = 250 and
        // y = 500 - 0.5 * 500 / 5 = 450.
        return new Vector2(r.x + (x + 0.5f) * r.width / 8, r.yMax - (y + 0.5f) * r.height / 5);
    }

    private static void Click(ScreenDriver d, int x, int y)
    {
        d.Host.Input.Click(Cell(d, x, y));
        d.Step(2);
    }

    /// <summary>Steps My levels until its import, read on another thread, is taken in (real seconds at most).</summary>
    internal static void WaitForImport(ScreenDriver d, double seconds = 10)
    {
        var screen = d.Host.FindFirst<MyLevelsScene>()!;
        var end = DateTime.UtcNow.AddSeconds(seconds);
        // Frames let the screen take the result in, and the short sleep gives the reading thread
        // real time, which stepping alone does not. Past the deadline the loop ends with Importing
        // still true, and the assertion below fails instead of the test hanging.
        while (screen.Importing && DateTime.UtcNow < end)
        {
            d.Step();
            Thread.Sleep(1);
        }
        Assert.False(screen.Importing, "the import never finished");
    }

    /// <summary>
    /// Builds a new string at each call, so a wall kept in a variable is a snapshot that later
    /// strokes leave alone.
    /// </summary>
    private static string Wall(ScreenDriver d) => new(Editor(d).Document.Battles[Editor(d).CurrentBattle].Bricks);

    [Fact]
    public void The_mouse_paints_drags_and_erases_keys_pick_the_tool_and_one_undo_takes_back_a_whole_stroke()
    {
        var d = Open();
        Assert.Equal(SceneNames.LevelEditorScene, d.Scene);
        Assert.Equal("Mira", Editor(d).Document.Author);
        Assert.Equal('0', Wall(d)[0]);

        // A digit picks the brick tool and the brick's number together.
        d.Type("3");
        Click(d, 0, 0);
        Assert.Equal('3', Wall(d)[0]);

        // A drag from (1, 0) to (3, 0) paints the cells it crosses.
        d.Host.Input.Press(Cell(d, 1, 0));
        d.Step();
        d.Host.Input.Move(Cell(d, 2, 0));
        d.Step();
        d.Host.Input.Move(Cell(d, 3, 0));
        d.Step();
        d.Host.Input.Release(Cell(d, 3, 0));
        d.Step();
        Assert.Equal("3333", Wall(d)[..4]);

        // The whole drag is one step: undo clears cells 1 to 3 and leaves the 3 that the earlier
        // click put in cell 0.
        d.Key(Key.Undo);
        Assert.Equal("3000", Wall(d)[..4]);
        d.Key(Key.Redo);
        Assert.Equal("3333", Wall(d)[..4]);

        // A quick right click, press and release in one frame, erases; the wheel changes the brick's number.
        d.Host.Input.ClickSecondary(Cell(d, 2, 0));
        d.Step();
        Assert.Equal("3303", Wall(d)[..4]);
        // One notch takes the number from 3 to 4, which the click on the same cell then paints.
        d.Host.Input.Wheel(Cell(d, 5, 0), 1);
        d.Step();
        Click(d, 5, 0);
        Assert.Equal('4', Wall(d)[5]);
        d.Type("b");
        Click(d, 6, 0);
        Assert.Equal('6', Wall(d)[6]);
        // Mirroring moves column x to 7 - x: the empty cell 7 comes to 0, the 6 of cell 6 to 1,
        // and the 3 of cell 0 to 7.
        d.Press("Canvas/SafeArea/Body/EditRow/btn_mirror");
        Assert.Equal("06", Wall(d)[..2]);
        Assert.Equal('3', Wall(d)[7]);
    }

    [Fact]
    public void A_fast_drag_paints_every_cell_it_crosses_and_a_right_drag_erases_its_whole_path_as_one_step()
    {
        var d = Open();
        d.Type("2");
        // From the first cell of the bottom row to the last in one sample, then up the last column, then a diagonal.
        d.Host.Input.Press(Cell(d, 0, 0));
        // No step stands between these events, so a single frame gets the whole path, and the
        // editor has to fill in the six cells between the first two points itself.
        d.Host.Input.Move(Cell(d, 7, 0));
        d.Host.Input.Move(Cell(d, 7, 2));
        d.Host.Input.Release(Cell(d, 7, 2));
        d.Step();
        Assert.Equal("22222222", Wall(d)[..8]);
        Assert.Equal('2', Wall(d)[EditorDocumentCell(7, 1)]);
        Assert.Equal('2', Wall(d)[EditorDocumentCell(7, 2)]);
        d.Host.Input.Press(Cell(d, 0, 4));
        d.Step();
        d.Host.Input.Move(Cell(d, 4, 0));
        d.Step();
        d.Host.Input.Release(Cell(d, 4, 0));
        d.Step();
        // A diagonal crosses a cell beside each corner it passes: every cell it touches is painted, none skipped.
        foreach (var (x, y) in new[] { (0, 4), (1, 3), (2, 2), (3, 1), (4, 0) })
            Assert.Equal('2', Wall(d)[EditorDocumentCell(x, y)]);

        // The whole wall is kept, because the diagonal may also have painted cells beside the five
        // checked above.
        var painted = Wall(d);
        // Of cells 1 to 6 this clears the bricks of 1, 2, 4, 5 and 6. At cell 3 the monster goes
        // instead of the brick, which leaves cell 4 without a monster to shield it: hence
        // 20020002.
        d.Host.Input.PressSecondary(Cell(d, 1, 0));
        d.Step();
        d.Host.Input.Move(Cell(d, 6, 0));
        d.Step();
        d.Host.Input.ReleaseSecondary(Cell(d, 6, 0));
        d.Step();
        // The new stage's monster stands on cells 3 and 4: the drag takes it at the first, the brick under it stays.
        Assert.Equal("20020002", Wall(d)[..8]);
        Assert.Empty(Editor(d).Document.Battles[0].Targets);
        d.Key(Key.Undo);
        Assert.Equal(painted, Wall(d));
    }

    private static int EditorDocumentCell(int x, int y) => EditorDocument.Cell(x, y);

    [Fact]
    public void A_one_frame_click_on_a_popup_button_acts_on_the_popup_only_never_on_the_grid_below()
    {
        var d = Open();
        d.Type("5");
        // Clicks all 40 cells with brick 5, as the test does not know beforehand which cell will
        // lie under the popup's button.
        for (var x = 0; x < 8; x++)
            for (var y = 0; y < 5; y++)
                Click(d, x, y);
        var wall = Wall(d);
        // The eraser is the tool: a press that fell through to the grid would take a brick away.
        d.Type("x");
        d.Press("Canvas/SafeArea/Body/EditRow/btn_copy");
        var button = d.Find("Canvas/copyPopup/Popup_bg/Content/Targets/btn_copy_2").GetComponent<RectTransform>()!.GetScreenRect().center;
        // Guards the premise: if the button lay beside the grid, a press that fell through would
        // hit no cell and the test would pass without proving anything.
        Assert.True(d.Find("Canvas/SafeArea/Body/GridBox/Grid").GetComponent<RectTransform>()!.ContainsScreenPoint(button), "the button should lie over the grid");
        // Sent raw with a single step, so that press and release fall in one frame; the Click
        // helper would step twice.
        d.Host.Input.Click(button);
        d.Step();
        Assert.Null(d.Host.Find("Canvas/copyPopup"));
        Assert.Equal(wall, Wall(d));
        // The copy buttons count battles from 1, the document from 0: btn_copy_2 fills Battles[1].
        Assert.Equal(wall, new string(Editor(d).Document.Battles[1].Bricks));
    }

    /// <summary>
    /// Digit keys give the plain bricks, stored under their own digit; the letters pick the special
    /// kinds, stored as 6 to 9 in the same wall string.
    /// </summary>
    [Theory]
    [InlineData("1", "tool_brick", '1')]
    [InlineData("5", "tool_brick", '5')]
    [InlineData("b", "tool_block", '6')]
    [InlineData("i", "tool_item", '7')]
    [InlineData("t", "tool_thorns", '8')]
    [InlineData("g", "tool_tomb", '9')]
    public void Each_tool_key_lights_its_button_and_paints_its_brick_and_the_empty_tool_clears_it(string key, string button, char brick)
    {
        var d = Open();
        d.Type(key);
        Assert.Equal(Theme.Highlight, d.Find("Canvas/SafeArea/Body/Palette/" + button).GetComponent<Image>()!.color);
        Click(d, 0, 0);
        Assert.Equal(brick, Wall(d)[0]);
        // The empty tool paints a 0 like any other brick; the eraser, on x, is a separate tool
        // that also takes monsters.
        d.Type("e");
        Assert.Equal(Theme.Highlight, d.Find("Canvas/SafeArea/Body/Palette/tool_empty").GetComponent<Image>()!.color);
        Click(d, 0, 0);
        Assert.Equal('0', Wall(d)[0]);
    }

    [Fact]
    public void A_file_that_breaks_rules_opens_with_every_problem_listed_in_sentences_and_cannot_be_saved_until_it_is_mended()
    {
        Directory.CreateDirectory(Levels);
        File.WriteAllText(Path.Combine(Levels, "messy.json"), LevelSamples.Stage(l =>
        {
            // Battle 1's monsters in file order: index 0 is the monoeye, which the sentences call
            // monster 1, and index 1 the slime.
            var first = l["battles"]![0]!["targetsInfo"]!;
            // The monoeye moves under the slime.
            first[0]!["x"] = first[1]!["x"]!.GetValue<int>();
            first[0]!["y"] = first[1]!["y"]!.GetValue<int>();
            l["battles"]![2]!["targetsInfo"]![0]!["type"] = "q";
        }, name: "Messy"));
        var d = Open("messy");
        Assert.Equal("Messy", Editor(d).Document.Name);
        Assert.Equal(
        [
            "Battle 1: Monster 2 (slime) stands on monster 1 (monoeye) at column 5, row 1: move one of them.",
            "Battle 3: Monster 1 (monoeye) has the element \"q\", which this game does not know: use n (plain), f (fire), w (water) or g (grass).",
        ], Editor(d).ProblemLines);
        Assert.Equal("2 things to mend before the stage can be played:", Editor(d).StatusText);
        // The list stands below the grid: it covers no cell.
        var grid = d.Find("Canvas/SafeArea/Body/GridBox").GetComponent<RectTransform>()!.GetScreenRect();
        var list = d.Find("Canvas/SafeArea/Body/Messages").GetComponent<RectTransform>()!.GetScreenRect();
        Assert.True(list.y >= grid.yMax, $"the list at {list.y} overlaps the grid ending at {grid.yMax}");
        // The offending monster carries a mark on the grid.
        d.Find("Canvas/SafeArea/Body/GridBox/Grid/monster_1/Problem");

        d.Press("Canvas/SafeArea/Body/Actions/btn_save");
        Assert.StartsWith("Not saved: Battle 1: Monster 2 (slime) stands on monster 1 (monoeye)", Editor(d).StatusText);
        // With problems left, the play-test does not start either: the scene stays the editor.
        d.Press("Canvas/SafeArea/Body/Actions/btn_test_stage");
        Assert.Equal(SceneNames.LevelEditorScene, d.Scene);

        // A row of the list opens its battle with its monster picked; the row of buttons then mends it.
        d.Press("Canvas/SafeArea/Body/Messages/ProblemBox/Problems/Content/problem_1");
        Assert.Equal(2, Editor(d).CurrentBattle);
        // One press is enough to turn the unknown q into an element the game knows, as the empty
        // list further down shows.
        d.Press("Canvas/SafeArea/Body/MonsterRow/btn_element");
        // The row of the list had opened battle 3, so the test has to go back to battle 1 for the
        // other problem.
        d.Press("Canvas/SafeArea/Body/BattleTabs/tabs/tab_0");
        d.Type("x");
        // Column 5, row 1 in the sentence is cell (4, 0) here. The eraser takes a monster off the
        // shared cell, which ends the overlap.
        Click(d, 4, 0);
        Assert.Empty(Editor(d).ProblemLines);
        d.Press("Canvas/SafeArea/Body/Actions/btn_save");
        // Reads the saved file back through the loader, so the stage is proved sound on disk and
        // not only in the editor.
        Assert.NotNull(CustomLevels.Read(Path.Combine(Levels, "messy.json"), out var error));
        Assert.Equal("", error);
    }

    [Fact]
    public void Escape_with_unsaved_changes_asks_first_and_discarding_goes_to_my_levels_leaving_no_file()
    {
        var d = Open();
        // This click is the unsaved change that makes Escape ask.
        Click(d, 0, 0);
        d.Key(Key.Escape);
        Assert.Equal(SceneNames.LevelEditorScene, d.Scene);
        Assert.Equal("Save changes?", d.Find("Canvas/savePopup/Popup_bg/Text_title").GetComponent<Text>()!.text);
        // On this popup btn_cancel is the answer that discards: it leaves for My levels, rather
        // than closing the popup and staying in the editor.
        d.Press("Canvas/savePopup/Popup_bg/Buttons/btn_cancel");
        d.Step();
        Assert.Equal(SceneNames.MyLevelsScene, d.Scene);
        // GetFiles throws for a missing folder, so existence is tested first; a missing folder and
        // an empty one both pass.
        Assert.False(Directory.Exists(Levels) && Directory.GetFiles(Levels).Length > 0);
    }

    [Fact]
    public void A_play_test_plays_the_stage_in_memory_and_comes_back_to_the_editor_as_it_was_left()
    {
        var d = Open();
        // Moving to the second battle and painting there gives the return something to lose: the
        // open tab, the unsaved change and the undo history.
        d.Press("Canvas/SafeArea/Body/BattleTabs/tabs/tab_1");
        Click(d, 0, 0);
        // Keeps the object itself: Assert.Same below demands this very document, not an equal one
        // read or built again.
        var before = Editor(d).Document;
        // The flag is static and outlives the test, so the finally block puts it back even if the
        // play-test fails.
        GameSetup.Autoplay = true;
        try
        {
            d.Press("Canvas/SafeArea/Body/Actions/btn_test_stage");
            Assert.Equal(SceneNames.GameScene, d.Scene);
            // Waits for either ending, so a lost game does not use up the whole limit; the check
            // for stage_cleared below then tells a win from a loss.
            Assert.True(d.Host.RunUntil(() => GameEvents.Named("scene_left").Any() || GameEvents.Named("game_over").Any(), 60 * 400), "the play-test never ended");
        }
        finally
        {
            GameSetup.Autoplay = false;
        }
        Assert.Single(GameEvents.Named("stage_cleared"));
        d.Step(2);
        Assert.Equal(SceneNames.LevelEditorScene, d.Scene);
        Assert.Same(before, Editor(d).Document);
        Assert.Equal(1, Editor(d).CurrentBattle);
        Assert.True(before.Dirty && before.CanUndo);
        // Nothing was written: the test played the stage held in the editor.
        Assert.False(Directory.Exists(Levels) && Directory.GetFiles(Levels).Length > 0);
    }

    [Fact]
    public void An_existing_level_opens_by_name_and_my_levels_deletes_only_after_a_confirmation()
    {
        Directory.CreateDirectory(Levels);
        File.WriteAllText(Path.Combine(Levels, "castle.json"), LevelSamples.Stage(name: "Castle"));
        var d = Open("castle");
        Assert.Equal("Castle", Editor(d).Document.Name);
        Assert.False(Editor(d).Document.Dirty);

        // A second driver on the same data folder, so My levels lists the file written above.
        var m = new ScreenDriver(SceneNames.MyLevelsScene, null, null, _data);
        m.Press("Canvas/SafeArea/Body/ListBox/List/Content/level_castle/Buttons/btn_duplicate");
        // The name castle is taken, so the copy gets the next free one, castle_2.
        Assert.True(File.Exists(Path.Combine(Levels, "castle_2.json")));
        m.Press("Canvas/SafeArea/Body/ListBox/List/Content/level_castle_2/Buttons/btn_delete");
        Assert.True(File.Exists(Path.Combine(Levels, "castle_2.json")));
        m.Press("Canvas/deletePopup/Popup_bg/Buttons/btn_confirm");
        Assert.False(File.Exists(Path.Combine(Levels, "castle_2.json")));

        // A broken file dropped on the window is refused with its reason; the folder stays as it was.
        var broken = Path.Combine(_data, "castle.json");
        File.WriteAllText(broken, "{\"version\": 1}");
        var before = File.ReadAllBytes(Path.Combine(Levels, "castle.json"));
        m.Host.Input.DropFiles([broken]);
        // One frame takes up the drop and starts the reading; the refusal comes only with the
        // frames that WaitForImport steps.
        m.Step();
        var screen = m.Host.FindFirst<MyLevelsScene>()!;
        Assert.True(screen.Importing);
        Assert.StartsWith("Reading castle.json.", screen.StatusText);
        WaitForImport(m);
        Assert.Equal("Refused: The file gives no level name.", screen.StatusText);
        Assert.Equal(["castle.json"], Directory.GetFiles(Levels).Select(Path.GetFileName));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(Levels, "castle.json")));
    }

    [Fact]
    public void The_monster_row_sets_the_placed_or_selected_monster_copy_carries_a_battle_over_and_the_boss_battle_takes_a_boss()
    {
        var d = Open();
        const string row = "Canvas/SafeArea/Body/MonsterRow/";
        // With this tool and no monster selected, the row sets what the next click will place. One
        // press of each button gives kind 2002, fire, 5 hit points and no spawn at the start.
        d.Press("Canvas/SafeArea/Body/Palette/tool_monster");
        d.Press(row + "btn_kind_next");
        d.Press(row + "btn_element");
        d.Press(row + "btn_hp");
        d.Press(row + "btn_start");
        Click(d, 0, 0);
        // A newly placed monster goes to the end of the list, after those the new stage began
        // with.
        var placed = Editor(d).Document.Battles[0].Targets[^1];
        Assert.Equal((2002, 'f', 5, false, 0, 0), (placed.Kind, placed.Type, placed.Hp, placed.SpawnAtStart, placed.X, placed.Y));

        // A click on a placed monster selects it: the row now changes that monster, in one undoable step.
        Click(d, 1, 1);
        // The monster placed at (0, 0) also covers (1, 1), so the click there selected it. Its hit
        // points go on from 5 to the next choice, 10.
        d.Press(row + "btn_hp");
        Assert.Equal(10, Editor(d).Document.Battles[0].Targets[^1].Hp);
        d.Key(Key.Undo);
        Assert.Equal(5, Editor(d).Document.Battles[0].Targets[^1].Hp);

        d.Press("Canvas/SafeArea/Body/EditRow/btn_copy");
        d.Press("Canvas/copyPopup/Popup_bg/Content/Targets/btn_copy_3");
        Assert.Equal(Editor(d).Document.Battles[0].Targets.Count, Editor(d).Document.Battles[2].Targets.Count);
        Assert.Equal(new string(Editor(d).Document.Battles[0].Bricks), new string(Editor(d).Document.Battles[2].Bricks));

        d.Press("Canvas/SafeArea/Body/EditRow/btn_boss");
        Assert.Equal(4, Editor(d).Document.Battles.Count);
        // Adding the boss battle does not have to open it, so the test picks its tab, index 3,
        // itself.
        d.Press("Canvas/SafeArea/Body/BattleTabs/tabs/tab_3");
        Assert.Equal(3, Editor(d).CurrentBattle);
        // A boss is told by the last three digits of its kind, 051 to 056: 2002 % 1000 is 2, an
        // ordinary monster.
        Assert.Contains(Editor(d).Document.Battles[3].Targets, t => t.Kind % 1000 is >= 51 and <= 56 && t.IsBoss);
        Assert.Empty(Editor(d).Document.Problems());

        d.Press("Canvas/SafeArea/Body/Actions/btn_save");
        // Single also proves that the save wrote exactly one file.
        var level = CustomLevels.Read(Assert.Single(Directory.GetFiles(Levels)), out var error);
        Assert.True(level != null, error);
        Assert.Equal(4, level.Battles.Count);
    }
}
