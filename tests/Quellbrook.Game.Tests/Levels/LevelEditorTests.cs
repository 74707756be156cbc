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
        try
        {
            Directory.Delete(_data, true);
        }
        catch (IOException)
        {
        }
    }

    private string Levels => Path.Combine(_data, "levels");

    private ScreenDriver Open(string custom = "") =>
        new(SceneNames.LevelEditorScene, p => p.SetString("userName", "Mira"), new Dictionary<string, string> { ["custom"] = custom }, _data);

    private static LevelEditorScene Editor(ScreenDriver d) => d.Host.FindFirst<LevelEditorScene>() ?? throw new InvalidOperationException("no editor");

    /// <summary>The screen point of the middle of grid cell (x, y), row 0 at the bottom.</summary>
    private static Vector2 Cell(ScreenDriver d, int x, int y)
    {
        var r = d.Find("Canvas/SafeArea/Body/GridBox/Grid").GetComponent<RectTransform>()!.GetScreenRect();
        return new Vector2(r.x + (x + 0.5f) * r.width / 8, r.yMax - (y + 0.5f) * r.height / 5);
    }

    private static void Click(ScreenDriver d, int x, int y)
    {
        d.Host.Input.Click(Cell(d, x, y));
        d.Step(2);
    }

    private static string Wall(ScreenDriver d) => new(Editor(d).Document.Battles[Editor(d).CurrentBattle].Bricks);

    [Fact]
    public void The_mouse_paints_drags_and_erases_keys_pick_the_tool_and_one_undo_takes_back_a_whole_stroke()
    {
        var d = Open();
        Assert.Equal(SceneNames.LevelEditorScene, d.Scene);
        Assert.Equal("Mira", Editor(d).Document.Author);
        Assert.Equal('0', Wall(d)[0]);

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

        d.Key(Key.Undo);
        Assert.Equal("3000", Wall(d)[..4]);
        d.Key(Key.Redo);
        Assert.Equal("3333", Wall(d)[..4]);

        // The right button erases; the wheel changes the brick's number.
        d.Host.Input.PressSecondary(Cell(d, 2, 0));
        d.Step(2);
        Assert.Equal("3303", Wall(d)[..4]);
        d.Host.Input.Wheel(Cell(d, 5, 0), 1);
        d.Step();
        Click(d, 5, 0);
        Assert.Equal('4', Wall(d)[5]);
        d.Type("b");
        Click(d, 6, 0);
        Assert.Equal('6', Wall(d)[6]);
        d.Press("Canvas/SafeArea/Body/EditRow/btn_mirror");
        Assert.Equal("06", Wall(d)[..2]);
        Assert.Equal('3', Wall(d)[7]);
    }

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
        d.Type("e");
        Assert.Equal(Theme.Highlight, d.Find("Canvas/SafeArea/Body/Palette/tool_empty").GetComponent<Image>()!.color);
        Click(d, 0, 0);
        Assert.Equal('0', Wall(d)[0]);
    }

    [Fact]
    public void A_placement_that_breaks_a_rule_is_named_at_its_cell_and_the_stage_cannot_be_saved_until_it_is_mended()
    {
        var d = Open();
        d.Type("m");
        // The palette's monster is two cells wide: at the last column it leaves the grid.
        Click(d, 7, 1);
        var callout = d.Find("Canvas/SafeArea/Body/GridBox/Grid/problem/Text").GetComponent<Text>()!.text;
        Assert.Contains("2 wide at column 7 leaves the grid", callout);
        d.Find("Canvas/SafeArea/Body/GridBox/Grid/problem_cell");

        d.Press("Canvas/SafeArea/Body/Actions/btn_save");
        Assert.StartsWith("Not saved: battle 1: monster 2: 2 wide at column 7", Editor(d).StatusText);
        Assert.False(Directory.Exists(Levels) && Directory.GetFiles(Levels).Length > 0);

        d.Key(Key.Undo);
        Assert.Null(d.Host.Find("Canvas/SafeArea/Body/GridBox/Grid/problem"));
        d.Press("Canvas/SafeArea/Body/Actions/btn_save");
        var saved = Assert.Single(Directory.GetFiles(Levels));
        Assert.NotNull(CustomLevels.Read(saved, out var error));
        Assert.Equal("", error);
    }

    [Fact]
    public void Escape_with_unsaved_changes_asks_first_and_discarding_goes_to_my_levels_leaving_no_file()
    {
        var d = Open();
        Click(d, 0, 0);
        d.Key(Key.Escape);
        Assert.Equal(SceneNames.LevelEditorScene, d.Scene);
        Assert.Equal("Save changes?", d.Find("Canvas/savePopup/Popup_bg/Text_title").GetComponent<Text>()!.text);
        d.Press("Canvas/savePopup/Popup_bg/Buttons/btn_cancel");
        d.Step();
        Assert.Equal(SceneNames.MyLevelsScene, d.Scene);
        Assert.False(Directory.Exists(Levels) && Directory.GetFiles(Levels).Length > 0);
    }

    [Fact]
    public void A_play_test_plays_the_stage_in_memory_and_comes_back_to_the_editor_as_it_was_left()
    {
        var d = Open();
        d.Press("Canvas/SafeArea/Body/BattleTabs/tabs/tab_1");
        Click(d, 0, 0);
        var before = Editor(d).Document;
        GameSetup.Autoplay = true;
        try
        {
            d.Press("Canvas/SafeArea/Body/Actions/btn_test_stage");
            Assert.Equal(SceneNames.GameScene, d.Scene);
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

        var m = new ScreenDriver(SceneNames.MyLevelsScene, null, null, _data);
        m.Press("Canvas/SafeArea/Body/ListBox/List/Content/level_castle/Buttons/btn_duplicate");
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
        m.Step(2);
        Assert.Equal("Refused: no name", m.Host.FindFirst<MyLevelsScene>()!.StatusText);
        Assert.Equal(["castle.json"], Directory.GetFiles(Levels).Select(Path.GetFileName));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(Levels, "castle.json")));
    }

    [Fact]
    public void The_monster_row_sets_the_placed_or_selected_monster_copy_carries_a_battle_over_and_the_boss_battle_takes_a_boss()
    {
        var d = Open();
        const string row = "Canvas/SafeArea/Body/MonsterRow/";
        d.Press("Canvas/SafeArea/Body/Palette/tool_monster");
        d.Press(row + "btn_kind_next");
        d.Press(row + "btn_element");
        d.Press(row + "btn_hp");
        d.Press(row + "btn_start");
        Click(d, 0, 0);
        var placed = Editor(d).Document.Battles[0].Targets[^1];
        Assert.Equal((2002, 'f', 5, false, 0, 0), (placed.Kind, placed.Type, placed.Hp, placed.SpawnAtStart, placed.X, placed.Y));

        // A click on a placed monster selects it: the row now changes that monster, in one undoable step.
        Click(d, 1, 1);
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
        d.Press("Canvas/SafeArea/Body/BattleTabs/tabs/tab_3");
        Assert.Equal(3, Editor(d).CurrentBattle);
        Assert.Contains(Editor(d).Document.Battles[3].Targets, t => t.Kind % 1000 is >= 51 and <= 56 && t.IsBoss);
        Assert.Empty(Editor(d).Document.Problems());

        d.Press("Canvas/SafeArea/Body/Actions/btn_save");
        var level = CustomLevels.Read(Assert.Single(Directory.GetFiles(Levels)), out var error);
        Assert.True(level != null, error);
        Assert.Equal(4, level.Battles.Count);
    }
}
