namespace Quellbrook.Engine;

/// <summary>A sound known by its resource path and length; the desktop audio device decodes it on first play.</summary>
public sealed class AudioClip(string path, string? file, float lengthSeconds)
{
    public string Path { get; } = path;
    public string? File { get; } = file;
    public float Length { get; } = lengthSeconds;

    public override string ToString() => Path;
}
