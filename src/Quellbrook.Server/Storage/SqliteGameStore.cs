using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Quellbrook.Server.Storage;

/// <summary>The embedded backend: one SQLite file in WAL mode, pooled connections for reads, one writer thread
/// that commits the writes queued meanwhile together (<see cref="SqliteGroupWriter"/>), and the rank counts in
/// this process's memory (<see cref="SqliteTallies"/>), since it is the file's only writer.</summary>
public sealed class SqliteGameStore : SqlGameStore
{
    readonly string _connectionString;
    readonly TopListCache _top = new();
    readonly SqliteTallies _tallies = new();
    SqliteGroupWriter? _writer;

    static SqliteGameStore()
    {
        // SQLite's statistics of its own allocations take one process-wide lock on every allocation: with readers
        // on many threads, waiting for that lock was a tenth of the service's CPU. Only takes effect before SQLite's
        // first use in the process (otherwise refused, and nothing changes).
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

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
        (_writer ?? throw new InvalidOperationException("The store is not open.")).WriteAsync(atomic, work);

    // Open reader connections with their prepared statements, taken by one request at a time.
    readonly System.Collections.Concurrent.ConcurrentBag<SqliteSession> _readers = [];

    // The writer thread's statements; only jobs on that thread touch it.
    SqliteSession? _writerSession;

    SqliteSession Writer(DbConnection c) => _writerSession ??= new SqliteSession((SqliteConnection)c);

    async Task<T> ReadAsync<T>(Func<SqliteSession, Task<T>> read)
    {
        if (!_readers.TryTake(out var session))
        {
            var c = new SqliteConnection(_connectionString);
            await c.OpenAsync();
            RetryBusyQuickly(c);
            session = new SqliteSession(c);
        }
        try
        {
            var result = await read(session);
            _readers.Add(session);
            return result;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    /// <summary>A connection that finds the file busy waits in SQLite itself (1, 2, 5, 10 … ms, up to 10 s): the
    /// driver's own retry sleeps 150 ms at once, and the writer met a busy file all the time under mixed load (a
    /// reader that reads the log's header while a commit rewrites it takes the write lock for some microseconds to
    /// read it again), which held every write of the group for those 150 ms.</summary>
    internal static void RetryBusyQuickly(SqliteConnection c) => SQLitePCL.raw.sqlite3_busy_timeout(c.Handle, 10_000);

    protected override Task PlayerChangedAsync()
    {
        _top.PlayerChanged();
        return Task.CompletedTask;
    }

    public override async Task SetStarsAsync(int id, int stars, long now)
    {
        if (await RaiseStarsAsync(id, stars, now) is var (country, name))
            _top.Scored(RankCounts.StarBoard, id, stars, now, country, name);
    }

    // Reads, then one changing statement: atomic without a savepoint. The player's country and name when raised.
    Task<(string, string)?> RaiseStarsAsync(int id, int stars, long now) =>
        WriteAsync(false, (c, t) =>
        {
            // One writer: nothing changes the row between this read and the update.
            var (w, tx) = (Writer(c), (SqliteTransaction)t!);
            var tally = _tallies.Load(RankCounts.StarBoard, w, tx);
            long old;
            string country, name;
            using (var r = w.Command("SELECT stars, country, name FROM users WHERE id = @id", tx, ("@id", id)).ExecuteReader())
            {
                if (!r.Read())
                    return Task.FromResult<(string, string)?>(null);
                (old, country, name) = (r.GetInt64(0), r.GetString(1), r.GetString(2));
            }
            if (old >= stars)
                return Task.FromResult<(string, string)?>(null);
            w.Command("UPDATE users SET stars = @s, stars_at = @now WHERE id = @id", tx, ("@s", stars), ("@now", now), ("@id", id)).ExecuteNonQuery();
            _tallies.Moved(tally, old > 0 ? (int)old : null, stars);
            return Task.FromResult<(string, string)?>((country, name));
        });

    public override async Task<string?> SubmitChallengeScoreAsync(int id, int month, int score, long now)
    {
        var (country, name, raised) = await SubmitAsync(id, month, score, now);
        if (raised)
            _top.Scored(month, id, score, now, country!, name);
        return country;
    }

    Task<(string? Country, string Name, bool Raised)> SubmitAsync(int id, int month, int score, long now) =>
        WriteAsync(false, (c, t) =>
        {
            var (w, tx) = (Writer(c), (SqliteTransaction)t!);
            string country, name;
            using (var r = w.Command("SELECT country, name FROM users WHERE id = @id", tx, ("@id", id)).ExecuteReader())
            {
                if (!r.Read())
                    return Task.FromResult<(string?, string, bool)>((null, "", false));
                (country, name) = (r.GetString(0), r.GetString(1));
            }
            var tally = _tallies.Load(month, w, tx);
            int? old = w.Command("SELECT score FROM challenge_best WHERE user_id = @id AND month = @m", tx, ("@id", id), ("@m", month)).ExecuteScalar() is long o ? (int)o : null;
            if (old >= score)
                return Task.FromResult<(string?, string, bool)>((country, name, false));
            w.Command(
                "INSERT INTO challenge_best (user_id, month, score, at) VALUES (@id, @m, @s, @now) " +
                "ON CONFLICT (user_id, month) DO UPDATE SET score = excluded.score, at = excluded.at",
                tx, ("@id", id), ("@m", month), ("@s", score), ("@now", now)).ExecuteNonQuery();
            _tallies.Moved(tally, old, score);
            return Task.FromResult<(string?, string, bool)>((country, name, true));
        });

    public override Task<UserRecord?> FindUserAsync(int id) =>
        ReadAsync(s =>
        {
            using var r = s.Command("SELECT password_hash, name, country, email, stars FROM users WHERE id = @id", null, ("@id", id)).ExecuteReader();
            return Task.FromResult(r.Read() ? new UserRecord(id, r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4)) : null);
        });

    const string StarOwnSql = "SELECT country, name, stars FROM users WHERE id = @id";

    const string ChallengeOwnSql =
        "SELECT u.country, u.name, b.score FROM users u LEFT JOIN challenge_best b ON b.user_id = u.id AND b.month = @m WHERE u.id = @id";

    /// <summary>The board's counts, loaded by the writer the first time the board is asked for.</summary>
    async ValueTask<RankTally> TallyAsync(int board) =>
        _tallies.Find(board) ?? await WriteAsync(false, (c, t) => Task.FromResult(_tallies.Load(board, Writer(c), (SqliteTransaction)t!)));

    /// <summary>The cache is asked before the own row is read: a list read from a snapshot older than the
    /// generation it is kept under could hide a write.</summary>
    async Task<Ranking?> RankingAsync(int board, int top, string ownSql, string topSql, params (string, object?)[] ps)
    {
        var tally = await TallyAsync(board);
        return await ReadAsync(s =>
        {
            var cached = _top.Find(board, top, out var generation);
            string country, name;
            int? score;
            long above;
            while (true)
            {
                // The counts must not run ahead of the row's snapshot (they would count the player's own newer
                // value above the older one read): a group's counts applied meanwhile means reading again.
                var counted = _tallies.Version;
                using (var r = s.Command(ownSql, null, ps).ExecuteReader())
                {
                    if (!r.Read())
                        return Task.FromResult<Ranking?>(null);
                    (country, name, score) = (r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetInt32(2));
                }
                if (board == RankCounts.StarBoard && score == 0)
                    score = null;
                if (score is not int v)
                {
                    above = -1;
                    break;
                }
                if (_tallies.Above(tally, v, counted) is long n)
                {
                    above = n;
                    break;
                }
            }
            var rows = cached;
            if (rows is null)
            {
                var list = new List<TopListCache.Placed>(top);
                using (var r = s.Command(topSql, null, [.. ps, ("@top", top)]).ExecuteReader())
                    while (r.Read())
                        list.Add(new(new RankingRow(r.GetString(0), r.GetString(1), r.GetInt32(2)), r.GetInt64(3), r.GetInt32(4)));
                _top.Keep(board, top, generation, list);
                rows = list.ConvertAll(p => p.Row);
            }
            return Task.FromResult<Ranking?>(new Ranking(above < 0 ? 0 : (int)above + 1, score ?? 0, country, name, rows));
        });
    }

    // The lists with what orders them, for the kept copy to place later raises by.
    const string StarTopPlacedSql =
        "SELECT country, name, stars, stars_at, id FROM users WHERE stars > 0 ORDER BY stars DESC, stars_at, id LIMIT @top";

    const string ChallengeTopPlacedSql =
        "SELECT u.country, u.name, b.score, b.at, b.user_id FROM challenge_best b JOIN users u ON u.id = b.user_id " +
        "WHERE b.month = @m ORDER BY b.score DESC, b.at, b.user_id LIMIT @top";

    public override Task<Ranking?> StarRankingAsync(int userId, int top) =>
        RankingAsync(RankCounts.StarBoard, top, StarOwnSql, StarTopPlacedSql, ("@id", userId));

    public override Task<Ranking?> ChallengeRankingAsync(int userId, int month, int top) =>
        RankingAsync(month, top, ChallengeOwnSql, ChallengeTopPlacedSql, ("@id", userId), ("@m", month));

    /// <summary>Creates the folder, switches the file to WAL (a setting kept by the file) and migrates.</summary>
    public async Task OpenFileAsync()
    {
        OwnerOnly.Folder(System.IO.Path.GetDirectoryName(Path)!);
        // SQLite gives the -wal and -shm files the mode of the database file, so an owner-only database file made
        // here before SQLite first opens it keeps all three private.
        if (!File.Exists(Path))
        {
            try
            {
                OwnerOnly.Create(Path).Dispose();
            }
            catch (IOException) when (File.Exists(Path))
            {
                // Another process made it first.
            }
        }
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            OwnerOnly.Tighten(Path + suffix);
        await using (var c = await OpenAsync())
        {
            using var wal = c.CreateCommand();
            wal.CommandText = "PRAGMA journal_mode = WAL";
            await wal.ExecuteNonQueryAsync();
        }
        await MigrateAsync();
        _writer = new SqliteGroupWriter(_connectionString, _tallies);
        // The star totals are counted now rather than by the first request that needs them.
        await TallyAsync(RankCounts.StarBoard);
    }

    public override ValueTask DisposeAsync()
    {
        // Closes pooled handles so that the file (and its -wal, -shm) can be moved or deleted after a stop.
        _writer?.Dispose();
        _writer = null;
        _writerSession?.Dispose();
        _writerSession = null;
        while (_readers.TryTake(out var reader))
            reader.Dispose();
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
        // Wrong sign-ins per account and remote address.
        """
        CREATE TABLE signin_failures (
            account_id INTEGER NOT NULL REFERENCES accounts (id),
            address TEXT NOT NULL,
            failures INTEGER NOT NULL,
            last_failed_at INTEGER NOT NULL,
            blocked_until INTEGER NOT NULL,
            PRIMARY KEY (account_id, address));
        """,
        // Counts per score, so that a rank costs the same at any number of players.
        """
        CREATE TABLE rank_counts (
            board INTEGER NOT NULL,
            tier INTEGER NOT NULL,
            bucket INTEGER NOT NULL,
            n INTEGER NOT NULL,
            PRIMARY KEY (board, tier, bucket)) WITHOUT ROWID;
        """ + RankCounts.BackfillSql(),
        // The counts moved into the memory of the process that owns the file, rebuilt from the scores as it opens:
        // emptied, so that no reader of the file finds counts that no longer follow the scores.
        "DELETE FROM rank_counts;",
    ];
}
