using Quellbrook.Contracts.Levels;
using Quellbrook.Engine;

namespace Quellbrook.Game.Field;

/// <summary>
/// The species catalogue a host's game plays with: the shipped one unless the host is given another (a test adds a
/// species this way; it lasts as long as the host). Read through <see cref="Target.SpeciesTable"/>.
/// </summary>
public sealed class SpeciesRegistry
{
    public SpeciesCatalogue catalogue = SpeciesCatalogue.Shipped;

    /// <summary>The registry of a host.</summary>
    public static SpeciesRegistry Of(GameHost host) => host.State<SpeciesRegistry>();

    /// <summary>The current host's catalogue; the shipped one where no host runs (tools, the content checks).</summary>
    public static SpeciesCatalogue Current => GameHost.Current is { } host ? Of(host).catalogue : SpeciesCatalogue.Shipped;
}
