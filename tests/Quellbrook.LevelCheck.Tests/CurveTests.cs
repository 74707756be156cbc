/*
 * Feeds Curve.Judge with invented stage summaries and checks which of its verdicts are met. Good
 * builds a whole sweep that passes, and each other test hands it a change that spoils one stage,
 * hunt or group of floors. Line then finds the verdict by the start of its rule text, so the
 * wording of the rules is part of what these tests depend on.
 */
namespace Quellbrook.LevelCheck.Tests;

/// <summary>The target curve's judge, on made-up sweeps: a sweep that meets every line passes, each fault fails its own line.</summary>
public class CurveTests
{
    /// <summary>
    /// Every summary stands for six runs, so the clear rate is cleared / 6. A hunt gets floor 0 and
    /// stage 0, which keeps it out of filters on floors.
    /// </summary>
    internal static StageSummary Stage(string strength, int difficulty, int floor, int stage, int cleared, int threeStars = 1, int hunt = 0) =>
        new(strength, difficulty, hunt > 0 ? 0 : floor, hunt > 0 ? 0 : stage, hunt, 6, cleared, cleared / 6.0, threeStars,
            null, null, null, 6 - cleared, 0, 0, 0, []);

    /// <summary>Floors 1–66: easy all cleared, normal 5 of 6 (17 points below), hard 4 of 6 and 2 of 6 on 61–66; hunts 4 of 6.</summary>
    internal static List<StageSummary> Good(Func<StageSummary, StageSummary>? change = null)
    {
        var list = new List<StageSummary>();
        for (var floor = 1; floor <= 66; floor++)
        {
            for (var stage = 1; stage <= 4; stage++)
            {
                list.Add(Stage("skilled", 0, floor, stage, 6));
                list.Add(Stage("skilled", 1, floor, stage, 5));
                // Hard is cleared 5 times of 6 up to floor 40, 4 times on floors 41–60 and 3 times
                // from floor 61.
                list.Add(Stage("skilled", 2, floor, stage, floor >= 61 ? 3 : floor >= 41 ? 4 : 5));
                // The casual player has summaries for easy on the first twenty floors and nowhere
                // else.
                if (floor <= 20)
                    list.Add(Stage("casual", 0, floor, stage, 5));
            }
        }
        for (var hunt = 1; hunt <= 60; hunt++)
            list.Add(Stage("skilled", 1, 0, 0, 4, hunt: hunt));
        // The change sees every summary, so it must hand back unchanged the ones it does not mean
        // to spoil.
        return change == null ? list : list.Select(change).ToList();
    }

    /// <summary>
    /// Single throws when no rule or more than one starts with the text, so a start must be long
    /// enough to be unique.
    /// </summary>
    private static Verdict Line(IEnumerable<Verdict> verdicts, string start) => verdicts.Single(v => v.Rule.StartsWith(start, StringComparison.Ordinal));

    [Fact]
    public void A_sweep_that_meets_every_line_passes()
    {
        var verdicts = Curve.Judge(Good());
        Assert.All(verdicts, v => Assert.True(v.Met, $"{v.Rule}: {v.Detail}"));
    }

    /// <summary>
    /// Each row takes one stage below what its line asks; normal, for one, needs 3 clears of 6 and
    /// gets 2.
    /// </summary>
    public static TheoryData<string, int, int, int, int, string> Faults => new()
    {
        // difficulty, floor, stage, cleared → the line that fails
        { "skilled", 0, 30, 2, 4, "easy: every stage cleared" },
        { "skilled", 1, 12, 1, 2, "normal: every stage cleared" },
        { "skilled", 2, 66, 4, 0, "hard: every stage cleared" },
        { "casual", 0, 20, 3, 4, "casual: floors 1-20" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_stage_short_of_its_clears_fails_its_line(string strength, int difficulty, int floor, int stage, int cleared, string line)
    {
        var verdicts = Curve.Judge(Good(s => s.Strength == strength && s.Difficulty == difficulty && s.Floor == floor && s.Stage == stage && s.Hunt == 0
            ? Stage(strength, difficulty, floor, stage, cleared)
            : s));
        Assert.False(Line(verdicts, line).Met);
        Assert.Contains($"{floor}-{stage}", Line(verdicts, line).Detail);
        // One weak stage must not trip the lines about averages as well: 3 clears lost among the
        // 240 runs of ten floors are 1.25 points.
        Assert.Single(verdicts, v => !v.Met);
    }

    [Fact]
    public void An_easy_stage_never_three_starred_fails_the_star_line()
    {
        // The stage keeps its six clears and loses its three-star run, so the star line is what
        // must notice.
        var verdicts = Curve.Judge(Good(s => s.Difficulty == 0 && s.Floor == 44 && s.Stage == 3 && s.Strength == "skilled" ? s with { ThreeStars = 0 } : s));
        Assert.False(Line(verdicts, "easy: three stars").Met);
    }

    [Fact]
    public void A_hunt_cleared_twice_in_six_fails_the_hunt_line()
    {
        var verdicts = Curve.Judge(Good(s => s.Hunt == 17 ? Stage("skilled", 1, 0, 0, 2, hunt: 17) : s));
        Assert.False(Line(verdicts, "hunts").Met);
        Assert.Contains("hunt 17", Line(verdicts, "hunts").Detail);
    }

    [Theory]
    [InlineData(6, false)] // normal as easy: no gap
    [InlineData(3, false)] // 50 points below
    public void Normal_must_stay_5_to_20_points_below_easy_in_every_band(int normalCleared, bool met)
    {
        // Only the count changes here; the rate worked out in Stage stays, so the verdict has to
        // come from Cleared. Normally 5 of 6 lies about 17 points below easy; 6 of 6 lies 0 below
        // and 3 of 6 lies 50 below.
        var verdicts = Curve.Judge(Good(s => s.Difficulty == 1 && s.Hunt == 0 && s.Floor is >= 21 and <= 30 ? s with { Cleared = normalCleared } : s));
        Assert.Equal(met, Line(verdicts, "normal: each band").Met);
    }

    [Fact]
    public void Hard_must_be_hardest_on_floors_61_to_66()
    {
        // 2 of 6 on floors 51–60 is 33%, below the 50% of floors 61–66, so the last floors are no
        // longer the hardest.
        var verdicts = Curve.Judge(Good(s => s.Difficulty == 2 && s.Hunt == 0 && s.Floor is >= 51 and <= 60 ? s with { Cleared = 2 } : s));
        Assert.False(Line(verdicts, "hard: floors 61-66").Met);
    }

    [Theory]
    [InlineData(33, false)] // an ordinary floor may not drop 33 points
    [InlineData(40, true)] // a new boss takes over on floor 40
    public void A_steep_step_is_allowed_only_at_a_boss_floor(int floor, bool met)
    {
        // Normal from 5 of 6 clears a stage to 1 of 6 on one floor: 67 points.
        var verdicts = Curve.Judge(Good(s => s.Difficulty == 1 && s.Hunt == 0 && s.Floor == floor && s.Strength == "skilled" ? s with { Cleared = 1 } : s));
        var smooth = Line(verdicts, "smoothness");
        Assert.Equal(met, smooth.Met);
        // The detail names the floor in both cases, also where the boss makes the step allowed.
        Assert.Contains($"floor {floor}", smooth.Detail);
    }
}
