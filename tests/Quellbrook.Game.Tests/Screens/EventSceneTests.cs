/*
 * Checks the ending screen through a ScreenDriver, which opens the scene with a stored player name
 * and lets game time pass. One test looks at how long a tap is ignored, the other at the order of
 * fade, hint and music. Both waits count from the opening of the scene, and the fade is over
 * before the hint appears.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Screens;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Tests.Screens;

public class EventSceneTests
{
    [Theory]
    [InlineData(0.1, false)]
    [InlineData(1.9, false)]
    [InlineData(2.1, true)]
    public void A_tap_leaves_the_ending_only_after_two_seconds(double wait, bool leaves)
    {
        var screen = new ScreenDriver(SceneNames.EventScene, p => p.SetString("userName", "Mira"));
        screen.Seconds(wait);
        screen.Press("Canvas/Background");
        Assert.Equal(leaves ? SceneNames.MainMenuScene : SceneNames.EventScene, screen.Scene);
    }

    [Fact]
    public void The_ending_fades_in_from_black_to_the_final_music()
    {
        var screen = new ScreenDriver(SceneNames.EventScene, p => p.SetString("userName", "Mira"));
        var ending = screen.Host.FindFirst<EventScene>()!;
        var music = BGMManager.Instance!.audioSource!;
        Assert.Equal("Sound/bgm_final_ending", music.clip!.Path);
        Assert.True(music.isPlaying);
        var cover = ending.blackCover!.GetComponent<Image>()!;
        Assert.True(cover.color.A > 0.9f);
        Assert.False(ending.hint!.ActiveSelf);
        screen.Seconds(EventScene.FadeSeconds + 0.1);
        Assert.False(ending.blackCover.ActiveSelf);
        // The earlier wait already covered FadeSeconds + 0.1, so this one ends 0.1 s past
        // QuitDelay in all.
        screen.Seconds(EventScene.QuitDelay - EventScene.FadeSeconds);
        Assert.True(ending.quitEnabled);
        Assert.True(ending.hint.ActiveSelf);
    }
}
