/*
 * Follows the guides setting from its switch on the settings screen into the profile and onto the
 * battlefield. The first test opens two screens in turn over one temporary data directory, so the
 * second has to learn the choice from what the first left there. The other test sets the flag
 * straight on the manager and looks at the launch marker in a battle.
 */
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Screens;
using Quellbrook.Game.Tests.Battle;

namespace Quellbrook.Game.Tests.Screens;

public class GuidesSwitchTests
{
    [Fact]
    public void Guides_are_on_for_a_new_player_and_the_switch_is_kept_in_the_profile()
    {
        var data = Directory.CreateTempSubdirectory("qb-guides-").FullName;
        try
        {
            var screen = new ScreenDriver(SceneNames.SettingScene, dataDirectory: data);
            var settings = SettingScene.Instance!;
            Assert.True(GameManager.Instance!.Guides);
            Assert.True(settings.guidesSwitch!.isOn);
            screen.Press(settings.guidesSwitch.GameObject);
            Assert.False(GameManager.Instance!.Guides);
            Assert.False(settings.guidesSwitch.isOn);
            screen.Press("btn_back");
            // The first host's log is closed before another host opens on the same directory.
            screen.Host.Log.Close();

            var again = new ScreenDriver(SceneNames.SettingScene, dataDirectory: data);
            Assert.False(GameManager.Instance!.Guides);
            Assert.False(SettingScene.Instance!.guidesSwitch!.isOn);
            again.Host.Log.Close();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_launch_marker_follows_the_switch(bool guides)
    {
        using var fx = new BattleFixture(battles: [BattleFixture.MakeBattle(BattleFixture.NoBricks, BattleFixture.Monster(1001, 7, 4, hp: 500))]);
        fx.Manager.Guides = guides;
        fx.UntilPlaying();
        // The marker is judged with the pointer over the field, so a world point is first turned
        // into screen coordinates.
        fx.Host.Input.Move(fx.ScreenOf(new System.Numerics.Vector3(0, 50, 0)));
        fx.Host.Step();
        Assert.Equal(guides, fx.Host.FindFirst<LaunchAim>()!.IsShown);
    }
}
