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

    /// <summary>Removes what saves into the folder that a kill cut short left behind (full-size temporary files).</summary>
    public static void RemoveLeftovers(GameHost host)
    {
        if (Directory(host) is { } folder)
            AtomicFile.RemoveLeftovers(folder, host.Log);
    }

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

    /// <summary>Reads and checks one file; null with one sentence saying why.</summary>
    public static CustomLevel? Read(string path, out string error) => Read(path, path, out error, out _, mend: false);

    /// <summary>
    /// Reads a file written as a level even when it breaks a rule, for the editor to mend (<see cref="CustomLevelFile.Check(CustomLevel)"/>
    /// lists what is wrong); null with one sentence saying why when it is not written as a level at all.
    /// </summary>
    public static CustomLevel? ReadToMend(string path, out string error) => Read(path, path, out error, out _, mend: true);

    private static CustomLevel? Read(string path, string shown, out string error, out byte[] bytes, bool mend)
    {
        bytes = ReadBytes(path, shown, out error) ?? [];
        if (error.Length > 0)
            return null;
        return mend ? CustomLevelFile.TryParse(bytes, out error) : CustomLevelFile.TryRead(bytes, out error);
    }

    /// <summary>The bytes of a level file: only a regular file of at most the level's size is read, whatever it claims.</summary>
    private static byte[]? ReadBytes(string path, string shown, out string error)
    {
        var read = UntrustedFile.Read(path, CustomLevelFile.MaxBytes);
        error = read.Outcome switch
        {
            UntrustedFile.Outcome.Read => "",
            UntrustedFile.Outcome.Missing => Tr.F("There is no file {0}.", shown),
            UntrustedFile.Outcome.NotAFile => Tr.F("{0} is not a file of its own ({1}), so it holds no level.", shown, read.Detail.Length > 0 ? read.Detail : Tr.T("a device, a pipe or the like")),
            UntrustedFile.Outcome.TooLarge => Tr.F("{0} is larger than a level file can be ({1} KB at most).", shown, CustomLevelFile.MaxBytes / 1024),
            _ => Tr.F("{0} cannot be read: {1}.", shown, read.Detail),
        };
        return read.Outcome == UntrustedFile.Outcome.Read ? read.Bytes : null;
    }

    public static CustomLevel? ReadNamed(string folder, string name, out string error) => ReadNamed(folder, name, out error, mend: false);

    public static CustomLevel? ReadNamedToMend(string folder, string name, out string error) => ReadNamed(folder, name, out error, mend: true);

    private static CustomLevel? ReadNamed(string folder, string name, out string error, bool mend)
    {
        if (!IsSafeName(name))
        {
            error = NotALevelName(name);
            return null;
        }
        return Read(PathOf(folder, name), $"{name}.json", out error, out _, mend);
    }

    public static string NotALevelName(string name) => Tr.F("\"{0}\" is not a level name: letters, digits, - and _ only.", name);

    /// <summary>Writes a level that keeps the rules; null when written, else why not (nothing was changed).</summary>
    public static string? Write(string folder, string name, CustomLevel level)
    {
        var problems = CustomLevelFile.Check(level);
        if (problems.Count > 0)
            return CustomLevelFile.Describe(problems);
        return WriteBytes(folder, name, CustomLevelFile.Write(level));
    }

    /// <summary>A file from outside read and checked for an import: the bytes to copy and the name to give them, or why not.</summary>
    public readonly record struct ImportCandidate(byte[] Bytes, string Name, string? Error);

    /// <summary>Reads and checks a file for an import; touches no folder, so it may run off the main thread.</summary>
    public static ImportCandidate PrepareImport(string sourcePath)
    {
        // The bytes that were checked are the bytes written.
        var level = Read(sourcePath, sourcePath, out var error, out var bytes, mend: false);
        return level == null ? new ImportCandidate([], "", error) : new ImportCandidate(bytes, FileNameFor(Path.GetFileNameWithoutExtension(sourcePath)), null);
    }

    /// <summary>Copies a checked file into the folder under a free name; null when done.</summary>
    public static string? Import(string folder, ImportCandidate candidate, out string name)
    {
        name = "";
        if (candidate.Error != null)
            return candidate.Error;
        name = FreeName(folder, candidate.Name);
        return WriteBytes(folder, name, candidate.Bytes);
    }

    /// <summary>Copies a file from anywhere into the folder once it reads as a valid level; null when done.</summary>
    public static string? Import(string folder, string sourcePath, out string name) => Import(folder, PrepareImport(sourcePath), out name);

    /// <summary>What stands at a path a level is to be exported to.</summary>
    public enum ExportTarget
    {
        Free,

        /// <summary>A file is there: the player is asked before it is replaced.</summary>
        Taken,

        /// <summary>A folder, a device or the like: nothing to write a level over.</summary>
        NotAFile,
    }

    public static ExportTarget CheckExportTarget(string targetPath) => UntrustedFile.Inspect(targetPath) switch
    {
        UntrustedFile.Outcome.Read => ExportTarget.Taken,
        UntrustedFile.Outcome.NotAFile => ExportTarget.NotAFile,
        _ => ExportTarget.Free,
    };

    /// <summary>
    /// Writes the level's file to a path outside the folder, through a temporary file and a rename, so a file that is
    /// replaced is whole before or after and a pipe or device of that name is never written into.
    /// </summary>
    public static string? Export(string folder, string name, string targetPath)
    {
        if (CheckExportTarget(targetPath) == ExportTarget.NotAFile)
            return Tr.F("{0} is a folder or a device, not a file a level can be written to.", targetPath);
        var bytes = ReadBytes(PathOf(folder, name), $"{name}.json", out var error);
        if (bytes == null)
            return error;
        try
        {
            AtomicFile.WriteAllText(targetPath, System.Text.Encoding.UTF8.GetString(bytes));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Tr.F("The level cannot be written to {0}: {1}", targetPath, e.Message);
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
        var bytes = ReadBytes(PathOf(folder, name), $"{name}.json", out var error);
        return bytes == null ? error : WriteBytes(folder, copy, bytes);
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
