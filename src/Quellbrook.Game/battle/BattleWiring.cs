using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.Battle;

/// <summary>
/// Where a battle screen is wired from its host, once, as it is built: a battle from what the screen was opened with
/// and <paramref name="player"/>, and the level loader's slots it plays. Nothing below the screen looks either up.
/// </summary>
internal static class BattleWiring
{
    public static void Bind(GameScene scene, GameManager player) =>
        scene.Bind(new BattleState(BattleSetup.FromScene(player)), LevelManager.currentBattle);
}
