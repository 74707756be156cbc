namespace Quellbrook.Game.Mobile;

/// <summary>The sign-in and locale bridge of an iOS host. This build has no iOS side: every call does nothing and
/// <see cref="GetLocale"/> returns nothing.</summary>
public static class Quellbrook_iOS
{
    public static string? GetLocale() => null;

    public static void CheckGoogleLoginState()
    {
    }

    public static void CheckFacebookLoginState()
    {
    }

    public static void GoogleLogin()
    {
    }

    public static void FacebookLogin()
    {
    }

    public static void Logout()
    {
    }
}
