using System.Globalization;

namespace Quellbrook.Contracts.Service;

/// <summary>The player's own line of a rankings reply, "rank|country|name|score"; rank 0 means unranked.</summary>
public sealed record RankingOwnRow(int Rank, string Country, string Name, int Score)
{
    public string Format() => string.Join(ServiceProtocol.FieldSeparator,
        Rank.ToString(CultureInfo.InvariantCulture), Country, Name, Score.ToString(CultureInfo.InvariantCulture));

    /// <summary>Null when a field is missing or the rank or the score is not an integer.</summary>
    public static RankingOwnRow? Parse(string line)
    {
        var f = line.Split(ServiceProtocol.FieldSeparator);
        return f.Length >= 4 && ServiceProtocol.TryNumber(f[0], out var rank) && ServiceProtocol.TryNumber(f[3], out var score)
            ? new RankingOwnRow(rank, f[1], f[2], score)
            : null;
    }
}
