/*
 * Plays level files through the real battle code with the autoplayer and checks the events and
 * profile values that result. Each test writes a JSON stage into the levels folder of a temporary
 * data directory and passes its file name, without the extension, to Open. It then runs the host
 * until the stage reports an end, and deletes the directory in a finally block. The outcome is
 * read from GameEvents and from the fixture's manager, scene and host.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Tests.Battle;

namespace Quellbrook.Game.Tests.Levels;

public class CustomStageTests
{
    /// <summary>
    /// Autoplay and the game manager are set up in beforeOpen, ahead of the scene. The static flag
    /// is false again when this returns, so the stage has to take it up while the fixture is built.
    /// </summary>
    private static BattleFixture Open(string dataDir, string name)
    {
        try
        {
            return new BattleFixture(1, new Dictionary<string, string> { ["custom"] = name }, beforeOpen: h =>
            {
                GameSetup.Autoplay = true;
                GameHost.Current = h;
                Quellbrook.Game.Profile.GameManager.Create(h);
            }, dataDirectory: dataDir);
        }
        finally
        {
            GameSetup.Autoplay = false;
        }
    }

    [Fact]
    public void A_stage_in_the_data_folder_plays_to_its_clear_and_records_no_campaign_progress_nor_jewels()
    {
        var data = Directory.CreateTempSubdirectory("qb-custom-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(data, "levels"));
            File.WriteAllText(Path.Combine(data, "levels", "first.json"), LevelSamples.Stage());
            using var fx = Open(data, "first");
            var jewels = fx.Manager.Jewel;
            var point = fx.Manager.GetStagePoint(0, 1, 1, 1);
            // A lost game also ends the wait, so a defeat fails at the stage_cleared check below
            // and not by running out the limit.
            Assert.True(fx.Host.RunUntil(() => GameEvents.Named("scene_left").Any() || GameEvents.Named("game_over").Any(), 60 * 300), "the stage never ended");

            var clear = Assert.Single(GameEvents.Named("stage_cleared"));
            Assert.Equal("first", (string?)clear["custom"]);
            Assert.Equal(3, GameEvents.Named("battle_won").Count());
            Assert.Equal(point, fx.Manager.GetStagePoint(0, 1, 1, 1));
            Assert.Equal(jewels, fx.Manager.Jewel);
            // Without earnings the unchanged jewel count above would prove nothing.
            Assert.True(fx.Scene.totalEarned > 0, "the stage paid nothing to count");
            fx.Host.Step();
            Assert.Equal(SceneNames.MyLevelsScene, fx.Host.Scenes.CurrentScene);
            Assert.Empty(fx.Host.Log.Errors);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void A_fourth_battle_is_the_boss_battle_and_is_played_after_the_third()
    {
        var data = Directory.CreateTempSubdirectory("qb-custom-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(data, "levels"));
            File.WriteAllText(Path.Combine(data, "levels", "boss.json"), LevelSamples.Stage(l => l["battles"]!.AsArray().Add(
                LevelSamples.Battle("1111111111111111111111111111111111111111", "{\"x\":2,\"y\":0,\"targetKind\":1053,\"hp\":6,\"isBoss\":true}"))));
            using var fx = Open(data, "boss");
            Assert.True(fx.Host.RunUntil(() => GameEvents.Named("stage_cleared").Any() || GameEvents.Named("game_over").Any(), 60 * 600), "the stage never ended");
            Assert.Single(GameEvents.Named("stage_cleared"));
            // The numbers are compared as a sequence, so a boss battle played out of turn fails as
            // surely as a missing one.
            Assert.Equal([1, 2, 3, 4], GameEvents.Named("battle_won").Select(e => (int)e["battle"]!));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
