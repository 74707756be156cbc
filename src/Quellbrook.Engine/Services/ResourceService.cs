/*
 * Finds assets under Root and turns them into text, textures, sounds and particle templates.
 * Lookups go through FindFile, which tries a fixed list of extensions on the given path. Textures,
 * clips and templates are then kept in dictionaries by path, and a failed lookup is kept there
 * too, as null. Text and model lookups go to the disk on each call. The dictionaries have no lock,
 * so callers must not load from several threads at once.
 */
using System.Text.Json;

namespace Quellbrook.Engine;

/// <summary>
/// Assets by path without extension under the assets folder ("Battles/1_3_2_1_e" is Battles/1_3_2_1_e.json).
/// A missing resource answers null, never an exception.
/// </summary>
public sealed class ResourceService
{
    /// <summary>
    /// Order is priority: with both a .json and a .txt file under one path, the .json is the one
    /// found.
    /// </summary>
    private static readonly string[] TextExtensions = [".json", ".txt", ".bytes"];
    private static readonly string[] TextureExtensions = [".png", ".jpg"];
    private static readonly string[] AudioExtensions = [".wav", ".ogg"];
    private static readonly string[] ModelExtensions = [".obj", ".glb", ".gltf", ".iqm"];

    /// <summary>
    /// A null value is a remembered miss, so a file added after the first lookup is not noticed by
    /// this instance.
    /// </summary>
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ParticleTemplate?> _particles = new(StringComparer.Ordinal);
    private readonly Logger _log;

    public ResourceService(string? root, Logger log)
    {
        Root = root;
        _log = log;
    }

    /// <summary>The assets folder, or null when none was found (every lookup then answers null).</summary>
    public string? Root { get; }

    /// <summary>The assets folder: $QUELLBROOK_ASSETS, else an "assets" folder beside the executable or in any folder above it.</summary>
    public static string? LocateAssets()
    {
        // A variable naming a folder that does not exist is passed over, and the search by folder
        // goes on.
        var env = Environment.GetEnvironmentVariable("QUELLBROOK_ASSETS");
        if (!string.IsNullOrWhiteSpace(env) && Directory.Exists(env))
            return Path.GetFullPath(env);
        // Climbs from the executable's folder to the drive root, so a build run from a nested
        // output folder finds an "assets" folder higher up; the nearest one wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>The file behind a resource path with one of the given extensions, or null.</summary>
    public string? FindFile(string path, IReadOnlyList<string> extensions)
    {
        if (Root == null || !IsSafeRelative(path))
            return null;
        foreach (var ext in extensions)
        {
            // The extension is appended, not swapped in, so dots within the name survive: "a.b" is
            // looked up as "a.b.json".
            var file = Path.Combine(Root, path + ext);
            if (File.Exists(file))
                return file;
        }
        return null;
    }

    // Resource paths come from game data; they must stay inside the assets folder.
    private static bool IsSafeRelative(string path) =>
        path.Length > 0 && !Path.IsPathRooted(path) && !path.Contains('\\') && !path.Split('/').Any(p => p is ".." or "." or "");

    public bool TextExists(string path) => FindFile(path, TextExtensions) != null;

    /// <summary>
    /// Null covers both a missing file and one that cannot be read, so a true TextExists does not
    /// promise text here.
    /// </summary>
    public string? LoadText(string path)
    {
        var file = FindFile(path, TextExtensions);
        if (file == null)
            return null;
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"resource {path} could not be read: {e.Message}");
            return null;
        }
    }

    public Texture? LoadTexture(string path)
    {
        // True for a remembered miss as well, in which case null is returned without touching the
        // disk.
        if (_textures.TryGetValue(path, out var cached))
            return cached;
        var file = FindFile(path, TextureExtensions);
        Texture? texture = null;
        if (file != null)
        {
            var (w, h) = ImageHeader.ReadSize(file);
            texture = new Texture(path, file, w, h);
        }
        _textures[path] = texture;
        return texture;
    }

    public AudioClip? LoadAudioClip(string path)
    {
        if (_clips.TryGetValue(path, out var cached))
            return cached;
        var file = FindFile(path, AudioExtensions);
        // The length comes from WaveHeader, which answers 0 for a file that is not WAV.
        var clip = file == null ? null : new AudioClip(path, file, WaveHeader.ReadLengthSeconds(file));
        _clips[path] = clip;
        return clip;
    }

    /// <summary>
    /// Gives the file's location only; nothing is loaded or remembered.
    /// </summary>
    public string? FindModel(string path) => FindFile(path, ModelExtensions);

    public ParticleTemplate? LoadParticleTemplate(string path)
    {
        if (_particles.TryGetValue(path, out var cached))
            return cached;
        ParticleTemplate? template = null;
        var text = LoadText(path);
        if (text != null)
        {
            try
            {
                template = JsonSerializer.Deserialize(text, EngineJson.Default.ParticleTemplate);
                // The JSON literal null deserializes to null without an exception, hence the check
                // before Path is set.
                if (template != null)
                    template.Path = path;
            }
            catch (JsonException e)
            {
                _log.Warn($"particle template {path} is unreadable: {e.Message}");
            }
        }
        // Reached after a parse failure too, so a broken template is warned about once and answers
        // null from then on.
        _particles[path] = template;
        return template;
    }
}
