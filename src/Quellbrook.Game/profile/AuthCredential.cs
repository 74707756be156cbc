namespace Quellbrook.Game.Profile;

/// <summary>An identity handed over by another provider (Google, Facebook). The tokens are secrets: this type
/// prints only its provider.</summary>
public sealed class AuthCredential
{
    private AuthCredential(string provider, string idToken, string accessToken)
    {
        Provider = provider;
        IdToken = idToken;
        AccessToken = accessToken;
    }

    public string Provider { get; }
    internal string IdToken { get; }
    internal string AccessToken { get; }

    public static AuthCredential Google(string idToken, string accessToken) => new("google.com", idToken, accessToken);

    public static AuthCredential Facebook(string accessToken) => new("facebook.com", "", accessToken);

    public override string ToString() => $"credential of {Provider}";
}
