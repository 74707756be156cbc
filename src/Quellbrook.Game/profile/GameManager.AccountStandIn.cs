namespace Quellbrook.Game.Profile;

// Stand-ins for the account calls of the main menu and the settings while this build has no game-service client:
// a name or country change is kept on this machine as the service's reply would keep it, and sign-out only logs.
// The online client replaces this file with the real requests.
public partial class GameManager
{
    /// <summary>Raised once a name change is stored (the settings screen refreshes its field).</summary>
    public event Action? UserNameRefreshed;

    /// <summary>Raised once a country change is taken (the settings screen refreshes its flag).</summary>
    public event Action? UserCountryRefreshed;

    public void ChangeName(string newName)
    {
        Host.Log.Info($"name change kept on this machine (no game service): {newName}");
        user_name = newName;
        Prefs.SetString("userName", user_name);
        Prefs.Save();
        UserNameRefreshed?.Invoke();
    }

    public void ChangeCountry(string newCountry)
    {
        Host.Log.Info($"country change kept on this machine (no game service): {newCountry}");
        user_country = newCountry;
        UserCountryRefreshed?.Invoke();
    }

    public void Logout() => Host.Log.Info("sign-out: no account service in this build");
}
