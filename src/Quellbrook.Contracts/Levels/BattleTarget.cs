namespace Quellbrook.Contracts.Levels;

/// <summary>One entry of a battle's target list, as a level file spells it. Kinds are the catalogue's numbers
/// (1000 × band + species; 5000 and up are items); a missing key leaves its field at the default.</summary>
public sealed class BattleTarget
{
    public int X { get; set; }
    public int Y { get; set; }
    public int Z { get; set; }
    public int Kind { get; set; }
    public int Hp { get; set; }
    public int Reward { get; set; }
    public int Act { get; set; }
    public bool SpawnAtStart { get; set; }
    public bool IsBoss { get; set; }

    /// <summary>The element letter; '\0' when the file gives none.</summary>
    public char Type { get; set; }

    public BattleTarget Copy() => (BattleTarget)MemberwiseClone();
}
