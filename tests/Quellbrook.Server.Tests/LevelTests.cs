/*
 * Drives the shared levels' API over HTTP and checks its answers, starting a service of its own in
 * each test, so accounts, levels and limits do not carry over. A test sets options, makes accounts
 * through LevelClient, then uploads: ShareAsync waits until the level is listed, UploadAsync
 * returns while it is still being checked. Later steps build on earlier ones: a clear comes before
 * a rating, and in the report test the clock is moved between groups of accounts. Where limits or
 * counts are tested, requests are sent at once, so that a count which is read and then written
 * would show. The last test runs the same path against the standalone service.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Quellbrook.Server.Levels;
using static Quellbrook.Server.Tests.LevelClient;

namespace Quellbrook.Server.Tests;

/// <summary>Shared levels over loopback on both backends: upload, the service's check, list, download, plays,
/// ratings, and the trust rules around them.</summary>
public sealed class LevelTests
{
    /// <summary>
    /// MemberData looks a name up in the test class itself, so the shared backend list is passed on
    /// from here.
    /// </summary>
    public static TheoryData<string> Backends() => TestService.Backends();

    /// <summary>
    /// The serializer escapes the name, so a test can pass quotes or invisible characters and still
    /// send valid JSON.
    /// </summary>
    static string Body(string name) => JsonSerializer.Serialize(new Dictionary<string, string> { ["name"] = name });

    [Theory, MemberData(nameof(Backends))]
    public async Task An_upload_is_listed_after_the_services_check_under_its_accounts_name_and_downloads_as_it_was_sent(string backend)
    {
        await using var s = await TestService.StartAsync(backend);
        var api = s.Levels;
        var bo = await api.AuthorAsync("bo@example.com", "Bo");
        // The file says Mira wrote it: the list says who shared it.
        var body = Level(author: "Mira");
        // Returns only when the level's state is "listed", so the list can be read straight away
        // without polling.
        var id = await api.ShareAsync(bo, body);

        var row = Assert.Single(await api.ListAsync());
        // No one has played or rated yet: the row must carry zeros, with a rating of 0.0 rather
        // than a missing or null value, which GetDouble would reject.
        Assert.Equal((id, "Castle run", "Bo", 0, 0, 0.0), (row.GetProperty("id").GetString(), row.GetProperty("name").GetString(), row.GetProperty("author").GetString(),
            row.GetProperty("plays").GetInt32(), row.GetProperty("clears").GetInt32(), row.GetProperty("rating").GetDouble()));
        // Compares raw bytes, since parsed JSON would hide a re-encoding. It goes past SendAsync,
        // which hands back only the parsed answer.
        Assert.Equal(Encoding.UTF8.GetBytes(body), await api.Http.GetByteArrayAsync(api.Url("/" + id)));
        // Mira stands only in the file's author field, so a hit here would mean that the search
        // reads the uploaded file's claim.
        Assert.Empty(await api.ListAsync("?q=mira"));
        Assert.Equal("404 NotFound", Code(await api.SendAsync(HttpMethod.Get, "/aaaaaaaaaaaa")));
        // The escaped slashes keep the whole text one id in the path. The answer must still be
        // JSON, because SendAsync parses the body whatever the status is.
        Assert.Equal(404, (await api.SendAsync(HttpMethod.Get, "/..%2F..%2Fetc")).Status);

        // One account per name, whatever the case; a new name is shown on the account's levels at once.
        var other = await api.ConfirmedAccountAsync("other@example.com");
        Assert.Equal("409 NameTaken", Code(await api.PostAsync("/author", Body("BO"), other)));
        // Two zero-width spaces: the string is not empty, yet a reader of the list would see no
        // name.
        Assert.Equal("400 InvalidName", Code(await api.PostAsync("/author", Body("\u200b\u200b"), other)));
        Assert.Equal(200, (await api.PostAsync("/author", Body("Bo the Builder"), bo)).Status);
        Assert.Equal("Bo the Builder", Assert.Single(await api.ListAsync("?q=builder")).GetProperty("author").GetString());
        // Bo gave the name up in the rename above, so it is free again. Before that rename the
        // same request would be a conflict, as "BO" was.
        Assert.Equal(200, (await api.PostAsync("/author", Body("Bo"), other)).Status);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task An_upload_the_autoplayer_never_clears_is_refused_with_the_reason_and_never_shown(string backend)
    {
        // Runs cut at 40 game seconds: the easy level clears in about 30, the hard one in none.
        await using var s = await TestService.StartAsync(backend, o => o.Levels.CheckSecondsPerRun = 40);
        var api = s.Levels;
        var mira = await api.AuthorAsync("mira@example.com", "Mira");
        // Uploaded without waiting, because ShareAsync would fail on a level that ends up refused.
        // Its check and the easy level's can then overlap.
        var hard = await api.UploadAsync(mira, Level("Wall of iron", hp: 1000));
        var easy = await api.ShareAsync(mira, Level());

        // Waits up to 60 seconds of real time for the state to leave "checking"; the refusal and
        // its reason are read from the uploader's own list.
        var row = await api.CheckedAsync(mira, hard);
        Assert.Equal(("refused", "the service's autoplayer cleared it in none of 6 runs"), (row.GetProperty("state").GetString(), row.GetProperty("reason").GetString()));
        Assert.Equal([easy], (await api.ListAsync()).Select(r => r.GetProperty("id").GetString()));
        Assert.Equal(404, (await api.SendAsync(HttpMethod.Get, "/" + hard)).Status);
        // Sent with the uploader's token: even to its maker a refused level answers as if it did
        // not exist, though it stays in the maker's list.
        Assert.Equal(404, (await api.PostAsync($"/{hard}/play", token: mira)).Status);
    }

    /// <summary>
    /// Each row is backend, body, token, expected status with code, and a part of the error text.
    /// The words "*", "unconfirmed" and "nameless" stand for accounts the test makes; null and
    /// "not-a-session" are sent as they are. An extra target starts with a comma because it follows
    /// the first target, which makes it target 1 counted from 0. The 70,000 spaces leave the JSON
    /// valid, so only the size can be at fault.
    /// </summary>
    public static TheoryData<string, string, string?, string, string> Refusals() => new()
    {
        { "sqlite", Level(), null, "401 NotSignedIn", "sign in" },
        { "sqlite", Level(), "not-a-session", "401 NotSignedIn", "sign in" },
        { "sqlite", Level(), "unconfirmed", "403 EmailNotConfirmed", "confirm your e-mail address" },
        { "sqlite", Level(), "nameless", "409 NoAuthorName", "choose the name" },
        { "sqlite", "{ not json", "*", "400 InvalidLevel", "not JSON" },
        { "sqlite", Level().Replace("\"version\": 1", "\"version\": 7"), "*", "400 InvalidLevel", "version 7 is unknown" },
        { "sqlite", Level(extraTarget: ",{\"x\":0,\"y\":0,\"targetKind\":4242}"), "*", "400 InvalidLevel", "battle 1: target 1: unknown kind 4242" },
        { "sqlite", Level() + new string(' ', 70_000), "*", "413 InvalidLevel", "larger than" },
        { "postgres", Level(), "unconfirmed", "403 EmailNotConfirmed", "confirm your e-mail address" },
        { "postgres", Level(extraTarget: ",{\"x\":7,\"y\":0,\"targetKind\":1002}"), "*", "400 InvalidLevel", "2 wide at column 7 leaves the grid" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public async Task An_upload_without_a_confirmed_named_account_or_that_is_no_valid_level_is_refused_with_the_reason(
        string backend, string body, string? token, string code, string reason)
    {
        await using var s = await TestService.StartAsync(backend);
        var api = s.Levels;
        // The rows are built before a service exists, so they can only name the kind of account;
        // the real token is made here. An unconfirmed account stops before the mailed link, a
        // nameless one before a name is chosen.
        token = token switch
        {
            "*" => await api.AuthorAsync("mira@example.com", "Mira"),
            "unconfirmed" => await api.AccountAsync("mira@example.com"),
            "nameless" => await api.ConfirmedAccountAsync("mira@example.com"),
            _ => token,
        };
        var answer = await api.PostAsync("", body, token);
        Assert.Equal(code, Code(answer));
        Assert.Contains(reason, answer.Json.GetProperty("error").GetString());
        // A refusal must also leave nothing stored. Without a valid session there is no own list
        // to ask for, so those rows skip this.
        if (token is not null and not "not-a-session")
            Assert.Empty(await api.MineAsync(token));
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Plays_and_clears_count_once_per_account_and_a_rating_needs_a_clear_and_is_never_the_owners(string backend)
    {
        await using var s = await TestService.StartAsync(backend, TestService.Crowded);
        var api = s.Levels;
        var mira = await api.AuthorAsync("mira@example.com", "Mira");
        var bo = await api.AuthorAsync("bo@example.com", "Bo");
        var first = await api.ShareAsync(mira, Level("Castle run"));
        var second = await api.ShareAsync(bo, Level("Ice 100%_hall"));

        Assert.Equal("401 NotSignedIn", Code(await api.PostAsync($"/{first}/play")));
        // Up to 32 requests finish side by side and add their status here, which a plain List does
        // not allow.
        var plays = new System.Collections.Concurrent.ConcurrentBag<int>();
        // One account sends the same play 3000 times, up to 32 at once. If the service looked for
        // an earlier play and then added one in separate steps, two requests could both find none
        // and count twice.
        await Parallel.ForEachAsync(Enumerable.Range(0, 3000), new ParallelOptions { MaxDegreeOfParallelism = 32 },
            async (_, _) => plays.Add((await api.PostAsync($"/{first}/play", token: bo)).Status));
        // Also proves that 3000 answers came back: a repeated play is accepted with 200 and just
        // not counted again.
        Assert.Equal(Enumerable.Repeat(200, 3000), plays);
        Assert.Equal(200, (await api.PostAsync($"/{first}/play", token: mira)).Status);
        for (var i = 0; i < 3; i++)
            Assert.Equal(200, (await api.PostAsync($"/{first}/clear", token: bo)).Status);
        var top = (await api.ListAsync("?sort=played"))[0];
        // Bo's 3000 plays count as one and Mira's as one, which makes 2; Bo's three clears count
        // as 1.
        Assert.Equal((first, 2, 1), (top.GetProperty("id").GetString(), top.GetProperty("plays").GetInt32(), top.GetProperty("clears").GetInt32()));

        // A rating needs the rater's clear; the maker neither rates nor reports, even after a clear.
        Assert.Equal("403 NotCleared", Code(await api.PostAsync($"/{second}/rate", "{\"stars\":5}", mira)));
        // Mira clears her own level first, so that the refusals below can only come from her being
        // its maker and not from a missing clear.
        Assert.Equal(200, (await api.PostAsync($"/{first}/clear", token: mira)).Status);
        Assert.Equal("403 OwnLevel", Code(await api.PostAsync($"/{first}/rate", "{\"stars\":5}", mira)));
        Assert.Equal("403 OwnLevel", Code(await api.PostAsync($"/{first}/report", token: mira)));
        var unconfirmed = await api.AccountAsync("new@example.com");
        // An account without a confirmed address may clear a level. With the clear in place, the
        // missing confirmation is the one thing left to refuse the rating.
        Assert.Equal(200, (await api.PostAsync($"/{first}/clear", token: unconfirmed)).Status);
        Assert.Equal("403 EmailNotConfirmed", Code(await api.PostAsync($"/{first}/rate", "{\"stars\":5}", unconfirmed)));

        // A second rating of an account replaces its first.
        Assert.Equal(200, (await api.PostAsync($"/{second}/clear", token: mira)).Status);
        Assert.Equal(200, (await api.PostAsync($"/{second}/rate", "{\"stars\":5}", mira)).Status);
        var (_, rated) = await api.PostAsync($"/{second}/rate", "{\"stars\":2}", mira);
        // The 5 is gone, so the average is 2.0 from 1 rating; had both been kept it would be 3.5
        // from 2.
        Assert.Equal((2.0, 1), (rated.GetProperty("rating").GetDouble(), rated.GetProperty("ratings").GetInt32()));
        Assert.Equal(200, (await api.PostAsync($"/{first}/rate", "{\"stars\":3}", bo)).Status);
        // The first level has 3.0 and the second 2.0. The second was shared later, so an order by
        // newest would fail here.
        Assert.Equal([first, second], (await api.ListAsync("?sort=rated")).Select(r => r.GetProperty("id").GetString()));
        // Bo has cleared this level and rated it already, so the number of stars is the only
        // reason left to refuse.
        Assert.Equal("400 InvalidRating", Code(await api.PostAsync($"/{first}/rate", "{\"stars\":6}", bo)));

        // The capitals match the author name Mira; the other level has Mira in neither its name
        // nor its author.
        Assert.Equal([first], (await api.ListAsync("?q=MIRA")).Select(r => r.GetProperty("id").GetString()));
        Assert.Equal([second], (await api.ListAsync("?q=hall")).Select(r => r.GetProperty("id").GetString()));
        // The wildcards of the search are plain letters.
        Assert.Equal([second], (await api.ListAsync("?q=100%25_")).Select(r => r.GetProperty("id").GetString()));
        // Decoded, this searches for two percent signs in a row, which neither level has. Taken as
        // wildcards they would match both.
        Assert.Empty(await api.ListAsync("?q=%25%25"));
        Assert.Empty(await api.ListAsync("?page=2"));
        Assert.Equal(400, (await api.SendAsync(HttpMethod.Get, "?sort=best")).Status);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Sixty_uploads_at_once_from_one_account_store_the_days_allowance_and_no_more(string backend)
    {
        await using var s = await TestService.StartAsync(backend, o =>
        {
            TestService.Crowded(o);
            // The 60 uploads come from one address within moments. The limit per address is lifted
            // well above that, so that the account's daily allowance is what refuses them.
            o.Levels.UploadsPerAddressPerMinute = 1000;
        });
        var api = s.Levels;
        var mira = await api.AuthorAsync("mira@example.com", "Mira");
        var answers = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => api.PostAsync("", Level($"Level {i}"), mira)));

        var allowance = s.Options.Levels.UploadsPerAccountPerDay;
        Assert.Equal(allowance, answers.Count(a => a.Status == 202));
        // Together with the count above this adds up to 60, so no upload may end in another status
        // or be refused for another reason.
        Assert.Equal(60 - allowance, answers.Count(a => Code(a) == "429 DailyLimit"));
        // Counts what was stored, not just what was answered: an upload refused with 429 must
        // leave no row behind.
        Assert.Equal(allowance, (await api.MineAsync(mira)).Length);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Ratings_sent_at_once_are_all_counted(string backend)
    {
        await using var s = await TestService.StartAsync(backend, o =>
        {
            TestService.Crowded(o);
            o.RateLimit.AccountPermitsPerMinute = 1000;
        });
        var api = s.Levels;
        var id = await api.ShareAsync(await api.AuthorAsync("mira@example.com", "Mira"), Level());
        // Accounts and clears are finished for all 40 raters before the first rating goes out, so
        // that the ratings themselves overlap.
        var raters = await Task.WhenAll(Enumerable.Range(0, 40).Select(async i =>
        {
            var token = await api.ConfirmedAccountAsync($"rater{i}@example.com");
            Assert.Equal(200, (await api.PostAsync($"/{id}/clear", token: token)).Status);
            // Raters 0, 3, up to 39 give 1 star, which is 14 of them, and the other 26 give 5: (14
            // + 130) / 40 = 3.6.
            return (Token: token, Stars: i % 3 == 0 ? 1 : 5);
        }));
        var answers = await Task.WhenAll(raters.Select(r => api.PostAsync($"/{id}/rate", $"{{\"stars\":{r.Stars}}}", r.Token)));
        Assert.All(answers, a => Assert.Equal(200, a.Status));
        var row = Assert.Single(await api.ListAsync());
        // A lost update would lower the count of 40 or move the average. The expected value is
        // rounded to two digits, as the listed rating is compared exactly.
        Assert.Equal((40, Math.Round(raters.Average(r => r.Stars), 2)), (row.GetProperty("ratings").GetInt32(), row.GetProperty("rating").GetDouble()));
    }

    /// <summary>Accounts made at once at the start, confirmed, each sending from its own client.</summary>
    sealed record Reporter(HttpClient Http, string Token);

    [Theory, MemberData(nameof(Backends))]
    public async Task Reports_hide_a_level_only_when_established_accounts_on_different_64s_agree_and_the_operator_can_restore_it(string backend)
    {
        // Declared before the service, so it is disposed after it: the addresses outlive the
        // server that listens on them.
        using var network = TestNetwork.Create(ipv6: true);
        // The service takes its time from this clock, so accounts can age by hours without the
        // test waiting.
        var clock = new ManualClock(new DateTimeOffset(2026, 6, 1, 9, 0, 0, TimeSpan.Zero));
        await using var s = await TestService.StartAsync(backend, o =>
        {
            o.Urls = network.ServiceUrl(ipv6: true);
            o.Clock = clock;
        });
        var api = s.Levels;
        var mira = await api.AuthorAsync("mira@example.com", "Mira");
        var id = await api.ShareAsync(mira, Level());
        // Clients 0 and 1 share a /64; 2 and 3 have one each.
        var from = network.ClientAddresses6;
        // The account is made and confirmed through the test's main client; the reporter's own
        // address is used only for sending its reports.
        async Task<Reporter> ReporterAsync(string email, IPAddress address) => new(network.Client(address), await api.ConfirmedAccountAsync(email));
        // Sends from the reporter's address and returns the service's word on whether the level is
        // hidden now. A report that has no effect is still answered with 200.
        async Task<bool> ReportAsync(Reporter r)
        {
            var answer = await new LevelClient(r.Http, s.Service.BaseUrl, s.Service.OutboxDir).PostAsync($"/{id}/report", token: r.Token);
            Assert.Equal(200, answer.Status);
            return answer.Json.GetProperty("hidden").GetBoolean();
        }
        var established = new[]
        {
            await ReporterAsync("old0@example.com", from[0]), await ReporterAsync("old1@example.com", from[1]),
            await ReporterAsync("old2@example.com", from[2]), await ReporterAsync("old3@example.com", from[3]),
        };
        // One minute past the minimum age, so the four accounts above count as established while
        // those made next do not.
        clock.Advance(TimeSpan.FromHours(s.Options.Levels.ReporterMinAgeHours) + TimeSpan.FromMinutes(1));

        // Three fresh accounts, each on a /64 of its own: their reports are kept and hide nothing, then or later.
        var fresh = new[]
        {
            await ReporterAsync("new0@example.com", from[0]), await ReporterAsync("new2@example.com", from[2]), await ReporterAsync("new3@example.com", from[3]),
        };
        foreach (var r in fresh)
            Assert.False(await ReportAsync(r));
        // The fresh accounts pass the minimum age here, but their reports were sent before it. If
        // those began to count now, client 3's /64 would join the two below and hide the level too
        // early.
        clock.Advance(TimeSpan.FromHours(s.Options.Levels.ReporterMinAgeHours) + TimeSpan.FromMinutes(1));
        // Established accounts, but two on one /64: two addresses agree.
        foreach (var r in established[..3])
            Assert.False(await ReportAsync(r));
        Assert.Single(await api.ListAsync());
        // The third separate /64 among established reporters, after the one that clients 0 and 1
        // share and client 2's, tips the level into hiding.
        Assert.True(await ReportAsync(established[3]));

        Assert.Empty(await api.ListAsync());
        Assert.Equal(404, (await api.SendAsync(HttpMethod.Get, "/" + id)).Status);
        // The maker still sees the level, in the state "review", while others get neither its row
        // nor its file.
        Assert.Equal("review", (await api.MineAsync(mira)).Single().GetProperty("state").GetString());
        var output = new StringWriter();
        // Runs the operator's command inside the test's process with the service's options while
        // the service is up, so it reads the same data; 0 is the exit code for success.
        Assert.Equal(0, await LevelCommands.RunAsync(["levels", "hidden"], s.Options, output, TextWriter.Null));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Seven reports are the 3 of fresh accounts and the 4 of established ones: the uncounted
        // ones are listed too, and marked as such.
        Assert.StartsWith($"{id}\tCastle run\tMira\t7 reports", lines[0]);
        Assert.Equal(3, lines.Count(l => l.EndsWith("(a new account: not counted)", StringComparison.Ordinal)));
        // Cuts the address at "::" to get its network part, so the operator sees the /64 and not
        // the full address.
        Assert.Contains(lines, l => l.Contains($"from {from[2].ToString().Split("::")[0]}::/64", StringComparison.Ordinal));

        Assert.Equal(0, await LevelCommands.RunAsync(["levels", "restore", id], s.Options, TextWriter.Null, TextWriter.Null));
        // An unknown id must give exit code 1, so that a script can tell it from a restored level.
        Assert.Equal(1, await LevelCommands.RunAsync(["levels", "restore", "nosuchlevel1"], s.Options, TextWriter.Null, TextWriter.Null));
        Assert.Equal("listed", (await api.MineAsync(mira)).Single().GetProperty("state").GetString());
        // Dismissed reports stay with their accounts: the same four cannot hide it again.
        foreach (var r in established)
            Assert.False(await ReportAsync(r));
        Assert.Single(await api.ListAsync());
        foreach (var r in established.Concat(fresh))
            r.Http.Dispose();
    }

    [Fact]
    public async Task Upload_and_request_limits_count_an_IPv6_64_as_one_address()
    {
        // Real IPv6 addresses are needed here, since loopback would give the clients one address
        // in common.
        using var network = TestNetwork.Create(ipv6: true);
        await using var s = await TestService.StartAsync("sqlite", o =>
        {
            o.Urls = network.ServiceUrl(ipv6: true);
            // Uploads and other requests have separate limits, set low and to different numbers so
            // that a mix-up of the two would show.
            o.Levels.UploadsPerAddressPerMinute = 2;
            o.Levels.RequestsPerAddressPerMinute = 3;
        });
        var api = s.Levels;
        var mira = await api.AuthorAsync("mira@example.com", "Mira");
        var from = network.ClientAddresses6;
        var clients = from.Select(network.Client).ToArray();
        try
        {
            // Wraps the client of address i, so the same account can send from different addresses
            // and only the address decides the outcome.
            LevelClient At(int i) => new(clients[i], s.Service.BaseUrl, s.Service.OutboxDir);
            // Two addresses of one /64 share its allowance; another /64 has its own.
            Assert.Equal(202, (await At(0).PostAsync("", Level(), mira)).Status);
            // Takes the second and last upload of the /64 that clients 0 and 1 share, so the next
            // one fails although client 1 has sent just one.
            Assert.Equal(202, (await At(1).PostAsync("", Level(), mira)).Status);
            Assert.Equal(429, (await At(1).PostAsync("", Level(), mira)).Status);
            Assert.Equal(202, (await At(2).PostAsync("", Level(), mira)).Status);

            Assert.Equal(200, (await At(0).SendAsync(HttpMethod.Get, "")).Status);
            Assert.Equal(200, (await At(1).SendAsync(HttpMethod.Get, "")).Status);
            // The third request of the shared /64: the account's own list counts like the public
            // one, signed in or not. The three uploads sent before did not use up this limit, or
            // it would be refused already.
            Assert.Equal(200, (await At(0).SendAsync(HttpMethod.Get, "/mine", token: mira)).Status);
            Assert.Equal(429, (await At(1).SendAsync(HttpMethod.Get, "")).Status);
            Assert.Equal(200, (await At(3).SendAsync(HttpMethod.Get, "")).Status);
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task The_standalone_service_checks_an_upload_lists_it_and_serves_it_back_byte_equal(string backend)
    {
        // Stays null on sqlite, where there is no schema to drop at the end.
        string? schema = null;
        var connectionString = "";
        if (backend == "postgres")
            (connectionString, schema) = await TestService.NewSchemaAsync();
        var service = await StandaloneService.StartAsync(backend, connectionString);
        try
        {
            using var http = new HttpClient();
            // The service runs on its own, so the mailed link is read from the outbox in its data
            // folder.
            var api = new LevelClient(http, service.BaseUrl, Path.Combine(service.DataDir, "outbox"));
            var token = await api.AuthorAsync("mira@example.com", "Mira");
            // Replaces the wall in all three battles by a string of 2 digits. Replace changes
            // nothing if the text is not found, so this literal must stay equal to the wall in
            // LevelClient.
            var refused = await api.PostAsync("", Level().Replace("1111111111177111111111111111111111111111", "12"), token);
            Assert.Equal("400 InvalidLevel", Code(refused));
            Assert.Contains("the brick string is not 40 digits", refused.Json.GetProperty("error").GetString());

            var body = Level();
            var id = await api.ShareAsync(token, body);
            Assert.Equal(id, (await api.ListAsync("?sort=new&page=1"))[0].GetProperty("id").GetString());
            Assert.Equal(Encoding.UTF8.GetBytes(body), await http.GetByteArrayAsync(api.Url("/" + id)));
        }
        finally
        {
            // The service ends before its schema is dropped, so it is not left working on tables
            // that are gone.
            await service.DisposeAsync();
            if (schema is not null)
                await TestService.DropSchemaAsync(schema);
        }
    }
}
