/*
 * Builds an account screen with two panels, one for signing in and one showing the attached
 * address, and runs the sign-in flows behind its buttons. Build creates the widgets and Start then
 * subscribes to the mobile sign-in events, picks the service and chooses the panel, so the
 * handlers rely on both having run. Each flow starts a service task and hands it to a coroutine
 * that waits, sorts out cancellation and failure, and reports through a toast, the message line or
 * both. Creating an account leads into the e-mail sign-in, and a verified user from any route ends
 * in LoginWithResult, which records the address and pays the reward.
 */
using System.Collections;
using Quellbrook.Contracts.Service;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Mobile;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens.Online;

/// <summary>
/// Attaching an account: an e-mail account of the game's account service (its password is the one the game
/// service issued to this installation, never typed, shown or logged) or a Google or Facebook identity from a
/// mobile host. The first recorded address pays 500 jewels, once per installation. The service's answers arrive
/// off the main thread; the routines that wait for them belong to the GameManager, so a sign-in finishing after
/// the player left still records the address, and every effect runs on the main thread.
/// </summary>
public sealed class LoginScene : MenuScreen
{
    public const string prefsKey_tempEmail = PlayerProfile.TypedEmailKey;
    /// <summary>
    /// Used both to claim the reward and to credit it. The intro label spells the amount out in its
    /// translated sentence, so a new value here needs that text changed too.
    /// </summary>
    public const int EmailReward = 500;
    public const string ProvidersCaption = "Google and Facebook sign-in are not available in the desktop game.";

    /// <summary>
    /// The panels and widgets below are null until Build has assigned them.
    /// </summary>
    public GameObject loginPanel = null!;
    public GameObject loggedPanel = null!;
    public Text text_email = null!;

    /// <summary>The line under the e-mail field that says in words what went wrong.</summary>
    public Text? text_message;
    public InputField input_email = null!;
    public Button btn_goggleLogin = null!;
    public Button btn_facebookLogin = null!;
    public Button btn_create = null!;
    public Button btn_login = null!;
    /// <summary>
    /// Assigned in Start; the sign-in methods dereference it without a check, so they must not be
    /// called earlier.
    /// </summary>
    public AuthService? auth;

    /// <summary>
    /// The object whose events Start subscribed to, kept so that OnDestroy detaches from that same
    /// instance. Null means there is nothing to detach.
    /// </summary>
    private MobileSignIn? _accounts;

    protected override string Title => Tr.T("Account");

    public static void Register(GameHost host) => Register<LoginScene>(host, SceneNames.LoginScene);

    /// <summary>
    /// Throws instead of returning null, so callers need no check. The coroutines read it again
    /// after their wait rather than carrying a reference across it.
    /// </summary>
    private GameManager Gm => GameManager.Instance ?? throw new InvalidOperationException("No GameManager.");

    /// <summary>
    /// Both panels are made here, with the logged one hidden; Start decides which one the player
    /// sees.
    /// </summary>
    protected override void Build()
    {
        loginPanel = Widgets.Column(Body, "loginPanel", 1000, 1470, spacing: Theme.Gap);
        Widgets.Panel(loginPanel, dark: true);
        loginPanel.GetComponent<VerticalLayoutGroup>()!.padding = new Padding(40, 40, 50, 40);
        Widgets.Label(loginPanel, "Text_intro", Tr.T("Attach an e-mail account to this game and receive 500 jewels the first time."), 900, 150,
            Theme.BodySize, Theme.Ink);
        Widgets.Label(loginPanel, "Text_emailLabel", Tr.T("E-mail address"), 900, 60, Theme.SmallSize, Theme.InkDim, TextAnchor.MiddleLeft);
        var field = Widgets.Box(loginPanel, "input_email", 900, 130);
        Ui.Panel(field, Host.Resources.LoadTexture(AssetPaths.Panel), new Color(0.25f, 0.2f, 0.25f), 30, raycast: true);
        var textObj = Ui.Stretch(field, "Text", 28);
        var typed = Ui.Label(textObj, "", Theme.BodySize, Theme.Ink, TextAnchor.MiddleLeft);
        typed.enableWordWrapping = false;
        input_email = field.AddComponent<InputField>();
        input_email.textComponent = typed;
        input_email.characterLimit = 254;
        // What went wrong, in words, under the field rather than over it.
        text_message = Widgets.Label(loginPanel, "text_message", "", 900, 96, Theme.SmallSize, Theme.Alert);
        // Messages are shown literally, so any markup characters in them are not interpreted as
        // formatting.
        text_message.richText = false;
        btn_create = Widgets.Button(loginPanel, "btn_create", Tr.T("Create account"), Theme.Primary, 900, Theme.BigButtonHeight, CreateEmailAccount);
        btn_login = Widgets.Button(loginPanel, "btn_login", Tr.T("Sign in"), Theme.Secondary, 900, Theme.BigButtonHeight, AccountLogin);
        Widgets.Box(loginPanel, "Gap", 900, 20);
        btn_goggleLogin = Widgets.Button(loginPanel, "btn_goggleLogin", Tr.T("Sign in with Google"), Theme.Danger, 900, Theme.SmallButtonHeight, GoogleLogin, Theme.BodySize);
        btn_facebookLogin = Widgets.Button(loginPanel, "btn_facebookLogin", Tr.T("Sign in with Facebook"), Theme.Secondary, 900, Theme.SmallButtonHeight, FacebookLogin, Theme.BodySize);
        // A desktop host has no Google or Facebook side; a mobile host enables them through its bridge.
        SetGoogleLoginEnabled(false);
        SetFacebookLoginEnabled(false);
        Widgets.Label(loginPanel, "Text_providers", Tr.T(ProvidersCaption), 900, 110, Theme.SmallSize, Theme.InkDim);

        loggedPanel = Widgets.Column(Body, "loggedPanel", 1000, 600, spacing: Theme.Gap, align: TextAnchor.MiddleCenter);
        Widgets.Panel(loggedPanel, dark: true);
        Widgets.Label(loggedPanel, "Text_signedIn", Tr.T("Signed in as"), 900, 80, Theme.BodySize, Theme.InkDim);
        text_email = Widgets.Label(loggedPanel, "text_email", "", 900, 120, Theme.HeadingSize, Theme.Gold, bold: true);
        Widgets.Label(loggedPanel, "Text_kept", Tr.T("Your record is attached to this address."), 900, 80, Theme.SmallSize, Theme.Ink);
        loggedPanel.SetActive(false);
    }

    /// <summary>
    /// The order matters: the event handlers are attached before CheckGoogleLoginState is called,
    /// so an answer raised even during that call finds a listener, and auth is set before any
    /// handler can need it.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        var gm = Gm;
        _accounts = gm.Accounts.Mobile;
        _accounts.GoogleAccountMissing += OfferGoogleLogin;
        _accounts.GoogleTokensReceived += GoogleLoginWithToken;
        _accounts.FacebookAccountMissing += OfferFacebookLogin;
        _accounts.FacebookTokenReceived += FacebookLoginWithToken;
        auth = gm.auth ?? AuthService.DefaultInstance(Host);
        // A missing address is only logged; the screen still opens and a later attempt reports its
        // own failure.
        if (auth.BaseUrl.Length == 0)
            Host.Log.Error("account service not available: no address is configured");
        // An attached address wins over one that was merely typed. The typed one is what
        // CreateEmailAccount saved before its request, so an unfinished attempt is filled in
        // again.
        var email = gm.Profile.StoredEmail;
        if (email.Length == 0)
            email = gm.Profile.TypedEmail;
        input_email.text = email;
        text_email.text = email;
        // The choice depends on the manager's user_email, not on the text just filled in: an
        // address typed earlier but never attached appears in the field while the login panel
        // stays up.
        ShowPanels(gm.user_email.Length > 0);
        // A user who is already signed in and verified goes straight to recording, with no new
        // request to the service.
        if (gm.authUser is { IsEmailVerified: true } user)
            LoginWithResult(user.Email);
        else
            gm.CheckGoogleLoginState();
    }

    protected override void OnDestroy()
    {
        // A mobile host's answer that arrives after the player left changes nothing.
        if (_accounts == null)
            return;
        _accounts.GoogleAccountMissing -= OfferGoogleLogin;
        _accounts.GoogleTokensReceived -= GoogleLoginWithToken;
        _accounts.FacebookAccountMissing -= OfferFacebookLogin;
        _accounts.FacebookTokenReceived -= FacebookLoginWithToken;
        _accounts = null;
    }

    private void OfferGoogleLogin() => SetGoogleLoginEnabled(true);

    private void OfferFacebookLogin() => SetFacebookLoginEnabled(true);

    public void SetGoogleLoginEnabled(bool enabled) => SetEnabled(btn_goggleLogin, enabled);

    public void SetFacebookLoginEnabled(bool enabled) => SetEnabled(btn_facebookLogin, enabled);

    /// <summary>
    /// Keeps the label's colour in step with the button's state. A button without a "Label" child
    /// still has its state changed.
    /// </summary>
    private static void SetEnabled(Button button, bool enabled)
    {
        button.interactable = enabled;
        var label = button.GameObject.Find("Label")?.GetComponent<Text>();
        if (label != null)
            label.color = enabled ? Color.White : Theme.InkDim;
    }

    public void GoogleLogin() => Gm.GoogleLogin();

    public void FacebookLogin() => Gm.FacebookLogin();

    public void GoogleLoginWithToken(string googleIdToken, string googleAccessToken) =>
        LoginWithCredential(AuthCredential.Google(googleIdToken, googleAccessToken));

    public void FacebookLoginWithToken(string facebookAccessToken) => LoginWithCredential(AuthCredential.Facebook(facebookAccessToken));

    public void LoginWithCredential(AuthCredential credential)
    {
        // The request starts here, before the coroutine does; the coroutine receives the running
        // task and only waits for its outcome.
        var service = auth!;
        Gm.StartCoroutine(Cr_LoginWithCredential(service.SignInWithCredentialAsync(credential)));
    }

    private IEnumerator Cr_LoginWithCredential(Task<AuthUser> task)
    {
        yield return task;
        var gm = Gm;
        // Cancellation and failure must both be ruled out before Result is read, because Result
        // throws for a task that ended either way.
        if (task.IsCanceled)
        {
            Host.Log.Error("SignInWithCredentialAsync was canceled.");
            gm.Toast(Tr.T("Error"), Tr.T("Sign in is canceled. Please try again."));
            Say(Tr.Mark(AccountErrorText.Canceled));
            yield break;
        }
        if (task.IsFaulted)
        {
            Host.Log.Error("SignInWithCredentialAsync encountered an error: " + Describe(task.Exception));
            gm.Toast(Tr.T("Error"), Tr.T("Sign in failed."));
            // A failure that carries an error kind gets that kind's sentence; any other gets the
            // general provider message, whereas the e-mail routines report the service as
            // unreachable.
            Say(ErrorOf(task) is { } kind ? AccountErrorText.Of(kind) : Tr.Mark(AccountErrorText.ProviderFailed));
            yield break;
        }
        var user = task.Result;
        Host.Log.Info($"User signed in successfully: {user.DisplayName} ({user.UserId}/{user.Email})");
        LoginWithResult(user.Email);
    }

    public void CreateEmailAccount()
    {
        var gm = Gm;
        var email = input_email.text;
        // Only an empty field is refused here; whether the address is well formed is left to the
        // service's answer.
        if (email.Length == 0)
        {
            gm.Toast(Tr.T("Notice"), Tr.T("Email is required."));
            Say(Tr.Mark(AccountErrorText.NoAddress));
            return;
        }
        Say("");
        // Saved before the request, so the address is still offered next time if the attempt fails
        // or the player leaves.
        gm.Profile.StoreTypedEmail(email);
        gm.StartCoroutine(Cr_CreateEmailAccount(auth!.CreateUserWithEmailAndPasswordAsync(email, gm.user_tpw)));
    }

    private IEnumerator Cr_CreateEmailAccount(Task<AuthUser> task)
    {
        yield return task;
        var gm = Gm;
        if (task.IsCanceled)
        {
            gm.Toast(Tr.T("Notice"), Tr.T("Registering is canceled."));
            Say(Tr.Mark(AccountErrorText.Canceled));
            yield break;
        }
        if (task.IsFaulted)
        {
            if (ErrorOf(task) is not { } error)
            {
                Host.Log.Error("Creating EmailAccount failed without an error kind: " + Describe(task.Exception));
                Say(Tr.Mark(AccountErrorText.Unreachable));
                yield break;
            }
            // An existing account is not an error yet: it may be this player's own, created
            // earlier and awaiting verification. Signing in with the same user_tpw settles it.
            if (error == AccountError.EmailAlreadyInUse)
            {
                AccountLogin();
                yield break;
            }
            // The toast shows the bare name of the error kind, while the message line below gives
            // the full sentence.
            gm.Toast(Tr.T("Error"), error.ToString());
            Say(AccountErrorText.Of(error));
            Host.Log.Error($"Creating EmailAccount encountered an error ({error}): " + Describe(task.Exception));
            yield break;
        }
        // A new account is not recorded directly; it passes through the sign-in, where the
        // verification check and the mail are.
        AccountLogin();
    }

    public void AccountLogin()
    {
        var gm = Gm;
        var email = input_email.text;
        if (email.Length == 0)
        {
            gm.Toast(Tr.T("Notice"), Tr.T("Email is required."));
            Say(Tr.Mark(AccountErrorText.NoAddress));
            return;
        }
        Say("");
        gm.StartCoroutine(Cr_AccountLogin(auth!.SignInWithEmailAndPasswordAsync(email, gm.user_tpw)));
    }

    private IEnumerator Cr_AccountLogin(Task<AuthUser> task)
    {
        yield return task;
        var gm = Gm;
        if (task.IsCanceled)
        {
            Host.Log.Error("SignInWithEmailAndPasswordAsync was canceled.");
            Say(Tr.Mark(AccountErrorText.Canceled));
            yield break;
        }
        if (task.IsFaulted)
        {
            if (ErrorOf(task) is not { } error)
            {
                Host.Log.Error("Sign in failed without an error kind: " + Describe(task.Exception));
                Say(Tr.Mark(AccountErrorText.Unreachable));
                yield break;
            }
            // The player never types the password, so a password error is worded as an address
            // that already has an account, not as a typing mistake.
            gm.Toast(Tr.T("Error"), error is AccountError.MissingPassword or AccountError.WrongPassword
                ? Tr.T("The email account you entered already exists!")
                : error.ToString());
            Say(AccountErrorText.Of(error));
            Host.Log.Error($"Sign in encountered an error ({error}): " + Describe(task.Exception));
            yield break;
        }
        var user = task.Result;
        Host.Log.Info($"User signed in successfully: {user.DisplayName} ({user.UserId})");
        // An unverified address is neither recorded nor rewarded. The usual path is: Create signs
        // in and sends the mail, the player confirms it, then pressing Create again meets
        // EmailAlreadyInUse, signs in and arrives here verified.
        if (user.IsEmailVerified)
        {
            LoginWithResult(user.Email);
            yield break;
        }
        // The call names no address, so it has to follow the successful sign-in on the same
        // service object.
        var mail = auth!.SendEmailVerificationAsync();
        yield return mail;
        // Tests for success alone, so a cancelled and a failed mail request share the other
        // branch.
        if (mail.IsCompletedSuccessfully)
            gm.Toast(Tr.T("Verification mail has been sent"), Tr.T("Please check the sent mail and register again."));
        else
        {
            gm.Toast(Tr.T("Error"), Tr.T("Failed sending verification mail."));
            Say(Tr.Mark(AccountErrorText.MailFailed));
        }
    }

    /// <summary>Records a signed-in address: "ce" to the game service and, the first time, the reward.</summary>
    public void LoginWithResult(string email)
    {
        // An identity without an address has nothing to attach, so the panels and the profile stay
        // as they are.
        if (string.IsNullOrEmpty(email))
            return;
        var gm = Gm;
        // Signing in again with the current address skips storing, reporting and the reward, and
        // just refreshes the panel. A different address is stored and reported, but pays 500
        // jewels only if ClaimEmailReward grants it.
        if (email != gm.user_email)
        {
            gm.Profile.StoreEmail(email);
            gm.ChangeEmail(email);
            if (gm.Profile.ClaimEmailReward(EmailReward))
            {
                gm.AddJewel(EmailReward);
                // Saved at once: the reward is marked as paid, so a balance lost at quitting would never come back.
                gm.SaveJewels();
            }
        }
        // Must stay below the recording: a sign-in that ends after the screen is gone still
        // counts, and only the widget updates are skipped.
        if (IsDestroyed)
            return;
        text_email.text = email;
        ShowPanels(true);
    }

    /// <summary>Puts a sentence on the panel's message line (empty clears it).</summary>
    public void Say(string sentence)
    {
        // Translates here, so callers pass the untranslated sentence. The check lets coroutines
        // that outlive the screen call this without touching its widgets.
        if (!IsDestroyed && text_message != null)
            text_message.text = Tr.T(sentence);
    }

    /// <summary>
    /// Sets both panels from one flag, so exactly one of them is active afterwards.
    /// </summary>
    private void ShowPanels(bool logged)
    {
        loginPanel.SetActive(!logged);
        loggedPanel.SetActive(logged);
    }

    // The error kind of a failed task; null when the failure carries none (the service was not reached).
    private static AccountError? ErrorOf(Task task) =>
        task.Exception?.InnerException is AuthException { HasErrorCode: true } e ? e.ErrorCode : null;

    /// <summary>
    /// A task wraps its failure in an AggregateException, whose own message is generic; the first
    /// inner exception has the useful text for the log.
    /// </summary>
    private static string Describe(AggregateException? e) => e?.InnerException?.Message ?? "unknown failure";
}
