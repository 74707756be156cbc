using System.Diagnostics;
using Quellbrook.Engine;
using Quellbrook.Game.Profile;
using Quellbrook.Server;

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
    private readonly Task<RunningService>? _starting;
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public RunningService? Embedded { get; private set; }

    /// <summary>How long the first frame waited for the embedded service (zero for a shared one).</summary>
    public TimeSpan WaitedForService { get; private set; }

    private OnlineSetup(GameSettings settings, Logger log, Task<RunningService>? starting)
    {
        _settings = settings;
        _log = log;
        _starting = starting;
    }

    public static OnlineSetup Begin(GameSettings settings, string dataDir, Logger log)
    {
        if (settings.ServiceUrl.Length > 0)
            return new OnlineSetup(settings, log, null);
        var serviceDir = Path.Combine(dataDir, "service");
        Directory.CreateDirectory(serviceDir);
        return new OnlineSetup(settings, log, Task.Run(() => StartEmbedded(serviceDir, settings)));
    }

    // The port of the last run is tried first, so that a verification link mailed then still opens; when another
    // program holds it, any free port does.
    private static async Task<RunningService> StartEmbedded(string serviceDir, GameSettings settings)
    {
        var portFile = Path.Combine(serviceDir, "port");
        var last = File.Exists(portFile) && int.TryParse(File.ReadAllText(portFile).Trim(), out var p) && p is > 1024 and < 65536 ? p : 0;
        ServiceOptions Options(int port) => new()
        {
            DataDir = serviceDir,
            Urls = $"http://127.0.0.1:{port}",
            KeyPasswordOffset = settings.KeyPasswordOffset,
            KeyDigestOffset = settings.KeyDigestOffset,
        };
        RunningService service;
        try
        {
            service = await ServiceHost.StartAsync(Options(last));
        }
        catch (IOException) when (last != 0)
        {
            service = await ServiceHost.StartAsync(Options(0));
        }
        var port = new Uri(service.BaseUrl).Port;
        if (port != last)
            File.WriteAllText(portFile, port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return service;
    }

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
        if (_starting == null)
        {
            baseUrl = GameSettings.BaseOf(_settings.ServiceUrl);
            _log.Info($"game service: {baseUrl}");
        }
        else
        {
            var waitStart = _watch.Elapsed;
            try
            {
                Embedded = _starting.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                _log.Error($"the embedded game service did not start, playing offline: {e.GetType().Name}: {e.Message}");
                return;
            }
            finally
            {
                WaitedForService = _watch.Elapsed - waitStart;
            }
            baseUrl = Embedded.BaseUrl;
            _log.Info($"embedded game service on {baseUrl}: started in {Embedded.StartTime.TotalMilliseconds:0} ms, first frame waited {WaitedForService.TotalMilliseconds:0} ms");
        }
        settings.GetPath = baseUrl + "/quellbrook/get.php";
        settings.AccountsUrl = baseUrl + "/quellbrook/auth";
    }

    public void Stop()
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
