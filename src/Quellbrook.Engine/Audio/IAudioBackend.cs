namespace Quellbrook.Engine;

/// <summary>The sound device. Without one (headless, or no device found) sources keep their state and stay silent.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    void SetVolume(AudioSource source);
}
