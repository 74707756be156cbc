/*
 * Runs the art generators one after another: first a monster sheet for each pairing of species and
 * element letter, then the WriteAll of each remaining art class, with the same Output handed to
 * them all.
 */
using Quellbrook.Game.Catalogue;

namespace Quellbrook.ContentGen.Art;

internal static class ArtWriter
{
    public static void WriteAll(Output output)
    {
        foreach (var species in AssetPaths.MonsterSpecies)
        {
            foreach (var element in AssetPaths.ElementLetters)
            {
                output.Write(AssetPaths.MonsterSheet(species, element), "png", MonsterArt.Sheet(species, element));
            }
        }

        Atlases.WriteAll(output);
        DungeonArt.WriteAll(output);
        BallModels.WriteAll(output);
        ParticleArt.WriteAll(output);
        UiArt.WriteAll(output);
        CampaignArt.WriteAll(output);
        FlagArt.WriteAll(output);
        HouseAdArt.WriteAll(output);
        HubArt.WriteAll(output);
    }
}
