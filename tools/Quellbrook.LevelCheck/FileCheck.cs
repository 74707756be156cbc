using System.Globalization;
using Quellbrook.Contracts.Levels;
using Quellbrook.Game;
using Quellbrook.Game.Catalogue;

namespace Quellbrook.LevelCheck;

/// <summary>A player's level file, played by the autoplayer as the editor checks it before an upload.</summary>
public static class FileCheck
{
    /// <summary>
    /// 0 when some run cleared the stage, 1 when none did, 2 when the file is no valid level: then one line for each
    /// rule it breaks, in the words the editor and the game use.
    /// </summary>
    public static int Run(string path, double maxSeconds, TextWriter output, TextWriter error)
    {
        var level = CustomLevels.ReadToMend(path, out var why);
        if (level == null)
        {
            error.WriteLine($"{path}: {why}");
            return 2;
        }
        var problems = CustomLevelFile.Check(level);
        if (problems.Count > 0)
        {
            foreach (var p in problems)
                error.WriteLine($"{path}: {CustomLevelFile.Sentence(p)}");
            return 2;
        }
        var runs = Enumerable.Range(1, AutoplayCheck.Runs).AsParallel().AsOrdered()
            .Select(seed => AutoplayCheck.Play(level, seed, maxSeconds)).ToList();
        foreach (var r in runs)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"seed {r.Seed}: {(r.Cleared ? $"cleared, {r.Stars} stars" : "not cleared")}, {r.BattlesWon} of {level.Battles.Count} battles won in {r.Seconds:F0} s"));
        output.WriteLine($"{level.Name}: {AutoplayCheck.Describe(runs)}");
        return runs.Any(r => r.Cleared) ? 0 : 1;
    }
}
