/*
 * Random or shuffled writes go to a store started on SQLite or PostgreSQL, and its answers are
 * compared with expectations worked out in memory. Two tests keep a Model in step with the store
 * and hand both to AssertMatchesAsync, which asks for rankings as each player in turn; the third
 * computes its ranks inline. The random-table test also stops the service, removes the count
 * tables and starts a second service on the same data, so the order of stop, drop and start
 * matters. The other two write in parallel, one of them with triggers that make the database
 * refuse a single player.
 */
using Quellbrook.Server.Storage;

namespace Quellbrook.Server.Tests;

/// <summary>Every rank and list the store answers, against a count over the players done by hand.</summary>
public sealed class RankTests
{
    /// <summary>
    /// The number seeds Random, and no draw depends on the backend, so a seed sends the same values
    /// to both databases and a failure can be repeated.
    /// </summary>
    public static TheoryData<string, int> Tables() => new()
    {
        { "sqlite", 1 }, { "sqlite", 2 }, { "postgres", 1 }, { "postgres", 2 },
    };

    // Values at and around the buckets' edges, so that moves cross tiers, plus a narrow range full of ties.
    static readonly int[] Edges = [1, 62, 63, 64, 65, 4095, 4096, 4097, 262_143, 262_144, 999_999, 1_000_000];
    /// <summary>
    /// Zero is here on purpose: a submitted score of 0 still earns a rank, unlike a star total of
    /// 0.
    /// </summary>
    static readonly int[] ScoreEdges = [0, 1, 63, 64, 4096, 262_144, 16_777_215, 16_777_216, 1 << 30, (1 << 30) - 1, int.MaxValue];

    /// <summary>
    /// Expected state: the highest value and the time it was reached. An equal or lower write
    /// leaves both alone, so 64 at time 5 followed by 64 at time 9 stays (64, 5); the time decides
    /// list order among ties.
    /// </summary>
    sealed class Model
    {
        public readonly Dictionary<int, (int Stars, long At)> Stars = [];
        /// <summary>
        /// A missing key means nothing was submitted for that month, which differs from an entry
        /// with score 0. Stars instead holds (0, 0) for a player without any.
        /// </summary>
        public readonly Dictionary<(int Id, int Month), (int Score, long At)> Best = [];
    }

    [Theory, MemberData(nameof(Tables))]
    public async Task Ranks_and_lists_match_a_count_over_random_tables(string backend, int seed)
    {
        var s = await TestService.StartAsync(backend);
        // Stays null when the check throws, and then the first service is the one to dispose.
        TestService? again = null;
        try
        {
            again = await CheckAndRebuildAsync(s, backend, seed);
        }
        finally
        {
            // The second service owns the folder or schema once it runs.
            await (again ?? s).DisposeAsync();
        }
    }

    /// <summary>
    /// Returns the second service running, for the caller to dispose. The draws from rng are
    /// interleaved with the writes, so adding, removing or reordering one changes every later value
    /// of that seed.
    /// </summary>
    static async Task<TestService> CheckAndRebuildAsync(TestService s, string backend, int seed)
    {
        var store = s.Service.Store;
        var rng = new Random(seed);
        var model = new Model();
        var ids = new List<int>();
        // 160 players against lists of 100, so that the cut at the end of a list is tested too.
        for (var i = 0; i < 160; i++)
        {
            var id = await store.CreateUserAsync("h", i % 2 == 0 ? "us" : "kr", 0);
            await store.SetNameAsync(id, "u" + id);
            ids.Add(id);
            model.Stars[id] = (0, 0);
        }
        // A third of the draws are edges, a third lie in 1 to 11 to force ties, and a third in 1
        // to 299,999, as the upper bound of Next is exclusive.
        int Value(int[] edges) => rng.Next(3) switch
        {
            0 => edges[rng.Next(edges.Length)],
            1 => rng.Next(1, 12),
            _ => rng.Next(1, 300_000),
        };
        long now = 1;
        // Some players never get stars or a score; the rest move up (and try to move down) several times.
        foreach (var id in ids.Where(_ => rng.Next(5) > 0))
        {
            for (var k = rng.Next(1, 4); k > 0; k--)
            {
                var stars = Value(Edges);
                now++;
                // Lower and equal totals are sent as well; the store has to ignore them just as
                // the model does below.
                await store.SetStarsAsync(id, stars, now);
                if (stars > model.Stars[id].Stars)
                    model.Stars[id] = (stars, now);
            }
        }
        int[] months = [24_000, 24_001];
        // No score exists yet, so this pass expects empty boards and rank 0 in the months.
        await AssertMatchesAsync(store, model, ids, months);
        foreach (var id in ids.Where(_ => rng.Next(3) > 0))
        {
            for (var k = rng.Next(1, 4); k > 0; k--)
            {
                var month = months[rng.Next(2)];
                var score = Value(ScoreEdges);
                now++;
                // The submit answers with the country given at creation: "us" for even positions
                // in ids, "kr" for odd ones.
                Assert.Equal(ids.IndexOf(id) % 2 == 0 ? "us" : "kr", await store.SubmitChallengeScoreAsync(id, month, score, now));
                if (!model.Best.TryGetValue((id, month), out var old) || score > old.Score)
                    model.Best[(id, month)] = (score, now);
            }
        }

        await AssertMatchesAsync(store, model, ids, months);

        // The lists show a new name at once.
        var leader = model.Stars.MaxBy(p => p.Value.Stars).Key;
        await store.SetNameAsync(leader, "renamed");
        Assert.Equal("renamed", (await store.StarRankingAsync(leader, 100))!.Top[0].Name);
        // The old name has to come back, because AssertMatchesAsync expects "u" and the id for
        // everyone.
        await store.SetNameAsync(leader, "u" + leader);

        // Raises after the lists were read move players within the full lists, into them and out of them.
        foreach (var id in ids.Where(_ => rng.Next(2) > 0))
        {
            // The first factor is 0 in a third of the draws, which repeats the current total at a
            // later time and must not change the player's place among ties.
            var stars = model.Stars[id].Stars + rng.Next(0, 3) * rng.Next(1, 200_000);
            now++;
            await store.SetStarsAsync(id, stars, now);
            if (stars > model.Stars[id].Stars)
                model.Stars[id] = (stars, now);
            var month = months[rng.Next(2)];
            // Without an entry the base is 0, so a zero factor submits a first score of 0, which
            // the model records.
            var score = (model.Best.TryGetValue((id, month), out var had) ? had.Score : 0) + rng.Next(0, 3) * rng.Next(1, 1000);
            now++;
            await store.SubmitChallengeScoreAsync(id, month, score, now);
            if (!model.Best.TryGetValue((id, month), out var old) || score > old.Score)
                model.Best[(id, month)] = (score, now);
        }
        await AssertMatchesAsync(store, model, ids, months);

        // A store from before the counts existed gets them from its scores when it migrates.
        await s.Service.StopAsync();
        // The service is stopped but not disposed: its folder or schema must outlive it for the
        // second start.
        await DropCountsAsync(s);
        var again = await TestService.StartAsync(backend, dataDir: s.DataDir, schema: s.Schema);
        try
        {
            await AssertMatchesAsync(again.Service.Store, model, ids, months);
        }
        catch
        {
            // The caller has not received this service yet, so nobody else could dispose it.
            await again.DisposeAsync();
            throw;
        }
        return again;
    }

    [Theory, MemberData(nameof(Tables))]
    public async Task Ranks_stay_exact_under_concurrent_writers(string backend, int seed)
    {
        await using var s = await TestService.StartAsync(backend);
        var store = s.Service.Store;
        var model = new Model();
        var ids = new List<int>();
        // More players than a list holds, so that kept lists are full and writes push players out of them.
        for (var i = 0; i < 130; i++)
        {
            var id = await store.CreateUserAsync("h", i % 2 == 0 ? "us" : "kr", 0);
            await store.SetNameAsync(id, "u" + id);
            ids.Add(id);
        }
        // Every writer sends each player values of its own (no two equal for one player), in random order, so the
        // final best and the time it was reached are known whatever the interleaving.
        var month = 24_000;
        var writes = new List<(int Id, int Value, long At, bool Stars)>();
        var rng = new Random(seed);
        long now = 1;
        // Within one player, k keeps values apart: the same draw of 3 gives 25 for k = 0 and 32
        // for k = 7. Different players can still tie. Times are fixed here, before the shuffle, so
        // a later time may well be written first.
        foreach (var id in ids)
            for (var k = 0; k < 8; k++)
                writes.Add((id, 8 * rng.Next(0, 1000) + k + 1, ++now, rng.Next(2) == 0));
        writes = [.. writes.OrderBy(_ => rng.Next())];
        await Parallel.ForEachAsync(writes, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (w, _) =>
        {
            // Readers in between, so that lists are read (and kept) while the writes land.
            if (w.Stars)
            {
                await store.SetStarsAsync(w.Id, w.Value, w.At);
                await store.StarRankingAsync(w.Id, 100);
            }
            else
            {
                await store.SubmitChallengeScoreAsync(w.Id, month, w.Value, w.At);
                await store.ChallengeRankingAsync(w.Id, month, 100);
            }
        });
        foreach (var id in ids)
        {
            // The highest value wins with its own time, whichever write landed last. A player
            // whose eight writes were all scores has no stars and gets (0, 0).
            var stars = writes.Where(w => w.Id == id && w.Stars).OrderByDescending(w => w.Value).Take(1).ToList();
            model.Stars[id] = stars.Count == 0 ? (0, 0) : (stars[0].Value, stars[0].At);
            // Runs once or not at all, so a player without scores gets no entry and is expected at
            // rank 0.
            foreach (var best in writes.Where(w => w.Id == id && !w.Stars).OrderByDescending(w => w.Value).Take(1))
                model.Best[(id, month)] = (best.Value, best.At);
        }
        await AssertMatchesAsync(store, model, ids, [month]);
    }

    /// <summary>
    /// Checks ranks and scores but not list order, since the times are handed out as writes run and
    /// the order among ties differs from run to run.
    /// </summary>
    [Theory, InlineData("sqlite"), InlineData("postgres")]
    public async Task A_refused_write_among_concurrent_ones_fails_alone_and_moves_no_count(string backend)
    {
        await using var s = await TestService.StartAsync(backend);
        var store = s.Service.Store;
        var ids = new List<int>();
        for (var i = 0; i < 24; i++)
        {
            var id = await store.CreateUserAsync("h", "us", 0);
            await store.SetNameAsync(id, "u" + id);
            ids.Add(id);
        }
        var refused = ids[5];
        await RefuseWritesOfAsync(s, refused);
        // Many writes at once, so that the refused player's share a commit with the others'; values repeat
        // across players (ties).
        var month = 24_000;
        // Six star writes (even k) and six scores (odd k) per player. The best stars are 12, 24,
        // 36 or 48 and the best scores 11, 22, 33 or 44, by position modulo 4.
        var writes = ids.SelectMany(id => Enumerable.Range(1, 12).Select(k => (Id: id, Value: k * (1 + ids.IndexOf(id) % 4), Stars: k % 2 == 0))).ToList();
        var rng = new Random(7);
        writes = [.. writes.OrderBy(_ => rng.Next())];
        var failed = new System.Collections.Concurrent.ConcurrentBag<int>();
        long now = 0;
        await Parallel.ForEachAsync(writes, new ParallelOptions { MaxDegreeOfParallelism = 24 }, async (w, _) =>
        {
            try
            {
                if (w.Stars)
                    await store.SetStarsAsync(w.Id, w.Value, Interlocked.Increment(ref now));
                else
                    await store.SubmitChallengeScoreAsync(w.Id, month, w.Value, Interlocked.Increment(ref now));
            }
            catch (Exception) when (w.Id == refused)
            {
                failed.Add(w.Id);
            }
        });
        // Nothing of this player is ever stored, so each of the twelve values is still a raise and
        // has to reach the trigger.
        Assert.Equal(12, failed.Count);
        int Best(int id, bool stars) => id == refused ? 0 : writes.Where(w => w.Id == id && w.Stars == stars).Max(w => w.Value);
        foreach (var id in ids)
        {
            var stars = Best(id, true);
            var ranking = (await store.StarRankingAsync(id, 100))!;
            // With six players per group and the refused one in the group of 24 stars, the ranks
            // are 1 for 48, 7 for 36, 13 for 24 and 18 for 12. Had a refused write moved a count,
            // the last would be off.
            Assert.Equal((stars == 0 ? 0 : 1 + ids.Count(o => Best(o, true) > stars), stars), (ranking.OwnRank, ranking.OwnScore));
            var score = Best(id, false);
            var challenge = (await store.ChallengeRankingAsync(id, month, 100))!;
            Assert.Equal((id == refused ? 0 : 1 + ids.Count(o => o != refused && Best(o, false) > score), score), (challenge.OwnRank, challenge.OwnScore));
        }
    }

    /// <summary>Makes the database itself refuse every star total and score of <paramref name="id"/>.</summary>
    static async Task RefuseWritesOfAsync(TestService s, int id)
    {
        if (s.Schema is not null)
        {
            // The search path makes the unqualified names below resolve to this test's own schema.
            await using var pg = new Npgsql.NpgsqlConnection(new Npgsql.NpgsqlConnectionStringBuilder(TestPostgres.ConnectionString) { SearchPath = s.Schema }.ToString());
            await pg.OpenAsync();
            await using var refuse = new Npgsql.NpgsqlCommand(
                "CREATE FUNCTION refuse() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'refused'; END $$;" +
                $"CREATE TRIGGER refuse_stars BEFORE UPDATE OF stars ON users FOR EACH ROW WHEN (NEW.id = {id}) EXECUTE FUNCTION refuse();" +
                $"CREATE TRIGGER refuse_score BEFORE INSERT ON challenge_best FOR EACH ROW WHEN (NEW.user_id = {id}) EXECUTE FUNCTION refuse();", pg);
            await refuse.ExecuteNonQueryAsync();
            return;
        }
        // Without pooling, disposing the connection really closes the database file instead of
        // keeping it open in the pool.
        await using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(s.DataDir, "quellbrook.db")};Pooling=False");
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        // ABORT undoes the failing statement but leaves its transaction open, whereas the
        // exception raised in PostgreSQL puts the whole transaction, or the part since a
        // savepoint, into a failed state.
        cmd.CommandText =
            $"CREATE TRIGGER refuse_stars BEFORE UPDATE OF stars ON users WHEN NEW.id = {id} BEGIN SELECT RAISE(ABORT, 'refused'); END;" +
            $"CREATE TRIGGER refuse_score BEFORE INSERT ON challenge_best WHEN NEW.user_id = {id} BEGIN SELECT RAISE(ABORT, 'refused'); END;";
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Takes the database back to before version 3. The tables and the version rows must go
    /// together, since the deleted rows are what makes the next start migrate again.
    /// </summary>
    static async Task DropCountsAsync(TestService s)
    {
        if (s.Schema is null)
        {
            await using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(s.DataDir, "quellbrook.db")};Pooling=False");
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "DROP TABLE rank_counts; DELETE FROM schema_version WHERE version >= 3";
            await cmd.ExecuteNonQueryAsync();
            return;
        }
        await using var pg = new Npgsql.NpgsqlConnection(new Npgsql.NpgsqlConnectionStringBuilder(TestPostgres.ConnectionString) { SearchPath = s.Schema }.ToString());
        await pg.OpenAsync();
        await using var drop = new Npgsql.NpgsqlCommand(
            "DROP TABLE rank_counts, list_versions, star_top; DROP FUNCTION qb_move_counts, qb_set_stars, qb_submit_challenge, qb_list_touched; " +
            "DELETE FROM schema_version WHERE version >= 3", pg);
        await drop.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Expects names of the form "u" and the id, and no writes running meanwhile. It also reads the
    /// lists as every player, so writes that follow a call meet lists already read.
    /// </summary>
    static async Task AssertMatchesAsync(IGameStore store, Model model, List<int> ids, int[] months)
    {
        // Order is most stars, then earliest time, then lowest id; players with 0 stars are left
        // out.
        var starList = model.Stars.Where(p => p.Value.Stars > 0)
            .OrderByDescending(p => p.Value.Stars).ThenBy(p => p.Value.At).ThenBy(p => p.Key)
            .Take(100).Select(p => ("u" + p.Key, p.Value.Stars)).ToList();
        foreach (var id in ids)
        {
            var own = model.Stars[id].Stars;
            // Ties share a rank and the next one skips: totals of 90, 70, 70 and 50 rank 1, 2, 2
            // and 4. The time plays no part here, only in the list.
            var expected = own == 0 ? 0 : 1 + model.Stars.Values.Count(v => v.Stars > own);
            var ranking = (await store.StarRankingAsync(id, 100))!;
            Assert.Equal((expected, own), (ranking.OwnRank, ranking.OwnScore));
            Assert.Equal(starList, ranking.Top.Select(r => (r.Name, r.Score)));
        }
        // No test writes to month 23,999, so it must answer with an empty list and rank 0.
        foreach (var month in months.Append(23_999))
        {
            var board = model.Best.Where(p => p.Key.Month == month).ToList();
            var list = board.OrderByDescending(p => p.Value.Score).ThenBy(p => p.Value.At).ThenBy(p => p.Key.Id)
                .Take(100).Select(p => ("u" + p.Key.Id, p.Value.Score)).ToList();
            foreach (var id in ids)
            {
                var has = model.Best.TryGetValue((id, month), out var best);
                // Having an entry decides, not the score: on a board of 5 and 0 the second player
                // has rank 2.
                var expected = has ? 1 + board.Count(p => p.Value.Score > best.Score) : 0;
                var ranking = (await store.ChallengeRankingAsync(id, month, 100))!;
                Assert.Equal((expected, has ? best.Score : 0), (ranking.OwnRank, ranking.OwnScore));
                Assert.Equal(list, ranking.Top.Select(r => (r.Name, r.Score)));
            }
        }
    }
}
