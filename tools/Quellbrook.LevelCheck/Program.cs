/*
 * Chooses one mode from the options, in a fixed order: a level file, the worker loop, judging an
 * earlier report, and last the parent's own check, which is either soaks or campaign stages and
 * hunts. For its own check the parent builds a list of orders, and one task for each worker
 * process takes orders from a shared queue, sends them as JSON lines and collects the answers.
 * Only when all tasks have ended are the results summarised, printed, written out and turned into
 * the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Quellbrook.LevelCheck;

// Plays campaign stages and hunts with the autoplayer and reports, per stage, how often and how well they are
// cleared. The parent spreads the runs over worker processes of this same tool (--worker), each taking one run at a
// time from its standard input.

var options = CheckOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(CheckOptions.Usage);
    return 2;
}

// Comes before the other modes and plays its runs inside this process, without workers.
if (options.FilePath != null)
    return FileCheck.Run(options.FilePath, options.MaxSeconds, Console.Out, Console.Error);

// Answers each order line with one result line until the parent closes the input. Standard output
// belongs to this exchange: any other line written there would be read by the parent as a result.
if (options.Worker)
{
    string? line;
    while ((line = Console.In.ReadLine()) != null)
    {
        if (line.Length == 0)
            continue;
        var order = JsonSerializer.Deserialize<RunOrder>(line, Report.Json)!;
        var run = StageRun.Play(order, order.Kind == "soak" ? options.SoakSeconds : options.MaxSeconds, options.EventsDirectory);
        Console.Out.WriteLine(JsonSerializer.Serialize(run, Report.Json));
        // The parent waits for this line before it sends the next order, so an answer left in a
        // buffer would stall both.
        Console.Out.Flush();
    }
    return 0;
}

// Plays nothing: the stage summaries of a saved report go through the same judgement as those of a
// fresh sweep.
if (options.JudgePath != null)
{
    var judged = ReadStages(options.JudgePath, out var problem);
    if (judged == null)
    {
        Console.Error.WriteLine($"--judge {options.JudgePath}: {problem}");
        return 2;
    }
    return JudgeCurve(Curve.Judge(judged));
}

var jobs = new List<RunOrder>();
if (options.SoakSeconds > 0)
{
    // One soak for each strength and seed; floor and stage are 0 because the unlimited challenge
    // has neither.
    foreach (var strength in options.Strengths)
        for (var s = 0; s < options.Seeds; s++)
            jobs.Add(new RunOrder("soak", options.Dungeon, 0, 0, options.HuntDifficulty, options.FirstSeed + s, strength, Guides: options.Guides));
}
else
{
    foreach (var strength in options.Strengths)
    {
        // The sweep measures what the guides are worth to a newcomer: the novice plays with them and without.
        bool[] guides = !options.Guides ? [false] : options.Sweep && strength is "novice" or "sighted" ? [true, false] : [true];
        // A sweep with the guides on passes here six times over its four strengths, twice each for
        // novice and sighted. Each pass adds 66 x 4 x 3 x 6 = 4752 stage runs and 60 x 6 = 360
        // hunt runs, 30672 in all.
        foreach (var withGuides in guides)
        {
            if (options.Campaign)
                foreach (var difficulty in options.Difficulties)
                    foreach (var floor in options.Floors)
                        foreach (var stage in options.Stages)
                            for (var s = 0; s < options.Seeds; s++)
                                jobs.Add(new RunOrder("stage", options.Dungeon, floor, stage, difficulty, options.FirstSeed + s, strength, Guides: withGuides));
            // Hunts carry floor 0, so the sort below ranks them by difficulty alone: at difficulty
            // 1 they stand level with floor 20 on easy.
            foreach (var hunt in options.Hunts)
                for (var s = 0; s < options.Seeds; s++)
                    jobs.Add(new RunOrder("hunt", options.Dungeon, 0, 0, options.HuntDifficulty, options.FirstSeed + s, strength, hunt, withGuides));
        }
    }
}
// The longest runs (deep floors, hard) go first, so no worker is left with one long run at the end.
jobs = jobs.OrderByDescending(j => j.Kind == "soak" ? 1000 : j.Floor + 20 * j.Difficulty).ToList();

var watch = Stopwatch.StartNew();
var results = new List<StageRun>();
// No more workers than orders: 3 orders on 16 processors start 3. An empty list still starts one,
// which ends as soon as its input is closed.
var workers = Math.Max(1, Math.Min(options.Jobs, jobs.Count));
var queue = new Queue<RunOrder>(jobs);
// Guards the queue, the results and the progress line, which all tasks share.
var gate = new object();
var tasks = Enumerable.Range(0, workers).Select(_ => Task.Run(() =>
{
    using var child = StartWorker(options);
    while (true)
    {
        RunOrder job;
        // The test and the removal share one lock, or two tasks could both see the last order and
        // one would fail on an empty queue. The lock is let go before the run, so the workers play
        // at the same time.
        lock (gate)
        {
            if (queue.Count == 0)
                break;
            job = queue.Dequeue();
        }
        child.StandardInput.WriteLine(JsonSerializer.Serialize(job, Report.Json));
        child.StandardInput.Flush();
        // A null line means the worker closed its output without answering. The exception ends
        // this task only; WaitAll throws it on once the other tasks have finished.
        var answer = child.StandardOutput.ReadLine() ?? throw new InvalidOperationException("a worker stopped on " + job);
        var run = JsonSerializer.Deserialize<StageRun>(answer, Report.Json)!;
        lock (gate)
        {
            results.Add(run);
            Console.Error.Write(FormattableString.Invariant($"\r{results.Count}/{jobs.Count} runs"));
        }
    }
    // The end of input is what ends the worker's loop; waiting for its exit without closing first
    // would never return.
    child.StandardInput.Close();
    child.WaitForExit();
})).ToArray();
Task.WaitAll(tasks);
Console.Error.WriteLine();
var wall = watch.Elapsed.TotalSeconds;

if (options.SoakSeconds > 0)
{
    // Results arrive in the order the runs finish, so they are sorted to keep the report stable.
    var soaks = results.OrderBy(r => r.Strength).ThenBy(r => r.Seed).ToList();
    Console.Out.Write(Report.SoakTable(soaks));
    Console.Out.WriteLine(FormattableString.Invariant($"{soaks.Count} soaks in {wall:F0} s of wall time on {workers} worker(s)."));
    WriteJson(new { options = options.Describe(), wallSeconds = Math.Round(wall, 1), soaks });
    return soaks.Any(r => r.Outcome != "ok") ? 1 : 0;
}

var summaries = Report.Summarise(results);
Console.Out.Write(Report.Table(summaries, options));
Console.Out.Write(Report.BandTable(summaries));
Console.Out.WriteLine();
Console.Out.WriteLine(FormattableString.Invariant($"{results.Count} runs in {wall:F0} s of wall time on {workers} worker(s); {results.Count(r => r.Outcome == "timeout")} timed out."));
var verdicts = options.Sweep ? Curve.Judge(summaries) : [];
// ReadStages looks for the "stages" key when --judge reads this report back, so the name must stay
// the same in both places.
WriteJson(new
{
    options = options.Describe(),
    wallSeconds = Math.Round(wall, 1),
    runs = results.Count,
    timedOut = results.Count(r => r.Outcome == "timeout"),
    bands = Curve.Bands(summaries),
    floors = Curve.Floors(summaries),
    curve = verdicts,
    stages = summaries,
});
if (options.ChartPath != null)
    Chart.Draw(summaries, options.ChartPath);

// A sweep passes or fails on the target curve alone, which asks nothing of the casual player beyond easy floors
// 1-20; a smaller check fails on a stage that no run cleared. Runs without the guides measure what the guides are
// worth, not the levels.
return options.Sweep ? JudgeCurve(verdicts)
    : summaries.Any(s => s.Cleared == 0 && !s.Strength.EndsWith(RunOrder.NoGuidesSuffix, StringComparison.Ordinal)) ? 1 : 0;

static int JudgeCurve(List<Verdict> verdicts)
{
    Console.Out.WriteLine();
    Console.Out.Write(Curve.Describe(verdicts));
    Console.Out.Write(Curve.Outcome(verdicts));
    return verdicts.All(v => v.Met) ? 0 : 1;
}

// Gives null and a reason when the file cannot be read, is not JSON or has no stage list. A soak
// report is refused this way, as it holds "soaks" instead.
static List<StageSummary>? ReadStages(string path, out string problem)
{
    problem = "";
    try
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        if (!doc.RootElement.TryGetProperty("stages", out var stages) || stages.ValueKind != JsonValueKind.Array)
        {
            problem = "no \"stages\" list: give the report written with --json";
            return null;
        }
        return stages.Deserialize<List<StageSummary>>(Report.Json) ?? [];
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
    {
        problem = e.Message;
        return null;
    }
}

void WriteJson(object report)
{
    if (options.JsonPath == null)
        return;
    // The full path is taken first so that a bare file name yields the current directory and not
    // an empty string.
    var dir = Path.GetDirectoryName(Path.GetFullPath(options.JsonPath));
    if (!string.IsNullOrEmpty(dir))
        Directory.CreateDirectory(dir);
    File.WriteAllText(options.JsonPath, JsonSerializer.Serialize(report, Report.JsonIndented));
}

// Passes on only the time limits and the event directory; everything else a run needs travels in
// its RunOrder. A new option that changes how a run is played must be added here or to that
// record.
static Process StartWorker(CheckOptions options)
{
    // Either this tool's own executable or the dotnet driver, which then needs the assembly's path
    // as its first argument.
    var self = Environment.ProcessPath ?? "dotnet";
    var info = new ProcessStartInfo(self)
    {
        RedirectStandardInput = true,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
        StandardInputEncoding = new UTF8Encoding(false),
    };
    // Started through the dotnet driver, the worker is the same assembly run by it.
    if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        info.ArgumentList.Add(typeof(StageRun).Assembly.Location);
    info.ArgumentList.Add("--worker");
    info.ArgumentList.Add("--max-seconds");
    info.ArgumentList.Add(options.MaxSeconds.ToString(CultureInfo.InvariantCulture));
    info.ArgumentList.Add("--soak");
    info.ArgumentList.Add(options.SoakSeconds.ToString(CultureInfo.InvariantCulture));
    if (options.EventsDirectory != null)
    {
        info.ArgumentList.Add("--events");
        info.ArgumentList.Add(options.EventsDirectory);
    }
    var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start a worker");
    // Keep the worker's diagnostics from filling its pipe.
    process.ErrorDataReceived += (_, _) => { };
    // The handler receives nothing until reading is started, and that is possible only after the
    // process has started.
    process.BeginErrorReadLine();
    return process;
}
