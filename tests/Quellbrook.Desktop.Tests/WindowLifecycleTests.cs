/*
 * Runs the game as a separate process in a window on a private X server and checks what survives
 * each way of disturbing it. Tests learn about progress by polling files the game writes, the
 * event log and quellbrook.log, before they act through xdotool, signals or XServer. Those that
 * check saving start from a profile with 14 jewels, wait until a monster has died, and read
 * prefs.json after the game has exited. Each test has its own folder and X server, as xUnit makes
 * a new instance for every case.
 */
using System.Text.Json;

namespace Quellbrook.Desktop.Tests;

/// <summary>The game in a real window on an X server of the test's own: full screen, minimising, closing, losing the display.</summary>
public sealed class WindowLifecycleTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-window-").FullName;
    private readonly XServer _x = new();

    /// <summary>
    /// A test's own using variables are disposed before this runs, so the game is already gone when
    /// its display and folder are removed. Losing_the_display disposes the X server itself, so
    /// XServer.Dispose has to bear a second call.
    /// </summary>
    public void Dispose()
    {
        _x.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Makes a profile with a known number of jewels, so that any gain can be measured. With three
    /// dollar signs only triple braces interpolate and single ones stay JSON: the default gives
    /// "ints":{"jewel":14}.
    /// </summary>
    private string Data(string name = "data", int jewels = 14)
    {
        var data = Path.Combine(_dir, name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), $$$"""{"version":1,"ints":{"jewel":{{{jewels}}}},"strings":{"userCountry":"un"}}""");
        return data;
    }

    /// <summary>
    /// Throws if prefs.json is missing or incomplete, so call it once the game has exited rather
    /// than while polling.
    /// </summary>
    private static int Jewels(string data) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))).RootElement.GetProperty("ints").GetProperty("jewel").GetInt32();

    /// <summary>
    /// Gives an empty string until the log exists, which lets WaitUntil poll it from the moment the
    /// game starts.
    /// </summary>
    private static string Log(string data) => GameRun.ReadShared(Path.Combine(data, "logs", "quellbrook.log"));

    /// <summary>
    /// Has no --autoplay, so a test that needs monsters slain must add it, as
    /// BattleWithJewelsEarned does.
    /// </summary>
    private static readonly string[] Battle = ["--scene", "GameScene", "--param", "dungeon=1", "--param", "floor=1", "--param", "stage=1", "--seed", "3"];

    /// <summary>The autoplayer's battle in a window, once a monster has died (jewels owed to the profile).</summary>
    private GameRun BattleWithJewelsEarned(string data, string events)
    {
        var game = GameRun.Start([.. Battle, "--autoplay", "--data-dir", data, "--events", events], _x.Environment);
        // The death is the sign that the battle has earned something not yet in prefs.json. The
        // caller owns the returned run and must dispose it.
        Assert.True(game.WaitUntil(() => GameRun.ReadShared(events).Contains("\"target_died\"", StringComparison.Ordinal), TimeSpan.FromSeconds(120)),
            $"no monster was slain in time; stderr: {game.Stderr}");
        return game;
    }

    [Fact]
    public void F11_toggles_full_screen_and_back()
    {
        var data = Data();
        using var game = GameRun.Start(["--data-dir", data], _x.Environment);
        var window = _x.GameWindow(game);
        // Input waits for the first frame, when the game is known to be drawing and past its
        // start-up.
        Assert.True(game.WaitUntil(() => Log(data).Contains(" first frame ", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), game.Stderr);
        Assert.Equal((540, 960), _x.Size(window));
        var id = window.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _x.Tool("xdotool", "windowfocus", "--sync", id);
        _x.Tool("xdotool", "key", "F11");
        Assert.True(game.WaitUntil(() => _x.Size(window) == (1080, 1920), TimeSpan.FromSeconds(10)), $"F11 left the window at {_x.Size(window)}");
        // The key goes to whichever window has the focus, so the focus is set again after the
        // change of size.
        _x.Tool("xdotool", "windowfocus", "--sync", id);
        _x.Tool("xdotool", "key", "F11");
        Assert.True(game.WaitUntil(() => _x.Size(window) == (540, 960), TimeSpan.FromSeconds(10)), $"the second F11 left the window at {_x.Size(window)}");
        game.Signal("TERM");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)));
        Assert.Equal(0, game.ExitCode);
    }

    public enum Ending
    {
        Signal,
        WindowManagerClose,
    }

    [Theory]
    [InlineData(Ending.Signal)]
    [InlineData(Ending.WindowManagerClose)]
    public void A_minimised_window_still_ends_within_2_s_and_saves(Ending ending)
    {
        var data = Data();
        var events = Path.Combine(_dir, "events.jsonl");
        using var game = BattleWithJewelsEarned(data, events);
        var window = _x.GameWindow(game);
        _x.Iconify(window);
        // Long enough for the loop to be waiting on window events, if it were going to.
        Thread.Sleep(1000);
        // Proves that minimising alone did not end the game, so the exit below is the answer to
        // the signal or the close request.
        Assert.False(game.HasExited, game.Stderr);
        if (ending == Ending.Signal)
            game.Signal("TERM");
        else
            _x.Close(window);
        // The short limit is the point of the test: a loop asleep until the next window event
        // would notice a signal too late.
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(2)), "the minimised game did not end within 2 s");
        Assert.Equal(0, game.ExitCode);
        Assert.True(Jewels(data) > 14, $"jewels {Jewels(data)}");
    }

    [Fact]
    public void Minimising_pauses_the_battle_like_losing_focus()
    {
        var data = Data();
        var events = Path.Combine(_dir, "events.jsonl");
        using var game = GameRun.Start([.. Battle, "--data-dir", data, "--events", events], _x.Environment);
        var window = _x.GameWindow(game);
        // Losing focus pauses too, so the window gets the focus first; otherwise a pause could
        // come from that and not from minimising.
        _x.Tool("xdotool", "windowfocus", "--sync", window.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(game.WaitUntil(() => GameRun.ReadShared(events).Contains("\"battle_started\"", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), game.Stderr);
        Thread.Sleep(500);
        // The battle has to run unpaused for half a second, which ties the later pause event to
        // Iconify.
        Assert.DoesNotContain("\"battle_paused\"", GameRun.ReadShared(events));
        _x.Iconify(window);
        Assert.True(game.WaitUntil(() => GameRun.ReadShared(events).Contains("\"battle_paused\"", StringComparison.Ordinal), TimeSpan.FromSeconds(10)),
            "minimising did not pause the battle");
        game.Signal("TERM");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)));
        Assert.Equal(0, game.ExitCode);
    }

    [Fact]
    public void Losing_the_display_saves_the_progress_and_says_so_in_the_log()
    {
        var data = Data();
        var events = Path.Combine(_dir, "events.jsonl");
        using var game = BattleWithJewelsEarned(data, events);
        // Takes the display away from under the running game. No signal is sent, so the game has
        // to notice the loss itself, save, and exit with 1 rather than 0.
        _x.Dispose();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)), "the game did not end when its display went away");
        Assert.Equal(1, game.ExitCode);
        var log = Log(data);
        Assert.Contains("the connection to the display was lost", log);
        Assert.Contains(" INFO exit 1 after ", log);
        Assert.True(Jewels(data) > 14, $"jewels {Jewels(data)}");
    }

    [Fact]
    public void A_second_copy_on_the_same_profile_exits_3_and_leaves_the_profile_to_the_first()
    {
        var data = Data();
        var events = Path.Combine(_dir, "events.jsonl");
        using var first = BattleWithJewelsEarned(data, events);
        var prefs = Path.Combine(data, "prefs.json");
        // Bytes and write time are both kept, because rewriting the file with the same content
        // would change only the time. This relies on the first copy leaving prefs.json alone while
        // its battle runs.
        var before = File.ReadAllBytes(prefs);
        var written = File.GetLastWriteTimeUtc(prefs);
        using (var second = GameRun.Start(["--data-dir", data], _x.Environment))
        {
            Assert.True(second.WaitForExit(TimeSpan.FromSeconds(15)), "the second copy did not exit");
            Assert.Equal(Program.AlreadyRunningExit, second.ExitCode);
            // Trim drops the final newline, which would otherwise count as a second, empty line;
            // the second copy must print exactly one.
            var line = Assert.Single(second.Stderr.Trim().Split('\n'));
            Assert.StartsWith("quellbrook: Quellbrook is already running", line);
        }
        Assert.Equal(before, File.ReadAllBytes(prefs));
        Assert.Equal(written, File.GetLastWriteTimeUtc(prefs));
        Assert.Contains("Quellbrook is already running", Log(data));
        // The first copy was asked to come forward and did.
        Assert.True(first.WaitUntil(() => Log(data).Contains("the window comes forward", StringComparison.Ordinal), TimeSpan.FromSeconds(10)));
        // The first copy must still be able to save, so its jewels are checked only after it has
        // ended normally.
        first.Signal("TERM");
        Assert.True(first.WaitForExit(TimeSpan.FromSeconds(15)));
        Assert.Equal(0, first.ExitCode);
        Assert.True(Jewels(data) > 14, $"jewels {Jewels(data)}");
    }

    public enum Home
    {
        ReadOnly,
        Missing,
    }

    [Theory]
    [InlineData(Home.ReadOnly)]
    [InlineData(Home.Missing)]
    public void A_home_that_cannot_hold_the_profile_still_reaches_the_main_menu_on_a_temporary_one(Home kind)
    {
        // An empty working directory of its own shows at the end whether the game dropped any
        // files there for want of a home.
        var cwd = Path.Combine(_dir, "cwd");
        Directory.CreateDirectory(cwd);
        // For Missing the path is left uncreated, and the last assertion checks that the game did
        // not create it.
        var home = Path.Combine(_dir, "home");
        if (kind == Home.ReadOnly && !OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(home);
            File.SetUnixFileMode(home, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
            // The superuser writes through mode bits; /proc refuses even it a new folder.
            if (Environment.UserName == "root" || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SUDO_UID")) || ProfileFolder.Writable(Path.Combine(home, "probe")) == null)
                home = "/proc";
        }
        var events = Path.Combine(_dir, "events.jsonl");
        // The null removes any XDG_DATA_HOME inherited from the session, and no --data-dir is
        // passed, so the choice of folder really falls to HOME.
        var env = new Dictionary<string, string?>(_x.Environment) { ["HOME"] = home, ["XDG_DATA_HOME"] = null };
        using var game = GameRun.Start(["--events", events], env, cwd);
        Assert.True(game.WaitUntil(() => GameRun.ReadShared(events).Contains("\"scene\":\"MainMenuScene\"", StringComparison.Ordinal), TimeSpan.FromSeconds(60)),
            $"no main menu; stderr: {game.Stderr}");
        const string at = "playing on a temporary profile in ";
        // The error output is read on its own thread: the line may trail the event log by a moment.
        Assert.True(game.WaitUntil(() => game.Stderr.Contains(at, StringComparison.Ordinal), TimeSpan.FromSeconds(10)), $"no notice; stderr: {game.Stderr}");
        var notice = game.Stderr.Split('\n').Single(l => l.Contains(at, StringComparison.Ordinal));
        // Takes the path between the marker and the next comma: "… profile in /tmp/p, …" gives
        // "/tmp/p". A change to the notice's wording or punctuation breaks this, and with it the
        // log and clean-up checks below.
        var temporary = notice[(notice.IndexOf(at, StringComparison.Ordinal) + at.Length)..].Split(',')[0];
        // The player is told on the screen too.
        Assert.True(game.WaitUntil(() => Log(temporary).Contains("toast: Notice: " + ProfileFolder.TemporaryNotice, StringComparison.Ordinal), TimeSpan.FromSeconds(10)),
            "no notice on the screen");
        game.Signal("TERM");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)));
        Assert.True(game.ExitCode == 0, game.Stderr);
        // The game itself must remove the temporary profile on a normal exit; nothing in this test
        // deletes it.
        Assert.False(Directory.Exists(temporary), $"{temporary} was left behind");
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));
        if (kind == Home.Missing)
            Assert.False(Directory.Exists(home), "a missing home was made");
    }
}
