using Quellbrook.Contracts.Levels;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens.Editor;

/// <summary>
/// "LevelEditorScene": a stage of three battles (and an optional boss battle) made on the battle files' grid, drawn
/// as the battle draws it. The mouse paints (click, drag, the right button or its drag to erase, the wheel for the
/// brick's number), keys pick the tool ("1" to "5", B, I, T, G, E, M, X) and undo (Ctrl+Z) or redo (Ctrl+Y). The
/// editor places only what the loader accepts; a file that breaks a rule opens to be mended, every broken rule
/// listed below the grid, and a stage that breaks one is neither saved nor played. This file holds the state, the
/// keys and the way out; the interface is in <c>.View</c>, the tools in <c>.Tools</c>, save, test and share in
/// <c>.Commands</c>, the grid in <see cref="EditorGrid"/> and every change itself in <see cref="EditorDocument"/>.
/// </summary>
public sealed partial class LevelEditorScene : MenuScreen
{
    public const string SceneName = SceneNames.LevelEditorScene;
    private const float Wide = 1000;

    private EditorSession _session = null!;
    private EditorDocument Doc => _session.document!;
    private EditorGrid _grid = null!;
    private TabBar _battleTabs = null!;
    private Text _nameText = null!;
    private Text _status = null!;
    private GameObject _problemList = null!;
    private Text _monsterText = null!;
    private readonly List<Button> _toolButtons = [];
    private Button _startButton = null!;
    private Stroke _stroke;
    private bool _strokeChanged;
    private int _selectedTarget = -1;
    private Task<StageVerdict>? _check;
    private CancellationTokenSource? _checkCancel;

    /// <summary>The monsters the palette offers: every species of the campaign; the bosses in the boss battle.</summary>
    public static IReadOnlyList<int> Species => Target.SpeciesTable.InPalette(EditorPalette.Monsters);
    public static IReadOnlyList<int> BossSpecies => Target.SpeciesTable.InPalette(EditorPalette.Bosses);
    private static readonly char[] Elements = ['n', 'f', 'w', 'g'];

    /// <summary>What a drag over the grid does while the button is held.</summary>
    private enum Stroke
    {
        None,
        Paint,
        Erase,
    }

    protected override string Title => Tr.T("Create");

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
            // A file that breaks a rule opens all the same, its problems listed, so the player can mend it.
            var level = CustomLevels.ReadNamedToMend(folder, name, out var error);
            if (level != null)
                _session.document = EditorDocument.From(level, name);
            else
                GameManager.Instance?.Toast(Tr.T("Error"), error);
        }
        _session.document ??= EditorDocument.New(GameManager.Instance?.user_name ?? "");
        if (_session.document.FileName == null && name.Length > 0 && CustomLevels.IsSafeName(name))
            _session.document.FileName = name;
    }

    /// <summary>
    /// The one place the palette reads species. A step of 0 keeps the kind when the battle offers its species and
    /// otherwise starts the battle's palette (a boss battle on its first boss, the others on a monster), keeping the
    /// band; a step of ±1 walks species then band: easy, normal and hard of every species in turn.
    /// </summary>
    private static int PaletteKind(int kind, int step, bool bossBattle)
    {
        if (step == 0)
            return bossBattle == BossSpecies.Contains(kind % 1000) ? kind : 1000 * Math.Max(1, kind / 1000) + (bossBattle ? BossSpecies[0] : Species[1]);
        var list = (bossBattle ? Species.Concat(BossSpecies) : Species).SelectMany(s => new[] { 1000 + s, 2000 + s, 3000 + s }).ToList();
        var i = list.IndexOf(kind);
        return list[((i < 0 ? 0 : i + step) % list.Count + list.Count) % list.Count];
    }

    protected override void Update()
    {
        base.Update();
        if (_import is { IsCompleted: true })
            ImportDone();
        if (ModalPopup.Top(Host) != null)
            return;
        var input = Host.Input;
        if (input.WheelThisFrame != 0 && _grid.CellAt(input.PointerPosition) != null)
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

    /// <summary>Escape: back to My levels, asking first when there are unsaved changes.</summary>
    protected override void OnEscape() => GoBack();

    public override void GoBack()
    {
        if (!Doc.Dirty)
        {
            Leave();
            return;
        }
        ModalPopup.Open(Canvas, "savePopup", Tr.T("Save changes?"), Tr.T("Your changes are not saved yet."), Tr.T("Save"), () =>
        {
            if (Save())
                Leave();
        }, Tr.T("Discard"), Leave);
    }

    private void Leave()
    {
        _checkCancel?.Cancel();
        // Clearing the document makes Prepare load or create a stage next time. PlayTest leaves it
        // in place so that the editor can resume.
        _session.document = null;
        Scenes.Load(SceneNames.MyLevelsScene);
    }

    protected override void OnDestroy()
    {
        _checkCancel?.Cancel();
        base.OnDestroy();
    }
}
