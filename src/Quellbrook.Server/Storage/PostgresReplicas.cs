using System.Diagnostics;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using NpgsqlTypes;

namespace Quellbrook.Server.Storage;

/// <summary>
/// Where a read goes: a hot standby of the primary when one is fresh enough, else the primary.
/// <para>Freshness: every <see cref="CheckInterval"/> the primary's log position is sampled, then each standby's
/// replayed position. A standby that has replayed the position sampled at time t holds every write committed before
/// t; its staleness is the time since the latest such t. A standby staler than <see cref="MaxLag"/>, or that does
/// not answer, is skipped until a later check finds it fresh again.</para>
/// <para>Read-your-writes: after a player's write completes, that player's reads go only to a standby that holds
/// everything committed before the write completed (a sample taken after it), else to the primary; for the first
/// check interval after a write that is always the primary. Other players see the write within the staleness bound.</para>
/// <para>Balance: a read goes to the fit standby with the fewest reads in flight, or to the primary when it has
/// fewer still (<see cref="SharePrimary"/>): a database that answers slower gets fewer reads.</para>
/// <para>Faults: a read that fails on a standby, or takes longer than <see cref="ReadTimeout"/>, drops the standby
/// and runs again elsewhere, so the caller sees no error. While the primary does not answer its check, reads use
/// the freshest standby that does (stale rather than down) and writes fail at once (<see cref="PrimaryUp"/>).</para>
/// </summary>
public sealed class PostgresReplicas : IAsyncDisposable
{
    public sealed class Replica(string name, NpgsqlDataSource source)
    {
        public string Name { get; } = name;
        internal NpgsqlDataSource Source { get; } = source;

        /// <summary>Answered its last check as a standby.</summary>
        public bool Up { get; internal set; }

        /// <summary>Stopwatch time up to which it holds every committed write (0: unknown).</summary>
        internal long FreshAt;

        internal long ReadCount;
        internal int InFlight;

        /// <summary>Reads this standby has answered.</summary>
        public long Reads => Interlocked.Read(ref ReadCount);

        public double StalenessMs => FreshAt == 0 ? double.PositiveInfinity : Stopwatch.GetElapsedTime(FreshAt).TotalMilliseconds;
    }

    readonly NpgsqlDataSource _primary;
    readonly Replica[] _replicas;
    ILogger _log;
    readonly CancellationTokenSource _stop = new();
    readonly Task _monitor;
    // Player → Stopwatch time their latest write completed; kept no longer than the staleness bound, after which
    // every standby that may be read holds it anyway.
    readonly System.Collections.Concurrent.ConcurrentDictionary<int, long> _wrote = new();
    // The primary's sampled log positions, oldest first.
    readonly (long At, NpgsqlLogSequenceNumber Lsn)[] _samples;
    int _sampleCount;
    int _next;
    long _primaryReads;
    int _primaryInFlight;
    int _primaryWrites;
    long _checks;
    volatile bool _primaryUp = true;

    public PostgresReplicas(NpgsqlDataSource primary, IReadOnlyList<string> replicaConnectionStrings, TimeSpan maxLag, TimeSpan readTimeout,
        TimeSpan checkInterval, ILogger? log = null)
    {
        _primary = primary;
        MaxLag = maxLag;
        ReadTimeout = readTimeout;
        CheckInterval = checkInterval;
        _log = log ?? NullLogger.Instance;
        _replicas = [.. replicaConnectionStrings.Select((cs, i) => new Replica(Describe(cs, i), NpgsqlDataSource.Create(ForReplica(cs, readTimeout))))];
        _samples = new (long, NpgsqlLogSequenceNumber)[Math.Max(16, (int)(2 * maxLag / checkInterval) + 4)];
        _monitor = _replicas.Length > 0 ? Task.Run(MonitorAsync) : Task.CompletedTask;
    }

    /// <summary>Where the standbys' comings and goings are written.</summary>
    public ILogger Log
    {
        get => _log;
        set => _log = value;
    }

    /// <summary>The primary takes reads of anyone when it has fewer in flight than the least busy standby.</summary>
    public bool SharePrimary { get; init; } = true;

    /// <summary>The most reads the primary takes for balance at once.</summary>
    public int PrimaryShareLimit { get; init; } = int.MaxValue;

    public TimeSpan MaxLag { get; }
    public TimeSpan ReadTimeout { get; }
    public TimeSpan CheckInterval { get; }

    public IReadOnlyList<Replica> Replicas => _replicas;

    /// <summary>Reads the primary answered (none of the standbys was fit, or there are none).</summary>
    public long PrimaryReads => Interlocked.Read(ref _primaryReads);

    /// <summary>False after the primary failed its check, until it answers one again.</summary>
    public bool PrimaryUp => _primaryUp;

    static string Describe(string connectionString, int i)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        return $"replica {i} ({b.Host}:{b.Port})";
    }

    /// <summary>A standby that hangs must not hold a read longer than the timeout: the connection is dropped at once
    /// when the read is cancelled instead of waiting for the server to confirm the cancel. Otherwise as the primary's
    /// (<see cref="PostgresGameStore.Tuned"/>).</summary>
    static string ForReplica(string connectionString, TimeSpan readTimeout)
    {
        var b = new NpgsqlConnectionStringBuilder(PostgresGameStore.Tuned(connectionString)) { CancellationTimeout = -1 };
        if (b.Timeout == new NpgsqlConnectionStringBuilder().Timeout)
            b.Timeout = Math.Max(1, (int)Math.Ceiling(readTimeout.TotalSeconds));
        return b.ConnectionString;
    }

    /// <summary>A write of this process on its way to the primary: until it completes it counts as the primary's
    /// work when reads are shared out, so that a primary slow to commit (more writes waiting) takes fewer reads.</summary>
    public async Task<T> WritingAsync<T>(Task<T> write)
    {
        Interlocked.Increment(ref _primaryWrites);
        try
        {
            return await write;
        }
        finally
        {
            Interlocked.Decrement(ref _primaryWrites);
        }
    }

    /// <summary>After a write of <paramref name="player"/> completed (committed and answered).</summary>
    public void Wrote(int player)
    {
        if (_replicas.Length == 0)
            return;
        _wrote[player] = Stopwatch.GetTimestamp();
        // It went through the primary, which therefore answers, whatever its last check said.
        _primaryUp = true;
    }

    /// <summary>Runs <paramref name="read"/> on a standby fit for <paramref name="player"/> (null: anyone's read), else
    /// on the primary. When <paramref name="askPrimary"/> says a standby's answer may just not have arrived there yet
    /// (a player it does not know), the primary is asked too.</summary>
    public async Task<T> ReadAsync<T>(int? player, Func<NpgsqlDataSource, CancellationToken, Task<T>> read, Func<T, bool>? askPrimary = null)
    {
        if (_replicas.Length > 0)
        {
            var now = Stopwatch.GetTimestamp();
            var wroteAt = player is int p && _wrote.TryGetValue(p, out var w) ? w : 0;
            var primaryUp = _primaryUp;
            var tried = 0UL;
            var start = (int)((uint)Interlocked.Increment(ref _next) % (uint)_replicas.Length);
            while (true)
            {
                // The fit standby with the fewest reads in flight (ties go round); the primary, always fresh, takes the
                // read instead when it has fewer in flight still, so that its spare time serves reads too.
                Replica? best = null;
                for (var i = 0; i < _replicas.Length; i++)
                {
                    var k = (start + i) % _replicas.Length;
                    var r = _replicas[k];
                    if ((tried & (1UL << k)) == 0 && Fit(r, now, wroteAt, primaryUp) && (best is null || Volatile.Read(ref r.InFlight) < Volatile.Read(ref best.InFlight)))
                        best = r;
                }
                if (best is null)
                    break;
                if (primaryUp && SharePrimary && tried == 0 && Volatile.Read(ref _primaryInFlight) < PrimaryShareLimit
                    && Volatile.Read(ref _primaryInFlight) + Volatile.Read(ref _primaryWrites) < Volatile.Read(ref best.InFlight))
                {
                    // Taken for balance while a standby could answer: a primary that hangs must not hold the read.
                    using var limit = new CancellationTokenSource(ReadTimeout);
                    try
                    {
                        return await OnPrimaryAsync(read, limit.Token);
                    }
                    catch (Exception e) when (IsStandbyFault(e))
                    {
                        _log.LogDebug("A read taken by the primary for balance failed ({Error}); a standby answers it", e.GetType().Name);
                    }
                }
                tried |= 1UL << Array.IndexOf(_replicas, best);
                using var timeout = new CancellationTokenSource(ReadTimeout);
                Interlocked.Increment(ref best.InFlight);
                try
                {
                    var result = await read(best.Source, timeout.Token);
                    Interlocked.Increment(ref best.ReadCount);
                    if (askPrimary is null || !askPrimary(result) || !primaryUp)
                        return result;
                    break;
                }
                catch (Exception e) when (IsStandbyFault(e))
                {
                    Drop(best, e);
                }
                finally
                {
                    Interlocked.Decrement(ref best.InFlight);
                }
            }
            if (!primaryUp)
            {
                // The primary failed its last check. A player whose own write no standby holds yet asks it first
                // (the write went through it, so it may be back); then the freshest standby that still answers,
                // whatever its staleness.
                if (wroteAt != 0 && !_replicas.Any(r => r.Up && Volatile.Read(ref r.FreshAt) > wroteAt))
                {
                    using var limit = new CancellationTokenSource(ReadTimeout);
                    try
                    {
                        return await OnPrimaryAsync(read, limit.Token);
                    }
                    catch (Exception e) when (IsStandbyFault(e))
                    {
                        _log.LogDebug("The primary did not answer a read ({Error}); a standby answers it", e.GetType().Name);
                    }
                }
                foreach (var r in _replicas.Where(r => r.Up).OrderByDescending(r => r.FreshAt))
                {
                    using var timeout = new CancellationTokenSource(ReadTimeout);
                    try
                    {
                        var result = await read(r.Source, timeout.Token);
                        Interlocked.Increment(ref r.ReadCount);
                        return result;
                    }
                    catch (Exception e) when (IsStandbyFault(e))
                    {
                        Drop(r, e);
                    }
                }
            }
        }
        return await OnPrimaryAsync(read, CancellationToken.None);
    }

    async Task<T> OnPrimaryAsync<T>(Func<NpgsqlDataSource, CancellationToken, Task<T>> read, CancellationToken ct)
    {
        Interlocked.Increment(ref _primaryInFlight);
        try
        {
            var result = await read(_primary, ct);
            Interlocked.Increment(ref _primaryReads);
            return result;
        }
        finally
        {
            Interlocked.Decrement(ref _primaryInFlight);
        }
    }

    bool Fit(Replica r, long now, long wroteAt, bool primaryUp)
    {
        if (!r.Up)
            return false;
        var fresh = Volatile.Read(ref r.FreshAt);
        if (fresh == 0 || fresh <= wroteAt)
            return false;
        // Without a primary no sample is taken, and staleness cannot be told: the standby is as fresh as can be had.
        return !primaryUp || Stopwatch.GetElapsedTime(fresh, now) <= MaxLag;
    }

    /// <summary>A failure of the standby or of the way to it, not of the statement: the read is worth another server.</summary>
    static bool IsStandbyFault(Exception e) => e switch
    {
        // Cancelled by its timeout, or a conflict with the log being replayed, or the server shutting down, or a
        // table the standby has not received yet.
        OperationCanceledException => true,
        PostgresException pg => pg.SqlState is "40001" or "57P01" or "57P02" or "57P03" or "57014" or "08006" or "08003" or "42P01",
        NpgsqlException or SocketException or IOException or TimeoutException => true,
        _ => false,
    };

    void Drop(Replica r, Exception e)
    {
        if (r.Up)
            _log.LogWarning("{Replica} failed a read ({Error}); its reads go elsewhere until it answers a check", r.Name, e.GetType().Name);
        r.Up = false;
        // A lost server leaves its idle connections dead; one that was only slow keeps them for when it is back.
        if (e is not OperationCanceledException)
            r.Source.Clear();
    }

    async Task MonitorAsync()
    {
        using var timer = new PeriodicTimer(CheckInterval);
        do
        {
            try
            {
                await CheckAsync();
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                // The store closes: a check in flight was cancelled with it.
                return;
            }
            catch (Exception e)
            {
                _log.LogWarning("Checking the replicas failed: {Error}", e.GetType().Name);
            }
            Interlocked.Increment(ref _checks);
        }
        while (await WaitAsync(timer));
    }

    async Task<bool> WaitAsync(PeriodicTimer timer)
    {
        try
        {
            return await timer.WaitForNextTickAsync(_stop.Token);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    async Task CheckAsync()
    {
        var at = Stopwatch.GetTimestamp();
        var timeLimit = ReadTimeout + ReadTimeout;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(timeLimit);
            await using var cmd = _primary.CreateCommand("SELECT pg_current_wal_insert_lsn()");
            var lsn = (NpgsqlLogSequenceNumber)(await cmd.ExecuteScalarAsync(timeout.Token))!;
            AddSample(at, lsn);
            if (!_primaryUp)
                _log.LogWarning("The primary answers again");
            _primaryUp = true;
        }
        catch (Exception e) when (!_stop.IsCancellationRequested && (IsStandbyFault(e) || e is PostgresException))
        {
            if (_primaryUp)
                _log.LogWarning("The primary does not answer ({Error}): writes fail, reads go to the replicas", e.GetType().Name);
            _primaryUp = false;
            _primary.Clear();
        }
        await Task.WhenAll(_replicas.Select(CheckAsync));
        // A write older than the bound is held by every standby that may be read.
        var forget = Stopwatch.GetTimestamp() - (long)(MaxLag.TotalSeconds * Stopwatch.Frequency) - (long)(CheckInterval.TotalSeconds * Stopwatch.Frequency);
        if (_wrote.Count > 0 && Interlocked.Read(ref _checks) % 10 == 0)
            foreach (var (player, when) in _wrote)
                if (when < forget)
                    _wrote.TryRemove(new KeyValuePair<int, long>(player, when));
    }

    async Task CheckAsync(Replica r)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(ReadTimeout);
            await using var cmd = r.Source.CreateCommand("SELECT pg_is_in_recovery(), pg_last_wal_replay_lsn()");
            await using var reader = await cmd.ExecuteReaderAsync(timeout.Token);
            await reader.ReadAsync(timeout.Token);
            if (!reader.GetBoolean(0))
            {
                // Promoted: it no longer follows this primary.
                if (r.Up)
                    _log.LogWarning("{Replica} is no longer a standby: no reads go there", r.Name);
                r.Up = false;
                return;
            }
            var replayed = reader.IsDBNull(1) ? default : reader.GetFieldValue<NpgsqlLogSequenceNumber>(1);
            var fresh = FreshAt(replayed);
            if (fresh > Volatile.Read(ref r.FreshAt))
                Volatile.Write(ref r.FreshAt, fresh);
            if (!r.Up)
                _log.LogInformation("{Replica} answers: reads go there while it is fresh", r.Name);
            r.Up = true;
        }
        catch (Exception e) when (!_stop.IsCancellationRequested && (IsStandbyFault(e) || e is PostgresException))
        {
            if (r.Up)
                _log.LogWarning("{Replica} does not answer its check ({Error})", r.Name, e.GetType().Name);
            r.Up = false;
            r.Source.Clear();
        }
    }

    void AddSample(long at, NpgsqlLogSequenceNumber lsn)
    {
        lock (_samples)
        {
            if (_sampleCount == _samples.Length)
            {
                Array.Copy(_samples, 1, _samples, 0, _samples.Length - 1);
                _sampleCount--;
            }
            _samples[_sampleCount++] = (at, lsn);
        }
    }

    /// <summary>The latest sample time whose position the standby has replayed; 0 when none.</summary>
    long FreshAt(NpgsqlLogSequenceNumber replayed)
    {
        lock (_samples)
        {
            for (var i = _sampleCount - 1; i >= 0; i--)
                if (_samples[i].Lsn <= replayed)
                    return _samples[i].At;
            return 0;
        }
    }

    int _disposed;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _stop.Cancel();
        await _monitor;
        foreach (var r in _replicas)
            await r.Source.DisposeAsync();
    }
}
