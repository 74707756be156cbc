/*
 * Turns the command line into one immutable set of options that decides which kind of check runs
 * and over which floors, hunts, strengths and seeds. Parse starts from the property defaults and
 * walks the arguments from left to right, replacing the record with a changed copy for each
 * option, so a later option overrides an earlier one. The private helpers read numbers and lists
 * and throw FormatException on malformed text, which Parse turns into an error message and a null
 * result. Describe picks out the settings that go into the JSON report.
 */
using System.Globalization;

namespace Quellbrook.LevelCheck;

public sealed record CheckOptions
{
    /// <summary>
    /// Printed on standard error after the parse error. Parse also takes --worker, which is left
    /// out here because the parent process passes it to its children.
    /// </summary>
    public const string Usage = """
        usage: Quellbrook.LevelCheck [options]
          --floors A-B         floors to play (default 1-10); also a list such as 1,4,7-9
          --stages A-B         stages of each floor (default 1-4)
          --difficulty D       0 easy, 1 normal, 2 hard; a list or range such as 0-2 (default 0)
          --seeds N            runs per stage, seeds 1..N (default 5)
          --first-seed S       first seed (default 1)
          --dungeon D          dungeon 1 to 3 (default 1)
          --strength S         skilled, casual, novice, sighted, both (skilled and casual) or all (default skilled);
                               novice plays from what the screen shows, 250 ms late, with a pointer that travels
                               as a hand does, reading the launch marker, the catch marker and the swing guide;
                               sighted reads the same with a pointer that is at once where it looks
          --no-guides          the launch marker and the swing guide are off (any strength)
          --hunts A-B          also play these hunts (at --hunt-difficulty, default 1)
          --no-campaign        play only the hunts
          --sweep              the whole check: floors 1-66, difficulties 0-2, 6 seeds, all four strengths
                               (the novices with and without guides), hunts 1-60; judges the target curve,
                               writes the report and the chart
          --judge PATH         instead: judge the target curve on the stages of an earlier sweep's --json report
          --soak S             instead: the unlimited challenge for S game seconds per seed
          --max-seconds S      game seconds a run may take before it counts as not cleared (default 600)
          --jobs N             worker processes (default: processor count)
          --json PATH          also write the results as JSON
          --chart PATH         also draw the clear rate by floor as a PNG
          --file PATH          instead: play a player's level file (6 runs; --max-seconds applies)
          --events DIR         write each run's event log to DIR/{kind}_{...}_{seed}.jsonl
        Exit code 2 for a level file that is not a valid level; 1 when a level file was cleared by no run, when a
        swept or judged curve is missed (the sweep's code follows the curve alone), when some stage of a smaller
        check was cleared by no run, or when a soak found a stuck ball.
        """;

    public IReadOnlyList<int> Floors { get; init; } = Range(1, 10);
    public IReadOnlyList<int> Stages { get; init; } = Range(1, 4);
    public IReadOnlyList<int> Difficulties { get; init; } = [0];
    public int Seeds { get; init; } = 5;
    public int FirstSeed { get; init; } = 1;
    public int Dungeon { get; init; } = 1;
    public IReadOnlyList<string> Strengths { get; init; } = ["skilled"];
    public bool Guides { get; init; } = true;
    public IReadOnlyList<int> Hunts { get; init; } = [];
    /// <summary>
    /// Soaks are played at this difficulty too; Difficulties applies to campaign stages alone.
    /// </summary>
    public int HuntDifficulty { get; init; } = 1;
    public bool Campaign { get; init; } = true;
    public bool Sweep { get; init; }
    /// <summary>
    /// Zero means no soak; a value above zero replaces the campaign and the hunts with soaks.
    /// </summary>
    public double SoakSeconds { get; init; }
    /// <summary>
    /// Game time, not wall time. Soaks run for SoakSeconds instead.
    /// </summary>
    public double MaxSeconds { get; init; } = 600;
    public int Jobs { get; init; } = Environment.ProcessorCount;
    public string? JsonPath { get; init; }
    public string? ChartPath { get; init; }
    public string? EventsDirectory { get; init; }
    public string? JudgePath { get; init; }
    public bool Worker { get; init; }
    public string? FilePath { get; init; }

    /// <summary>
    /// The property names become the keys of the report's "options" object. With the campaign off
    /// the floors are written as an empty list, since no stage was played.
    /// </summary>
    public object Describe() => new
    {
        floors = Campaign ? Floors : [],
        stages = Stages,
        difficulties = Difficulties,
        seeds = Seeds,
        firstSeed = FirstSeed,
        dungeon = Dungeon,
        strengths = Strengths,
        guides = Guides,
        hunts = Hunts,
        huntDifficulty = HuntDifficulty,
        maxSeconds = MaxSeconds,
    };

    /// <summary>
    /// Returns null and fills error when an argument cannot be used; on success error is the empty
    /// string. No arguments at all give the defaults: floors 1-10, stages 1-4, easy, skilled, 5
    /// seeds.
    /// </summary>
    public static CheckOptions? Parse(string[] args, out string error)
    {
        error = "";
        var o = new CheckOptions();
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                // Takes the next argument, whatever it looks like, and moves i onto it so that the
                // loop does not read it as an option. When nothing follows, i has not moved yet,
                // so the message names the option that lacks its value.
                string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--floors": o = o with { Floors = List(Value(), 1, 66) }; break;
                    case "--stages": o = o with { Stages = List(Value(), 1, 4) }; break;
                    case "--difficulty": o = o with { Difficulties = List(Value(), 0, 2) }; break;
                    // Zero or a negative number becomes one seed, so a check has at least one run
                    // for each stage.
                    case "--seeds": o = o with { Seeds = Math.Max(1, Int(Value())) }; break;
                    case "--first-seed": o = o with { FirstSeed = Int(Value()) }; break;
                    // A number out of range is pulled to the nearest end rather than refused: 7
                    // plays dungeon 3.
                    case "--dungeon": o = o with { Dungeon = Math.Clamp(Int(Value()), 1, 3) }; break;
                    case "--strength": o = o with { Strengths = StrengthList(Value()) }; break;
                    case "--no-guides": o = o with { Guides = false }; break;
                    case "--hunts": o = o with { Hunts = List(Value(), 1, 60) }; break;
                    case "--hunt-difficulty": o = o with { HuntDifficulty = Math.Clamp(Int(Value()), 0, 2) }; break;
                    case "--no-campaign": o = o with { Campaign = false }; break;
                    // Overwrites the lists and the seed count, so its place among the arguments
                    // matters: "--sweep --seeds 2" plays 2 seeds, while "--seeds 2 --sweep" plays
                    // 6. The dungeon, the guides and the hunt difficulty keep what was given.
                    case "--sweep":
                        o = o with
                        {
                            Sweep = true,
                            Floors = Range(1, 66),
                            Stages = Range(1, 4),
                            Difficulties = [0, 1, 2],
                            Seeds = 6,
                            Strengths = ["skilled", "casual", "novice", "sighted"],
                            Hunts = Range(1, 60),
                        };
                        break;
                    // The invariant culture reads "0.5" alike on every machine, and StartWorker
                    // writes these numbers back in the same form for the workers.
                    case "--soak": o = o with { SoakSeconds = double.Parse(Value(), CultureInfo.InvariantCulture) }; break;
                    case "--max-seconds": o = o with { MaxSeconds = double.Parse(Value(), CultureInfo.InvariantCulture) }; break;
                    case "--jobs": o = o with { Jobs = Math.Max(1, Int(Value())) }; break;
                    case "--json": o = o with { JsonPath = Value() }; break;
                    case "--chart": o = o with { ChartPath = Value() }; break;
                    // Made absolute here because the path is handed on to the workers' command
                    // lines, where it must name the same directory.
                    case "--events": o = o with { EventsDirectory = Path.GetFullPath(Value()) }; break;
                    case "--judge": o = o with { JudgePath = Value() }; break;
                    case "--worker": o = o with { Worker = true }; break;
                    case "--file": o = o with { FilePath = Value() }; break;
                    default: throw new FormatException($"unknown option {args[i]}");
                }
            }
        }
        catch (FormatException e)
        {
            error = e.Message;
            return null;
        }
        return o;
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// Both ends are included, so Range(1, 66) holds 66 numbers.
    /// </summary>
    private static List<int> Range(int a, int b) => Enumerable.Range(a, b - a + 1).ToList();

    /// <summary>
    /// Matches one whole word, case included; a comma-separated list of strengths is refused.
    /// </summary>
    private static List<string> StrengthList(string text) => text switch
    {
        "skilled" or "casual" or "novice" or "sighted" => [text],
        "both" => ["skilled", "casual"],
        "all" => ["skilled", "casual", "novice", "sighted"],
        _ => throw new FormatException($"--strength takes skilled, casual, novice, sighted, both or all, not \"{text}\""),
    };

    /// <summary>"3", "1-10" or "1,4,7-9", each number held within [min, max].</summary>
    private static List<int> List(string text, int min, int max)
    {
        // The set drops duplicates and sorts: "4,1,3-4" gives 1, 3, 4, and no stage is played
        // twice for the same seed.
        var result = new SortedSet<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The search starts at the second character, so a leading minus is read as a sign and
            // not as a range. Empty parts were removed by the split, which keeps the start index
            // within the text.
            var dash = part.IndexOf('-', 1);
            var a = Int(dash < 0 ? part : part[..dash]);
            var b = dash < 0 ? a : Int(part[(dash + 1)..]);
            // The ends may come in either order, and the part of a range outside the limits is cut
            // off: for floors, "99-60" gives 60 to 66. A number wholly outside adds nothing.
            for (var n = Math.Max(min, Math.Min(a, b)); n <= Math.Min(max, Math.Max(a, b)); n++)
                result.Add(n);
        }
        // Text such as "," or, for floors, "70" leaves no number. An error here keeps a mistyped
        // list from passing as a check that plays nothing.
        if (result.Count == 0)
            throw new FormatException($"no value in [{min}, {max}] in \"{text}\"");
        return result.ToList();
    }
}
