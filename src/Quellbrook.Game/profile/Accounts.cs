using Quellbrook.Engine;
using Quellbrook.Game.Mobile;

namespace Quellbrook.Game.Profile;

/// <summary>The account service handle, the signed-in account as last reported, and a mobile host's sign-in bridge.</summary>
public sealed class Accounts
{
    public Accounts(Func<IJavaObject?> activity)
    {
        Mobile = new MobileSignIn(activity);
    }

    /// <summary>The account service's default instance, taken at start-up.</summary>
    public AuthService? auth;

    /// <summary>The signed-in account as last reported, or null.</summary>
    public AuthUser? authUser;

    /// <summary>Google and Facebook sign-in on a mobile host; inert on the desktop.</summary>
    public MobileSignIn Mobile { get; }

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

    /// <summary>Signs out of the account service; the recorded address stays.</summary>
    public void Logout()
    {
        auth?.SignOut();
        Mobile.Logout();
    }
}
