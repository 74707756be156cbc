using System.Diagnostics;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quellbrook.Contracts.Replays;

namespace Quellbrook.Server.Runs;

/// <summary>
/// One verification worker: takes a job from the database's queue, plays its replay with the game's rules and
/// records verified, mismatched or unchecked. Any number of them, in the service or in processes of their own on
/// other machines, share the queue; one that dies mid-job loses nothing, since the job's lease runs out and another
/// takes it.
/// </summary>
public sealed class RunVerifier(RunStore store, IRunReplayer replayer, RunOptions options, TimeProvider clock, ILogger log)
{
    readonly string _lease = Guid.NewGuid().ToString("N");

    /// <summary>Jobs this worker finished.</summary>
    public int Done { get; private set; }

    /// <summary>Processor time spent playing replays.</summary>
    public TimeSpan PlayTime { get; private set; }

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Takes and finishes one job; false when none was free.</summary>
    public async Task<bool> RunOneAsync()
    {
        var job = await store.TakeAsync(_lease, Now, options.LeaseSeconds * 1000L);
        if (job is null)
            return false;
        RunState state;
        int? played = null;
        if (job.Attempts > options.MaxAttempts)
        {
            // Every worker that took it before died or gave up on it: it stays unchecked instead of taking the queue down.
            log.LogWarning("Run {RunId} failed {Attempts} checks; left unchecked", job.RunId, job.Attempts - 1);
            state = RunState.Unchecked;
        }
        else if (Readable(job, out var replay, out var reason) is false)
        {
            log.LogInformation("Run {RunId} left unchecked: {Reason}", job.RunId, reason);
            state = RunState.Unchecked;
        }
        else
        {
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var outcome = replayer.Play(replay!);
            PlayTime += Process.GetCurrentProcess().TotalProcessorTime - cpu;
            played = outcome.Score;
            state = outcome == replay!.Outcome && outcome.Score == job.ClaimedScore ? RunState.Verified : RunState.Mismatched;
        }
        if (await store.FinishAsync(job.RunId, job.Lease, state, played, Now))
            Done++;
        return true;
    }

    bool Readable(VerifyJob job, out ReplayDocument? replay, out string reason)
    {
        replay = null;
        try
        {
            replay = ReplayDocument.Parse(job.Replay);
        }
        catch (ReplayFormatException e)
        {
            reason = e.Message;
            return false;
        }
        reason = replay.GameVersion != replayer.GameVersion ? $"version {replay.GameVersion}, and this worker plays {replayer.GameVersion}"
            : replay.Seed != job.Seed || replay.GameVersion != job.Version ? "not the ticket's seed or version" : "";
        return reason.Length == 0;
    }

    async Task<bool> QueueEmptyAsync()
    {
        try
        {
            return await store.QueueLengthAsync() == 0;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Works until <paramref name="ct"/> ends (or, with <paramref name="untilIdle"/>, until the queue is empty),
    /// looking again every <paramref name="idle"/> while there is nothing to do.</summary>
    public async Task RunAsync(TimeSpan idle, bool untilIdle, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            bool worked;
            try
            {
                worked = await RunOneAsync();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The database went away for a moment: the job (if one was taken) comes back after its lease.
                log.LogWarning("Verification failed: {Error} {Message}", e.GetType().Name, e.Message);
                worked = false;
            }
            if (!worked)
            {
                // Held jobs count as work left: one whose worker died comes back when its lease runs out.
                if (untilIdle && await QueueEmptyAsync())
                    return;
                try
                {
                    await Task.Delay(idle, ct);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }
}

/// <summary>The service's own workers (the embedded SQLite service has no other), and the hourly drop of tickets
/// that never got a replay.</summary>
public sealed class InProcessVerifiers(RunStore store, IRunReplayer replayer, ServiceOptions service, TimeProvider clock, ILoggerFactory logs) : BackgroundService
{
    public static readonly TimeSpan Idle = TimeSpan.FromSeconds(1);

    /// <summary>The first look at the queue waits until the game embedding the service has started.</summary>
    public static readonly TimeSpan FirstLook = TimeSpan.FromSeconds(3);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var options = service.Runs;
        var log = logs.CreateLogger<RunVerifier>();
        try
        {
            await Task.Delay(FirstLook, stoppingToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        var workers = Enumerable.Range(0, options.WorkersFor(service.Storage))
            .Select(_ => Task.Run(() => new RunVerifier(store, replayer, options, clock, log).RunAsync(Idle, false, stoppingToken), stoppingToken))
            .Append(PurgeAsync(options, log, stoppingToken));
        await Task.WhenAll(workers);
    }

    async Task PurgeAsync(RunOptions options, ILogger log, CancellationToken ct)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1));
        try
        {
            while (await timer.WaitForNextTickAsync(ct))
            {
                try
                {
                    await store.PurgeTicketsAsync((clock.GetUtcNow() - TimeSpan.FromHours(options.TicketHours)).ToUnixTimeMilliseconds());
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning("Purging unused run tickets failed: {Error}", e.GetType().Name);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
