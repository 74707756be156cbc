using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;

namespace Quellbrook.Game.Tests.Battle;

public class FieldCapTests
{
    [Theory]
    [InlineData(100)]
    [InlineData(4)]
    public void A_hunt_of_summoners_stays_within_the_cap_and_the_mission_counts_only_what_came(int summoners)
    {
        using var fx = new BattleFixture(parameters: new Dictionary<string, string> { ["mode"] = "chal_hunt", ["hunt"] = "1" });
        fx.UntilPlaying();
        // What a hunt file of that many summoning bosses asks for: each one placed is counted, as a spawn from the list is.
        for (var i = 0; i < summoners; i++)
            if (fx.Scene.CreateTarget(new Target.TargetInfo(-1, -1, 0, (Target.TargetKind)1053, 9999, 0, 1, true, false, 'n')) != null)
                fx.Scene.AddMission(1);
        var ball = fx.LaunchAndHold();
        var most = 0;
        for (var frame = 0; frame < 2400 && GameScene.isPlaying; frame++)
        {
            fx.Host.Step();
            most = Math.Max(most, fx.Scene.targets.Count);
        }
        Assert.Contains(ball, fx.Scene.marbles);
        Assert.Equal(GameScene.MaxFieldTargets, most);
        if (summoners < GameScene.MaxFieldTargets)
            Assert.Contains(fx.Scene.targets, t => t.info.hp == 1);
        // Every target the mission counts stands on the field or waits in the queue for room: the hunt can be won.
        var queued = LevelManager.currentBattle[0]!.targetsInfo.Count - fx.Scene.targetSpawnIndex;
        Assert.Equal(fx.Scene.targets.Count(t => LevelContent.CountsOffMission((int)t.info.targetKind)) + fx.Scene.PendingPlacementCount + queued, fx.Scene.mission);
    }
}
