using System.Text;
using System.Text.Json;
using Quellbrook.Contracts.Service;
using Quellbrook.Engine;

namespace Quellbrook.Game.Profile;

/// <summary>
/// The connection to the account service (its JSON API under <see cref="BaseUrl"/>). Each operation returns a
/// task that completes off the main thread; callers yield it in a routine and handle the outcome on the main
/// thread. The state-change event is always raised on the main thread, through <see cref="GameHost.Post"/>.
/// The session token is kept in the host's credential store, never in the preferences and never in a log.
/// </summary>
public sealed class AuthService
{
    public const string TokenKey = "authToken";

    private GameHost? _host;
    private volatile AuthUser? _currentUser;
    private volatile string? _token;
    private bool _restored;

    /// <summary>The account API's base address, for example "http://127.0.0.1:5000/quellbrook/auth"; empty when
    /// this game has no account service.</summary>
    public string BaseUrl { get; set; } = "";

    /// <summary>The session's bearer token for the game service's other APIs (shared levels); null when signed out.</summary>
    public string? SessionToken => _currentUser == null ? null : _token;

    /// <summary>The signed-in user as last reported, or null.</summary>
    public AuthUser? CurrentUser => _currentUser;

    /// <summary>Raised on the main thread whenever <see cref="CurrentUser"/> may have changed.</summary>
    public event EventHandler? StateChanged;

    /// <summary>The host's one instance. A session kept from an earlier run is checked with the service once.</summary>
    public static AuthService DefaultInstance(GameHost host)
    {
        var auth = host.State<AuthService>();
        auth._host ??= host;
        if (!auth._restored)
        {
            auth._restored = true;
            auth._token = host.Credentials.Get(TokenKey);
            if (auth._token != null && auth.BaseUrl.Length > 0)
                _ = auth.RestoreAsync();
        }
        return auth;
    }

    private WebRequests Web => _host!.State<WebRequests>();

    private async Task RestoreAsync()
    {
        var token = _token;
        var reply = await Web.Get(BaseUrl + "/me", token).ConfigureAwait(false);
        if (reply.NetworkError)
            return;
        var (error, user, _) = Parse(reply);
        if (_token != token)
            return;
        if (error == AccountError.None && user != null)
            SetState(user, token);
        else if (error == AccountError.NotSignedIn)
            SetState(null, null);
    }

    public Task<AuthUser> CreateUserWithEmailAndPasswordAsync(string email, string password) =>
        SendCredentials("/create", email, password);

    public Task<AuthUser> SignInWithEmailAndPasswordAsync(string email, string password) =>
        SendCredentials("/sign-in", email, password);

    /// <summary>Desktop builds have no Google or Facebook sign-in at the account service: the attempt fails.</summary>
    public Task<AuthUser> SignInWithCredentialAsync(AuthCredential credential) =>
        Task.FromException<AuthUser>(new AuthException(AccountError.ProviderNotAvailable, $"sign-in with a {credential} is not available"));

    /// <summary>Mails the signed-in user a verification link.</summary>
    public async Task SendEmailVerificationAsync()
    {
        var reply = await Web.PostJson(RequireUrl() + "/send-verification", "{}", _token).ConfigureAwait(false);
        var (error, _, _) = Parse(reply);
        if (error != AccountError.None)
            throw Failure(reply, error);
    }

    /// <summary>Asks the service for the signed-in user again (for example after the address was verified).</summary>
    public async Task<AuthUser?> ReloadAsync()
    {
        if (_token == null)
            return null;
        var token = _token;
        var reply = await Web.Get(RequireUrl() + "/me", token).ConfigureAwait(false);
        var (error, user, _) = Parse(reply);
        if (error != AccountError.None)
            throw Failure(reply, error);
        SetState(user, token);
        return user;
    }

    /// <summary>Forgets the session at once and tells the service, without waiting for it.</summary>
    public void SignOut()
    {
        var token = _token;
        SetState(null, null);
        if (token != null && BaseUrl.Length > 0)
            _ = Web.PostJson(BaseUrl + "/sign-out", "{}", token);
    }

    private async Task<AuthUser> SendCredentials(string path, string email, string password)
    {
        var url = RequireUrl() + path;
        var body = CredentialsJson(email, password);
        var reply = await Web.PostJson(url, body).ConfigureAwait(false);
        var (error, user, token) = Parse(reply);
        if (error != AccountError.None || user == null || token == null)
            throw Failure(reply, error);
        SetState(user, token);
        return user;
    }

    // Written by hand rather than serialised: the native build has no reflection-based serialiser.
    private static string CredentialsJson(string email, string password)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("email", email);
            json.WriteString("password", password);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private string RequireUrl() =>
        BaseUrl.Length > 0 ? BaseUrl : throw new AuthException(AccountError.ServiceUnavailable, "no account service is configured");

    // A transfer given up after the transport time-out ends its task as cancelled; any other failure as faulted.
    private static Exception Failure(WebReply reply, AccountError error) =>
        reply.TimedOut ? new OperationCanceledException("the account service did not answer in time")
        : reply.NetworkError ? new AuthException(AccountError.None, "the account service could not be reached")
        : error == AccountError.None ? new AuthException(AccountError.None, $"the account service answered {reply.Status} without an error kind")
        : new AuthException(error, $"the account service refused: {error}");

    private static (AccountError Error, AuthUser? User, string? Token) Parse(WebReply reply)
    {
        if (reply.NetworkError || reply.Body.Length == 0)
            return (AccountError.None, null, null);
        try
        {
            using var doc = JsonDocument.Parse(reply.Body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return (AccountError.None, null, null);
            if (!(root.TryGetProperty("ok", out var ok) && ok.ValueKind == JsonValueKind.True))
            {
                var name = root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
                return (Enum.TryParse<AccountError>(name, out var kind) && kind != AccountError.None ? kind : AccountError.ServiceUnavailable, null, null);
            }
            if (!reply.IsSuccessStatus)
                return (AccountError.ServiceUnavailable, null, null);
            AuthUser? user = null;
            if (root.TryGetProperty("user", out var u) && u.ValueKind == JsonValueKind.Object)
            {
                var id = u.TryGetProperty("id", out var idv) && idv.ValueKind == JsonValueKind.Number ? idv.GetRawText() : "";
                var email = u.TryGetProperty("email", out var ev) && ev.ValueKind == JsonValueKind.String ? ev.GetString() ?? "" : "";
                var verified = u.TryGetProperty("verified", out var vv) && vv.ValueKind == JsonValueKind.True;
                var display = email.Contains('@') ? email[..email.IndexOf('@')] : email;
                user = new AuthUser(id, display, email, verified);
            }
            var token = root.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            return (AccountError.None, user, token);
        }
        catch (JsonException)
        {
            return (AccountError.None, null, null);
        }
    }

    private void SetState(AuthUser? user, string? token)
    {
        _currentUser = user;
        var changed = _token != token;
        _token = token;
        var host = _host;
        if (host == null)
            return;
        host.Post(() =>
        {
            if (changed)
            {
                if (token == null)
                    host.Credentials.Remove(TokenKey);
                else
                    host.Credentials.Set(TokenKey, token);
            }
            StateChanged?.Invoke(this, EventArgs.Empty);
        });
    }
}
