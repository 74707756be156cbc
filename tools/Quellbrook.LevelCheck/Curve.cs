/*
 * Judges sweep results against fixed targets and words the outcome. Points reduces campaign
 * summaries to clear rates per strength, difficulty and floor range; Bands and Floors differ only
 * in the ranges they hand it. Judge makes one verdict per target, some counted stage by stage and
 * some taken from those rates, and Outcome and Describe turn the verdicts into text. A Hunt number
 * of 0 marks a campaign stage, and only those enter the rates.
 */
using System.Globalization;
using System.Text;

namespace Quellbrook.LevelCheck;

/// <summary>One line of the target curve and whether the sweep met it.</summary>
public sealed record Verdict(string Rule, bool Met, string Detail);

/// <summary>A clear rate in percent over a band of floors or one floor, for one strength and difficulty.</summary>
public sealed record RatePoint(string Strength, int Difficulty, int From, int To, double Rate, int Runs);

/// <summary>The difficulty curve the campaign is built to (docs/levels.md), judged on a sweep of six seeds.</summary>
public static class Curve
{
    /// <summary>Floors where a new boss takes over; a step up in difficulty is allowed there.</summary>
    public static readonly int[] BossFloors = [14, 27, 40, 53, 66];

    /// <summary>Most points of clear rate a floor may lose against the floor before it.</summary>
    public const double MaxStep = 20;

    public static List<RatePoint> Bands(IReadOnlyList<StageSummary> summaries) => Points(summaries, Report.Bands);

    /// <summary>
    /// A floor appears once for each of its stage summaries, so duplicates go before it becomes a
    /// range of its own.
    /// </summary>
    public static List<RatePoint> Floors(IReadOnlyList<StageSummary> summaries) =>
        Points(summaries, floors => floors.Distinct().Order().Select(f => (f, f)));

    /// <summary>
    /// The ranges function receives the floor of each summary in a group, repeats included, and
    /// returns pairs whose two ends both count as inside.
    /// </summary>
    private static List<RatePoint> Points(IReadOnlyList<StageSummary> summaries, Func<IEnumerable<int>, IEnumerable<(int, int)>> ranges)
    {
        var campaign = summaries.Where(s => s.Hunt == 0).ToList();
        var list = new List<RatePoint>();
        // Skilled comes first; the other strengths share one rank and are therefore ordered by
        // difficulty among themselves, not grouped by strength.
        foreach (var key in campaign.Select(s => (s.Strength, s.Difficulty)).Distinct().OrderBy(k => k.Strength == "skilled" ? 0 : 1).ThenBy(k => k.Difficulty))
        {
            var mine = campaign.Where(s => s.Strength == key.Strength && s.Difficulty == key.Difficulty).ToList();
            foreach (var (a, b) in ranges(mine.Select(s => s.Floor)))
            {
                var cells = mine.Where(s => s.Floor >= a && s.Floor <= b).ToList();
                // Rounded to one decimal here, so the gap and step targets in Judge compare
                // rounded rates.
                list.Add(new RatePoint(key.Strength, key.Difficulty, a, b, Math.Round(Report.Rate(cells), 1), cells.Sum(c => c.Runs)));
            }
        }
        return list;
    }

    /// <summary>
    /// Returns the same nine verdicts whatever was played. A target with nothing to judge counts as
    /// missed, so an empty list meets none of them.
    /// </summary>
    public static List<Verdict> Judge(IReadOnlyList<StageSummary> summaries)
    {
        var verdicts = new List<Verdict>();
        var skilled = summaries.Where(s => s.Strength == "skilled" && s.Hunt == 0).ToList();
        string Names(IEnumerable<StageSummary> s) => string.Join(", ", s.Select(Report.Name).DefaultIfEmpty("none"));

        void AtLeast(string rule, IEnumerable<StageSummary> stages, Func<StageSummary, bool> ok)
        {
            var list = stages.ToList();
            var failed = list.Where(s => !ok(s)).ToList();
            verdicts.Add(new Verdict(rule, list.Count > 0 && failed.Count == 0,
                list.Count == 0 ? "not played" : $"{list.Count - failed.Count}/{list.Count} stages; short: {Names(failed)}"));
        }

        // Multiplying both sides keeps this in whole numbers and lets it work for other run
        // counts: 5 clears of 6 give 30 >= 30 and pass, 4 of 5 give 24 >= 25 and fail.
        AtLeast("easy: every stage cleared in at least 5 of 6 runs", skilled.Where(s => s.Difficulty == 0), s => s.Cleared * 6 >= 5 * s.Runs);
        AtLeast("easy: three stars in at least one run of every stage", skilled.Where(s => s.Difficulty == 0), s => s.ThreeStars >= 1);
        AtLeast("normal: every stage cleared in at least 3 of 6 runs", skilled.Where(s => s.Difficulty == 1), s => s.Cleared * 6 >= 3 * s.Runs);
        AtLeast("hard: every stage cleared in at least 1 of 6 runs", skilled.Where(s => s.Difficulty == 2), s => s.Cleared * 6 >= s.Runs);
        AtLeast("casual: floors 1-20 on easy cleared in at least 5 of 6 runs",
            summaries.Where(s => s.Strength == "casual" && s.Hunt == 0 && s.Difficulty == 0 && s.Floor <= 20), s => s.Cleared * 6 >= 5 * s.Runs);
        AtLeast("hunts: every hunt cleared in at least 3 of 6 runs", summaries.Where(s => s.Strength == "skilled" && s.Hunt > 0), s => s.Cleared * 6 >= 3 * s.Runs);

        // Skilled stages only, so there is one point per difficulty and band, which the lookups by
        // From below depend on.
        var bands = Bands(skilled);
        var gaps = new List<string>();
        var gapOk = true;
        foreach (var easy in bands.Where(b => b.Difficulty == 0))
        {
            // Bands pair up by first floor. An easy band without a normal one is skipped, and if
            // none pair up the empty gaps list makes the verdict a miss.
            var normal = bands.FirstOrDefault(b => b.Difficulty == 1 && b.From == easy.From);
            if (normal == null)
                continue;
            // Positive when normal is the harder one: 95 against 83 gives 12 and passes. A gap
            // under 5 fails just as one over 20 does.
            var gap = easy.Rate - normal.Rate;
            gapOk &= gap >= 5 && gap <= 20;
            gaps.Add(FormattableString.Invariant($"{easy.From}-{easy.To}: {gap:F0}"));
        }
        verdicts.Add(new Verdict("normal: each band of ten floors 5 to 20 points below easy", gaps.Count > 0 && gapOk, string.Join("; ", gaps)));

        var hard = bands.Where(b => b.Difficulty == 2).ToList();
        // Relies on Report.Bands starting a band at floor 61; without one, last is null and the
        // verdict is a miss.
        var last = hard.FirstOrDefault(b => b.From == 61);
        // A tie with another band still counts as hardest.
        verdicts.Add(new Verdict("hard: floors 61-66 the hardest band",
            last != null && hard.All(b => b.From == 61 || b.Rate >= last.Rate),
            string.Join("; ", hard.Select(b => FormattableString.Invariant($"{b.From}-{b.To}: {b.Rate:F0} %")))));

        var floors = Floors(skilled);
        var steps = new List<string>();
        var bossSteps = new List<string>();
        foreach (var p in floors)
        {
            // Compares only with the floor directly before, so after an unplayed floor 8, floor 9
            // is not measured against floor 7.
            var before = floors.FirstOrDefault(q => q.Difficulty == p.Difficulty && q.From == p.From - 1);
            // A drop of exactly 20 points passes, and a floor easier than the one before gives a
            // negative difference and passes too.
            if (before == null || before.Rate - p.Rate <= MaxStep)
                continue;
            var text = FormattableString.Invariant($"{Report.DifficultyName(p.Difficulty)} floor {p.From}: {before.Rate:F0} → {p.Rate:F0} %");
            (BossFloors.Contains(p.From) ? bossSteps : steps).Add(text);
        }
        // Steep drops at boss floors are listed in the detail but do not affect Met.
        verdicts.Add(new Verdict("smoothness: no floor more than 20 points harder than the one before, but at a boss floor",
            floors.Count > 0 && steps.Count == 0,
            $"steps: {string.Join(", ", steps.DefaultIfEmpty("none"))}; at boss floors: {string.Join(", ", bossSteps.DefaultIfEmpty("none"))}"));
        return verdicts;
    }

    /// <summary>The verdict in a line, and then each line of the curve that was missed with what fell short.</summary>
    public static string Outcome(IReadOnlyList<Verdict> verdicts)
    {
        var sb = new StringBuilder();
        var missed = verdicts.Where(v => !v.Met).ToList();
        if (missed.Count == 0)
            sb.AppendLine(CultureInfo.InvariantCulture, $"Target curve met: all {verdicts.Count} lines hold.");
        else
            sb.AppendLine(CultureInfo.InvariantCulture, $"Target curve missed on {missed.Count} of {verdicts.Count} lines:");
        foreach (var v in missed)
            sb.AppendLine(CultureInfo.InvariantCulture, $"  missed: {v.Rule} ({v.Detail})");
        return sb.ToString();
    }

    /// <summary>
    /// Builds a Markdown table with one row per verdict, met or not. A | inside a rule or detail
    /// would split its row, so those texts have to do without it.
    /// </summary>
    public static string Describe(IEnumerable<Verdict> verdicts)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| Target | Met | |");
        sb.AppendLine("|---|---|---|");
        foreach (var v in verdicts)
            sb.AppendLine(CultureInfo.InvariantCulture, $"| {v.Rule} | {(v.Met ? "yes" : "**no**")} | {v.Detail} |");
        return sb.ToString();
    }
}
