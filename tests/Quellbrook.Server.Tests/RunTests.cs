/*
 * Exercises runs over HTTP from ticket to ranking: a player asks for a ticket, uploads a replay
 * made from its seed, a worker replays it, and the rankings and the replay endpoint show the
 * verdict. StartAsync turns the service's own workers off, so uploads stay queued until a test
 * calls VerifyAllAsync or starts a WorkerProcess. Both reach the queue through the service's own
 * options, and so work on the same database. Scores are sent apart from replays, which lets a test
 * claim a score that no replay bears out.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Quellbrook.Contracts.Replays;
using Quellbrook.Contracts.Service;
using Quellbrook.Server.Runs;

namespace Quellbrook.Server.Tests;

/// <summary>Run tickets, replays played by the service's workers, and what the rankings make of them.</summary>
public sealed class RunTests
{
    /// <summary>
    /// Taken from the replayer that VerifyAllAsync also creates, so tickets are asked for in the
    /// version the worker plays.
    /// </summary>
    static string Version => GameReplayer.Create().GameVersion;

    /// <summary>
    /// Posts the bytes under a gzip content type, whatever they hold, and returns the status with
    /// the parsed JSON. An empty reply reads as an empty object, so callers that want only the
    /// status need no special case.
    /// </summary>
    static async Task<(int Status, JsonElement Body)> PostAsync(TestService s, string pathAndQuery, byte[]? body = null)
    {
        using var content = new ByteArrayContent(body ?? []);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/gzip");
        using var response = await s.Http.PostAsync(new Uri(s.Service.BaseUrl + pathAndQuery), content);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, JsonDocument.Parse(text.Length > 0 ? text : "{}").RootElement.Clone());
    }

    /// <summary>
    /// Query fields that identify the player and sign one value: 0 when asking for a ticket, the
    /// ticket's seed when uploading.
    /// </summary>
    static string Proof(TestService s, Player p, long value) => $"i={p.Id}&p={TestService.E(p.Password)}&k={s.Key(p, value)}";

    static async Task<(string RunId, int Seed)> TicketAsync(TestService s, Player p)
    {
        var (status, body) = await PostAsync(s, $"{RunEndpoints.Prefix}?{Proof(s, p, 0)}&v={TestService.E(Version)}&m={ReplayDocument.ModeUnlimited}");
        Assert.True(status == 201, $"ticket: {status} {body}");
        return (body.GetProperty("runId").GetString()!, body.GetProperty("seed").GetInt32());
    }

    /// <summary>Sends a replay to a ticket, the key made over the ticket's seed (<paramref name="seed"/>, else the replay's).</summary>
    static async Task<int> UploadAsync(TestService s, Player p, string runId, byte[] replay, int? seed = null) =>
        (await PostAsync(s, $"{RunEndpoints.Prefix}/{runId}/replay?{Proof(s, p, seed ?? ReplayDocument.Parse(replay).Seed)}", replay)).Status;

    /// <summary>Plays the worker's part in this process until the queue is empty.</summary>
    static async Task VerifyAllAsync(TestService s)
    {
        // A store of the test's own over the service's options, so the worker sees the jobs the
        // service queued.
        await using var store = RunStore.For(s.Options);
        var worker = new RunVerifier(store, GameReplayer.Create(), s.Options.Runs, TimeProvider.System, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        // Each call handles one job and tells whether to go on, so the loop has no body.
        while (await worker.RunOneAsync())
        {
        }
    }

    static Task<TestService> StartAsync(string backend, Action<ServiceOptions>? more = null) =>
        TestService.StartAsync(backend, o =>
        {
            // The test plays the worker's part itself, when it wants to.
            o.Runs.InProcessWorkers = 0;
            // Runs last, so a test's own settings win over the one above.
            more?.Invoke(o);
        });

    [Theory, MemberData(nameof(TestService.Backends), MemberType = typeof(TestService))]
    public async Task A_ticket_takes_one_replay_of_its_own_seed_version_and_player(string backend)
    {
        await using var s = await StartAsync(backend);
        var p = await s.NewPlayerAsync();
        var other = await s.NewPlayerAsync();
        var (runId, seed) = await TicketAsync(s, p);
        var honest = ReplayMaker.Unlimited(seed, p.Id, 600);
        var doc = ReplayDocument.Parse(honest);

        // The other player signs with their own valid key and sends a replay in their own name, so
        // only the ticket's owner is wrong.
        Assert.Equal(403, await UploadAsync(s, other, runId, ReplayMaker.Unlimited(seed, other.Id, 600)));
        // Each case changes one field of a good replay. The key is made over the ticket's real
        // seed, even where the replay names another, so 422 answers the document's content and not
        // a bad key.
        foreach (var (what, forged) in new (string, ReplayDocument)[]
        {
            ("another seed", doc with { Seed = seed + 1 }),
            ("another version", doc with { GameVersion = doc.GameVersion + "x" }),
            ("another player's run", doc with { UserId = other.Id.ToString(CultureInfo.InvariantCulture) }),
            ("a run played with Assist", doc with { Assist = 85 }),
        })
            Assert.True(await UploadAsync(s, p, runId, forged.Format(), seed) == 422, what);
        var (garbage, _) = await PostAsync(s, $"{RunEndpoints.Prefix}/{runId}/replay?{Proof(s, p, seed)}", "{\"kind\":\"level\"}"u8.ToArray());
        Assert.Equal(400, garbage);
        var (noKey, _) = await PostAsync(s, $"{RunEndpoints.Prefix}/{runId}/replay?i={p.Id}&p={TestService.E(p.Password)}&k=0000000000", honest);
        Assert.Equal(403, noKey);

        // The honest replay is still accepted after all the refusals, which shows that none of
        // them used up the ticket. The same bytes sent again then get 409.
        Assert.Equal(202, await UploadAsync(s, p, runId, honest));
        Assert.Equal(409, await UploadAsync(s, p, runId, honest));
    }

    [Theory, MemberData(nameof(TestService.Backends), MemberType = typeof(TestService))]
    public async Task A_flood_of_uploads_is_refused_with_429_and_the_refused_ticket_stays_usable(string backend)
    {
        // The limit counts queued replays and not tickets, so four tickets can be issued. With no
        // worker running nothing leaves the queue, and the third and fourth uploads meet it full.
        await using var s = await StartAsync(backend, o => o.Runs.QueueLimit = 2);
        var p = await s.NewPlayerAsync();
        var tickets = new List<(string RunId, byte[] Replay)>();
        for (var i = 0; i < 4; i++)
        {
            var (runId, seed) = await TicketAsync(s, p);
            tickets.Add((runId, ReplayMaker.Unlimited(seed, p.Id, 300)));
        }
        var statuses = new List<int>();
        foreach (var (runId, replay) in tickets)
            statuses.Add(await UploadAsync(s, p, runId, replay));
        Assert.Equal([202, 202, 429, 429], statuses);

        // Emptying the queue makes room, and the third ticket, refused before, now takes its
        // replay.
        await VerifyAllAsync(s);
        Assert.Equal(202, await UploadAsync(s, p, tickets[2].RunId, tickets[2].Replay));
    }

    /// <summary>
    /// Both backends, each with the VerifiedOnly rule off and on.
    /// </summary>
    public static TheoryData<string, bool> BackendsAndRule() => new()
    {
        { "sqlite", false }, { "sqlite", true }, { "postgres", false }, { "postgres", true },
    };

    [Theory, MemberData(nameof(BackendsAndRule))]
    public async Task A_forged_score_is_never_marked_verified_nor_ranked_when_only_verified_scores_count(string backend, bool verifiedOnly)
    {
        await using var s = await StartAsync(backend, o => o.Runs.VerifiedOnly = verifiedOnly);
        var honest = await s.NewPlayerAsync();
        var bare = await s.NewPlayerAsync();
        var raised = await s.NewPlayerAsync();
        foreach (var (p, name) in new[] { (honest, "Honest"), (bare, "NoReplay"), (raised, "Raised") })
            await s.NameAsync(p, name);

        // The claimed score is the one the replay itself states, so the worker should find them
        // equal.
        var (runId, seed) = await TicketAsync(s, honest);
        var replay = ReplayMaker.Unlimited(seed, honest.Id, 1800);
        var score = ReplayDocument.Parse(replay).Outcome.Score;
        await s.ScoreAsync(honest, score);
        Assert.Equal(202, await UploadAsync(s, honest, runId, replay));

        // A score sent with no replay at all.
        await s.ScoreAsync(bare, score + 5000);

        // A real run whose claimed score was raised by one, and the raised score sent.
        var (raisedRun, raisedSeed) = await TicketAsync(s, raised);
        // The replay is sound but for its claim, one point above what playing it gives. The upload
        // still gets 202, because the claim is only checked when a worker plays the run.
        var doc = ReplayDocument.Parse(ReplayMaker.Unlimited(raisedSeed, raised.Id, 1800));
        var forged = doc with { Outcome = doc.Outcome with { Score = doc.Outcome.Score + 1 } };
        await s.ScoreAsync(raised, forged.Outcome.Score);
        Assert.Equal(202, await UploadAsync(s, raised, raisedRun, forged.Format()));

        await VerifyAllAsync(s);

        // With v=1 the reply carries each row's check and the run id of the player's own row; the
        // request further down leaves it out and gets the old lines.
        var reply = RankingsReply.Parse(await s.OkAsync($"?a=r{s.Auth(honest)}&m=1&b=0&s=1&v=1"))!;
        var rows = reply.Rows.OfType<RankingListRow>().ToDictionary(r => r.Name);
        Assert.Equal((ScoreCheck.Verified, score), (rows["Honest"].Check, rows["Honest"].Score));
        Assert.Equal((ScoreCheck.Verified, runId), (reply.Own!.Check, reply.Own.RunId));
        // Under the rule both unproven scores are missing from the list; without it they stay,
        // marked by how their check stands.
        if (verifiedOnly)
            Assert.Equal(["Honest"], rows.Keys);
        else
        {
            Assert.Equal(ScoreCheck.Unchecked, rows["NoReplay"].Check);
            Assert.Equal(ScoreCheck.Mismatched, rows["Raised"].Check);
        }
        // An old game's request reads the same list in the old lines.
        var old = await s.OkAsync($"?a=r{s.Auth(bare)}&m=1&b=0&s=1");
        // The first line is not a list row and is skipped; the others may have at most four
        // fields, so nothing new slips into what an old game reads.
        Assert.All(old.Split('\n').Skip(1), line => Assert.True(line.Split('|').Length <= 4, line));
        // Sorted by name because the list comes in an order of its own, while the expected names
        // are alphabetical.
        var oldRows = RankingsReply.Parse(old)!.Rows.OfType<RankingListRow>().Select(r => r.Name).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(verifiedOnly ? ["Honest"] : ["Honest", "NoReplay", "Raised"], oldRows);

        // The verified run can be watched; the others cannot.
        using var watch = await s.Http.GetAsync(new Uri($"{s.Service.BaseUrl}{RunEndpoints.Prefix}/{runId}/replay"));
        // The replay comes back byte for byte as uploaded.
        Assert.Equal(replay, await watch.Content.ReadAsByteArrayAsync());
        using var notVerified = await s.Http.GetAsync(new Uri($"{s.Service.BaseUrl}{RunEndpoints.Prefix}/{raisedRun}/replay"));
        Assert.Equal(404, (int)notVerified.StatusCode);
    }

    [Fact]
    public async Task A_worker_process_killed_mid_job_loses_nothing()
    {
        await using var s = await StartAsync("sqlite");
        var p = await s.NewPlayerAsync();
        var runs = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            var (runId, seed) = await TicketAsync(s, p);
            Assert.Equal(202, await UploadAsync(s, p, runId, ReplayMaker.Unlimited(seed, p.Id, 3600)));
            runs.Add(runId);
        }
        // The test's own view of the queue, used to see when a job is held and, at the end, each
        // run's state.
        await using var store = RunStore.For(s.Options);
        // The first worker is killed as soon as it holds a job.
        // Leases shorter than the default, longer than a job takes: the test waits for one to run out.
        var doomed = WorkerProcess.Start(s.Options, untilIdle: false, leaseSeconds: 3);
        await using (doomed)
        {
            // Waits until a lease is running, so that the kill lands while a job is held. A worker
            // that exits early fails the test with its output instead of leaving the loop to spin.
            while (await store.HeldAsync(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()) == 0)
            {
                Assert.False(doomed.Process.HasExited, doomed.Output);
                await Task.Delay(20);
            }
            await doomed.KillAsync();
        }
        // Killing the process does not release its job: the lease is still running, so this check
        // has to come within its 3 seconds.
        Assert.Equal(1, await store.HeldAsync(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        await using (var next = WorkerProcess.Start(s.Options, untilIdle: true, leaseSeconds: 3))
        {
            // Until the dead worker's lease runs out the job waits; this worker keeps looking until the queue is empty.
            var code = await Task.WhenAny(next.ExitAsync(), Task.Delay(TimeSpan.FromSeconds(50)));
            // WhenAny does not throw when the 50 seconds pass first, so the exit is checked here,
            // and the message shows both workers' output.
            Assert.True(next.Process.HasExited && next.Process.ExitCode == 0, doomed.Output + "\n---\n" + next.Output);
        }
        // All five must be verified, including the one the killed worker held.
        foreach (var id in runs)
            Assert.Equal(RunState.Verified, (await store.FindAsync(id))?.State);
    }
}
