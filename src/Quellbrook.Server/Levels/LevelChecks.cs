using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quellbrook.Contracts.Levels;
using Quellbrook.Game;

namespace Quellbrook.Server.Levels;

/// <summary>
/// The service's own check of an upload before it is listed: the game's autoplayer plays it (seeds 1 to 6, as the
/// game's check does) on hosts of its own, headless with the real physics; one clear lists it, none refuses it. A
/// game that skipped its own check gains nothing. The runs play on threads of their own, at most
/// <see cref="LevelOptions.CheckRunsAtOnce"/> at a time, off the request path: an upload answers at once and waits
/// "checking". Waiting uploads are taken from the database, so a restart, or another process on the same
/// PostgreSQL, carries on with them.
/// </summary>
public sealed class LevelChecks(IServiceProvider services, ServiceOptions options, TimeProvider clock, ILogger<LevelChecks> log) : BackgroundService
{
    /// <summary>How long a claimed check may go unfinished before another process (or the next start) takes it
    /// over: far beyond the longest check, which six runs of the longest battle time bound.</summary>
    public static readonly TimeSpan Lease = TimeSpan.FromMinutes(15);

    /// <summary>How often the queue is looked at without a wake-up: uploads through other processes, and claims
    /// left by a process that died.</summary>
    public static readonly TimeSpan Poll = TimeSpan.FromSeconds(5);

    readonly SemaphoreSlim _wake = new(0, 1);

    /// <summary>An upload is waiting: look at once instead of at the next poll.</summary>
    public void Wake()
    {
        try
        {
            if (_wake.CurrentCount == 0)
                _wake.Release();
        }
        catch (SemaphoreFullException)
        {
            // Already awake.
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Off the start: the store may still be opening, and the first requests matter more.
        await Task.Yield();
        var store = services.GetRequiredService<LevelStore>();
        while (!stoppingToken.IsCancellationRequested)
        {
            (string Id, byte[] Body)? claimed = null;
            try
            {
                var now = clock.GetUtcNow();
                claimed = await store.ClaimCheckAsync(now.ToUnixTimeMilliseconds(), (now - Lease).ToUnixTimeMilliseconds());
                if (claimed is { } work)
                {
                    var (passed, verdict) = await CheckAsync(work.Body, stoppingToken);
                    await store.FinishCheckAsync(work.Id, passed, verdict);
                    log.LogInformation("Shared level {Id} {Outcome} by the service's check", work.Id, passed ? "listed" : "refused");
                    continue;
                }
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                if (claimed is { } unfinished)
                    await ReleaseAsync(store, unfinished.Id);
                return;
            }
            catch (Exception e)
            {
                // The store failed: the claim lapses and the check is taken again later.
                log.LogWarning("Checking shared levels failed: {Error}", e.GetType().Name);
            }
            try
            {
                await _wake.WaitAsync(Poll, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    async Task ReleaseAsync(LevelStore store, string id)
    {
        try
        {
            await store.ReleaseCheckAsync(id);
        }
        catch (Exception e)
        {
            log.LogWarning("Giving back the check of shared level {Id} failed: {Error}", id, e.GetType().Name);
        }
    }

    /// <summary>The runs until one clears the stage (the rest are stopped then); a file the rules refuse now, or a
    /// run that fails, refuses the upload with the reason.</summary>
    async Task<(bool Passed, string Verdict)> CheckAsync(byte[] body, CancellationToken stopping)
    {
        var level = CustomLevelFile.TryRead(body, out var error);
        if (level is null)
            return (false, error);
        var limits = options.Levels;
        using var gate = new SemaphoreSlim(Math.Max(1, limits.CheckRunsAtOnce));
        using var enough = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        var cleared = 0;
        async Task PlayAsync(int seed)
        {
            await gate.WaitAsync(enough.Token);
            try
            {
                var run = await Task.Factory.StartNew(() => AutoplayCheck.Play(level, seed, limits.CheckSecondsPerRun, 0, enough.Token),
                    enough.Token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
                if (run.Cleared && Interlocked.Increment(ref cleared) == 1)
                    await enough.CancelAsync();
            }
            finally
            {
                gate.Release();
            }
        }
        var runs = Enumerable.Range(1, AutoplayCheck.Runs).Select(PlayAsync).ToArray();
        Exception? failed = null;
        try
        {
            await Task.WhenAll(runs);
        }
        catch (OperationCanceledException)
        {
            // One run cleared it and the others were stopped, or the service is stopping (below).
        }
        catch (Exception e)
        {
            failed = e;
        }
        stopping.ThrowIfCancellationRequested();
        if (cleared > 0)
            return (true, "cleared by the service's autoplayer");
        if (failed is not null)
        {
            log.LogError(failed, "The autoplayer failed on an upload");
            return (false, "the service could not play it");
        }
        return (false, $"the service's autoplayer cleared it in none of {AutoplayCheck.Runs} runs");
    }
}
