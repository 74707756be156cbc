/*
 * Exercises the store directly, without HTTP, through the service that TestService starts on each
 * backend. The concurrency tests release many calls together and then count the outcomes, so a
 * check and its write that were not atomic would show up as one success too many. Times are plain
 * numbers passed in by the caller, so expiry and ordering depend on the arguments and not on the
 * real clock. Two further tests cover one backend each: PostgreSQL schema migration by several
 * stores, and the size of SQLite's write-ahead log.
 */
using Quellbrook.Server.Storage;

namespace Quellbrook.Server.Tests;

/// <summary>The store's guarantees under concurrent callers, which the endpoints rely on, on both backends.</summary>
public sealed class StoreTests
{
    public static TheoryData<string> Backends() => TestService.Backends();

    [Theory, MemberData(nameof(Backends))]
    public async Task A_link_used_by_many_at_once_verifies_exactly_once(string backend)
    {
        await using var s = await TestService.StartAsync(backend);
        var store = s.Service.Store;
        var account = await store.CreateAccountAsync("race@example.org", "race@example.org", "hash", 0);
        Assert.NotNull(account);
        await store.CreateVerificationAsync("link", account.Id, 1000);
        // All 16 calls use time 10, well before the expiry at 1000, so the losers must see Used
        // and not Expired.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(() => store.UseVerificationAsync("link", 10))));
        Assert.Single(outcomes, o => o == VerifyOutcome.Verified);
        Assert.All(outcomes.Where(o => o != VerifyOutcome.Verified), o => Assert.Equal(VerifyOutcome.Used, o));
        Assert.True((await store.FindAccountAsync(account.Id))!.Verified);
        Assert.Equal(VerifyOutcome.Unknown, await store.UseVerificationAsync("other", 10));
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task One_address_creates_one_account_however_many_ask_at_once(string backend)
    {
        await using var s = await TestService.StartAsync(backend);
        var store = s.Service.Store;
        // The spellings differ only in letter case and share the second argument, the form the
        // account is later found by. The callers that lose get null, not an exception.
        var created = await Task.WhenAll(Enumerable.Range(0, 16).Select(i =>
            Task.Run(() => store.CreateAccountAsync(i % 2 == 0 ? "Same@Example.org" : "same@example.ORG", "same@example.org", "hash" + i, i))));
        var winner = Assert.Single(created, a => a is not null);
        Assert.Equal(winner!.Id, (await store.FindAccountAsync("same@example.org"))!.Id);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task A_months_best_keeps_the_earlier_time_of_an_equal_score(string backend)
    {
        await using var s = await TestService.StartAsync(backend);
        var store = s.Service.Store;
        var a = await store.CreateUserAsync("h", "us", 0);
        var b = await store.CreateUserAsync("h", "de", 0);
        await store.SubmitChallengeScoreAsync(b, 100, 500, 10);
        await store.SubmitChallengeScoreAsync(a, 100, 500, 20);
        await store.SubmitChallengeScoreAsync(b, 100, 500, 30); // the same score again: b keeps time 10
        await store.SubmitChallengeScoreAsync(a, 100, 400, 40);
        await store.SubmitChallengeScoreAsync(a, 101, 900, 50); // another month
        // In month 100 both users stand at 500, b since time 10 and a since time 20, so "de"
        // leads. Had the repeat moved b to time 30, "us" would lead; a's later 400 must not lower
        // its best either.
        var ranking = await store.ChallengeRankingAsync(a, 100, 10);
        Assert.Equal(["de", "us"], ranking!.Top.Select(r => r.Country));
        // Ranks count from zero: a is second and has rank 1.
        Assert.Equal((1, 500), (ranking.OwnRank, ranking.OwnScore));
        // An unknown user gets null instead of an empty ranking.
        Assert.Null(await store.ChallengeRankingAsync(9999, 100, 10));
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Sign_ins_counted_at_once_never_pass_the_allowance_of_a_pair_or_the_ceiling_of_an_account(string backend)
    {
        await using var s = await TestService.StartAsync(backend);
        var store = s.Service.Store;
        var rule = SignInThrottle.Default;
        var account = await store.CreateAccountAsync("count@example.org", "count@example.org", "hash", 0);
        const long now = 1_000_000_000;
        // The time is the same for all 200 calls, so no lock can run out between them and the
        // count is exact.
        var counted = await Task.WhenAll(Enumerable.Range(0, 200).Select(_ => Task.Run(() => store.TryCountSignInAsync(account!.Id, "10.0.0.1", now, rule))));
        Assert.Equal(rule.FreeTries, counted.Count(c => c));

        // A right password forgives its own count and clears the pair's.
        await store.ClearSignInAsync(account!.Id, "10.0.0.1");
        // Leaves the account's count at FreeTries: the clearing took one off, and this try puts it
        // back. The remainder expected below depends on that.
        Assert.True(await store.TryCountSignInAsync(account.Id, "10.0.0.1", now, rule));

        // From many addresses at once, the account takes its ceiling and no more, then nothing until a quiet run.
        var spread = await Task.WhenAll(Enumerable.Range(0, 300).Select(i => Task.Run(() => store.TryCountSignInAsync(account.Id, "10.1.0." + i, now + 1, rule))));
        Assert.Equal(rule.AccountCeiling - rule.FreeTries, spread.Count(c => c));
        Assert.False(await store.TryCountSignInAsync(account.Id, "10.2.0.1", now + 2, rule));
        // The same fresh address is refused at now + 2 and let in one full AccountRun later, the
        // run being given in milliseconds.
        Assert.True(await store.TryCountSignInAsync(account.Id, "10.2.0.1", now + 2 + (long)rule.AccountRun.TotalMilliseconds, rule));
    }

    [Fact]
    public async Task Several_processes_migrating_one_new_postgres_schema_at_once_all_start()
    {
        var (connectionString, schema) = await TestService.NewSchemaAsync();
        try
        {
            // Four stores, each opened on its own, stand in for the processes; they share nothing
            // but the schema.
            var stores = Enumerable.Range(0, 4).Select(_ => new PostgresGameStore(connectionString)).ToList();
            await Task.WhenAll(stores.Select(st => Task.Run(() => st.MigrateAsync())));
            var id = await stores[0].CreateUserAsync("h", "us", 0);
            // Written through one store and read through another, to show that they ended up with
            // the same tables.
            Assert.Equal("us", (await stores[3].FindUserAsync(id))!.Country);
            foreach (var st in stores)
                await st.DisposeAsync();
        }
        finally
        {
            await TestService.DropSchemaAsync(schema);
        }
    }
}

/// <summary>
/// Purging has two cut-offs: sessions go by the current time, links by an earlier one, so that a
/// link that ran out recently can still be reported as expired.
/// </summary>
public sealed class PurgeTests
{
    public static TheoryData<string> Backends() => TestService.Backends();

    [Theory, MemberData(nameof(Backends))]
    public async Task Purging_drops_expired_sessions_and_old_links_only(string backend)
    {
        await using var s = await TestService.StartAsync(backend);
        var store = s.Service.Store;
        var account = await store.CreateAccountAsync("p@example.org", "p@example.org", "hash", 0);
        await store.CreateSessionAsync("old-session", account!.Id, 100);
        await store.CreateSessionAsync("live-session", account.Id, 300);
        await store.CreateVerificationAsync("old-link", account.Id, 100);
        // Already expired at the purge time of 200 but later than the link cut-off of 150, so it
        // has to survive.
        await store.CreateVerificationAsync("expired-link", account.Id, 180);
        await store.CreateVerificationAsync("live-link", account.Id, 300);

        await store.PurgeExpiredAsync(now: 200, linksBefore: 150);

        // Asked as of time 50, before the session's expiry at 100, so null can only mean that the
        // row is gone.
        Assert.Null(await store.FindSessionAsync("old-session", 50));
        Assert.NotNull(await store.FindSessionAsync("live-session", 250));
        Assert.Equal(VerifyOutcome.Unknown, await store.UseVerificationAsync("old-link", 250));
        Assert.Equal(VerifyOutcome.Expired, await store.UseVerificationAsync("expired-link", 250));
        Assert.Equal(VerifyOutcome.Verified, await store.UseVerificationAsync("live-link", 250));
    }

    [Fact]
    public async Task The_sqlite_log_starts_again_under_a_steady_stream_of_writes_and_reads()
    {
        await using var s = await TestService.StartAsync("sqlite");
        var store = s.Service.Store;
        // Rows wide enough that raises spread over many pages, as on a large table.
        var hash = new string('h', 200);
        var ids = new int[20_000];
        // Each call writes a slot of its own in the array, so no lock is needed.
        await Parallel.ForEachAsync(Enumerable.Range(0, ids.Length), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
            ids[i] = await store.CreateUserAsync(hash, "us", 0));
        await Parallel.ForEachAsync(Enumerable.Range(0, 60_000), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
        {
            // 7919 shares no factor with 20,000, so each run of 20,000 steps visits every user
            // once, in scattered order: 0, 7919, 15838, 3757 and so on. Each user is raised three
            // times in all.
            var id = ids[(int)(i * 7919L % ids.Length)];
            await store.SetStarsAsync(id, 1 + i, i);
            if (i % 8 == 0)
                await store.StarRankingAsync(id, 100);
        });
        // Every page those writes logged, kept, would make a log of hundreds of megabytes; a log that starts again
        // stays near the length at which it does.
        var log = new FileInfo(Path.Combine(s.DataDir, "quellbrook.db-wal")).Length;
        // Measured while the service is still running, because SQLite normally deletes the log
        // when the last connection closes. The upper bound is 64 MiB.
        Assert.InRange(log, 1, 64L << 20);
        // User 0 is reached at i = 0, 20,000 and 40,000, with scores 1, 20,001 and 40,001; the
        // last must stand.
        Assert.Equal(40_001, (await store.StarRankingAsync(ids[0], 100))!.OwnScore);
    }
}
