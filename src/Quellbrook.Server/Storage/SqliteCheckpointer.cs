using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Quellbrook.Server.Storage;

/// <summary>
/// Copies the write-ahead log back into the database file on a thread of its own, so that the writer never stops
/// for it. SQLite's own checkpoint runs inside the commit that fills the log: under a steady stream of scores the
/// writer spent a good part of its time copying pages and syncing the file while every queued write waited. Here
/// this thread copies what was logged, a little at a time (a large copy at once syncs so much of the file that the
/// log's own syncs queue behind it). Once the log is <see cref="Spread"/> pages long, the writer copies the few
/// pages logged since the last copy between two groups, so that its next transaction starts the log again from
/// its beginning.
/// </summary>
internal sealed class SqliteCheckpointer : IDisposable
{
    /// <summary>Pages the log grows to before it starts again from its beginning.</summary>
    public const int Spread = 4096;

    // The least time between two copies: each syncs the log and the file.
    const int PauseMs = 10;

    readonly SqliteConnection _connection;
    readonly Thread _thread;
    readonly AutoResetEvent _wanted = new(false);
    volatile bool _stopping, _restDue;

    public SqliteCheckpointer(string connectionString)
    {
        _connection = new SqliteConnection(connectionString);
        _connection.Open();
        SqliteGameStore.RetryBusyQuickly(_connection);
        // A connection opens the log with its first read; a checkpoint before that copies nothing.
        using (var cmd = _connection.CreateCommand())
        {
            cmd.CommandText = "SELECT count(*) FROM sqlite_master";
            cmd.ExecuteScalar();
        }
        _thread = new Thread(Loop) { IsBackground = true, Name = "sqlite-checkpoint" };
        _thread.Start();
    }

    /// <summary>After a commit: asks for a copy of what was logged (asks made while one runs come to one more).</summary>
    public void Logged() => _wanted.Set();

    /// <summary>On the writer's connection, between transactions, once the log is long and its bulk copied: copies the
    /// rest. When the whole log is then in the database file, the next transaction starts the log again (unless a
    /// reader still reads from it: the next copy finds the log long still, and the writer tries again).</summary>
    public void CopyRestIfDue(SqliteConnection writer)
    {
        if (_restDue && Passive(writer, out var log, out var copied) && log == copied)
            _restDue = false;
    }

    static bool Passive(SqliteConnection c, out int log, out int copied) =>
        raw.sqlite3_wal_checkpoint_v2(c.Handle, "main", raw.SQLITE_CHECKPOINT_PASSIVE, out log, out copied) == raw.SQLITE_OK;

    void Loop()
    {
        while (true)
        {
            _wanted.WaitOne();
            if (_stopping)
                return;
            // A busy file (the writer copying its rest) or a failing copy: the next ask tries again.
            if (Passive(_connection, out var log, out var copied) && copied == log && log >= Spread)
                _restDue = true;
            Thread.Sleep(PauseMs);
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _wanted.Set();
        _thread.Join();
        _wanted.Dispose();
        _connection.Dispose();
    }
}
