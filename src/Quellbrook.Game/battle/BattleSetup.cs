using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using static Quellbrook.Game.Catalogue.Goods;

namespace Quellbrook.Game.Battle;

/// <summary>
/// What a battle screen is opened with: the mode, the place, the difficulty and the equipment, read once from the
/// scene parameters and the profile. Missing or unreadable parameters fall back to dungeon 1, floor 1, stage 1,
/// hunt 1 of the campaign.
/// </summary>
public sealed record BattleSetup(BattleMode Mode, int Dungeon, int Floor, int Stage, int Hunt, int Difficulty, IReadOnlyList<GoodsKind> Equipment)
{
    /// <summary>A campaign battle of dungeon 1, floor 1, stage 1 on easy with nothing equipped.</summary>
    public static BattleSetup Default { get; } = new(BattleMode.Stage, 1, 1, 1, 1, 0, [GoodsKind.None, GoodsKind.None, GoodsKind.None]);

    /// <summary>The setup the current scene parameters and <paramref name="profile"/> name.</summary>
    public static BattleSetup FromScene(PlayerProfile? profile)
    {
        var mode = BattleModes.FromScene();
        return new BattleSetup(
            mode,
            Scenes.GetIntParam("dungeon", 1),
            Scenes.GetIntParam("floor", 1),
            Scenes.GetIntParam("stage", 1),
            mode == BattleMode.Hunt ? Scenes.GetIntParam("hunt", 1) : 0,
            profile?.difficulty ?? 0,
            profile?._equip.ToArray() ?? Default.Equipment);
    }
}
