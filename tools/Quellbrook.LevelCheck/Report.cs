using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quellbrook.LevelCheck;

/// <summary>The runs of one stage at one difficulty, summed up.</summary>
public sealed record StageSummary(
    int Difficulty, int Floor, int Stage, int Runs, int Cleared, double ClearRate,
    double? MedianSmashes, double? MedianStars, double? MedianSeconds, int Lost, int TimedOut, int Errors,
    IReadOnlyList<StageRun> Details);

public static class Report
{
    public static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
    public static readonly JsonSerializerOptions JsonIndented = new(Json) { WriteIndented = true };

    public static List<StageSummary> Summarise(IEnumerable<StageRun> runs) =>
        runs.GroupBy(r => (r.Difficulty, r.Floor, r.Stage))
            .OrderBy(g => g.Key)
            .Select(g =>
            {
                var all = g.OrderBy(r => r.Seed).ToList();
                var won = all.Where(r => r.Cleared).ToList();
                return new StageSummary(
                    g.Key.Difficulty, g.Key.Floor, g.Key.Stage, all.Count, won.Count, Math.Round((double)won.Count / all.Count, 3),
                    Median(won.Select(r => (double)r.Smashes)), Median(won.Select(r => (double)r.Stars)), Median(won.Select(r => r.Seconds)),
                    all.Count(r => r.Outcome == "lost"), all.Count(r => r.Outcome == "timeout"), all.Sum(r => r.Errors), all);
            })
            .ToList();

    private static double? Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0)
            return null;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>One markdown table per difficulty; smashes, stars and seconds are medians over the cleared runs.</summary>
    public static string Table(IReadOnlyList<StageSummary> summaries, CheckOptions options)
    {
        var sb = new StringBuilder();
        string F(double? v) => v == null ? "–" : v.Value.ToString(v.Value % 1 == 0 ? "F0" : "F1", CultureInfo.InvariantCulture);
        foreach (var group in summaries.GroupBy(s => s.Difficulty))
        {
            var name = group.Key switch { 0 => "easy", 1 => "normal", _ => "hard" };
            sb.AppendLine(CultureInfo.InvariantCulture, $"Dungeon {options.Dungeon}, difficulty {group.Key} ({name}), {options.Seeds} seed(s) per stage");
            sb.AppendLine();
            sb.AppendLine("| Stage | Cleared | Clear rate | Smashes | Stars | Seconds | Lost | Timed out |");
            sb.AppendLine("|---|---|---|---|---|---|---|---|");
            foreach (var s in group)
                sb.AppendLine(CultureInfo.InvariantCulture,
                    $"| {s.Floor}-{s.Stage} | {s.Cleared}/{s.Runs} | {s.ClearRate * 100:F0} % | {F(s.MedianSmashes)} | {F(s.MedianStars)} | {F(s.MedianSeconds)} | {s.Lost} | {s.TimedOut} |");
            var total = group.Sum(s => s.Runs);
            var cleared = group.Sum(s => s.Cleared);
            sb.AppendLine();
            sb.AppendLine(CultureInfo.InvariantCulture, $"{cleared}/{total} runs cleared; stages never cleared: {string.Join(", ", group.Where(s => s.Cleared == 0).Select(s => $"{s.Floor}-{s.Stage}").DefaultIfEmpty("none"))}.");
            if (group.Any(s => s.Errors > 0))
                sb.AppendLine(CultureInfo.InvariantCulture, $"Runtime errors logged: {group.Sum(s => s.Errors)}.");
            sb.AppendLine();
        }
        return sb.ToString();
    }
}
