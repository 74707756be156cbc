using Quellbrook.Engine;
using Quellbrook.Game.Screens.Online;

namespace Quellbrook.Game.Profile;

// The account service handle and the bridge to a mobile host's Google and Facebook sign-in. Every activity call
// is skipped when the host has no activity (the desktop), so the provider buttons stay as the screen made them.
public partial class GameManager
{
    /// <summary>The account service's default instance, taken at start-up.</summary>
    public AuthService? auth;

    /// <summary>The signed-in account as last reported, or null.</summary>
    public AuthUser? authUser;

    /// <summary>The sign-in screen while it is open.</summary>
    public LoginScene? loginScene;

    private void StartAuth()
    {
        var service = Host.State<AuthService>();
        service.BaseUrl = OnlineSettings.Current.AccountsUrl;
        auth = AuthService.DefaultInstance(Host);
        auth.StateChanged += AuthStateChanged;
        AuthStateChanged(this, EventArgs.Empty);
    }

    public void AuthStateChanged(object? sender, EventArgs eventArgs)
    {
        var current = auth?.CurrentUser;
        if (!Equals(current, authUser))
            authUser = current;
    }

    public void CheckGoogleLoginState() => CallActivity("CheckGoogleLoginState");

    public void CheckFacebookLoginState() => CallActivity("CheckFacebookLoginState");

    public void GoogleLogin() => CallActivity("GoogleLogin");

    public void FacebookLogin() => CallActivity("FacebookLogin");

    /// <summary>Signs out of the account service; the recorded address stays.</summary>
    public void Logout()
    {
        auth?.SignOut();
        CallActivity("Logout");
    }

    /// <summary>The mobile host's Google result: empty without a Google account, else "idToken|accessToken".</summary>
    public void OnGoogleLogin(string result)
    {
        var screen = OpenLoginScene;
        if (string.IsNullOrEmpty(result))
        {
            screen?.SetGoogleLoginEnabled(true);
            CheckFacebookLoginState();
            return;
        }
        var parts = result.Split('|');
        screen?.GoogleLoginWithToken(parts[0], parts.Length > 1 ? parts[1] : "");
    }

    /// <summary>The mobile host's Facebook result: empty without a Facebook account, else the access token.</summary>
    public void OnFacebookLogin(string result)
    {
        var screen = OpenLoginScene;
        if (string.IsNullOrEmpty(result))
        {
            screen?.SetFacebookLoginEnabled(true);
            return;
        }
        screen?.FacebookLoginWithToken(result);
    }

    private LoginScene? OpenLoginScene => loginScene is { IsDestroyed: false } s ? s : null;

    private void CallActivity(string method)
    {
        if (activity == null)
            return;
        activity.Call(method);
    }
}
