using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quellbrook.Server.Storage;

namespace Quellbrook.Server.Runs;

/// <summary>Where a run stands. The numbers are stored.</summary>
public enum RunState
{
    /// <summary>Ticket issued, no replay yet.</summary>
    Issued = 0,
    /// <summary>Replay kept, its job waits for a worker.</summary>
    Waiting = 1,
    Verified = 2,
    /// <summary>The replay played to another outcome than it claims.</summary>
    Mismatched = 3,
    /// <summary>The replay could not be played (unreadable, or it failed every worker that took it).</summary>
    Unchecked = 4,
}

public sealed record RunTicket(string Id, int UserId, int AccountId, int Seed, string Version, string Mode, long IssuedAt, RunState State);

/// <summary>A job a worker holds until <see cref="RunStore.FinishAsync"/> or its lease runs out.</summary>
public sealed record VerifyJob(string RunId, string Lease, int Attempts, int Seed, string Version, int ClaimedScore, byte[] Replay);

public enum UploadOutcome
{
    Queued,
    Unknown,
    Used,
    QueueFull,
}

/// <summary>One row of a challenge list with its check: the run that verified the score, when one did.</summary>
public sealed record CheckedRow(int UserId, string Country, string Name, int Score, RunState Check, string RunId);

/// <summary>
/// Run tickets, their replays and the verification jobs, in tables of their own beside the service's store (with a
/// schema version of their own, as the shared levels have). The job table is the queue: workers in any process take
/// a job with a lease (PostgreSQL: FOR UPDATE SKIP LOCKED, so workers never wait on each other), and a job whose
/// worker died is taken again when its lease has run out.
/// </summary>
public sealed class RunStore : IAsyncDisposable
{
    readonly Func<ValueTask<DbConnection>> _open;
    readonly Action? _close;
    readonly bool _postgres;
    readonly SemaphoreSlim _ready = new(1, 1);
    // SQLite has one writer; waiting here beats the driver's busy retries.
    readonly SemaphoreSlim? _writeGate;
    bool _migrated;

    RunStore(Func<ValueTask<DbConnection>> open, bool postgres, Action? close)
    {
        _open = open;
        _postgres = postgres;
        _writeGate = postgres ? null : new SemaphoreSlim(1, 1);
        _close = close;
    }

    /// <summary>The run tables in the database of <paramref name="store"/>.</summary>
    public static RunStore For(ServiceOptions options, IGameStore store) =>
        store is SqliteGameStore sqlite ? Sqlite(sqlite.Path) : Postgres(options.ConnectionString);

    /// <summary>The run tables of a service's settings, for a worker with no service around it.</summary>
    public static RunStore For(ServiceOptions options) =>
        options.Storage == "postgres" ? Postgres(options.ConnectionString) : Sqlite(Path.GetFullPath(Path.Combine(options.DataDir, "quellbrook.db")));

    static RunStore Sqlite(string path)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 10 }.ToString();
        return new RunStore(async () =>
        {
            var c = new SqliteConnection(cs);
            await c.OpenAsync();
            return c;
        }, false, () =>
        {
            using var c = new SqliteConnection(cs);
            SqliteConnection.ClearPool(c);
        });
    }

    static RunStore Postgres(string connectionString)
    {
        var source = NpgsqlDataSource.Create(connectionString);
        return new RunStore(async () => await source.OpenConnectionAsync(), true, source.Dispose);
    }

    const string SqliteSchema = """
        CREATE TABLE runs (
            id TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL,
            account_id INTEGER NOT NULL,
            seed INTEGER NOT NULL,
            version TEXT NOT NULL,
            mode TEXT NOT NULL,
            level_id TEXT NOT NULL DEFAULT '',
            issued_at INTEGER NOT NULL,
            state INTEGER NOT NULL DEFAULT 0,
            month INTEGER NOT NULL DEFAULT 0,
            claimed_score INTEGER NOT NULL DEFAULT 0,
            played_score INTEGER,
            uploaded_at INTEGER,
            checked_at INTEGER,
            replay BLOB);
        CREATE INDEX runs_by_player ON runs (user_id, month, claimed_score, state);
        CREATE INDEX runs_by_check ON runs (month, state, claimed_score DESC);
        CREATE INDEX runs_by_level ON runs (level_id, state);
        CREATE INDEX runs_by_issue ON runs (state, issued_at);
        CREATE TABLE verify_jobs (
            run_id TEXT PRIMARY KEY REFERENCES runs (id),
            queued_at INTEGER NOT NULL,
            lease_until INTEGER NOT NULL DEFAULT 0,
            lease TEXT NOT NULL DEFAULT '',
            attempts INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX verify_jobs_due ON verify_jobs (lease_until, queued_at);
        """;

    const string PostgresSchema = """
        CREATE TABLE runs (
            id text PRIMARY KEY,
            user_id integer NOT NULL,
            account_id integer NOT NULL,
            seed integer NOT NULL,
            version text NOT NULL,
            mode text NOT NULL,
            level_id text NOT NULL DEFAULT '',
            issued_at bigint NOT NULL,
            state integer NOT NULL DEFAULT 0,
            month integer NOT NULL DEFAULT 0,
            claimed_score integer NOT NULL DEFAULT 0,
            played_score integer,
            uploaded_at bigint,
            checked_at bigint,
            replay bytea);
        CREATE INDEX runs_by_player ON runs (user_id, month, claimed_score, state);
        CREATE INDEX runs_by_check ON runs (month, state, claimed_score DESC);
        CREATE INDEX runs_by_level ON runs (level_id, state);
        CREATE INDEX runs_by_issue ON runs (state, issued_at);
        CREATE TABLE verify_jobs (
            run_id text PRIMARY KEY REFERENCES runs (id),
            queued_at bigint NOT NULL,
            lease_until bigint NOT NULL DEFAULT 0,
            lease text NOT NULL DEFAULT '',
            attempts integer NOT NULL DEFAULT 0);
        CREATE INDEX verify_jobs_due ON verify_jobs (lease_until, queued_at);
        """;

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
            if (_postgres)
            {
                await using var lk = Cmd(c, tx, "SELECT pg_advisory_xact_lock(@k)", ("@k", 0x51625275L));
                await lk.ExecuteNonQueryAsync();
            }
            await using (var create = Cmd(c, tx, "CREATE TABLE IF NOT EXISTS run_schema_version (version INTEGER NOT NULL)"))
                await create.ExecuteNonQueryAsync();
            int version;
            await using (var read = Cmd(c, tx, "SELECT COALESCE(MAX(version), 0) FROM run_schema_version"))
                version = Convert.ToInt32(await read.ExecuteScalarAsync());
            string[] migrations = [_postgres ? PostgresSchema : SqliteSchema];
            for (var v = version; v < migrations.Length; v++)
            {
                await using (var step = Cmd(c, tx, migrations[v]))
                    await step.ExecuteNonQueryAsync();
                await using var mark = Cmd(c, tx, "INSERT INTO run_schema_version (version) VALUES (@v)", ("@v", v + 1));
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

    public Task IssueAsync(RunTicket t) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Cmd(c, tx,
                "INSERT INTO runs (id, user_id, account_id, seed, version, mode, issued_at) VALUES (@id, @u, @a, @s, @v, @m, @t)",
                ("@id", t.Id), ("@u", t.UserId), ("@a", t.AccountId), ("@s", t.Seed), ("@v", t.Version), ("@m", t.Mode), ("@t", t.IssuedAt));
            return await cmd.ExecuteNonQueryAsync();
        });

    public async Task<RunTicket?> FindAsync(string id)
    {
        await using var c = await OpenAsync();
        await using var cmd = Cmd(c, null, "SELECT id, user_id, account_id, seed, version, mode, issued_at, state FROM runs WHERE id = @id", ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync())
            return null;
        return new RunTicket(r.GetString(0), Convert.ToInt32(r.GetValue(1)), Convert.ToInt32(r.GetValue(2)), Convert.ToInt32(r.GetValue(3)),
            r.GetString(4), r.GetString(5), Convert.ToInt64(r.GetValue(6)), (RunState)Convert.ToInt32(r.GetValue(7)));
    }

    /// <summary>Keeps the replay of an issued ticket and queues its check, in one transaction: the ticket is used
    /// only when the job is queued. A full queue leaves the ticket unused, so the game can send the replay again.</summary>
    public Task<UploadOutcome> AcceptReplayAsync(string id, byte[] replay, int claimedScore, int month, long now, int queueLimit) =>
        WriteAsync(async (c, tx) =>
        {
            await using (var count = Cmd(c, tx, "SELECT COUNT(*) FROM verify_jobs"))
            {
                if (Convert.ToInt64(await count.ExecuteScalarAsync()) >= queueLimit)
                    return UploadOutcome.QueueFull;
            }
            await using (var use = Cmd(c, tx,
                "UPDATE runs SET state = @waiting, replay = @r, claimed_score = @s, month = @m, uploaded_at = @now WHERE id = @id AND state = @issued",
                ("@waiting", (int)RunState.Waiting), ("@r", replay), ("@s", claimedScore), ("@m", month), ("@now", now), ("@id", id), ("@issued", (int)RunState.Issued)))
            {
                if (await use.ExecuteNonQueryAsync() != 1)
                {
                    await using var exists = Cmd(c, tx, "SELECT COUNT(*) FROM runs WHERE id = @id", ("@id", id));
                    return Convert.ToInt64(await exists.ExecuteScalarAsync()) == 0 ? UploadOutcome.Unknown : UploadOutcome.Used;
                }
            }
            await using (var job = Cmd(c, tx, "INSERT INTO verify_jobs (run_id, queued_at) VALUES (@id, @now)", ("@id", id), ("@now", now)))
                await job.ExecuteNonQueryAsync();
            return UploadOutcome.Queued;
        });

    /// <summary>Marks a ticket used without a replay worth checking (one the service refused): it stays unchecked.</summary>
    public Task<bool> RefuseAsync(string id, long now) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Cmd(c, tx, "UPDATE runs SET state = @unchecked, uploaded_at = @now WHERE id = @id AND state = @issued",
                ("@unchecked", (int)RunState.Unchecked), ("@now", now), ("@id", id), ("@issued", (int)RunState.Issued));
            return await cmd.ExecuteNonQueryAsync() == 1;
        });

    public async Task<long> QueueLengthAsync()
    {
        await using var c = await OpenAsync();
        await using var cmd = Cmd(c, null, "SELECT COUNT(*) FROM verify_jobs");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    /// <summary>Jobs a worker holds at <paramref name="now"/> (their lease runs), for the operator and the tests.</summary>
    public async Task<long> HeldAsync(long now)
    {
        await using var c = await OpenAsync();
        await using var cmd = Cmd(c, null, "SELECT COUNT(*) FROM verify_jobs WHERE lease_until >= @now", ("@now", now));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    /// <summary>The oldest job whose lease is free, now held by <paramref name="lease"/> until now + <paramref name="leaseMs"/>;
    /// null when there is none.</summary>
    public async Task<VerifyJob?> TakeAsync(string lease, long now, long leaseMs)
    {
        // An idle queue is looked at with a read: a worker polling an empty queue takes no write lock.
        await using (var c0 = await OpenAsync())
        await using (var any = Cmd(c0, null, "SELECT COUNT(*) FROM verify_jobs WHERE lease_until < @now", ("@now", now)))
        {
            if (Convert.ToInt64(await any.ExecuteScalarAsync()) == 0)
                return null;
        }
        var taken = await WriteAsync<(string Id, int Attempts)?>(async (c, tx) =>
        {
            var sql = _postgres
                ? "UPDATE verify_jobs v SET lease_until = @until, lease = @lease, attempts = v.attempts + 1 FROM " +
                  "(SELECT run_id FROM verify_jobs WHERE lease_until < @now ORDER BY queued_at, run_id LIMIT 1 FOR UPDATE SKIP LOCKED) j " +
                  "WHERE v.run_id = j.run_id RETURNING v.run_id, v.attempts"
                // One writer at a time: the subquery and the update see the same table.
                : "UPDATE verify_jobs SET lease_until = @until, lease = @lease, attempts = attempts + 1 WHERE run_id = " +
                  "(SELECT run_id FROM verify_jobs WHERE lease_until < @now ORDER BY queued_at, run_id LIMIT 1) RETURNING run_id, attempts";
            await using var cmd = Cmd(c, tx, sql, ("@until", now + leaseMs), ("@lease", lease), ("@now", now));
            await using var r = await cmd.ExecuteReaderAsync();
            return await r.ReadAsync() ? (r.GetString(0), Convert.ToInt32(r.GetValue(1))) : null;
        });
        if (taken is not { } t)
            return null;
        await using var c = await OpenAsync();
        await using var read = Cmd(c, null, "SELECT seed, version, claimed_score, replay FROM runs WHERE id = @id", ("@id", t.Id));
        await using var row = await read.ExecuteReaderAsync();
        if (!await row.ReadAsync())
            return null;
        return new VerifyJob(t.Id, lease, t.Attempts, Convert.ToInt32(row.GetValue(0)), row.GetString(1), Convert.ToInt32(row.GetValue(2)),
            row.IsDBNull(3) ? [] : (byte[])row.GetValue(3));
    }

    /// <summary>Records a worker's finding and ends its job, if it still holds the lease; false when the lease ran out
    /// and another worker took the job (that one records it).</summary>
    public Task<bool> FinishAsync(string runId, string lease, RunState state, int? playedScore, long now) =>
        WriteAsync(async (c, tx) =>
        {
            await using (var end = Cmd(c, tx, "DELETE FROM verify_jobs WHERE run_id = @id AND lease = @lease", ("@id", runId), ("@lease", lease)))
            {
                if (await end.ExecuteNonQueryAsync() != 1)
                    return false;
            }
            await using var mark = Cmd(c, tx, "UPDATE runs SET state = @s, played_score = @p, checked_at = @now WHERE id = @id",
                ("@s", (int)state), ("@p", playedScore), ("@now", now), ("@id", runId));
            await mark.ExecuteNonQueryAsync();
            return true;
        });

    /// <summary>The replay of a verified run; null for any other.</summary>
    public async Task<byte[]?> VerifiedReplayAsync(string runId)
    {
        await using var c = await OpenAsync();
        await using var cmd = Cmd(c, null, "SELECT replay FROM runs WHERE id = @id AND state = @v", ("@id", runId), ("@v", (int)RunState.Verified));
        return await cmd.ExecuteScalarAsync() as byte[];
    }

    /// <summary>The first verified clear of a shared level.</summary>
    public async Task<byte[]?> LevelClearAsync(string levelId)
    {
        await using var c = await OpenAsync();
        await using var cmd = Cmd(c, null, "SELECT replay FROM runs WHERE level_id = @l AND state = @v ORDER BY checked_at, id LIMIT 1",
            ("@l", levelId), ("@v", (int)RunState.Verified));
        return await cmd.ExecuteScalarAsync() as byte[];
    }

    /// <summary>Runs in <paramref name="state"/>.</summary>
    public async Task<long> CountAsync(RunState state)
    {
        await using var c = await OpenAsync();
        await using var cmd = Cmd(c, null, "SELECT COUNT(*) FROM runs WHERE state = @s", ("@s", (int)state));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    /// <summary>When each run was checked, in order (the benchmark's steady rate).</summary>
    public async Task<IReadOnlyList<long>> CheckTimesAsync()
    {
        await using var c = await OpenAsync();
        await using var cmd = Cmd(c, null, "SELECT checked_at FROM runs WHERE checked_at IS NOT NULL ORDER BY checked_at");
        await using var r = await cmd.ExecuteReaderAsync();
        var times = new List<long>();
        while (await r.ReadAsync())
            times.Add(Convert.ToInt64(r.GetValue(0)));
        return times;
    }

    /// <summary>Drops tickets that never got their replay.</summary>
    public Task<int> PurgeTicketsAsync(long issuedBefore) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Cmd(c, tx, "DELETE FROM runs WHERE state = @issued AND issued_at < @t", ("@issued", (int)RunState.Issued), ("@t", issuedBefore));
            return await cmd.ExecuteNonQueryAsync();
        });

    // A score's check: the verified run that played to it, else whether a run claimed it and played to another.
    const string CheckOfScore =
        "(SELECT MIN(r.id) FROM runs r WHERE r.user_id = b.user_id AND r.month = b.month AND r.claimed_score = b.score AND r.state = 2), " +
        "(SELECT COUNT(*) FROM runs r WHERE r.user_id = b.user_id AND r.month = b.month AND r.claimed_score = b.score AND r.state = 3)";

    static CheckedRow ReadChecked(DbDataReader r) =>
        new(Convert.ToInt32(r.GetValue(0)), r.GetString(1), r.GetString(2), Convert.ToInt32(r.GetValue(3)),
            !r.IsDBNull(4) ? RunState.Verified : Convert.ToInt64(r.GetValue(5)) > 0 ? RunState.Mismatched : RunState.Unchecked,
            r.IsDBNull(4) ? "" : r.GetString(4));

    /// <summary>The month's challenge list as the service keeps it (best score per player), each score with its check.</summary>
    public async Task<IReadOnlyList<CheckedRow>> ChallengeListAsync(int month, int top)
    {
        await using var c = await OpenAsync();
        await using var cmd = Cmd(c, null,
            "SELECT b.user_id, u.country, u.name, b.score, " + CheckOfScore + " FROM challenge_best b JOIN users u ON u.id = b.user_id " +
            "WHERE b.month = @m ORDER BY b.score DESC, b.at, b.user_id LIMIT @top", ("@m", month), ("@top", top));
        return await ListAsync(cmd);
    }

    /// <summary>The check of one player's kept score of the month; Unchecked with no run when they have none.</summary>
    public async Task<CheckedRow?> CheckOfAsync(int userId, int month)
    {
        await using var c = await OpenAsync();
        await using var cmd = Cmd(c, null,
            "SELECT b.user_id, u.country, u.name, b.score, " + CheckOfScore + " FROM challenge_best b JOIN users u ON u.id = b.user_id " +
            "WHERE b.user_id = @u AND b.month = @m", ("@u", userId), ("@m", month));
        var rows = await ListAsync(cmd);
        return rows.Count > 0 ? rows[0] : null;
    }

    // Each player's best verified run of the month: the highest score, the first checked of equals.
    const string BestVerified =
        "FROM runs r JOIN users u ON u.id = r.user_id WHERE r.month = @m AND r.state = 2 AND r.user_id > 0 AND NOT EXISTS (" +
        "SELECT 1 FROM runs o WHERE o.user_id = r.user_id AND o.month = r.month AND o.state = 2 AND (o.claimed_score > r.claimed_score " +
        "OR (o.claimed_score = r.claimed_score AND (o.checked_at < r.checked_at OR (o.checked_at = r.checked_at AND o.id < r.id)))))";

    /// <summary>The month's list of verified scores only: each player's best verified run.</summary>
    public async Task<IReadOnlyList<CheckedRow>> VerifiedListAsync(int month, int top)
    {
        await using var c = await OpenAsync();
        await using var cmd = Cmd(c, null,
            "SELECT r.user_id, u.country, u.name, r.claimed_score, r.id, 0 " + BestVerified + " ORDER BY r.claimed_score DESC, r.checked_at, r.user_id LIMIT @top",
            ("@m", month), ("@top", top));
        return await ListAsync(cmd);
    }

    /// <summary>A player's best verified run of the month and their rank among verified scores (1 + the players above).</summary>
    public async Task<(CheckedRow Row, int Rank)?> OwnVerifiedAsync(int userId, int month)
    {
        await using var c = await OpenAsync();
        CheckedRow row;
        await using (var cmd = Cmd(c, null, "SELECT r.user_id, u.country, u.name, r.claimed_score, r.id, 0 " + BestVerified + " AND r.user_id = @u",
            ("@m", month), ("@u", userId)))
        {
            var rows = await ListAsync(cmd);
            if (rows.Count == 0)
                return null;
            row = rows[0];
        }
        await using var above = Cmd(c, null,
            "SELECT COUNT(DISTINCT user_id) FROM runs WHERE month = @m AND state = 2 AND user_id > 0 AND claimed_score > @s", ("@m", month), ("@s", row.Score));
        return (row, 1 + Convert.ToInt32(await above.ExecuteScalarAsync()));
    }

    static async Task<IReadOnlyList<CheckedRow>> ListAsync(DbCommand cmd)
    {
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<CheckedRow>();
        while (await r.ReadAsync())
            rows.Add(ReadChecked(r));
        return rows;
    }

    public ValueTask DisposeAsync()
    {
        _close?.Invoke();
        return ValueTask.CompletedTask;
    }
}
