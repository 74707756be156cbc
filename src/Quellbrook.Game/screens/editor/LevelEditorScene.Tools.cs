using System.Numerics;
using Quellbrook.Contracts.Levels;
using Quellbrook.Engine;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens.Editor;

/// <summary>The editor's tools: what a press, a drag, a key, the wheel or an edit button does to the document.</summary>
public sealed partial class LevelEditorScene
{
    private bool BossBattle => _session.battle == CustomLevelFile.MaxBattles - 1;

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
        _session.monster.Kind = PaletteKind(_session.monster.Kind, 0, BossBattle);
        _session.monster.IsBoss = BossBattle;
        Refresh();
    }

    public void SelectTool(EditorTool tool)
    {
        _session.tool = tool;
        if (tool != EditorTool.Monster)
            _selectedTarget = -1;
        Refresh();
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

    private void AskName() => ModalPopup.Prompt(Canvas, "namePopup", Tr.T("Level name"), "", Doc.Name, text =>
    {
        var clean = CustomLevelFile.CleanText(text, CustomLevelFile.MaxNameLength);
        if (clean != null)
            Change(() => Doc.Rename(clean));
    }, CustomLevelFile.MaxNameLength);

    private void AskAuthor() => ModalPopup.Prompt(Canvas, "authorPopup", Tr.T("Author"), "", Doc.Author, text =>
    {
        var clean = CustomLevelFile.CleanText(text, CustomLevelFile.MaxNameLength);
        if (clean != null)
            Change(() => Doc.SetAuthor(clean));
    }, CustomLevelFile.MaxNameLength);

    private void AskCopy()
    {
        var popup = ModalPopup.Open(Canvas, "copyPopup", Tr.T("Copy this battle to"), "", Tr.T("Close"), null, null, contentHeight: 130);
        var row = Widgets.Row(popup.content!, "Targets", 800, 120);
        for (var b = 0; b < Doc.Battles.Count; b++)
        {
            if (b == _session.battle)
                continue;
            var to = b;
            Widgets.Button(row, $"btn_copy_{b + 1}", b == 3 ? Tr.T("Boss") : $"{b + 1}", Theme.Secondary, 170, 120, () =>
            {
                popup.Cancel();
                Change(() => Doc.CopyBattle(_session.battle, to));
            });
        }
    }
}
