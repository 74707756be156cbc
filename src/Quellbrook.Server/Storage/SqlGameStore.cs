/*
 * Runs the parts of the game's storage that need one SQL text for both backends: players,
 * accounts, sign-in counting, sessions, e-mail verification links and the schema upgrade. Reads
 * open a connection of their own and dispose it; changes go through the abstract WriteAsync, so
 * the subclass decides about transactions, and the work it is handed may signal a rollback by
 * throwing. MigrateAsync has to have run before the other methods, since it creates what they
 * query. Sign-in counting spans a gate in memory, the account's row and a row per account and
 * address, and ClearSignInAsync takes back what TryCountSignInAsync counted. Times are numbers
 * passed in by the caller; no clock is read here.
 */
using System.Data.Common;

namespace Quellbrook.Server.Storage;

/// <summary>The statements both backends share; subclasses bring connections, the schema, how writes run and the
/// score and rank paths.</summary>
public abstract class SqlGameStore : IGameStore
{
    /// <summary>
    /// The caller owns the connection it gets and disposes it, as the reads below do with await
    /// using.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync();

    /// <summary>The schema, one script per version, applied in order.</summary>
    protected abstract IReadOnlyList<string> Migrations { get; }

    /// <summary>Runs before the migration's version check inside its transaction (PostgreSQL takes a lock there).</summary>
    protected virtual Task LockForMigrationAsync(DbConnection c, DbTransaction tx) => Task.CompletedTask;

    /// <summary>Runs one write. <paramref name="atomic"/> asks for a transaction around the statements of
    /// <paramref name="work"/> (a backend may run every write in one anyway); without it, the work changes the store
    /// in one statement at most. Every command it makes must carry the transaction it is given.</summary>
    protected abstract Task<T> WriteAsync<T>(bool atomic, Func<DbConnection, DbTransaction?, Task<T>> work);

    public abstract ValueTask DisposeAsync();

    protected static DbCommand Cmd(DbConnection c, string sql, params (string Name, object? Value)[] ps) => Cmd(c, null, sql, ps);

    /// <summary>
    /// A null value is sent as DBNull, because ADO.NET does not take a plain null for SQL NULL. The
    /// caller disposes the command; a null transaction leaves it outside any.
    /// </summary>
    protected static DbCommand Cmd(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in ps)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Brings the schema up to Migrations.Count in one transaction: a script that fails takes the
    /// earlier ones of the same run back with it, and the next start begins from the old version. A
    /// script's position in the list is its version, so new ones go at the end; inserting or
    /// reordering would make existing databases skip or repeat a step.
    /// </summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync(ct);
        // Must come before the version is read: a second process that waits here then reads the
        // version the first one committed, and does not run the same scripts again.
        await LockForMigrationAsync(c, tx);
        await using (var create = Cmd(c, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)"))
        {
            create.Transaction = tx;
            await create.ExecuteNonQueryAsync(ct);
        }
        int version;
        // A fresh database has an empty table, where MAX gives NULL; COALESCE makes that version
        // 0, so every script runs.
        await using (var read = Cmd(c, "SELECT COALESCE(MAX(version), 0) FROM schema_version"))
        {
            read.Transaction = tx;
            version = Convert.ToInt32(await read.ExecuteScalarAsync(ct));
        }
        // Migrations[v] leads from version v to v + 1. With version 2 stored and 4 scripts,
        // indexes 2 and 3 run and rows 3 and 4 are added; with 4 stored the loop does nothing.
        for (var v = version; v < Migrations.Count; v++)
        {
            await using (var step = Cmd(c, Migrations[v]))
            {
                step.Transaction = tx;
                await step.ExecuteNonQueryAsync(ct);
            }
            await using var mark = Cmd(c, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", v + 1));
            mark.Transaction = tx;
            await mark.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    Task<int> WriteAsync(string sql, params (string, object?)[] ps) =>
        WriteAsync(false, async (c, tx) =>
        {
            await using var cmd = Cmd(c, tx, sql, ps);
            return await cmd.ExecuteNonQueryAsync();
        });

    /// <summary>
    /// For statements with RETURNING: gives the first column of the first row.
    /// </summary>
    Task<object?> WriteScalarAsync(string sql, params (string, object?)[] ps) =>
        WriteAsync(false, async (c, tx) =>
        {
            await using var cmd = Cmd(c, tx, sql, ps);
            return await cmd.ExecuteScalarAsync();
        });

    /// <summary>
    /// The id comes from the database through RETURNING. Convert is used rather than a cast because
    /// the integer type that comes back differs by provider (SQLite gives a long).
    /// </summary>
    public async Task<int> CreateUserAsync(string passwordHash, string country, long now) =>
        Convert.ToInt32(await WriteScalarAsync(
            "INSERT INTO users (password_hash, country, created_at) VALUES (@h, @c, @now) RETURNING id",
            ("@h", passwordHash), ("@c", country), ("@now", now)));

    /// <summary>
    /// Null means there is no such player. The columns are read by position, so the SELECT list and
    /// the constructor call must change together.
    /// </summary>
    public virtual async Task<UserRecord?> FindUserAsync(int id)
    {
        await using var c = await OpenAsync();
        await using var cmd = Cmd(c, "SELECT password_hash, name, country, email, stars FROM users WHERE id = @id", ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync())
            return null;
        return new UserRecord(id, r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), Convert.ToInt32(r.GetValue(4)));
    }

    /// <summary>
    /// Tells PlayerWrote but not PlayerChangedAsync, unlike the name and country setters. An
    /// unknown id updates no row and raises no error.
    /// </summary>
    public async Task SetEmailAsync(int id, string email)
    {
        await WriteAsync("UPDATE users SET email = @e WHERE id = @id", ("@e", email), ("@id", id));
        PlayerWrote(id);
    }

    public async Task SetNameAsync(int id, string name)
    {
        await WriteAsync("UPDATE users SET name = @n WHERE id = @id", ("@n", name), ("@id", id));
        // Both hooks run after the awaited write, so a write that throws reaches neither of them.
        await PlayerChangedAsync();
        PlayerWrote(id);
    }

    public async Task SetCountryAsync(int id, string country)
    {
        await WriteAsync("UPDATE users SET country = @c WHERE id = @id", ("@c", country), ("@id", id));
        await PlayerChangedAsync();
        PlayerWrote(id);
    }

    /// <summary>After a committed change of what the ranking lists show of a player.</summary>
    protected virtual Task PlayerChangedAsync() => Task.CompletedTask;

    /// <summary>After a committed write of player <paramref name="id"/>'s row: their own next reads must see it.</summary>
    protected virtual void PlayerWrote(int id)
    {
    }

    public abstract Task SetStarsAsync(int id, int stars, long now);

    public abstract Task<string?> SubmitChallengeScoreAsync(int id, int month, int score, long now);

    public abstract Task<Ranking?> StarRankingAsync(int userId, int top);

    public abstract Task<Ranking?> ChallengeRankingAsync(int userId, int month, int top);

    /// <summary>
    /// ReadAccount takes these by position. FindSessionAsync spells out the same list with a table
    /// prefix, so a change here has to be made there and in ReadAccount too.
    /// </summary>
    const string AccountColumns = "id, email, password_hash, verified, failed_signins, last_failed_at";

    /// <summary>
    /// The verified flag is stored as a number, 0 for not verified. Convert accepts whichever
    /// integer width the provider returns.
    /// </summary>
    static AccountRecord ReadAccount(DbDataReader r) =>
        new(Convert.ToInt32(r.GetValue(0)), r.GetString(1), r.GetString(2), Convert.ToInt32(r.GetValue(3)) != 0,
            Convert.ToInt32(r.GetValue(4)), Convert.ToInt64(r.GetValue(5)));

    async Task<AccountRecord?> OneAccountAsync(DbCommand cmd)
    {
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? ReadAccount(r) : null;
    }

    /// <summary>
    /// An e-mail key that is already taken makes the insert do nothing and return no row, so the
    /// result is null rather than an exception. The uniqueness test and the insert are one
    /// statement, so two simultaneous sign-ups cannot both succeed.
    /// </summary>
    public Task<AccountRecord?> CreateAccountAsync(string email, string emailKey, string passwordHash, long now) =>
        WriteAsync(false, async (c, tx) =>
        {
            await using var cmd = Cmd(c, tx,
                "INSERT INTO accounts (email, email_key, password_hash, created_at) VALUES (@e, @k, @h, @now) " +
                "ON CONFLICT (email_key) DO NOTHING RETURNING " + AccountColumns,
                ("@e", email), ("@k", emailKey), ("@h", passwordHash), ("@now", now));
            return await OneAccountAsync(cmd);
        });

    /// <summary>
    /// The key is compared as given; it must be in the form CreateAccountAsync was given.
    /// </summary>
    public async Task<AccountRecord?> FindAccountAsync(string emailKey)
    {
        await using var c = await OpenAsync();
        await using var cmd = Cmd(c, "SELECT " + AccountColumns + " FROM accounts WHERE email_key = @k", ("@k", emailKey));
        return await OneAccountAsync(cmd);
    }

    public async Task<AccountRecord?> FindAccountAsync(int accountId)
    {
        await using var c = await OpenAsync();
        await using var cmd = Cmd(c, "SELECT " + AccountColumns + " FROM accounts WHERE id = @id", ("@id", accountId));
        return await OneAccountAsync(cmd);
    }

    /// <summary>Sign-ins to one account wait for each other on its row, each holding a connection meanwhile: a flood of
    /// them at once would empty the pool (and the server's connection slots) for everyone else, so they queue here.</summary>
    readonly SemaphoreSlim _signInGate = new(4, 4);

    /// <summary>
    /// True means the try is counted and the password may be checked; false means it must be
    /// refused. After a right password the caller calls ClearSignInAsync, or the try stays counted
    /// as a wrong one.
    /// </summary>
    public async Task<bool> TryCountSignInAsync(int accountId, string address, long now, SignInThrottle rule)
    {
        // Outside the try block, so that a wait that fails does not release a place it never took.
        await _signInGate.WaitAsync();
        try
        {
            return await CountSignInAsync(accountId, address, now, rule);
        }
        finally
        {
            _signInGate.Release();
        }
    }

    /// <summary>
    /// The refusal has to leave WriteAsync as an exception so that the account's count is rolled
    /// back; only out here is it turned into false. Returning false from inside the write would
    /// commit that count.
    /// </summary>
    async Task<bool> CountSignInAsync(int accountId, string address, long now, SignInThrottle rule)
    {
        try
        {
            return await WriteAsync(true, (c, tx) => CountSignInAsync(c, tx, accountId, address, now, rule));
        }
        catch (SignInRefused)
        {
            return false;
        }
    }

    // Thrown inside the write to undo the account's count when the pair's lock refuses the try: the write's
    // transaction (or savepoint, in a group commit) rolls back on it.
    sealed class SignInRefused : Exception;

    /// <summary>
    /// With the default rule, the 19th counted try in a row from one address sets no lock, the 20th
    /// locks for 15 minutes, the 21st for 30, the 26th for 16 hours, and the 27th would be 32 hours
    /// but is capped at 24. Tries refused during a lock are not counted and do not lengthen it.
    /// </summary>
    static async Task<bool> CountSignInAsync(DbConnection c, DbTransaction? tx, int accountId, string address, long now, SignInThrottle rule)
    {
        // The account's row first: on PostgreSQL its lock queues every other sign-in to this account until commit,
        // so the pair's row below is read and written by one of them at a time.
        await using (var account = Cmd(c, tx,
            "UPDATE accounts SET failed_signins = CASE WHEN last_failed_at < @run THEN 1 ELSE failed_signins + 1 END, " +
            "last_failed_at = @now WHERE id = @id AND (last_failed_at < @run OR failed_signins < @ceiling)",
            ("@run", (object)(now - (long)rule.AccountRun.TotalMilliseconds)), ("@now", now), ("@id", accountId), ("@ceiling", rule.AccountCeiling)))
        {
            // No row matches when the account is unknown or has reached its ceiling within the
            // run. Nothing was changed then, so a plain false is enough. last_failed_at stays as
            // it was too, so refused tries do not prolong the run.
            if (await account.ExecuteNonQueryAsync() != 1)
                return false;
        }
        var failures = 0;
        await using (var pair = Cmd(c, tx,
            "SELECT failures, last_failed_at, blocked_until FROM signin_failures WHERE account_id = @id AND address = @a",
            ("@id", (object)accountId), ("@a", address)))
        {
            await using var r = await pair.ExecuteReaderAsync();
            if (await r.ReadAsync())
            {
                // A lock ends at blocked_until itself: a try at exactly that time goes through.
                if (Convert.ToInt64(r.GetValue(2)) > now)
                    throw new SignInRefused();
                // An older row leaves failures at 0, so the count starts over at 1 below.
                if (Convert.ToInt64(r.GetValue(1)) >= now - (long)rule.Forget.TotalMilliseconds)
                    failures = Convert.ToInt32(r.GetValue(0));
            }
        }
        failures++;
        // Without a lock, LockAfter gives 0 and blocked_until becomes now, which the strict
        // comparison above does not refuse, even for another try in the same millisecond.
        await using (var count = Cmd(c, tx,
            "INSERT INTO signin_failures (account_id, address, failures, last_failed_at, blocked_until) VALUES (@id, @a, @f, @now, @until) " +
            "ON CONFLICT (account_id, address) DO UPDATE SET failures = excluded.failures, last_failed_at = excluded.last_failed_at, " +
            "blocked_until = excluded.blocked_until",
            ("@id", (object)accountId), ("@a", address), ("@f", failures), ("@now", now), ("@until", now + rule.LockAfter(failures))))
        {
            await count.ExecuteNonQueryAsync();
        }
        return true;
    }

    /// <summary>
    /// The address loses its whole row, but the account gets back just the one count of this
    /// sign-in, since its total also holds wrong tries from other addresses. At 0 it stays 0.
    /// </summary>
    public Task ClearSignInAsync(int accountId, string address) =>
        WriteAsync(true, async (c, tx) =>
        {
            // The account's row before the pair's, the same order as in counting, so that the two
            // cannot deadlock by locking them the opposite way round.
            await using (var account = Cmd(c, tx,
                "UPDATE accounts SET failed_signins = CASE WHEN failed_signins > 0 THEN failed_signins - 1 ELSE 0 END WHERE id = @id",
                ("@id", (object)accountId)))
            {
                await account.ExecuteNonQueryAsync();
            }
            await using (var pair = Cmd(c, tx, "DELETE FROM signin_failures WHERE account_id = @id AND address = @a", ("@id", (object)accountId), ("@a", address)))
            {
                await pair.ExecuteNonQueryAsync();
            }
            return 0;
        });

    public Task CreateSessionAsync(string tokenKey, int accountId, long expiresAt) =>
        WriteAsync("INSERT INTO sessions (token_key, account_id, expires_at) VALUES (@t, @a, @x)",
            ("@t", tokenKey), ("@a", accountId), ("@x", expiresAt));

    /// <summary>
    /// Null covers both an unknown token and an expired session. A session is over at expires_at
    /// itself, which matches the &lt;= in PurgeExpiredAsync.
    /// </summary>
    public async Task<AccountRecord?> FindSessionAsync(string tokenKey, long now)
    {
        await using var c = await OpenAsync();
        await using var cmd = Cmd(c,
            "SELECT a.id, a.email, a.password_hash, a.verified, a.failed_signins, a.last_failed_at " +
            "FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.token_key = @t AND s.expires_at > @now",
            ("@t", tokenKey), ("@now", now));
        return await OneAccountAsync(cmd);
    }

    public Task DeleteSessionAsync(string tokenKey) =>
        WriteAsync("DELETE FROM sessions WHERE token_key = @t", ("@t", tokenKey));

    public Task CreateVerificationAsync(string tokenKey, int accountId, long expiresAt) =>
        WriteAsync("INSERT INTO verifications (token_key, account_id, expires_at) VALUES (@t, @a, @x)",
            ("@t", tokenKey), ("@a", accountId), ("@x", expiresAt));

    /// <summary>
    /// Three separate writes: if one fails, the deletions before it stay. Links have a cutoff of
    /// their own because a deleted one is answered as Unknown; with linksBefore earlier than now, a
    /// recently expired link still gets Expired.
    /// </summary>
    public async Task PurgeExpiredAsync(long now, long linksBefore)
    {
        await WriteAsync("DELETE FROM sessions WHERE expires_at <= @now", ("@now", now));
        await WriteAsync("DELETE FROM verifications WHERE expires_at <= @before", ("@before", linksBefore));
        // Both conditions are needed: a row goes once its lock is over and its count is too old to
        // matter, so under the default rule deleting it changes no later decision.
        await WriteAsync("DELETE FROM signin_failures WHERE blocked_until <= @now AND last_failed_at < @forgotten",
            ("@now", now), ("@forgotten", now - (long)SignInThrottle.Default.Forget.TotalMilliseconds));
    }

    /// <summary>
    /// A used link answers Used even after it has expired, because that is tested first. The early
    /// returns change nothing in the store.
    /// </summary>
    public Task<VerifyOutcome> UseVerificationAsync(string tokenKey, long now) =>
        WriteAsync(true, async (c, tx) =>
        {
            int accountId;
            long expiresAt;
            bool used;
            await using (var q = Cmd(c, tx, "SELECT account_id, expires_at, used_at FROM verifications WHERE token_key = @t", ("@t", tokenKey)))
            {
                await using var r = await q.ExecuteReaderAsync();
                if (!await r.ReadAsync())
                    return VerifyOutcome.Unknown;
                (accountId, expiresAt, used) = (Convert.ToInt32(r.GetValue(0)), Convert.ToInt64(r.GetValue(1)), !r.IsDBNull(2));
            }
            if (used)
                return VerifyOutcome.Used;
            if (now >= expiresAt)
                return VerifyOutcome.Expired;
            // Two requests may both have read the link as unused; the used_at IS NULL condition
            // lets one of them update the row, and the other changes 0 rows and answers Used.
            await using (var use = Cmd(c, tx, "UPDATE verifications SET used_at = @now WHERE token_key = @t AND used_at IS NULL", ("@now", now), ("@t", tokenKey)))
            {
                if (await use.ExecuteNonQueryAsync() != 1)
                    return VerifyOutcome.Used;
            }
            // In the same transaction as the link's use, so a failure here also leaves the link
            // unused and it can be tried again.
            await using (var mark = Cmd(c, tx, "UPDATE accounts SET verified = 1 WHERE id = @a", ("@a", accountId)))
                await mark.ExecuteNonQueryAsync();
            return VerifyOutcome.Verified;
        });
}
