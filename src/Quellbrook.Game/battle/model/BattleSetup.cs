using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using static Quellbrook.Game.Catalogue.Goods;

namespace Quellbrook.Game.Battle;

/// <summary>
/// What a battle screen is opened with: the mode, the place, the difficulty and the equipment, read once from the
/// scene parameters and the profile, and the player whose live choices (ball, guides, hints, Assist) the battle reads
/// and whose earnings it records. Missing or unreadable parameters fall back to dungeon 1, floor 1, stage 1, hunt 1 of
/// the campaign. A setup made without a player fails at the first read of what only the player knows.
/// </summary>
public sealed record BattleSetup(BattleMode Mode, int Dungeon, int Floor, int Stage, int Hunt, int Difficulty, IReadOnlyList<GoodsKind> Equipment)
{
    /// <summary>A campaign battle of dungeon 1, floor 1, stage 1 on easy with nothing equipped and no player.</summary>
    public static BattleSetup Default { get; } = new(BattleMode.Stage, 1, 1, 1, 1, 0, [GoodsKind.None, GoodsKind.None, GoodsKind.None]);

    /// <summary>The player the battle plays for; none only in <see cref="Default"/>.</summary>
    public GameManager? PlayerOrNone { get; init; }

    /// <summary>The player the battle plays for.</summary>
    public GameManager Player => PlayerOrNone ?? throw new InvalidOperationException("The battle was set up without a player: make its setup with BattleSetup.FromScene.");

    /// <summary>The ball the player equipped for the campaign, read when a ball is made.</summary>
    public GoodsKind Ball => Player.currentBall;

    /// <summary>The launch marker and swing guide are drawn: the player's switch, and always in the practice room.</summary>
    public bool Guides => Player.Profile.Guides || Mode == BattleMode.Practice;

    /// <summary>Which coaching hints the player saw, and whether they turned them off.</summary>
    public PlayerProfile Hints => Player.Profile;

    /// <summary>Assist's game speed in percent (100 is Assist off); the pause panel may change it mid-battle.</summary>
    public int AssistPercent => Player.AssistPercent;

    /// <summary>The setup the current scene parameters and <paramref name="player"/>'s profile name.</summary>
    public static BattleSetup FromScene(GameManager player)
    {
        var mode = BattleModes.FromScene();
        var profile = player.Profile;
        return new BattleSetup(
            mode,
            Scenes.GetIntParam("dungeon", 1),
            Scenes.GetIntParam("floor", 1),
            Scenes.GetIntParam("stage", 1),
            mode == BattleMode.Hunt ? Scenes.GetIntParam("hunt", 1) : 0,
            profile.difficulty,
            profile._equip.ToArray())
        {
            PlayerOrNone = player,
        };
    }
}
