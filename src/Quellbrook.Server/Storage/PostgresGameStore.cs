using System.Data.Common;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Quellbrook.Server.Storage;

/// <summary>The shared backend: several service processes may use one database; migration is serialised by an
/// advisory lock.</summary>
public sealed class PostgresGameStore : SqlGameStore
{
    readonly NpgsqlDataSource _source;
    readonly PostgresWriteBatcher _writes;
    readonly PostgresReplicas _reads;

    public PostgresGameStore(string connectionString) : this(connectionString, new ReplicaOptions())
    {
    }

    /// <summary>Writes go to the primary named by <paramref name="connectionString"/>; ranks, check-ins and level
    /// listings read from the standbys of <paramref name="replicas"/> when one is fresh enough.</summary>
    public PostgresGameStore(string connectionString, ReplicaOptions replicas, ILogger? log = null)
    {
        // A read the primary takes for balance is cancelled when it hangs, and runs on a standby: its connection is
        // dropped at once rather than waiting for the hung server to confirm. Writes are never cancelled.
        _source = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(Tuned(connectionString)) { CancellationTimeout = -1 }.ConnectionString);
        _writes = new PostgresWriteBatcher(_source);
        _reads = new PostgresReplicas(_source, replicas.ConnectionStrings, TimeSpan.FromMilliseconds(replicas.MaxLagMs),
            TimeSpan.FromMilliseconds(replicas.ReadTimeoutMs), TimeSpan.FromMilliseconds(replicas.CheckIntervalMs), log)
        {
            SharePrimary = replicas.PrimaryReads,
            PrimaryShareLimit = replicas.PrimaryReadsInFlight,
        };
    }

    /// <summary>Where reads go, and how the standbys stand.</summary>
    public PostgresReplicas Reads => _reads;

    /// <summary>The store keeps no session state, so pooled connections need no reset, and its few statements are
    /// worth preparing; a connection string that sets either keeps its own value. (Forcing generic plans for every
    /// statement was tried and dropped: with the list's length and the month unknown to the planner, a list or a
    /// rank of a full month could be planned as a scan of the whole table.)</summary>
    internal static string Tuned(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (!b.NoResetOnClose)
            b.NoResetOnClose = true;
        if (b.MaxAutoPrepare == 0)
            b.MaxAutoPrepare = 32;
        return b.ConnectionString;
    }

    /// <summary>
    /// The caller owns the connection; disposing it returns it to the pool.
    /// </summary>
    protected override async ValueTask<DbConnection> OpenAsync() => await _source.OpenConnectionAsync();

    /// <summary>
    /// Runs the base class's writes; star and challenge scores take the batcher instead. The work
    /// must use the connection and transaction handed to it, since anything sent over another
    /// connection would fall outside the transaction.
    /// </summary>
    protected override async Task<T> WriteAsync<T>(bool atomic, Func<DbConnection, DbTransaction?, Task<T>> work)
    {
        await using var c = await _source.OpenConnectionAsync();
        // With no transaction each statement commits on its own, which suits work of a single
        // statement and saves the round trips of BEGIN and COMMIT.
        if (!atomic)
            return await work(c, null);
        // If the work throws, the commit is skipped and disposing the transaction rolls it back,
        // before the connection goes back to the pool.
        await using var tx = await c.BeginTransactionAsync();
        var result = await work(c, tx);
        // The result is returned only after the commit succeeds, so a caller never acts on a write
        // that failed to commit.
        await tx.CommitAsync();
        return result;
    }

    // The score writes are functions in the database, sent in batches (PostgresWriteBatcher), and a ranking is one
    // batch of statements: one round trip each. A write locks the player's row first, then the count rows it moves in
    // (tier, bucket) order, then its list's version row.

    public override async Task SetStarsAsync(int id, int stars, long now)
    {
        await _reads.WritingAsync(_writes.WriteAsync(id, RankCounts.StarBoard, stars, now));
        _reads.Wrote(id);
    }

    public override async Task<string?> SubmitChallengeScoreAsync(int id, int month, int score, long now)
    {
        var country = await _reads.WritingAsync(_writes.WriteAsync(id, month, score, now));
        _reads.Wrote(id);
        return country;
    }

    protected override void PlayerWrote(int id) => _reads.Wrote(id);

    /// <summary>On a standby when one is fit; a player a standby does not know yet (just made) is looked up on the
    /// primary.</summary>
    public override Task<UserRecord?> FindUserAsync(int id) =>
        _reads.ReadAsync<UserRecord?>(id, async (source, ct) =>
        {
            await using var cmd = source.CreateCommand("SELECT password_hash, name, country, email, stars FROM users WHERE id = $1");
            cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = id });
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct))
                return null;
            return new UserRecord(id, r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4));
        }, user => user is null);

    // The player's row, their rank as one expression of index range sums and the version of their board's list
    // (list_versions, raised in the transaction of every write that could change the list), in one statement. The
    // list itself is read only when that version is newer than the one this process keeps it under: a kept list
    // costs nothing more, and a write through another process is seen by the next request.
    static readonly string StarOwnSql =
        "SELECT country, name, stars, CASE WHEN stars > 0 THEN " + RankCounts.AboveSql("-1", "stars", RankCounts.StarTiers) +
        " ELSE -1 END, (SELECT version FROM list_versions WHERE board = -1) FROM users WHERE id = $1";

    static readonly string ChallengeOwnSql =
        "SELECT u.country, u.name, COALESCE(b.score, 0), CASE WHEN b.score IS NULL THEN -1 ELSE " +
        RankCounts.AboveSql("$2", "b.score", RankCounts.ChallengeTiers) + " END, " +
        "(SELECT version FROM list_versions WHERE board = $2) " +
        "FROM users u LEFT JOIN challenge_best b ON b.user_id = u.id AND b.month = $2 WHERE u.id = $1";

    // Rows and their version from one statement, so from one snapshot.
    // The star list's candidates are in star_top (see its migration); it holds every player of a list of up to
    // TopListCache.KeptRows rows.
    const string StarListSql =
        "SELECT u.country, u.name, t.stars, (SELECT COALESCE(MAX(version), 0) FROM list_versions WHERE board = -1) " +
        "FROM star_top t JOIN users u ON u.id = t.user_id ORDER BY t.stars DESC, t.stars_at, t.user_id LIMIT $1";

    const string ChallengeListSql =
        "SELECT u.country, u.name, b.score, (SELECT COALESCE(MAX(version), 0) FROM list_versions WHERE board = $2) " +
        "FROM challenge_best b JOIN users u ON u.id = b.user_id " +
        "WHERE b.month = $2 ORDER BY b.score DESC, b.at, b.user_id LIMIT $1";

    // The lowest score of a full list, for writers to tell whether they can reach the list. Scores only rise, so
    // the lowest score of any list once read, on the primary or a standby behind it, stays a safe bound: it is only
    // ever raised.
    const string FloorSql =
        "INSERT INTO list_versions (board, version, floor) VALUES ($1, 0, $2) " +
        "ON CONFLICT (board) DO UPDATE SET floor = excluded.floor " +
        "WHERE list_versions.floor IS NULL OR list_versions.floor < excluded.floor";

    /// <summary>
    /// A list and the version it was read under. The rows are shared by concurrent requests and
    /// must not be changed once stored here.
    /// </summary>
    sealed record KeptList(long Version, IReadOnlyList<RankingRow> Rows);

    readonly System.Collections.Concurrent.ConcurrentDictionary<int, KeptList> _lists = new();
    // The floor this process last wrote per board: the write goes to the primary only when it rises.
    readonly System.Collections.Concurrent.ConcurrentDictionary<int, int> _floors = new();

    async Task<Ranking?> RankingAsync(int userId, int board, int top, string ownSql, string listSql)
    {
        var keep = top == TopListCache.KeptRows;
        return await _reads.ReadAsync(userId, async (source, ct) =>
        {
            string country, name;
            int score;
            long above, current;
            await using (var own = source.CreateCommand(ownSql))
            {
                own.Parameters.Add(new NpgsqlParameter<int> { TypedValue = userId });
                if (board != RankCounts.StarBoard)
                    own.Parameters.Add(new NpgsqlParameter<int> { TypedValue = board });
                await using var r = await own.ExecuteReaderAsync(ct);
                if (!await r.ReadAsync(ct))
                    return null;
                (country, name, score, above, current) = (r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt64(3), r.IsDBNull(4) ? 0 : r.GetInt64(4));
            }
            var kept = keep && _lists.TryGetValue(board, out var k) ? k : null;
            // A standby further behind than the one the kept list came from reports an older version: the kept list
            // is the newer one.
            var shown = kept is not null && kept.Version >= current ? kept.Rows : await ListAsync(source, board, top, listSql, keep, ct);
            return new Ranking(above < 0 ? 0 : (int)above + 1, score, country, name, shown);
        }, ranking => ranking is null);
    }

    async Task<IReadOnlyList<RankingRow>> ListAsync(NpgsqlDataSource source, int board, int top, string listSql, bool keep, CancellationToken ct)
    {
        var rows = new List<RankingRow>(top);
        long version = 0;
        await using (var list = source.CreateCommand(listSql))
        {
            list.Parameters.Add(new NpgsqlParameter<int> { TypedValue = top });
            if (board != RankCounts.StarBoard)
                list.Parameters.Add(new NpgsqlParameter<int> { TypedValue = board });
            await using var r = await list.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                rows.Add(new RankingRow(r.GetString(0), r.GetString(1), r.GetInt32(2)));
                version = r.GetInt64(3);
            }
        }
        if (keep && rows.Count > 0)
        {
            _lists.AddOrUpdate(board, new KeptList(version, rows), (_, old) => old.Version > version ? old : new KeptList(version, rows));
            if (rows.Count >= top)
                RaiseFloor(board, rows[^1].Score);
        }
        return rows;
    }

    /// <summary>Tells the writers of the primary the list's lowest score, off the read's path: a read never waits for
    /// (or fails with) the primary, and a floor left unwritten only lets more writes raise the list's version.</summary>
    void RaiseFloor(int board, int floor)
    {
        var last = _floors.GetValueOrDefault(board, int.MinValue);
        if (floor <= last || !_floors.TryUpdate(board, floor, last) && !_floors.TryAdd(board, floor))
            return;
        _ = Task.Run(async () =>
        {
            try
            {
                await using var cmd = _source.CreateCommand(FloorSql);
                cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = board });
                cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = floor });
                await cmd.ExecuteNonQueryAsync();
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or ObjectDisposedException)
            {
                _floors.TryUpdate(board, last, floor);
            }
        });
    }

    public override Task<Ranking?> StarRankingAsync(int userId, int top)
    {
        // star_top holds every player of a list this long, not of a longer one.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(top, TopListCache.KeptRows);
        return RankingAsync(userId, RankCounts.StarBoard, top, StarOwnSql, StarListSql);
    }

    public override Task<Ranking?> ChallengeRankingAsync(int userId, int month, int top) =>
        RankingAsync(userId, month, top, ChallengeOwnSql, ChallengeListSql);

    /// <summary>A name or country any list may show changed (and is committed): every kept list is read again.</summary>
    protected override async Task PlayerChangedAsync()
    {
        // The subquery locks the version rows in board order before the update touches them.
        // Batched score writes raise versions in the same order, so the two wait for each other
        // instead of deadlocking. Floors stay as they are, because a name or country moves no
        // score.
        await using var cmd = _source.CreateCommand(
            "UPDATE list_versions SET version = version + 1 " +
            "WHERE board IN (SELECT board FROM list_versions ORDER BY board FOR UPDATE)");
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Must run before the schema is examined or changed in the same transaction. A second process
    /// then waits here until the first one commits or rolls back, and finds its migrations done.
    /// </summary>
    protected override async Task LockForMigrationAsync(DbConnection c, DbTransaction tx)
    {
        // The lock is released with the transaction, so a failed migration cannot leave it held on
        // a pooled connection. Processes exclude each other only while they use the same key.
        await using var cmd = Cmd(c, "SELECT pg_advisory_xact_lock(@k)", ("@k", 0x5175656CL));
        cmd.Transaction = tx;
        await cmd.ExecuteNonQueryAsync();
    }

    public override async ValueTask DisposeAsync()
    {
        await _reads.DisposeAsync();
        await _writes.DisposeAsync();
        await _source.DisposeAsync();
    }

    /// <summary>The end of every write batch: the count rows of the batch's moves changed in one statement in
    /// (board, tier, bucket, shard) order, then the lists' version rows in board order.</summary>
    const string BatchCountsSql = """
        INSERT INTO rank_counts AS rc (board, tier, bucket, shard, n)
        SELECT d.board, d.tier, d.bucket, d.shard, SUM(d.change)
        FROM (
            SELECT m.board, t.t AS tier, v.bucket,
                   CASE WHEN t.t >= RANK_SHARDED_TIER THEN m.player % RANK_SHARDS ELSE 0 END AS shard, v.change
            FROM unnest(m_board, m_old, m_new, m_player) AS m(board, old, new, player)
            CROSS JOIN LATERAL generate_series(0, CASE WHEN m.board = -1 THEN 3 ELSE 5 END) AS t(t)
            CROSS JOIN LATERAL (VALUES (m.old >> (6 * t.t), -1), (m.new >> (6 * t.t), 1)) AS v(bucket, change)
            WHERE v.bucket IS NOT NULL AND (m.old IS NULL OR (m.old >> (6 * t.t)) <> (m.new >> (6 * t.t)))
        ) d
        GROUP BY d.board, d.tier, d.bucket, d.shard
        HAVING SUM(d.change) <> 0
        ORDER BY d.board, d.tier, d.bucket, d.shard
        ON CONFLICT (board, tier, bucket, shard) DO UPDATE SET n = rc.n + excluded.n;

        FOR b IN SELECT m.board, MAX(m.new) AS top FROM unnest(m_board, m_new) AS m(board, new) GROUP BY m.board ORDER BY m.board LOOP
            PERFORM qb_list_touched(b.board, b.top);
        END LOOP;
        """;

    /// <summary>A migration's SQL with the batch's count moves and the ranks' constants put in.</summary>
    static string Ranked(string sql) => sql.Replace("BATCH_COUNTS", BatchCountsSql, StringComparison.Ordinal)
        .Replace("RANK_SHARDED_TIER", RankCounts.FirstShardedTier.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("RANK_SHARDS", RankCounts.Shards.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    protected override IReadOnlyList<string> Migrations { get; } =
    [
        """
        CREATE TABLE users (
            id integer GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            password_hash text NOT NULL,
            name text NOT NULL DEFAULT '',
            country text NOT NULL,
            email text NOT NULL DEFAULT '',
            stars integer NOT NULL DEFAULT 0,
            stars_at bigint NOT NULL DEFAULT 0,
            created_at bigint NOT NULL);
        CREATE INDEX users_by_stars ON users (stars DESC, stars_at, id);
        CREATE TABLE challenge_best (
            user_id integer NOT NULL REFERENCES users (id),
            month integer NOT NULL,
            score integer NOT NULL,
            at bigint NOT NULL,
            PRIMARY KEY (user_id, month));
        CREATE INDEX challenge_by_score ON challenge_best (month, score DESC, at, user_id);
        CREATE TABLE accounts (
            id integer GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            email text NOT NULL,
            email_key text NOT NULL UNIQUE,
            password_hash text NOT NULL,
            verified integer NOT NULL DEFAULT 0,
            failed_signins integer NOT NULL DEFAULT 0,
            last_failed_at bigint NOT NULL DEFAULT 0,
            created_at bigint NOT NULL);
        CREATE TABLE sessions (
            token_key text PRIMARY KEY,
            account_id integer NOT NULL REFERENCES accounts (id),
            expires_at bigint NOT NULL);
        CREATE TABLE verifications (
            token_key text PRIMARY KEY,
            account_id integer NOT NULL REFERENCES accounts (id),
            expires_at bigint NOT NULL,
            used_at bigint);
        """,
        // Wrong sign-ins per account and remote address.
        """
        CREATE TABLE signin_failures (
            account_id integer NOT NULL REFERENCES accounts (id),
            address text NOT NULL,
            failures integer NOT NULL,
            last_failed_at bigint NOT NULL,
            blocked_until bigint NOT NULL,
            PRIMARY KEY (account_id, address));
        """,
        // Counts per score, so that a rank costs the same at any number of players.
        Ranked("""
        CREATE TABLE rank_counts (
            board integer NOT NULL,
            tier integer NOT NULL,
            bucket integer NOT NULL,
            shard integer NOT NULL DEFAULT 0,
            n bigint NOT NULL,
            PRIMARY KEY (board, tier, bucket, shard));

        CREATE TABLE list_versions (
            board integer PRIMARY KEY,
            version bigint NOT NULL,
            floor integer);

        CREATE FUNCTION qb_list_touched(p_board integer, p_value integer) RETURNS void
        LANGUAGE plpgsql AS $f$
        DECLARE
            lowest integer;
        BEGIN
            -- Below the lowest score of the list as last read, a value cannot enter it.
            SELECT floor INTO lowest FROM list_versions WHERE board = p_board;
            IF lowest IS NOT NULL AND p_value < lowest THEN
                RETURN;
            END IF;
            INSERT INTO list_versions (board, version, floor) VALUES (p_board, 1, NULL)
                ON CONFLICT (board) DO UPDATE SET version = list_versions.version + 1;
        END
        $f$;

        CREATE FUNCTION qb_move_counts(p_board integer, p_old integer, p_new integer, p_tiers integer, p_player integer) RETURNS void
        LANGUAGE plpgsql AS $f$
        DECLARE
            t integer;
            ob integer;
            nb integer;
            sh integer;
        BEGIN
            -- p_old NULL: the player was not counted. Buckets change in (tier, bucket) order, so writers that
            -- touch the same count rows lock them in one order.
            FOR t IN 0 .. p_tiers - 1 LOOP
                ob := p_old >> (6 * t);
                nb := p_new >> (6 * t);
                CONTINUE WHEN ob IS NOT NULL AND ob = nb;
                -- The upper tiers' few buckets take every first value: one row per shard of players there.
                sh := CASE WHEN t >= RANK_SHARDED_TIER THEN p_player % RANK_SHARDS ELSE 0 END;
                IF ob IS NOT NULL THEN
                    UPDATE rank_counts SET n = n - 1 WHERE board = p_board AND tier = t AND bucket = ob AND shard = sh;
                    IF NOT FOUND THEN
                        INSERT INTO rank_counts (board, tier, bucket, shard, n) VALUES (p_board, t, ob, sh, -1)
                            ON CONFLICT (board, tier, bucket, shard) DO UPDATE SET n = rank_counts.n - 1;
                    END IF;
                END IF;
                INSERT INTO rank_counts (board, tier, bucket, shard, n) VALUES (p_board, t, nb, sh, 1)
                    ON CONFLICT (board, tier, bucket, shard) DO UPDATE SET n = rank_counts.n + 1;
            END LOOP;
        END
        $f$;

        CREATE FUNCTION qb_set_stars(p_id integer, p_stars integer, p_now bigint) RETURNS void
        LANGUAGE plpgsql AS $f$
        DECLARE
            prev integer;
        BEGIN
            SELECT stars INTO prev FROM users WHERE id = p_id FOR UPDATE;
            IF NOT FOUND OR prev >= p_stars THEN
                RETURN;
            END IF;
            UPDATE users SET stars = p_stars, stars_at = p_now WHERE id = p_id;
            PERFORM qb_move_counts(-1, NULLIF(prev, 0), p_stars, 4, p_id);
            PERFORM qb_list_touched(-1, p_stars);
        END
        $f$;

        CREATE FUNCTION qb_submit_challenge(p_id integer, p_month integer, p_score integer, p_now bigint) RETURNS text
        LANGUAGE plpgsql AS $f$
        DECLARE
            home text;
            prev integer;
        BEGIN
            -- The player's row lock orders two submissions of one player; the best is then read afresh.
            SELECT country INTO home FROM users WHERE id = p_id FOR UPDATE;
            IF NOT FOUND THEN
                RETURN NULL;
            END IF;
            SELECT score INTO prev FROM challenge_best WHERE user_id = p_id AND month = p_month;
            IF NOT FOUND THEN
                INSERT INTO challenge_best (user_id, month, score, at) VALUES (p_id, p_month, p_score, p_now);
                PERFORM qb_move_counts(p_month, NULL, p_score, 6, p_id);
                PERFORM qb_list_touched(p_month, p_score);
            ELSIF p_score > prev THEN
                UPDATE challenge_best SET score = p_score, at = p_now WHERE user_id = p_id AND month = p_month;
                PERFORM qb_move_counts(p_month, prev, p_score, 6, p_id);
                PERFORM qb_list_touched(p_month, p_score);
            END IF;
            RETURN home;
        END
        $f$;
        """) + RankCounts.BackfillSql(sharded: true),
        // The score writes of a batch in one call and one transaction. Players are locked in id order, and the
        // count rows of the whole batch are moved at the end in one statement in (board, tier, bucket, shard)
        // order, then the lists' version rows in board order: the order of the single writes above, so batches of
        // several processes and single writes wait for each other but never deadlock. Each write runs in a block of
        // its own: a refused write is undone alone and reported in its row (ok false, the reason in txt); for a
        // write that went through, txt is the player's country (null for an unknown player).
        Ranked("""
        CREATE OR REPLACE FUNCTION qb_write_batch(p_ids integer[], p_boards integer[], p_values integer[], p_nows bigint[])
        RETURNS TABLE (n integer, ok boolean, txt text)
        LANGUAGE plpgsql AS $f$
        DECLARE
            i integer;
            prev integer;
            home text;
            m_board integer[] := '{}';
            m_old integer[] := '{}';
            m_new integer[] := '{}';
            m_player integer[] := '{}';
            b record;
        BEGIN
            FOR i IN SELECT u.o FROM unnest(p_ids) WITH ORDINALITY AS u(id, o) ORDER BY u.id, u.o LOOP
                BEGIN
                    home := NULL;
                    IF p_boards[i] = -1 THEN
                        SELECT u.stars, u.country INTO prev, home FROM users u WHERE u.id = p_ids[i] FOR UPDATE;
                        IF FOUND AND prev < p_values[i] THEN
                            UPDATE users SET stars = p_values[i], stars_at = p_nows[i] WHERE id = p_ids[i];
                            m_board := m_board || -1;
                            m_old := m_old || NULLIF(prev, 0);
                            m_new := m_new || p_values[i];
                            m_player := m_player || p_ids[i];
                        END IF;
                    ELSE
                        SELECT u.country INTO home FROM users u WHERE u.id = p_ids[i] FOR UPDATE;
                        IF FOUND THEN
                            SELECT c.score INTO prev FROM challenge_best c WHERE c.user_id = p_ids[i] AND c.month = p_boards[i];
                            IF NOT FOUND THEN
                                INSERT INTO challenge_best (user_id, month, score, at) VALUES (p_ids[i], p_boards[i], p_values[i], p_nows[i]);
                                prev := NULL;
                            ELSIF p_values[i] > prev THEN
                                UPDATE challenge_best SET score = p_values[i], at = p_nows[i] WHERE user_id = p_ids[i] AND month = p_boards[i];
                            ELSE
                                prev := p_values[i];
                            END IF;
                            IF prev IS DISTINCT FROM p_values[i] THEN
                                m_board := m_board || p_boards[i];
                                m_old := m_old || prev;
                                m_new := m_new || p_values[i];
                                m_player := m_player || p_ids[i];
                            END IF;
                        END IF;
                    END IF;
                    n := i;
                    ok := true;
                    txt := home;
                EXCEPTION WHEN OTHERS THEN
                    n := i;
                    ok := false;
                    txt := SQLERRM;
                END;
                RETURN NEXT;
            END LOOP;

        BATCH_COUNTS
        END
        $f$;
        """),
        // The batch without a block (a subtransaction) per write: each one that changed a row took a transaction id
        // of its own, and a batch of more than 64 of them made every snapshot, on the primary and on its standbys,
        // look the batch's ids up on disk. A write the database refuses now fails the whole call, and the batcher
        // then sends each of its writes alone, so that it still fails alone. The row a write locks is changed where
        // the lock found it (its ctid) instead of being looked up again. Writes that raise nothing (a total that
        // arrived after a higher one) take no lock at all.
        // The counts' pages keep room for their rows' new versions (fillfactor 50): an update then stays on the
        // row's page, and the rows of one range, ordered once by the rewrite here, stay on a few pages for the
        // rank's range sums. Its statements are planned once per connection (a generic plan): planning them again
        // for every batch's arrays was an eighth of the database's time.
        Ranked("""
        CREATE OR REPLACE FUNCTION qb_write_batch(p_ids integer[], p_boards integer[], p_values integer[], p_nows bigint[])
        RETURNS TABLE (n integer, ok boolean, txt text)
        LANGUAGE plpgsql SET plan_cache_mode = force_generic_plan AS $f$
        DECLARE
            i integer;
            prev integer;
            home text;
            loc tid;
            w record;
            m_board integer[] := '{}';
            m_old integer[] := '{}';
            m_new integer[] := '{}';
            m_player integer[] := '{}';
            b record;
        BEGIN
            -- Writes that cannot raise anything (a total or a best already as high, an unknown player) are answered
            -- from one read of their rows, without a lock: totals and bests only rise, so nothing later can make
            -- them a raise. The others follow in player order and are judged again under the player's lock.
            FOR w IN
                SELECT v.o::integer AS o, x.country,
                       x.id IS NOT NULL AND CASE WHEN v.board = -1 THEN x.stars < v.v ELSE c.score IS NULL OR c.score < v.v END AS raises
                FROM unnest(p_ids, p_boards, p_values) WITH ORDINALITY AS v(id, board, v, o)
                LEFT JOIN users x ON x.id = v.id
                LEFT JOIN challenge_best c ON v.board <> -1 AND c.user_id = v.id AND c.month = v.board
                ORDER BY 3, v.id, v.o
            LOOP
                IF NOT w.raises THEN
                    n := w.o;
                    ok := true;
                    txt := w.country;
                    RETURN NEXT;
                    CONTINUE;
                END IF;
                i := w.o;
                home := NULL;
                IF p_boards[i] = -1 THEN
                    SELECT u.ctid, u.stars, u.country INTO loc, prev, home FROM users u WHERE u.id = p_ids[i] FOR UPDATE;
                    IF FOUND AND prev < p_values[i] THEN
                        UPDATE users SET stars = p_values[i], stars_at = p_nows[i] WHERE ctid = loc;
                        m_board := m_board || -1;
                        m_old := m_old || NULLIF(prev, 0);
                        m_new := m_new || p_values[i];
                        m_player := m_player || p_ids[i];
                    END IF;
                ELSE
                    SELECT u.country INTO home FROM users u WHERE u.id = p_ids[i] FOR UPDATE;
                    IF FOUND THEN
                        SELECT c.ctid, c.score INTO loc, prev FROM challenge_best c WHERE c.user_id = p_ids[i] AND c.month = p_boards[i];
                        IF NOT FOUND THEN
                            INSERT INTO challenge_best (user_id, month, score, at) VALUES (p_ids[i], p_boards[i], p_values[i], p_nows[i]);
                            prev := NULL;
                        ELSIF p_values[i] > prev THEN
                            UPDATE challenge_best SET score = p_values[i], at = p_nows[i] WHERE ctid = loc;
                        ELSE
                            prev := p_values[i];
                        END IF;
                        IF prev IS DISTINCT FROM p_values[i] THEN
                            m_board := m_board || p_boards[i];
                            m_old := m_old || prev;
                            m_new := m_new || p_values[i];
                            m_player := m_player || p_ids[i];
                        END IF;
                    END IF;
                END IF;
                n := i;
                ok := true;
                txt := home;
                RETURN NEXT;
            END LOOP;

        BATCH_COUNTS
        END
        $f$;
        ALTER TABLE rank_counts SET (fillfactor = 50);
        CLUSTER rank_counts USING rank_counts_pkey;
        """),
        // The star list from a small table of its candidates instead of an index on users: with no index on
        // stars, a raise updates the player's row in place (a heap-only update, no index entry written), and only
        // the totals that can reach the list (not below its lowest score as last read) go into star_top too. Every
        // player of the full list is in it: a player's last raise was at least the floor of that time, which never
        // exceeds the list's lowest score since, and totals only rise. Rows that fell below the floor stay, under
        // the list. Filled here with the players at or above the list's current lowest score, which becomes the
        // floor. The rows of users keep room for their new versions.
        Ranked("""
        CREATE TABLE IF NOT EXISTS star_top (
            user_id integer PRIMARY KEY REFERENCES users (id),
            stars integer NOT NULL,
            stars_at bigint NOT NULL);
        CREATE INDEX IF NOT EXISTS star_top_order ON star_top (stars DESC, stars_at, user_id);
        FILL_STAR_TOP
        DROP INDEX IF EXISTS users_by_stars;
        ALTER TABLE users SET (fillfactor = 85);

        CREATE OR REPLACE FUNCTION qb_set_stars(p_id integer, p_stars integer, p_now bigint) RETURNS void
        LANGUAGE plpgsql AS $f$
        DECLARE
            prev integer;
            lowest integer;
        BEGIN
            SELECT stars INTO prev FROM users WHERE id = p_id FOR UPDATE;
            IF NOT FOUND OR prev >= p_stars THEN
                RETURN;
            END IF;
            UPDATE users SET stars = p_stars, stars_at = p_now WHERE id = p_id;
            SELECT floor INTO lowest FROM list_versions WHERE board = -1;
            IF lowest IS NULL OR p_stars >= lowest THEN
                INSERT INTO star_top AS st (user_id, stars, stars_at) VALUES (p_id, p_stars, p_now)
                    ON CONFLICT (user_id) DO UPDATE SET stars = excluded.stars, stars_at = excluded.stars_at WHERE st.stars < excluded.stars;
            END IF;
            PERFORM qb_move_counts(-1, NULLIF(prev, 0), p_stars, 4, p_id);
            PERFORM qb_list_touched(-1, p_stars);
        END
        $f$;

        CREATE OR REPLACE FUNCTION qb_write_batch(p_ids integer[], p_boards integer[], p_values integer[], p_nows bigint[])
        RETURNS TABLE (n integer, ok boolean, txt text)
        LANGUAGE plpgsql SET plan_cache_mode = force_generic_plan AS $f$
        DECLARE
            i integer;
            prev integer;
            home text;
            loc tid;
            w record;
            m_board integer[] := '{}';
            m_old integer[] := '{}';
            m_new integer[] := '{}';
            m_player integer[] := '{}';
            t_id integer[] := '{}';
            t_stars integer[] := '{}';
            t_at bigint[] := '{}';
            lowest integer;
            b record;
        BEGIN
            -- Read once: the floor only rises, so an older one lets more totals into star_top, never fewer.
            SELECT l.floor INTO lowest FROM list_versions l WHERE l.board = -1;
            -- Writes that cannot raise anything (a total or a best already as high, an unknown player) are answered
            -- from one read of their rows, without a lock: totals and bests only rise, so nothing later can make
            -- them a raise. The others follow in player order and are judged again under the player's lock.
            FOR w IN
                SELECT v.o::integer AS o, x.country,
                       x.id IS NOT NULL AND CASE WHEN v.board = -1 THEN x.stars < v.v ELSE c.score IS NULL OR c.score < v.v END AS raises
                FROM unnest(p_ids, p_boards, p_values) WITH ORDINALITY AS v(id, board, v, o)
                LEFT JOIN users x ON x.id = v.id
                LEFT JOIN challenge_best c ON v.board <> -1 AND c.user_id = v.id AND c.month = v.board
                ORDER BY 3, v.id, v.o
            LOOP
                IF NOT w.raises THEN
                    n := w.o;
                    ok := true;
                    txt := w.country;
                    RETURN NEXT;
                    CONTINUE;
                END IF;
                i := w.o;
                home := NULL;
                IF p_boards[i] = -1 THEN
                    SELECT u.ctid, u.stars, u.country INTO loc, prev, home FROM users u WHERE u.id = p_ids[i] FOR UPDATE;
                    IF FOUND AND prev < p_values[i] THEN
                        UPDATE users SET stars = p_values[i], stars_at = p_nows[i] WHERE ctid = loc;
                        m_board := m_board || -1;
                        m_old := m_old || NULLIF(prev, 0);
                        m_new := m_new || p_values[i];
                        m_player := m_player || p_ids[i];
                        IF lowest IS NULL OR p_values[i] >= lowest THEN
                            t_id := t_id || p_ids[i];
                            t_stars := t_stars || p_values[i];
                            t_at := t_at || p_nows[i];
                        END IF;
                    END IF;
                ELSE
                    SELECT u.country INTO home FROM users u WHERE u.id = p_ids[i] FOR UPDATE;
                    IF FOUND THEN
                        SELECT c.ctid, c.score INTO loc, prev FROM challenge_best c WHERE c.user_id = p_ids[i] AND c.month = p_boards[i];
                        IF NOT FOUND THEN
                            INSERT INTO challenge_best (user_id, month, score, at) VALUES (p_ids[i], p_boards[i], p_values[i], p_nows[i]);
                            prev := NULL;
                        ELSIF p_values[i] > prev THEN
                            UPDATE challenge_best SET score = p_values[i], at = p_nows[i] WHERE ctid = loc;
                        ELSE
                            prev := p_values[i];
                        END IF;
                        IF prev IS DISTINCT FROM p_values[i] THEN
                            m_board := m_board || p_boards[i];
                            m_old := m_old || prev;
                            m_new := m_new || p_values[i];
                            m_player := m_player || p_ids[i];
                        END IF;
                    END IF;
                END IF;
                n := i;
                ok := true;
                txt := home;
                RETURN NEXT;
            END LOOP;

            -- A player raised twice in the batch: their higher total. Rows in player order, as their users rows.
            INSERT INTO star_top AS st (user_id, stars, stars_at)
            SELECT DISTINCT ON (t.id) t.id, t.stars, t.at
            FROM unnest(t_id, t_stars, t_at) AS t(id, stars, at)
            ORDER BY t.id, t.stars DESC
            ON CONFLICT (user_id) DO UPDATE SET stars = excluded.stars, stars_at = excluded.stars_at
            WHERE st.stars < excluded.stars;

        BATCH_COUNTS
        END
        $f$;
        """).Replace("FILL_STAR_TOP", FillStarTopSql),
    ];

    /// <summary>Puts into star_top every player at or above the star list's current lowest score, and makes that
    /// score the floor: for a table of players filled without the score writes.</summary>
    public static readonly string FillStarTopSql = """
        DO $m$
        DECLARE
            nth integer;
        BEGIN
            SELECT stars INTO nth FROM users WHERE stars > 0 ORDER BY stars DESC, stars_at, id OFFSET 99 LIMIT 1;
            INSERT INTO star_top (user_id, stars, stars_at)
                SELECT id, stars, stars_at FROM users WHERE stars > 0 AND stars >= COALESCE(nth, 1)
                ON CONFLICT (user_id) DO UPDATE SET stars = excluded.stars, stars_at = excluded.stars_at;
            IF nth IS NOT NULL THEN
                INSERT INTO list_versions (board, version, floor) VALUES (-1, 0, nth)
                    ON CONFLICT (board) DO UPDATE SET floor = GREATEST(COALESCE(list_versions.floor, excluded.floor), excluded.floor);
            END IF;
        END
        $m$;
        """.Replace("OFFSET 99", "OFFSET " + (TopListCache.KeptRows - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
