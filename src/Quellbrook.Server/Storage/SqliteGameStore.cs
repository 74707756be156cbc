using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Quellbrook.Server.Storage;

/// <summary>The embedded backend: one SQLite file in WAL mode, pooled connections, writes one at a time.</summary>
public sealed class SqliteGameStore : SqlGameStore
{
    readonly string _connectionString;
    readonly SemaphoreSlim _writeGate = new(1, 1);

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

    SqliteConnection? _writer;

    /// <summary>SQLite has one writer at a time anyway: one connection, opened once and used only under the write
    /// gate, saves an open and its pragma per write.</summary>
    protected override async ValueTask<Lease> OpenWriterAsync()
    {
        if (_writer is null)
        {
            var c = new SqliteConnection(_connectionString);
            await c.OpenAsync();
            // With WAL, NORMAL loses no committed transaction when the app crashes, only when the machine does.
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA synchronous = NORMAL";
            await cmd.ExecuteNonQueryAsync();
            _writer = c;
        }
        return new Lease(_writer, false);
    }

    protected override async ValueTask<IDisposable?> EnterWriteAsync()
    {
        await _writeGate.WaitAsync();
        return new Release(_writeGate);
    }

    sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0)
                gate.Release();
        }
    }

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
    }

    public override ValueTask DisposeAsync()
    {
        // Closes pooled handles so that the file (and its -wal, -shm) can be moved or deleted after a stop.
        _writer?.Dispose();
        _writer = null;
        using (var c = new SqliteConnection(_connectionString))
            SqliteConnection.ClearPool(c);
        _writeGate.Dispose();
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
    ];
}
