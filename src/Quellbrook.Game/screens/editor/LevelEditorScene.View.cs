using System.Numerics;
using Quellbrook.Contracts.Levels;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens.Editor;

/// <summary>The editor's interface: the rows it builds once, and the grid, captions and problem redrawn after every change.</summary>
public sealed partial class LevelEditorScene
{
    protected override void Build()
    {
        var tabs = Widgets.Box(Body, "BattleTabs", Wide, 100);
        _battleTabs = TabBar.Create(tabs, "tabs", Wide, 100, Tr.F("Battle {0}", 1), Tr.F("Battle {0}", 2), Tr.F("Battle {0}", 3), Tr.T("Boss"));
        _battleTabs.onTabChanged.AddListener(SelectBattle);

        var names = Widgets.Row(Body, "Names", Wide, 100);
        _nameText = Widgets.Label(names, "text_name", "", 600, 100, Theme.BodySize, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        Widgets.Button(names, "btn_name", Tr.T("Name"), Theme.Quiet, 180, 96, AskName, Theme.SmallSize);
        Widgets.Button(names, "btn_author", Tr.T("Author"), Theme.Quiet, 196, 96, AskAuthor, Theme.SmallSize);

        var gridBox = Widgets.Box(Body, "GridBox", CellSize * EditorDocument.Columns, CellSize * EditorDocument.Rows);
        Widgets.Panel(gridBox, dark: true);
        _grid = Widgets.Fill(gridBox, "Grid");

        var palette = Widgets.Row(Body, "Palette", Wide, 96, 8);
        (string Name, string Caption, EditorTool Tool)[] tools =
        [
            ("tool_brick", Tr.Mark("Brick"), EditorTool.Brick), ("tool_block", Tr.Mark("Block"), EditorTool.Unbreakable), ("tool_item", Tr.Mark("Item"), EditorTool.ItemSpot),
            ("tool_thorns", Tr.Mark("Thorns"), EditorTool.Thorns), ("tool_tomb", Tr.Mark("Tomb"), EditorTool.Tombs), ("tool_empty", Tr.Mark("Empty"), EditorTool.Empty),
            ("tool_monster", Tr.Mark("Monster"), EditorTool.Monster), ("tool_erase", Tr.Mark("Erase"), EditorTool.Erase),
        ];
        foreach (var (name, caption, tool) in tools)
            _toolButtons.Add(Widgets.Button(palette, name, Tr.T(caption), Theme.Secondary, 118, 96, () => SelectTool(tool), 23));

        var monster = Widgets.Row(Body, "MonsterRow", Wide, 96, 8);
        Widgets.Button(monster, "btn_kind_prev", "<", Theme.Quiet, 70, 96, () => ChangeMonster(m => m.Kind = PaletteKind(m.Kind, -1, BossBattle)), 40);
        _monsterText = Widgets.Label(monster, "text_monster", "", 330, 96, 30, Theme.Ink);
        Widgets.Button(monster, "btn_kind_next", ">", Theme.Quiet, 70, 96, () => ChangeMonster(m => m.Kind = PaletteKind(m.Kind, 1, BossBattle)), 40);
        Widgets.Button(monster, "btn_element", Tr.T("Element"), Theme.Quiet, 150, 96, () => ChangeMonster(m => m.Type = Elements[(Array.IndexOf(Elements, m.Type) + 1) % 4]), 30);
        Widgets.Button(monster, "btn_hp", Tr.T("HP+"), Theme.Quiet, 110, 96, () => ChangeMonster(m => m.Hp = m.Hp >= 200 ? 0 : m.Hp + 5), 30);
        Widgets.Button(monster, "btn_reward", Tr.T("Gems"), Theme.Quiet, 120, 96, () => ChangeMonster(m => m.Reward = m.Reward >= 20 ? 0 : m.Reward + 1), 30);
        _startButton = Widgets.Button(monster, "btn_start", Tr.T("Start"), Theme.Quiet, 120, 96, () => ChangeMonster(m => m.SpawnAtStart = !m.SpawnAtStart), 30);

        var edit = Widgets.Row(Body, "EditRow", Wide, 96, 8);
        Widgets.Button(edit, "btn_undo", Tr.T("Undo"), Theme.Quiet, 158, 96, Undo, 34);
        Widgets.Button(edit, "btn_redo", Tr.T("Redo"), Theme.Quiet, 158, 96, Redo, 34);
        Widgets.Button(edit, "btn_mirror", Tr.T("Mirror"), Theme.Quiet, 158, 96, () => Change(() => Doc.Mirror(_session.battle)), 34);
        Widgets.Button(edit, "btn_clear", Tr.T("Clear"), Theme.Quiet, 158, 96, () => Change(() => Doc.Clear(_session.battle)), 34);
        Widgets.Button(edit, "btn_copy", Tr.T("Copy to"), Theme.Quiet, 170, 96, AskCopy, 34);
        Widgets.Button(edit, "btn_boss", Tr.T("Boss +/-"), Theme.Quiet, 170, 96, ToggleBoss, 34);

        var actions = Widgets.Row(Body, "Actions", Wide, 110, 12);
        Widgets.Button(actions, "btn_test_battle", Tr.T("Test battle"), Theme.Primary, 240, 110, () => PlayTest(wholeStage: false), 38);
        Widgets.Button(actions, "btn_test_stage", Tr.T("Test stage"), Theme.Primary, 240, 110, () => PlayTest(wholeStage: true), 38);
        Widgets.Button(actions, "btn_save", Tr.T("Save"), Theme.Accent, 240, 110, () => Save(), 42);
        Widgets.Button(actions, "btn_share", Tr.T("Share"), Theme.Secondary, 240, 110, Share, 42);

        _status = Widgets.Label(Body, "text_status", "", Wide, 110, Theme.SmallSize, Theme.InkDim);
        _battleTabs.Select(Math.Min(_session.battle, 3), notify: false);
        Refresh();
    }

    private static Color BrickColor(char c) => c switch
    {
        '1' => new Color(0.62f, 0.48f, 0.32f),
        '2' => new Color(0.7f, 0.42f, 0.25f),
        '3' => new Color(0.76f, 0.36f, 0.2f),
        '4' => new Color(0.8f, 0.3f, 0.18f),
        '5' => new Color(0.84f, 0.22f, 0.16f),
        '6' => new Color(0.4f, 0.42f, 0.48f),
        '7' => new Color(0.9f, 0.78f, 0.25f),
        '8' => new Color(0.45f, 0.7f, 0.3f),
        '9' => new Color(0.5f, 0.38f, 0.55f),
        _ => new Color(0.1f, 0.08f, 0.12f, 0.6f),
    };

    private static string BrickCaption(char c) => c switch
    {
        >= '1' and <= '5' => c.ToString(),
        '6' => Tr.T("Block"),
        '7' => Tr.T("Item"),
        '8' => Tr.T("Thorns"),
        '9' => Tr.T("Tomb"),
        _ => "",
    };

    public static string KindName(int kind)
    {
        var name = Enum.GetName((Target.TargetKind)kind) ?? kind.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (name.StartsWith("monster_", StringComparison.Ordinal))
            name = name[8..];
        var cut = name.LastIndexOf('_');
        return cut > 0 ? name[..cut] : name;
    }

    private static string ElementName(char e) => e switch { 'f' => Tr.Mark("fire"), 'w' => Tr.Mark("water"), 'g' => Tr.Mark("grass"), _ => Tr.Mark("plain") };

    private static string BandName(int kind) => (kind / 1000) switch { 2 => Tr.Mark("normal"), 3 => Tr.Mark("hard"), _ => Tr.Mark("easy") };

    private void Refresh()
    {
        if (_session.battle >= Doc.Battles.Count)
            _session.battle = Doc.Battles.Count - 1;
        Widgets.Clear(_grid);
        var battle = Doc.Battles[_session.battle];
        for (var y = 0; y < EditorDocument.Rows; y++)
        {
            for (var x = 0; x < EditorDocument.Columns; x++)
            {
                var c = battle.Bricks[EditorDocument.Cell(x, y)];
                var cell = Ui.Node(_grid, $"cell_{x}_{y}", Vector2.Zero, new Vector2(CellSize - 6, CellSize - 6), new Vector2(x * CellSize + 3, y * CellSize + 3));
                Ui.Picture(cell, Texture.White, BrickColor(c));
                var caption = BrickCaption(c);
                if (caption.Length > 0)
                    Ui.Label(Ui.Stretch(cell, "Label"), caption, caption.Length == 1 ? 52 : 26, Theme.Ink, TextAnchor.MiddleCenter, bold: true);
            }
        }
        var problems = Doc.Problems();
        for (var i = 0; i < battle.Targets.Count; i++)
        {
            var t = battle.Targets[i];
            var w = Footprint.Width(t.Kind);
            var h = Footprint.Height(t.Kind);
            var x = Math.Clamp(t.X, 0, EditorDocument.Columns - 1);
            var y = Math.Clamp(t.Y, 0, EditorDocument.Rows - 1);
            // A footprint that leaves the grid is drawn cut at its edge (and marked as a problem).
            w = Math.Min(w, EditorDocument.Columns - x);
            h = Math.Min(h, EditorDocument.Rows - y);
            var node = Ui.Node(_grid, $"monster_{i}", Vector2.Zero, new Vector2(w * CellSize - 10, h * CellSize - 10), new Vector2(x * CellSize + 5, y * CellSize + 5));
            var bad = problems.Any(p => p.Battle == _session.battle && p.Target == i);
            Ui.Picture(node, Texture.White, bad ? new Color(0.9f, 0.2f, 0.2f, 0.55f) : i == _selectedTarget ? new Color(1f, 0.9f, 0.4f, 0.45f) : new Color(0f, 0f, 0f, 0.35f));
            var picture = Ui.Picture(Ui.Stretch(node, "Picture", 6), Host.Resources.LoadTexture(AssetPaths.MonsterSheet(t.Kind % 1000, RegulatedType(t.Type))));
            picture.uvRect = new Rect(0, 0, 1f / 3f, 1f);
            var tag = Ui.Node(node, "Tag", new Vector2(0.5f, 0), new Vector2(w * CellSize - 10, 40), Vector2.Zero);
            Ui.Label(tag, t.SpawnAtStart || i < 2 ? $"{i + 1}" : Tr.F("{0} later", i + 1), 30, Theme.Gold, TextAnchor.MiddleCenter, bold: true);
        }
        ShowProblem(problems);
        _nameText.text = Tr.F("{0}  by {1}", Doc.Name, Doc.Author);
        for (var b = 0; b < _battleTabs.tabs.Count; b++)
            _battleTabs.tabs[b].interactable = b < Doc.Battles.Count;
        for (var i = 0; i < _toolButtons.Count; i++)
            _toolButtons[i].GameObject.GetComponent<Image>()!.color = i == (int)_session.tool ? Theme.Highlight : Color.White;
        Widgets.SetCaption(_toolButtons[0], Tr.F("Brick {0}", _session.brickNumber));
        var m = MonsterInEdit;
        _monsterText.text = Tr.F("{0}, {1}, {2}\nHP {3}, gems {4}", KindName(m.Kind), Tr.T(BandName(m.Kind)), Tr.T(ElementName(m.Type)),
            m.Hp == 0 ? Tr.T("auto") : (object)m.Hp, m.Reward == 0 ? Tr.T("auto") : (object)m.Reward);
        Widgets.SetCaption(_startButton, m.SpawnAtStart ? Tr.T("Start") : Tr.T("Later"));
        if (_check == null)
            _status.text = problems.Count == 0 ? (Doc.Dirty ? Tr.T("Unsaved changes.") : Tr.T("Ready to play and share.")) : Words(CustomLevelFile.Describe(problems));
    }

    /// <summary>The rules count targets from 0; the grid's tags count monsters from 1, as a player does.</summary>
    public static string Words(string problem) =>
        System.Text.RegularExpressions.Regex.Replace(problem, @"target (\d+)", m => $"monster {int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) + 1}");

    private static char RegulatedType(char t) => t is 'f' or 'w' or 'g' ? t : 'n';

    /// <summary>The first broken rule of the battle shown, written under (or over) its cell.</summary>
    private void ShowProblem(List<ContentProblem> problems)
    {
        var here = problems.FirstOrDefault(p => p.Battle == _session.battle);
        if (here.Text == null)
        {
            var elsewhere = problems.FirstOrDefault();
            if (elsewhere.Text == null)
                return;
            here = elsewhere;
        }
        var battle = here.Battle >= 0 && here.Battle < Doc.Battles.Count ? Doc.Battles[here.Battle] : null;
        var (x, y) = here.Target >= 0 && battle != null && here.Battle == _session.battle
            ? (Math.Clamp(battle.Targets[here.Target].X, 0, 7), Math.Clamp(battle.Targets[here.Target].Y, 0, 4))
            : (0, 0);
        var text = Words(here.Battle == _session.battle || here.Battle < 0 ? here.Text : $"battle {here.Battle + 1}: {here.Text}");
        const float width = 560;
        var left = Math.Clamp(x * CellSize + CellSize / 2 - width / 2, 0, CellSize * EditorDocument.Columns - width);
        var bottom = y >= 2 ? y * CellSize - 96 : (y + 1) * CellSize + 4;
        if (here.Target < 0)
            bottom = CellSize * EditorDocument.Rows / 2 - 48;
        var callout = Ui.Node(_grid, "problem", Vector2.Zero, new Vector2(width, 92), new Vector2(left, Math.Max(0, bottom)));
        Ui.Panel(callout, Host.Resources.LoadTexture(AssetPaths.PanelDark), new Color(0.95f, 0.35f, 0.3f), 20);
        Ui.Label(Ui.Stretch(callout, "Text", 10), text, 28, Theme.Ink, TextAnchor.MiddleCenter, bold: true);
        if (here.Target >= 0)
        {
            var mark = Ui.Node(_grid, "problem_cell", Vector2.Zero, new Vector2(CellSize, CellSize), new Vector2(x * CellSize, y * CellSize));
            Ui.Picture(Ui.Node(mark, "Dot", new Vector2(1, 1), new Vector2(44, 44), new Vector2(-4, -4)), Texture.White, Theme.Alert);
            Ui.Label(Ui.Node(mark, "Bang", new Vector2(1, 1), new Vector2(44, 44), new Vector2(-4, -4)), "!", 40, Theme.Ink, TextAnchor.MiddleCenter, bold: true);
        }
    }
}
