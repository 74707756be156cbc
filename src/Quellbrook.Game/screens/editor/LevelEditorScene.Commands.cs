using System.Collections;
using Quellbrook.Contracts.Levels;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.Screens.Editor;

/// <summary>
/// The editor's commands on the whole stage: open a dropped file, save, play-test, and share (the autoplayer's check
/// in the background, then the upload). Each refuses a stage that breaks a rule and says why.
/// </summary>
public sealed partial class LevelEditorScene
{
    private Task<(CustomLevel? Level, string Error)>? _import;
    private string _importName = "";

    /// <summary>Writes the stage to My levels; false (with the reason shown) when it breaks a rule or cannot be written.</summary>
    public bool Save()
    {
        var folder = CustomLevels.Directory(Host);
        if (folder == null)
        {
            Say("This game has no data folder to save in.", alert: true);
            return false;
        }
        Doc.FileName ??= CustomLevels.FreeName(folder, CustomLevels.FileNameFor(Doc.Name));
        var error = CustomLevels.Write(folder, Doc.FileName, Doc.ToLevel());
        if (error != null)
        {
            Say($"Not saved: {error}", alert: true);
            GameManager.Instance?.Toast("Error", $"Not saved: {error}");
            return false;
        }
        Doc.MarkSaved();
        Refresh();
        Say($"Saved as {Doc.FileName}.json in My levels.");
        return true;
    }

    /// <summary>Refuses (and says so) when the stage breaks a rule; the list below names every one.</summary>
    private bool Playable()
    {
        var problems = Doc.Problems();
        if (problems.Count == 0)
            return true;
        Say($"Mend these first: {CustomLevelFile.Describe(problems)}", alert: true);
        return false;
    }

    public void PlayTest(bool wholeStage)
    {
        if (!Playable())
            return;
        var level = Doc.ToLevel();
        if (!wholeStage)
            level = level with { Battles = [level.Battles[_session.battle]] };
        CustomStage.Load(level, EditorSession.PlayTestName);
        Scenes.Load(SceneNames.GameScene, new Dictionary<string, string> { ["custom"] = EditorSession.PlayTestName, ["from"] = SceneName });
    }

    /// <summary>Checks the stage with the autoplayer in the background, then uploads it when some run cleared it.</summary>
    public void Share()
    {
        if (!Playable() || _check != null)
            return;
        _checkCancel = new CancellationTokenSource();
        _check = EditorScreens.CheckOf(Host).PlayAllAsync(Doc.ToLevel(), _checkCancel.Token);
        Say("Checking with the autoplayer...");
    }

    public bool Checking => _check != null;

    /// <summary>A dropped file is being read.</summary>
    public bool Opening => _import != null;

    private void CheckDone()
    {
        var found = _check!.IsCompletedSuccessfully ? _check.Result : EditorScreens.CheckOf(Host).Unfinished;
        _check = null;
        var verdict = found.Text;
        if (found.Cleared == 0)
        {
            Say($"Not shared: {verdict}. A stage nobody can clear is no fun to share.", alert: true);
            return;
        }
        Say($"{char.ToUpperInvariant(verdict[0])}{verdict[1..]}. Sharing...");
        StartCoroutine(Upload(verdict));
    }

    private IEnumerator Upload(string verdict)
    {
        var token = GameManager.Instance?.auth?.SessionToken;
        var url = SharedLevels.LevelsUrl;
        if (token == null || url.Length == 0)
        {
            Say($"{char.ToUpperInvariant(verdict[0])}{verdict[1..]}. Sign in with an account to share.");
            yield break;
        }
        var body = System.Text.Encoding.UTF8.GetString(CustomLevelFile.Write(Doc.ToLevel()));
        var task = Host.State<WebRequests>().PostJson(url, body, token);
        yield return new WaitUntil(() => task.IsCompleted);
        var reply = task.Result;
        if (reply.Status == 201)
            Say($"Shared! {char.ToUpperInvariant(verdict[0])}{verdict[1..]}.");
        else
            Say($"Not shared: {SharedLevels.ErrorOf(reply)}", alert: true);
    }

    /// <summary>
    /// A level file dropped on the editor is read off the main thread (the window keeps drawing, the wait shows) and
    /// opens once read, to be mended when it breaks a rule; the file itself is not copied.
    /// </summary>
    private void OpenDropped(string path)
    {
        if (_import != null)
            return;
        _importName = Path.GetFileName(path);
        _import = Task.Run(() => (CustomLevels.ReadToMend(path, out var error), error));
        Say($"Reading {_importName}...");
    }

    private void ImportDone()
    {
        var (level, error) = _import!.IsCompletedSuccessfully ? _import.Result : (null, $"{_importName} could not be read.");
        _import = null;
        if (level == null)
        {
            Refresh();
            Say($"Not opened: {error}", alert: true);
            return;
        }
        _session.document = EditorDocument.From(level, null);
        _session.battle = 0;
        _battleTabs.Select(0, notify: false);
        Change(() => { });
        if (Doc.Problems().Count == 0)
            Say($"Opened {_importName}; Save keeps it in My levels.");
    }
}
