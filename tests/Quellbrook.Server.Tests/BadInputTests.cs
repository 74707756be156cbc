/*
 * Sends the service forged, incomplete, oversized and malformed requests and checks that it
 * refuses them with an error status and goes on working. Cases maps a case name to a query
 * builder, and Refusals pairs the names with both backends. The main test sets up two players,
 * takes a snapshot of one, sends the built query and compares a second snapshot. The remaining
 * tests cover SQL text in a name, the rate limit, and broken bodies written to a raw socket. Each
 * test run starts a service of its own, so no records carry over between cases.
 */
using Microsoft.Extensions.Logging;

namespace Quellbrook.Server.Tests;

/// <summary>Requests the service must refuse: none answers "scs:" or 500, and none changes the victim's record.</summary>
public sealed class BadInputTests
{
    /// <summary>
    /// ED A0 80 carries the bits of U+D800, which strict UTF-8 forbids. It is already
    /// percent-encoded, so the cases insert it as it stands; escaping it again would send the
    /// literal text "%ED%A0%80".
    /// </summary>
    const string Surrogate = "%ED%A0%80"; // an unpaired high surrogate written as UTF-8 bytes
    /// <summary>
    /// 10240 ASCII letters need no escaping, so the query grows by exactly that many bytes.
    /// </summary>
    static readonly string TenKb = new('x', 10 * 1024);
    /// <summary>
    /// 6144 bytes. With TenKb it lies on either side of 8192 bytes, Kestrel's default limit for a
    /// request line, so under that default only the shorter one gets as far as the query handling.
    /// </summary>
    static readonly string SixKb = new('y', 6 * 1024);

    // Each case builds a query from the service, the victim and a second, honest user (the attacker).
    static readonly Dictionary<string, Func<TestService, Player, Player, string>> Cases = new()
    {
        ["wrong password"] = (s, v, a) => $"?a=cn&i={v.Id}&p={TestService.E(a.Password)}&n=Hacked",
        ["password of another user with its key"] = (s, v, a) => $"?a=ss&i={v.Id}&p={TestService.E(a.Password)}&sp=999&k={s.Key(new Player(v.Id, a.Password), 999)}",
        ["password with one letter changed"] = (s, v, a) => $"?a=cc&i={v.Id}&p={TestService.E(Flip(v.Password))}&c=ru",
        ["wrong key on ss"] = (s, v, a) => $"?a=ss{s.Auth(v)}&sp=999&k=0123456789",
        ["wrong key on sc"] = (s, v, a) => $"?a=sc{s.Auth(v)}&s=999&k={s.Key(v, 998)}",
        ["key of another value"] = (s, v, a) => $"?a=ss{s.Auth(v)}&sp=5000&k={s.Key(v, 10)}",
        ["key of another user"] = (s, v, a) => $"?a=sc{s.Auth(v)}&s=999&k={s.Key(a, 999)}",
        ["key in upper case"] = (s, v, a) => $"?a=ss{s.Auth(v)}&sp=999&k={s.Key(v, 999).ToUpperInvariant()}x",
        ["missing key"] = (s, v, a) => $"?a=ss{s.Auth(v)}&sp=999",
        ["empty key"] = (s, v, a) => $"?a=sc{s.Auth(v)}&s=999&k=",
        ["missing password"] = (s, v, a) => $"?a=cn&i={v.Id}&n=Hacked",
        ["empty password"] = (s, v, a) => $"?a=cn&i={v.Id}&p=&n=Hacked",
        ["missing user number"] = (s, v, a) => $"?a=cn&p={TestService.E(v.Password)}&n=Hacked",
        ["missing value"] = (s, v, a) => $"?a=ss{s.Auth(v)}&k={s.Key(v, 0)}",
        ["missing name"] = (s, v, a) => $"?a=cn{s.Auth(v)}",
        ["missing action"] = (s, v, a) => s.Auth(v).Replace('&', '?') + "&n=Hacked",
        ["unknown action"] = (s, v, a) => $"?a=drop{s.Auth(v)}&n=Hacked",
        ["empty query"] = (s, v, a) => "",
        ["two actions"] = (s, v, a) => $"?a=cn&a=cc{s.Auth(v)}&n=Hacked&c=ru",
        ["two user numbers"] = (s, v, a) => $"?a=cn&i={a.Id}&i={v.Id}&p={TestService.E(a.Password)}&n=Hacked",
        ["non-numeric user number"] = (s, v, a) => $"?a=cn&i=abc&p={TestService.E(v.Password)}&n=Hacked",
        ["negative user number"] = (s, v, a) => $"?a=cn&i=-{v.Id}&p={TestService.E(v.Password)}&n=Hacked",
        ["user number 0"] = (s, v, a) => $"?a=c&i=0&p={TestService.E(v.Password)}",
        ["user number beyond 32 bits"] = (s, v, a) => $"?a=cn&i=4294967296{v.Id}&p={TestService.E(v.Password)}&n=Hacked",
        ["negative star total"] = (s, v, a) => $"?a=ss{s.Auth(v)}&sp=-5&k={s.Key(v, -5)}",
        ["huge star total"] = (s, v, a) => $"?a=ss{s.Auth(v)}&sp=99999999999&k={s.Key(v, 99999999999)}",
        ["score with a decimal point"] = (s, v, a) => $"?a=sc{s.Auth(v)}&s=12.5&k=0123456789",
        ["ranking mode 2"] = (s, v, a) => $"?a=r{s.Auth(v)}&m=2&b=0&s=1",
        ["ranking period -1"] = (s, v, a) => $"?a=r{s.Auth(v)}&m=1&b=-1&s=1",
        ["ranking period beyond 100 years"] = (s, v, a) => $"?a=r{s.Auth(v)}&m=1&b=1201&s=1",
        ["country with digits"] = (s, v, a) => $"?a=cc{s.Auth(v)}&c=u5",
        ["country of one letter"] = (s, v, a) => $"?a=cc{s.Auth(v)}&c=u",
        ["invalid e-mail"] = (s, v, a) => $"?a=ce{s.Auth(v)}&e={TestService.E("not an address")}",
        ["name of separators only"] = (s, v, a) => $"?a=cn{s.Auth(v)}&n={TestService.E("|\n|\r\t")}",
        ["name of invisible characters only"] = (s, v, a) => $"?a=cn{s.Auth(v)}&n={TestService.E("\u200B\u00AD\uFEFF\u180E \u202E\u2066\U000E0020")}",
        ["10 KB name"] = (s, v, a) => $"?a=cn{s.Auth(v)}&n={TenKb}",
        ["6 KB name"] = (s, v, a) => $"?a=cn{s.Auth(v)}&n={SixKb}",
        ["10 KB password"] = (s, v, a) => $"?a=cn&i={v.Id}&p={TenKb}&n=Hacked",
        ["6 KB password"] = (s, v, a) => $"?a=cn&i={v.Id}&p={SixKb}&n=Hacked",
        ["6 KB key"] = (s, v, a) => $"?a=ss{s.Auth(v)}&sp=999&k={SixKb}",
        ["6 KB country on new user"] = (s, v, a) => $"?a=n&c={SixKb}",
        ["SQL in the user number"] = (s, v, a) => $"?a=cn&i={TestService.E($"{v.Id} OR 1=1")}&p=x&n=Hacked",
        ["SQL in the password"] = (s, v, a) => $"?a=cn&i={v.Id}&p={TestService.E("' OR '1'='1")}&n=Hacked",
        ["SQL in the name with a wrong password"] = (s, v, a) => $"?a=cn&i={v.Id}&p=x&n={TestService.E("x'; UPDATE users SET name='Hacked'; --")}",
        ["SQL in the country"] = (s, v, a) => $"?a=cc{s.Auth(v)}&c={TestService.E("us'; DELETE FROM users; --")}",
        ["SQL in the e-mail"] = (s, v, a) => $"?a=ce{s.Auth(v)}&e={TestService.E("a@b.c'); DELETE FROM users; --")}",
        ["unpaired surrogate as name"] = (s, v, a) => $"?a=cn{s.Auth(v)}&n={Surrogate}",
        ["unpaired surrogate as password"] = (s, v, a) => $"?a=cn&i={v.Id}&p={Surrogate}&n=Hacked",
        ["unpaired surrogate in the key"] = (s, v, a) => $"?a=ss{s.Auth(v)}&sp=999&k=012345678{Surrogate}",
        ["unpaired surrogate as country"] = (s, v, a) => $"?a=cc{s.Auth(v)}&c={Surrogate}",
        ["invalid percent escapes"] = (s, v, a) => $"?a=cn&i={v.Id}&p=%zz%&n=%C0%AF",
    };

    /// <summary>
    /// Changes the first letter only and keeps the length: "abc" becomes "bbc" and "xyz" becomes
    /// "ayz". The test for 'a' guarantees a different result. The password must not be empty, as
    /// password[0] would throw.
    /// </summary>
    static string Flip(string password) => (password[0] == 'a' ? 'b' : 'a') + password[1..];

    /// <summary>
    /// Passes the name of a case rather than its delegate, so the name appears in the test title
    /// and the test looks the builder up again. A new entry in Cases yields two rows here without
    /// further changes.
    /// </summary>
    public static TheoryData<string, string> Refusals()
    {
        var data = new TheoryData<string, string>();
        foreach (var backend in new[] { "sqlite", "postgres" })
            foreach (var name in Cases.Keys)
                data.Add(backend, name);
        return data;
    }

    /// <summary>
    /// The order matters: the set-up gives the victim a full record, the first snapshot follows it,
    /// and only then does the refused request go out.
    /// </summary>
    [Theory, MemberData(nameof(Refusals))]
    public async Task Refused_without_500_and_without_touching_the_victim(string backend, string name)
    {
        // The service takes its time from this clock, set to the middle of a month. The ranking
        // read by the snapshot depends on the current period, so a run across a real month end
        // must not alter it.
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 15, 8, 0, 0, TimeSpan.Zero));
        await using var s = await TestService.StartAsync(backend, o => o.Clock = clock);
        // The countries differ from each other and from "ru", which some cases try to write, so a
        // change would show.
        var victim = await s.NewPlayerAsync("se");
        var attacker = await s.NewPlayerAsync("us");
        // Name, e-mail, stars and score are all set to values the cases do not send ("Hacked",
        // 999), so that an accepted write cannot leave the snapshot equal by chance.
        await s.NameAsync(victim, "Victim");
        await s.OkAsync($"?a=ce{s.Auth(victim)}&e=victim%40example.org");
        await s.SetStarsAsync(victim, 10);
        await s.ScoreAsync(victim, 100);
        // With 5 stars against the victim's 10, the star ranking has two players in a known order.
        await s.SetStarsAsync(attacker, 5);
        var before = await SnapshotAsync(s, victim);

        // The builder runs only now because it needs the numbers and passwords the service has
        // just handed out.
        var (status, body) = await s.GetAsync(Cases[name](s, victim, attacker));

        // Checked on its own because 500 would also pass the test for 400 or more below.
        Assert.NotEqual(500, status);
        // Success is marked in the body, so the status alone would not prove a refusal.
        Assert.False(body.StartsWith("scs:", StringComparison.Ordinal), $"{status} {body}");
        Assert.True(status >= 400, $"a refusal answers an error status, not {status}");
        Assert.Equal(before, await SnapshotAsync(s, victim));
        // The attacker's record and the service itself still work.
        Assert.Equal("us", await s.OkAsync("?a=c" + s.Auth(attacker)));
    }

    /// <summary>
    /// Joins the stored fields and both rankings into one string, so a single comparison covers
    /// them and a failure shows what differs.
    /// </summary>
    static async Task<string> SnapshotAsync(TestService s, Player p)
    {
        // Reads the store directly, past the HTTP layer, because the e-mail and password hash are
        // to be compared too.
        var u = await s.Service.Store.FindUserAsync(p.Id);
        // Mode 0 ranks by stars and mode 1 by challenge score. They catch a change in the rankings
        // that the user's own row would not show.
        var stars = await s.OkAsync($"?a=r{s.Auth(p)}&m=0&b=0&s=1");
        var challenge = await s.OkAsync($"?a=r{s.Auth(p)}&m=1&b=0&s=1");
        // If the victim's row were gone, u would be null and this line would throw, which fails
        // the test as well.
        return $"{u!.Name}|{u.Country}|{u.Email}|{u.Stars}|{u.PasswordHash}\n{stars}\n{challenge}";
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task SQL_metacharacters_in_a_users_own_name_are_stored_as_text(string backend)
    {
        await using var s = await TestService.StartAsync(backend);
        var p = await s.NewPlayerAsync();
        var other = await s.NewPlayerAsync("fi");
        await s.NameAsync(other, "Other");
        // Pasted into a quoted SQL value, this would end the string and start a second statement.
        // As a parameter it is just a name.
        const string name = "B'); DROP TABLE users;--";
        // The reply to the change must repeat the name in full; the next request reads it back
        // from the record.
        Assert.Equal(name, await s.OkAsync($"?a=cn{s.Auth(p)}&n={TestService.E(name)}"));
        Assert.Equal("us|" + name, await s.OkAsync("?a=c" + s.Auth(p)));
        // The second user proves that the table and its other rows survived.
        Assert.Equal("fi|Other", await s.OkAsync("?a=c" + s.Auth(other)));
    }

    /// <summary>
    /// MemberData looks the name up on this class, so the shared list needs a member here.
    /// </summary>
    public static TheoryData<string> Backends() => TestService.Backends();

    [Fact]
    public async Task Too_many_requests_from_one_address_are_refused_with_429_not_500()
    {
        // Lowers the limit for loopback, where the test's own requests come from, to 5 a second.
        // The twenty requests below must arrive faster than that for a 429 to appear.
        await using var s = await TestService.StartAsync("sqlite", o => o.RateLimit.LoopbackPermitsPerSecond = 5);
        var statuses = new List<int>();
        // Awaited one after another, so statuses[0] belongs to the first request.
        for (var i = 0; i < 20; i++)
            statuses.Add((await s.GetAsync("?a=n&c=us")).Status);
        Assert.Contains(429, statuses);
        Assert.DoesNotContain(500, statuses);
        // The first request must pass; otherwise a service that refuses everything would satisfy
        // the test.
        Assert.Equal(200, statuses[0]);
    }
    /// <summary>
    /// The second value holds the last header, the blank line and the body. In the first row the
    /// chunk of 5 bytes is {"ema, and the next line starts with "il" where a hexadecimal size is
    /// due. The two short bodies bring 17 of 100 promised bytes. The last value tells whether the
    /// client then closes its sending side.
    /// </summary>
    public static TheoryData<string, string, bool> BrokenBodies() => new()
    {
        { "broken chunk framing", "Transfer-Encoding: chunked\r\n\r\n5\r\n{\"ema\r\nil\":\"a@b.cd\"}", false },
        { "bad chunk size", "Transfer-Encoding: chunked\r\n\r\nzz\r\n{}\r\n0\r\n\r\n", false },
        { "chunk size beyond 64 bits", "Transfer-Encoding: chunked\r\n\r\nfffffffffffffffff\r\n{}\r\n0\r\n\r\n", false },
        // Noticed when the rest fails to come within the framework's grace period (about 5 s).
        { "body shorter than its Content-Length", "Content-Length: 100\r\n\r\n{\"email\":\"a@b.cd\"", false },
        // Nobody is left to answer; it must still not count as a failure of the service.
        { "body cut off by the client", "Content-Length: 100\r\n\r\n{\"email\":\"a@b.cd\"", true },
    };

    [Theory, MemberData(nameof(BrokenBodies))]
    public async Task A_broken_request_body_answers_400_and_logs_no_failure(string why, string rest, bool closeAfter)
    {
        // Only names the row in the test title; the discard marks it as deliberately unused.
        _ = why;
        var log = new CapturedLog();
        await using var s = await TestService.StartAsync("sqlite", o => o.ConfigureLogging = b =>
        {
            b.AddProvider(log);
            // Trace lets all levels through, so a missing error entry means that none was written.
            b.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Trace);
        });
        var uri = new Uri(s.Service.AccountsUrl);
        // Both endpoints are tried at once, so the row that waits for the grace period costs that
        // time once.
        await Task.WhenAll(new[] { "sign-in", "create" }.Select(async action =>
        {
            // A raw socket is needed because HttpClient frames bodies itself and would not send
            // these.
            using var client = new System.Net.Sockets.TcpClient();
            await client.ConnectAsync(uri.Host, uri.Port);
            var stream = client.GetStream();
            // The text ends after a header line without the blank line, since rest supplies one
            // more header and then the blank line.
            var request = $"POST {uri.AbsolutePath}/{action} HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: application/json\r\n{rest}";
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(request));
            // Closes the sending direction only, so the server sees the end of the body while the
            // client can still read.
            if (closeAfter)
                client.Client.Shutdown(System.Net.Sockets.SocketShutdown.Send);
            using var reader = new StreamReader(stream);
            string? statusLine;
            try
            {
                // The 30 seconds leave room for the grace period but keep a silent server from
                // hanging the test.
                statusLine = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            }
            catch (IOException) when (closeAfter)
            {
                // A reset connection counts like an orderly close, where ReadLineAsync returns
                // null: in both no answer came.
                statusLine = null;
            }
            Assert.Equal(closeAfter ? null : "HTTP/1.1 400 Bad Request", statusLine);
        }));
        // The added line break lets the search also find an entry at the very start of the log.
        Assert.DoesNotContain("\nError ", "\n" + log.Text);
        Assert.DoesNotContain("\nCritical ", "\n" + log.Text);
        // After the broken requests an ordinary one must still be answered.
        Assert.Equal("us", (await s.OkAsync("?a=c" + s.Auth(await s.NewPlayerAsync()))));
    }
}
