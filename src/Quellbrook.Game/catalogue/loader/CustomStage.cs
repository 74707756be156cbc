using Quellbrook.Contracts.Levels;
using Quellbrook.Engine;
using Quellbrook.Game.Core;
using static Quellbrook.Game.Field.Target;

namespace Quellbrook.Game.Catalogue;

/// <summary>
/// A player's stage put into the level loader's battle slots, where the battle screen plays it as it plays a
/// campaign stage: the same element rule for the first floors (no element given is element-less), the first two
/// entries standing at the start, the same star limits from the number of monsters.
/// </summary>
public static class CustomStage
{
    private sealed class State
    {
        public string? name;
        public int battles = 3;
        public CustomLevel? level;
        public LevelManager.Battle? bossBattle;
    }

    private static State InHost => HostState.Of<State>();

    /// <summary>The file name of the stage in the slots, or null when a campaign stage is there.</summary>
    public static string? Name => InHost.name;

    /// <summary>The stage's own name, as its maker gave it.</summary>
    public static string? Title => InHost.level?.Name;

    /// <summary>Battles of the stage in the slots: 3, or 4 with a boss battle.</summary>
    public static int BattleCount => InHost.battles;

    /// <summary>The fourth battle of a stage that has one; the loader's slots hold the first three.</summary>
    public static LevelManager.Battle? BossBattle => InHost.bossBattle;

    /// <summary>Reads <c>&lt;data&gt;/levels/NAME.json</c> into the slots; one line saying why when it cannot.</summary>
    public static string? LoadNamed(GameHost host, string name)
    {
        var folder = CustomLevels.Directory(host);
        if (folder == null)
            return Tr.T("the game has no data folder for levels");
        var level = CustomLevels.ReadNamed(folder, name, out var error);
        if (level == null)
            return Tr.F("level {0}: {1}", name, error);
        Load(level, name);
        return null;
    }

    /// <summary>Puts a checked level into the slots (an editor's play-test passes the one it holds).</summary>
    public static void Load(CustomLevel level, string name)
    {
        InHost.name = name;
        InHost.level = level;
        InHost.battles = level.Battles.Count;
        LevelManager.monstersCount = 0;
        InHost.bossBattle = null;
        for (var i = 0; i < level.Battles.Count; i++)
        {
            var data = level.Battles[i];
            var record = i < LevelManager.currentBattle.Length ? LevelManager.currentBattle[i] ??= new LevelManager.Battle() : InHost.bossBattle = new LevelManager.Battle();
            record.bricks = data.Bricks ?? new string('0', ContentRules.BrickCount);
            record.targetsInfo = data.Targets.Select(LevelFile.ToInfo).ToList();
            foreach (var info in record.targetsInfo)
                info.type = RegulateType(info.type);
            for (var t = 0; t < Math.Min(2, record.targetsInfo.Count); t++)
                record.targetsInfo[t].spawnAtStart = true;
            LevelManager.monstersCount += record.targetsInfo.Count;
        }
        // No campaign place: a later campaign battle opened directly loads its own stage again.
        LevelManager.currentDungeon = LevelManager.currentFloor = LevelManager.currentStage = 0;
    }

    /// <summary>The held stage into the slots again, fresh (a retry, or the battle opened once more).</summary>
    public static void Reload()
    {
        if (InHost.level is { } level && InHost.name is { } name)
            Load(level, name);
    }

    /// <summary>Back to campaign stages.</summary>
    public static void Forget()
    {
        InHost.name = null;
        InHost.level = null;
        InHost.bossBattle = null;
        InHost.battles = 3;
    }
}
