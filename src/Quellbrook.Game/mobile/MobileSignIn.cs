namespace Quellbrook.Game.Mobile;

/// <summary>
/// The bridge to a mobile host's Google and Facebook sign-in: calls on its activity, and its string answers. Every
/// call is skipped when the host has no activity (the desktop). The sign-in screen hears the answers through the
/// events while it is open; an answer with nobody listening changes nothing.
/// </summary>
public sealed class MobileSignIn
{
    private readonly Func<IJavaObject?> _activity;

    public MobileSignIn(Func<IJavaObject?> activity)
    {
        _activity = activity;
    }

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

    public void CheckGoogleLoginState() => Call("CheckGoogleLoginState");

    public void CheckFacebookLoginState() => Call("CheckFacebookLoginState");

    public void GoogleLogin() => Call("GoogleLogin");

    public void FacebookLogin() => Call("FacebookLogin");

    public void Logout() => Call("Logout");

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

    private void Call(string method) => _activity()?.Call(method);
}
