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
            _status.text = Tr.T("This game has no data folder to save in.");
            return false;
        }
        Doc.FileName ??= CustomLevels.FreeName(folder, CustomLevels.FileNameFor(Doc.Name));
        var error = CustomLevels.Write(folder, Doc.FileName, Doc.ToLevel());
        if (error != null)
        {
            _status.text = Tr.F("Not saved: {0}", Words(error));
            GameManager.Instance?.Toast(Tr.T("Error"), Tr.F("Not saved: {0}", Words(error)));
            return false;
        }
        Doc.MarkSaved();
        Refresh();
        _status.text = Tr.F("Saved as {0}.json in My levels.", Doc.FileName);
        return true;
    }

    public void PlayTest(bool wholeStage)
    {
        var problems = Doc.Problems();
        if (problems.Count > 0)
        {
            _status.text = Tr.F("Fix first: {0}", Words(CustomLevelFile.Describe(problems)));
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
            _status.text = Tr.F("Fix first: {0}", Words(CustomLevelFile.Describe(problems)));
            return;
        }
        if (_check != null)
            return;
        _checkCancel = new CancellationTokenSource();
        _check = EditorScreens.CheckOf(Host).PlayAllAsync(Doc.ToLevel(), _checkCancel.Token);
        _status.text = Tr.T("Checking with the autoplayer...");
    }

    public bool Checking => _check != null;

    private void CheckDone()
    {
        var found = _check!.IsCompletedSuccessfully ? _check.Result : EditorScreens.CheckOf(Host).Unfinished;
        _check = null;
        // The verdict's own text is the log's; the player reads it in their language.
        var verdict = Tr.F("cleared by the autoplayer in {0} of {1} runs", found.Cleared, found.Runs);
        if (found.Cleared == 0)
        {
            _status.text = Tr.F("Not shared: {0}. A stage nobody can clear is no fun to share.", verdict);
            return;
        }
        _status.text = Tr.F("{0}. Sharing...", $"{char.ToUpperInvariant(verdict[0])}{verdict[1..]}");
        StartCoroutine(Upload(verdict));
    }

    private IEnumerator Upload(string verdict)
    {
        var token = GameManager.Instance?.auth?.SessionToken;
        var url = SharedLevels.LevelsUrl;
        if (token == null || url.Length == 0)
        {
            _status.text = Tr.F("{0}. Sign in with an account to share.", $"{char.ToUpperInvariant(verdict[0])}{verdict[1..]}");
            yield break;
        }
        var body = System.Text.Encoding.UTF8.GetString(CustomLevelFile.Write(Doc.ToLevel()));
        var task = Host.State<WebRequests>().PostJson(url, body, token);
        yield return new WaitUntil(() => task.IsCompleted);
        var reply = task.Result;
        _status.text = reply.Status == 201
            ? Tr.F("Shared! {0}.", $"{char.ToUpperInvariant(verdict[0])}{verdict[1..]}")
            : Tr.F("Not shared: {0}", SharedLevels.ErrorOf(reply));
    }

    /// <summary>A level file dropped on the editor opens in it once it is checked (the file itself is not copied).</summary>
    private void OpenDropped(string path)
    {
        var level = CustomLevels.Read(path, out var error);
        if (level == null)
        {
            _status.text = Tr.F("Not opened: {0}", error);
            return;
        }
        _session.document = EditorDocument.From(level, null);
        _session.battle = 0;
        Change(() => { });
        _status.text = Tr.F("Opened {0}; Save keeps it in My levels.", Path.GetFileName(path));
    }
}
