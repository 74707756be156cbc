using Quellbrook.Contracts.Levels;
using Quellbrook.Engine;

namespace Quellbrook.Game.Catalogue;

/// <summary>
/// The player's own stages: <c>&lt;data&gt;/levels/NAME.json</c>. NAME is the file's name and the handle every
/// screen and the command line use; it is letters, digits, '-' and '_' only, so no name reaches outside the folder.
/// Writes go through a temporary file and a rename, and a file that is refused never replaces one that is there.
/// </summary>
public static class CustomLevels
{
    public const string Folder = "levels";
    public const int MaxFileNameLength = 40;

    public static string? Directory(GameHost host) => host.DataDirectory == null ? null : Path.Combine(host.DataDirectory, Folder);

    public static bool IsSafeName(string name) =>
        name.Length is > 0 and <= MaxFileNameLength && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>A file name made from a title: its letters and digits, the rest as '_'.</summary>
    public static string FileNameFor(string title)
    {
        var chars = title.Trim().Select(c => char.IsAsciiLetterOrDigit(c) || c == '-' ? c : '_').Take(MaxFileNameLength).ToArray();
        var name = new string(chars).Trim('_');
        return name.Length == 0 ? "level" : name;
    }

    public static string PathOf(string folder, string name) =>
        IsSafeName(name) ? Path.Combine(folder, name + ".json") : throw new ArgumentException($"'{name}' is not a level name: letters, digits, - and _ only");

    /// <summary>The names of the level files in the folder, in order.</summary>
    public static List<string> List(string folder)
    {
        if (!System.IO.Directory.Exists(folder))
            return [];
        return System.IO.Directory.EnumerateFiles(folder, "*.json")
            .Select(p => Path.GetFileNameWithoutExtension(p))
            .Where(IsSafeName)
            .Order(StringComparer.OrdinalIgnoreCase)
            .ToList();
    }

    /// <summary>Reads and checks one file; null with one line saying why.</summary>
    public static CustomLevel? Read(string path, out string error) => Read(path, out error, out _);

    private static CustomLevel? Read(string path, out string error, out byte[] bytes)
    {
        bytes = [];
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = Tr.F("no level file {0}", path);
                return null;
            }
            if (info.Length > CustomLevelFile.MaxBytes)
            {
                error = Tr.F("the file is {0} bytes: a level is at most {1}", info.Length, CustomLevelFile.MaxBytes);
                return null;
            }
            bytes = File.ReadAllBytes(path);
            // The file may have grown since it was measured.
            if (bytes.Length > CustomLevelFile.MaxBytes)
            {
                error = Tr.F("the file is {0} bytes: a level is at most {1}", bytes.Length, CustomLevelFile.MaxBytes);
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = Tr.F("{0} cannot be read: {1}", path, e.Message);
            return null;
        }
        return CustomLevelFile.TryRead(bytes, out error);
    }

    public static CustomLevel? ReadNamed(string folder, string name, out string error)
    {
        if (!IsSafeName(name))
        {
            error = Tr.F("'{0}' is not a level name: letters, digits, - and _ only", name);
            return null;
        }
        return Read(PathOf(folder, name), out error);
    }

    /// <summary>Writes a level that keeps the rules; null when written, else why not (nothing was changed).</summary>
    public static string? Write(string folder, string name, CustomLevel level)
    {
        var problems = CustomLevelFile.Check(level.Battles);
        if (problems.Count > 0)
            return CustomLevelFile.Describe(problems);
        return WriteBytes(folder, name, CustomLevelFile.Write(level));
    }

    /// <summary>Copies a file from anywhere into the folder once it reads as a valid level; null when done.</summary>
    public static string? Import(string folder, string sourcePath, out string name)
    {
        name = "";
        // The bytes that were checked are the bytes written.
        var level = Read(sourcePath, out var error, out var bytes);
        if (level == null)
            return error;
        name = FreeName(folder, FileNameFor(Path.GetFileNameWithoutExtension(sourcePath)));
        return WriteBytes(folder, name, bytes);
    }

    /// <summary>Writes the level's file to a path outside the folder.</summary>
    public static string? Export(string folder, string name, string targetPath)
    {
        try
        {
            var bytes = File.ReadAllBytes(PathOf(folder, name));
            File.WriteAllBytes(targetPath, bytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Tr.F("cannot export to {0}: {1}", targetPath, e.Message);
        }
    }

    public static string? Delete(string folder, string name)
    {
        try
        {
            File.Delete(PathOf(folder, name));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return e.Message;
        }
    }

    public static string? Rename(string folder, string from, string to)
    {
        if (!IsSafeName(to))
            return Tr.F("'{0}' is not a level name: letters, digits, - and _ only", to);
        if (File.Exists(PathOf(folder, to)))
            return Tr.F("a level named {0} is already there", to);
        try
        {
            File.Move(PathOf(folder, from), PathOf(folder, to));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return e.Message;
        }
    }

    public static string? Duplicate(string folder, string name, out string copy)
    {
        copy = FreeName(folder, name.Length > MaxFileNameLength - 3 ? name[..(MaxFileNameLength - 3)] : name);
        try
        {
            return WriteBytes(folder, copy, File.ReadAllBytes(PathOf(folder, name)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return e.Message;
        }
    }

    /// <summary>The name itself when no file has it, else the first free "name_2", "name_3" ...</summary>
    public static string FreeName(string folder, string name)
    {
        if (!File.Exists(PathOf(folder, name)))
            return name;
        for (var i = 2; ; i++)
        {
            var candidate = $"{name}_{i}";
            if (!File.Exists(PathOf(folder, candidate)))
                return candidate;
        }
    }

    private static string? WriteBytes(string folder, string name, byte[] bytes)
    {
        try
        {
            System.IO.Directory.CreateDirectory(folder);
            AtomicFile.WriteAllText(PathOf(folder, name), System.Text.Encoding.UTF8.GetString(bytes));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Tr.F("cannot write {0}: {1}", name, e.Message);
        }
    }
}
