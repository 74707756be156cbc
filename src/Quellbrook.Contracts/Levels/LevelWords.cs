namespace Quellbrook.Contracts.Levels;

/// <summary>How the level rules name what they speak of, for a player: monsters counted from 1 with what they are.</summary>
public static class LevelWords
{
    /// <summary>"Monster 3 (chestnut slime)": entry <paramref name="index"/> (from 0) of a battle's list.</summary>
    public static string Monster(int index, int kind, SpeciesCatalogue? species = null, bool capital = true) =>
        $"{(capital ? "Monster" : "monster")} {index + 1} ({Title(kind, species)})";

    /// <summary>What a player calls a kind: its species' title, "an item" for the items.</summary>
    public static string Title(int kind, SpeciesCatalogue? species = null) =>
        kind >= 5000 ? "an item" : (species ?? SpeciesCatalogue.Shipped).OfKind(kind)?.Title ?? $"kind {kind}";

    public static string Cells(int n) => n == 1 ? "1 cell" : $"{n} cells";

    /// <summary>A letter as it can be shown: quoted when printable, else by its code.</summary>
    public static string Letter(char c) => c is > ' ' and < '\x7f' ? $"\"{c}\"" : $"with character code {(int)c}";
}
