using System.Collections;
using Quellbrook.Contracts.Levels;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.Screens.Editor;

/// <summary>
/// The editor's commands on the whole stage: open a dropped file, save, play-test, and share (the autoplayer's check
/// in the background, then the upload). Each refuses a stage that breaks a rule and says why in the status line.
/// </summary>
public sealed partial class LevelEditorScene
{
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
        _check = EditorScreens.CheckOf(Host).PlayAllAsync(Doc.ToLevel(), _checkCancel.Token);
        _status.text = "Checking with the autoplayer...";
    }

    public bool Checking => _check != null;

    private void CheckDone()
    {
        var found = _check!.IsCompletedSuccessfully ? _check.Result : EditorScreens.CheckOf(Host).Unfinished;
        _check = null;
        var verdict = found.Text;
        if (found.Cleared == 0)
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
}
