/*
 * Works the sliders and the full-screen switch of the settings by mouse and keys, and checks the
 * widgets, the player's profile and the volume audio sources play at. An audio source keeps its
 * own volume, and its output is that volume scaled by the percentage for music or for effects. The
 * sound test runs two hosts in turn on one data directory to show that the values outlast a run.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Screens;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Tests.Screens;

/// <summary>The volumes: set on their sliders, kept in the profile, played at by the music and the effects.</summary>
public class VolumeTests
{
    /// <summary>
    /// A press at 0.42 gives 40 and not 42, because the slider rests on steps; the key test shows
    /// them to be five percent apart.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0)]
    [InlineData(0.42f, 40)]
    [InlineData(0.5f, 50)]
    [InlineData(1.0f, 100)]
    public void A_press_along_the_music_slider_sets_the_volume_the_music_plays_at(float along, int percent)
    {
        var screen = new ScreenDriver(SceneNames.SettingScene);
        var slider = SettingScene.Instance!.bgmVolume!;
        var r = slider.slider!.GetComponent<RectTransform>()!.GetScreenRect();
        // The point lies at the given share of the slider's width, at mid-height; 0 and 1 fall on
        // its very edges.
        screen.Host.Input.Click(new System.Numerics.Vector2(r.xMin + along * r.width, r.center.Y));
        screen.Step(2);
        Assert.Equal(percent, slider.Percent);
        Assert.Equal($"{percent} %", slider.text_value!.text);
        Assert.Equal(percent, PlayerProfile.Of(screen.Host).MusicVolume);
        var music = BGMManager.Instance!.audioSource!;
        // The source's own volume is a factor here, so the check holds whatever level the music
        // itself is set to.
        Assert.Equal(music.volume * percent / 100f, music.OutputVolume, 3);
    }

    [Fact]
    public void The_keys_step_the_sound_volume_and_it_is_kept_for_the_next_run_with_the_switches()
    {
        var data = Directory.CreateTempSubdirectory("qb-volume-").FullName;
        try
        {
            // The sound switch is turned off only for this first run. The second gets no
            // preferences from the test, so it has to read the 0 from the data directory.
            var screen = new ScreenDriver(SceneNames.SettingScene, prefs => prefs.SetInt("Sound", 0), dataDirectory: data);
            var settings = SettingScene.Instance!;
            UiSystem.For(screen.Host).Focus(settings.soundVolume!.slider);
            for (var i = 0; i < 5; i++)
                screen.Key(Key.Left);
            // Five presses of five percent each take the volume from 100 down to 75.
            Assert.Equal(75, settings.soundVolume.Percent);
            screen.Key(Key.Right);
            Assert.Equal(80, settings.soundVolume.Percent);
            // Enter on a slider changes nothing.
            screen.Key(Key.Enter);
            Assert.Equal(80, settings.soundVolume.Percent);
            screen.Key(Key.Escape);
            Assert.Equal(SceneNames.MainMenuScene, screen.Scene);
            screen.Host.Log.Close();

            var again = new ScreenDriver(SceneNames.SettingScene, dataDirectory: data);
            Assert.Equal(80, SettingScene.Instance!.soundVolume!.Percent);
            // The music volume was not touched, so moving the sound slider must have left it at
            // 100.
            Assert.Equal(100, SettingScene.Instance.bgmVolume!.Percent);
            Assert.False(BGMManager.playSound);
            Assert.Equal(0, again.Host.Prefs.GetInt("Sound", 1));
            // Every effect source plays at the player's sound volume.
            var effect = again.Host.CreateObject("effect").AddComponent<AudioSource>();
            effect.volume = 0.5f;
            // 0.5 × 80 % = 0.4. Scaled by the music volume of 100 % it would be 0.5, so this also
            // shows which setting applies to effects.
            Assert.Equal(0.4f, effect.OutputVolume, 3);
            again.Host.Log.Close();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_full_screen_switch_is_kept_in_the_profile()
    {
        var screen = new ScreenDriver(SceneNames.SettingScene);
        var settings = SettingScene.Instance!;
        Assert.False(settings.fullScreenSwitch!.isOn);
        screen.Press(settings.fullScreenSwitch.GameObject);
        Assert.True(PlayerProfile.Of(screen.Host).FullScreen);
        Assert.Equal(1, screen.Host.Prefs.GetInt(PlayerProfile.FullScreenKey, 0));
        // F11 changes the profile from outside: the switch follows.
        PlayerProfile.Of(screen.Host).FullScreen = false;
        // The switch picks up a change made in the profile when a frame runs, so one is needed
        // before reading it.
        screen.Step();
        Assert.False(settings.fullScreenSwitch.isOn);
    }
}
