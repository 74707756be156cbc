using System.Diagnostics;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Quellbrook.Contracts.Service;
using Quellbrook.Engine;
using Quellbrook.Game.Profile;
using Quellbrook.Server;
using LogLevel = Quellbrook.Engine.LogLevel;
using ServiceLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Quellbrook.Desktop;

/// <summary>
/// Points the game at its service. With no address configured the service starts inside the game, on 127.0.0.1
/// with a free port and its SQLite file in the game's data directory, so rankings and accounts work offline. The
/// start runs while the window opens; the first frame waits only for what is left of it.
/// </summary>
internal sealed class OnlineSetup
{
    private readonly GameSettings _settings;
    private readonly Logger _log;
    // A Task<RunningService>, typed loosely: compiling a method that reads a field names the field's type.
    private readonly Task? _starting;
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public RunningService? Embedded { get; private set; }

    /// <summary>How long the first frame waited for the embedded service (zero for a shared one).</summary>
    public TimeSpan WaitedForService { get; private set; }

    private OnlineSetup(GameSettings settings, Logger log, Task? starting)
    {
        _settings = settings;
        _log = log;
        _starting = starting;
    }

    /// <summary>True when no service is reached at all: nowhere to keep an embedded one, none configured.</summary>
    public bool Offline { get; private init; }

    /// <summary>With no folder (<paramref name="dataDir"/> null) and no shared service, the game plays offline.</summary>
    public static OnlineSetup Begin(GameSettings settings, string? dataDir, Logger log)
    {
        if (settings.ServiceUrl.Length > 0)
            return new OnlineSetup(settings, log, null);
        if (dataDir == null)
            return new OnlineSetup(settings, log, null) { Offline = true };
        return BeginEmbedded(settings, dataDir, log);
    }

    // Everything that names the service's types sits in methods of their own (never inlined), so that a game
    // pointed at a shared service never loads the service's assembly: the runtime loads it when it compiles the
    // first method that mentions one of its types.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static OnlineSetup BeginEmbedded(GameSettings settings, string dataDir, Logger log)
    {
        var serviceDir = Path.Combine(dataDir, "service");
        Directory.CreateDirectory(serviceDir);
        return new OnlineSetup(settings, log, Task.Run(() => StartEmbedded(serviceDir, settings, log)));
    }

    // The port of the last run is tried first, so that a verification link mailed then still opens. The
    // service's own lines (where each mail was written, refusals) go into the game's log.
    private static Task<RunningService> StartEmbedded(string serviceDir, GameSettings settings, Logger log) =>
        EmbeddedService.StartAsync(serviceDir, o =>
        {
            o.KeyPasswordOffset = settings.KeyPasswordOffset;
            o.KeyDigestOffset = settings.KeyDigestOffset;
            // The framework's start-up chatter stays out; its warnings and errors come in.
            o.ConfigureLogging = b => b.AddProvider(new ForwardingLoggerProvider((level, text) => log.Write(LevelOf(level), "service: " + text)))
                .AddFilter((category, level) => level >= ServiceLogLevel.Warning
                    || (level >= ServiceLogLevel.Information && category?.StartsWith("Quellbrook.", StringComparison.Ordinal) == true));
        });

    private static LogLevel LevelOf(ServiceLogLevel level) => level switch
    {
        >= ServiceLogLevel.Error => LogLevel.Error,
        ServiceLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Info,
    };

    /// <summary>Waits for the embedded service (if any) and writes the addresses into the host's settings.</summary>
    public void Apply(GameHost host)
    {
        host.MakeCurrent();
        var settings = OnlineSettings.Current;
        settings.KeyPasswordOffset = _settings.KeyPasswordOffset;
        settings.KeyDigestOffset = _settings.KeyDigestOffset;
        settings.AdsEnabled = _settings.HouseAds;
        settings.AdsFailLoads = _settings.HouseAdsFail;
        string baseUrl;
        if (Offline)
        {
            _log.Warn("no game service: rankings and accounts are unavailable this run");
            return;
        }
        if (_starting == null)
        {
            baseUrl = GameSettings.BaseOf(_settings.ServiceUrl);
            _log.Info($"game service: {baseUrl}");
            // Game requests carry the password in their address: only TLS, or this machine, keeps it off the wire.
            if (Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) && uri.Scheme != Uri.UriSchemeHttps && !uri.IsLoopback)
                _log.Warn($"the game service {uri.Host} is not reached over HTTPS: its requests, passwords included, cross the network unencrypted");
        }
        else if (WaitForEmbedded() is { } embeddedUrl)
            baseUrl = embeddedUrl;
        else
            return;
        settings.GetPath = baseUrl + ServiceProtocol.Path;
        settings.AccountsUrl = baseUrl + "/quellbrook/auth";
    }

    /// <summary>The embedded service's base address once it runs; null (logged) when it did not start.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private string? WaitForEmbedded()
    {
        var waitStart = _watch.Elapsed;
        try
        {
            Embedded = ((Task<RunningService>)_starting!).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            _log.Error($"the embedded game service did not start, playing offline: {e.GetType().Name}: {e.Message}");
            return null;
        }
        finally
        {
            WaitedForService = _watch.Elapsed - waitStart;
        }
        _log.Info($"embedded game service on {Embedded.BaseUrl}: started in {Embedded.StartTime.TotalMilliseconds:0} ms, first frame waited {WaitedForService.TotalMilliseconds:0} ms");
        return Embedded.BaseUrl;
    }

    public void Stop()
    {
        if (_starting != null)
            StopEmbedded();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StopEmbedded()
    {
        try
        {
            Embedded?.StopAsync().GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            _log.Warn($"stopping the embedded game service: {e.Message}");
        }
    }
}
