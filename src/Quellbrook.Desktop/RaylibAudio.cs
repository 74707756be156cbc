using Quellbrook.Engine;
using Raylib_cs;

namespace Quellbrook.Desktop;

/// <summary>
/// The sound device through raylib (WAV and OGG). Each source plays through its own alias of the clip's sound,
/// so sources sharing a clip do not cut each other off. Looping sources are restarted when their sound ends.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Logger _log;
    private readonly Dictionary<string, Sound?> _sounds = new();
    private readonly Dictionary<AudioSource, Sound> _voices = new();
    private readonly List<Sound> _oneShots = new();

    private RaylibAudio(Logger log) => _log = log;

    /// <summary>The device, or null (logged once) when there is none: the game then runs silent.</summary>
    public static RaylibAudio? TryOpen(Logger log)
    {
        try
        {
            AlsaQuiet.Install();
            // The device probe's own warning would repeat the line below.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (Raylib.IsAudioDeviceReady())
                return new RaylibAudio(log);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warn($"sound device unavailable: {e.Message}");
        }
        log.Warn("no audio device: the game runs silent");
        return null;
    }

    private Sound? SoundFor(AudioClip clip)
    {
        if (clip.File == null)
            return null;
        if (!_sounds.TryGetValue(clip.File, out var sound))
        {
            var s = Raylib.LoadSound(clip.File);
            sound = Raylib.IsSoundValid(s) ? s : null;
            if (sound == null)
                _log.Warn($"sound {clip.File} could not be loaded");
            _sounds[clip.File] = sound;
        }
        return sound;
    }

    public void Play(AudioSource source)
    {
        Stop(source);
        if (source.clip == null || SoundFor(source.clip) is not { } sound)
            return;
        var voice = Raylib.LoadSoundAlias(sound);
        _voices[source] = voice;
        Raylib.SetSoundVolume(voice, source.OutputVolume);
        Raylib.PlaySound(voice);
    }

    public void Stop(AudioSource source)
    {
        if (_voices.Remove(source, out var voice))
        {
            Raylib.StopSound(voice);
            Raylib.UnloadSoundAlias(voice);
        }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (SoundFor(clip) is not { } sound)
            return;
        var voice = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice);
        _oneShots.Add(voice);
    }

    public void SetVolume(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
            Raylib.SetSoundVolume(voice, source.OutputVolume);
    }

    /// <summary>Once a frame: restarts looping sources and releases finished one-shots.</summary>
    public void Update()
    {
        foreach (var (source, voice) in _voices.ToArray())
        {
            if (source.IsDestroyed)
                Stop(source);
            else if (source.loop && source.isPlaying && !Raylib.IsSoundPlaying(voice))
                Raylib.PlaySound(voice);
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (!Raylib.IsSoundPlaying(_oneShots[i]))
            {
                Raylib.UnloadSoundAlias(_oneShots[i]);
                _oneShots.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var s in _voices.Keys.ToArray())
            Stop(s);
        foreach (var v in _oneShots)
            Raylib.UnloadSoundAlias(v);
        _oneShots.Clear();
        foreach (var s in _sounds.Values)
            if (s is { } sound)
                Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
