/*
 * Starts a service for each test case through TestService and talks to its account API over HTTP,
 * for most tests on each storage backend in turn. SendAsync makes the request and wraps the reply
 * in an Answer; the create, sign-in and current-user helpers all end there. A token from create or
 * sign-in has to be passed on to calls that need a session. MailedLinkAsync asks for a
 * verification mail and takes the link from the outbox, and OpenAsync follows it. Tests of expiry
 * and lock-out set their own clock and move it by hand.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using MimeKit;

namespace Quellbrook.Server.Tests;

/// <summary>The account API over loopback: e-mail accounts, sessions, mailed verification links, lock-out.</summary>
public sealed partial class AccountTests
{
    /// <summary>
    /// MemberData looks for its source in the test class itself, so the shared list is passed on
    /// from here.
    /// </summary>
    public static TheoryData<string> Backends() => TestService.Backends();

    const string Password = "Tpw-0123456789abcdef";

    /// <summary>
    /// The status and body of one reply. Error is null when the reply names none, while Token,
    /// Verified and Email throw if the reply lacks them, so read those after a success.
    /// </summary>
    sealed record Answer(int Status, JsonElement Json)
    {
        public bool Ok => Json.GetProperty("ok").GetBoolean();
        public string? Error => Json.TryGetProperty("error", out var e) ? e.GetString() : null;
        public string Token => Json.GetProperty("token").GetString()!;
        public bool Verified => Json.GetProperty("user").GetProperty("verified").GetBoolean();
        public string Email => Json.GetProperty("user").GetProperty("email").GetString()!;
    }

    /// <summary>
    /// A null body sends no content, and a null token leaves out the Authorization header, which is
    /// how the tests ask without a session.
    /// </summary>
    static async Task<Answer> SendAsync(TestService s, HttpMethod method, string action, HttpContent? body = null, string? token = null)
    {
        using var request = new HttpRequestMessage(method, s.Service.AccountsUrl + "/" + action) { Content = body };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await s.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // A 500 fails the test here with the body as its message, so an internal error cannot pass
        // for a refusal.
        Assert.True((int)response.StatusCode != 500, text);
        // Clone makes the element independent of its JsonDocument, which nothing holds on to after
        // this line.
        return new Answer((int)response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    static Task<Answer> PostAsync(TestService s, string action, object? body, string? token = null) =>
        SendAsync(s, HttpMethod.Post, action, body is null ? null : JsonContent.Create(body), token);

    static Task<Answer> CreateAsync(TestService s, string email, string password = Password) =>
        PostAsync(s, "create", new { email, password });

    static Task<Answer> SignInAsync(TestService s, string email, string password = Password) =>
        PostAsync(s, "sign-in", new { email, password });

    static Task<Answer> MeAsync(TestService s, string token) => SendAsync(s, HttpMethod.Get, "me", token: token);

    /// <summary>Sends the verification mail and returns the link written into the outbox.</summary>
    static async Task<string> MailedLinkAsync(TestService s, string token)
    {
        // The mails already there are remembered, so a second call in one test picks its own mail.
        // The directory may not exist before the first one.
        var before = Directory.Exists(s.Service.OutboxDir) ? Directory.GetFiles(s.Service.OutboxDir, "*.eml").ToHashSet() : [];
        var sent = await PostAsync(s, "send-verification", null, token);
        Assert.True(sent.Ok, sent.Error);
        // Exactly one new file is expected; none or two fail the test.
        var mail = Assert.Single(Directory.GetFiles(s.Service.OutboxDir, "*.eml"), f => !before.Contains(f));
        var message = await MimeMessage.LoadAsync(mail);
        // MimeKit decodes the body first, so a link that the transfer encoding had split over
        // lines is whole again. Without a match the result is an empty string.
        return LinkPattern().Match(message.TextBody ?? "").Value;
    }

    /// <summary>
    /// The token part takes letters, digits, "_" and "-", so the match ends at the first other
    /// character, such as a line break after the link.
    /// </summary>
    [GeneratedRegex(@"http://\S+/quellbrook/auth/verify\?token=[A-Za-z0-9_-]+")]
    private static partial Regex LinkPattern();

    /// <summary>
    /// GetAsync does not throw on an error status, so the tests can read the 404 and 410 pages like
    /// any other.
    /// </summary>
    async Task<(int Status, string Html)> OpenAsync(TestService s, string link)
    {
        using var response = await s.Http.GetAsync(link);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Create_sign_in_current_user_and_sign_out(string backend)
    {
        await using var s = await TestService.StartAsync(backend);
        var created = await CreateAsync(s, "Mixed.Case@Example.org");
        Assert.True(created.Ok);
        Assert.False(created.Verified);
        Assert.Equal("Mixed.Case@Example.org", created.Email);

        // Addresses compare without case and keep the spelling they were created with.
        var again = await CreateAsync(s, "mixed.case@EXAMPLE.ORG");
        // The same address in other capitals counts as taken.
        Assert.Equal("EmailAlreadyInUse", again.Error);
        var signedIn = await SignInAsync(s, "MIXED.case@example.org");
        Assert.True(signedIn.Ok);
        Assert.Equal("Mixed.Case@Example.org", signedIn.Email);

        var me = await MeAsync(s, signedIn.Token);
        Assert.True(me.Ok);
        Assert.Equal("Mixed.Case@Example.org", me.Email);
        Assert.False(me.Verified);

        // Signing out ends the session of this token and no other.
        Assert.True((await PostAsync(s, "sign-out", null, signedIn.Token)).Ok);
        Assert.Equal("NotSignedIn", (await MeAsync(s, signedIn.Token)).Error);
        // The session of the creation is a separate one and still works.
        Assert.True((await MeAsync(s, created.Token)).Ok);

        // Read from the store directly, past the API, to show that the password is not kept in
        // plain text within the hash field.
        var stored = await s.Service.Store.FindAccountAsync(created.Json.GetProperty("user").GetProperty("id").GetInt32());
        Assert.NotNull(stored);
        Assert.DoesNotContain(Password, stored.PasswordHash, StringComparison.Ordinal);
    }

    public static TheoryData<string, string, string, string> Errors() => new()
    {
        { "create", """{"email":"","password":"secret1"}""", "InvalidEmail", "empty address" },
        { "create", """{"email":"no-at-sign","password":"secret1"}""", "InvalidEmail", "no @" },
        { "create", """{"email":"a@b","password":"secret1"}""", "InvalidEmail", "no domain dot" },
        { "create", """{"email":"a b@c.de","password":"secret1"}""", "InvalidEmail", "space" },
        { "create", """{"email":"a@c.de"}""", "MissingPassword", "no password" },
        { "create", """{"email":"a@c.de","password":""}""", "MissingPassword", "empty password" },
        { "create", """{"email":"a@c.de","password":"12345"}""", "WeakPassword", "short password" },
        { "create", """{"email":"a@c.de","password":12345678}""", "MissingPassword", "number as password" },
        { "create", """{"email":"a@c.de","password":"secret1""", "InvalidRequest", "broken JSON" },
        { "create", """["a@c.de","secret1"]""", "InvalidRequest", "not an object" },
        { "create", "{\"email\":\"a@c.de\",\"password\":\"" + new string('p', 10 * 1024) + "\"}", "InvalidRequest", "10 KB body" },
        { "create", """{"email":"\ud800@c.de","password":"secret1"}""", "InvalidRequest", "unpaired surrogate" },
        { "create", """{"email":"x'; DROP TABLE accounts;--@c.de","password":"secret1"}""", "InvalidEmail", "SQL in the address" },
        { "sign-in", """{"email":"nobody@example.org","password":"secret1"}""", "WrongPassword", "unknown address, answered as a wrong password" },
        { "sign-in", """{"email":"taken@example.org","password":"wrong-password"}""", "WrongPassword", "wrong password" },
        { "sign-in", """{"email":"taken@example.org"}""", "MissingPassword", "missing password" },
        { "sign-in", """{"email":"TAKEN@example.org","password":"' OR '1'='1"}""", "WrongPassword", "SQL in the password" },
        { "sign-in", "", "InvalidRequest", "no body" },
        { "send-verification", "", "NotSignedIn", "no session" },
        { "sign-out", "", "NotSignedIn", "no session either" },
    };

    /// <summary>
    /// Crosses the twenty rows with both backends, which gives forty cases, and puts the backend in
    /// front to match the test's parameters.
    /// </summary>
    public static TheoryData<string, string, string, string, string> ErrorsOnBoth()
    {
        var data = new TheoryData<string, string, string, string, string>();
        foreach (var backend in new[] { "sqlite", "postgres" })
            foreach (var row in Errors())
                data.Add(backend, (string)row[0], (string)row[1], (string)row[2], (string)row[3]);
        return data;
    }

    [Theory, MemberData(nameof(ErrorsOnBoth))]
    public async Task Refusals_carry_a_stable_error_name_and_change_nothing(string backend, string action, string body, string error, string why)
    {
        // The reason serves to label the case in the test's name; the discard counts as a use of
        // the parameter.
        _ = why;
        await using var s = await TestService.StartAsync(backend);
        // This account is the taken address of some rows and also the witness for the checks after
        // the refusal.
        var owner = await CreateAsync(s, "taken@example.org");
        // The body goes out exactly as written and is labelled as JSON, even where it is broken or
        // empty.
        var answer = await SendAsync(s, HttpMethod.Post, action, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.False(answer.Ok);
        Assert.Equal(error, answer.Error);
        // A refusal is the caller's error, so its status has to be in the 400s.
        Assert.True(answer.Status is >= 400 and < 500, answer.Status.ToString());
        // The owner's password and earlier session must both still work, which shows that the
        // refused request did not disturb them.
        Assert.True((await SignInAsync(s, "taken@example.org")).Ok);
        Assert.True((await MeAsync(s, owner.Token)).Ok);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task The_mailed_link_verifies_once_and_shows_a_page_that_says_so(string backend)
    {
        await using var s = await TestService.StartAsync(backend);
        var created = await CreateAsync(s, "new@example.org");
        var link = await MailedLinkAsync(s, created.Token);
        Assert.StartsWith(s.Service.BaseUrl + "/quellbrook/auth/verify?token=", link);

        var (status, html) = await OpenAsync(s, link);
        Assert.Equal(200, status);
        Assert.Contains("Your e-mail address has been verified.", html);
        // The existing session sees the change without a new sign-in.
        Assert.True((await MeAsync(s, created.Token)).Verified);
        Assert.True((await SignInAsync(s, "NEW@example.org")).Verified);

        var (again, page) = await OpenAsync(s, link);
        // A used link answers 410, so it can be told from one that was never issued.
        Assert.Equal(410, again);
        Assert.Contains("already been used", page);
        // Replacing the last three characters gives a token the service does not know, which is a
        // 404.
        var (forged, _) = await OpenAsync(s, link[..^3] + "abc");
        Assert.Equal(404, forged);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task A_link_expires_after_24_hours(string backend)
    {
        // The service gets this clock before it starts, so a day passes without waiting.
        var clock = new ManualClock(new DateTimeOffset(2026, 6, 1, 9, 0, 0, TimeSpan.Zero));
        await using var s = await TestService.StartAsync(backend, o => o.Clock = clock);
        var created = await CreateAsync(s, "late@example.org");
        var old = await MailedLinkAsync(s, created.Token);
        clock.Advance(TimeSpan.FromHours(23));
        // A second link is mailed at 23 hours. It has its own 24 hours and does not extend the
        // first.
        var fresh = await MailedLinkAsync(s, created.Token);
        clock.Advance(TimeSpan.FromHours(1));

        // The first link is now exactly 24 hours old and already counts as expired, so the limit
        // itself is outside the valid time.
        var (status, html) = await OpenAsync(s, old);
        Assert.Equal(410, status);
        Assert.Contains("expired", html);
        Assert.False((await MeAsync(s, created.Token)).Verified);

        // The second link was one hour old; this brings it to 23:59:59, the last second at which
        // it must still work.
        clock.Advance(TimeSpan.FromHours(23) - TimeSpan.FromSeconds(1));
        Assert.Equal(200, (await OpenAsync(s, fresh)).Status);
        Assert.True((await MeAsync(s, created.Token)).Verified);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Twenty_wrong_sign_ins_in_a_row_lock_the_address_for_a_while(string backend)
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 6, 1, 9, 0, 0, TimeSpan.Zero));
        await using var s = await TestService.StartAsync(backend, o =>
        {
            o.Clock = clock;
            // The test sends more than forty requests from one place. The limit per minute answers
            // with the same TooManyRequests, so it is raised out of the way to leave the lock as
            // the one possible cause.
            o.RateLimit.AccountPermitsPerMinute = 1000;
        });
        await CreateAsync(s, "target@example.org");
        await CreateAsync(s, "bystander@example.org");

        // A success in between starts the count again.
        for (var i = 0; i < 19; i++)
            Assert.Equal("WrongPassword", (await SignInAsync(s, "target@example.org", "guess" + i)).Error);
        // Nineteen wrong tries stay below twenty, so the right password still gets in.
        Assert.True((await SignInAsync(s, "target@example.org")).Ok);
        // The capital T shows that tries count for the address without regard to case. All twenty
        // are still answered as wrong passwords; the lock shows from the next request on.
        for (var i = 0; i < 20; i++)
            Assert.Equal("WrongPassword", (await SignInAsync(s, "Target@example.org", "guess" + i)).Error);

        // While the address is locked, even the right password is refused.
        Assert.Equal("TooManyRequests", (await SignInAsync(s, "target@example.org")).Error);
        Assert.Equal("TooManyRequests", (await SignInAsync(s, "target@example.org", "guess")).Error);
        // The lock belongs to the address tried, not to the client, so another account can sign in
        // from the same place.
        Assert.True((await SignInAsync(s, "bystander@example.org")).Ok);

        // Sixteen minutes are enough for the lock to end; the test does not pin down its exact
        // length.
        clock.Advance(TimeSpan.FromMinutes(16));
        Assert.True((await SignInAsync(s, "target@example.org")).Ok);
    }

    [Fact]
    public async Task Account_requests_from_one_address_are_limited_per_minute()
    {
        await using var s = await TestService.StartAsync("sqlite", o => o.RateLimit.AccountPermitsPerMinute = 5);
        var errors = new List<string?>();
        // Each try uses a different address, so no single address gathers enough failures for a
        // lock and the limit per client is what answers.
        for (var i = 0; i < 8; i++)
            errors.Add((await SignInAsync(s, $"user{i}@example.org")).Error);
        // With five permits, the first five sign-ins are judged as usual and the remaining three
        // are turned away.
        Assert.Equal(Enumerable.Repeat("WrongPassword", 5), errors.Take(5));
        Assert.Equal(Enumerable.Repeat("TooManyRequests", 3), errors.Skip(5));
    }

    [Fact]
    public async Task A_mail_that_cannot_be_sent_is_reported_as_a_failure()
    {
        // An SMTP server that refuses connections: the port was just free.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // Stopping the listener frees the port, so a connection to it is refused at once and the
        // test needs no mail server.
        listener.Stop();
        await using var s = await TestService.StartAsync("sqlite", o =>
        {
            o.Smtp.Host = "127.0.0.1";
            o.Smtp.Port = port;
        });
        var created = await CreateAsync(s, "smtp@example.org");
        var sent = await PostAsync(s, "send-verification", null, created.Token);
        // Creating the account works without mail; the failure shows when the verification mail is
        // asked for.
        Assert.Equal("MailSendFailed", sent.Error);
        // With an SMTP host set, a failed mail is not written to the outbox instead.
        Assert.False(Directory.Exists(s.Service.OutboxDir));
    }

    [Fact]
    public async Task Logs_hold_no_password_key_token_or_link()
    {
        var log = new CapturedLog();
        await using var s = await TestService.StartAsync("sqlite", o => o.ConfigureLogging = b =>
        {
            // The provider collects the log at the lowest level, so even trace lines are searched.
            b.AddProvider(log);
            b.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Trace);
        });
        var p = await s.NewPlayerAsync();
        await s.NameAsync(p, "Logger");
        await s.SetStarsAsync(p, 33);
        await s.ScoreAsync(p, 44);
        // A wrong password and a made-up key in the query string: request logging that wrote out
        // whole addresses would show up here.
        await s.GetAsync($"?a=ss&i={p.Id}&p=WrongPassword123&sp=1&k=0123456789");
        await s.OkAsync($"?a=r{s.Auth(p)}&m=1&b=0&s=1");
        // The account shares the player's password, so one search covers both ways of sending it.
        var created = await CreateAsync(s, "log@example.org", p.Password);
        var link = await MailedLinkAsync(s, created.Token);
        await OpenAsync(s, link);
        await SignInAsync(s, "log@example.org", "WrongPassword123");
        var signedIn = await SignInAsync(s, "log@example.org", p.Password);
        await PostAsync(s, "sign-out", null, signedIn.Token);

        var text = log.Text;
        // These two finds prove that the log was captured; on an empty log, the searches below
        // would pass without showing anything.
        Assert.Contains("Issued user", text);
        Assert.Contains(Path.Combine(s.Service.OutboxDir), text);
        // The keys are computed again for the values 33 and 44 sent above. The last entry is the
        // link's token, the part after the first "=", so a token logged without its link is found
        // too.
        foreach (var secret in new[] { p.Password, "WrongPassword123", s.Key(p, 33), s.Key(p, 44), "0123456789", created.Token, signedIn.Token, link[(link.IndexOf('=') + 1)..] })
            Assert.DoesNotContain(secret, text, StringComparison.Ordinal);
    }
}
