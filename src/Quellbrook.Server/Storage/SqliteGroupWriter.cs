using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Quellbrook.Server.Storage;

/// <summary>
/// The one writer of a SQLite file. Writes queue up while the previous group runs; the writer thread then takes
/// every queued write into one transaction, each in a savepoint of its own unless it changes the file in one statement
/// (a failing write is rolled back alone)
/// and commits once. A second thread then syncs the write-ahead log to disk and only after that completes the
/// writes: an acknowledged write is in a committed transaction on disk, one sync serves every group committed
/// meanwhile, and the writer runs the next group while the disk syncs the last. The log is copied back into the
/// database file by a <see cref="SqliteCheckpointer"/>, not inside a commit.
/// </summary>
public sealed class SqliteGroupWriter : IDisposable
{
    /// <summary>Enough to amortise a commit; small enough that a group's own latency stays short.</summary>
    public const int MaxGroup = 512;

    abstract class Job(bool atomic)
    {
        /// <summary>False for a write with at most one statement that changes anything: a failing statement undoes
        /// itself, so it needs no savepoint.</summary>
        public bool Atomic { get; } = atomic;

        public abstract void Run(SqliteConnection c, SqliteTransaction tx);
        public abstract void Failed(Exception e);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    sealed class Job<T>(bool atomic, Func<DbConnection, DbTransaction?, Task<T>> work) : Job(atomic)
    {
        readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T? _result;
        Exception? _error;

        public Task<T> Task => _done.Task;

        public override void Run(SqliteConnection c, SqliteTransaction tx)
        {
            // The driver does its work synchronously, so the job's task has finished when it returns.
            var t = work(c, tx);
            if (!t.IsCompleted)
                throw new InvalidOperationException("A SQLite write went asynchronous.");
            _result = t.GetAwaiter().GetResult();
        }

        public override void Failed(Exception e) => _error = e;

        public override void Complete()
        {
            if (_error is not null)
                _done.TrySetException(_error);
            else
                _done.TrySetResult(_result!);
        }

        public override void Fail(Exception e) => _done.TrySetException(e);
    }

    readonly BlockingCollection<Job> _queue = new(new ConcurrentQueue<Job>());
    readonly BlockingCollection<List<Job>> _committed = new(new ConcurrentQueue<List<Job>>());
    readonly SqliteConnection _connection;
    readonly Thread _thread, _syncer;
    readonly ISqliteGroupListener? _listener;
    readonly string _walPath;
    readonly SqliteCheckpointer _checkpointer;

    // Savepoints prepared once: the transaction's own Save/Release parse their statement on every write.
    readonly SqliteCommand _save, _release, _undo;

    internal SqliteGroupWriter(string connectionString, ISqliteGroupListener? listener = null)
    {
        _listener = listener;
        _connection = new SqliteConnection(connectionString);
        _connection.Open();
        _walPath = _connection.DataSource + "-wal";
        SqliteGameStore.RetryBusyQuickly(_connection);
        using (var cmd = _connection.CreateCommand())
        {
            // The commit itself does not sync: the syncer thread syncs the log after it, before any write of the
            // group is acknowledged, so every acknowledged write survives a machine crash too. A checkpoint still
            // syncs the log before it copies pages and the file after. A bigger page cache than the default
            // 2 MB: the writer's cache stays valid from one group to the next, since no one else writes. No checkpoint
            // inside a commit: the checkpointer copies the log.
            cmd.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA cache_size = -65536; PRAGMA wal_autocheckpoint = 0";
            cmd.ExecuteNonQuery();
        }
        _save = Prepared("SAVEPOINT w");
        _release = Prepared("RELEASE w");
        _undo = Prepared("ROLLBACK TO w");
        _checkpointer = new SqliteCheckpointer(connectionString);
        _thread = new Thread(Loop) { IsBackground = true, Name = "sqlite-writer" };
        _syncer = new Thread(Sync) { IsBackground = true, Name = "sqlite-sync" };
        _thread.Start();
        _syncer.Start();
    }

    SqliteCommand Prepared(string sql)
    {
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd;
    }

    static void Run(SqliteCommand cmd, SqliteTransaction tx)
    {
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    /// <summary>With <paramref name="atomic"/> the write runs in a savepoint of its own, so it is atomic whatever it
    /// does; without, it must change the file in one statement at most.</summary>
    public Task<T> WriteAsync<T>(bool atomic, Func<DbConnection, DbTransaction?, Task<T>> work)
    {
        var job = new Job<T>(atomic, work);
        try
        {
            _queue.Add(job);
        }
        catch (InvalidOperationException)
        {
            return Task.FromException<T>(new ObjectDisposedException(nameof(SqliteGroupWriter)));
        }
        return job.Task;
    }

    void Loop()
    {
        foreach (var first in _queue.GetConsumingEnumerable())
        {
            var group = new List<Job>(Math.Min(MaxGroup, _queue.Count + 1)) { first };
            while (group.Count < MaxGroup && _queue.TryTake(out var more))
                group.Add(more);
            try
            {
                _checkpointer.CopyRestIfDue(_connection);
                using (var tx = _connection.BeginTransaction(deferred: false))
                {
                    for (var i = 0; i < group.Count; i++)
                    {
                        var job = group[i];
                        if (job.Atomic)
                            Run(_save, tx);
                        _listener?.WriteStarting();
                        try
                        {
                            job.Run(_connection, tx);
                            if (job.Atomic)
                                Run(_release, tx);
                        }
                        catch (Exception e)
                        {
                            _listener?.WriteUndone();
                            if (job.Atomic)
                            {
                                Run(_undo, tx);
                                Run(_release, tx);
                            }
                            job.Failed(e);
                        }
                    }
                    tx.Commit();
                }
                _checkpointer.Logged();
                _listener?.Committed();
                _committed.Add(group);
            }
            catch (Exception e)
            {
                // The commit (or the transaction's start) failed: none of the group's writes happened.
                _listener?.Abandoned();
                foreach (var job in group)
                    job.Fail(e);
            }
        }
        _committed.CompleteAdding();
    }

    void Sync()
    {
        FileStream? wal = null;
        var groups = new List<List<Job>>();
        foreach (var first in _committed.GetConsumingEnumerable())
        {
            groups.Add(first);
            while (_committed.TryTake(out var more))
                groups.Add(more);
            Exception? failed = null;
            try
            {
                // The log exists once a group committed; the writer's open connection keeps it.
                wal ??= new FileStream(_walPath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 0);
                wal.Flush(flushToDisk: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Committed, but not known to be on disk: not acknowledged as stored.
                failed = e;
                wal?.Dispose();
                wal = null;
            }
            foreach (var group in groups)
                foreach (var job in group)
                {
                    if (failed is null)
                        job.Complete();
                    else
                        job.Fail(failed);
                }
            groups.Clear();
        }
        wal?.Dispose();
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join();
        _syncer.Join();
        _checkpointer.Dispose();
        _queue.Dispose();
        _committed.Dispose();
        _save.Dispose();
        _release.Dispose();
        _undo.Dispose();
        _connection.Dispose();
    }
}
