/*
 * Lays out the level editor and turns the state of the stage into what the player sees. Build
 * creates the widgets, wires their presses to the scene's commands and ends with the first
 * Refresh. Those commands change the document, the session or the selected monster and then call
 * Refresh, which reads all three again, so widgets hold no state of their own that must be kept in
 * step. Refresh also hands the document's problems to ShowProblems, whose rows lead back through
 * GoToProblem to the battle and monster concerned. Refresh may write the status line, so a message
 * meant to stay has to be said after it.
 */
using Quellbrook.Contracts.Levels;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens.Editor;

/// <summary>
/// The editor's interface: the rows it builds once, and the grid, captions and the list of problems redrawn after
/// every change. The problems stand in a list of their own under the buttons, never over a cell of the grid.
/// </summary>
public sealed partial class LevelEditorScene
{
    /// <summary>
    /// Shared by the status line and the problem rows; the row height worked out in ShowProblems
    /// (58 letters a line, 38 units per line) is tuned to this size and has to change with it.
    /// </summary>
    private const float ProblemTextSize = 30;

    /// <summary>
    /// Refresh uses the grid, labels, buttons and list made here, so it can run only once all of
    /// them exist; that is why it comes last.
    /// </summary>
    protected override void Build()
    {
        var tabs = Widgets.Box(Body, "BattleTabs", Wide, 92);
        _battleTabs = TabBar.Create(tabs, "tabs", Wide, 92, Tr.F("Battle {0}", 1), Tr.F("Battle {0}", 2), Tr.F("Battle {0}", 3), Tr.T("Boss"));
        _battleTabs.onTabChanged.AddListener(SelectBattle);

        var names = Widgets.Row(Body, "Names", Wide, 84);
        _nameText = Widgets.Label(names, "text_name", "", 600, 84, Theme.BodySize, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        Widgets.Button(names, "btn_name", Tr.T("Name"), Theme.Quiet, 180, 84, AskName, Theme.SmallSize);
        Widgets.Button(names, "btn_author", Tr.T("Author"), Theme.Quiet, 196, 84, AskAuthor, Theme.SmallSize);

        // EditorGrid.Draw places cell (x, y) at x and y times CellSize, so the box has to measure
        // exactly that many cells for the drawing to fill it.
        var gridBox = Widgets.Box(Body, "GridBox", EditorGrid.CellSize * EditorDocument.Columns, EditorGrid.CellSize * EditorDocument.Rows);
        // The battle's far wall behind the grid: an empty cell shows it, as the battle does.
        Ui.Picture(gridBox, Host.Resources.LoadTexture(AssetPaths.BoxTexture(1, 'f')), new Color(0.8f, 0.8f, 0.8f));
        var gridObject = Widgets.Fill(gridBox, "Grid");
        // Transparent, but it takes the pointer: presses on the grid are the grid's own.
        Ui.Picture(gridObject, Texture.White, Color.Clear, raycast: true);
        _grid = gridObject.AddComponent<EditorGrid>();
        // PressAt begins a stroke, PaintAt does nothing unless one is under way, and EndStroke
        // closes it, so a drag that began outside the grid paints nothing.
        _grid.pressed = PressAt;
        _grid.crossed = PaintAt;
        _grid.released = EndStroke;

        var palette = Widgets.Row(Body, "Palette", Wide, 92, 8);
        (string Name, string Caption, EditorTool Tool)[] tools =
        [
            ("tool_brick", Tr.Mark("Brick"), EditorTool.Brick), ("tool_block", Tr.Mark("Block"), EditorTool.Unbreakable), ("tool_item", Tr.Mark("Item"), EditorTool.ItemSpot),
            ("tool_thorns", Tr.Mark("Thorns"), EditorTool.Thorns), ("tool_tomb", Tr.Mark("Tomb"), EditorTool.Tombs), ("tool_empty", Tr.Mark("Empty"), EditorTool.Empty),
            ("tool_monster", Tr.Mark("Monster"), EditorTool.Monster), ("tool_erase", Tr.Mark("Erase"), EditorTool.Erase),
        ];
        // A button's place in this list is compared with the number of the current EditorTool in
        // Refresh, so the entries must stay in the enum's order, with Brick first because its
        // caption is rewritten there too.
        foreach (var (name, caption, tool) in tools)
            _toolButtons.Add(Widgets.Button(palette, name, Tr.T(caption), Theme.Secondary, 118, 92, () => SelectTool(tool), 23));

        var monster = Widgets.Row(Body, "MonsterRow", Wide, 92, 8);
        Widgets.Button(monster, "btn_kind_prev", "<", Theme.Quiet, 64, 92, () => StepKind(-1), 40);
        _monsterText = Widgets.Label(monster, "text_monster", "", 258, 92, 22, Theme.Ink);
        Widgets.Button(monster, "btn_kind_next", ">", Theme.Quiet, 64, 92, () => StepKind(1), 40);
        // Steps to the next element and wraps after the fourth; a type not found in Elements gives
        // -1 + 1 = 0 and so moves to the first.
        Widgets.Button(monster, "btn_element", Tr.T("Element"), Theme.Quiet, 130, 92, () => ChangeMonster(m => m.Type = Elements[(Array.IndexOf(Elements, m.Type) + 1) % 4]), 28);
        Widgets.Button(monster, "btn_hp_down", Tr.T("HP\u2212"), Theme.Quiet, 96, 92, () => ChangeMonster(m => m.Hp = HpStep(m.Hp, -1)), 30);
        Widgets.Button(monster, "btn_hp", Tr.T("HP+"), Theme.Quiet, 96, 92, () => ChangeMonster(m => m.Hp = HpStep(m.Hp, 1)), 30);
        // Goes 0, 1, ... 20 and back to 0, where 0 stands for the usual reward.
        Widgets.Button(monster, "btn_reward", Tr.T("Gems"), Theme.Quiet, 112, 92, () => ChangeMonster(m => m.Reward = m.Reward >= 20 ? 0 : m.Reward + 1), 28);
        _startButton = Widgets.Button(monster, "btn_start", Tr.T("Start"), Theme.Quiet, 112, 92, () => ChangeMonster(m => m.SpawnAtStart = !m.SpawnAtStart), 28);

        var edit = Widgets.Row(Body, "EditRow", Wide, 92, 8);
        Widgets.Button(edit, "btn_undo", Tr.T("Undo"), Theme.Quiet, 158, 92, Undo, 34);
        Widgets.Button(edit, "btn_redo", Tr.T("Redo"), Theme.Quiet, 158, 92, Redo, 34);
        // Change drops the selected monster, since its index may point to another monster or to
        // none after an edit of the whole battle.
        Widgets.Button(edit, "btn_mirror", Tr.T("Mirror"), Theme.Quiet, 158, 92, () => Change(() => Doc.Mirror(_session.battle)), 34);
        Widgets.Button(edit, "btn_clear", Tr.T("Clear"), Theme.Quiet, 158, 92, () => Change(() => Doc.Clear(_session.battle)), 34);
        Widgets.Button(edit, "btn_copy", Tr.T("Copy to"), Theme.Quiet, 170, 92, AskCopy, 34);
        Widgets.Button(edit, "btn_boss", Tr.T("Boss +/-"), Theme.Quiet, 170, 92, ToggleBoss, 34);

        var actions = Widgets.Row(Body, "Actions", Wide, 104, 12);
        Widgets.Button(actions, "btn_test_battle", Tr.T("Test battle"), Theme.Primary, 240, 104, () => PlayTest(wholeStage: false), 38);
        Widgets.Button(actions, "btn_test_stage", Tr.T("Test stage"), Theme.Primary, 240, 104, () => PlayTest(wholeStage: true), 38);
        Widgets.Button(actions, "btn_save", Tr.T("Save"), Theme.Accent, 240, 104, () => Save(), 42);
        Widgets.Button(actions, "btn_share", Tr.T("Share"), Theme.Secondary, 240, 104, Share, 42);

        var messages = Widgets.Column(Body, "Messages", Wide, 330, 4);
        Widgets.Panel(messages);
        _status = Widgets.Label(messages, "text_status", "", Wide - 40, 56, ProblemTextSize, Theme.Ink);
        var listBox = Widgets.Box(messages, "ProblemBox", Wide - 40, 262);
        _problemList = Widgets.ScrollList(listBox, "Problems", out _, 6);
        // The session outlives the scene, so a return from a play-test shows the battle it left;
        // without notify: false the tab bar would call SelectBattle as well.
        _battleTabs.Select(Math.Min(_session.battle, 3), notify: false);
        Refresh();
    }

    /// <summary>Hit points a press of − or + gives: 0 is the monster's usual; steps of 5, then 10, then 50, up to the rules' cap.</summary>
    public static int HpStep(int hp, int direction)
    {
        // Gives 0 to 50 by 5, 60 to 200 by 10 and 250 to 1000 by 50.
        int[] steps = [.. Enumerable.Range(0, 11).Select(i => 5 * i), .. Enumerable.Range(1, 15).Select(i => 50 + 10 * i), .. Enumerable.Range(1, 16).Select(i => 200 + 50 * i)];
        var at = Array.FindLastIndex(steps, v => v <= Math.Max(0, hp));
        // A value between two steps goes down to the nearer lower one: 57 gives 50 on minus and 60
        // on plus. From a value on a step the index moves by one, and the clamp keeps 0 and 1000
        // where they are.
        if (direction < 0 && steps[at] < hp)
            return steps[at];
        return steps[Math.Clamp(at + Math.Sign(direction), 0, steps.Length - 1)];
    }

    public static string KindName(int kind) => LevelWords.Title(kind, Target.SpeciesTable);

    private static string ElementName(char e) => e switch { 'f' => Tr.Mark("fire"), 'w' => Tr.Mark("water"), 'g' => Tr.Mark("grass"), _ => Tr.Mark("plain") };

    /// <summary>
    /// The thousands of a kind are its band, so 2002 is normal; Refresh translates the marked word.
    /// </summary>
    private static string BandName(int kind) => (kind / 1000) switch { 2 => Tr.Mark("normal"), 3 => Tr.Mark("hard"), _ => Tr.Mark("easy") };

    private void Refresh()
    {
        // An edit can leave fewer battles than the session's index expects: index 3 with three
        // battles left becomes 2. Everything below indexes by it.
        if (_session.battle >= Doc.Battles.Count)
            _session.battle = Doc.Battles.Count - 1;
        var problems = Doc.Problems();
        // A negative Target means the problem belongs to no single monster; the set merges several
        // problems of the same one.
        var broken = problems.Where(p => p.Battle == _session.battle && p.Target >= 0).Select(p => p.Target).ToHashSet();
        _grid.Draw(Doc.Battles[_session.battle], broken, _selectedTarget);
        Battle.GameEvents.Emit("editor_battle_shown", ("battle", _session.battle), ("bricks", new string(Doc.Battles[_session.battle].Bricks)),
            ("monsters", Doc.Battles[_session.battle].Targets.Count), ("problems", problems.Count));
        ShowProblems(problems);
        // A name or author that shows nothing (a file being mended) is said so, not drawn as a blank.
        _nameText.text = Tr.F("{0}  by {1}", CustomLevelFile.CleanText(Doc.Name, CustomLevelFile.MaxNameLength) ?? Tr.T("(no name)"),
            CustomLevelFile.CleanText(Doc.Author, CustomLevelFile.MaxNameLength) ?? Tr.T("(no one)"));
        for (var b = 0; b < _battleTabs.tabs.Count; b++)
            _battleTabs.tabs[b].interactable = b < Doc.Battles.Count;
        for (var i = 0; i < _toolButtons.Count; i++)
            _toolButtons[i].GameObject.GetComponent<Image>()!.color = i == (int)_session.tool ? Theme.Highlight : Color.White;
        Widgets.SetCaption(_toolButtons[0], Tr.F("Brick {0}", _session.brickNumber));
        // The selected monster, or else the palette's, which is also the one the row's buttons
        // change.
        var m = MonsterInEdit;
        var usualHp = Target.SpeciesTable.DefaultHp(m.Kind, 0);
        // Zero hit points or gems show the species' usual figure; usual gems are a tenth of the
        // usual hit points rounded up, so 45 gives 5. The casts to object let a text and a number
        // share one conditional.
        _monsterText.text = Tr.F("{0}, {1}\n{2}, HP {3}\ngems {4}", KindName(m.Kind), Tr.T(BandName(m.Kind)), Tr.T(ElementName(m.Type)),
            m.Hp == 0 ? Tr.F("{0} (usual)", usualHp) : (object)m.Hp, m.Reward == 0 ? Tr.F("{0} (usual)", (int)Math.Ceiling(usualHp / 10.0)) : (object)m.Reward);
        Widgets.SetCaption(_startButton, m.SpawnAtStart ? Tr.T("Start") : Tr.T("Later"));
        // While a check or an import runs, its own progress message stays on the line.
        if (_check == null && _import == null)
            Say(problems.Count == 0 ? (Doc.Dirty ? Tr.T("Unsaved changes.") : Tr.T("Ready to play and share."))
                : Tr.N("{0} thing to mend before the stage can be played:", "{0} things to mend before the stage can be played:", problems.Count), problems.Count > 0);
    }

    /// <summary>The line above the list: what just happened, or what the stage needs.</summary>
    private void Say(string text, bool alert = false)
    {
        _status.text = text;
        _status.color = alert ? Theme.Alert : Theme.Ink;
    }

    /// <summary>Every broken rule, one row each, those of the battle shown first; a row opens its battle and picks its monster.</summary>
    private void ShowProblems(List<ContentProblem> problems)
    {
        Widgets.Clear(_problemList);
        // The sort is stable, so within the two groups the problems keep the document's order.
        var ordered = problems.OrderBy(p => p.Battle == _session.battle ? 0 : 1).ToList();
        for (var i = 0; i < ordered.Count; i++)
        {
            // Declared inside the loop so that the row's press handler captures its own problem,
            // not the last one.
            var p = ordered[i];
            var text = CustomLevelFile.Sentence(p);
            // About 60 letters fit in a line of the list.
            var height = 12 + 38 * (int)Math.Ceiling(text.Length / 58.0);
            // A text of 58 letters gets 12 + 38 = 50 units, one of 59 gets 88.
            var row = Widgets.Box(_problemList, $"problem_{i}", Wide - 60, height);
            var image = Ui.Picture(row, Texture.White, new Color(0.5f, 0.1f, 0.1f, 0.35f), raycast: true);
            Widgets.Pressable(row, image, () => GoToProblem(p));
            Ui.Label(Ui.Stretch(row, "Text", 8), text, ProblemTextSize, Theme.Ink, TextAnchor.MiddleLeft);
        }
    }

    /// <summary>
    /// Read back from the drawn rows in their shown order, so it relies on the node name "Text"
    /// given in ShowProblems.
    /// </summary>
    public IReadOnlyList<string> ProblemLines => _problemList.Children.Select(c => c.Find("Text")?.GetComponent<Text>()?.text ?? "").ToList();

    private void GoToProblem(ContentProblem p)
    {
        // A problem of the whole stage, or of a battle no longer there, opens nothing.
        if (p.Battle >= 0 && p.Battle < Doc.Battles.Count && p.Battle != _session.battle)
        {
            _battleTabs.Select(Math.Min(p.Battle, 3), notify: false);
            SelectBattle(p.Battle);
        }
        // Runs after SelectBattle, which clears the selection; the index is checked against the
        // battle's monsters before it is picked.
        if (p.Target >= 0 && p.Battle == _session.battle && p.Target < Doc.Battles[p.Battle].Targets.Count)
        {
            _selectedTarget = p.Target;
            _session.tool = EditorTool.Monster;
            Refresh();
        }
    }
}
