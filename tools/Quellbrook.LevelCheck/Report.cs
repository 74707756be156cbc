/*
 * Condenses single runs into one summary per stage or hunt and renders the summaries as markdown
 * tables. Summarise comes first: its ordered list feeds Table and BandTable, and the latter pools
 * stages through Bands and Rate. Soak runs bypass the summaries and go straight to SoakTable. The
 * JSON settings here also carry orders and answers between parent and workers, so a change to them
 * affects that exchange as well as saved reports.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quellbrook.LevelCheck;

/// <summary>The runs of one stage (or hunt) at one difficulty and strength, summed up.</summary>
public sealed record StageSummary(
    string Strength, int Difficulty, int Floor, int Stage, int Hunt, int Runs, int Cleared, double ClearRate, int ThreeStars,
    double? MedianSmashes, double? MedianStars, double? MedianSeconds, int Lost, int TimedOut, int Errors, int BallsFreed,
    IReadOnlyList<StageRun> Details);

public static class Report
{
    /// <summary>
    /// Writer and reader must use the same settings: property matching is case-sensitive by
    /// default, so camel-case names would not be found without this policy.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
    /// <summary>
    /// Copies the naming policy, so a saved report can be read back with Json. Indented output is
    /// for files only; the worker exchange needs one object per line.
    /// </summary>
    public static readonly JsonSerializerOptions JsonIndented = new(Json) { WriteIndented = true };

    /// <summary>
    /// Any value other than 0 or 1 is named "hard".
    /// </summary>
    public static string DifficultyName(int d) => d switch { 0 => "easy", 1 => "normal", _ => "hard" };

    /// <summary>
    /// Strength is the run's label, so runs without guides form groups of their own. Skilled groups
    /// come first; the other strengths share rank 1 and are ordered among themselves by hunt,
    /// difficulty, floor and stage. Campaign stages have hunt 0 and so precede hunts.
    /// </summary>
    public static List<StageSummary> Summarise(IEnumerable<StageRun> runs) =>
        runs.Where(r => r.Kind != "soak")
            .GroupBy(r => (r.Strength, r.Hunt, r.Difficulty, r.Floor, r.Stage))
            .OrderBy(g => g.Key.Strength == "skilled" ? 0 : 1).ThenBy(g => g.Key.Hunt).ThenBy(g => g.Key.Difficulty).ThenBy(g => g.Key.Floor).ThenBy(g => g.Key.Stage)
            .Select(g =>
            {
                // Runs arrive in the order the workers finish, so sorting by seed makes the
                // details repeatable.
                var all = g.OrderBy(r => r.Seed).ToList();
                var won = all.Where(r => r.Cleared).ToList();
                // A group holds at least one run, so the division can't be by zero; 2 cleared of 3
                // gives 0.667. Medians cover cleared runs only and are null when there are none,
                // while errors and freed balls are summed over all runs.
                return new StageSummary(
                    g.Key.Strength, g.Key.Difficulty, g.Key.Floor, g.Key.Stage, g.Key.Hunt, all.Count, won.Count,
                    Math.Round((double)won.Count / all.Count, 3), won.Count(r => r.Stars >= 3),
                    Median(won.Select(r => (double)r.Smashes)), Median(won.Select(r => (double)r.Stars)), Median(won.Select(r => r.Seconds)),
                    all.Count(r => r.Outcome == "lost"), all.Count(r => r.Outcome == "timeout"), all.Sum(r => r.Errors), all.Sum(r => r.BallsFreed), all);
            })
            .ToList();

    /// <summary>
    /// Null for no values, the middle one for an odd count and the mean of the middle two for an
    /// even count: 3, 5, 9 gives 5, and 3, 5, 8, 10 gives 6.5.
    /// </summary>
    private static double? Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0)
            return null;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// Whole values lose their decimal: 12 prints as "12", 6.5 as "6.5", and a missing median as a
    /// dash.
    /// </summary>
    private static string F(double? v) => v == null ? "–" : v.Value.ToString(v.Value % 1 == 0 ? "F0" : "F1", CultureInfo.InvariantCulture);

    /// <summary>
    /// A percentage weighted by runs, not a mean of the stage rates: 9 of 10 and 0 of 30 give 9 /
    /// 40 = 22.5, not 45. With no runs the result is NaN.
    /// </summary>
    public static double Rate(IEnumerable<StageSummary> s)
    {
        var list = s.ToList();
        var runs = list.Sum(x => x.Runs);
        return runs == 0 ? double.NaN : 100.0 * list.Sum(x => x.Cleared) / runs;
    }

    /// <summary>The bands of ten floors the curve is judged by; the last is 61–66.</summary>
    public static IEnumerable<(int From, int To)> Bands(IEnumerable<int> floors)
    {
        var set = floors.ToHashSet();
        for (var a = 1; a <= 66; a += 10)
        {
            // The last band starts at 61, where 61 + 9 = 70 is cut to 66. Bands without a listed
            // floor are skipped.
            var b = Math.Min(66, a + 9);
            if (set.Any(f => f >= a && f <= b))
                yield return (a, b);
        }
    }

    /// <summary>Clear rates by band of floors, one column per difficulty and strength.</summary>
    public static string BandTable(IReadOnlyList<StageSummary> summaries)
    {
        // Hunts carry floor 0 and belong to no band, so they are left out.
        var campaign = summaries.Where(s => s.Hunt == 0).ToList();
        if (campaign.Count == 0)
            return "";
        var columns = campaign.Select(s => (s.Strength, s.Difficulty)).Distinct()
            .OrderBy(c => c.Strength == "skilled" ? 0 : 1).ThenBy(c => c.Difficulty).ToList();
        var sb = new StringBuilder();
        sb.AppendLine("| Floors | " + string.Join(" | ", columns.Select(c => $"{DifficultyName(c.Difficulty)}, {c.Strength}")) + " |");
        sb.AppendLine("|---|" + string.Concat(columns.Select(_ => "---|")));
        foreach (var (a, b) in Bands(campaign.Select(s => s.Floor)))
        {
            sb.Append(CultureInfo.InvariantCulture, $"| {a}-{b} |");
            foreach (var c in columns)
            {
                // A strength and difficulty may have no stage in this band even though another
                // column does; the dash below then stands in for Rate's NaN.
                var cells = campaign.Where(s => s.Strength == c.Strength && s.Difficulty == c.Difficulty && s.Floor >= a && s.Floor <= b).ToList();
                sb.Append(cells.Count == 0 ? " – |" : FormattableString.Invariant($" {Rate(cells):F0} % |"));
            }
            sb.AppendLine();
        }
        return sb.ToString();
    }

    /// <summary>One markdown table per strength and difficulty; smashes, stars and seconds are medians over the cleared runs.</summary>
    public static string Table(IReadOnlyList<StageSummary> summaries, CheckOptions options)
    {
        var sb = new StringBuilder();
        // GroupBy keeps the order of first appearance, so the tables follow Summarise's order. The
        // key asks only whether a summary is a hunt, which puts hunts of the same strength and
        // difficulty in one table.
        foreach (var group in summaries.GroupBy(s => (s.Strength, Hunts: s.Hunt > 0, s.Difficulty)))
        {
            var (strength, hunts, difficulty) = group.Key;
            sb.AppendLine(hunts
                ? FormattableString.Invariant($"Hunts, difficulty {difficulty} ({DifficultyName(difficulty)}), {strength} player, {options.Seeds} seed(s) each")
                : FormattableString.Invariant($"Dungeon {options.Dungeon}, difficulty {difficulty} ({DifficultyName(difficulty)}), {strength} player, {options.Seeds} seed(s) per stage"));
            sb.AppendLine();
            sb.AppendLine("| Stage | Cleared | Clear rate | 3 stars | Smashes | Stars | Seconds | Lost | Timed out |");
            sb.AppendLine("|---|---|---|---|---|---|---|---|---|");
            foreach (var s in group)
                sb.AppendLine(CultureInfo.InvariantCulture,
                    $"| {Name(s)} | {s.Cleared}/{s.Runs} | {s.ClearRate * 100:F0} % | {s.ThreeStars} | {F(s.MedianSmashes)} | {F(s.MedianStars)} | {F(s.MedianSeconds)} | {s.Lost} | {s.TimedOut} |");
            sb.AppendLine();
            // DefaultIfEmpty prints "none" when each stage in the group was cleared at least once.
            sb.AppendLine(CultureInfo.InvariantCulture, $"{group.Sum(s => s.Cleared)}/{group.Sum(s => s.Runs)} runs cleared; never cleared: {string.Join(", ", group.Where(s => s.Cleared == 0).Select(Name).DefaultIfEmpty("none"))}.");
            if (group.Any(s => s.Errors > 0))
                sb.AppendLine(CultureInfo.InvariantCulture, $"Runtime errors logged: {group.Sum(s => s.Errors)}.");
            if (group.Any(s => s.BallsFreed > 0))
                sb.AppendLine(CultureInfo.InvariantCulture, $"Balls freed by the watchdog: {group.Sum(s => s.BallsFreed)}.");
            sb.AppendLine();
        }
        return sb.ToString();
    }

    /// <summary>
    /// Gives "hunt 3" for a hunt and "12-4" for floor 12, stage 4.
    /// </summary>
    public static string Name(StageSummary s) => s.Hunt > 0 ? FormattableString.Invariant($"hunt {s.Hunt}") : FormattableString.Invariant($"{s.Floor}-{s.Stage}");

    public static string SoakTable(IEnumerable<StageRun> soaks)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| Seed | Strength | Game seconds | Challenges | Battles | Swings | Balls lost | Balls freed | Longest out of reach (s) | Result |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|");
        // The sort is stable, so soaks with the same seed keep the strength order the caller gave
        // them.
        foreach (var r in soaks.OrderBy(r => r.Seed))
            sb.AppendLine(CultureInfo.InvariantCulture,
                $"| {r.Seed} | {r.Strength} | {r.Seconds:F0} | {r.Challenges} | {r.Battles} | {r.Smashes} | {r.BallsLost} | {r.BallsFreed} | {r.LongestAwaySeconds:F1} | {r.Outcome} |");
        return sb.ToString();
    }
}
