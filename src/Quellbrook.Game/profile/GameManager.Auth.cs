using Quellbrook.Engine;

namespace Quellbrook.Game.Profile;

// The accounts' operations and a mobile host's sign-in bridge, fronted under their documented names.
public partial class GameManager
{
    /// <summary>The account service's default instance, taken at start-up.</summary>
    public AuthService? auth => Accounts.auth;

    /// <summary>The signed-in account as last reported, or null.</summary>
    public AuthUser? authUser => Accounts.authUser;

    public void AuthStateChanged(object? sender, EventArgs eventArgs) => Accounts.AuthStateChanged(sender, eventArgs);

    public void CheckGoogleLoginState() => Accounts.Mobile.CheckGoogleLoginState();

    public void CheckFacebookLoginState() => Accounts.Mobile.CheckFacebookLoginState();

    public void GoogleLogin() => Accounts.Mobile.GoogleLogin();

    public void FacebookLogin() => Accounts.Mobile.FacebookLogin();

    /// <summary>Signs out of the account service; the recorded address stays.</summary>
    public void Logout() => Accounts.Logout();

    /// <summary>The mobile host's Google result: empty without a Google account, else "idToken|accessToken".</summary>
    public void OnGoogleLogin(string result) => Accounts.Mobile.OnGoogleLogin(result);

    /// <summary>The mobile host's Facebook result: empty without a Facebook account, else the access token.</summary>
    public void OnFacebookLogin(string result) => Accounts.Mobile.OnFacebookLogin(result);
}
