/*
 * Pins how a command line is accepted or refused, either by calling the option and parameter
 * checks directly or by starting the game as a separate process. Process tests go through Run,
 * which adds headless defaults and returns the exit code and stderr, except the version and
 * display tests, which call GameRun themselves because those defaults would get in the way. A
 * refusal means exit code 2 and, where checked, one line on stderr without a stack trace. Files
 * and profiles lie under a temporary folder that Dispose deletes, and runs within one test share
 * the default data folder in it.
 */
namespace Quellbrook.Desktop.Tests;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets a folder of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Runs the game headless in a process of its own: exit code, and what it printed on stderr.</summary>
    private (int Code, string Stderr) Run(params string[] args)
    {
        // Five frames bound a run that is accepted. The caller's arguments come after these, so a
        // case such as `--frames 0` reaches the parser as a second --frames behind a valid one.
        var all = new List<string> { "--headless", "--frames", "5" };
        // Both spellings count, `--data-dir X` and `--data-dir=X`: a test that names its own
        // folder must not be given the default as well.
        if (!args.Any(a => a == "--data-dir" || a.StartsWith("--data-dir=", StringComparison.Ordinal)))
            all.AddRange(["--data-dir", Path.Combine(_dir, "data")]);
        all.AddRange(args);
        using var game = GameRun.Start(all);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the run did not end");
        return (game.ExitCode, game.Stderr);
    }

    /// <summary>
    /// Each row is wrong in one way: out of range, not a number, an unknown mode or a misspelt key.
    /// stage=5 and dungeon=4 lie one above values that Places_of_the_game_pass accepts, so the two
    /// lists together hold those upper bounds.
    /// </summary>
    public static TheoryData<string> BadPlaces => new()
    {
        "floor=999", "floor=0", "floor=-3", "stage=0", "stage=-1", "stage=5", "dungeon=0", "dungeon=4", "dungeon=abc",
        "hunt=0", "hunt=-1", "hunt=9999", "mode=unknown", "flor=2",
    };

    [Theory]
    [MemberData(nameof(BadPlaces))]
    public void A_parameter_that_names_no_place_is_refused_with_one_line(string param)
    {
        // Cut at the first '=': `floor=999` becomes key `floor` and value `999`. A row without '='
        // would give index -1 and throw before the check is reached.
        var problem = Quellbrook.Game.GameSetup.CheckParameters(new Dictionary<string, string> { [param[..param.IndexOf('=')]] = param[(param.IndexOf('=') + 1)..] });
        Assert.NotNull(problem);
        Assert.DoesNotContain('\n', problem);
    }

    [Theory]
    [InlineData("floor=66")]
    [InlineData("stage=4")]
    [InlineData("dungeon=3")]
    [InlineData("hunt=60")]
    [InlineData("mode=chal_unlimited")]
    public void Places_of_the_game_pass(string param) =>
        Assert.Null(Quellbrook.Game.GameSetup.CheckParameters(new Dictionary<string, string> { [param[..param.IndexOf('=')]] = param[(param.IndexOf('=') + 1)..] }));

    /// <summary>
    /// The minimum itself is accepted and one pixel less in either direction is refused; `x480`
    /// lacks a width and must still get a message naming the minimum.
    /// </summary>
    [Theory]
    [InlineData("270x480", true)]
    [InlineData("900x900", true)]
    [InlineData("269x480", false)]
    [InlineData("270x479", false)]
    [InlineData("200x150", false)]
    [InlineData("x480", false)]
    public void A_window_smaller_than_270_by_480_is_refused(string size, bool accepted)
    {
        var options = DesktopOptions.Parse(["--window", size], out var error);
        Assert.Equal(accepted, error == null);
        if (accepted)
            Assert.Equal(size, $"{options.WindowSize!.Value.Width}x{options.WindowSize.Value.Height}");
        else
            Assert.Contains("270x480", error);
    }

    [Fact]
    public void A_window_too_small_to_read_ends_the_run_with_exit_2()
    {
        // Run adds --headless, so this also holds the size check for a run without a window.
        var (code, stderr) = Run("--window", "200x150");
        Assert.Equal(2, code);
        Assert.Contains("at least 270x480", Assert.Single(stderr.Trim().Split('\n')));
    }

    [Fact]
    public void The_exit_line_counts_every_error_line_of_the_run()
    {
        var data = Path.Combine(_dir, "errors");
        Directory.CreateDirectory(data);
        // Unreadable stored credentials are an error of the profile, not of a component.
        File.WriteAllText(Path.Combine(data, "credentials"), "not a credential store");
        // The run still succeeds: the unreadable file is logged as an error but does not stop the
        // game.
        var (code, _) = Run("--data-dir", data);
        Assert.Equal(0, code);
        var lines = File.ReadAllLines(Path.Combine(data, "logs", "quellbrook.log"));
        var errors = lines.Count(l => l.Contains(" ERROR ", StringComparison.Ordinal));
        // With no error logged, the next check could pass on `0 errors` and prove nothing about
        // the counting.
        Assert.InRange(errors, 1, int.MaxValue);
        Assert.EndsWith($", {errors} errors", lines.Last(l => l.Contains(" INFO exit ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Out_of_range_places_exit_2_and_record_nothing()
    {
        foreach (var param in new[] { "stage=5", "floor=999", "hunt=9999" })
        {
            var (code, stderr) = Run("--scene", "GameScene", "--param", param, "--param", "mode=" + (param.StartsWith("hunt", StringComparison.Ordinal) ? "chal_hunt" : ""));
            Assert.Equal(2, code);
            Assert.Single(stderr.Trim().Split('\n'));
            Assert.Contains(param, stderr);
        }
        // The three runs share Run's default data folder, so one look after the loop covers them
        // all.
        Assert.False(File.Exists(Path.Combine(_dir, "data", "prefs.json")));
    }

    [Fact]
    public void Paths_that_cannot_be_used_exit_2_with_one_line()
    {
        var file = Path.Combine(_dir, "plain-file");
        File.WriteAllText(file, "x");
        // The cases are a folder where a file is expected, a parent under /proc that cannot be
        // created, a plain file used as a folder, and an input that does not exist. `new[]` on the
        // first element gives the bracketed ones after it their type, string[].
        var cases = new[]
        {
            new[] { "--events", _dir },
            ["--events", "/proc/nonexistent/events.jsonl"],
            ["--events", Path.Combine(file, "events.jsonl")],
            ["--screenshot", _dir],
            ["--memory-log", _dir],
            ["--record", _dir],
            ["--record", "/proc/nonexistent/record.jsonl"],
            ["--screenshot", "/proc/nonexistent/shot.png"],
            ["--input", Path.Combine(_dir, "missing.jsonl")],
            ["--input", _dir],
            ["--data-dir", file],
            ["--data-dir", "/proc/nonexistent/data"],
        };
        foreach (var args in cases)
        {
            var (code, stderr) = Run(args);
            // The loop is a single test, so the message has to name the arguments that failed.
            Assert.True(code == 2, $"{string.Join(' ', args)} exited {code}: {stderr}");
            Assert.Single(stderr.Trim().Split('\n'));
            // Lines of a .NET stack trace begin with this text, so finding it would mean an
            // exception was printed whole.
            Assert.DoesNotContain("   at ", stderr);
        }
    }

    [Theory]
    [InlineData("--seed", "abc")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--param", "novalue")]
    [InlineData("--param", "=3")]
    [InlineData("--bogus", "1")]
    [InlineData("--scene", "NoSuchScreen")]
    [InlineData("--events", "")]
    [InlineData("--memory-log", "")]
    public void A_bad_command_line_exits_2_with_one_line(string option, string value)
    {
        var (code, stderr) = Run(option, value);
        Assert.Equal(2, code);
        Assert.Single(stderr.Trim().Split('\n'));
        Assert.DoesNotContain("   at ", stderr);
    }

    [Fact]
    public void Version_prints_one_line_and_exits_0()
    {
        // Started without Run, which would add options to the bare --version and does not hand
        // back stdout.
        using var game = GameRun.Start(["--version"]);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Equal(0, game.ExitCode);
        Assert.Equal($"quellbrook {Program.Version}", Assert.Single(game.Stdout.Trim().Split('\n')));
        // The pattern has no end anchor: three numbers must lead, and a suffix may follow.
        Assert.Matches(@"^\d+\.\d+\.\d+", Program.Version);
        Assert.Empty(game.Stderr);
    }

    [Theory]
    [InlineData("--seed=5", "--seed", "5")]
    [InlineData("--frames=12", "--frames", "12")]
    [InlineData("--param=floor=2", "--param", "floor=2")]
    [InlineData("--window=900x900", "--window", "900x900")]
    [InlineData("--data-dir=/tmp/a=b", "--data-dir", "/tmp/a=b")]
    [InlineData("--scene=MainMenuScene", "--scene", "MainMenuScene")]
    public void An_option_joined_to_its_value_reads_as_the_two_apart(string joined, string option, string value)
    {
        // Only the first '=' separates: `--param=floor=2` gives the value `floor=2`, and
        // `/tmp/a=b` keeps its own '='.
        var one = DesktopOptions.Parse([joined], out var error);
        var apart = DesktopOptions.Parse([option, value], out var apartError);
        Assert.Null(error);
        Assert.Null(apartError);
        // Records compare their dictionaries by reference: the parameters are compared apart.
        var none = new Dictionary<string, string>();
        Assert.Equal(apart with { Parameters = none }, one with { Parameters = none });
        Assert.Equal(apart.Parameters, one.Parameters);
    }

    [Theory]
    [InlineData("--headless=1", "--headless takes no value")]
    [InlineData("--seed=", "--seed needs an integer")]
    [InlineData("--frames=x", "--frames needs a positive integer")]
    [InlineData("--bogus=1", "unknown option '--bogus'")]
    public void A_joined_value_that_does_not_fit_is_refused(string arg, string message)
    {
        // The whole message is compared, so `--bogus=1` must be reported by the option's name
        // alone, without its value.
        DesktopOptions.Parse([arg], out var error);
        Assert.Equal(message, error);
    }

    [Fact]
    public void A_data_folder_given_joined_is_the_one_played_on()
    {
        var data = Path.Combine(_dir, "joined");
        var (code, stderr) = Run("--data-dir=" + data, "--seed=4");
        Assert.True(code == 0, stderr);
        Assert.Contains("seed 4, data " + data, File.ReadAllText(Path.Combine(data, "logs", "quellbrook.log")));
    }

    /// <summary>
    /// Pairs of DISPLAY and WAYLAND_DISPLAY. The X number is picked between 90 and 289 whenever the
    /// list is built, and First throws if none of them is free.
    /// </summary>
    public static TheoryData<string?, string?> MissingDisplays => new()
    {
        { null, null },
        { FreeDisplay(), null },
        { null, "wayland-99" },
    };

    // A display number with no X server's socket behind it.
    private static string FreeDisplay() =>
        ":" + Enumerable.Range(90, 200).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));

    [Theory]
    [MemberData(nameof(MissingDisplays))]
    public void A_display_that_cannot_be_opened_exits_2_with_one_line(string? display, string? wayland)
    {
        var data = Path.Combine(_dir, "nodisplay");
        // Run would add --headless and the display would not be needed, so the game is started
        // directly.
        using var game = GameRun.Start(["--data-dir", data], new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the run did not end");
        Assert.Equal(2, game.ExitCode);
        var line = Assert.Single(game.Stderr.Trim().Split('\n'));
        Assert.Contains("--headless", line);
        if (display != null)
            Assert.Contains(display, line);
        // The display has to be tried before the data folder is created, so that a failed start
        // leaves no profile behind.
        Assert.False(Directory.Exists(data), "the profile was touched");
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    public void An_endless_input_is_refused_without_crashing(string device)
    {
        // Where the device does not exist the test passes without checking anything.
        if (!File.Exists(device))
            return;
        // These devices never reach an end of file, so a reader that waited for one would not
        // finish; Run's 60 second limit turns that into a failure.
        var (code, stderr) = Run("--input", device);
        Assert.Equal(2, code);
        Assert.Contains("--input", stderr);
        Assert.DoesNotContain("   at ", stderr);
    }

    /// <summary>
    /// Rows in order: unfinished JSON, an array, no type, an unknown type, a fractional frame, a
    /// quoted frame, a frame beyond the 32-bit range, a null coordinate and control characters.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("[1,2]")]
    [InlineData("{\"frame\":1,\"x\":1,\"y\":1}")]
    [InlineData("{\"frame\":1,\"x\":1,\"y\":1,\"type\":\"tap\"}")]
    [InlineData("{\"frame\":1.5,\"x\":1,\"y\":1,\"type\":\"down\"}")]
    [InlineData("{\"frame\":\"1\",\"x\":1,\"y\":1,\"type\":\"down\"}")]
    [InlineData("{\"frame\":99999999999,\"x\":1,\"y\":1,\"type\":\"down\"}")]
    [InlineData("{\"frame\":1,\"x\":null,\"y\":1,\"type\":\"down\"}")]
    [InlineData("\u0000\u0001\u0002")]
    public void A_broken_input_file_exits_2_naming_its_line(string line)
    {
        var script = Path.Combine(_dir, "broken.jsonl");
        // A valid first line puts the broken one second, so `broken.jsonl:2` shows that lines are
        // counted from one.
        File.WriteAllText(script, "{\"frame\":1,\"x\":540,\"y\":960,\"type\":\"down\"}\n" + line + "\n");
        var (code, stderr) = Run("--input", script);
        Assert.Equal(2, code);
        Assert.Single(stderr.Trim().Split('\n'));
        Assert.Contains("broken.jsonl:2", stderr);
        Assert.DoesNotContain("   at ", stderr);
    }

    [Fact]
    public void An_input_line_too_long_is_refused_and_a_good_script_runs()
    {
        var longLine = Path.Combine(_dir, "long.jsonl");
        File.WriteAllText(longLine, "{\"frame\":1,\"x\":1,\"y\":1,\"type\":\"down\",\"pad\":\"" + new string('a', 5000) + "\"}\n");
        Assert.Equal(2, Run("--input", longLine).Code);
        var good = Path.Combine(_dir, "good.jsonl");
        File.WriteAllText(good, "{\"frame\":1,\"x\":540,\"y\":960,\"type\":\"down\"}\n{\"frame\":2,\"x\":540,\"y\":960,\"type\":\"up\"}\n");
        // The test does not create the `out` folder, and the run must still end with 0.
        var (code, stderr) = Run("--input", good, "--events", Path.Combine(_dir, "out", "events.jsonl"));
        Assert.True(code == 0, stderr);
    }

    [Fact]
    public void A_memory_log_gets_its_header_and_a_sample_of_the_process()
    {
        var log = Path.Combine(_dir, "soak", "memory.csv");
        var (code, stderr) = Run("--memory-log", log);
        Assert.True(code == 0, stderr);
        var lines = File.ReadAllLines(log);
        // Only the first four column names are fixed here; others may follow, and the sample must
        // have as many values as the header has names.
        Assert.StartsWith("seconds,rss_mb,rss_anon_mb,managed_heap_mb", lines[0]);
        var sample = lines[1].Split(',');
        Assert.Equal(lines[0].Split(',').Length, sample.Length);
        if (OperatingSystem.IsLinux())
        {
            Assert.True(double.Parse(sample[1], System.Globalization.CultureInfo.InvariantCulture) > 1, lines[1]);
            // The mapping table and the thread list are read as well: a process has dozens of each.
            var column = lines[0].Split(',').Select((name, i) => (name, i)).ToDictionary(t => t.name, t => t.i);
            // Later columns are found by name, so their order is free. Invariant culture keeps the
            // parsing independent of the machine's locale.
            Assert.True(int.Parse(sample[column["maps"]], System.Globalization.CultureInfo.InvariantCulture) > 20, lines[1]);
            Assert.True(int.Parse(sample[column["threads"]], System.Globalization.CultureInfo.InvariantCulture) > 1, lines[1]);
            Assert.True(double.Parse(sample[column["rss_file_mb"]], System.Globalization.CultureInfo.InvariantCulture) > 1, lines[1]);
        }
    }
}
