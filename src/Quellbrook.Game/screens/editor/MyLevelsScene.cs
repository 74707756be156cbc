using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens.Editor;

/// <summary>
/// "My levels": the player's stages in <c>&lt;data&gt;/levels</c>, each to play, edit, duplicate, rename, delete or
/// export; new stages, imports from a typed path or a file dropped on the window, and the way to the shared levels.
/// A file that is no valid level is listed with the reason and can only be deleted.
/// </summary>
public sealed class MyLevelsScene : MenuScreen
{
    public const string SceneName = SceneNames.MyLevelsScene;
    private const float Wide = 1000;

    private GameObject _list = null!;
    private Text _status = null!;

    protected override string Title => "My levels";

    protected override bool ShowsJewels => false;

    private string? Folder => CustomLevels.Directory(Host);

    public string StatusText => _status.text;

    public override void GoBack() => Scenes.Load(SceneNames.MainMenuScene);

    protected override void Build()
    {
        var top = Widgets.Row(Body, "Top", Wide, Theme.SmallButtonHeight, 16);
        Widgets.Button(top, "btn_new", "New level", Theme.Primary, 322, Theme.SmallButtonHeight, () => Scenes.Load(SceneNames.LevelEditorScene, "custom", ""), 44);
        Widgets.Button(top, "btn_import", "Import", Theme.Secondary, 322, Theme.SmallButtonHeight, AskImport, 44);
        Widgets.Button(top, "btn_shared", "Shared levels", Theme.Accent, 322, Theme.SmallButtonHeight, () => Scenes.Load(SceneNames.SharedLevelsScene), 40);
        _status = Widgets.Label(Body, "text_status", "Drop a level file on the window to import it.", Wide, 80, Theme.SmallSize, Theme.InkDim);
        var box = Widgets.Box(Body, "ListBox", Wide, 1380);
        _list = Widgets.ScrollList(box, "List", out _, 16);
        Refresh();
    }

    public void Refresh()
    {
        Widgets.Clear(_list);
        var folder = Folder;
        var names = folder == null ? [] : CustomLevels.List(folder);
        if (names.Count == 0)
            Widgets.Label(_list, "text_empty", "No levels yet: make one with New level.", Wide, 160, Theme.BodySize, Theme.InkDim);
        foreach (var name in names)
            AddRow(folder!, name);
    }

    private void AddRow(string folder, string name)
    {
        var level = CustomLevels.ReadNamed(folder, name, out var error);
        var row = Widgets.Box(_list, $"level_{name}", Wide, 230);
        Widgets.Panel(row);
        Widgets.MakeColumn(row, 8, TextAnchor.MiddleCenter, new Padding(20, 20, 16, 16));
        var title = level == null ? $"{name}: not a valid level" : $"{level.Name}  by {level.Author}";
        var desc = level == null ? error : $"{name}.json, {level.Battles.Count} battles{(level.Battles.Count == 4 ? " with a boss" : "")}";
        Widgets.Label(row, "text_title", title, 940, 56, Theme.BodySize, level == null ? Theme.Alert : Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        Widgets.Label(row, "text_desc", desc, 940, 44, 32, Theme.InkDim, TextAnchor.MiddleLeft);
        var buttons = Widgets.Row(row, "Buttons", 940, 90, 10);
        if (level != null)
        {
            Widgets.Button(buttons, "btn_play", "Play", Theme.Primary, 150, 90, () => Scenes.Load(SceneNames.GameScene, "custom", name), 34);
            Widgets.Button(buttons, "btn_edit", "Edit", Theme.Secondary, 150, 90, () => Scenes.Load(SceneNames.LevelEditorScene, "custom", name), 34);
            Widgets.Button(buttons, "btn_duplicate", "Copy", Theme.Quiet, 150, 90, () => Duplicate(name), 34);
            Widgets.Button(buttons, "btn_rename", "Rename", Theme.Quiet, 150, 90, () => AskRename(name), 28);
            Widgets.Button(buttons, "btn_export", "Export", Theme.Quiet, 150, 90, () => AskExport(name), 34);
        }
        Widgets.Button(buttons, "btn_delete", "Delete", Theme.Danger, 150, 90, () => AskDelete(name), 34);
    }

    private void Say(string? error, string done)
    {
        _status.text = error == null ? done : $"Refused: {error}";
        _status.color = error == null ? Theme.InkDim : Theme.Alert;
        Refresh();
    }

    public void Duplicate(string name)
    {
        if (Folder is not { } folder)
            return;
        var error = CustomLevels.Duplicate(folder, name, out var copy);
        Say(error, $"Copied to {copy}.");
    }

    public void Import(string path)
    {
        if (Folder is not { } folder)
            return;
        var error = CustomLevels.Import(folder, path.Trim(), out var name);
        Say(error, $"Imported as {name}.");
    }

    private void AskImport() => ModalPopup.Prompt(Canvas, "importPopup", "Import a level", "The path of a level file:", "", Import, 400);

    private void AskRename(string name) => ModalPopup.Prompt(Canvas, "renamePopup", "Rename", "Letters, digits, - and _:", name, to =>
    {
        if (Folder is { } folder && to != name)
            Say(CustomLevels.Rename(folder, name, to.Trim()), $"Renamed to {to.Trim()}.");
    }, CustomLevels.MaxFileNameLength);

    private void AskExport(string name)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        ModalPopup.Prompt(Canvas, "exportPopup", "Export", "Write the level file to:", Path.Combine(home, name + ".json"), to =>
        {
            if (Folder is { } folder)
                Say(CustomLevels.Export(folder, name, to.Trim()), $"Exported to {to.Trim()}.");
        }, 400);
    }

    public void AskDelete(string name) => ModalPopup.Open(Canvas, "deletePopup", "Delete level?", $"{name} will be gone for good.", "Delete", () =>
    {
        if (Folder is { } folder)
            Say(CustomLevels.Delete(folder, name), $"Deleted {name}.");
    }, "Keep");

    protected override void Update()
    {
        base.Update();
        foreach (var path in Host.Input.FilesDroppedThisFrame)
            Import(path);
    }
}
