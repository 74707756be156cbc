using Quellbrook.Game.Core;

namespace Quellbrook.Game.Battle;

/// <summary>
/// The host's current battle, for the static names the rules document (<c>GameScene.isPlaying</c>, …): the one the
/// open battle screen plays, or the last one, or a fresh one before any. One per host.
/// </summary>
internal sealed class BattleSlot
{
    public BattleState current = new(BattleSetup.Default);

    public static BattleState Current => HostState.Of<BattleSlot>().current;

    public static void Open(BattleState battle) => HostState.Of<BattleSlot>().current = battle;
}
