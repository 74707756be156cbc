namespace Quellbrook.Engine;

/// <summary>A picture known by its resource path. The desktop renderer uploads it on first use; headless runs only read its size.</summary>
public sealed class Texture
{
    public Texture(string path, string? file, int width, int height)
    {
        Path = path;
        File = file;
        Width = width;
        Height = height;
    }

    public string Path { get; }
    public string? File { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>A 1 × 1 white picture: the default for untextured materials and plain interface panels.</summary>
    public static Texture White { get; } = new("builtin/white", null, 1, 1);

    public override string ToString() => Path;
}
