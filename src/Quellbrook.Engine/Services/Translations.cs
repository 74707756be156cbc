namespace Quellbrook.Engine;

/// <summary>
/// The language a host's interface speaks: the source language (English, whose texts are the msgids), or one of
/// the gettext catalogues under the assets' "Locale" folder ("Locale/de.po"). Lookups that the catalogue cannot
/// answer show the source text. Every host starts in the source language; the game switches it from the
/// player's setting or the session's locale (<see cref="LocaleEnvironment"/>).
/// </summary>
public sealed class Translations
{
    /// <summary>The language the texts are written in; it needs no catalogue.</summary>
    public const string SourceLanguage = "en";

    public const string Folder = "Locale";

    /// <summary>
    /// The message whose translation is the language's own name ("Deutsch"), as a list of languages shows it; its
    /// msgid is the source language's name.
    /// </summary>
    public const string NameContext = "language name";

    public const string SourceName = "English";

    private readonly HashSet<string> _missed = new(StringComparer.Ordinal);

    /// <summary>The language in use: <see cref="SourceLanguage"/> or a catalogue's file name ("de", "pt_BR").</summary>
    public string Language { get; private set; } = SourceLanguage;

    /// <summary>The catalogue in use; null for the source language.</summary>
    public PoCatalog? Catalog { get; private set; }

    /// <summary>Raised after the language changed.</summary>
    public event Action? Changed;

    public static Translations Of(GameHost host) => host.State<Translations>();

    /// <summary>Messages asked for that the catalogue in use had no translation of ("context|id" with a context).</summary>
    public IReadOnlyCollection<string> Missed => _missed;

    public string Get(string? context, string id)
    {
        // The empty id is the catalogue's header, never a text.
        if (Catalog == null || id.Length == 0)
            return id;
        var found = Catalog.Find(context, id);
        if (found == null)
            Miss(context, id);
        return found ?? id;
    }

    /// <summary>The form of a plural message for <paramref name="n"/>; the source's own two forms when untranslated.</summary>
    public string GetPlural(string? context, string id, string plural, long n)
    {
        var found = Catalog?.FindPlural(context, id, n);
        if (found != null)
            return found;
        if (Catalog != null)
            Miss(context, id);
        return n == 1 ? id : plural;
    }

    private void Miss(string? context, string id) => _missed.Add(context == null ? id : context + "|" + id);

    /// <summary>
    /// Speaks <paramref name="language"/> from now on: the source language, or a catalogue of the assets. A
    /// language without a readable catalogue leaves the source language in use, and says so in the log.
    /// </summary>
    public void Use(GameHost host, string language)
    {
        PoCatalog? catalog = null;
        if (!IsSource(language))
        {
            catalog = Load(host, language);
            if (catalog == null)
            {
                host.Log.Warn($"no catalogue for the language '{language}' under {Folder}/: the interface stays in English");
                language = SourceLanguage;
            }
        }
        else
            language = SourceLanguage;
        if (language == Language)
            return;
        Language = language;
        Catalog = catalog;
        _missed.Clear();
        Changed?.Invoke();
    }

    /// <summary>
    /// The language to speak for a setting: a language tag the player chose, or "" for the session's locale (the
    /// best of its languages that the assets have a catalogue for; the source language when none is).
    /// </summary>
    public static string Choose(GameHost host, string setting)
    {
        var available = Codes(host);
        if (setting.Length > 0)
            return Match(setting, available) ?? SourceLanguage;
        foreach (var wanted in host.GetService<LocaleEnvironment>()?.Languages ?? [])
            if (Match(wanted, available) is { } code)
                return code;
        return SourceLanguage;
    }

    private static string? Match(string wanted, List<string> available)
    {
        if (IsSource(wanted))
            return SourceLanguage;
        return available.FirstOrDefault(a => string.Equals(a, wanted, StringComparison.OrdinalIgnoreCase));
    }

    private static bool IsSource(string tag) =>
        string.Equals(tag, SourceLanguage, StringComparison.OrdinalIgnoreCase) || tag.StartsWith(SourceLanguage + "_", StringComparison.OrdinalIgnoreCase);

    /// <summary>The languages this game can speak, the source language first, each with its own name ("Deutsch").</summary>
    public static IReadOnlyList<(string Code, string Name)> Available(GameHost host)
    {
        var list = new List<(string, string)> { (SourceLanguage, SourceName) };
        foreach (var code in Codes(host))
            if (Load(host, code) is { } catalog)
                list.Add((code, catalog.Find(NameContext, SourceName) ?? code));
        return list;
    }

    /// <summary>The languages the assets hold a catalogue file for, by file name.</summary>
    private static List<string> Codes(GameHost host)
    {
        var folder = host.Resources.Root == null ? null : Path.Combine(host.Resources.Root, Folder);
        if (folder == null || !Directory.Exists(folder))
            return [];
        return Directory.GetFiles(folder, "*.po")
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Where(code => !IsSource(code) && IsTag(code))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    // File names become resource paths: only tags such as "de" or "pt_BR".
    private static bool IsTag(string code) => code.Length is >= 2 and <= 12 && code.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    // Read once per host: the Settings list and the language in use ask for the same files.
    private readonly Dictionary<string, PoCatalog?> _read = new(StringComparer.Ordinal);

    private static PoCatalog? Load(GameHost host, string code)
    {
        var read = Of(host)._read;
        if (!read.TryGetValue(code, out var catalog))
            read[code] = catalog = Read(host, code);
        return catalog;
    }

    private static PoCatalog? Read(GameHost host, string code)
    {
        if (!IsTag(code) || host.Resources.Root == null)
            return null;
        var file = Path.Combine(host.Resources.Root, Folder, code + ".po");
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var catalog = PoCatalog.Parse(text);
        foreach (var problem in catalog.Problems.Take(5))
            host.Log.Warn($"{Folder}/{code}.po {problem}");
        return catalog;
    }
}
