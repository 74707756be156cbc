using Quellbrook.Engine;
using Quellbrook.Game;

namespace Quellbrook.Desktop;

public static class Program
{
    /// <summary>Frames a headless run takes when none are asked for.</summary>
    private const int DefaultHeadlessFrames = 600;

    /// <summary>Exit code of a copy started on a profile another copy is playing on.</summary>
    public const int AlreadyRunningExit = 3;

    public const string AlreadyRunningText = "Quellbrook is already running";

    /// <summary>The build's version, as the release names its archive.</summary>
    public static string Version =>
        typeof(Program).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            is [System.Reflection.AssemblyInformationalVersionAttribute v, ..] ? v.InformationalVersion.Split('+')[0] : "unknown";

    public static int Main(string[] args)
    {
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
        if (options.Version)
        {
            Console.WriteLine($"quellbrook {Version}");
            return 0;
        }
        // Before any path is tried: a run that cannot open its window leaves no folder behind.
        if (!options.Headless && X11Display.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"quellbrook: {noDisplay}");
            return 2;
        }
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

        Quellbrook.Contracts.Replays.ReplayDocument? replay = null;
        if (options.ReplayPath != null)
        {
            try
            {
                replay = Quellbrook.Contracts.Replays.ReplayDocument.Load(options.ReplayPath);
            }
            catch (Quellbrook.Contracts.Replays.ReplayFormatException e)
            {
                Console.Error.WriteLine($"quellbrook: --replay {options.ReplayPath} cannot be used: {e.Message}");
                return 2;
            }
            if (options.Headless)
                return Resimulate(options, replay);
        }

        var place = ProfileFolder.Resolve(options.DataDirectory, Environment.GetEnvironmentVariable, AppContext.BaseDirectory);
        try
        {
            return Play(options, script, place, replay);
        }
        finally
        {
            place.RemoveIfTemporary();
        }
    }

    /// <summary>Exit code of --verify when the replay plays to another outcome than the one it claims.</summary>
    public const int MismatchExit = 1;

    /// <summary>
    /// --replay FILE --headless: plays the replay on a host of its own (no profile is opened, nothing is sent) and
    /// prints the outcome it plays to as one line of JSON; with --verify the exit code says whether that is the claim.
    /// </summary>
    private static int Resimulate(DesktopOptions options, Quellbrook.Contracts.Replays.ReplayDocument replay)
    {
        var level = Quellbrook.Game.Replays.ReplayWatch.LevelOf(replay, options.DataDirectory, out var levelError);
        if (replay.Place.Custom.Length > 0 && level == null)
        {
            Console.Error.WriteLine($"quellbrook: --replay {options.ReplayPath} cannot be played: {levelError}");
            return 2;
        }
        string? eventsProblem = null;
        Quellbrook.Contracts.Replays.ReplayOutcome outcome;
        try
        {
            outcome = ReplayCheck.Run(replay, new ReplayCheck.Options
            {
                Level = level,
                Prepare = host =>
                {
                    if (options.EventsPath == null)
                        return;
                    try
                    {
                        Quellbrook.Game.Battle.GameEvents.OpenFile(options.EventsPath);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                    {
                        eventsProblem = e.Message;
                    }
                },
            });
        }
        catch (Quellbrook.Contracts.Replays.ReplayFormatException e)
        {
            Console.Error.WriteLine($"quellbrook: --replay {options.ReplayPath} cannot be played: {e.Message}");
            return 2;
        }
        if (eventsProblem != null)
            Console.Error.WriteLine($"quellbrook: --events {options.EventsPath} cannot be written: {eventsProblem}");
        Console.WriteLine(outcome.ToJson());
        if (!options.Verify)
            return 0;
        if (ReplayCheck.Matches(replay.Outcome, outcome))
            return 0;
        Console.Error.WriteLine($"quellbrook: the replay plays to {outcome.ToJson()}, not to the {replay.Outcome.ToJson()} it claims");
        return MismatchExit;
    }

    private static int Play(DesktopOptions options, ScriptedInput? script, ProfileFolder place, Quellbrook.Contracts.Replays.ReplayDocument? replay)
    {
        var dataDir = place.Path;
        if (replay is { Place.Custom.Length: > 0 } && Quellbrook.Game.Replays.ReplayWatch.LevelOf(replay, dataDir, out var missing) == null)
        {
            Console.Error.WriteLine($"quellbrook: --replay {options.ReplayPath} cannot be played: {missing}");
            return 2;
        }
        if (dataDir != null && GameSetup.CheckCustomLevel(dataDir, options.Scene, options.Parameters) is { } badLevel)
        {
            Console.Error.WriteLine($"quellbrook: {badLevel}");
            return 2;
        }
        var log = new Logger { EchoToConsole = true };
        var logPath = dataDir == null ? null : Path.Combine(dataDir, "logs", "quellbrook.log");
        var heldElsewhere = false;
        string? lockProblem = null;
        using var profileLock = dataDir == null ? null : ProfileLock.TryTake(dataDir, out heldElsewhere, out lockProblem);
        if (dataDir != null && profileLock == null)
        {
            if (heldElsewhere)
            {
                // Nothing of the profile is read or written: the running copy owns it until it exits.
                var line = $"{AlreadyRunningText} on the profile in {dataDir}; this copy exits and the running one comes forward";
                Console.Error.WriteLine($"quellbrook: {line}");
                log.EchoToConsole = false;
                log.OpenFile(logPath!, rotate: false);
                log.Warn(line);
                log.Close();
                ProfileLock.AskToRaise(dataDir);
                return AlreadyRunningExit;
            }
            log.Warn($"the profile in {dataDir} cannot be locked ({lockProblem}): a second copy started on it would not be stopped");
        }
        if (logPath != null)
            log.OpenFile(logPath);
        // Whatever ends the process unplanned leaves its stack in the log, not only on a terminal nobody reads.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            log.Error($"unhandled exception, the game ends: {e.ExceptionObject}");
            log.Close();
        };
        TaskScheduler.UnobservedTaskException += (_, e) => log.Error($"unobserved task exception: {e.Exception}");
        if (place.Notice != null)
            log.Warn(place.Notice);
        var settings = GameSettings.Load(AppContext.BaseDirectory, Environment.GetEnvironmentVariable, log.Warn);
        // The embedded service starts now and runs while the host is built and the window opens.
        var online = OnlineSetup.Begin(settings, dataDir, log);
        var host = new GameHost(new HostOptions
        {
            // Always whole steps of 1/60 s: the window decides how many a shown frame takes.
            Clock = new FixedClock(),
            Seed = options.Seed ?? Environment.TickCount,
            DataDirectory = dataDir,
            Log = log,
        });
        host.SetService(options);
        // The first screen is built before the window opens: its texts are fitted with the face the window draws.
        if (!options.Headless && FontLocator.Find() is { } face && TrueTypeMetrics.ForInterface(face) is { } metrics)
            host.SetService<ITextMetrics>(metrics);
        // The session's locale is what the "automatic" language follows; a headless run keeps the source texts.
        if (!options.Headless)
            host.SetService(LocaleEnvironment.FromProcess());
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
        GameSetup.ProfileNotice = place.Temporary ? Tr.Mark(ProfileFolder.TemporaryNotice) : null;
        GameSetup.Autoplay = options.Autoplay;
        // Hints are for a person at the screen; a script replays the game as recorded, without them.
        GameSetup.Coaching = !options.Autoplay && (options.InputPath == null || options.Hints);
        if (dataDir != null)
            Quellbrook.Game.Replays.ReplayRecorder.Install(host, Quellbrook.Game.Replays.ReplayLibrary.In(dataDir, log), Version);
        HostDemoScene.Register(host);
        GameSetup.RegisterScenes(host);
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
        using var memoryLogged = memoryLog;
        log.Info($"start: quellbrook {Version}, scene {host.Scenes.PendingScene}, seed {host.Random.Seed}, data {dataDir ?? "none"}{(options.Headless ? ", headless" : "")}");
        void Started() => online.Apply(host);
        int code;
        if (options.Headless)
        {
            if (options.ScreenshotPath != null)
                log.Warn("--screenshot is ignored with --headless: nothing is drawn");
            Started();
            var frames = options.Frames ?? DefaultHeadlessFrames;
            for (var f = 0; f < frames && !host.QuitRequested; f++)
            {
                script?.Feed(f, host);
                host.Step();
            }
            code = 0;
        }
        else
        {
            var window = new DesktopWindow(host, options, script)
            {
                StartReplay = replay,
                LevelOf = doc => Quellbrook.Game.Replays.ReplayWatch.LevelOf(doc, dataDir, out _),
                BeforeFirstFrame = Started,
                CountsTaken = memoryLog == null ? null : counts => memoryLog.Counts = counts,
                RaiseRequested = profileLock == null ? null : profileLock.RaiseRequested,
            };
            // Xlib ends the process when the X server goes away; the way out is taken first, then the same exit.
            X11Display.OnConnectionLost(() =>
            {
                log.Error("the connection to the display was lost: saving and exiting");
                Finish(host, online, log, DisplayLostExit);
                profileLock?.Dispose();
                place.RemoveIfTemporary();
                Environment.Exit(DisplayLostExit);
            });
            code = window.Run();
        }
        return Finish(host, online, log, code);
    }

    /// <summary>Exit code when the display's connection broke (the profile was saved first).</summary>
    public const int DisplayLostExit = 1;

    private static int Finish(GameHost host, OnlineSetup online, Logger log, int code)
    {
        host.Shutdown();
        online.Stop();
        Quellbrook.Game.Battle.GameEvents.Close();
        log.Info($"exit {code} after {host.Time.FrameCount} frames, {log.ErrorCount} errors");
        log.Close();
        return code;
    }
}
