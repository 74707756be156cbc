/*
 * Drives the login screen against a local account service, or a stub, and checks toasts, stored
 * profile values and outgoing requests. Most tests start a game with Start, open the screen with
 * OpenLogin and act through Press, which lets requests and toasts finish before anything is
 * asserted. Verify plays the user's part by following the link in the mail from the fixture's
 * outbox. An address is recorded only by an attempt or a reopened screen after verification, so
 * the order register, verify, try again matters throughout.
 */
using System.Text.RegularExpressions;
using MimeKit;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Mobile;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Screens.Online;

namespace Quellbrook.Game.Tests.Online;

public partial class SignInTests
{
    /// <summary>
    /// Bundles one running installation with its recorders, so that a test can hold two of them
    /// side by side against the same service.
    /// </summary>
    internal sealed class Game
    {
        public required GameHost Host;
        public required GameManager Gm;
        public required ToastWatcher Toasts;
        public required List<string> Sent;
        /// <summary>
        /// Null stands for the desktop, where no device bridge is installed.
        /// </summary>
        public FakeActivity? Activity;

        /// <summary>
        /// Counts requests whose query begins with a=ce, the ones the tests expect once per newly
        /// recorded address.
        /// </summary>
        public int EmailChanges => Sent.Count(u => u.Contains("?a=ce&", StringComparison.Ordinal));
    }

    internal static Game Start(OnlineFixture fx, string? dataDir = null, FakeActivity? activity = null)
    {
        var host = fx.NewGame(dataDir);
        // The fake bridge is installed before scenes are registered and frames run, so start-up
        // already sees it.
        if (activity != null)
            host.SetService<IDeviceBridge>(new FakeBridge(activity));
        GameSetup.RegisterScenes(host);
        var sent = new List<string>();
        // Hooked before the settle below, so Sent also holds start-up requests; tests that expect
        // silence must compare with an earlier count.
        host.State<WebRequests>().Sending += sent.Add;
        var game = new Game { Host = host, Gm = GameManager.Instance!, Toasts = new ToastWatcher(host), Sent = sent, Activity = activity };
        OnlineFixture.Settle(host);
        // Tests go on only when start-up has given the profile a positive id.
        Assert.True(game.Gm.user_id > 0);
        return game;
    }

    internal static LoginScene OpenLogin(Game g)
    {
        // Scenes.Load names no host, so the intended one is made current first; this matters when
        // two games are alive in one test.
        g.Host.MakeCurrent();
        Scenes.Load(SceneNames.LoginScene);
        // Two frames pass before the lookup, which relies on the scene being present by then.
        g.Host.Step();
        g.Host.Step();
        return g.Host.FindFirst<LoginScene>()!;
    }

    /// <summary>
    /// Runs the action, waits for the online work to settle and then gives queued toasts time to
    /// show. Asserting on toasts straight after a bare call would be too early.
    /// </summary>
    internal static void Press(Game g, Action press)
    {
        press();
        OnlineFixture.Settle(g.Host);
        // Toasts appear 0.1 s after they are queued.
        g.Host.RunFrames(10);
    }

    internal static void Verify(OnlineFixture fx, string email)
    {
        // Mails are taken in ordinal path order and the last one to this address wins, so mails to
        // other addresses in a shared outbox are ignored.
        var mail = Directory.GetFiles(fx.OutboxDir, "*.eml").Order(StringComparer.Ordinal).Select(p => MimeMessage.Load(p))
            .Last(m => m.To.Mailboxes.Any(a => a.Address == email));
        var link = LinkPattern().Match(mail.TextBody ?? "").Value;
        Assert.NotEmpty(link);
        using var http = new HttpClient();
        var page = http.GetAsync(link).GetAwaiter().GetResult();
        Assert.True(page.IsSuccessStatusCode);
        Assert.Contains("verified", page.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        // The link works once.
        Assert.False(http.GetAsync(link).GetAwaiter().GetResult().IsSuccessStatusCode);
    }

    /// <summary>
    /// Matches the whole link up to the end of its token, so punctuation or text after the token is
    /// not fetched with it.
    /// </summary>
    [GeneratedRegex(@"https?://\S+/verify\?token=[A-Za-z0-9_\-]+")]
    private static partial Regex LinkPattern();

    [Fact]
    public void An_unverified_address_gets_a_mail_and_after_the_link_the_next_attempt_records_it_and_pays_once()
    {
        using var fx = new OnlineFixture();
        var g = Start(fx);
        var screen = OpenLogin(g);
        Assert.True(screen.loginPanel.ActiveSelf);
        Assert.False(screen.loggedPanel.ActiveSelf);

        // The first attempt only triggers the mail: nothing is recorded, paid or reported to the
        // game server, but the typed address is kept under its own temporary key.
        screen.input_email.text = "ada@example.com";
        Press(g, screen.CreateEmailAccount);
        Assert.Equal([("Verification mail has been sent", "Please check the sent mail and register again.")], g.Toasts.Shown);
        Assert.Equal("", g.Gm.user_email);
        Assert.Equal(0, g.Gm.Jewel);
        Assert.Equal(0, g.EmailChanges);
        Assert.Equal("ada@example.com", g.Host.Prefs.GetString(LoginScene.prefsKey_tempEmail, ""));

        Verify(fx, "ada@example.com");
        // The same button again, now with a verified address, records it, sends one change request
        // and pays 500 jewels.
        Press(g, screen.CreateEmailAccount);
        Assert.Equal("ada@example.com", g.Gm.user_email);
        Assert.Equal("ada@example.com", g.Host.Prefs.GetString("userEmail", ""));
        Assert.Equal(1, g.EmailChanges);
        Assert.Equal(500, g.Gm.Jewel);
        // The reward is stored under its own key beside the jewel total, and both are checked in
        // the preferences as well as in memory.
        Assert.Equal(500, g.Host.Prefs.GetInt("EmailReward", 0));
        Assert.Equal(500, g.Host.Prefs.GetInt("jewel", 0));
        Assert.False(screen.loginPanel.ActiveSelf);
        Assert.True(screen.loggedPanel.ActiveSelf);
        Assert.Equal("ada@example.com", screen.text_email.text);

        // The same address again: nothing new.
        Press(g, screen.AccountLogin);
        Assert.Equal(1, g.EmailChanges);
        Assert.Equal(500, g.Gm.Jewel);

        // A second address is recorded and sent, but pays nothing.
        screen.input_email.text = "ada2@example.com";
        Press(g, screen.CreateEmailAccount);
        Verify(fx, "ada2@example.com");
        Press(g, screen.AccountLogin);
        Assert.Equal("ada2@example.com", g.Gm.user_email);
        // The count rises from 1 to 2 for the new address, while the jewels stay at 500 because
        // the reward was already paid.
        Assert.Equal(2, g.EmailChanges);
        Assert.Equal(500, g.Gm.Jewel);
        Assert.Equal(0, g.Host.ErrorCount);
    }

    [Fact]
    public void A_verified_signed_in_user_is_recorded_when_the_screen_opens_again()
    {
        using var fx = new OnlineFixture();
        var g = Start(fx);
        var screen = OpenLogin(g);
        screen.input_email.text = "bo@example.com";
        Press(g, screen.CreateEmailAccount);
        Verify(fx, "bo@example.com");
        // The service now says verified: the handle learns it and the reopened screen records the address.
        g.Host.MakeCurrent();
        // The task is not awaited here. Until is given the host and waits for both the finished
        // reload and the verified flag on the current user.
        var reload = g.Gm.auth!.ReloadAsync();
        Assert.True(OnlineFixture.Until(g.Host, () => reload.IsCompleted && g.Gm.authUser is { IsEmailVerified: true }));
        // No button is pressed this time; opening the screen is enough to record the address and
        // pay the reward.
        OpenLogin(g);
        OnlineFixture.Settle(g.Host);
        Assert.Equal("bo@example.com", g.Gm.user_email);
        Assert.Equal(500, g.Gm.Jewel);
    }

    [Fact]
    public void An_address_of_another_installation_is_refused_as_existing()
    {
        using var fx = new OnlineFixture();
        var first = Start(fx);
        var screen = OpenLogin(first);
        screen.input_email.text = "cy@example.com";
        Press(first, screen.CreateEmailAccount);

        // A second installation with its own profile, talking to the same service as the first.
        var other = Start(fx);
        var theirs = OpenLogin(other);
        // Differs from the first address only in letter case, so the service must compare
        // addresses without regard to case. The first one was never verified, yet it already
        // blocks the second.
        theirs.input_email.text = "CY@example.com";
        Press(other, theirs.CreateEmailAccount);
        Assert.Equal([("Error", "The email account you entered already exists!")], other.Toasts.Shown);
        Assert.Equal("", other.Gm.user_email);
        Assert.Equal(0, other.EmailChanges);
    }

    [Fact]
    public void Either_button_with_an_empty_field_asks_for_the_address_and_contacts_nobody()
    {
        using var fx = new OnlineFixture();
        var g = Start(fx);
        var screen = OpenLogin(g);
        screen.input_email.text = "";
        // Start-up has already sent requests, so silence is measured from here.
        var before = g.Sent.Count;
        // Invoking onClick also covers the wiring from the button to its handler, which a direct
        // method call would skip.
        Press(g, screen.btn_create.onClick.Invoke);
        Press(g, screen.btn_login.onClick.Invoke);
        Assert.Equal([("Notice", "Email is required."), ("Notice", "Email is required.")], g.Toasts.Shown);
        Assert.Equal(before, g.Sent.Count);
    }

    [Fact]
    public void A_malformed_address_shows_the_service_error_name()
    {
        using var fx = new OnlineFixture();
        var g = Start(fx);
        var screen = OpenLogin(g);
        screen.input_email.text = "not an address";
        Press(g, screen.CreateEmailAccount);
        Assert.Equal([("Error", "InvalidEmail")], g.Toasts.Shown);
    }

    [Fact]
    public void The_desktop_has_no_provider_sign_in_and_its_buttons_stay_disabled()
    {
        using var fx = new OnlineFixture();
        var g = Start(fx);
        var screen = OpenLogin(g);
        Assert.False(screen.btn_goggleLogin.interactable);
        Assert.False(screen.btn_facebookLogin.interactable);
        Assert.Contains(screen.Canvas.GetComponentsInChildren<Text>(true), t => t.text == LoginScene.ProvidersCaption);
        // With no activity, the checks and sign-ins go nowhere.
        g.Gm.GoogleLogin();
        g.Gm.CheckGoogleLoginState();
        Assert.Equal(0, g.Host.ErrorCount);
    }

    [Fact]
    public void The_bridge_enables_the_buttons_passes_tokens_on_and_drops_results_for_a_closed_screen()
    {
        using var fx = new OnlineFixture();
        var activity = new FakeActivity();
        var g = Start(fx, activity: activity);
        var screen = OpenLogin(g);
        // Only the Google check is started on opening. The Facebook check waits for its answer, as
        // the next step shows.
        Assert.Equal(["getSystemService", "CheckGoogleLoginState"], activity.Calls);

        // No Google account: the button comes on and the Facebook check follows.
        g.Gm.OnGoogleLogin("");
        Assert.True(screen.btn_goggleLogin.interactable);
        Assert.Equal("CheckFacebookLoginState", activity.Calls[^1]);
        g.Gm.OnFacebookLogin("");
        Assert.True(screen.btn_facebookLogin.interactable);

        // Tokens are always passed on; this account service refuses them.
        Press(g, () => g.Gm.OnGoogleLogin("id-token|access-token"));
        Press(g, () => g.Gm.OnFacebookLogin("fb-token"));
        Assert.Equal([("Error", "Sign in failed."), ("Error", "Sign in failed.")], g.Toasts.Shown);

        // The screen closed: a late result changes nothing.
        g.Host.MakeCurrent();
        Scenes.Load(SceneNames.MainMenuScene);
        g.Host.Step();
        // Leaving the login scene must unhook its listeners, or a late answer would reach a screen
        // that is gone.
        Assert.False(g.Gm.Accounts.Mobile.HasListeners);
        Press(g, () => g.Gm.OnGoogleLogin("id-token|access-token"));
        Press(g, () => g.Gm.OnFacebookLogin(""));
        // Still the two toasts from before the screen closed, so neither late result was acted on.
        Assert.Equal(2, g.Toasts.Shown.Count);
        Assert.Equal("", g.Gm.user_email);

        g.Gm.Logout();
        Assert.Equal("Logout", activity.Calls[^1]);
        Assert.Equal(0, g.Host.ErrorCount);
    }

    [Fact]
    public void A_google_account_present_skips_the_facebook_check()
    {
        using var fx = new OnlineFixture();
        var activity = new FakeActivity();
        var g = Start(fx, activity: activity);
        OpenLogin(g);
        // A non-empty answer means an account is present. Compare the empty string in the test
        // above, which lets the Facebook check follow.
        g.Gm.OnGoogleLogin("a|b");
        Assert.DoesNotContain("CheckFacebookLoginState", activity.Calls);
    }

    [Fact]
    public void Signing_out_keeps_the_recorded_address()
    {
        using var fx = new OnlineFixture();
        var g = Start(fx);
        var screen = OpenLogin(g);
        screen.input_email.text = "di@example.com";
        Press(g, screen.CreateEmailAccount);
        Verify(fx, "di@example.com");
        Press(g, screen.CreateEmailAccount);
        Assert.NotNull(g.Gm.authUser);
        // Logging out clears the account user after a couple of frames, but the address belongs to
        // the profile and survives, so the reopened screen still shows the logged-in panel.
        g.Gm.Logout();
        g.Host.RunFrames(2);
        Assert.Null(g.Gm.authUser);
        Assert.Equal("di@example.com", g.Gm.user_email);
        var again = OpenLogin(g);
        Assert.True(again.loggedPanel.ActiveSelf);
        Assert.Equal("di@example.com", again.text_email.text);
    }

    [Fact]
    public void A_verification_mail_that_cannot_be_sent_says_so()
    {
        using var fx = new OnlineFixture();
        // A file where the outbox folder should be: the service cannot write the mail.
        File.WriteAllText(fx.OutboxDir, "");
        var g = Start(fx);
        var screen = OpenLogin(g);
        screen.input_email.text = "fay@example.com";
        Press(g, screen.CreateEmailAccount);
        // Only the sending error is shown, not the notice that a mail has been sent.
        Assert.Equal([("Error", "Failed sending verification mail.")], g.Toasts.Shown);
        Assert.Equal("", g.Gm.user_email);
    }

    [Fact]
    public void An_account_service_that_does_not_answer_in_time_cancels_the_attempt()
    {
        // The one fixed reply serves the start-up request, from which the profile takes the id 5
        // asserted below.
        using var stub = new StubServer(200, "scs:5|abcdefghijklmnop");
        using var fx = new OnlineFixture(withService: false);
        var host = fx.NewGame(getPath: stub.GetPath);
        // Account requests are pointed at the same stub, since the fixture runs no service of its
        // own here.
        OnlineSettings.Current.AccountsUrl = stub.Url + "quellbrook/auth";
        GameSetup.RegisterScenes(host);
        var g = new Game { Host = host, Gm = GameManager.Instance!, Toasts = new ToastWatcher(host), Sent = new List<string>() };
        OnlineFixture.Settle(host);
        Assert.Equal(5, g.Gm.user_id);
        var screen = OpenLogin(g);
        // Set only after start-up and the opening of the screen, so those get quick answers. From
        // here a reply takes 5 s against a client limit of 0.2 s, so the client gives up first.
        stub.Delay = TimeSpan.FromSeconds(5);
        host.State<WebRequests>().Timeout = TimeSpan.FromMilliseconds(200);
        screen.input_email.text = "gus@example.com";
        Press(g, screen.CreateEmailAccount);
        Press(g, screen.AccountLogin);
        // Two attempts are made, but one notice in total is expected; the test does not tell which
        // press raised it.
        Assert.Equal([("Notice", "Registering is canceled.")], g.Toasts.Shown);
        Assert.Contains(host.Log.Errors, e => e.Contains("canceled", StringComparison.Ordinal));
        Assert.Equal("", g.Gm.user_email);
    }

    [Fact]
    public void The_ios_bridge_does_nothing_and_names_no_locale()
    {
        // Apart from the null locale there is nothing to observe: the test passes when none of the
        // calls throws.
        Assert.Null(Quellbrook_iOS.GetLocale());
        Quellbrook_iOS.CheckGoogleLoginState();
        Quellbrook_iOS.CheckFacebookLoginState();
        Quellbrook_iOS.GoogleLogin();
        Quellbrook_iOS.FacebookLogin();
        Quellbrook_iOS.Logout();
    }
}
