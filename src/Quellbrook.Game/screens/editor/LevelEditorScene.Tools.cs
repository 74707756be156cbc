using Quellbrook.Contracts.Levels;
using Quellbrook.Engine;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens.Editor;

/// <summary>
/// The editor's tools: what a press, a drag, a key, the wheel or an edit button does to the document. Nothing is
/// placed that the loader would refuse: a monster is moved in to fit the grid, a boss only goes into the boss
/// battle, and a monster that would stand on another asks first.
/// </summary>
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
        FitPalette();
        Refresh();
    }

    /// <summary>The palette's monster as this battle offers it: the boss battle starts on a boss, the others never hold one.</summary>
    private void FitPalette()
    {
        _session.monster.Kind = PaletteKind(_session.monster.Kind, 0, BossBattle);
        _session.monster.IsBoss = BossBattle && ContentRules.IsBossKind(_session.monster.Kind);
    }

    public void SelectTool(EditorTool tool)
    {
        _session.tool = tool;
        if (tool != EditorTool.Monster)
            _selectedTarget = -1;
        Refresh();
    }

    /// <summary>Changes the selected monster, or the palette's when none is selected; a change that cannot stand is refused with its reason.</summary>
    private void ChangeMonster(Action<BattleTarget> change)
    {
        string? refused = null;
        if (_selectedTarget >= 0 && _selectedTarget < Doc.Battles[_session.battle].Targets.Count)
            refused = Doc.UpdateTarget(_session.battle, _selectedTarget, change);
        else
            change(_session.monster);
        _session.tool = EditorTool.Monster;
        Refresh();
        if (refused != null)
            Say(refused, alert: true);
    }

    /// <summary>The next or previous species and band; for a placed monster, the next one that fits where it stands.</summary>
    private void StepKind(int step)
    {
        if (_selectedTarget < 0 || _selectedTarget >= Doc.Battles[_session.battle].Targets.Count)
        {
            var next = PaletteKind(_session.monster.Kind, step, BossBattle);
            ChangeMonster(m => (m.Kind, m.IsBoss) = (next, BossBattle && ContentRules.IsBossKind(next)));
            return;
        }
        var kind = MonsterInEdit.Kind;
        // Every kind of the palette is tried once at most; the monster's own comes round last.
        for (var tries = 0; tries < 3 * (Species.Count + BossSpecies.Count); tries++)
        {
            kind = PaletteKind(kind, step, BossBattle);
            var candidate = kind;
            if (Doc.UpdateTarget(_session.battle, _selectedTarget, m => m.Kind = candidate) == null)
                break;
        }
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
        // The boss battle gone, its boss leaves the palette too.
        FitPalette();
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

    /// <summary>A press on the grid's cell (x, y): the right button erases, else the current tool acts; a drag goes on in <see cref="PaintAt"/>.</summary>
    public void PressAt(int x, int y, PointerButton button = PointerButton.Primary)
    {
        if (button == PointerButton.Primary && _session.tool == EditorTool.Monster)
        {
            PressMonster(x, y);
            return;
        }
        _stroke = button == PointerButton.Secondary || _session.tool == EditorTool.Erase ? Stroke.Erase : Stroke.Paint;
        _strokeChanged = false;
        PaintAt(x, y);
    }

    /// <summary>A cell the held pointer crossed: painted or erased as the stroke began, all of a stroke one undo step.</summary>
    public void PaintAt(int x, int y)
    {
        if (_stroke == Stroke.None)
            return;
        var b = _session.battle;
        var changed = _stroke == Stroke.Erase ? Doc.Erase(b, x, y, newStep: !_strokeChanged) : Doc.SetBrick(b, x, y, ToolDigit, newStep: !_strokeChanged);
        if (!changed)
            return;
        _strokeChanged = true;
        _selectedTarget = -1;
        Refresh();
    }

    public void EndStroke() => _stroke = Stroke.None;

    private void PressMonster(int x, int y)
    {
        var b = _session.battle;
        var hit = Doc.TargetAt(b, x, y);
        if (hit >= 0)
        {
            // A press on a monster picks it (the row then changes it); on the picked one, lets it go.
            _selectedTarget = hit == _selectedTarget ? -1 : hit;
            Refresh();
            return;
        }
        var template = _selectedTarget >= 0 ? Doc.Battles[b].Targets[_selectedTarget] : _session.monster;
        var plan = Doc.Plan(b, x, y, template);
        if (plan.Refusal != null)
        {
            Say(plan.Refusal, alert: true);
            return;
        }
        if (plan.Covers.Count == 0)
        {
            Change(() => Doc.Place(b, plan));
            return;
        }
        var covered = string.Join(Tr.T(" and "), plan.Covers.Select(i => Tr.F("monster {0} ({1})", i + 1, LevelWords.Title(Doc.Battles[b].Targets[i].Kind))));
        ModalPopup.Open(Canvas, "replacePopup", Tr.T("Replace?"), Tr.F("The {0} would stand on\n{1}.", KindName(plan.Target.Kind), covered), Tr.T("Replace"),
            () => Change(() => Doc.Place(b, plan)), Tr.T("Keep"));
    }

    public void TurnWheel(float delta)
    {
        var step = delta > 0 ? 1 : -1;
        _session.brickNumber = Math.Clamp(_session.brickNumber + step, 1, 5);
        _session.tool = EditorTool.Brick;
        Refresh();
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

    private void AskName() => ModalPopup.Prompt(Canvas, "namePopup", Tr.T("Level name"), "", Doc.Name, text => SetText(text, Doc.Rename, "name"), CustomLevelFile.MaxNameLength);

    private void AskAuthor() => ModalPopup.Prompt(Canvas, "authorPopup", Tr.T("Author"), "", Doc.Author, text => SetText(text, Doc.SetAuthor, "author"), CustomLevelFile.MaxNameLength);

    /// <summary>A typed name or author, cleaned as the rules clean it; text that shows nothing is refused, not kept.</summary>
    private void SetText(string text, Action<string> set, string what)
    {
        var clean = CustomLevelFile.CleanText(text, CustomLevelFile.MaxNameLength);
        if (clean == null)
        {
            Say(CustomLevelFile.TextProblem(text, what) ?? "", alert: true);
            return;
        }
        Change(() => set(clean));
    }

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
