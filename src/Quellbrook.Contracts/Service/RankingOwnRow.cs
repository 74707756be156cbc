using System.Globalization;

namespace Quellbrook.Contracts.Service;

/// <summary>The player's own line of a rankings reply, "rank|country|name|score"; rank 0 means unranked. A reply to
/// a request with "v=1" adds the score's check and its verified run, as list lines do.</summary>
public sealed record RankingOwnRow(int Rank, string Country, string Name, int Score, ScoreCheck? Check = null, string RunId = "")
{
    public string Format()
    {
        var line = string.Join(ServiceProtocol.FieldSeparator,
            Rank.ToString(CultureInfo.InvariantCulture), Country, Name, Score.ToString(CultureInfo.InvariantCulture));
        return Check is { } c ? string.Join(ServiceProtocol.FieldSeparator, line, ScoreChecks.Letter(c), RunId) : line;
    }

    /// <summary>Null when a field is missing or the rank or the score is not an integer.</summary>
    public static RankingOwnRow? Parse(string line)
    {
        var f = line.Split(ServiceProtocol.FieldSeparator);
        if (f.Length < 4 || !ServiceProtocol.TryNumber(f[0], out var rank) || !ServiceProtocol.TryNumber(f[3], out var score))
            return null;
        var check = ScoreChecks.Read(f, 4);
        return new RankingOwnRow(rank, f[1], f[2], score, check?.Check, check?.RunId ?? "");
    }
}
