using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quellbrook.Server.Storage;

namespace Quellbrook.Server.Levels;

/// <summary>
/// The shared levels' tables, beside the service's own store in the same database. They keep a schema version of
/// their own and migrate on first use, so the service's migration list does not change. Parameterised SQL only;
/// the statements are the same on SQLite and PostgreSQL but for the schema.
/// </summary>
public sealed class LevelStore : IAsyncDisposable
{
    readonly Func<ValueTask<DbConnection>> _open;
    readonly PostgresReplicas? _replicas;
    readonly Action? _close;
    readonly string[] _migrations;
    readonly SemaphoreSlim _ready = new(1, 1);
    // SQLite has one writer; waiting here beats the driver's busy retries.
    readonly SemaphoreSlim? _writeGate;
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
        var source = NpgsqlDataSource.Create(options.ConnectionString);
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
    ];

    static DbCommand Cmd(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in ps)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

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
            await using var c = await _open();
            await using var tx = await c.BeginTransactionAsync();
            if (c is NpgsqlConnection)
            {
                await using var lk = Cmd(c, tx, "SELECT pg_advisory_xact_lock(@k)", ("@k", 0x51624C76L));
                await lk.ExecuteNonQueryAsync();
            }
            await using (var create = Cmd(c, tx, "CREATE TABLE IF NOT EXISTS level_schema_version (version INTEGER NOT NULL)"))
                await create.ExecuteNonQueryAsync();
            int version;
            await using (var read = Cmd(c, tx, "SELECT COALESCE(MAX(version), 0) FROM level_schema_version"))
                version = Convert.ToInt32(await read.ExecuteScalarAsync());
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

    async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        if (_writeGate != null)
            await _writeGate.WaitAsync();
        try
        {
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

    public async Task<int> UploadsSinceAsync(int accountId, long since)
    {
        await using var c = await OpenAsync();
        await using var cmd = Cmd(c, null, "SELECT COUNT(*) FROM shared_levels WHERE account_id = @a AND created_at >= @t", ("@a", accountId), ("@t", since));
        return Convert.ToInt32(await cmd.ExecuteScalarAsync());
    }

    public Task AddAsync(string id, int accountId, string name, string author, byte[] body, long now) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Cmd(c, tx,
                "INSERT INTO shared_levels (id, account_id, name, author, search_key, body, created_at) VALUES (@id, @a, @n, @au, @k, @b, @t)",
                ("@id", id), ("@a", accountId), ("@n", name), ("@au", author), ("@k", SearchKey(name, author)), ("@b", body), ("@t", now));
            return await cmd.ExecuteNonQueryAsync();
        });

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
        var where = "hidden = 0";
        var ps = new List<(string, object?)> { ("@lim", pageSize), ("@off", (long)(page - 1) * pageSize) };
        if (!string.IsNullOrEmpty(query))
        {
            where += " AND search_key LIKE @q ESCAPE '\\'";
            ps.Add(("@q", "%" + Escape(query.ToLowerInvariant()) + "%"));
        }
        return await ReadAsync<IReadOnlyList<SharedLevelRow>>(async (c, ct) =>
        {
            await using var cmd = Cmd(c, null,
                $"SELECT id, name, author, rating_sum, rating_count, plays, clears, hidden FROM shared_levels WHERE {where} ORDER BY {order} LIMIT @lim OFFSET @off",
                ps.ToArray());
            await using var r = await cmd.ExecuteReaderAsync(ct);
            var rows = new List<SharedLevelRow>();
            while (await r.ReadAsync(ct))
                rows.Add(Row(r));
            return rows;
        });
    }

    static SharedLevelRow Row(DbDataReader r)
    {
        var sum = Convert.ToInt32(r.GetValue(3));
        var count = Convert.ToInt32(r.GetValue(4));
        return new SharedLevelRow(r.GetString(0), r.GetString(1), r.GetString(2), count == 0 ? 0 : Math.Round((double)sum / count, 2), count,
            Convert.ToInt32(r.GetValue(5)), Convert.ToInt32(r.GetValue(6)), Convert.ToInt32(r.GetValue(7)) != 0);
    }

    static string Escape(string q) => q.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_");

    public Task<SharedLevelRow?> FindAsync(string id) =>
        ReadAsync(async (c, ct) =>
        {
            await using var cmd = Cmd(c, null, "SELECT id, name, author, rating_sum, rating_count, plays, clears, hidden FROM shared_levels WHERE id = @id", ("@id", id));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            return await r.ReadAsync(ct) ? Row(r) : null;
        }, row => row is null);

    /// <summary>The file as it was uploaded; null when there is none or it is hidden.</summary>
    public Task<byte[]?> BodyAsync(string id) =>
        ReadAsync(async (c, ct) =>
        {
            await using var cmd = Cmd(c, null, "SELECT body FROM shared_levels WHERE id = @id AND hidden = 0", ("@id", id));
            return await cmd.ExecuteScalarAsync(ct) as byte[];
        }, body => body is null);

    /// <summary>Adds one play or clear to a visible level; false when there is none.</summary>
    public Task<bool> CountAsync(string id, bool clear) =>
        WriteAsync(async (c, tx) =>
        {
            var column = clear ? "clears" : "plays";
            await using var cmd = Cmd(c, tx, $"UPDATE shared_levels SET {column} = {column} + 1 WHERE id = @id AND hidden = 0", ("@id", id));
            return await cmd.ExecuteNonQueryAsync() == 1;
        });

    /// <summary>Keeps one rating per account (a new one replaces the old); the level's mean after it, or null when there is no such level.</summary>
    public Task<SharedLevelRow?> RateAsync(string id, int accountId, int stars) =>
        WriteAsync<SharedLevelRow?>(async (c, tx) =>
        {
            if (!await VisibleAsync(c, tx, id))
                return null;
            await using (var up = Cmd(c, tx,
                "INSERT INTO level_ratings (level_id, account_id, stars) VALUES (@id, @a, @s) ON CONFLICT (level_id, account_id) DO UPDATE SET stars = excluded.stars",
                ("@id", id), ("@a", accountId), ("@s", stars)))
                await up.ExecuteNonQueryAsync();
            // Recounted from the level's own ratings, inside the transaction: a replaced rating can never be counted twice.
            await using (var sum = Cmd(c, tx,
                "UPDATE shared_levels SET rating_sum = (SELECT COALESCE(SUM(stars), 0) FROM level_ratings WHERE level_id = @id), " +
                "rating_count = (SELECT COUNT(*) FROM level_ratings WHERE level_id = @id) WHERE id = @id", ("@id", id)))
                await sum.ExecuteNonQueryAsync();
            return await FindIn(c, tx, id);
        });

    /// <summary>Notes an account's report (once per account); hides the level at <paramref name="hideAt"/> accounts.
    /// Null when there is no such level.</summary>
    public Task<SharedLevelRow?> ReportAsync(string id, int accountId, long now, int hideAt) =>
        WriteAsync<SharedLevelRow?>(async (c, tx) =>
        {
            if (!await VisibleAsync(c, tx, id))
                return null;
            await using (var add = Cmd(c, tx, "INSERT INTO level_reports (level_id, account_id, at) VALUES (@id, @a, @t) ON CONFLICT (level_id, account_id) DO NOTHING",
                ("@id", id), ("@a", accountId), ("@t", now)))
                await add.ExecuteNonQueryAsync();
            await using (var count = Cmd(c, tx,
                "UPDATE shared_levels SET reports = (SELECT COUNT(*) FROM level_reports WHERE level_id = @id) WHERE id = @id", ("@id", id)))
                await count.ExecuteNonQueryAsync();
            await using (var hide = Cmd(c, tx, "UPDATE shared_levels SET hidden = 1 WHERE id = @id AND reports >= @n", ("@id", id), ("@n", hideAt)))
                await hide.ExecuteNonQueryAsync();
            return await FindIn(c, tx, id);
        });

    /// <summary>An operator's word: the level is shown again and its reports are forgotten. False when there is no such level.</summary>
    public Task<bool> RestoreAsync(string id) =>
        WriteAsync(async (c, tx) =>
        {
            await using (var del = Cmd(c, tx, "DELETE FROM level_reports WHERE level_id = @id", ("@id", id)))
                await del.ExecuteNonQueryAsync();
            await using var up = Cmd(c, tx, "UPDATE shared_levels SET hidden = 0, reports = 0 WHERE id = @id", ("@id", id));
            return await up.ExecuteNonQueryAsync() == 1;
        });

    /// <summary>The hidden levels, for the operator.</summary>
    public async Task<IReadOnlyList<SharedLevelRow>> HiddenAsync()
    {
        await using var c = await OpenAsync();
        await using var cmd = Cmd(c, null, "SELECT id, name, author, rating_sum, rating_count, plays, clears, hidden FROM shared_levels WHERE hidden <> 0 ORDER BY created_at, id");
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<SharedLevelRow>();
        while (await r.ReadAsync())
            rows.Add(Row(r));
        return rows;
    }

    static async Task<bool> VisibleAsync(DbConnection c, DbTransaction tx, string id)
    {
        await using var cmd = Cmd(c, tx, "SELECT COUNT(*) FROM shared_levels WHERE id = @id AND hidden = 0", ("@id", id));
        return Convert.ToInt32(await cmd.ExecuteScalarAsync()) == 1;
    }

    static async Task<SharedLevelRow?> FindIn(DbConnection c, DbTransaction tx, string id)
    {
        await using var cmd = Cmd(c, tx, "SELECT id, name, author, rating_sum, rating_count, plays, clears, hidden FROM shared_levels WHERE id = @id", ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? Row(r) : null;
    }

    public ValueTask DisposeAsync()
    {
        _close?.Invoke();
        return ValueTask.CompletedTask;
    }
}
