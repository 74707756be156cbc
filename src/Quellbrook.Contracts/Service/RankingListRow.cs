using System.Globalization;

namespace Quellbrook.Contracts.Service;

/// <summary>One list line of a rankings reply, "country|name|score"; the list comes highest score first.</summary>
public sealed record RankingListRow(string Country, string Name, int Score)
{
    public string Format() => string.Join(ServiceProtocol.FieldSeparator, Country, Name, Score.ToString(CultureInfo.InvariantCulture));

    /// <summary>Null for an empty line, a missing field or a score that is not an integer.</summary>
    public static RankingListRow? Parse(string line)
    {
        if (line.Length == 0)
            return null;
        var f = line.Split(ServiceProtocol.FieldSeparator);
        return f.Length >= 3 && ServiceProtocol.TryNumber(f[2], out var score) ? new RankingListRow(f[0], f[1], score) : null;
    }
}
