/*
 * Runs the game from the command line, in a window or headless. Main parses the options and checks
 * parameters, paths, script, display and custom level, then starts the online service's set-up and
 * builds the host that everything later works on. Scenes are registered and the first one opened
 * before either the headless loop here or DesktopWindow steps the host. Both branches call the
 * online set-up's Apply before their first frame, and both end in the same shutdown sequence.
 */
using Quellbrook.Engine;
using Quellbrook.Game;

namespace Quellbrook.Desktop;

public static class Program
{
    /// <summary>Frames a headless run takes when none are asked for.</summary>
    private const int DefaultHeadlessFrames = 600;

    /// <summary>
    /// Returns 2 for an option, path, level or screen that cannot be used, 1 when a window is
    /// wanted but no display is found, 0 after help or a headless run, and otherwise the window's
    /// own code.
    /// </summary>
    public static int Main(string[] args)
    {
        // The error is tested before Help, so a command line that fails to parse ends with 2 even
        // if it also asks for help.
        var options = DesktopOptions.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine($"quellbrook: {error} (quellbrook --help lists the options)");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        // The path checks create directories and open files, so ?? keeps them from running when
        // the parameters are already refused.
        var refused = GameSetup.CheckParameters(options.Parameters) ?? PathChecks.Check(options);
        if (refused != null)
        {
            Console.Error.WriteLine($"quellbrook: {refused}");
            return 2;
        }
        ScriptedInput? script = null;
        if (options.InputPath != null)
        {
            try
            {
                script = ScriptedInput.Load(options.InputPath);
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"quellbrook: --input {options.InputPath} cannot be used: {e.Message}");
                return 2;
            }
        }
        if (!options.Headless && !DesktopWindow.DisplayAvailable())
        {
            Console.Error.WriteLine("quellbrook: no display found (DISPLAY and WAYLAND_DISPLAY are unset); run under a desktop session, xvfb-run, or with --headless.");
            return 1;
        }

        // The custom level is looked up under the data directory, so that has to be resolved
        // first.
        var dataDir = DataPaths.Resolve(options.DataDirectory);
        if (GameSetup.CheckCustomLevel(dataDir, options.Scene, options.Parameters) is { } badLevel)
        {
            Console.Error.WriteLine($"quellbrook: {badLevel}");
            return 2;
        }
        // Refusals above this point reach only the console, as the log file lies in the data
        // directory.
        var log = new Logger { EchoToConsole = true };
        log.OpenFile(Path.Combine(dataDir, "logs", "quellbrook.log"));
        // The embedded service starts now and runs while the host is built and the window opens.
        var online = OnlineSetup.Begin(GameSettings.Load(AppContext.BaseDirectory, Environment.GetEnvironmentVariable, log.Warn), dataDir, log);
        var host = new GameHost(new HostOptions
        {
            Clock = options.FixedStep || options.Headless ? new FixedClock() : new RealClock(),
            Seed = options.Seed ?? Environment.TickCount,
            DataDirectory = dataDir,
            Log = log,
        });
        host.SetService(options);
        // Nothing in the window reads the events back; a file (--events) still gets every one.
        Quellbrook.Game.Battle.GameEvents.KeptInMemory = false;
        host.SetService<IBrowser>(new SystemBrowser(log));
        if (options.EventsPath != null)
        {
            try
            {
                Quellbrook.Game.Battle.GameEvents.OpenFile(options.EventsPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"quellbrook: --events {options.EventsPath} cannot be written: {e.Message}");
                return 2;
            }
        }
        GameSetup.Autoplay = options.Autoplay;
        // Hints are for a person at the screen; a script replays the game as recorded, without them.
        GameSetup.Coaching = !options.Autoplay && (options.InputPath == null || options.Hints);
        HostDemoScene.Register(host);
        GameSetup.RegisterScenes(host);
        // Scenes are opened by name, so both registrations must come first.
        if (!GameSetup.OpenFirstScene(host, options.Scene, options.Parameters))
        {
            Console.Error.WriteLine($"quellbrook: no screen named '{options.Scene}'. Screens: {string.Join(", ", host.Scenes.Names.Order(StringComparer.Ordinal))}");
            return 2;
        }

        // A signal ends the run the way closing the window does: the loop stops, the profile is saved, exit 0.
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
        using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
        void Stop(System.Runtime.InteropServices.PosixSignalContext context)
        {
            // Without Cancel the runtime would go on to the signal's default action and end the
            // process before the shutdown below.
            context.Cancel = true;
            host.Quit();
        }

        using var recorder = options.RecordPath == null ? null : new InputRecorder(host, options.RecordPath);
        MemoryLog? memoryLog = null;
        if (options.MemoryLogPath != null)
        {
            try
            {
                memoryLog = new MemoryLog(options.MemoryLogPath, TimeSpan.FromSeconds(10));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"quellbrook: --memory-log {options.MemoryLogPath} cannot be written: {e.Message}");
                return 2;
            }
        }
        // A using variable cannot be assigned inside the try above, so this second one owns the
        // disposal; a null is skipped.
        using var memoryLogged = memoryLog;
        log.Info($"start: scene {host.Scenes.PendingScene}, seed {host.Random.Seed}, data {dataDir}{(options.Headless ? ", headless" : "")}");
        int code;
        if (options.Headless)
        {
            if (options.ScreenshotPath != null)
                log.Warn("--screenshot is ignored with --headless: nothing is drawn");
            // Blocks until the embedded service, if any, has started or failed, so the first step
            // already sees the service addresses.
            online.Apply(host);
            var frames = options.Frames ?? DefaultHeadlessFrames;
            // Quitting is tested between frames: a quit during frame 10 lets that step finish, and
            // frame 11 never runs.
            for (var f = 0; f < frames && !host.QuitRequested; f++)
            {
                // Fed before the step, so that frame f's input is there when frame f runs.
                script?.Feed(f, host);
                host.Step();
            }
            code = 0;
        }
        else
        {
            var window = new DesktopWindow(host, options, script)
            {
                BeforeFirstFrame = () => online.Apply(host),
                CountsTaken = memoryLog == null ? null : counts => memoryLog.Counts = counts,
            };
            code = window.Run();
        }
        // The host shuts down while the embedded service still runs. The log closes last, because
        // stopping the service may write a warning and the exit line counts the errors.
        host.Shutdown();
        online.Stop();
        Quellbrook.Game.Battle.GameEvents.Close();
        log.Info($"exit {code} after {host.Time.FrameCount} frames, {log.ErrorCount} errors");
        log.Close();
        return code;
    }
}
