using Quellbrook.Engine;
using Quellbrook.Game.Core;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.UI;

/// <summary>
/// The one owner of the background music and of the player's music and sound switches. Plays one clip at a time
/// on its own source, always from the clip's start; honours the system mute.
/// </summary>
public class BGMManager : Component
{
    public const string prefKey_BGM = PlayerProfile.prefKey_BGM;
    public const string prefKey_Sound = PlayerProfile.prefKey_Sound;

    private static BGMManagerState InHost => HostState.Of<BGMManagerState>();

    public static bool playBGM { get => InHost.playBGM; set => InHost.playBGM = value; }
    public static bool playSound { get => InHost.playSound; set => InHost.playSound = value; }
    public static bool isSystemMute { get => InHost.isSystemMute; set => InHost.isSystemMute = value; }
    public static bool isPlaying { get => InHost.isPlaying; set => InHost.isPlaying = value; }
    public AudioSource? audioSource;
    public AudioClip? bgm_main;
    public AudioClip? bgm_dungeon;
    public AudioClip? bgm_star;
    public AudioClip? bgm_disco;

    public static BGMManager? Instance => InHost.instance is { IsDestroyed: false } i ? i : null;

    /// <summary>Sound effects play only when the player wants them and the system is not muted.</summary>
    public static bool SoundAllowed => playSound && !isSystemMute;

    /// <summary>Creates the surviving music object with its clips, unless one is alive already.</summary>
    public static BGMManager Create(GameHost host)
    {
        if (Instance != null && Instance.Host == host)
            return Instance;
        var obj = host.CreateObject("BGMManager");
        var source = obj.AddComponent<AudioSource>();
        source.loop = true;
        source.volume = 0.6f;
        source.channel = AudioChannel.Music;
        var manager = obj.AddComponent(new BGMManager
        {
            audioSource = source,
            bgm_main = host.Resources.LoadAudioClip("Sound/bgm_main"),
            bgm_star = host.Resources.LoadAudioClip("Sound/bgm_star"),
            bgm_disco = host.Resources.LoadAudioClip("Sound/bgm_disco"),
            bgm_dungeon = host.Resources.LoadAudioClip("Sound/bgm_dungeon_1"),
        });
        manager.Initialise();
        return manager;
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.Host == Host)
        {
            Destroy(GameObject);
            return;
        }
        InHost.instance = this;
        Host.KeepAcrossScenes(GameObject);
        isPlaying = false;
        isSystemMute = false;
    }

    // The clips are given after the object exists, so the rest of the set-up runs once they are in place.
    private void Initialise()
    {
        audioSource ??= GetComponent<AudioSource>();
        if (audioSource != null)
            audioSource.clip = bgm_main;
        var profile = PlayerProfile.Of(Host);
        playBGM = profile.MusicOn;
        playSound = profile.SoundOn;
        var mix = AudioMix.Of(Host);
        mix.Set(AudioChannel.Music, profile.MusicVolume / 100f);
        mix.Set(AudioChannel.Effects, profile.SoundVolume / 100f);
        audioSource?.ApplyMix();
        // The system's mute (the phone's ringer, an interstitial on screen) reaches the music through the game manager.
        _manager = GameManager.Instance;
        if (_manager != null)
            _manager.SystemMuteRequested += SetSystemMute;
    }

    private GameManager? _manager;

    /// <summary>The music's volume in percent (the settings' slider); the music playing follows at once.</summary>
    public static int musicVolume => (int)MathF.Round(AudioMix.Of(CurrentHost).Music * 100);

    /// <summary>The sound effects' volume in percent; every effect source plays at it.</summary>
    public static int soundVolume => (int)MathF.Round(AudioMix.Of(CurrentHost).Effects * 100);

    private static GameHost CurrentHost => GameHost.Current ?? throw new InvalidOperationException("the volumes were asked for with no host running");

    public void SetMusicVolume(int percent)
    {
        AudioMix.Of(Host).Set(AudioChannel.Music, Math.Clamp(percent, 0, 100) / 100f);
        PlayerProfile.Of(Host).SetMusicVolume(percent);
        audioSource?.ApplyMix();
    }

    public void SetSoundVolume(int percent)
    {
        AudioMix.Of(Host).Set(AudioChannel.Effects, Math.Clamp(percent, 0, 100) / 100f);
        PlayerProfile.Of(Host).SetSoundVolume(percent);
    }

    protected override void OnDestroy()
    {
        if (_manager != null)
            _manager.SystemMuteRequested -= SetSystemMute;
        if (InHost.instance == this)
            InHost.instance = null;
    }

    public void PlayMainBGM() => Switch(bgm_main);

    public void PlayGameBGM() => Switch(bgm_dungeon);

    public void PlayStarBGM() => Switch(bgm_star);

    public void PlayDiscoBGM() => Switch(bgm_disco);

    public void SetDungeon(int dungeon) => bgm_dungeon = Host.Resources.LoadAudioClip($"Sound/bgm_dungeon_{dungeon}");

    public void LoadBossBGM()
    {
        StopBGM();
        bgm_dungeon = Host.Resources.LoadAudioClip("Sound/bgm_boss");
    }

    public void PlayFinalEnding()
    {
        StopBGM();
        bgm_dungeon = Host.Resources.LoadAudioClip("Sound/bgm_final_ending");
        PlayGameBGM();
    }

    public void StopBGM()
    {
        audioSource?.Stop();
        isPlaying = false;
    }

    public void ResumeBGM()
    {
        if (!playBGM || isSystemMute || isPlaying || audioSource == null)
            return;
        audioSource.Stop();
        audioSource.Play();
        isPlaying = true;
    }

    public void SetBGM(bool on)
    {
        playBGM = on;
        PlayerProfile.Of(Host).SetMusicOn(on);
        if (on)
        {
            if (audioSource == null || audioSource.isPlaying)
                return;
            audioSource.Play();
            isPlaying = true;
        }
        else
        {
            audioSource?.Stop();
            isPlaying = false;
        }
    }

    public void SetSound(bool on)
    {
        playSound = on;
        PlayerProfile.Of(Host).SetSoundOn(on);
    }

    public void SetSystemMute(bool mute)
    {
        if (mute == isSystemMute)
            return;
        isSystemMute = mute;
        if (mute)
            StopBGM();
        else
            ResumeBGM();
    }

    private void Switch(AudioClip? wanted)
    {
        if (audioSource == null)
            return;
        if (audioSource.clip != wanted)
        {
            StopBGM();
            audioSource.clip = wanted;
        }
        ResumeBGM();
    }
}
