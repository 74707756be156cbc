using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Quellbrook.Contracts.Service;
using Quellbrook.Server.Storage;

namespace Quellbrook.Server.Tests;

/// <summary>The standalone service killed while writes stream in: everything it acknowledged is stored, and the
/// rank counts agree with the stored totals.</summary>
public sealed class KillTests
{
    /// <summary>How long the writes may take to reach their count; a service that stops answering fails the test
    /// here instead of leaving it waiting.</summary>
    static readonly TimeSpan WriteDeadline = TimeSpan.FromMinutes(2);

    [Fact]
    public async Task A_service_killed_under_writes_keeps_every_acknowledged_total_and_its_counts()
    {
        await using var service = await StandaloneService.StartAsync();
        var get = service.GetPath;
        var key = RequestKey.Default;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var players = new List<Player>();
        for (var i = 0; i < 24; i++)
        {
            var f = (await http.GetStringAsync(get + "?a=n&c=us"))[4..].Split('|');
            players.Add(new Player(int.Parse(f[0], CultureInfo.InvariantCulture), f[1]));
        }
        var acknowledged = new ConcurrentDictionary<int, int>();
        using var stop = new CancellationTokenSource();
        // Each player's totals climb on a writer of its own; the kill lands while they are in flight.
        var writers = players.Select(p => Task.Run(async () =>
        {
            for (var total = 1; !stop.IsCancellationRequested; total++)
            {
                try
                {
                    var reply = await http.GetStringAsync($"{get}?a=ss&i={p.Id}&p={Uri.EscapeDataString(p.Password)}&sp={total}&k={key.For(p.Password, p.Id, total)}");
                    if (reply == "scs:")
                        acknowledged[p.Id] = total;
                }
                catch (HttpRequestException)
                {
                    return;
                }
            }
        })).ToList();
        var waited = Stopwatch.StartNew();
        while (acknowledged.Values.Sum() < 1500 && waited.Elapsed < WriteDeadline && !writers.All(w => w.IsCompleted))
            await Task.Delay(20);
        Assert.True(acknowledged.Values.Sum() >= 1500, $"only {acknowledged.Values.Sum()} totals acknowledged before the writers stopped or the deadline:\n{service.Output}");
        await service.KillAsync();
        stop.Cancel();
        await Task.WhenAll(writers).WaitAsync(WriteDeadline);

        await using var store = new SqliteGameStore(Path.Combine(service.DataDir, "quellbrook.db"));
        await store.OpenFileAsync();
        var stored = new Dictionary<int, int>();
        foreach (var p in players)
        {
            stored[p.Id] = (await store.FindUserAsync(p.Id))!.Stars;
            Assert.True(stored[p.Id] >= acknowledged.GetValueOrDefault(p.Id), $"player {p.Id}: acknowledged {acknowledged.GetValueOrDefault(p.Id)}, stored {stored[p.Id]}");
        }
        foreach (var p in players)
        {
            var own = stored[p.Id];
            Assert.Equal(own == 0 ? 0 : 1 + stored.Values.Count(v => v > own), (await store.StarRankingAsync(p.Id, 100))!.OwnRank);
        }
    }
}
