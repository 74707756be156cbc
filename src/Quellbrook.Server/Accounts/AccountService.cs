/*
 * Runs e-mail accounts, their sessions and their verification links on top of the store. Tokens
 * are handed to the caller in clear while the store gets only the key derived from them, so each
 * lookup derives that key again. CreateAsync and SignInAsync both end in NewSessionAsync; the
 * calls that take a session token begin with SessionAsync. Expected refusals come back as an
 * AccountResult with an error, whereas exceptions of the store pass through to the caller.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using MimeKit;
using Quellbrook.Contracts.Service;
using Quellbrook.Server.Storage;

namespace Quellbrook.Server.Accounts;

/// <summary>
/// The part of an account that may leave the service; View copies these three values and leaves the
/// password hash behind.
/// </summary>
public sealed record AccountView(int Id, string Email, bool Verified);

/// <summary>
/// In this service a refusal has neither user nor token, and a token comes only from
/// NewSessionAsync.
/// </summary>
public sealed record AccountResult(AccountError Error, AccountView? User = null, string? Token = null)
{
    public bool Ok => Error == AccountError.None;
}

/// <summary>E-mail and password accounts with bearer sessions and single-use verification links.</summary>
public sealed class AccountService(IGameStore store, ServiceOptions options, IMailSender mail, TimeProvider clock, ILogger<AccountService> log)
{
    public const int MinPasswordLength = 6;
    /// <summary>
    /// Checked before any hashing, so the slow hash never gets a longer text.
    /// </summary>
    public const int MaxPasswordLength = 256;
    public static readonly TimeSpan SessionLifetime = TimeSpan.FromDays(30);
    public static readonly TimeSpan LinkLifetime = TimeSpan.FromHours(24);

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    static AccountView View(AccountRecord a) => new(a.Id, a.Email, a.Verified);

    /// <summary>
    /// After None, both values are known to be non-null, which the "!" marks in the callers rely
    /// on. The minimum length is not tested here because sign-in shares this check; only
    /// CreateAsync applies it, so raising the minimum leaves existing accounts able to sign in.
    /// </summary>
    static AccountError CheckInput(string? email, string? password)
    {
        if (string.IsNullOrWhiteSpace(email) || !TextRules.IsValidEmail(email.Trim()))
            return AccountError.InvalidEmail;
        if (string.IsNullOrEmpty(password))
            return AccountError.MissingPassword;
        if (password.Length > MaxPasswordLength)
            return AccountError.InvalidRequest;
        return AccountError.None;
    }

    async Task<AccountResult> NewSessionAsync(AccountRecord a)
    {
        var token = Secrets.NewToken();
        // The expiry is fixed here, 30 days ahead; this class does not move it when the session is
        // used.
        await store.CreateSessionAsync(Secrets.TokenKey(token), a.Id, (clock.GetUtcNow() + SessionLifetime).ToUnixTimeMilliseconds());
        return new AccountResult(AccountError.None, View(a), token);
    }

    /// <summary>Creates the account and signs it in.</summary>
    public async Task<AccountResult> CreateAsync(string? email, string? password)
    {
        var error = CheckInput(email, password);
        if (error != AccountError.None)
            return new AccountResult(error);
        if (password!.Length < MinPasswordLength)
            return new AccountResult(AccountError.WeakPassword);
        email = email!.Trim();
        var hash = Secrets.HashPassword(password, options.PasswordHashIterations);
        // The address is stored as typed, apart from the trimming, next to the key it is found by.
        // No lookup comes first: null from the store means the address is taken, so two creations
        // at the same moment are left for the store to decide.
        var account = await store.CreateAccountAsync(email, TextRules.EmailKey(email), hash, Now);
        if (account is null)
            return new AccountResult(AccountError.EmailAlreadyInUse);
        log.LogInformation("Created account {AccountId}", account.Id);
        return await NewSessionAsync(account);
    }

    /// <summary>An unknown address and a wrong password answer alike, and take as long: the unknown one is checked
    /// against the hash of a password nobody has, made with the current settings on first use.</summary>
    string StandIn => _standIn ??= Secrets.HashPassword(Secrets.NewToken(), options.PasswordHashIterations);
    /// <summary>
    /// Kept as long as this instance. Two first uses at once may each make a hash; either one
    /// serves, because no caller knows its password.
    /// </summary>
    string? _standIn;

    public async Task<AccountResult> SignInAsync(string? email, string? password, IPAddress? from)
    {
        var error = CheckInput(email, password);
        if (error != AccountError.None)
            return new AccountResult(error);
        var account = await store.FindAccountAsync(TextRules.EmailKey(email!.Trim()));
        if (account is null)
        {
            Secrets.VerifyPassword(password!, StandIn);
            log.LogInformation("Refused a sign-in to an unknown address");
            return new AccountResult(AccountError.WrongPassword);
        }
        var address = ClientAddress.Key(from);
        // Asked before the slow hash, so a refused attempt costs no hashing. The count belongs to
        // the pair of account and client address, which is why another address has its own
        // allowance.
        if (!await store.TryCountSignInAsync(account.Id, address, Now, SignInThrottle.Default))
        {
            log.LogWarning("Refused a sign-in to account {AccountId}: too many wrong passwords", account.Id);
            return new AccountResult(AccountError.TooManyRequests);
        }
        if (!Secrets.VerifyPassword(password!, account.PasswordHash))
        {
            log.LogInformation("Wrong password for account {AccountId}", account.Id);
            return new AccountResult(AccountError.WrongPassword);
        }
        // Clears the count of this account and address, so that earlier typing mistakes do not add
        // up over later sign-ins.
        await store.ClearSignInAsync(account.Id, address);
        log.LogInformation("Signed in account {AccountId}", account.Id);
        return await NewSessionAsync(account);
    }

    /// <summary>
    /// Null stands for no valid session, whatever the cause. An empty token or one above 128
    /// characters is turned away without asking the store.
    /// </summary>
    public async Task<AccountRecord?> SessionAsync(string? token) =>
        string.IsNullOrEmpty(token) || token.Length > 128 ? null : await store.FindSessionAsync(Secrets.TokenKey(token), Now);

    public async Task<AccountResult> CurrentAsync(string? token)
    {
        var account = await SessionAsync(token);
        return account is null ? new AccountResult(AccountError.NotSignedIn) : new AccountResult(AccountError.None, View(account));
    }

    public async Task<AccountResult> SignOutAsync(string? token)
    {
        var account = await SessionAsync(token);
        if (account is null)
            return new AccountResult(AccountError.NotSignedIn);
        // Ends the session of this token only; other sessions of the account have other keys. The
        // token cannot be null here, since SessionAsync found an account for it.
        await store.DeleteSessionAsync(Secrets.TokenKey(token!));
        log.LogInformation("Signed out account {AccountId}", account.Id);
        return new AccountResult(AccountError.None, View(account));
    }

    /// <summary>Mails a link that verifies the address once, within 24 hours.</summary>
    public async Task<AccountResult> SendVerificationAsync(string? token, string baseUrl)
    {
        var account = await SessionAsync(token);
        if (account is null)
            return new AccountResult(AccountError.NotSignedIn);
        var link = Secrets.NewToken();
        // Stored before the mail goes out, so a link that arrives is already known. When sending
        // fails, the entry simply stays unused until it expires.
        await store.CreateVerificationAsync(Secrets.TokenKey(link), account.Id, (clock.GetUtcNow() + LinkLifetime).ToUnixTimeMilliseconds());
        // The slash is trimmed because VerifyPath begins with one. The token goes in unescaped, so
        // Secrets.NewToken has to keep to characters that a query carries unchanged.
        var url = baseUrl.TrimEnd('/') + AccountEndpoints.VerifyPath + "?token=" + link;

        if (!MailboxAddress.TryParse(account.Email, out var to))
            return new AccountResult(AccountError.InvalidEmail);
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(options.Smtp.From));
        message.To.Add(to);
        message.Subject = "Verify your e-mail address for Quellbrook";
        var body = new BodyBuilder
        {
            TextBody = $"Open this link to verify your e-mail address:\n\n{url}\n\nThe link works once and expires in 24 hours.\n",
            HtmlBody = $"<p>Open this link to verify your e-mail address:</p><p><a href=\"{WebUtility.HtmlEncode(url)}\">{WebUtility.HtmlEncode(url)}</a></p>"
                + "<p>The link works once and expires in 24 hours.</p>",
        };
        message.Body = body.ToMessageBody();
        try
        {
            await mail.SendAsync(message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The text of a mail error can quote the recipient's address, so only the type of the
            // exception is logged.
            log.LogWarning("Sending the verification mail of account {AccountId} failed: {Reason}", account.Id, e.GetType().Name);
            return new AccountResult(AccountError.MailSendFailed);
        }
        log.LogInformation("Verification mail for account {AccountId} sent", account.Id);
        return new AccountResult(AccountError.None, View(account));
    }

    /// <summary>
    /// Needs no session: whoever holds the link can verify. One store call decides between
    /// verified, expired, used and unknown.
    /// </summary>
    public Task<VerifyOutcome> VerifyAsync(string? link) =>
        string.IsNullOrEmpty(link) || link.Length > 128
            ? Task.FromResult(VerifyOutcome.Unknown)
            : store.UseVerificationAsync(Secrets.TokenKey(link), Now);
}
