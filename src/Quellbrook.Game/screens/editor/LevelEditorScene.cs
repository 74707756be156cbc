using System.Collections;
using System.Numerics;
using Quellbrook.Contracts.Levels;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens.Editor;

/// <summary>
/// "LevelEditorScene": a stage of three battles (and an optional boss battle) made on the battle files' grid. The
/// mouse paints (click, drag, right button to erase, wheel for the brick's number), keys pick the tool ("1" to "5",
/// B, I, T, G, E, M, X) and undo (Ctrl+Z) or redo (Ctrl+Y). Every change is checked with the loader's rules and the
/// first broken rule is written at its cell; a stage that breaks one is neither saved nor played.
/// </summary>
public sealed class LevelEditorScene : MenuScreen
{
    public const string SceneName = SceneNames.LevelEditorScene;
    private const float CellSize = 116;
    private const float Wide = 1000;

    private EditorSession _session = null!;
    private EditorDocument Doc => _session.document!;
    private GameObject _grid = null!;
    private TabBar _battleTabs = null!;
    private Text _nameText = null!;
    private Text _status = null!;
    private Text _monsterText = null!;
    private readonly List<Button> _toolButtons = [];
    private Button _startButton = null!;
    private bool _painting;
    private int _lastPaintedCell = -1;
    private int _selectedTarget = -1;
    private Task<AutoplayCheck.Run[]>? _check;
    private CancellationTokenSource? _checkCancel;

    /// <summary>The monsters the palette offers: every species of the campaign; the bosses in the boss battle.</summary>
    public static IReadOnlyList<int> Species => Target.SpeciesTable.InPalette(EditorPalette.Monsters);
    public static IReadOnlyList<int> BossSpecies => Target.SpeciesTable.InPalette(EditorPalette.Bosses);
    private static readonly char[] Elements = ['n', 'f', 'w', 'g'];

    protected override string Title => "Create";

    protected override bool ShowsJewels => false;

    public string? StatusText => _status?.text;

    public EditorDocument Document => Doc;

    public int CurrentBattle => _session.battle;

    protected override void Prepare()
    {
        _session = EditorSession.Current;
        var name = Scenes.getParam("custom");
        if (_session.document != null && (name == EditorSession.PlayTestName || name.Length > 0 && name == _session.document.FileName))
            return;
        _session.battle = 0;
        _session.document = null;
        var folder = CustomLevels.Directory(Host);
        if (name.Length > 0 && folder != null && CustomLevels.IsSafeName(name) && File.Exists(CustomLevels.PathOf(folder, name)))
        {
            var level = CustomLevels.ReadNamed(folder, name, out var error);
            if (level != null)
                _session.document = EditorDocument.From(level, name);
            else
                GameManager.Instance?.Toast("Error", error);
        }
        _session.document ??= EditorDocument.New(GameManager.Instance?.user_name ?? "");
        if (_session.document.FileName == null && name.Length > 0 && CustomLevels.IsSafeName(name))
            _session.document.FileName = name;
    }

    protected override void Build()
    {
        var tabs = Kit.Box(Body, "BattleTabs", Wide, 100);
        _battleTabs = TabBar.Create(tabs, "tabs", Wide, 100, "Battle 1", "Battle 2", "Battle 3", "Boss");
        _battleTabs.onTabChanged.AddListener(SelectBattle);

        var names = Kit.Row(Body, "Names", Wide, 100);
        _nameText = Kit.Label(names, "text_name", "", 600, 100, Theme.BodySize, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        Kit.Button(names, "btn_name", "Name", Theme.Quiet, 180, 96, AskName, Theme.SmallSize);
        Kit.Button(names, "btn_author", "Author", Theme.Quiet, 196, 96, AskAuthor, Theme.SmallSize);

        var gridBox = Kit.Box(Body, "GridBox", CellSize * EditorDocument.Columns, CellSize * EditorDocument.Rows);
        Kit.Panel(gridBox, dark: true);
        _grid = Kit.Fill(gridBox, "Grid");

        var palette = Kit.Row(Body, "Palette", Wide, 96, 8);
        (string Name, string Caption, EditorTool Tool)[] tools =
        [
            ("tool_brick", "Brick", EditorTool.Brick), ("tool_block", "Block", EditorTool.Unbreakable), ("tool_item", "Item", EditorTool.ItemSpot),
            ("tool_thorns", "Thorns", EditorTool.Thorns), ("tool_tomb", "Tomb", EditorTool.Tombs), ("tool_empty", "Empty", EditorTool.Empty),
            ("tool_monster", "Monster", EditorTool.Monster), ("tool_erase", "Erase", EditorTool.Erase),
        ];
        foreach (var (name, caption, tool) in tools)
            _toolButtons.Add(Kit.Button(palette, name, caption, Theme.Secondary, 118, 96, () => SelectTool(tool), 23));

        var monster = Kit.Row(Body, "MonsterRow", Wide, 96, 8);
        Kit.Button(monster, "btn_kind_prev", "<", Theme.Quiet, 70, 96, () => ChangeMonster(m => m.Kind = NextKind(m.Kind, -1)), 40);
        _monsterText = Kit.Label(monster, "text_monster", "", 330, 96, 30, Theme.Ink);
        Kit.Button(monster, "btn_kind_next", ">", Theme.Quiet, 70, 96, () => ChangeMonster(m => m.Kind = NextKind(m.Kind, 1)), 40);
        Kit.Button(monster, "btn_element", "Element", Theme.Quiet, 150, 96, () => ChangeMonster(m => m.Type = Elements[(Array.IndexOf(Elements, m.Type) + 1) % 4]), 30);
        Kit.Button(monster, "btn_hp", "HP+", Theme.Quiet, 110, 96, () => ChangeMonster(m => m.Hp = m.Hp >= 200 ? 0 : m.Hp + 5), 30);
        Kit.Button(monster, "btn_reward", "Gems", Theme.Quiet, 120, 96, () => ChangeMonster(m => m.Reward = m.Reward >= 20 ? 0 : m.Reward + 1), 30);
        _startButton = Kit.Button(monster, "btn_start", "Start", Theme.Quiet, 120, 96, () => ChangeMonster(m => m.SpawnAtStart = !m.SpawnAtStart), 30);

        var edit = Kit.Row(Body, "EditRow", Wide, 96, 8);
        Kit.Button(edit, "btn_undo", "Undo", Theme.Quiet, 158, 96, Undo, 34);
        Kit.Button(edit, "btn_redo", "Redo", Theme.Quiet, 158, 96, Redo, 34);
        Kit.Button(edit, "btn_mirror", "Mirror", Theme.Quiet, 158, 96, () => Change(() => Doc.Mirror(_session.battle)), 34);
        Kit.Button(edit, "btn_clear", "Clear", Theme.Quiet, 158, 96, () => Change(() => Doc.Clear(_session.battle)), 34);
        Kit.Button(edit, "btn_copy", "Copy to", Theme.Quiet, 170, 96, AskCopy, 34);
        Kit.Button(edit, "btn_boss", "Boss +/-", Theme.Quiet, 170, 96, ToggleBoss, 34);

        var actions = Kit.Row(Body, "Actions", Wide, 110, 12);
        Kit.Button(actions, "btn_test_battle", "Test battle", Theme.Primary, 240, 110, () => PlayTest(wholeStage: false), 38);
        Kit.Button(actions, "btn_test_stage", "Test stage", Theme.Primary, 240, 110, () => PlayTest(wholeStage: true), 38);
        Kit.Button(actions, "btn_save", "Save", Theme.Accent, 240, 110, () => Save(), 42);
        Kit.Button(actions, "btn_share", "Share", Theme.Secondary, 240, 110, Share, 42);

        _status = Kit.Label(Body, "text_status", "", Wide, 110, Theme.SmallSize, Theme.InkDim);
        _battleTabs.Select(Math.Min(_session.battle, 3), notify: false);
        Refresh();
    }

    // ---- drawing ----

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
        '6' => "Block",
        '7' => "Item",
        '8' => "Thorns",
        '9' => "Tomb",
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

    private static string ElementName(char e) => e switch { 'f' => "fire", 'w' => "water", 'g' => "grass", _ => "plain" };

    private static string BandName(int kind) => (kind / 1000) switch { 2 => "normal", 3 => "hard", _ => "easy" };

    private void Refresh()
    {
        if (_session.battle >= Doc.Battles.Count)
            _session.battle = Doc.Battles.Count - 1;
        Kit.Clear(_grid);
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
            Ui.Label(tag, $"{i + 1}{(t.SpawnAtStart || i < 2 ? "" : " later")}", 30, Theme.Gold, TextAnchor.MiddleCenter, bold: true);
        }
        ShowProblem(problems);
        _nameText.text = $"{Doc.Name}  by {Doc.Author}";
        for (var b = 0; b < _battleTabs.tabs.Count; b++)
            _battleTabs.tabs[b].interactable = b < Doc.Battles.Count;
        for (var i = 0; i < _toolButtons.Count; i++)
            _toolButtons[i].GameObject.GetComponent<Image>()!.color = i == (int)_session.tool ? Theme.Highlight : Color.White;
        Kit.SetCaption(_toolButtons[0], $"Brick {_session.brickNumber}");
        var m = MonsterInEdit;
        _monsterText.text = $"{KindName(m.Kind)}, {BandName(m.Kind)}, {ElementName(m.Type)}\nHP {(m.Hp == 0 ? "auto" : m.Hp)}, gems {(m.Reward == 0 ? "auto" : m.Reward)}";
        Kit.SetCaption(_startButton, m.SpawnAtStart ? "Start" : "Later");
        if (_check == null)
            _status.text = problems.Count == 0 ? (Doc.Dirty ? "Unsaved changes." : "Ready to play and share.") : Words(CustomLevelFile.Describe(problems));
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

    // ---- editing ----

    private BattleTarget MonsterInEdit => _selectedTarget >= 0 && _selectedTarget < Doc.Battles[_session.battle].Targets.Count
        ? Doc.Battles[_session.battle].Targets[_selectedTarget]
        : _session.monster;

    private void Change(Action action)
    {
        action();
        _selectedTarget = -1;
        Refresh();
    }

    public void SelectBattle(int battle)
    {
        if (battle >= Doc.Battles.Count)
        {
            _battleTabs.Select(_session.battle, notify: false);
            return;
        }
        _session.battle = battle;
        _selectedTarget = -1;
        // A boss battle's palette starts on a boss, the others on a monster.
        var boss = battle == CustomLevelFile.MaxBattles - 1;
        if (boss != BossSpecies.Contains(_session.monster.Kind % 1000))
            _session.monster.Kind = 1000 * Math.Max(1, _session.monster.Kind / 1000) + (boss ? BossSpecies[0] : Species[1]);
        _session.monster.IsBoss = boss;
        Refresh();
    }

    public void SelectTool(EditorTool tool)
    {
        _session.tool = tool;
        if (tool != EditorTool.Monster)
            _selectedTarget = -1;
        Refresh();
    }

    private int NextKind(int kind, int step)
    {
        var boss = _session.battle == CustomLevelFile.MaxBattles - 1;
        // Species, then the band: easy, normal and hard of every monster in turn.
        var list = (boss ? Species.Concat(BossSpecies) : Species).SelectMany(s => new[] { 1000 + s, 2000 + s, 3000 + s }).ToList();
        var i = list.IndexOf(kind);
        return list[((i < 0 ? 0 : i + step) % list.Count + list.Count) % list.Count];
    }

    private void ChangeMonster(Action<BattleTarget> change)
    {
        if (_selectedTarget >= 0 && _selectedTarget < Doc.Battles[_session.battle].Targets.Count)
            Doc.UpdateTarget(_session.battle, _selectedTarget, change);
        else
            change(_session.monster);
        SelectToolKeepingSelection();
    }

    private void SelectToolKeepingSelection()
    {
        _session.tool = EditorTool.Monster;
        Refresh();
    }

    public void Undo()
    {
        if (Doc.Undo())
            Change(() => { });
    }

    public void Redo()
    {
        if (Doc.Redo())
            Change(() => { });
    }

    private void ToggleBoss() => Change(() =>
    {
        Doc.SetBossBattle(Doc.Battles.Count < CustomLevelFile.MaxBattles);
        _session.battle = Math.Min(_session.battle, Doc.Battles.Count - 1);
        _battleTabs.Select(_session.battle, notify: false);
    });

    private char ToolDigit => _session.tool switch
    {
        EditorTool.Brick => (char)('0' + _session.brickNumber),
        EditorTool.Unbreakable => '6',
        EditorTool.ItemSpot => '7',
        EditorTool.Thorns => '8',
        EditorTool.Tombs => '9',
        _ => '0',
    };

    /// <summary>A press on the grid's cell (x, y) with the current tool; a drag continues with <see cref="PaintAt"/>.</summary>
    public void PressAt(int x, int y)
    {
        var b = _session.battle;
        switch (_session.tool)
        {
            case EditorTool.Monster:
                var hit = Doc.TargetAt(b, x, y);
                if (hit >= 0 && hit != _selectedTarget)
                {
                    _selectedTarget = hit;
                    Refresh();
                    return;
                }
                var template = _selectedTarget >= 0 ? Doc.Battles[b].Targets[_selectedTarget] : _session.monster;
                _selectedTarget = Doc.PlaceTarget(b, x, y, template);
                _selectedTarget = -1;
                Refresh();
                return;
            case EditorTool.Erase:
                Doc.BeginStroke();
                Doc.Erase(b, x, y, newStep: false);
                break;
            default:
                Doc.BeginStroke();
                Doc.SetBrick(b, x, y, ToolDigit, newStep: false);
                break;
        }
        _painting = true;
        _lastPaintedCell = EditorDocument.Cell(x, y);
        Refresh();
    }

    public void PaintAt(int x, int y)
    {
        var cell = EditorDocument.Cell(x, y);
        if (!_painting || cell == _lastPaintedCell)
            return;
        _lastPaintedCell = cell;
        var changed = _session.tool == EditorTool.Erase ? Doc.Erase(_session.battle, x, y, newStep: false) : Doc.SetBrick(_session.battle, x, y, ToolDigit, newStep: false);
        if (changed)
            Refresh();
    }

    public void EraseAt(int x, int y)
    {
        if (Doc.Erase(_session.battle, x, y))
            Change(() => { });
    }

    public void TurnWheel(float delta)
    {
        var step = delta > 0 ? 1 : -1;
        _session.brickNumber = Math.Clamp(_session.brickNumber + step, 1, 5);
        _session.tool = EditorTool.Brick;
        Refresh();
    }

    /// <summary>The grid cell under a screen point, or null.</summary>
    private (int X, int Y)? CellAt(Vector2 screen)
    {
        var rt = _grid.GetComponent<RectTransform>()!;
        if (!rt.ContainsScreenPoint(screen))
            return null;
        var r = rt.GetScreenRect();
        var x = (int)((screen.X - r.x) / r.width * EditorDocument.Columns);
        // Screen rows run downwards, the grid's upwards.
        var y = (int)((r.yMax - screen.Y) / r.height * EditorDocument.Rows);
        return (Math.Clamp(x, 0, EditorDocument.Columns - 1), Math.Clamp(y, 0, EditorDocument.Rows - 1));
    }

    protected override void Update()
    {
        base.Update();
        if (ModalPopup.Top(Host) != null)
        {
            _painting = false;
            return;
        }
        var input = Host.Input;
        if (input.PointerPressedThisFrame && CellAt(input.PointerPosition) is { } pressed)
            PressAt(pressed.X, pressed.Y);
        else if (input.PointerHeld && _painting && CellAt(input.PointerPosition) is { } held)
            PaintAt(held.X, held.Y);
        if (!input.PointerHeld)
            _painting = false;
        if (input.SecondaryPressThisFrame is { } right && CellAt(right) is { } erased)
            EraseAt(erased.X, erased.Y);
        if (input.WheelThisFrame != 0 && CellAt(input.PointerPosition) != null)
            TurnWheel(input.WheelThisFrame);
        if (input.KeyPressed(Key.Undo))
            Undo();
        if (input.KeyPressed(Key.Redo))
            Redo();
        if (UiSystem.For(Host).FocusedInput == null)
            foreach (var c in input.TextThisFrame)
                ShortcutKey(char.ToLowerInvariant(c));
        if (input.FilesDroppedThisFrame.Count > 0)
            OpenDropped(input.FilesDroppedThisFrame[0]);
        if (_check is { IsCompleted: true })
            CheckDone();
    }

    private void ShortcutKey(char c)
    {
        switch (c)
        {
            case >= '1' and <= '5':
                _session.brickNumber = c - '0';
                SelectTool(EditorTool.Brick);
                break;
            case 'b': SelectTool(EditorTool.Unbreakable); break;
            case 'i': SelectTool(EditorTool.ItemSpot); break;
            case 't': SelectTool(EditorTool.Thorns); break;
            case 'g': SelectTool(EditorTool.Tombs); break;
            case 'e': SelectTool(EditorTool.Empty); break;
            case 'm': SelectTool(EditorTool.Monster); break;
            case 'x': SelectTool(EditorTool.Erase); break;
        }
    }

    /// <summary>A level file dropped on the editor opens in it once it is checked (the file itself is not copied).</summary>
    private void OpenDropped(string path)
    {
        var level = CustomLevels.Read(path, out var error);
        if (level == null)
        {
            _status.text = $"Not opened: {error}";
            return;
        }
        _session.document = EditorDocument.From(level, null);
        _session.battle = 0;
        Change(() => { });
        _status.text = $"Opened {Path.GetFileName(path)}; Save keeps it in My levels.";
    }

    // ---- popups ----

    private void AskName() => ModalPopup.Prompt(Canvas, "namePopup", "Level name", "", Doc.Name, text =>
    {
        var clean = CustomLevelFile.CleanText(text, CustomLevelFile.MaxNameLength);
        if (clean != null)
            Change(() => Doc.Rename(clean));
    }, CustomLevelFile.MaxNameLength);

    private void AskAuthor() => ModalPopup.Prompt(Canvas, "authorPopup", "Author", "", Doc.Author, text =>
    {
        var clean = CustomLevelFile.CleanText(text, CustomLevelFile.MaxNameLength);
        if (clean != null)
            Change(() => Doc.SetAuthor(clean));
    }, CustomLevelFile.MaxNameLength);

    private void AskCopy()
    {
        var popup = ModalPopup.Open(Canvas, "copyPopup", "Copy this battle to", "", "Close", null, null, contentHeight: 130);
        var row = Kit.Row(popup.content!, "Targets", 800, 120);
        for (var b = 0; b < Doc.Battles.Count; b++)
        {
            if (b == _session.battle)
                continue;
            var to = b;
            Kit.Button(row, $"btn_copy_{b + 1}", b == 3 ? "Boss" : $"{b + 1}", Theme.Secondary, 170, 120, () =>
            {
                popup.Cancel();
                Change(() => Doc.CopyBattle(_session.battle, to));
            });
        }
    }

    /// <summary>Escape: back to My levels, asking first when there are unsaved changes.</summary>
    protected override void OnEscape() => GoBack();

    public override void GoBack()
    {
        if (!Doc.Dirty)
        {
            Leave();
            return;
        }
        ModalPopup.Open(Canvas, "savePopup", "Save changes?", "Your changes are not saved yet.", "Save", () =>
        {
            if (Save())
                Leave();
        }, "Discard", Leave);
    }

    private void Leave()
    {
        _checkCancel?.Cancel();
        _session.document = null;
        Scenes.Load(SceneNames.MyLevelsScene);
    }

    // ---- saving, testing, sharing ----

    /// <summary>Writes the stage to My levels; false (with the reason shown) when it breaks a rule or cannot be written.</summary>
    public bool Save()
    {
        var folder = CustomLevels.Directory(Host);
        if (folder == null)
        {
            _status.text = "This game has no data folder to save in.";
            return false;
        }
        Doc.FileName ??= CustomLevels.FreeName(folder, CustomLevels.FileNameFor(Doc.Name));
        var error = CustomLevels.Write(folder, Doc.FileName, Doc.ToLevel());
        if (error != null)
        {
            _status.text = $"Not saved: {Words(error)}";
            GameManager.Instance?.Toast("Error", $"Not saved: {Words(error)}");
            return false;
        }
        Doc.MarkSaved();
        Refresh();
        _status.text = $"Saved as {Doc.FileName}.json in My levels.";
        return true;
    }

    public void PlayTest(bool wholeStage)
    {
        var problems = Doc.Problems();
        if (problems.Count > 0)
        {
            _status.text = $"Fix first: {Words(CustomLevelFile.Describe(problems))}";
            return;
        }
        var level = Doc.ToLevel();
        if (!wholeStage)
            level = level with { Battles = [level.Battles[_session.battle]] };
        CustomStage.Load(level, EditorSession.PlayTestName);
        Scenes.Load(SceneNames.GameScene, new Dictionary<string, string> { ["custom"] = EditorSession.PlayTestName, ["from"] = SceneName });
    }

    /// <summary>Checks the stage with the autoplayer in the background, then uploads it when some run cleared it.</summary>
    public void Share()
    {
        var problems = Doc.Problems();
        if (problems.Count > 0)
        {
            _status.text = $"Fix first: {Words(CustomLevelFile.Describe(problems))}";
            return;
        }
        if (_check != null)
            return;
        _checkCancel = new CancellationTokenSource();
        _check = AutoplayCheck.PlayAllAsync(Doc.ToLevel(), _checkCancel.Token);
        _status.text = "Checking with the autoplayer...";
    }

    public bool Checking => _check != null;

    private void CheckDone()
    {
        var runs = _check!.IsCompletedSuccessfully ? _check.Result : [];
        _check = null;
        var verdict = AutoplayCheck.Describe(runs);
        if (runs.Length == 0 || runs.All(r => !r.Cleared))
        {
            _status.text = $"Not shared: {verdict}. A stage nobody can clear is no fun to share.";
            return;
        }
        _status.text = $"{char.ToUpperInvariant(verdict[0])}{verdict[1..]}. Sharing...";
        StartCoroutine(Upload(verdict));
    }

    private IEnumerator Upload(string verdict)
    {
        var token = GameManager.Instance?.auth?.SessionToken;
        var url = SharedLevels.LevelsUrl;
        if (token == null || url.Length == 0)
        {
            _status.text = $"{char.ToUpperInvariant(verdict[0])}{verdict[1..]}. Sign in with an account to share.";
            yield break;
        }
        var body = System.Text.Encoding.UTF8.GetString(CustomLevelFile.Write(Doc.ToLevel()));
        var task = Host.State<WebRequests>().PostJson(url, body, token);
        yield return new WaitUntil(() => task.IsCompleted);
        var reply = task.Result;
        _status.text = reply.Status == 201
            ? $"Shared! {char.ToUpperInvariant(verdict[0])}{verdict[1..]}."
            : $"Not shared: {SharedLevels.ErrorOf(reply)}";
    }

    protected override void OnDestroy()
    {
        _checkCancel?.Cancel();
        base.OnDestroy();
    }
}
