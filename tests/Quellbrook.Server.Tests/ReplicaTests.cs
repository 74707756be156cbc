using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Quellbrook.Server.Tests;

/// <summary>Reads on hot standbys of a real primary (streaming replication from a base backup): a player sees their
/// own writes at once, other players within the staleness bound, and a standby that fails takes no read with it.</summary>
public sealed class ReplicaTests(ReplicaCluster cluster) : IClassFixture<ReplicaCluster>
{
    static int OwnScore(string reply) => int.Parse(reply.Split('\n')[1].Split('|')[3], CultureInfo.InvariantCulture);

    static string Rank(TestService s, Player p, int mode = 0) => $"?a=r{s.Auth(p)}&m={mode}&b=0&s=1";

    [Fact]
    public async Task A_players_rank_read_right_after_their_new_total_shows_it_1000_times_of_1000()
    {
        // The standby applies the log 150 ms late but stays within the 500 ms bound, so other players read there.
        await using var s = await cluster.StartServiceAsync([cluster.Replicas[0]]);
        var players = new List<Player>();
        for (var i = 0; i < 5; i++)
            players.Add(await s.NewPlayerAsync());
        var onlooker = await s.NewPlayerAsync();
        await ReplicaCluster.AllFreshAsync(s);
        var reads = ReplicaCluster.Reads(s);
        var before = reads.Replicas[0].Reads;
        var missed = new List<string>();
        for (var n = 1; n <= 1000; n++)
        {
            var p = players[n % players.Count];
            var total = 10 * n;
            await s.SetStarsAsync(p, total);
            var own = OwnScore(await s.OkAsync(Rank(s, p)));
            if (own != total)
                missed.Add($"{n}: {own} for {total}");
            if (n % 10 == 0)
                await s.OkAsync(Rank(s, onlooker));
        }
        Assert.Empty(missed);
        Assert.True(reads.Replicas[0].Reads - before >= 50, $"the onlooker's reads went to the standby {reads.Replicas[0].Reads - before} times of 100");
    }

    [Fact]
    public async Task A_list_shows_another_players_total_no_later_than_the_bound_after_it_was_written()
    {
        // The standby applies the log 150 ms late, within the 300 ms bound: a list read soon after a write may
        // miss it, one read later than the bound after the write never does.
        const int bound = 300;
        await using var s = await cluster.StartServiceAsync([cluster.Replicas[0]], maxLagMs: bound);
        var (writer, reader) = (await s.NewPlayerAsync(), await s.NewPlayerAsync());
        await ReplicaCluster.AllFreshAsync(s);
        var (early, late) = (0, new List<string>());
        for (var total = 1; total <= 8; total++)
        {
            await s.SetStarsAsync(writer, total);
            var written = Stopwatch.StartNew();
            while (written.ElapsedMilliseconds < bound + 100)
            {
                var asked = written.ElapsedMilliseconds;
                var shown = (await s.OkAsync(Rank(s, reader))).Split('\n').Skip(2).Select(l => int.Parse(l.Split('|')[2], CultureInfo.InvariantCulture)).Single();
                if (shown == total)
                    continue;
                if (asked < bound)
                    early++;
                else
                    late.Add($"total {total} read {asked} ms after its write showed {shown}");
            }
        }
        Assert.Empty(late);
        // The standby answered, and was stale as it may be.
        Assert.True(early > 0 && ReplicaCluster.Reads(s).Replicas[0].Reads > 0, $"{early} early stale reads");
    }

    [Fact]
    public async Task A_standalone_service_given_its_standby_in_the_environment_reads_there()
    {
        var schema = await cluster.NewSchemaAsync();
        var standby = cluster.Replicas[1];
        await using var service = await StandaloneService.StartAsync("postgres", cluster.ConnectionString(cluster.Primary, schema),
            new Dictionary<string, string> { ["Replicas__ConnectionStrings__0"] = cluster.ConnectionString(standby, schema) });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var f = (await http.GetStringAsync(service.GetPath + "?a=n&c=us"))[4..].Split('|');
        var auth = $"&i={f[0]}&p={Uri.EscapeDataString(f[1])}";
        // The new player's first read finds them on the primary; give the standby time to be checked fresh.
        await Task.Delay(1000);
        async Task<long> Commits() => await standby.ScalarAsync<long>(
            $"SELECT xact_commit FROM pg_stat_database WHERE datname = '{ReplicaCluster.Database}'");
        var before = await Commits();
        for (var i = 0; i < 50; i++)
            Assert.StartsWith("scs:", await http.GetStringAsync($"{service.GetPath}?a=r{auth}&m={i % 2}&b=0&s=1"));
        // Statistics reach the view a little later.
        var watch = Stopwatch.StartNew();
        while (await Commits() - before < 50 && watch.Elapsed < TimeSpan.FromSeconds(5))
            await Task.Delay(100);
        Assert.True(await Commits() - before >= 50, $"the standby committed {await Commits() - before} reads of 50");
    }

    public static TheoryData<string> Faults() => new() { "stop", "kill", "pause replay", "freeze" };

    /// <summary>Readers and writers stream through the service while standby 1 fails: no client sees an error, and
    /// the standby answers no read later than a second after the fault. Then it comes back and takes reads again.</summary>
    [Theory, MemberData(nameof(Faults))]
    public async Task A_failing_standby_loses_its_reads_within_a_second_and_no_client_sees_an_error(string fault)
    {
        var log = new CapturedLog();
        var standby = cluster.Replicas[1];
        await using var s = await cluster.StartServiceAsync(cluster.Replicas, log: log);
        var players = new List<Player>();
        for (var i = 0; i < 16; i++)
            players.Add(await s.NewPlayerAsync());
        await ReplicaCluster.AllFreshAsync(s);
        var reads = ReplicaCluster.Reads(s).Replicas[1];

        var errors = new ConcurrentQueue<string>();
        var counts = new ConcurrentQueue<(TimeSpan At, long Reads)>();
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        var load = players.Select((p, i) => Task.Run(async () =>
        {
            for (var n = 1; !stop.IsCancellationRequested; n++)
            {
                var query = i % 4 == 0 ? $"?a=ss{s.Auth(p)}&sp={n}&k={s.Key(p, n)}" : Rank(s, p, n % 2);
                try
                {
                    var (status, body) = await s.GetAsync(query);
                    if (status != 200 || !body.StartsWith("scs:", StringComparison.Ordinal))
                        errors.Enqueue($"{clock.Elapsed.TotalMilliseconds:0} ms: {status} {body}");
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    errors.Enqueue($"{clock.Elapsed.TotalMilliseconds:0} ms: {e.Message}");
                }
            }
        })).ToList();
        var sampler = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                counts.Enqueue((clock.Elapsed, reads.Reads));
                await Task.Delay(5);
            }
        });
        try
        {
            await Task.Delay(700);
            Assert.True(reads.Reads > 0, "the standby took no reads before the fault");
            var faultAt = clock.Elapsed;
            switch (fault)
            {
                case "stop":
                    await standby.StopAsync();
                    break;
                case "kill":
                    standby.Kill();
                    break;
                case "pause replay":
                    await standby.ExecAsync("SELECT pg_wal_replay_pause()");
                    break;
                case "freeze":
                    standby.Freeze(true);
                    break;
            }
            await Task.Delay(1800);
            var lastRead = counts.Zip(counts.Skip(1)).Where(c => c.Second.Reads > c.First.Reads).Select(c => c.Second.At).DefaultIfEmpty(TimeSpan.Zero).Max();
            Assert.True(lastRead - faultAt < TimeSpan.FromSeconds(1),
                $"after the fault at {faultAt.TotalMilliseconds:0} ms the standby still answered a read at {lastRead.TotalMilliseconds:0} ms\n{log.Text}");

            // Back: it takes reads again once a check finds it fresh.
            switch (fault)
            {
                case "stop" or "kill":
                    await standby.StartAsync();
                    break;
                case "pause replay":
                    await standby.ExecAsync("SELECT pg_wal_replay_resume()");
                    break;
                case "freeze":
                    standby.Freeze(false);
                    break;
            }
            var back = reads.Reads;
            var watch = Stopwatch.StartNew();
            while (reads.Reads == back && watch.Elapsed < TimeSpan.FromSeconds(20))
                await Task.Delay(20);
            Assert.True(reads.Reads > back, $"the standby took no reads after it came back\n{log.Text}");
        }
        finally
        {
            standby.Freeze(false);
            await stop.CancelAsync();
            await Task.WhenAll(load.Append(sampler));
            await standby.StartAsync();
        }
        Assert.Empty(errors);
    }
}

/// <summary>The primary lost: writes answer 503 while reads go on from the standby, and writes work again once it is
/// back.</summary>
public sealed class PrimaryLossTests(OneReplicaCluster cluster) : IClassFixture<OneReplicaCluster>
{
    [Theory, InlineData("stop"), InlineData("kill")]
    public async Task Without_the_primary_writes_answer_503_and_reads_go_on_and_writes_recover_when_it_returns(string fault)
    {
        await using var s = await cluster.StartServiceAsync(cluster.Replicas);
        var p = await s.NewPlayerAsync();
        await s.SetStarsAsync(p, 5);
        await ReplicaCluster.AllFreshAsync(s);
        await cluster.Replicas[0].CatchUpAsync(cluster.Primary, TimeSpan.FromSeconds(20));
        try
        {
            if (fault == "stop")
                await cluster.Primary.StopAsync();
            else
                cluster.Primary.Kill();
            var (status, body) = await s.GetAsync($"?a=ss{s.Auth(p)}&sp=6&k={s.Key(p, 6)}");
            Assert.Equal((503, "err:unavailable"), (status, body));
            // Reads answer from the standby, with what it holds.
            var rank = await s.OkAsync($"?a=r{s.Auth(p)}&m=0&b=0&s=1");
            Assert.Equal("5", rank.Split('\n')[1].Split('|')[3]);
            Assert.StartsWith("us", await s.OkAsync($"?a=c{s.Auth(p)}"));
        }
        finally
        {
            await cluster.Primary.StartAsync();
        }
        // The pool's connections to the old server are gone; a write may still meet one before the check notices.
        var watch = Stopwatch.StartNew();
        (int Status, string Body) write;
        while ((write = await s.GetAsync($"?a=ss{s.Auth(p)}&sp=7&k={s.Key(p, 7)}")).Status != 200 && watch.Elapsed < TimeSpan.FromSeconds(10))
            await Task.Delay(50);
        Assert.Equal((200, "scs:"), write);
        Assert.Equal("7", (await s.OkAsync($"?a=r{s.Auth(p)}&m=0&b=0&s=1")).Split('\n')[1].Split('|')[3]);
    }
}
