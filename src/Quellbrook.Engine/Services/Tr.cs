using System.Globalization;

namespace Quellbrook.Engine;

/// <summary>
/// The interface's texts in the current host's language. The English text is the message id: <c>Tr.T("Play")</c>
/// shows "Spielen" in German and "Play" wherever no translation is in use. Texts built from values take a
/// composite format whose placeholders the translation keeps: <c>Tr.F("Floor {0}", floor)</c>. Without a
/// current host the source text is returned.
/// </summary>
public static class Tr
{
    /// <summary>The translation of <paramref name="id"/>.</summary>
    public static string T(string id) => Current?.Get(null, id) ?? id;

    /// <summary>The translation of <paramref name="id"/> in <paramref name="context"/>, for a word that reads differently in different places.</summary>
    public static string C(string context, string id) => Current?.Get(context, id) ?? id;

    /// <summary>The translation of the format <paramref name="id"/>, filled with <paramref name="args"/>.</summary>
    public static string F(string id, params object?[] args) => Format(T(id), id, args);

    /// <summary>The translation of the format <paramref name="id"/> in <paramref name="context"/>, filled with <paramref name="args"/>.</summary>
    public static string CF(string context, string id, params object?[] args) => Format(C(context, id), id, args);

    /// <summary>The form of a plural message for <paramref name="n"/>, filled with <paramref name="args"/> (n itself when none are given).</summary>
    public static string N(string singular, string plural, long n, params object?[] args)
    {
        var source = n == 1 ? singular : plural;
        var form = Current?.GetPlural(null, singular, plural, n) ?? source;
        return Format(form, source, args.Length == 0 ? [n] : args);
    }

    /// <summary>
    /// Marks a text of a table as a message without translating it here: it is translated where it is shown
    /// (<c>Tr.T(name)</c>), and the catalogue checks find it.
    /// </summary>
    public static string Mark(string id) => id;

    private static Translations? Current => GameHost.Current is { } host ? Translations.Of(host) : null;

    private static string Format(string format, string source, object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // A translation with a broken placeholder: the English text shows rather than nothing.
            GameHost.Current?.Log.Warn($"the translation of \"{source}\" is no usable format; the English text is shown");
            return string.Format(CultureInfo.InvariantCulture, source, args);
        }
    }
}
