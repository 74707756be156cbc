namespace Quellbrook.Contracts.Levels;

/// <summary>How many grid cells a target of a kind covers, across and up. Items cover one cell.</summary>
/// <remarks>The sizes are the species' rows (<see cref="SpeciesCatalogue"/>); without a catalogue, the shipped one.</remarks>
public static class Footprint
{
    public static int Width(int kind, SpeciesCatalogue? species = null) => (species ?? SpeciesCatalogue.Shipped).Width(kind);

    public static int Height(int kind, SpeciesCatalogue? species = null) => (species ?? SpeciesCatalogue.Shipped).Height(kind);
}
