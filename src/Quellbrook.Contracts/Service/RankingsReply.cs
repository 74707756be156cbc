using System.Globalization;
using System.Text;

namespace Quellbrook.Contracts.Service;

/// <summary>
/// The fields of an "r" reply, in lines separated by a line feed. The header is "mode|periods before|own" in the
/// stars mode and "mode|periods before|month|own" in the challenge mode (month "yyyy-MM"; own "1" when the player's
/// line follows); then the player's line (<see cref="RankingOwnRow"/>) and the list (<see cref="RankingListRow"/>).
/// </summary>
public sealed record RankingsReply(int Mode, int PeriodsBefore, string Month, RankingOwnRow? Own, IReadOnlyList<RankingListRow?> Rows)
{
    public const int StarsMode = 0;
    public const int ChallengeMode = 1;

    public const char LineSeparator = '\n';

    /// <summary>The fields; a null row is written as an empty line.</summary>
    public string Format()
    {
        var sb = new StringBuilder(64 + Rows.Count * 32);
        sb.Append(Mode.ToString(CultureInfo.InvariantCulture)).Append(ServiceProtocol.FieldSeparator)
            .Append(PeriodsBefore.ToString(CultureInfo.InvariantCulture)).Append(ServiceProtocol.FieldSeparator);
        if (Mode == ChallengeMode)
            sb.Append(Month).Append(ServiceProtocol.FieldSeparator);
        sb.Append(Own is null ? '0' : '1');
        if (Own is not null)
            sb.Append(LineSeparator).Append(Own.Format());
        foreach (var row in Rows)
        {
            sb.Append(LineSeparator);
            if (row is not null)
                sb.Append(row.Format());
        }
        return sb.ToString();
    }

    /// <summary>
    /// Null when the header's mode or period is not an integer. A list line that cannot be read stays in
    /// <see cref="Rows"/> as null, so that every row keeps its position in the list; an own line that cannot be
    /// read leaves <see cref="Own"/> null and the list still begins after it.
    /// </summary>
    public static RankingsReply? Parse(string fields)
    {
        var lines = fields.Split(LineSeparator);
        var header = lines[0].Split(ServiceProtocol.FieldSeparator);
        if (header.Length < 2 || !ServiceProtocol.TryNumber(header[0], out var mode) || !ServiceProtocol.TryNumber(header[1], out var periods))
            return null;
        var hasOwn = (mode == StarsMode && Field(header, 2) == "1") || (mode == ChallengeMode && Field(header, 3) == "1");
        RankingOwnRow? own = null;
        var listStart = 1;
        if (hasOwn && lines.Length > 1)
        {
            own = RankingOwnRow.Parse(lines[1]);
            listStart = 2;
        }
        var rows = new RankingListRow?[Math.Max(0, lines.Length - listStart)];
        for (var i = 0; i < rows.Length; i++)
            rows[i] = RankingListRow.Parse(lines[listStart + i]);
        return new RankingsReply(mode, periods, mode == ChallengeMode ? Field(header, 2) : "", own, rows);
    }

    /// <summary>The month label of the challenge mode: "yyyy-MM" of a month counted as year × 12 + month − 1.</summary>
    public static string MonthLabel(int month) =>
        (month / 12).ToString("D4", CultureInfo.InvariantCulture) + "-" + (month % 12 + 1).ToString("D2", CultureInfo.InvariantCulture);

    private static string Field(string[] fields, int index) => index < fields.Length ? fields[index] : "";
}
