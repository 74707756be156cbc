using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Quellbrook.Server.Storage;

/// <summary>
/// The one writer of a SQLite file. Writes queue up while the previous commit runs; the writer thread then takes
/// every queued write into one transaction, each in a savepoint of its own (a failing write is rolled back alone),
/// commits once and only then completes the writes: an acknowledged write is in a committed transaction, and the
/// commit's sync is shared by the whole group.
/// </summary>
public sealed class SqliteGroupWriter : IDisposable
{
    /// <summary>Enough to amortise a commit; small enough that a group's own latency stays short.</summary>
    public const int MaxGroup = 512;

    abstract class Job
    {
        public abstract void Run(SqliteConnection c, SqliteTransaction tx);
        public abstract void Failed(Exception e);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    sealed class Job<T>(Func<DbConnection, DbTransaction?, Task<T>> work) : Job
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
    readonly SqliteConnection _connection;
    readonly Thread _thread;

    public SqliteGroupWriter(string connectionString)
    {
        _connection = new SqliteConnection(connectionString);
        _connection.Open();
        using (var cmd = _connection.CreateCommand())
        {
            // Group commit makes the sync cheap, so every acknowledged write survives a machine crash too.
            cmd.CommandText = "PRAGMA synchronous = FULL";
            cmd.ExecuteNonQuery();
        }
        SqliteGameStore.MapFile(_connection);
        _thread = new Thread(Loop) { IsBackground = true, Name = "sqlite-writer" };
        _thread.Start();
    }

    /// <summary>Every write runs in a savepoint of its own, so it is atomic whatever it does.</summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work)
    {
        var job = new Job<T>(work);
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
        var group = new List<Job>(MaxGroup);
        foreach (var first in _queue.GetConsumingEnumerable())
        {
            group.Add(first);
            while (group.Count < MaxGroup && _queue.TryTake(out var more))
                group.Add(more);
            try
            {
                using (var tx = _connection.BeginTransaction(deferred: false))
                {
                    for (var i = 0; i < group.Count; i++)
                    {
                        var job = group[i];
                        tx.Save("w");
                        try
                        {
                            job.Run(_connection, tx);
                            tx.Release("w");
                        }
                        catch (Exception e)
                        {
                            tx.Rollback("w");
                            tx.Release("w");
                            job.Failed(e);
                        }
                    }
                    tx.Commit();
                }
                foreach (var job in group)
                    job.Complete();
            }
            catch (Exception e)
            {
                // The commit (or the transaction's start) failed: none of the group's writes happened.
                foreach (var job in group)
                    job.Fail(e);
            }
            group.Clear();
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join();
        _queue.Dispose();
        _connection.Dispose();
    }
}
