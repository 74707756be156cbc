using Quellbrook.Contracts.Levels;

namespace Quellbrook.ContentGen.Levels;

/// <summary>Footprints and base hit points of the monster species: views of the game's species catalogue.</summary>
internal static class Species
{
    private static SpeciesCatalogue Catalogue => SpeciesCatalogue.Shipped;

    public static int Width(int species) => Catalogue.Find(species)?.Width ?? 1;

    public static int Height(int species) => Catalogue.Find(species)?.Height ?? 1;

    /// <summary>The species' default hit points on easy: the base the progression scales by floor and difficulty. (The
    /// bosses' hit points come from <see cref="Progression.BossHp"/>, never from this.)</summary>
    public static int DefaultHp(int species) => Catalogue.Find(species)?.Hp.Easy ?? 10;

    public static bool IsBoss(int species) => Catalogue.Find(species)?.IsBoss ?? false;
}
