using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Quellbrook.Server.Storage;

/// <summary>The embedded backend: one SQLite file in WAL mode, pooled connections for reads, one writer thread
/// that commits the writes queued meanwhile together (<see cref="SqliteGroupWriter"/>).</summary>
public sealed class SqliteGameStore : SqlGameStore
{
    readonly string _connectionString;
    readonly TopListCache _top = new();
    SqliteGroupWriter? _writer;

    public SqliteGameStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
    }

    public string Path { get; }

    protected override async ValueTask<DbConnection> OpenAsync()
    {
        // Readers: pooled connections; a busy file is retried by the driver for DefaultTimeout seconds.
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync();
        return c;
    }

    protected override Task<T> WriteAsync<T>(bool atomic, Func<DbConnection, DbTransaction?, Task<T>> work) =>
        (_writer ?? throw new InvalidOperationException("The store is not open.")).WriteAsync(work);

    static readonly string StarsAboveSql = RankCounts.AboveSql(RankCounts.StarTiers);
    static readonly string ChallengeAboveSql = RankCounts.AboveSql(RankCounts.ChallengeTiers);

    const string CountSql =
        "INSERT INTO rank_counts (board, tier, bucket, n) VALUES (@b, @t, @k, @d) " +
        "ON CONFLICT (board, tier, bucket) DO UPDATE SET n = rank_counts.n + excluded.n";

    static async Task MoveCountsAsync(DbConnection c, DbTransaction? tx, int board, int? old, int? next, int tiers)
    {
        var deltas = RankCounts.Move(old, next, tiers);
        if (deltas.Count == 0)
            return;
        await using var cmd = Cmd(c, tx, CountSql, ("@b", board), ("@t", 0), ("@k", 0), ("@d", 0));
        foreach (var d in deltas)
        {
            cmd.Parameters[1].Value = d.Tier;
            cmd.Parameters[2].Value = d.Bucket;
            cmd.Parameters[3].Value = d.Change;
            await cmd.ExecuteNonQueryAsync();
        }
    }

    protected override void PlayerChanged() => _top.PlayerChanged();

    public override async Task SetStarsAsync(int id, int stars, long now)
    {
        if (await RaiseStarsAsync(id, stars, now))
            _top.Scored(RankCounts.StarBoard, stars);
    }

    Task<bool> RaiseStarsAsync(int id, int stars, long now) =>
        WriteAsync(true, async (c, tx) =>
        {
            // One writer: nothing changes the row between this read and the update.
            await using var read = Cmd(c, tx, "SELECT stars FROM users WHERE id = @id", ("@id", id));
            if (await read.ExecuteScalarAsync() is not long old || old >= stars)
                return false;
            await using var up = Cmd(c, tx, "UPDATE users SET stars = @s, stars_at = @now WHERE id = @id",
                ("@s", stars), ("@now", now), ("@id", id));
            await up.ExecuteNonQueryAsync();
            await MoveCountsAsync(c, tx, RankCounts.StarBoard, old > 0 ? (int)old : null, stars > 0 ? stars : null, RankCounts.StarTiers);
            return true;
        });

    public override async Task<string?> SubmitChallengeScoreAsync(int id, int month, int score, long now)
    {
        var (country, raised) = await SubmitAsync(id, month, score, now);
        if (raised)
            _top.Scored(month, score);
        return country;
    }

    Task<(string? Country, bool Raised)> SubmitAsync(int id, int month, int score, long now) =>
        WriteAsync(true, async (c, tx) =>
        {
            await using var who = Cmd(c, tx, "SELECT country FROM users WHERE id = @id", ("@id", id));
            if (await who.ExecuteScalarAsync() is not string country)
                return (null, false);
            await using var read = Cmd(c, tx, "SELECT score FROM challenge_best WHERE user_id = @id AND month = @m", ("@id", id), ("@m", month));
            int? old = await read.ExecuteScalarAsync() is long o ? (int)o : null;
            if (old >= score)
                return (country, false);
            await using var up = Cmd(c, tx,
                "INSERT INTO challenge_best (user_id, month, score, at) VALUES (@id, @m, @s, @now) " +
                "ON CONFLICT (user_id, month) DO UPDATE SET score = excluded.score, at = excluded.at",
                ("@id", id), ("@m", month), ("@s", score), ("@now", now));
            await up.ExecuteNonQueryAsync();
            await MoveCountsAsync(c, tx, month, old, score, RankCounts.ChallengeTiers);
            return ((string?)country, true);
        });

    /// <summary>The cache is asked before the read transaction starts: a list read from a snapshot older than the
    /// generation it is kept under could hide a write.</summary>
    async Task<IReadOnlyList<RankingRow>> TopAsync(DbConnection c, DbTransaction tx, IReadOnlyList<RankingRow>? cached, long generation,
        int board, int top, string sql, params (string, object?)[] ps)
    {
        if (cached is not null)
            return cached;
        await using var list = Cmd(c, tx, sql, ps);
        var rows = await RowsAsync(list);
        _top.Keep(board, top, generation, rows);
        return rows;
    }

    static async Task<long> AboveAsync(DbConnection c, DbTransaction tx, string sql, int board, int score, int tiers)
    {
        var ranges = RankCounts.RangesAbove(score, tiers);
        await using var cmd = Cmd(c, tx, sql, ("@b", board));
        for (var t = 0; t < tiers; t++)
        {
            var low = cmd.CreateParameter();
            low.ParameterName = "@l" + t;
            low.Value = ranges[t].Low;
            cmd.Parameters.Add(low);
            var high = cmd.CreateParameter();
            high.ParameterName = "@h" + t;
            high.Value = ranges[t].High;
            cmd.Parameters.Add(high);
        }
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    public override async Task<Ranking?> StarRankingAsync(int userId, int top)
    {
        var cached = _top.Find(RankCounts.StarBoard, top, out var generation);
        await using var c = await OpenAsync();
        // One read transaction: the own row, its rank and the list come from one snapshot of the file.
        await using var tx = ((SqliteConnection)c).BeginTransaction(deferred: true);
        string country, name;
        int stars;
        await using (var own = Cmd(c, tx, "SELECT country, name, stars FROM users WHERE id = @id", ("@id", userId)))
        await using (var r = await own.ExecuteReaderAsync())
        {
            if (!await r.ReadAsync())
                return null;
            (country, name, stars) = (r.GetString(0), r.GetString(1), r.GetInt32(2));
        }
        var rank = stars > 0 ? 1 + (int)await AboveAsync(c, tx, StarsAboveSql, RankCounts.StarBoard, stars, RankCounts.StarTiers) : 0;
        return new Ranking(rank, stars, country, name, await TopAsync(c, tx, cached, generation, RankCounts.StarBoard, top, StarTopSql, ("@top", top)));
    }

    public override async Task<Ranking?> ChallengeRankingAsync(int userId, int month, int top)
    {
        var cached = _top.Find(month, top, out var generation);
        await using var c = await OpenAsync();
        await using var tx = ((SqliteConnection)c).BeginTransaction(deferred: true);
        string country, name;
        int? score;
        await using (var own = Cmd(c, tx,
            "SELECT u.country, u.name, b.score FROM users u LEFT JOIN challenge_best b ON b.user_id = u.id AND b.month = @m WHERE u.id = @id",
            ("@id", userId), ("@m", month)))
        await using (var r = await own.ExecuteReaderAsync())
        {
            if (!await r.ReadAsync())
                return null;
            (country, name, score) = (r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetInt32(2));
        }
        var rank = score is int s ? 1 + (int)await AboveAsync(c, tx, ChallengeAboveSql, month, s, RankCounts.ChallengeTiers) : 0;
        return new Ranking(rank, score ?? 0, country, name, await TopAsync(c, tx, cached, generation, month, top, ChallengeTopSql, ("@m", month), ("@top", top)));
    }

    /// <summary>Creates the folder, switches the file to WAL (a setting kept by the file) and migrates.</summary>
    public async Task OpenFileAsync()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        await using (var c = await OpenAsync())
        {
            using var wal = c.CreateCommand();
            wal.CommandText = "PRAGMA journal_mode = WAL";
            await wal.ExecuteNonQueryAsync();
        }
        await MigrateAsync();
        _writer = new SqliteGroupWriter(_connectionString);
    }

    public override ValueTask DisposeAsync()
    {
        // Closes pooled handles so that the file (and its -wal, -shm) can be moved or deleted after a stop.
        _writer?.Dispose();
        _writer = null;
        using (var c = new SqliteConnection(_connectionString))
            SqliteConnection.ClearPool(c);
        return ValueTask.CompletedTask;
    }

    protected override IReadOnlyList<string> Migrations { get; } =
    [
        """
        CREATE TABLE users (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            password_hash TEXT NOT NULL,
            name TEXT NOT NULL DEFAULT '',
            country TEXT NOT NULL,
            email TEXT NOT NULL DEFAULT '',
            stars INTEGER NOT NULL DEFAULT 0,
            stars_at INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL);
        CREATE INDEX users_by_stars ON users (stars DESC, stars_at, id);
        CREATE TABLE challenge_best (
            user_id INTEGER NOT NULL REFERENCES users (id),
            month INTEGER NOT NULL,
            score INTEGER NOT NULL,
            at INTEGER NOT NULL,
            PRIMARY KEY (user_id, month));
        CREATE INDEX challenge_by_score ON challenge_best (month, score DESC, at, user_id);
        CREATE TABLE accounts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            email TEXT NOT NULL,
            email_key TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            verified INTEGER NOT NULL DEFAULT 0,
            failed_signins INTEGER NOT NULL DEFAULT 0,
            last_failed_at INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL);
        CREATE TABLE sessions (
            token_key TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts (id),
            expires_at INTEGER NOT NULL);
        CREATE TABLE verifications (
            token_key TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts (id),
            expires_at INTEGER NOT NULL,
            used_at INTEGER);
        """,
        """
        CREATE TABLE rank_counts (
            board INTEGER NOT NULL,
            tier INTEGER NOT NULL,
            bucket INTEGER NOT NULL,
            n INTEGER NOT NULL,
            PRIMARY KEY (board, tier, bucket)) WITHOUT ROWID;
        """ + RankCounts.BackfillSql(),
    ];
}
