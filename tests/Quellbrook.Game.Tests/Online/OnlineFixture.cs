using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Quellbrook.Engine;
using Quellbrook.Game.Profile;
using Quellbrook.Server;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Quellbrook.Game.Tests.Online;

/// <summary>The wall clock of a test: it stands still until the test moves it.</summary>
public sealed class ManualWallClock(DateTimeOffset start) : IWallClock
{
    public DateTimeOffset UtcNow { get; set; } = start;
}

/// <summary>
/// A real game service started in-process on loopback (SQLite in a scratch folder), and game hosts that talk to
/// it. Each game host gets its own data folder unless it is given one, so "a later start" reuses a folder.
/// </summary>
public sealed class OnlineFixture : IDisposable
{
    public OnlineFixture(bool withService = true, Action<ServiceOptions>? configure = null)
    {
        Root = Directory.CreateTempSubdirectory("qb-online-").FullName;
        ServiceDir = Path.Combine(Root, "service");
        Directory.CreateDirectory(ServiceDir);
        if (withService)
        {
            var options = new ServiceOptions
            {
                DataDir = ServiceDir,
                PasswordHashIterations = 1000,
                ConfigureLogging = b => b.AddProvider(new ForwardingLoggerProvider((_, line) => ServiceLog.Enqueue(line))).SetMinimumLevel(LogLevel.Debug),
            };
            configure?.Invoke(options);
            Service = ServiceHost.StartAsync(options).GetAwaiter().GetResult();
        }
    }

    public string Root { get; }
    public string ServiceDir { get; }
    public RunningService? Service { get; }
    public ConcurrentQueue<string> ServiceLog { get; } = new();
    public List<GameHost> Hosts { get; } = new();

    public string OutboxDir => Path.Combine(ServiceDir, "outbox");

    /// <summary>A game host on <paramref name="dataDir"/> (a new folder when null), pointed at the service or at
    /// <paramref name="getPath"/>; its GameManager exists but has not started (nothing is sent before a step).</summary>
    public GameHost NewGame(string? dataDir = null, string? getPath = null, IWallClock? clock = null, bool ads = false, string? assets = null)
    {
        dataDir ??= Path.Combine(Root, "game" + Hosts.Count);
        var host = new GameHost(new HostOptions { Seed = 1, DataDirectory = dataDir, WallClock = clock ?? new SystemWallClock(), AssetsRoot = assets });
        var settings = OnlineSettings.Current;
        settings.GetPath = getPath ?? Service?.GetPath ?? "";
        settings.AccountsUrl = Service?.AccountsUrl ?? "";
        settings.AdsEnabled = ads;
        Hosts.Add(host);
        GameManager.Create(host);
        return host;
    }

    /// <summary>Steps <paramref name="host"/> until the condition holds, for real seconds at most (replies come
    /// from a real server on its own threads).</summary>
    public static bool Until(GameHost host, Func<bool> condition, double seconds = 15)
    {
        host.MakeCurrent();
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            host.Step();
            if (condition())
                return true;
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Steps until no routine of the host is waiting any more.</summary>
    public static void Settle(GameHost host, double seconds = 15) =>
        Assert.True(Until(host, () => host.Scheduler.RunningRoutineCount == 0, seconds), "requests still pending");

    public void Dispose()
    {
        foreach (var h in Hosts)
            h.Log.Close();
        Service?.StopAsync().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
