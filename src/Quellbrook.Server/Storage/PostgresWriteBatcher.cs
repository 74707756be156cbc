using System.Threading.Channels;
using Npgsql;

namespace Quellbrook.Server.Storage;

/// <summary>
/// The score writes of one service process, sent to PostgreSQL together: the writes that queue while a batch runs
/// go out as the next one, one call of <c>qb_write_batch</c> in one transaction, so the database commits (and
/// syncs) once for all of them. Each write runs in a block of its own inside the call: a write the database refuses
/// is undone alone and fails alone. A write is complete only after its batch committed. Should the whole call fail
/// (a lost connection), every write of it is tried again on its own.
/// </summary>
public sealed class PostgresWriteBatcher : IAsyncDisposable
{
    /// <summary>Enough to amortise a commit; small enough that a batch's own latency stays short.</summary>
    public const int MaxBatch = 256;

    /// <summary>Batches in flight at once: one commits while the next is sent.</summary>
    public const int Senders = 2;

    /// <summary>The board of star totals; any other board is a challenge month.</summary>
    public const int StarBoard = RankCounts.StarBoard;

    sealed record Write(int Id, int Board, int Value, long Now)
    {
        public TaskCompletionSource<string?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    readonly NpgsqlDataSource _source;
    readonly Channel<Write> _queue = Channel.CreateUnbounded<Write>(new UnboundedChannelOptions { SingleReader = false });
    readonly Task[] _senders;

    public PostgresWriteBatcher(NpgsqlDataSource source)
    {
        _source = source;
        _senders = [.. Enumerable.Range(0, Senders).Select(_ => Task.Run(SendAsync))];
    }

    /// <summary>Raises a star total (<paramref name="board"/> = <see cref="StarBoard"/>) or a month's best; returns the
    /// player's country (null for an unknown player) once committed, or throws when the database refused it.</summary>
    public Task<string?> WriteAsync(int id, int board, int value, long now)
    {
        var write = new Write(id, board, value, now);
        if (!_queue.Writer.TryWrite(write))
            return Task.FromException<string?>(new ObjectDisposedException(nameof(PostgresWriteBatcher)));
        return write.Done.Task;
    }

    async Task SendAsync()
    {
        var batch = new List<Write>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var write))
                batch.Add(write);
            if (batch.Count == 0)
                continue;
            try
            {
                await SendBatchAsync(batch);
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
            {
                // Nothing of the batch was committed: each write on its own, so that one cause fails one write.
                foreach (var write in batch)
                {
                    try
                    {
                        await SendBatchAsync([write]);
                    }
                    catch (Exception one)
                    {
                        write.Done.TrySetException(one);
                    }
                }
            }
            catch (Exception e)
            {
                foreach (var write in batch)
                    write.Done.TrySetException(e);
            }
            batch.Clear();
        }
    }

    async Task SendBatchAsync(List<Write> batch)
    {
        var results = new (bool Ok, string? Text)[batch.Count];
        await using (var cmd = _source.CreateCommand("SELECT n, ok, txt FROM qb_write_batch($1, $2, $3, $4)"))
        {
            cmd.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = [.. batch.Select(w => w.Id)] });
            cmd.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = [.. batch.Select(w => w.Board)] });
            cmd.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = [.. batch.Select(w => w.Value)] });
            cmd.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = [.. batch.Select(w => w.Now)] });
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
                results[r.GetInt32(0) - 1] = (r.GetBoolean(1), r.IsDBNull(2) ? null : r.GetString(2));
        }
        // The call returned, so its transaction committed.
        for (var i = 0; i < batch.Count; i++)
        {
            if (results[i].Ok)
                batch[i].Done.TrySetResult(results[i].Text);
            else
                batch[i].Done.TrySetException(new InvalidOperationException("The database refused the write: " + results[i].Text));
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_senders);
    }
}
