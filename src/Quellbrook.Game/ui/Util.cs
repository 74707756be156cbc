using System.Security.Cryptography;
using System.Text;
using Quellbrook.Engine;

namespace Quellbrook.Game.UI;

/// <summary>Small helpers the screens share.</summary>
public static class Util
{
    /// <summary>The month's short name (1 = "Jan") in the player's language.</summary>
    public static string ShortMonth(int month) => Tr.T(MonthNames[month - 1]);

    // The invariant culture's abbreviations, as the source text; a language names them in its catalogue.
    private static readonly string[] MonthNames =
    [
        Tr.Mark("Jan"), Tr.Mark("Feb"), Tr.Mark("Mar"), Tr.Mark("Apr"), Tr.Mark("May"), Tr.Mark("Jun"),
        Tr.Mark("Jul"), Tr.Mark("Aug"), Tr.Mark("Sep"), Tr.Mark("Oct"), Tr.Mark("Nov"), Tr.Mark("Dec"),
    ];

    /// <summary>
    /// The English ordinal suffix of <paramref name="n"/>: "st", "nd", "rd" or "th" (11th, 12th, 13th); a screen shows
    /// it translated (German writes every ordinal with ".").
    /// </summary>
    public static string GetOrdinal(int n)
    {
        var lastTwo = Math.Abs(n % 100);
        if (lastTwo is >= 11 and <= 13)
            return Tr.Mark("th");
        return Math.Abs(n % 10) switch
        {
            1 => Tr.Mark("st"),
            2 => Tr.Mark("nd"),
            3 => Tr.Mark("rd"),
            _ => Tr.Mark("th"),
        };
    }

    /// <summary>Shortens a text of <paramref name="len"/> characters or more to its first len − 3 and "...".</summary>
    public static string TrimStr(string str, int len)
    {
        if (len < 3 || str.Length < len)
            return str;
        return string.Concat(str.AsSpan(0, len - 3), "...");
    }

    /// <summary>True when an interface element lies under the pointer (or the given screen point).</summary>
    public static bool IsPointerOverUIObject()
    {
        var host = GameHost.Current;
        return host != null && UiSystem.For(host).IsPointerOverUIObject();
    }

    public static bool IsPointerOverUIObject(System.Numerics.Vector2 screen)
    {
        var host = GameHost.Current;
        return host != null && UiSystem.For(host).IsPointerOverUIObject(screen);
    }

    /// <summary>Destroys every child of <paramref name="parent"/>, from the last to the first.</summary>
    public static void ClearAllChildren(GameObject parent)
    {
        for (var i = parent.ChildCount - 1; i >= 0; i--)
            parent.Host.Destroy(parent.GetChild(i));
    }

    /// <summary>Hashes the UTF-8 bytes of <paramref name="text"/>; the digest as lower-case hexadecimal, two digits per byte.</summary>
    public static string GenerateHashString(HashAlgorithm algo, string text)
    {
        var digest = algo.ComputeHash(Encoding.UTF8.GetBytes(text));
        return Convert.ToHexString(digest).ToLowerInvariant();
    }

    public static string MD5(string text)
    {
        using var algo = System.Security.Cryptography.MD5.Create();
        return GenerateHashString(algo, text);
    }

    public static string SHA1(string text)
    {
        using var algo = System.Security.Cryptography.SHA1.Create();
        return GenerateHashString(algo, text);
    }
}
