namespace Quellbrook.Engine;

/// <summary>The host's volume per channel (0 to 1), applied on top of each source's own volume.</summary>
public sealed class AudioMix
{
    public float Music { get; private set; } = 1f;
    public float Effects { get; private set; } = 1f;

    public float Of(AudioChannel channel) => channel == AudioChannel.Music ? Music : Effects;

    public void Set(AudioChannel channel, float level)
    {
        level = Math.Clamp(level, 0f, 1f);
        if (channel == AudioChannel.Music)
            Music = level;
        else
            Effects = level;
    }

    /// <summary>The host's mix, made on first use.</summary>
    public static AudioMix Of(GameHost host)
    {
        var mix = host.GetService<AudioMix>();
        if (mix == null)
        {
            mix = new AudioMix();
            host.SetService(mix);
        }
        return mix;
    }
}
