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
            Say(Tr.T("This game has no data folder to save in."), alert: true);
            return false;
        }
        Doc.FileName ??= CustomLevels.FreeName(folder, CustomLevels.FileNameFor(Doc.Name));
        var error = CustomLevels.Write(folder, Doc.FileName, Doc.ToLevel());
        if (error != null)
        {
            Say(Tr.F("Not saved: {0}", error), alert: true);
            GameManager.Instance?.Toast(Tr.T("Error"), Tr.F("Not saved: {0}", error));
            return false;
        }
        Doc.MarkSaved();
        Refresh();
        Say(Tr.F("Saved as {0}.json in My levels.", Doc.FileName));
        return true;
    }

    /// <summary>Refuses (and says so) when the stage breaks a rule; the list below names every one.</summary>
    private bool Playable()
    {
        var problems = Doc.Problems();
        if (problems.Count == 0)
            return true;
        Say(Tr.F("Mend these first: {0}", CustomLevelFile.Describe(problems)), alert: true);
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

    /// <summary>
    /// Shares the stage: first the account (signed in, its address confirmed, the player's name to list it under),
    /// so nothing is played for a share that cannot happen; then the autoplayer's check in the background; then the
    /// upload when some run cleared it. From the first press until the service answered, more presses do nothing.
    /// </summary>
    public void Share()
    {
        if (_sharing || _check != null || !Playable())
            return;
        var auth = GameManager.Instance?.auth;
        if (SharedLevels.LevelsUrl.Length == 0 || auth == null)
        {
            _status.text = Tr.T("This game has no game service to share with.");
            return;
        }
        if (auth.SessionToken == null)
        {
            _status.text = Tr.T("Sharing needs an account.");
            OfferSignIn(Tr.T("Sign in to share"), Tr.T("Levels are shared from an account\nwith a confirmed e-mail address."));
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
        _status.text = Tr.T("Checking your account...");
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
                LevelError.NameTaken => Tr.F("Not shared: another player already shares levels as \"{0}\". Change your name in Settings to share.", name),
                LevelError.InvalidName => Tr.T("Not shared: your levels are listed under your player name. Choose one in Settings first."),
                _ => Tr.F("Not shared: {0}.", SharedLevels.ErrorOf(named.Result)),
            };
            yield break;
        }
        _checkCancel = new CancellationTokenSource();
        _check = EditorScreens.CheckOf(Host).PlayAllAsync(Doc.ToLevel(), _checkCancel.Token);
        Say(Tr.T("Checking with the autoplayer..."));
    }

    /// <summary>A sign-in first: the sign-in screen, and back to this stage as it is (saved or not).</summary>
    private void OfferSignIn(string title, string message) =>
        ModalPopup.Open(Canvas, "signInPopup", title, message, Tr.T("Sign in"), () =>
        {
            // Back from the sign-in reopens the editor on the session's stage, not on the file it was opened with.
            Scenes.Record(SceneName, new Dictionary<string, string> { ["custom"] = EditorSession.PlayTestName });
            Scenes.Load(SceneNames.LoginScene);
        });

    private void AskConfirmation(AuthService auth)
    {
        var address = auth.CurrentUser?.Email ?? Tr.T("your address");
        _status.text = Tr.T("Confirm your e-mail address to share.");
        ModalPopup.Open(Canvas, "confirmPopup", Tr.T("Confirm your address"), Tr.F("Open the link in the mail sent to\n{0},\nthen press Share again.", address), Tr.T("Send again"), () =>
        {
            var sent = auth.SendEmailVerificationAsync();
            StartCoroutine(Await(sent, () => _status.text = sent.IsCompletedSuccessfully
                ? Tr.F("A new mail is on its way to {0}.", address)
                : Tr.T("The mail could not be sent: try again later.")));
        }, Tr.T("OK"));
    }

    private static string Capitalized(string text) => text.Length == 0 ? text : $"{char.ToUpperInvariant(text[0])}{text[1..]}";

    private static IEnumerator Await(Task task, Action then)
    {
        yield return new WaitUntil(() => task.IsCompleted);
        then();
    }

    /// <summary>A dropped file is being read.</summary>
    public bool Opening => _import != null;

    private void CheckDone()
    {
        var found = _check!.IsCompletedSuccessfully ? _check.Result : EditorScreens.CheckOf(Host).Unfinished;
        _check = null;
        // The verdict's own text is the log's; the player reads it in their language.
        var verdict = Tr.F("cleared by the autoplayer in {0} of {1} runs", found.Cleared, found.Runs);
        if (found.Cleared == 0)
        {
            _sharing = false;
            Say(Tr.F("Not shared: {0}. A stage nobody can clear is no fun to share.", verdict), alert: true);
            return;
        }
        Say(Tr.F("{0}. Sharing...", Capitalized(verdict)));
        StartCoroutine(Upload(verdict));
    }

    private IEnumerator Upload(string verdict)
    {
        try
        {
            var token = GameManager.Instance?.auth?.SessionToken;
            if (token == null)
            {
                _status.text = Tr.F("{0}. Sign in with an account to share.", Capitalized(verdict));
                yield break;
            }
            var body = System.Text.Encoding.UTF8.GetString(CustomLevelFile.Write(Doc.ToLevel()));
            var task = Host.State<WebRequests>().PostJson(SharedLevels.LevelsUrl, body, token);
            yield return new WaitUntil(() => task.IsCompleted);
            var reply = task.Result;
            _status.text = reply.Status == 202
                ? Tr.F("Shared! {0}. Listed once the game service has checked it too.", Capitalized(verdict))
                : Tr.F("Not shared: {0}.", SharedLevels.ErrorOf(reply));
        }
        finally
        {
            _sharing = false;
        }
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
        Say(Tr.F("Reading {0}...", _importName));
    }

    private void ImportDone()
    {
        var (level, error) = _import!.IsCompletedSuccessfully ? _import.Result : (null, Tr.F("{0} could not be read.", _importName));
        _import = null;
        if (level == null)
        {
            Refresh();
            Say(Tr.F("Not opened: {0}", error), alert: true);
            return;
        }
        _session.document = EditorDocument.From(level, null);
        _session.battle = 0;
        _battleTabs.Select(0, notify: false);
        Change(() => { });
        if (Doc.Problems().Count == 0)
            Say(Tr.F("Opened {0}; Save keeps it in My levels.", _importName));
    }
}
