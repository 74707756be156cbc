using System.Globalization;
using System.Text;

namespace Quellbrook.Contracts.Service;

/// <summary>
/// The game service's GET protocol as both sides speak it: one endpoint, the action and its values in the query
/// (a new user is asked for with "?a=n&amp;c=un"), and a reply that begins with <see cref="ReplyPrefix"/> when the
/// service accepted the request, its fields separated by "|".
/// </summary>
public static class ServiceProtocol
{
    /// <summary>The endpoint's path under the service's base address.</summary>
    public const string Path = "/quellbrook/get.php";

    /// <summary>What an accepted reply begins with (case-sensitive).</summary>
    public const string ReplyPrefix = "scs:";

    /// <summary>The query parameter that carries the action.</summary>
    public const string ActionKey = "a";

    /// <summary>The field separator of a reply.</summary>
    public const char FieldSeparator = '|';

    /// <summary>The whole reply of the actions that answer no fields ("ce", "ss").</summary>
    public const string Acknowledgement = ReplyPrefix;

    /// <summary>
    /// The query of one request: "?a=" and the action, then "&amp;name=value" for each value in order, every value
    /// percent-encoded as UTF-8 and integers written in decimal.
    /// </summary>
    public static string Query(string action, params (string Name, object Value)[] values)
    {
        var sb = new StringBuilder("?").Append(ActionKey).Append('=').Append(Encode(action));
        foreach (var (name, value) in values)
            sb.Append('&').Append(name).Append('=').Append(value switch
            {
                int n => n.ToString(CultureInfo.InvariantCulture),
                long n => n.ToString(CultureInfo.InvariantCulture),
                var v => Encode(Convert.ToString(v, CultureInfo.InvariantCulture) ?? ""),
            });
        return sb.ToString();
    }

    /// <summary>Percent-encodes the UTF-8 bytes of <paramref name="value"/>; the URI standard's unreserved characters stay.</summary>
    public static string Encode(string value)
    {
        var sb = new StringBuilder(value.Length * 3);
        // An unpaired surrogate becomes U+FFFD rather than an exception: the service refuses such a value anyway.
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            var c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~')
                sb.Append(c);
            else
                sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>An accepted reply's fields: the text after <see cref="ReplyPrefix"/>.</summary>
    public static string Accept(string fields) => ReplyPrefix + fields;

    /// <summary>True when <paramref name="body"/> begins exactly with <see cref="ReplyPrefix"/>; <paramref name="fields"/> is the rest.</summary>
    public static bool IsAccepted(string body, out string fields)
    {
        if (!body.StartsWith(ReplyPrefix, StringComparison.Ordinal))
        {
            fields = "";
            return false;
        }
        fields = body[ReplyPrefix.Length..];
        return true;
    }

    /// <summary>Reads an integer field of a reply: decimal digits, an optional leading sign.</summary>
    public static bool TryNumber(string field, out int value) =>
        int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
