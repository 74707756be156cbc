using System.Threading.Channels;
using Npgsql;

namespace Quellbrook.Server.Storage;

/// <summary>
/// One kind of row read by key from one database, for many requests at once: the keys that queue while the
/// database answers go out together as the next statement (the keys as an array), so that the database sets up the
/// statement and answers a round trip once for all of them. A database that answers at once gets statements of one
/// key; the busier it is, the more keys each carries. <see cref="Senders"/> statements may be in flight at once.
/// A failed statement fails every read it carried, as each would have failed alone.
/// </summary>
public sealed class PostgresReadBatcher<TKey, TRow> : IAsyncDisposable where TKey : notnull
{
    public const int MaxBatch = 128;
    public const int Senders = 4;

    sealed record Read(TKey Key)
    {
        public TaskCompletionSource<TRow?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    readonly NpgsqlDataSource _source;
    readonly string _sql;
    readonly Action<NpgsqlCommand, IReadOnlyList<TKey>> _bind;
    readonly Func<NpgsqlDataReader, (TKey Key, TRow Row)> _row;
    readonly TimeSpan? _timeout;
    readonly Channel<Read> _queue = Channel.CreateUnbounded<Read>();
    readonly Task[] _senders;

    /// <param name="sql">Returns a row per key found, with the key in it; keys it does not find read as null.</param>
    /// <param name="bind">Adds the keys of a statement as its parameters.</param>
    /// <param name="row">The key and the row of the reader's current row.</param>
    /// <param name="timeout">A statement not answered in this time is cancelled (and its reads fail); none: it
    /// waits.</param>
    public PostgresReadBatcher(NpgsqlDataSource source, string sql, Action<NpgsqlCommand, IReadOnlyList<TKey>> bind,
        Func<NpgsqlDataReader, (TKey Key, TRow Row)> row, TimeSpan? timeout)
    {
        (_source, _sql, _bind, _row, _timeout) = (source, sql, bind, row, timeout);
        _senders = [.. Enumerable.Range(0, Senders).Select(_ => Task.Run(SendAsync))];
    }

    /// <summary>The row of <paramref name="key"/>, or null when there is none. Cancelling stops the wait, not the
    /// statement the read went out in.</summary>
    public Task<TRow?> ReadAsync(TKey key, CancellationToken ct = default)
    {
        var read = new Read(key);
        if (!_queue.Writer.TryWrite(read))
            return Task.FromException<TRow?>(new ObjectDisposedException(nameof(PostgresReadBatcher<TKey, TRow>)));
        return ct.CanBeCanceled ? read.Done.Task.WaitAsync(ct) : read.Done.Task;
    }

    async Task SendAsync()
    {
        var batch = new List<Read>(MaxBatch);
        var keys = new List<TKey>(MaxBatch);
        var rows = new Dictionary<TKey, TRow>();
        var seen = new HashSet<TKey>();
        while (await _queue.Reader.WaitToReadAsync())
        {
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var read))
                batch.Add(read);
            if (batch.Count == 0)
                continue;
            try
            {
                foreach (var read in batch)
                {
                    if (seen.Add(read.Key))
                        keys.Add(read.Key);
                }
                using var limit = _timeout is { } t ? new CancellationTokenSource(t) : null;
                var ct = limit?.Token ?? CancellationToken.None;
                await using (var cmd = _source.CreateCommand(_sql))
                {
                    _bind(cmd, keys);
                    await using var r = await cmd.ExecuteReaderAsync(ct);
                    while (await r.ReadAsync(ct))
                    {
                        var (key, row) = _row(r);
                        rows[key] = row;
                    }
                }
                foreach (var read in batch)
                    read.Done.TrySetResult(rows.TryGetValue(read.Key, out var row) ? row : default);
            }
            catch (Exception e)
            {
                foreach (var read in batch)
                    read.Done.TrySetException(e);
            }
            batch.Clear();
            keys.Clear();
            rows.Clear();
            seen.Clear();
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_senders);
    }
}
