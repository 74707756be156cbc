/*
 * Builds one row of buttons for each file in the levels folder, and the folder on disk is the only
 * model: no list of levels is kept in memory. The row actions call CustomLevels, which returns an
 * error or null, and pass the result to Say, which shows it and rebuilds the list. Import is the
 * exception, as it spans frames: it starts a task, Update polls it, and ImportDone stores the
 * result on the thread that runs Update.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens.Editor;

/// <summary>
/// "My levels": the player's stages in <c>&lt;data&gt;/levels</c>, each to play, edit, duplicate, rename, delete or
/// export; new stages, imports from a typed path or a file dropped on the window, and the way to the shared levels.
/// A file that breaks a rule is listed with the reason and can be mended in the editor or deleted; one that is no
/// level at all can only be deleted. An import is read off the main thread, the wait shown, the window drawing on.
/// </summary>
public sealed class MyLevelsScene : MenuScreen
{
    public const string SceneName = SceneNames.MyLevelsScene;
    private const float Wide = 1000;

    private GameObject _list = null!;
    private Text _status = null!;
    /// <summary>
    /// Null when no import is under way, so it serves as the busy flag as well as the result; only
    /// Import sets it and only ImportDone clears it.
    /// </summary>
    private Task<CustomLevels.ImportCandidate>? _import;
    private string _importing = "";
    private double _importStarted;

    protected override string Title => Tr.T("My levels");

    protected override bool ShowsJewels => false;

    /// <summary>
    /// Looked up afresh at each use and null when there is no levels folder, so every action checks
    /// it before touching a file, popup callbacks at the moment the player confirms.
    /// </summary>
    private string? Folder => CustomLevels.Directory(Host);

    public string StatusText => _status.text;

    public override void GoBack() => Scenes.Load(SceneNames.MainMenuScene);

    protected override void Build()
    {
        var top = Widgets.Row(Body, "Top", Wide, Theme.SmallButtonHeight, 16);
        Widgets.Button(top, "btn_new", Tr.T("New level"), Theme.Primary, 322, Theme.SmallButtonHeight, () => Scenes.Load(SceneNames.LevelEditorScene, "custom", ""), 44);
        Widgets.Button(top, "btn_import", Tr.T("Import"), Theme.Secondary, 322, Theme.SmallButtonHeight, AskImport, 44);
        Widgets.Button(top, "btn_shared", Tr.T("Shared levels"), Theme.Accent, 322, Theme.SmallButtonHeight, () => Scenes.Load(SceneNames.SharedLevelsScene), 40);
        _status = Widgets.Label(Body, "text_status", Tr.T("Drop a level file on the window to import it."), Wide, 80, Theme.SmallSize, Theme.InkDim);
        var box = Widgets.Box(Body, "ListBox", Wide, 1380);
        _list = Widgets.ScrollList(box, "List", out _, 16);
        Refresh();
    }

    /// <summary>
    /// Reads every file again, so a change made by any action shows without the rows being tracked;
    /// the old rows must be cleared first or they would appear twice.
    /// </summary>
    public void Refresh()
    {
        Widgets.Clear(_list);
        var folder = Folder;
        var names = folder == null ? [] : CustomLevels.List(folder);
        // A missing folder also gives zero names, so it shows the same hint as an empty one, and
        // the loop below never runs with a null folder.
        if (names.Count == 0)
            Widgets.Label(_list, "text_empty", Tr.T("No levels yet: make one with New level."), Wide, 160, Theme.BodySize, Theme.InkDim);
        foreach (var name in names)
            AddRow(folder!, name);
    }

    private void AddRow(string folder, string name)
    {
        // Null means the strict reader refused the file and error holds the reason; only then is
        // the file read a second time, by the lenient reader, to see whether Mend can be offered.
        var level = CustomLevels.ReadNamed(folder, name, out var error);
        // One that breaks a rule but is written as a level can still be opened in the editor and mended.
        var mendable = level == null && CustomLevels.ReadNamedToMend(folder, name, out _) != null;
        // A refused file's row is 40 taller (270 against 230) because its description is too: 84
        // for the error text against 44.
        var row = Widgets.Box(_list, $"level_{name}", Wide, level == null ? 270 : 230);
        Widgets.Panel(row);
        Widgets.MakeColumn(row, 8, TextAnchor.MiddleCenter, new Padding(20, 20, 16, 16));
        var title = level == null ? (mendable ? Tr.F("{0}: needs mending", name) : Tr.F("{0}: not a level", name)) : Tr.F("{0}  by {1}", level.Name, level.Author);
        var desc = level == null ? error : level.Battles.Count == 4
            ? Tr.F("{0}.json, {1} battles with a boss", name, level.Battles.Count)
            : Tr.F("{0}.json, {1} battles", name, level.Battles.Count);
        Widgets.Label(row, "text_title", title, 940, 56, Theme.BodySize, level == null ? Theme.Alert : Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        Widgets.Label(row, "text_desc", desc, 940, level == null ? 84 : 44, 32, Theme.InkDim, TextAnchor.MiddleLeft);
        var buttons = Widgets.Row(row, "Buttons", 940, 90, 10);
        if (mendable)
            Widgets.Button(buttons, "btn_edit", Tr.T("Mend"), Theme.Secondary, 150, 90, () => Scenes.Load(SceneNames.LevelEditorScene, "custom", name), 34);
        if (level != null)
        {
            Widgets.Button(buttons, "btn_play", Tr.T("Play"), Theme.Primary, 150, 90, () => Scenes.Load(SceneNames.GameScene, "custom", name), 34);
            Widgets.Button(buttons, "btn_edit", Tr.T("Edit"), Theme.Secondary, 150, 90, () => Scenes.Load(SceneNames.LevelEditorScene, "custom", name), 34);
            Widgets.Button(buttons, "btn_duplicate", Tr.T("Copy"), Theme.Quiet, 150, 90, () => Duplicate(name), 34);
            Widgets.Button(buttons, "btn_rename", Tr.T("Rename"), Theme.Quiet, 150, 90, () => AskRename(name), 28);
            Widgets.Button(buttons, "btn_export", Tr.T("Export"), Theme.Quiet, 150, 90, () => AskExport(name), 34);
        }
        Widgets.Button(buttons, "btn_delete", Tr.T("Delete"), Theme.Danger, 150, 90, () => AskDelete(name), 34);
    }

    /// <summary>
    /// A null error means success. The list is rebuilt after a refusal too, so it shows what is on
    /// disk either way.
    /// </summary>
    private void Say(string? error, string done)
    {
        _status.text = error == null ? done : Tr.F("Refused: {0}", error);
        _status.color = error == null ? Theme.InkDim : Theme.Alert;
        Refresh();
    }

    public void Duplicate(string name)
    {
        if (Folder is not { } folder)
            return;
        var error = CustomLevels.Duplicate(folder, name, out var copy);
        Say(error, Tr.F("Copied to {0}.", copy));
    }

    public bool Importing => _import != null;

    /// <summary>Reads and checks the file on another thread; the list takes it in when it is done.</summary>
    public void Import(string path)
    {
        // One import at a time: a request made while another is under way is ignored, not queued.
        if (Folder == null || _import != null)
            return;
        path = path.Trim();
        _importing = Path.GetFileName(path);
        // Update derives the dots from this: after 1.2 s, 1 + (int)2.4 % 3 gives three, and at 1.5
        // s the count returns to one.
        _importStarted = Host.Time.UnscaledTimeAsDouble;
        _import = Task.Run(() => CustomLevels.PrepareImport(path));
        Battle.GameEvents.Emit("level_import_started", ("path", path));
        _status.text = Tr.F("Reading {0}...", _importing);
        _status.color = Theme.InkDim;
    }

    private void ImportDone()
    {
        // Result would throw for a failed or cancelled task, so such a task is turned into a
        // candidate that carries a message instead.
        var candidate = _import!.IsCompletedSuccessfully ? _import.Result : new CustomLevels.ImportCandidate([], "", Tr.F("{0} could not be read.", _importing));
        // Cleared before the folder check, so that returning early neither blocks later imports
        // nor makes Update call this again every frame.
        _import = null;
        if (Folder is not { } folder)
            return;
        var error = CustomLevels.Import(folder, candidate, out var name);
        Battle.GameEvents.Emit("level_import_finished", ("name", name), ("refused", error));
        Say(error, Tr.F("Imported as {0}.", name));
    }

    private void AskImport()
    {
        if (_import == null)
            ModalPopup.Prompt(Canvas, "importPopup", Tr.T("Import a level"), Tr.T("The path of a level file:"), "", Import, 400);
    }

    /// <summary>
    /// Confirming the name unchanged does nothing and leaves the status line as it was.
    /// </summary>
    private void AskRename(string name) => ModalPopup.Prompt(Canvas, "renamePopup", Tr.T("Rename"), Tr.T("Letters, digits, - and _:"), name, to =>
    {
        if (Folder is { } folder && to != name)
            Say(CustomLevels.Rename(folder, name, to.Trim()), Tr.F("Renamed to {0}.", to.Trim()));
    }, CustomLevels.MaxFileNameLength);

    private void AskExport(string name)
    {
        // The suggested path is in the user's home folder: a level "tower" is offered as
        // tower.json there.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        ModalPopup.Prompt(Canvas, "exportPopup", Tr.T("Export"), Tr.T("Write the level file to:"), Path.Combine(home, name + ".json"), to => Export(name, to.Trim()), 400);
    }

    /// <summary>Writes the level out; a file already at the path is replaced only when the player says so.</summary>
    public void Export(string name, string to)
    {
        if (Folder is not { } folder)
            return;
        // Only Taken leads to the question; with any other answer Export is tried at once and Say
        // shows its error if it returns one.
        if (CustomLevels.CheckExportTarget(to) != CustomLevels.ExportTarget.Taken)
        {
            Say(CustomLevels.Export(folder, name, to), Tr.F("Exported to {0}.", to));
            return;
        }
        ModalPopup.Open(Canvas, "replacePopup", Tr.T("Replace the file?"), Tr.F("{0} is already there.", Path.GetFileName(to)), Tr.T("Replace"),
            () => Say(CustomLevels.Export(folder, name, to), Tr.F("Exported to {0}.", to)), Tr.T("Keep"));
    }

    /// <summary>
    /// Nothing is deleted until the popup's Delete button runs the callback.
    /// </summary>
    public void AskDelete(string name) => ModalPopup.Open(Canvas, "deletePopup", Tr.T("Delete level?"), Tr.F("{0} will be gone for good.", name), Tr.T("Delete"), () =>
    {
        if (Folder is { } folder)
            Say(CustomLevels.Delete(folder, name), Tr.F("Deleted {0}.", name));
    }, Tr.T("Keep"));

    protected override void Update()
    {
        base.Update();
        // Handled before the drops below, so a file dropped in the very frame an import ends can
        // start the next one.
        if (_import is { IsCompleted: true })
            ImportDone();
        else if (_import != null)
            // The wait shows: a dot more every half second while the file is read.
            _status.text = Tr.F("Reading {0}", _importing) + new string('.', 1 + (int)((Host.Time.UnscaledTimeAsDouble - _importStarted) * 2) % 3);
        // When several files are dropped together, the first one accepted makes Import ignore the
        // rest.
        foreach (var path in Host.Input.FilesDroppedThisFrame)
            Import(path);
    }
}
