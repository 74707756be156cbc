using System.Text.Json;
using Quellbrook.Engine;
using Quellbrook.Game.Core;
using Quellbrook.Game.Field;
using Quellbrook.Game.Profile;
using static Quellbrook.Game.Field.Target;

namespace Quellbrook.Game.Catalogue;

/// <summary>
/// Holds the battles the battle screen is about to play: a stage's three battles read from level files, a hunt
/// map, or an unlimited-challenge battle built from a formula; and tells the smash limits for the stars.
/// </summary>
public static class LevelManager
{
    /// <summary>One battle: the 40-character brick wall (bottom row first) and the targets in spawn order.</summary>
    public class Battle
    {
        public string bricks = "";
        public List<TargetInfo> targetsInfo = new();
    }

    /// <summary>Floors in each dungeon: the first value of <see cref="maxFloor"/>.</summary>
    public const int FloorsPerDungeon = 66;

    private static LevelManagerState InHost => HostState.Of<LevelManagerState>();

    /// <summary>The three battle slots of the current host.</summary>
    public static Battle?[] currentBattle => InHost.currentBattle;
    public static int monstersCount { get => InHost.monstersCount; set => InHost.monstersCount = value; }
    public static int maxFloor { get => InHost.maxFloor; set => InHost.maxFloor = value; }
    public static int currentDungeon { get => InHost.currentDungeon; set => InHost.currentDungeon = value; }
    public static int currentFloor { get => InHost.currentFloor; set => InHost.currentFloor = value; }
    public static int currentStage { get => InHost.currentStage; set => InHost.currentStage = value; }
    private const string FallbackBricks = "5666666555555555555555555555555533733733";
    private static readonly string WallOfUnbreakable = new('6', 40);
    private static HashSet<string> ReportedBadFiles => InHost.reportedBadFiles;

    private static readonly string[,] ElementMix =
    {
        { "nnnnnnnnnnnnnnffwwgg", "nnnnnnnnnnnfffwwwggg", "nnnnnnnnffffwwwwgggg" },
        { "ffffffffffffffnnwwgg", "fffffffffffnnnwwwggg", "ffffffffnnnnwwwwgggg" },
        { "wwwwwwwwwwwwwwnnffgg", "wwwwwwwwwwwnnnfffggg", "wwwwwwwwnnnnffffgggg" },
    };

    /// <summary>Forgets every loaded battle (a fresh start of the app; tests use it).</summary>
    public static void Reset()
    {
        Array.Clear(currentBattle);
        monstersCount = 0;
        currentDungeon = currentFloor = currentStage = 0;
        maxFloor = FloorsPerDungeon;
        ReportedBadFiles.Clear();
    }

    public static int GetStageStarLimit(int difficulty, int stars)
    {
        var n = monstersCount;
        return (difficulty, stars) switch
        {
            (0, 2) => n <= 3 ? 60 : n == 4 ? 65 : 70,
            (0, 3) => n <= 3 ? 30 : n == 4 ? 40 : 50,
            (1, 2) => 70,
            (1, 3) => n <= 4 ? 40 : n == 5 ? 45 : 50,
            (2, 2) => 75,
            (2, 3) => n <= 5 ? 50 : n == 6 ? 55 : 60,
            _ => 90,
        };
    }

    /// <summary>The slots hold the battles of this stage already (the stage entrance loaded them).</summary>
    public static bool HoldsStage(int dungeon, int floor, int stage) =>
        currentBattle[0] != null && currentFloor == floor && currentStage == stage && currentDungeon == dungeon;

    public static void LoadStage(int dungeon, int floor, int stage)
    {
        currentDungeon = dungeon;
        currentFloor = floor;
        currentStage = stage;
        monstersCount = 0;
        for (var battle = 1; battle <= 3; battle++)
        {
            LoadBattle(dungeon, floor, stage, battle);
            monstersCount += currentBattle[battle - 1]!.targetsInfo.Count;
        }
    }

    public static bool LoadBattle(int dungeon, int floor, int stage, int battle)
    {
        if (battle < 1 || battle > 3)
            return false;
        var record = Slot(battle - 1);
        var difficulty = GameManager.Instance?.difficulty ?? 0;
        var letter = difficulty is >= 0 and <= 2 ? "enh"[difficulty] : 'e';
        var path = $"Battles/1_{floor}_{stage}_{battle}_{letter}";
        if (!ReadInto(record, path))
        {
            SetFallback(record, FallbackBricks);
            return false;
        }

        var mix = dungeon is >= 1 and <= 3 && difficulty is >= 0 and <= 2 ? ElementMix[dungeon - 1, difficulty] : "nnnnnnnnnnnnnnnnnnnn";
        foreach (var info in record.targetsInfo)
        {
            if ((dungeon >= 2 || floor >= 4) && info.type == '\0')
                info.type = mix[Rng.Range(0, 20)];
            info.type = RegulateType(info.type);
        }
        for (var i = 0; i < Math.Min(2, record.targetsInfo.Count); i++)
            record.targetsInfo[i].spawnAtStart = true;
        return true;
    }

    public static bool LoadChallengeBattle(int dungeon, int battle)
    {
        var record = Slot(0);
        record.bricks = WallOfUnbreakable;
        var count = battle < 20 ? 5 : battle - 15;
        var low = Math.Max(1, battle < 12 ? battle : 22 - battle);
        var high = Math.Min(battle + 3, 14);
        for (var i = 0; i < count; i++)
        {
            var kind = low >= high ? low : Rng.Range(low, high);
            // Positions are left to the field: these entries are only templates for the endless spawns.
            record.targetsInfo.Add(new TargetInfo(-1, -1, 0, (TargetKind)kind, 0, 0, 0, i < 3, false, 'n'));
        }
        monstersCount = count;
        return false;
    }

    public static bool LoadHuntBattle(int hunt)
    {
        var record = Slot(0);
        if (!ReadInto(record, $"Challenges/chal_{hunt}"))
        {
            SetFallback(record, WallOfUnbreakable);
            monstersCount = 2;
            return false;
        }
        const string elements = "nfwg";
        foreach (var info in record.targetsInfo)
        {
            info.type = elements[Rng.Range(0, 4)];
            info.spawnAtStart = true;
        }
        monstersCount = record.targetsInfo.Count;
        return true;
    }

    private static GameRandom Rng => GameHost.Current?.Random ?? throw new InvalidOperationException("No host is running.");

    private static Battle Slot(int index)
    {
        var record = currentBattle[index] ??= new Battle();
        record.targetsInfo ??= new List<TargetInfo>();
        record.targetsInfo.Clear();
        return record;
    }

    private static void SetFallback(Battle record, string bricks)
    {
        record.bricks = bricks;
        record.targetsInfo = new List<TargetInfo>
        {
            new(2, 1, 0, TargetKind.monster_bamburi_e, 1, 1, 0, true, false, 'n'),
            new(5, 1, 0, TargetKind.monster_bamburi_e, 1, 1, 0, true, false, 'n'),
        };
    }

    /// <summary>
    /// Reads a level file into the record in place. A file that exists but cannot be read as a level, or whose battle could not
    /// be played or won, counts as missing (false), and is reported once.
    /// </summary>
    private static bool ReadInto(Battle record, string path)
    {
        var host = GameHost.Current;
        var text = host?.Resources.LoadText(path);
        if (text == null)
            return false;
        var parsed = LevelFile.TryParse(text, out var error);
        if (parsed == null)
        {
            if (ReportedBadFiles.Add(path))
                host!.Log.Warn($"level file {path} is unreadable ({error}); using the built-in battle");
            return false;
        }
        var problems = LevelContent.Check(parsed.Value);
        if (problems.Count > 0)
        {
            if (ReportedBadFiles.Add(path))
                host!.Log.Warn($"level file {path} makes no playable battle ({string.Join("; ", problems.Take(3))}); using the built-in battle");
            return false;
        }
        if (parsed.Value.Bricks != null)
            record.bricks = parsed.Value.Bricks;
        record.targetsInfo.AddRange(parsed.Value.Targets);
        return true;
    }
}
