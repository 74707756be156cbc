/*
 * Runs the level checker as a separate process and checks its exit code and output: 0 when the
 * curve is met, 1 when a line is missed, 2 when the file is no report. Judge writes a sweep into a
 * temporary directory and passes its path to Run, which starts the process and collects both
 * streams. The sweeps start from CurveTests.Good.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Quellbrook.LevelCheck.Tests;

/// <summary>The level checker's exit code, from its own entry point: a judged sweep passes or fails on the target curve alone.</summary>
public sealed class JudgeExitCodeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own directory, and Dispose removes
    /// it with the files in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-judge-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Stdout, string Stderr) Judge(object report)
    {
        var path = Path.Combine(_dir, "sweep.json");
        File.WriteAllText(path, JsonSerializer.Serialize(report, Report.Json));
        return Run("--judge", path);
    }

    private static (int Code, string Stdout, string Stderr) Run(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The assembly that holds Curve is the program dotnet is told to run; its path has to come
        // before the checker's own arguments.
        info.ArgumentList.Add(typeof(Curve).Assembly.Location);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both streams are read while the process runs. If nobody emptied them, a full pipe would
        // block the child and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the level checker did not end");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A sweep that meets the curve, with 27 casual stages on normal and hard that no run cleared.</summary>
    private static List<StageSummary> MetWithUnclearedCasualStages()
    {
        var stages = CurveTests.Good();
        // The loop covers floors 40 to 66, alternating normal and hard, with no clears at all.
        for (var i = 0; i < 27; i++)
            stages.Add(CurveTests.Stage("casual", 1 + i % 2, 40 + i, 1 + i % 4, 0));
        return stages;
    }

    [Fact]
    public void A_sweep_that_meets_the_curve_exits_0_though_casual_stages_above_easy_were_never_cleared()
    {
        var (code, stdout, _) = Judge(new { stages = MetWithUnclearedCasualStages() });
        Assert.Equal(0, code);
        Assert.Contains("Target curve met", stdout);
        Assert.DoesNotContain("missed:", stdout);
    }

    [Fact]
    public void A_sweep_that_misses_a_line_exits_1_and_names_the_line()
    {
        // One clear of six on normal 12-3 is under the minimum of three.
        var stages = MetWithUnclearedCasualStages()
            .Select(s => s.Strength == "skilled" && s.Difficulty == 1 && s.Floor == 12 && s.Stage == 3 && s.Hunt == 0 ? s with { Cleared = 1 } : s)
            .ToList();
        var (code, stdout, _) = Judge(new { stages });
        Assert.Equal(1, code);
        var missed = stdout.Split('\n').Where(l => l.Contains("missed:", StringComparison.Ordinal)).ToList();
        // One missed line exactly: the uncleared casual stages must not add a second.
        var line = Assert.Single(missed);
        Assert.Contains("normal: every stage cleared in at least 3 of 6 runs", line);
        Assert.Contains("12-3", line);
    }

    [Fact]
    public void A_file_that_is_no_report_exits_2()
    {
        var path = Path.Combine(_dir, "other.json");
        // This is valid JSON but has no stages, so what is refused is the content and not the
        // syntax.
        File.WriteAllText(path, "{\"runs\": 3}");
        var (code, _, stderr) = Run("--judge", path);
        Assert.Equal(2, code);
        Assert.Contains("stages", stderr);
    }
}
