using Quellbrook.Engine;

namespace Quellbrook.Game.Profile;

/// <summary>
/// The account service handle and the bridge to a mobile host's Google and Facebook sign-in. Every activity call
/// is skipped when the host has no activity (the desktop). The sign-in screen hears the mobile host's answers
/// through the events while it is open; an answer with nobody listening changes nothing.
/// </summary>
public sealed class Accounts
{
    private readonly Func<IJavaObject?> _activity;

    public Accounts(Func<IJavaObject?> activity)
    {
        _activity = activity;
    }

    /// <summary>The account service's default instance, taken at start-up.</summary>
    public AuthService? auth;

    /// <summary>The signed-in account as last reported, or null.</summary>
    public AuthUser? authUser;

    /// <summary>The mobile host knows no Google account: the Google button may be offered.</summary>
    public event Action? GoogleAccountMissing;

    /// <summary>The mobile host's Google tokens (ID token, access token).</summary>
    public event Action<string, string>? GoogleTokensReceived;

    /// <summary>The mobile host knows no Facebook account: the Facebook button may be offered.</summary>
    public event Action? FacebookAccountMissing;

    /// <summary>The mobile host's Facebook access token.</summary>
    public event Action<string>? FacebookTokenReceived;

    /// <summary>True while a screen listens for the mobile host's answers.</summary>
    public bool HasListeners => GoogleAccountMissing != null || GoogleTokensReceived != null || FacebookAccountMissing != null || FacebookTokenReceived != null;

    public void Start(GameHost host, OnlineSettings settings)
    {
        var service = host.State<AuthService>();
        service.BaseUrl = settings.AccountsUrl;
        auth = AuthService.DefaultInstance(host);
        auth.StateChanged += AuthStateChanged;
        AuthStateChanged(this, EventArgs.Empty);
    }

    public void Stop()
    {
        if (auth != null)
            auth.StateChanged -= AuthStateChanged;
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
        if (string.IsNullOrEmpty(result))
        {
            GoogleAccountMissing?.Invoke();
            CheckFacebookLoginState();
            return;
        }
        var parts = result.Split('|');
        GoogleTokensReceived?.Invoke(parts[0], parts.Length > 1 ? parts[1] : "");
    }

    /// <summary>The mobile host's Facebook result: empty without a Facebook account, else the access token.</summary>
    public void OnFacebookLogin(string result)
    {
        if (string.IsNullOrEmpty(result))
        {
            FacebookAccountMissing?.Invoke();
            return;
        }
        FacebookTokenReceived?.Invoke(result);
    }

    private void CallActivity(string method) => _activity()?.Call(method);
}
