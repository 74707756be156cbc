/*
 * Checks which clip BGMManager holds and whether it plays, as battle themes, the music switch and
 * the system mute change, and also tests two text helpers of Util. Open builds a fixture with
 * silent sound files and a stored BGM setting, then creates the manager on that host. Each music
 * test disposes the fixture it gets back and reads the manager's audioSource, letting time run
 * first where the playing position matters.
 */
using Quellbrook.Engine;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Tests.UI;

public class BGMManagerTests
{
    /// <summary>
    /// The clips and the setting are in place before the manager is created. The caller owns the
    /// returned fixture and has to dispose it.
    /// </summary>
    private static (GameFixture Fx, BGMManager Bgm) Open(int bgmPref = 1)
    {
        var fx = new GameFixture();
        foreach (var name in new[] { "bgm_main", "bgm_star", "bgm_disco", "bgm_dungeon_1", "bgm_dungeon_2", "bgm_boss", "bgm_final_ending" })
            WriteSilence(Path.Combine(fx.Assets, "Sound", name + ".wav"));
        fx.Host.Prefs.SetInt("BGM", bgmPref);
        return (fx, BGMManager.Create(fx.Host));
    }

    /// <summary>
    /// Writes a valid WAV file of one second: 8000 samples of 16-bit mono at 8000 a second, all
    /// zero.
    /// </summary>
    private static void WriteSilence(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        const int rate = 8000, samples = 8000;
        using var w = new BinaryWriter(File.Create(file));
        // The u8 literals are written as bare bytes; a string passed to BinaryWriter would get a
        // length in front and spoil the header.
        w.Write("RIFF"u8);
        // The RIFF size counts what follows this field: 36 header bytes and 16000 bytes of
        // samples, 16036 in all.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // Format 1 is plain PCM, and the next field is the channel count. The casts matter, as
        // both fields are two bytes wide and an int would write four.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        // Bytes per second: 8000 samples of two bytes are 16000.
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
    }

    private static string? Clip(BGMManager m) => m.audioSource!.clip?.Path;

    [Fact]
    public void Asking_for_the_playing_clip_does_not_restart_it_but_switching_back_does()
    {
        var (fx, bgm) = Open();
        using (fx)
        {
            bgm.PlayMainBGM();
            fx.Host.RunSeconds(0.5);
            bgm.PlayMainBGM();
            // A restart would have put the time back to 0; half a second has run, so it must be
            // past 0.4.
            Assert.True(bgm.audioSource!.time > 0.4f);
            // The dungeon number picks the clip that PlayGameBGM asks for.
            bgm.SetDungeon(2);
            bgm.PlayGameBGM();
            Assert.Equal("Sound/bgm_dungeon_2", Clip(bgm));
            bgm.PlayMainBGM();
            Assert.Equal(0f, bgm.audioSource.time);
            Assert.True(bgm.audioSource.isPlaying && BGMManager.isPlaying);
        }
    }

    [Fact]
    public void With_music_switched_off_only_the_switch_starts_it_and_clips_still_change()
    {
        var (fx, bgm) = Open(bgmPref: 0);
        using (fx)
        {
            bgm.PlayGameBGM();
            bgm.PlayStarBGM();
            Assert.Equal("Sound/bgm_star", Clip(bgm));
            Assert.False(bgm.audioSource!.isPlaying);
            // The switch starts the music even while the system mute is set, and it stores the
            // choice in the prefs.
            bgm.SetSystemMute(true);
            bgm.SetBGM(true);
            Assert.True(bgm.audioSource.isPlaying);
            Assert.Equal(1, fx.Host.Prefs.GetInt("BGM"));
        }
    }

    [Theory]
    // mute twice, then unmute: resumes from the start only with the switch on
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_system_mute_stops_once_and_resumes_from_the_start(bool musicOn, bool playsAfter)
    {
        var (fx, bgm) = Open(bgmPref: musicOn ? 1 : 0);
        using (fx)
        {
            bgm.PlayDiscoBGM();
            fx.Host.RunSeconds(0.3);
            bgm.SetSystemMute(true);
            // A second mute in a row changes nothing, and one unmute is enough to undo both.
            bgm.SetSystemMute(true);
            Assert.False(bgm.audioSource!.isPlaying);
            bgm.SetSystemMute(false);
            Assert.Equal(playsAfter, bgm.audioSource.isPlaying);
            Assert.Equal(0f, bgm.audioSource.time);
        }
    }

    [Fact]
    public void The_boss_theme_waits_silently_for_the_next_battle_theme_and_the_ending_plays_at_once()
    {
        var (fx, bgm) = Open();
        using (fx)
        {
            bgm.PlayGameBGM();
            bgm.LoadBossBGM();
            Assert.False(bgm.audioSource!.isPlaying);
            // The loaded boss theme takes the place of the dungeon's clip at the next PlayGameBGM.
            bgm.PlayGameBGM();
            Assert.Equal("Sound/bgm_boss", Clip(bgm));
            Assert.True(bgm.audioSource.isPlaying);
            bgm.PlayFinalEnding();
            Assert.Equal("Sound/bgm_final_ending", Clip(bgm));
            Assert.True(bgm.audioSource.isPlaying);
        }
    }

    [Fact]
    public void A_second_manager_removes_itself()
    {
        var (fx, bgm) = Open();
        using (fx)
        {
            var second = fx.Host.CreateObject("BGMManager2").AddComponent<BGMManager>();
            // The second manager is gone once a frame has run, and Instance still points to the
            // first.
            fx.Host.Step();
            Assert.True(second.GameObject.IsDestroyed);
            Assert.Same(bgm, BGMManager.Instance);
        }
    }

    /// <summary>
    /// The last digit decides, except that 11, 12, 13 and 111 take "th" in spite of ending in 1, 2
    /// or 3.
    /// </summary>
    [Theory]
    [InlineData(1, "st")]
    [InlineData(2, "nd")]
    [InlineData(3, "rd")]
    [InlineData(4, "th")]
    [InlineData(11, "th")]
    [InlineData(12, "th")]
    [InlineData(13, "th")]
    [InlineData(21, "st")]
    [InlineData(22, "nd")]
    [InlineData(23, "rd")]
    [InlineData(111, "th")]
    [InlineData(0, "th")]
    public void Ordinals(int n, string suffix) => Assert.Equal(suffix, Util.GetOrdinal(n));

    /// <summary>
    /// A text as long as len or longer is cut to len - 3 characters plus three dots: with 8,
    /// "Abcdefgh" keeps five letters, and with 3, "Abc" keeps none. With len 2 there is no room for
    /// the dots and the text stays whole.
    /// </summary>
    [Theory]
    [InlineData("Abcdefg", 8, "Abcdefg")]
    [InlineData("Abcdefgh", 8, "Abcde...")]
    [InlineData("Abcdefghijk", 8, "Abcde...")]
    [InlineData("Abcdefgh", 2, "Abcdefgh")]
    [InlineData("Abc", 3, "...")]
    public void Trimmed_names(string text, int len, string expected) => Assert.Equal(expected, Util.TrimStr(text, len));
}
