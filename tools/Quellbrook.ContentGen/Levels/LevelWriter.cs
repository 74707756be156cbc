/*
 * Designs a battle for each floor, stage, battle and difficulty, then for each hunt, and writes
 * its JSON to the path AssetPaths gives.
 */
using Quellbrook.Game.Catalogue;

namespace Quellbrook.ContentGen.Levels;

internal static class LevelWriter
{
    public static void WriteAll(Output output)
    {
        for (var floor = 1; floor <= AssetPaths.FloorCount; floor++)
        {
            for (var stage = 1; stage <= AssetPaths.StageCount; stage++)
            {
                for (var battle = 1; battle <= AssetPaths.BattleCount; battle++)
                {
                    // d picks the file's letter and is also the designer's difficulty (0 easy, 1
                    // normal, 2 hard), so the letters must keep that order.
                    for (var d = 0; d < AssetPaths.DifficultyLetters.Length; d++)
                    {
                        var path = AssetPaths.BattleFile(floor, stage, battle, AssetPaths.DifficultyLetters[d]);
                        output.WriteText(path, "json", LevelDesigner.Design(floor, stage, battle, d).ToJson());
                    }
                }
            }
        }

        // Hunts count from 1: HuntDesigner subtracts 1, so 0 would index its themes at -1.
        for (var hunt = 1; hunt <= AssetPaths.HuntCount; hunt++)
        {
            output.WriteText(AssetPaths.HuntFile(hunt), "json", HuntDesigner.Design(hunt).ToJson());
        }
    }
}
