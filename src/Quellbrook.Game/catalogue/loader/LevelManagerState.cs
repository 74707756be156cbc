namespace Quellbrook.Game.Catalogue;

/// <summary>The battles about to be played and the place they belong to, one set per host.</summary>
internal sealed class LevelManagerState
{
    public int monstersCount;
    public int maxFloor = LevelManager.FloorsPerDungeon;
    public int currentDungeon;
    public int currentFloor;
    public int currentStage;
    public readonly LevelManager.Battle?[] currentBattle = new LevelManager.Battle?[3];
    public readonly HashSet<string> reportedBadFiles = new(StringComparer.Ordinal);
}
