using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Quellbrook.Engine;

/// <summary>
/// The careful file handling both stores share: reads capped in size, leftovers of killed saves removed, and files
/// that cannot be trusted kept aside for the player, readable by the owner only and without their secrets.
/// </summary>
public static partial class StoreFile
{
    /// <summary>Far above any real profile (a complete one is under 100 KB); a device or a runaway file stops here.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Reads a whole store file. Null when there is none; throws <see cref="InvalidDataException"/> when it is not a
    /// plain file of sane size (a directory, a device, a link to one, a file past <see cref="MaxBytes"/>).
    /// </summary>
    public static string? ReadCapped(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            if (Directory.Exists(path))
                throw new InvalidDataException("it is a directory");
            if (info.LinkTarget == null)
                return null;
            throw new InvalidDataException("it is a link to nothing");
        }
        var target = info.LinkTarget == null ? info : info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? info;
        // Devices and pipes report no length; a real store file is never empty.
        if (target.Length == 0)
            throw new InvalidDataException("it is empty or not a plain file");
        if (target.Length > MaxBytes)
            throw new InvalidDataException($"it is larger than {MaxBytes} bytes");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[MaxBytes + 1];
        var total = 0;
        int read;
        while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0)
            total += read;
        if (total > MaxBytes)
            throw new InvalidDataException($"it is larger than {MaxBytes} bytes");
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, total);
    }

    /// <summary>Removes the temporary files that saves of <paramref name="fileName"/> cut short by a kill left behind.</summary>
    public static void RemoveTemporaries(string directory, string fileName, Logger log)
    {
        try
        {
            foreach (var tmp in Directory.EnumerateFiles(directory, $".{fileName}.*.tmp"))
            {
                File.Delete(tmp);
                log.Info($"removed {Path.GetFileName(tmp)}, left by a save that did not finish");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>True for key names that mark a secret; their values never stay in a file kept aside.</summary>
    public static bool IsSecretKey(string key) =>
        key.Contains("pw", StringComparison.OrdinalIgnoreCase) || key.Contains("pass", StringComparison.OrdinalIgnoreCase)
        || key.Contains("secret", StringComparison.OrdinalIgnoreCase) || key.Contains("token", StringComparison.OrdinalIgnoreCase);

    [GeneratedRegex("\"(?<key>(?:[^\"\\\\]|\\\\.)*)\"\\s*:\\s*\"(?<value>(?:[^\"\\\\]|\\\\.)*)\"", RegexOptions.Singleline)]
    private static partial Regex TextPair();

    // A name counts only where a name can stand (after "{" or ","): a password followed by a colon is not one.
    [GeneratedRegex("(?<=[{,]\\s*)\"(?<key>(?:[^\"\\\\]|\\\\.)*)\"\\s*:\\s*(?<value>-?[0-9]{1,10})(?![0-9.eE])", RegexOptions.Singleline)]
    private static partial Regex NumberPair();

    /// <summary>
    /// What of an untrusted store file may be kept for the player, and the secrets found in it (for a rescue). A file
    /// that still reads as JSON is kept as it is, or rewritten with the values of secret keys blanked when it has any. Broken text cannot be told
    /// apart reliably (a damaged key name could hide a password behind it), so only its whole numbers under names
    /// that are not secret are kept, as the integer table of a profile: the progress, none of the texts.
    /// </summary>
    public static string StripSecrets(string text, Dictionary<string, string> found)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
            if (!HoldsSecretKey(doc.RootElement))
                return text;
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, SkipValidation = true }))
                WriteWithoutSecrets(doc.RootElement, writer, found);
            return Encoding.UTF8.GetString(buffer.ToArray());
        }
        catch (JsonException)
        {
        }
        foreach (Match m in TextPair().Matches(text))
        {
            if (IsSecretKey(m.Groups["key"].Value) && Unescape(m.Groups["value"].Value) is { Length: > 0 } secret)
                found.TryAdd(Unescape(m.Groups["key"].Value) ?? m.Groups["key"].Value, secret);
        }
        var ints = new JsonObject();
        foreach (Match m in NumberPair().Matches(text))
        {
            var key = Unescape(m.Groups["key"].Value);
            if (key != null && !IsSecretKey(key) && !ints.ContainsKey(key)
                && int.TryParse(m.Groups["value"].Value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v))
                ints[key] = v;
        }
        return new JsonObject { ["version"] = 1, ["ints"] = ints, ["strings"] = new JsonObject() }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static string? Unescape(string raw)
    {
        try
        {
            return JsonSerializer.Deserialize("\"" + raw + "\"", EngineJson.Default.String);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool HoldsSecretKey(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().Any(p => IsSecretKey(p.Name) || HoldsSecretKey(p.Value)),
        JsonValueKind.Array => e.EnumerateArray().Any(HoldsSecretKey),
        _ => false,
    };

    private static void WriteWithoutSecrets(JsonElement e, Utf8JsonWriter w, Dictionary<string, string> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                w.WriteStartObject();
                foreach (var p in e.EnumerateObject())
                {
                    w.WritePropertyName(p.Name);
                    if (IsSecretKey(p.Name))
                    {
                        if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } secret)
                            found.TryAdd(p.Name, secret);
                        w.WriteStringValue("");
                    }
                    else
                        WriteWithoutSecrets(p.Value, w, found);
                }
                w.WriteEndObject();
                break;
            case JsonValueKind.Array:
                w.WriteStartArray();
                foreach (var item in e.EnumerateArray())
                    WriteWithoutSecrets(item, w, found);
                w.WriteEndArray();
                break;
            default:
                e.WriteTo(w);
                break;
        }
    }

    /// <summary>
    /// Keeps an untrusted store file as "{path}.corrupt-{time}" with its secrets stripped and mode 0600; the original
    /// goes. <paramref name="text"/> is what could be read of it (null when nothing could). Returns the new name, or
    /// null when the file could not be moved.
    /// </summary>
    public static string? KeepAside(string path, string? text, Dictionary<string, string> secrets, Logger log)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            // Whether it is a link is settled before anything moves: afterwards the old name answers nothing.
            var isLink = new FileInfo(path).LinkTarget != null;
            if (text != null && !isLink && File.Exists(path))
            {
                var stripped = StripSecrets(text, secrets);
                AtomicFile.WriteAllText(aside, stripped, OwnerOnly);
                File.Delete(path);
            }
            else
            {
                if (!isLink && Directory.Exists(path))
                    Directory.Move(path, aside);
                else
                    File.Move(path, aside);
                // A link is kept as it is: its mode is the target's, which is not ours to change.
                if (!isLink && !OperatingSystem.IsWindows() && File.Exists(aside))
                    File.SetUnixFileMode(aside, OwnerOnly);
            }
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"{path} could not be moved aside: {e.Message}");
            return null;
        }
    }
}
