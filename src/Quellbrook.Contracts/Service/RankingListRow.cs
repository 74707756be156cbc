using System.Globalization;

namespace Quellbrook.Contracts.Service;

/// <summary>One list line of a rankings reply, "country|name|score"; the list comes highest score first. A reply to a
/// request with "v=1" adds the score's check and its verified run ("|v|RUNID", <see cref="ScoreChecks"/>).</summary>
public sealed record RankingListRow(string Country, string Name, int Score, ScoreCheck? Check = null, string RunId = "")
{
    public string Format()
    {
        var line = string.Join(ServiceProtocol.FieldSeparator, Country, Name, Score.ToString(CultureInfo.InvariantCulture));
        return Check is { } c ? string.Join(ServiceProtocol.FieldSeparator, line, ScoreChecks.Letter(c), RunId) : line;
    }

    /// <summary>Null for an empty line, a missing field or a score that is not an integer.</summary>
    public static RankingListRow? Parse(string line)
    {
        if (line.Length == 0)
            return null;
        var f = line.Split(ServiceProtocol.FieldSeparator);
        if (f.Length < 3 || !ServiceProtocol.TryNumber(f[2], out var score))
            return null;
        var check = ScoreChecks.Read(f, 3);
        return new RankingListRow(f[0], f[1], score, check?.Check, check?.RunId ?? "");
    }
}
