using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quellbrook.Server.Storage;

namespace Quellbrook.Server.Accounts;

/// <summary>Every sign-in adds a session and every mail a link: drop the expired ones soon after start and then hourly,
/// so the tables stay the size of the players who use them.</summary>
public sealed class Housekeeping(IServiceProvider services, TimeProvider clock, ILogger<Housekeeping> log) : BackgroundService
{
    public static readonly TimeSpan FirstRun = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan Interval = TimeSpan.FromHours(1);

    /// <summary>How long an expired link is kept, so that opening it says "expired" rather than "not valid".</summary>
    public static readonly TimeSpan ExpiredLinksKept = TimeSpan.FromDays(30);

    public Task RunOnceAsync()
    {
        var now = clock.GetUtcNow();
        return services.GetRequiredService<IGameStore>().PurgeExpiredAsync(now.ToUnixTimeMilliseconds(), (now - ExpiredLinksKept).ToUnixTimeMilliseconds());
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Off the start path: the first purge waits until the game's first requests are done.
        await Task.Delay(FirstRun, stoppingToken);
        using var timer = new PeriodicTimer(Interval);
        do
        {
            try
            {
                await RunOnceAsync();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("Purging expired sessions and links failed: {Error}", e.GetType().Name);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
