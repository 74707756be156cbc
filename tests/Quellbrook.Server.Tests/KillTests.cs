using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quellbrook.Server.Storage;

namespace Quellbrook.Server.Tests;

/// <summary>The standalone service killed while writes stream in: everything it acknowledged is stored, and the
/// rank counts agree with the stored totals.</summary>
public sealed partial class KillTests
{
    [GeneratedRegex(@"Quellbrook service on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Started();

    /// <summary>A standalone service process over <paramref name="dataDir"/>, and its address.</summary>
    internal static async Task<(Process Process, string Get)> StartServiceAsync(string dataDir, string storage = "sqlite", string connectionString = "")
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Quellbrook.Server.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dataDir })
            start.ArgumentList.Add(arg);
        start.Environment["QUELLBROOK_PasswordHashIterations"] = "1000";
        start.Environment["QUELLBROOK_Storage"] = storage;
        start.Environment["QUELLBROOK_ConnectionString"] = connectionString;
        var process = Process.Start(start)!;
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && Started().Match(e.Data) is { Success: true } m)
                address.TrySetResult(m.Groups[1].Value);
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var finished = await Task.WhenAny(address.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30)));
        if (finished != address.Task)
        {
            if (!process.HasExited)
                process.Kill();
            throw new InvalidOperationException("the service did not start");
        }
        return (process, await address.Task + "/quellbrook/get.php");
    }

    [Fact]
    public async Task A_service_killed_under_writes_keeps_every_acknowledged_total_and_its_counts()
    {
        var dataDir = TestFolders.New();
        var (process, get) = await StartServiceAsync(dataDir);
        var options = new ServiceOptions();
        var key = new RequestKey(options.KeyPasswordOffset, options.KeyDigestOffset);
        try
        {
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
            while (acknowledged.Values.Sum() < 1500)
                await Task.Delay(20);
            process.Kill();
            await process.WaitForExitAsync();
            stop.Cancel();
            await Task.WhenAll(writers);

            await using var store = new SqliteGameStore(Path.Combine(dataDir, "quellbrook.db"));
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
        finally
        {
            if (!process.HasExited)
                process.Kill();
            process.Dispose();
            Directory.Delete(dataDir, true);
        }
    }
}
