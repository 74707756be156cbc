using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quellbrook.Server.Storage;

namespace Quellbrook.Server.Levels;

/// <summary>
/// The shared levels' tables, beside the service's own store in the same database. They keep a schema version of
/// their own and migrate on first use, so the service's migration list does not change. Parameterised SQL only;
/// the statements are the same on SQLite and PostgreSQL but for the schema. A report reads its reporter's row of
/// the accounts table (its age and confirmed address), which lives in the same database.
/// </summary>
public sealed class LevelStore : IAsyncDisposable
{
    readonly Func<ValueTask<DbConnection>> _open;
    readonly PostgresReplicas? _replicas;
    readonly Action? _close;
    readonly string[] _migrations;
    /// <summary>
    /// Lets one caller migrate while the others wait, then find the work done.
    /// </summary>
    readonly SemaphoreSlim _ready = new(1, 1);
    // SQLite has one writer; waiting here beats the driver's busy retries.
    readonly SemaphoreSlim? _writeGate;
    /// <summary>
    /// Set only after the migration has committed, so a failed attempt is tried again by the next
    /// call.
    /// </summary>
    bool _migrated;

    LevelStore(Func<ValueTask<DbConnection>> open, string[] migrations, bool serialWrites, Action? close, PostgresReplicas? replicas = null)
    {
        _open = open;
        _replicas = replicas;
        _migrations = migrations;
        _writeGate = serialWrites ? new SemaphoreSlim(1, 1) : null;
        _close = close;
    }

    /// <summary>The level tables in the database of <paramref name="store"/>.</summary>
    public static LevelStore For(ServiceOptions options, IGameStore store)
    {
        if (store is SqliteGameStore sqlite)
        {
            var cs = new SqliteConnectionStringBuilder { DataSource = sqlite.Path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 10 }.ToString();
            return new LevelStore(async () =>
            {
                var c = new SqliteConnection(cs);
                await c.OpenAsync();
                return c;
            }, SqliteSchema, true, () =>
            {
                using var c = new SqliteConnection(cs);
                SqliteConnection.ClearPool(c);
            });
        }
        var source = NpgsqlDataSource.Create(PostgresTimeouts.Apply(options.ConnectionString, options.StoreTimeoutSeconds));
        return new LevelStore(async () => await source.OpenConnectionAsync(), PostgresSchema, false, source.Dispose, (store as PostgresGameStore)?.Reads);
    }

    static readonly string[] SqliteSchema =
    [
        """
        CREATE TABLE shared_levels (
            id TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL,
            name TEXT NOT NULL,
            author TEXT NOT NULL,
            search_key TEXT NOT NULL,
            body BLOB NOT NULL,
            created_at INTEGER NOT NULL,
            plays INTEGER NOT NULL DEFAULT 0,
            clears INTEGER NOT NULL DEFAULT 0,
            rating_sum INTEGER NOT NULL DEFAULT 0,
            rating_count INTEGER NOT NULL DEFAULT 0,
            reports INTEGER NOT NULL DEFAULT 0,
            hidden INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX shared_levels_by_account ON shared_levels (account_id, created_at);
        CREATE INDEX shared_levels_new ON shared_levels (hidden, created_at DESC, id);
        CREATE INDEX shared_levels_played ON shared_levels (hidden, plays DESC, created_at DESC, id);
        CREATE TABLE level_ratings (
            level_id TEXT NOT NULL REFERENCES shared_levels (id),
            account_id INTEGER NOT NULL,
            stars INTEGER NOT NULL,
            PRIMARY KEY (level_id, account_id));
        CREATE TABLE level_reports (
            level_id TEXT NOT NULL REFERENCES shared_levels (id),
            account_id INTEGER NOT NULL,
            at INTEGER NOT NULL,
            PRIMARY KEY (level_id, account_id));
        """,
        // Trust: plays and clears once per account, reports with the reporter's address and whether they count,
        // the names accounts share under, and the service's own check of an upload before it is listed.
        """
        ALTER TABLE shared_levels ADD COLUMN state INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE shared_levels ADD COLUMN verdict TEXT NOT NULL DEFAULT '';
        ALTER TABLE shared_levels ADD COLUMN check_claimed_at INTEGER NOT NULL DEFAULT 0;
        DROP INDEX shared_levels_new;
        DROP INDEX shared_levels_played;
        CREATE INDEX shared_levels_new ON shared_levels (hidden, state, created_at DESC, id);
        CREATE INDEX shared_levels_played ON shared_levels (hidden, state, plays DESC, created_at DESC, id);
        CREATE INDEX shared_levels_checking ON shared_levels (state, created_at);
        ALTER TABLE level_reports ADD COLUMN address TEXT NOT NULL DEFAULT '';
        ALTER TABLE level_reports ADD COLUMN counts INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE level_reports ADD COLUMN dismissed INTEGER NOT NULL DEFAULT 0;
        CREATE TABLE level_plays (
            level_id TEXT NOT NULL REFERENCES shared_levels (id),
            account_id INTEGER NOT NULL,
            at INTEGER NOT NULL,
            PRIMARY KEY (level_id, account_id));
        CREATE TABLE level_clears (
            level_id TEXT NOT NULL REFERENCES shared_levels (id),
            account_id INTEGER NOT NULL,
            at INTEGER NOT NULL,
            replay_id TEXT,
            PRIMARY KEY (level_id, account_id));
        CREATE TABLE level_authors (
            account_id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE);
        """,
        // The best rated come from the index in the order they are listed, instead of a sort of every shown level.
        """
        CREATE INDEX shared_levels_rated ON shared_levels (hidden, state, (CASE WHEN rating_count = 0 THEN 0 ELSE rating_sum * 1.0 / rating_count END) DESC, rating_count DESC, created_at DESC, id);
        """,
    ];

    static readonly string[] PostgresSchema =
    [
        """
        CREATE TABLE shared_levels (
            id text PRIMARY KEY,
            account_id integer NOT NULL,
            name text NOT NULL,
            author text NOT NULL,
            search_key text NOT NULL,
            body bytea NOT NULL,
            created_at bigint NOT NULL,
            plays integer NOT NULL DEFAULT 0,
            clears integer NOT NULL DEFAULT 0,
            rating_sum integer NOT NULL DEFAULT 0,
            rating_count integer NOT NULL DEFAULT 0,
            reports integer NOT NULL DEFAULT 0,
            hidden integer NOT NULL DEFAULT 0);
        CREATE INDEX shared_levels_by_account ON shared_levels (account_id, created_at);
        CREATE INDEX shared_levels_new ON shared_levels (hidden, created_at DESC, id);
        CREATE INDEX shared_levels_played ON shared_levels (hidden, plays DESC, created_at DESC, id);
        CREATE TABLE level_ratings (
            level_id text NOT NULL REFERENCES shared_levels (id),
            account_id integer NOT NULL,
            stars integer NOT NULL,
            PRIMARY KEY (level_id, account_id));
        CREATE TABLE level_reports (
            level_id text NOT NULL REFERENCES shared_levels (id),
            account_id integer NOT NULL,
            at bigint NOT NULL,
            PRIMARY KEY (level_id, account_id));
        """,
        """
        ALTER TABLE shared_levels ADD COLUMN state integer NOT NULL DEFAULT 0;
        ALTER TABLE shared_levels ADD COLUMN verdict text NOT NULL DEFAULT '';
        ALTER TABLE shared_levels ADD COLUMN check_claimed_at bigint NOT NULL DEFAULT 0;
        DROP INDEX shared_levels_new;
        DROP INDEX shared_levels_played;
        CREATE INDEX shared_levels_new ON shared_levels (hidden, state, created_at DESC, id);
        CREATE INDEX shared_levels_played ON shared_levels (hidden, state, plays DESC, created_at DESC, id);
        CREATE INDEX shared_levels_checking ON shared_levels (state, created_at);
        ALTER TABLE level_reports ADD COLUMN address text NOT NULL DEFAULT '';
        ALTER TABLE level_reports ADD COLUMN counts integer NOT NULL DEFAULT 0;
        ALTER TABLE level_reports ADD COLUMN dismissed integer NOT NULL DEFAULT 0;
        CREATE TABLE level_plays (
            level_id text NOT NULL REFERENCES shared_levels (id),
            account_id integer NOT NULL,
            at bigint NOT NULL,
            PRIMARY KEY (level_id, account_id));
        CREATE TABLE level_clears (
            level_id text NOT NULL REFERENCES shared_levels (id),
            account_id integer NOT NULL,
            at bigint NOT NULL,
            replay_id text,
            PRIMARY KEY (level_id, account_id));
        CREATE TABLE level_authors (
            account_id integer PRIMARY KEY,
            name text NOT NULL,
            name_key text NOT NULL UNIQUE);
        """,
        // The best rated come from the index in the order they are listed, instead of a sort of every shown level.
        """
        CREATE INDEX shared_levels_rated ON shared_levels (hidden, state, (CASE WHEN rating_count = 0 THEN 0 ELSE rating_sum * 1.0 / rating_count END) DESC, rating_count DESC, created_at DESC, id);
        """,
    ];

    /// <summary>
    /// Builds a command that the caller must dispose. Inside a transaction tx has to be passed, as
    /// the SQLite driver refuses a command without it while one is pending on the connection.
    /// </summary>
    static DbCommand Cmd(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in ps)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull for an SQL null, not a null reference.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Hands out a connection that the caller must dispose, with the tables in place. The flag is
    /// read without the lock to keep the usual path cheap; MigrateAsync checks it again under the
    /// lock.
    /// </summary>
    async ValueTask<DbConnection> OpenAsync()
    {
        if (!_migrated)
            await MigrateAsync();
        return await _open();
    }

    async Task MigrateAsync()
    {
        await _ready.WaitAsync();
        try
        {
            if (_migrated)
                return;
            // Opens through _open because OpenAsync would come back here and wait for the lock
            // this call already holds.
            await using var c = await _open();
            await using var tx = await c.BeginTransactionAsync();
            if (c is NpgsqlConnection)
            {
                // The semaphore covers one process only. This lock makes other processes on the
                // same PostgreSQL database wait as well, and it ends with the transaction. It is
                // taken before the version is read, so a waiting process sees the steps the first
                // one committed.
                await using var lk = Cmd(c, tx, "SELECT pg_advisory_xact_lock(@k)", ("@k", 0x51624C76L));
                await lk.ExecuteNonQueryAsync();
            }
            await using (var create = Cmd(c, tx, "CREATE TABLE IF NOT EXISTS level_schema_version (version INTEGER NOT NULL)"))
                await create.ExecuteNonQueryAsync();
            int version;
            // An empty version table yields 0, which means that no step has run.
            await using (var read = Cmd(c, tx, "SELECT COALESCE(MAX(version), 0) FROM level_schema_version"))
                version = Convert.ToInt32(await read.ExecuteScalarAsync());
            // Version n means that the first n steps are in. A new database starts at v = 0, runs
            // step 0 and records 1; with a single step, the next start reads 1 and the loop does
            // nothing. Steps and marks commit together, so a failure leaves neither.
            for (var v = version; v < _migrations.Length; v++)
            {
                await using (var step = Cmd(c, tx, _migrations[v]))
                    await step.ExecuteNonQueryAsync();
                await using var mark = Cmd(c, tx, "INSERT INTO level_schema_version (version) VALUES (@v)", ("@v", v + 1));
                await mark.ExecuteNonQueryAsync();
            }
            await tx.CommitAsync();
            _migrated = true;
        }
        finally
        {
            _ready.Release();
        }
    }

    /// <summary>A listing or a download: on a standby of the game store when one is fresh enough. A level the
    /// standby does not have (yet: just uploaded) is looked up on the primary.</summary>
    async Task<T> ReadAsync<T>(Func<DbConnection, CancellationToken, Task<T>> read, Func<T, bool>? askPrimary = null)
    {
        if (!_migrated)
            await MigrateAsync();
        if (_replicas is null)
        {
            await using var c = await _open();
            return await read(c, CancellationToken.None);
        }
        return await _replicas.ReadAsync(null, async (source, ct) =>
        {
            await using var c = await source.OpenConnectionAsync(ct);
            return await read(c, ct);
        }, askPrimary);
    }

    /// <summary>
    /// Runs work in a transaction and commits when it returns, even if the result is null or false;
    /// an exception skips the commit, and disposal rolls back. The gate is not reentrant, so work
    /// must use the connection it is given: calling another writing method from inside it would
    /// wait forever on SQLite.
    /// </summary>
    async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        if (_writeGate != null)
            await _writeGate.WaitAsync();
        try
        {
            // Opened after the gate is taken, so waiting writers hold no connection.
            await using var c = await OpenAsync();
            await using var tx = await c.BeginTransactionAsync();
            var result = await work(c, tx);
            await tx.CommitAsync();
            return result;
        }
        finally
        {
            _writeGate?.Release();
        }
    }

    // A level's life: checking (the service's own check runs), then listed or refused. Reports can hide a listed
    // level (under review) until an operator restores it.
    const int Listed = 0;
    const int Checking = 1;
    const int Refused = 2;

    const string RowColumns = "id, name, author, rating_sum, rating_count, plays, clears, hidden";

    /// <summary>Shown to everyone: checked, listed and not hidden.</summary>
    const string Shown = "hidden = 0 AND state = 0";

    /// <summary>
    /// Adds an upload under the account's name, waiting for the service's check. The day's count is taken inside the
    /// insert's transaction, after the account's name row is locked, so uploads sent at once by one account queue
    /// there and the last of the day's allowance is given once.
    /// </summary>
    public Task<UploadOutcome> AddAsync(string id, int accountId, string name, byte[] body, long now, long since, int perDay) =>
        WriteAsync(async (c, tx) =>
        {
            string? author;
            await using (var own = Cmd(c, tx, "UPDATE level_authors SET name = name WHERE account_id = @a RETURNING name", ("@a", accountId)))
                author = await own.ExecuteScalarAsync() as string;
            if (author is null)
                return UploadOutcome.NoAuthorName;
            await using (var count = Cmd(c, tx, "SELECT COUNT(*) FROM shared_levels WHERE account_id = @a AND created_at >= @t", ("@a", accountId), ("@t", since)))
            {
                if (Convert.ToInt32(await count.ExecuteScalarAsync()) >= perDay)
                    return UploadOutcome.DailyLimit;
            }
            await using var add = Cmd(c, tx,
                "INSERT INTO shared_levels (id, account_id, name, author, search_key, body, created_at, state) VALUES (@id, @a, @n, @au, @k, @b, @t, @s)",
                ("@id", id), ("@a", accountId), ("@n", name), ("@au", author), ("@k", SearchKey(name, author)), ("@b", body), ("@t", now), ("@s", Checking));
            await add.ExecuteNonQueryAsync();
            return UploadOutcome.Added;
        });

    /// <summary>
    /// The name the account's levels are listed under, one account per name (case does not matter). A new name
    /// replaces the old on every level of the account in the same transaction, so no listed level ever shows a name
    /// another account holds. False when another account has it.
    /// </summary>
    public async Task<bool> SetAuthorAsync(int accountId, string name)
    {
        var key = name.ToLowerInvariant();
        try
        {
            return await WriteAsync(async (c, tx) =>
            {
                await using (var holder = Cmd(c, tx, "SELECT account_id FROM level_authors WHERE name_key = @k", ("@k", key)))
                {
                    if (await holder.ExecuteScalarAsync() is { } other and not DBNull && Convert.ToInt32(other) != accountId)
                        return false;
                }
                await using (var set = Cmd(c, tx,
                    "INSERT INTO level_authors (account_id, name, name_key) VALUES (@a, @n, @k) " +
                    "ON CONFLICT (account_id) DO UPDATE SET name = excluded.name, name_key = excluded.name_key",
                    ("@a", accountId), ("@n", name), ("@k", key)))
                    await set.ExecuteNonQueryAsync();
                var levels = new List<(string Id, string Name)>();
                await using (var mine = Cmd(c, tx, "SELECT id, name FROM shared_levels WHERE account_id = @a", ("@a", accountId)))
                {
                    await using var r = await mine.ExecuteReaderAsync();
                    while (await r.ReadAsync())
                        levels.Add((r.GetString(0), r.GetString(1)));
                }
                foreach (var (id, levelName) in levels)
                {
                    await using var rename = Cmd(c, tx, "UPDATE shared_levels SET author = @au, search_key = @k WHERE id = @id",
                        ("@au", name), ("@k", SearchKey(levelName, name)), ("@id", id));
                    await rename.ExecuteNonQueryAsync();
                }
                return true;
            });
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            // Another account took the name between the look and the write.
            return false;
        }
    }

    static bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation } or SqliteException { SqliteErrorCode: 19 };

    /// <summary>The search key: name and author in lower case, so one LIKE finds either on both backends.</summary>
    static string SearchKey(string name, string author) => $"{name.ToLowerInvariant()}\n{author.ToLowerInvariant()}";

    public async Task<IReadOnlyList<SharedLevelRow>> ListAsync(LevelSort sort, int page, int pageSize, string? query)
    {
        var order = sort switch
        {
            LevelSort.Played => "plays DESC, created_at DESC, id",
            // Mean rating without division by zero; unrated levels last.
            LevelSort.Rated => "CASE WHEN rating_count = 0 THEN 0 ELSE rating_sum * 1.0 / rating_count END DESC, rating_count DESC, created_at DESC, id",
            _ => "created_at DESC, id",
        };
        var where = Shown;
        var ps = new List<(string, object?)> { ("@lim", pageSize), ("@off", (long)(page - 1) * pageSize) };
        if (!string.IsNullOrEmpty(query))
        {
            where += " AND search_key LIKE @q ESCAPE '\\'";
            ps.Add(("@q", "%" + Escape(query.ToLowerInvariant()) + "%"));
        }
        return await ReadAsync<IReadOnlyList<SharedLevelRow>>(async (c, ct) =>
        {
            await using var cmd = Cmd(c, null, $"SELECT {RowColumns} FROM shared_levels WHERE {where} ORDER BY {order} LIMIT @lim OFFSET @off", ps.ToArray());
            await using var r = await cmd.ExecuteReaderAsync(ct);
            var rows = new List<SharedLevelRow>();
            while (await r.ReadAsync(ct))
                rows.Add(Row(r));
            return rows;
        });
    }

    /// <summary>
    /// Reads columns by position, so each SELECT that feeds it must keep the same eight columns in
    /// the same order.
    /// </summary>
    static SharedLevelRow Row(DbDataReader r)
    {
        // SQLite returns integers as long and PostgreSQL as int, and Convert accepts both.
        var sum = Convert.ToInt32(r.GetValue(3));
        var count = Convert.ToInt32(r.GetValue(4));
        // The mean is rounded for display only: a sum of 14 over 3 ratings shows 4.67, while the
        // list sorts by the unrounded value. An unrated level shows 0.
        return new SharedLevelRow(r.GetString(0), r.GetString(1), r.GetString(2), count == 0 ? 0 : Math.Round((double)sum / count, 2), count,
            Convert.ToInt32(r.GetValue(5)), Convert.ToInt32(r.GetValue(6)), Convert.ToInt32(r.GetValue(7)) != 0);
    }

    /// <summary>
    /// The backslash is doubled first; done last, it would double the ones just put before % and _.
    /// The search "50%_a" becomes "50\%\_a" and matches those characters literally.
    /// </summary>
    static string Escape(string q) => q.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_");

    /// <summary>The account's own levels in every state, newest first, for their uploader.</summary>
    public async Task<IReadOnlyList<OwnLevelRow>> MineAsync(int accountId, int limit)
    {
        await using var c = await OpenAsync();
        await using var cmd = Cmd(c, null,
            $"SELECT {RowColumns}, state, verdict FROM shared_levels WHERE account_id = @a ORDER BY created_at DESC, id LIMIT @lim", ("@a", accountId), ("@lim", limit));
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<OwnLevelRow>();
        while (await r.ReadAsync())
        {
            var row = Row(r);
            var state = Convert.ToInt32(r.GetValue(8)) switch
            {
                Checking => OwnLevelState.Checking,
                Refused => OwnLevelState.Refused,
                _ => row.Hidden ? OwnLevelState.UnderReview : OwnLevelState.Listed,
            };
            rows.Add(new OwnLevelRow(row, state, r.GetString(9)));
        }
        return rows;
    }

    /// <summary>The file as it was uploaded; null when there is none or it is not shown.</summary>
    public Task<byte[]?> BodyAsync(string id) =>
        ReadAsync(async (c, ct) =>
        {
            await using var cmd = Cmd(c, null, $"SELECT body FROM shared_levels WHERE id = @id AND {Shown}", ("@id", id));
            return await cmd.ExecuteScalarAsync(ct) as byte[];
        }, body => body is null);

    /// <summary>
    /// Notes an account's play or clear of a shown level; the level's count goes up the first time only. False when
    /// there is no such level. A clear may carry the id of a replay that proved it (null while clears are taken on
    /// the account's word).
    /// </summary>
    public Task<bool> CountAsync(string id, int accountId, bool clear, long now, string? replayId = null) =>
        WriteAsync(async (c, tx) =>
        {
            if (await ShownOwnerAsync(c, tx, id) is null)
                return false;
            var column = clear ? "clears" : "plays";
            var sql = clear
                ? "INSERT INTO level_clears (level_id, account_id, at, replay_id) VALUES (@id, @a, @t, @r) ON CONFLICT (level_id, account_id) DO NOTHING"
                : "INSERT INTO level_plays (level_id, account_id, at) VALUES (@id, @a, @t) ON CONFLICT (level_id, account_id) DO NOTHING";
            int added;
            await using (var note = Cmd(c, tx, sql, ("@id", id), ("@a", accountId), ("@t", now), ("@r", replayId)))
                added = await note.ExecuteNonQueryAsync();
            if (added == 1)
            {
                await using var up = Cmd(c, tx, $"UPDATE shared_levels SET {column} = {column} + 1 WHERE id = @id", ("@id", id));
                await up.ExecuteNonQueryAsync();
            }
            return true;
        });

    /// <summary>
    /// Keeps one rating per account (a new one replaces the old) from an account that cleared the level and did not
    /// make it. The level's row is locked first, so ratings that arrive together (through any process) recount its
    /// total one after another from the ratings table, each seeing the ones committed before it.
    /// </summary>
    public Task<(RateOutcome Outcome, SharedLevelRow? Row)> RateAsync(string id, int accountId, int stars) =>
        WriteAsync<(RateOutcome, SharedLevelRow?)>(async (c, tx) =>
        {
            var owner = await LockShownAsync(c, tx, id);
            if (owner is null)
                return (RateOutcome.NotFound, null);
            if (owner == accountId)
                return (RateOutcome.OwnLevel, null);
            await using (var cleared = Cmd(c, tx, "SELECT COUNT(*) FROM level_clears WHERE level_id = @id AND account_id = @a", ("@id", id), ("@a", accountId)))
            {
                if (Convert.ToInt32(await cleared.ExecuteScalarAsync()) == 0)
                    return (RateOutcome.NotCleared, null);
            }
            await using (var up = Cmd(c, tx,
                "INSERT INTO level_ratings (level_id, account_id, stars) VALUES (@id, @a, @s) ON CONFLICT (level_id, account_id) DO UPDATE SET stars = excluded.stars",
                ("@id", id), ("@a", accountId), ("@s", stars)))
                await up.ExecuteNonQueryAsync();
            await using (var sum = Cmd(c, tx,
                "UPDATE shared_levels SET rating_sum = (SELECT COALESCE(SUM(stars), 0) FROM level_ratings WHERE level_id = @id), " +
                "rating_count = (SELECT COUNT(*) FROM level_ratings WHERE level_id = @id) WHERE id = @id", ("@id", id)))
                await sum.ExecuteNonQueryAsync();
            return (RateOutcome.Rated, await FindIn(c, tx, id));
        });

    /// <summary>
    /// Notes an account's report (once per account, never of its own level), with the address it came from. It
    /// counts towards hiding only when the account had confirmed its address before <paramref name="establishedBy"/>
    /// and was made no later; the level is hidden once counting reports from <paramref name="hideAt"/> different
    /// addresses agree. The level's row is locked first, so reports that arrive together decide one after another.
    /// </summary>
    public Task<(ReportOutcome Outcome, bool Hidden)> ReportAsync(string id, int accountId, string address, long now, long establishedBy, int hideAt) =>
        WriteAsync<(ReportOutcome, bool)>(async (c, tx) =>
        {
            var owner = await LockShownAsync(c, tx, id);
            if (owner is null)
                return (ReportOutcome.NotFound, false);
            if (owner == accountId)
                return (ReportOutcome.OwnLevel, false);
            var counts = false;
            await using (var account = Cmd(c, tx, "SELECT verified, created_at FROM accounts WHERE id = @a", ("@a", accountId)))
            {
                await using var r = await account.ExecuteReaderAsync();
                if (await r.ReadAsync())
                    counts = Convert.ToInt32(r.GetValue(0)) != 0 && Convert.ToInt64(r.GetValue(1)) <= establishedBy;
            }
            await using (var add = Cmd(c, tx,
                "INSERT INTO level_reports (level_id, account_id, at, address, counts) VALUES (@id, @a, @t, @ad, @c) ON CONFLICT (level_id, account_id) DO NOTHING",
                ("@id", id), ("@a", accountId), ("@t", now), ("@ad", address), ("@c", counts ? 1 : 0)))
                await add.ExecuteNonQueryAsync();
            int agreeing;
            await using (var count = Cmd(c, tx,
                "SELECT COUNT(DISTINCT address) FROM level_reports WHERE level_id = @id AND counts <> 0 AND dismissed = 0", ("@id", id)))
                agreeing = Convert.ToInt32(await count.ExecuteScalarAsync());
            var hidden = agreeing >= hideAt;
            await using (var mark = Cmd(c, tx,
                "UPDATE shared_levels SET reports = (SELECT COUNT(*) FROM level_reports WHERE level_id = @id AND dismissed = 0), hidden = @h WHERE id = @id",
                ("@id", id), ("@h", hidden ? 1 : 0)))
                await mark.ExecuteNonQueryAsync();
            return (ReportOutcome.Reported, hidden);
        });

    /// <summary>
    /// An operator's word: the level is shown again. Its reports are dismissed rather than forgotten, so the same
    /// accounts cannot hide it again. False when there is no such level.
    /// </summary>
    public Task<bool> RestoreAsync(string id) =>
        WriteAsync(async (c, tx) =>
        {
            await using (var dismiss = Cmd(c, tx, "UPDATE level_reports SET dismissed = 1 WHERE level_id = @id", ("@id", id)))
                await dismiss.ExecuteNonQueryAsync();
            await using var up = Cmd(c, tx, "UPDATE shared_levels SET hidden = 0, reports = 0 WHERE id = @id", ("@id", id));
            return await up.ExecuteNonQueryAsync() == 1;
        });

    /// <summary>The hidden levels with the reports that stand against them, oldest level first, for the operator.</summary>
    public async Task<IReadOnlyList<HiddenLevel>> HiddenAsync()
    {
        await using var c = await OpenAsync();
        var levels = new List<SharedLevelRow>();
        await using (var cmd = Cmd(c, null, $"SELECT {RowColumns} FROM shared_levels WHERE hidden <> 0 ORDER BY created_at, id"))
        {
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
                levels.Add(Row(r));
        }
        var hidden = new List<HiddenLevel>();
        foreach (var level in levels)
        {
            var reports = new List<LevelReport>();
            await using var cmd = Cmd(c, null,
                "SELECT account_id, address, at, counts FROM level_reports WHERE level_id = @id AND dismissed = 0 ORDER BY at, account_id", ("@id", level.Id));
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
                reports.Add(new LevelReport(Convert.ToInt32(r.GetValue(0)), r.GetString(1), Convert.ToInt64(r.GetValue(2)), Convert.ToInt32(r.GetValue(3)) != 0));
            hidden.Add(new HiddenLevel(level, reports));
        }
        return hidden;
    }

    /// <summary>
    /// Takes the oldest upload waiting for its check that no process is checking (or whose checker stopped
    /// answering before <paramref name="staleBefore"/>): its id and file, or null when none waits. A claim is one
    /// conditional update, so two processes never take the same upload while both run.
    /// </summary>
    public async Task<(string Id, byte[] Body)?> ClaimCheckAsync(long now, long staleBefore)
    {
        for (var attempt = 0; attempt < 8; attempt++)
        {
            string? id;
            await using (var c = await OpenAsync())
            await using (var next = Cmd(c, null,
                "SELECT id FROM shared_levels WHERE state = @s AND check_claimed_at < @stale ORDER BY created_at, id LIMIT 1", ("@s", Checking), ("@stale", staleBefore)))
                id = await next.ExecuteScalarAsync() as string;
            if (id is null)
                return null;
            var body = await WriteAsync(async (c, tx) =>
            {
                await using (var claim = Cmd(c, tx, "UPDATE shared_levels SET check_claimed_at = @now WHERE id = @id AND state = @s AND check_claimed_at < @stale",
                    ("@now", now), ("@id", id), ("@s", Checking), ("@stale", staleBefore)))
                {
                    if (await claim.ExecuteNonQueryAsync() != 1)
                        return null;
                }
                await using var read = Cmd(c, tx, "SELECT body FROM shared_levels WHERE id = @id", ("@id", id));
                return await read.ExecuteScalarAsync() as byte[];
            });
            if (body is not null)
                return (id, body);
        }
        return null;
    }

    /// <summary>The check's outcome: listed, or refused with the reason its uploader is shown.</summary>
    public Task FinishCheckAsync(string id, bool passed, string verdict) =>
        WriteAsync(async (c, tx) =>
        {
            await using var up = Cmd(c, tx, "UPDATE shared_levels SET state = @s, verdict = @v WHERE id = @id AND state = @checking",
                ("@s", passed ? Listed : Refused), ("@v", verdict), ("@id", id), ("@checking", Checking));
            return await up.ExecuteNonQueryAsync();
        });

    /// <summary>Gives a claimed check back unfinished (the service is stopping), for the next start or process.</summary>
    public Task ReleaseCheckAsync(string id) =>
        WriteAsync(async (c, tx) =>
        {
            await using var up = Cmd(c, tx, "UPDATE shared_levels SET check_claimed_at = 0 WHERE id = @id AND state = @checking", ("@id", id), ("@checking", Checking));
            return await up.ExecuteNonQueryAsync();
        });

    /// <summary>The maker of a shown level, or null when it is not shown.</summary>
    static async Task<int?> ShownOwnerAsync(DbConnection c, DbTransaction tx, string id)
    {
        await using var cmd = Cmd(c, tx, $"SELECT account_id FROM shared_levels WHERE id = @id AND {Shown}", ("@id", id));
        return await cmd.ExecuteScalarAsync() is { } v and not DBNull ? Convert.ToInt32(v) : null;
    }

    /// <summary>As <see cref="ShownOwnerAsync"/>, with the level's row locked until the transaction ends (an update
    /// that changes nothing takes the row lock on PostgreSQL; SQLite's writes are one at a time anyway).</summary>
    static async Task<int?> LockShownAsync(DbConnection c, DbTransaction tx, string id)
    {
        await using var cmd = Cmd(c, tx, $"UPDATE shared_levels SET reports = reports WHERE id = @id AND {Shown} RETURNING account_id", ("@id", id));
        return await cmd.ExecuteScalarAsync() is { } v and not DBNull ? Convert.ToInt32(v) : null;
    }

    static async Task<SharedLevelRow?> FindIn(DbConnection c, DbTransaction tx, string id)
    {
        await using var cmd = Cmd(c, tx, $"SELECT {RowColumns} FROM shared_levels WHERE id = @id", ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? Row(r) : null;
    }

    /// <summary>
    /// Releases the connection pool that For set up. Call it once no work is running; on PostgreSQL
    /// the data source is gone afterwards and no new connection can be opened.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        _close?.Invoke();
        return ValueTask.CompletedTask;
    }
}
