namespace Quellbrook.Engine;

/// <summary>
/// Plays a clip. <see cref="isPlaying"/> follows the clip's length on the host's running time, so rules that wait
/// for a sound behave the same with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    private double _startedAt;
    private bool _playing;
    private float _volume = 1f;
    private bool _mute;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }

    /// <summary>Which of the player's volumes this source follows.</summary>
    public AudioChannel channel { get; set; }

    /// <summary>What the device plays at: the source's volume in its channel's mix, nothing when muted.</summary>
    public float OutputVolume => _mute ? 0f : _volume * AudioMix.Of(Host).Of(channel);

    /// <summary>Hands a changed mix to the device (a sound already playing takes it at once).</summary>
    public void ApplyMix() => Host.Audio?.SetVolume(this);

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            Host.Audio?.SetVolume(this);
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            Host.Audio?.SetVolume(this);
        }
    }

    /// <summary>Playback position in seconds.</summary>
    public float time => _playing ? (float)(Host.Time.TimeAsDouble - _startedAt) : 0f;

    public bool isPlaying
    {
        get
        {
            if (!_playing || clip == null)
                return false;
            if (loop || clip.Length <= 0f)
                return true;
            if (Host.Time.TimeAsDouble - _startedAt >= clip.Length)
                _playing = false;
            return _playing;
        }
    }

    public void Play()
    {
        if (clip == null)
            return;
        _playing = true;
        _startedAt = Host.Time.TimeAsDouble;
        Host.Audio?.Play(this);
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || _mute)
            return;
        Host.Audio?.PlayOneShot(this, oneShot, OutputVolume * volumeScale);
    }

    public void Stop()
    {
        if (!_playing)
            return;
        _playing = false;
        Host.Audio?.Stop(this);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}
