/*
 * Turns the program's arguments into one immutable record of settings that the window loop and the
 * start-up code can read. Parse walks the arguments once from left to right, and each recognised
 * option replaces the record with a changed copy, so a repeated option keeps its last value.
 * Screen parameters gather in a separate dictionary that joins the record only at the end. The
 * first problem is kept as the error while the walk goes on, so a record comes back even on
 * failure and callers must look at the error before using it.
 */
namespace Quellbrook.Desktop;

/// <summary>The command line, read once at start-up.</summary>
public sealed record DesktopOptions
{
    public string? Scene { get; init; }
    public IReadOnlyDictionary<string, string> Parameters { get; init; } = new Dictionary<string, string>();
    /// <summary>
    /// Null means the option was absent; 0 and negative numbers are seeds like any other.
    /// </summary>
    public int? Seed { get; init; }
    public bool FixedStep { get; init; }
    /// <summary>
    /// Null sets no limit; otherwise the window's loop ends once this many frames have been shown,
    /// counting still frames that were not redrawn.
    /// </summary>
    public int? Frames { get; init; }
    /// <summary>
    /// Besides naming the file, a path here makes the window draw through its off-screen target
    /// even when the play area fills it, because the picture is read back from that target.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    public string? InputPath { get; init; }
    public string? EventsPath { get; init; }
    public string? RecordPath { get; init; }
    public string? MemoryLogPath { get; init; }
    public string? DataDirectory { get; init; }
    public bool Autoplay { get; init; }

    /// <summary>A kept battle to watch (or, with <see cref="Verify"/>, to re-simulate).</summary>
    public string? ReplayPath { get; init; }

    /// <summary>With a replay and no window: re-simulate it and print its outcome, exit 0 when it is the claimed one.</summary>
    public bool Verify { get; init; }

    /// <summary>Up to this many milliseconds of random sleep after each shown frame: tests of an uneven frame rate.</summary>
    public int FrameJitterMs { get; init; }

    /// <summary>Show the new player's hints even in a scripted run (for screenshots of them).</summary>
    public bool Hints { get; init; }
    public bool Headless { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }

    /// <summary>The window's size at start (width, height), or null for the default 540 × 960.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    public const string Usage = """
        quellbrook [options]
          --scene NAME         open this screen first
          --param KEY=VALUE    a parameter for that screen (repeatable)
          --seed N             seed of the game's random generator
          --fixed-step         advance exactly 1/60 s per frame
          --frames N           quit after N frames
          --screenshot PATH    save the last frame as PNG before quitting
          --input PATH         scripted pointer input (JSON lines, 1080 x 1920 reference coordinates)
          --events PATH        write game events as JSON lines
          --record PATH        write the pointer presses and releases, key presses and focus changes that
                               reach the game, in the --input format
          --data-dir PATH      where preferences, credentials and logs live
          --memory-log PATH    write the process's memory every 10 s as CSV (soak runs)
          --autoplay           the game plays itself
          --replay FILE        watch a kept battle (a replay file) in replay mode
          --verify             with --replay and --headless: re-simulate it, print its outcome as JSON,
                               exit 0 when it is the outcome the file claims, 1 when not, 2 when unreadable
          --hints              show the new player's hints even with --input (screenshots of them)
          --headless           run without a window (no drawing, no sound)
          --window WxH         open the window at this size (e.g. 900x900; at least 270x480)
          --version            print the version and exit
          --help, -h           print this list and exit
        Every option with a value also takes it as --option=VALUE.
        """;

    /// <summary>Reads the arguments; a message describes the first one it cannot read.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new DesktopOptions();
        // Keys are case-sensitive, and a key given twice keeps the later value.
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // "--opt=value" is "--opt value"; a flag given a value this way is refused below.
            string? inline = null;
            // Only the first equals sign splits, so "--param=stage=3" becomes "--param" with the
            // value "stage=3". An argument without the two dashes, such as "-h=1", stays whole and
            // ends up as an unknown option.
            var joined = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=') : -1;
            // The equals sign must come after at least one character of a name: "--=x" has it at
            // index 2 and is left unsplit.
            if (joined > 2)
            {
                inline = a[(joined + 1)..];
                a = a[..joined];
            }
            var valueTaken = false;
            // Fetches the current option's value and records that it was asked for, which the
            // check after the switch relies on. Call it once per option, since without an inline
            // value it moves the loop's own index past the next argument. That argument is taken
            // whatever it looks like: "--scene --headless" opens a scene named "--headless". An
            // inline value may be empty and still counts as given.
            string? Value()
            {
                valueTaken = true;
                if (inline != null)
                    return inline;
                if (i + 1 < args.Count)
                    return args[++i];
                return null;
            }
            switch (a)
            {
                case "--scene":
                    o = o with { Scene = Value() ?? Fail(ref error, a) };
                    break;
                case "--param":
                    var kv = Value();
                    var eq = kv?.IndexOf('=') ?? -1;
                    // The index is -1 without an equals sign and 0 with an empty key, and both are
                    // refused; an empty value, as in "stage=", is accepted.
                    if (kv == null || eq <= 0)
                        error ??= "--param needs KEY=VALUE";
                    else
                        parameters[kv[..eq]] = kv[(eq + 1)..];
                    break;
                case "--seed":
                    // A missing value arrives as null, which fails to parse, so it gets the same
                    // message as a malformed number.
                    if (int.TryParse(Value(), out var seed))
                        o = o with { Seed = seed };
                    else
                        error ??= "--seed needs an integer";
                    break;
                case "--frames":
                    if (int.TryParse(Value(), out var frames) && frames > 0)
                        o = o with { Frames = frames };
                    else
                        error ??= "--frames needs a positive integer";
                    break;
                case "--fixed-step":
                    o = o with { FixedStep = true };
                    break;
                case "--screenshot":
                    o = o with { ScreenshotPath = Value() ?? Fail(ref error, a) };
                    break;
                case "--input":
                    o = o with { InputPath = Value() ?? Fail(ref error, a) };
                    break;
                case "--events":
                    o = o with { EventsPath = Value() ?? Fail(ref error, a) };
                    break;
                case "--record":
                    o = o with { RecordPath = Value() ?? Fail(ref error, a) };
                    break;
                case "--memory-log":
                    o = o with { MemoryLogPath = Value() ?? Fail(ref error, a) };
                    break;
                case "--data-dir":
                    o = o with { DataDirectory = Value() ?? Fail(ref error, a) };
                    break;
                case "--replay":
                    o = o with { ReplayPath = Value() ?? Fail(ref error, a) };
                    break;
                case "--verify":
                    o = o with { Verify = true };
                    break;
                case "--frame-jitter":
                    // The upper bound is inclusive in the window's sleep too: 1000 gives pauses of
                    // 0 to 1000 ms, and 0 turns them off.
                    if (int.TryParse(Value(), out var jitter) && jitter is >= 0 and <= 1000)
                        o = o with { FrameJitterMs = jitter };
                    else
                        error ??= "--frame-jitter needs milliseconds, 0 to 1000";
                    break;
                case "--autoplay":
                    o = o with { Autoplay = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--hints":
                    o = o with { Hints = true };
                    break;
                case "--window":
                    var size = Value()?.Split('x', 'X');
                    // The list pattern demands exactly two parts, so a missing value and
                    // "900x900x1" both fall through to the error.
                    if (size is [var w, var h] && int.TryParse(w, out var width) && int.TryParse(h, out var height)
                        && width >= DesktopWindow.MinWidth && height >= DesktopWindow.MinHeight)
                        o = o with { WindowSize = (width, height) };
                    else
                        error ??= $"--window needs WIDTHxHEIGHT, at least {DesktopWindow.MinWidth}x{DesktopWindow.MinHeight}";
                    break;
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--version":
                    o = o with { Version = true };
                    break;
                default:
                    error ??= $"unknown option '{a}'";
                    valueTaken = true;
                    break;
            }
            // A flag never calls Value, so an inline value left untaken means something like
            // "--headless=1".
            if (inline != null && !valueTaken)
                error ??= $"{a} takes no value";
        }
        // Checked after the loop because the three options may come in any order.
        if (o.Verify && (o.ReplayPath == null || !o.Headless))
            error ??= "--verify needs --replay FILE and --headless";
        return o with { Parameters = parameters };
    }

    /// <summary>
    /// Returns null so that it can stand after ?? where a path or name is expected. The error is
    /// passed by reference because a local function such as Value cannot capture an out parameter.
    /// </summary>
    private static string? Fail(ref string? error, string option)
    {
        error ??= $"{option} needs a value";
        return null;
    }
}
