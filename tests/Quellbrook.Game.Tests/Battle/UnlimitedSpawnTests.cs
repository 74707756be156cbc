/*
 * Checks two promises of the unlimited challenge: monsters keep coming, and their pictures stay
 * loaded. Both tests start the scene with the mode parameter chal_unlimited and wait, within a
 * limited number of steps, for two monsters to appear. The first then fills the field with items
 * and kills the monsters, while the second compares the pictures held by KeptTextures with the
 * kinds and elements that can spawn.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;

namespace Quellbrook.Game.Tests.Battle;

public class UnlimitedSpawnTests
{
    [Fact]
    public void In_the_unlimited_challenge_a_field_of_items_does_not_stop_the_monsters_for_good()
    {
        using var fx = new BattleFixture(parameters: new Dictionary<string, string> { ["mode"] = "chal_unlimited" });
        fx.UntilPlaying();
        fx.LaunchAndHold();
        Assert.True(fx.Host.RunUntil(() => fx.Scene.targets.Count(t => (int)t.info.targetKind <= 4999) == 2, 600));
        // Three items stand on the field when the last monster dies, as the autoplayed soaks found.
        for (var x = 0; x < 3; x++)
            Assert.NotNull(fx.Scene.CreateTarget(new Target.TargetInfo(x, 4, 0, Target.TargetKind.item_slow, 1, 0, 0, false, false, 'n')));
        // ToList takes a copy first, because a deadly hit may change the target list while it is
        // being walked.
        foreach (var monster in fx.Scene.targets.Where(t => (int)t.info.targetKind <= 4999).ToList())
            monster.OnMarbleHit(null, Marble.Type.Bomb, 100_000);
        // After 0.6 seconds the monsters are gone and only items remain; a monster must return
        // within the next two seconds although the field is not empty.
        fx.Seconds(0.6);
        Assert.DoesNotContain(fx.Scene.targets, t => (int)t.info.targetKind <= 4999);
        Assert.True(fx.Scene.targets.Count >= 3);
        fx.Seconds(2);
        Assert.Contains(fx.Scene.targets, t => (int)t.info.targetKind <= 4999);
    }

    [Fact]
    public void The_unlimited_challenge_keeps_the_picture_of_every_monster_it_can_bring_until_another_screen_opens()
    {
        using var fx = new BattleFixture(parameters: new Dictionary<string, string> { ["mode"] = "chal_unlimited" });
        fx.UntilPlaying();
        // The paths are read before any ball is launched, so the pictures must be held from the
        // start and not picked up as monsters appear.
        var kept = KeptTextures.For(fx.Host).Items.Select(t => t.Path).ToHashSet();
        foreach (var species in Target.allMonsters)
            foreach (var type in Target.allType)
                Assert.Contains(AssetPaths.MonsterSheet(species, type), kept);
        fx.LaunchAndHold();
        Assert.True(fx.Host.RunUntil(() => fx.Scene.targets.Count(t => !Target.IsItem(t.info.targetKind)) >= 2, 1200));
        foreach (var monster in fx.Scene.targets.Where(t => !Target.IsItem(t.info.targetKind)))
            Assert.Contains(AssetPaths.MonsterSheet(Target.Species(monster.info.targetKind), monster.info.type), kept);
        // The pictures belong to the battle screen: one step after another scene is loaded,
        // nothing may be left in the list.
        Scenes.Load("MainMenuScene");
        fx.Host.Step();
        Assert.Empty(KeptTextures.For(fx.Host).Items);
    }
}
