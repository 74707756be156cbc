using System.Collections;
using Quellbrook.Contracts.Levels;
using Quellbrook.Contracts.Service;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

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

    /// <summary>
    /// Shares the stage: first the account (signed in, its address confirmed, the player's name to list it under),
    /// so nothing is played for a share that cannot happen; then the autoplayer's check in the background; then the
    /// upload when some run cleared it. From the first press until the service answered, more presses do nothing.
    /// </summary>
    public void Share()
    {
        if (_sharing)
            return;
        var problems = Doc.Problems();
        if (problems.Count > 0)
        {
            _status.text = $"Fix first: {Words(CustomLevelFile.Describe(problems))}";
            return;
        }
        var auth = GameManager.Instance?.auth;
        if (SharedLevels.LevelsUrl.Length == 0 || auth == null)
        {
            _status.text = "This game has no game service to share with.";
            return;
        }
        if (auth.SessionToken == null)
        {
            _status.text = "Sharing needs an account.";
            OfferSignIn("Sign in to share", "Levels are shared from an account\nwith a confirmed e-mail address.");
            return;
        }
        _sharing = true;
        StartCoroutine(PrepareShare(auth));
    }

    /// <summary>True from a press of Share until the service answered the upload (or the share stopped on the way).</summary>
    public bool Sharing => _sharing;

    public bool Checking => _check != null;

    private bool _sharing;

    private IEnumerator PrepareShare(AuthService auth)
    {
        _status.text = "Checking your account...";
        if (auth.CurrentUser is not { IsEmailVerified: true })
        {
            // The address may have been confirmed in the browser since the sign-in.
            var reload = auth.ReloadAsync();
            yield return new WaitUntil(() => reload.IsCompleted);
            if (auth.CurrentUser is not { IsEmailVerified: true })
            {
                _sharing = false;
                AskConfirmation(auth);
                yield break;
            }
        }
        var name = GameManager.Instance?.user_name ?? "";
        var named = Host.State<WebRequests>().PostJson(SharedLevels.LevelsUrl + "/author", SharedLevels.NameJson(name), auth.SessionToken);
        yield return new WaitUntil(() => named.IsCompleted);
        if (!named.Result.IsSuccessStatus)
        {
            _sharing = false;
            _status.text = SharedLevels.CodeOf(named.Result) switch
            {
                LevelError.NameTaken => $"Not shared: another player already shares levels as \"{name}\". Change your name in Settings to share.",
                LevelError.InvalidName => "Not shared: your levels are listed under your player name. Choose one in Settings first.",
                _ => $"Not shared: {SharedLevels.ErrorOf(named.Result)}.",
            };
            yield break;
        }
        _checkCancel = new CancellationTokenSource();
        _check = EditorScreens.CheckOf(Host).PlayAllAsync(Doc.ToLevel(), _checkCancel.Token);
        _status.text = "Checking with the autoplayer...";
    }

    /// <summary>A sign-in first: the sign-in screen, and back to this stage as it is (saved or not).</summary>
    private void OfferSignIn(string title, string message) =>
        ModalPopup.Open(Canvas, "signInPopup", title, message, "Sign in", () =>
        {
            // Back from the sign-in reopens the editor on the session's stage, not on the file it was opened with.
            Scenes.Record(SceneName, new Dictionary<string, string> { ["custom"] = EditorSession.PlayTestName });
            Scenes.Load(SceneNames.LoginScene);
        });

    private void AskConfirmation(AuthService auth)
    {
        var address = auth.CurrentUser?.Email ?? "your address";
        _status.text = "Confirm your e-mail address to share.";
        ModalPopup.Open(Canvas, "confirmPopup", "Confirm your address", $"Open the link in the mail sent to\n{address},\nthen press Share again.", "Send again", () =>
        {
            var sent = auth.SendEmailVerificationAsync();
            StartCoroutine(Await(sent, () => _status.text = sent.IsCompletedSuccessfully
                ? $"A new mail is on its way to {address}."
                : "The mail could not be sent: try again later."));
        }, "OK");
    }

    private static IEnumerator Await(Task task, Action then)
    {
        yield return new WaitUntil(() => task.IsCompleted);
        then();
    }

    private void CheckDone()
    {
        var found = _check!.IsCompletedSuccessfully ? _check.Result : EditorScreens.CheckOf(Host).Unfinished;
        _check = null;
        var verdict = found.Text;
        if (found.Cleared == 0)
        {
            _sharing = false;
            _status.text = $"Not shared: {verdict}. A stage nobody can clear is no fun to share.";
            return;
        }
        _status.text = $"{char.ToUpperInvariant(verdict[0])}{verdict[1..]}. Sharing...";
        StartCoroutine(Upload(verdict));
    }

    private IEnumerator Upload(string verdict)
    {
        try
        {
            var token = GameManager.Instance?.auth?.SessionToken;
            if (token == null)
            {
                _status.text = $"{char.ToUpperInvariant(verdict[0])}{verdict[1..]}. Sign in with an account to share.";
                yield break;
            }
            var body = System.Text.Encoding.UTF8.GetString(CustomLevelFile.Write(Doc.ToLevel()));
            var task = Host.State<WebRequests>().PostJson(SharedLevels.LevelsUrl, body, token);
            yield return new WaitUntil(() => task.IsCompleted);
            var reply = task.Result;
            _status.text = reply.Status == 202
                ? $"Shared! {char.ToUpperInvariant(verdict[0])}{verdict[1..]}. Listed once the game service has checked it too."
                : $"Not shared: {SharedLevels.ErrorOf(reply)}.";
        }
        finally
        {
            _sharing = false;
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
}
