namespace Quellbrook.Engine;

/// <summary>
/// Pictures the current scene keeps loaded in the window for as long as it stands, drawn this minute or not. A scene
/// that brings its pictures by chance (the unlimited challenge's monsters) names the whole set here: the window then
/// loads them once at its start instead of letting each go after a minute off the field and loading it again when it
/// comes back, which held the process's memory at whatever the last minute happened to show. The list is emptied
/// whenever another scene opens.
/// </summary>
public sealed class KeptTextures
{
    private readonly List<Texture> _items = new();
    private readonly HashSet<Texture> _known = new();

    /// <summary>The kept pictures, in the order they were named.</summary>
    public IReadOnlyList<Texture> Items => _items;

    /// <summary>Grows by one for every picture named and every emptying: the window's cue to look again.</summary>
    public int Version { get; private set; }

    public void Keep(Texture? texture)
    {
        if (texture != null && _known.Add(texture))
        {
            _items.Add(texture);
            Version++;
        }
    }

    public void Clear()
    {
        if (_items.Count == 0)
            return;
        _items.Clear();
        _known.Clear();
        Version++;
    }

    public static KeptTextures For(GameHost host)
    {
        var s = host.GetService<KeptTextures>();
        if (s == null)
        {
            s = new KeptTextures();
            host.SetService(s);
        }
        return s;
    }
}
