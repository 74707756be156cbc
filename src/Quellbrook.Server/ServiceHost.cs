using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quellbrook.Server.Storage;

namespace Quellbrook.Server;

/// <summary>Runs the service inside another process (the desktop game, tests, the benchmark).</summary>
public static class ServiceHost
{
    /// <summary>Opens the store, listens (127.0.0.1 with a free port unless <see cref="ServiceOptions.Urls"/>
    /// says otherwise) and returns the running service.</summary>
    public static async Task<RunningService> StartAsync(ServiceOptions options, CancellationToken ct = default)
    {
        var watch = Stopwatch.StartNew();
        options.Validate();
        // The store (native SQLite load, migration) opens while the web host is built: together they are most of
        // the start, and the game waits for both.
        var storeTask = Task.Run(() => ServiceApp.OpenStoreAsync(options, ct), ct);
        WebApplication? app = null;
        try
        {
            // The empty builder reads no configuration file and no environment: the embedding host decides.
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
            builder.WebHost.UseKestrelCore();
            builder.WebHost.UseUrls(options.Urls);
            builder.Services.AddRoutingCore();
            builder.Logging.ClearProviders();
            options.ConfigureLogging?.Invoke(builder.Logging);
            ServiceApp.AddServices(builder, options, storeTask);
            app = builder.Build();
            ServiceApp.MapEndpoints(app);
            await app.StartAsync(ct);
            var store = await storeTask;
            var baseUrl = ServiceApp.ResolveAddress(app, options);
            return new RunningService(app, store, baseUrl, watch.Elapsed);
        }
        catch
        {
            if (app is not null)
            {
                await app.StopAsync(CancellationToken.None);
                await app.DisposeAsync();
            }
            try
            {
                await (await storeTask).DisposeAsync();
            }
            catch (Exception) when (storeTask.IsFaulted || storeTask.IsCanceled)
            {
                // The store never opened: its own failure is the one the caller sees below, or it was cancelled.
            }
            throw;
        }
    }
}

/// <summary>A started service; dispose to stop it and close its store.</summary>
public sealed class RunningService : IAsyncDisposable
{
    readonly WebApplication _app;
    int _stopped;

    internal RunningService(WebApplication app, IGameStore store, string baseUrl, TimeSpan startTime)
    {
        _app = app;
        Options = app.Services.GetRequiredService<ServiceOptions>();
        Store = store;
        BaseUrl = baseUrl;
        StartTime = startTime;
    }

    /// <summary>For example "http://127.0.0.1:43117".</summary>
    public string BaseUrl { get; }

    /// <summary>The game protocol's address, the value for the game's GET_PATH.</summary>
    public string GetPath => BaseUrl + GameProtocol.Path;

    /// <summary>The account API's base address.</summary>
    public string AccountsUrl => BaseUrl + Accounts.AccountEndpoints.Prefix;

    /// <summary>How long <see cref="ServiceHost.StartAsync"/> took.</summary>
    public TimeSpan StartTime { get; }

    public IGameStore Store { get; }

    /// <summary>The settings it runs with (key offsets, data folder …).</summary>
    public ServiceOptions Options { get; }

    /// <summary>Folder of the mails written when no SMTP server is configured.</summary>
    public string OutboxDir => Path.Combine(Options.DataDir, "outbox");

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        await _app.StopAsync();
        await _app.DisposeAsync();
        await Store.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}

/// <summary>
/// The service inside the desktop game, so that rankings and accounts work offline:
/// <code>
/// await using var service = await EmbeddedService.StartAsync(dataDir);
/// GameManager.GET_PATH = service.GetPath;     // "http://127.0.0.1:PORT/quellbrook/get.php"
/// accounts at service.AccountsUrl;            // "http://127.0.0.1:PORT/quellbrook/auth"
/// await service.StopAsync();                  // or dispose; safe to call twice
/// </code>
/// It listens on 127.0.0.1 with the port of its last run when that is free, else a free port, keeps its SQLite file <c>quellbrook.db</c> in <paramref name="dataDir"/>
/// and, with no SMTP server configured, its mail in <c>dataDir/outbox</c> (<see cref="RunningService.OutboxDir"/>), and uses the default request-key offsets (<see cref="Contracts.Service.RequestKey.DefaultPasswordOffset"/>,
/// <see cref="Contracts.Service.RequestKey.DefaultDigestOffset"/>) unless <paramref name="configure"/> changes them.
/// </summary>
public static class EmbeddedService
{
    /// <summary>Remembers the port of the last run: mailed verification links name it, and keep working after a
    /// restart of the game as long as no other program took the port meanwhile.</summary>
    public const string PortFile = "service.port";

    const string AnyPort = "http://127.0.0.1:0";

    public static async Task<RunningService> StartAsync(string dataDir, Action<ServiceOptions>? configure = null, CancellationToken ct = default)
    {
        var dir = Path.GetFullPath(dataDir);
        ServiceOptions Options(string urls)
        {
            var o = new ServiceOptions { DataDir = dir, Urls = urls };
            configure?.Invoke(o);
            return o;
        }
        if (Options(AnyPort).Urls != AnyPort)
            return await ServiceHost.StartAsync(Options(AnyPort), ct);

        var portFile = Path.Combine(dir, PortFile);
        if (ReadPort(portFile) is int last)
        {
            try
            {
                return await ServiceHost.StartAsync(Options($"http://127.0.0.1:{last}"), ct);
            }
            catch (IOException)
            {
                // Taken by another program: a new port, and links mailed before point nowhere.
            }
        }
        var service = await ServiceHost.StartAsync(Options(AnyPort), ct);
        try
        {
            OwnerOnly.Folder(dir);
            var temp = portFile + ".tmp";
            await File.WriteAllTextAsync(temp, new Uri(service.BaseUrl).Port.ToString(System.Globalization.CultureInfo.InvariantCulture), ct);
            File.Move(temp, portFile, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the next run's choice of port depends on it.
        }
        return service;
    }

    static int? ReadPort(string path)
    {
        try
        {
            return int.TryParse(File.ReadAllText(path).Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port)
                && port is > 0 and < 65536 ? port : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
