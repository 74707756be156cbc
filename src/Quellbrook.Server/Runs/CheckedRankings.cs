/*
 * Builds the reply for one month's challenge ranking. With verifiedOnly set, the list and the
 * asker's own row both come from the run store; otherwise the own row comes from the game store,
 * the list from the run store, and the own score's check is looked up separately. Both branches
 * fill in checks and run ids, and the end of ReplyAsync drops them for a caller that did not ask.
 */
using Quellbrook.Contracts.Service;
using Quellbrook.Server.Storage;

namespace Quellbrook.Server.Runs;

/// <summary>The challenge list with the service's checks: each score marked verified, mismatched or unchecked (for a
/// game that asks with "v=1"), or, with "Rankings:VerifiedOnly", only the scores a replay played to.</summary>
public static class CheckedRankings
{
    /// <summary>
    /// A state without its own arm, such as Issued, shows as Unchecked, and so would a state added
    /// later.
    /// </summary>
    static ScoreCheck Check(RunState s) => s switch
    {
        RunState.Verified => ScoreCheck.Verified,
        RunState.Mismatched => ScoreCheck.Mismatched,
        _ => ScoreCheck.Unchecked,
    };

    /// <summary>The reply's fields; null when the user is unknown.</summary>
    public static async Task<GameProtocol.Reply?> ReplyAsync(RunStore runs, IGameStore store, int userId, int back, int month, int top, bool verifiedOnly, bool checks)
    {
        RankingOwnRow own;
        IReadOnlyList<CheckedRow> list;
        if (verifiedOnly)
        {
            var user = await store.FindUserAsync(userId);
            if (user is null)
                return null;
            list = await runs.VerifiedListAsync(month, top);
            // Without a verified run the own row has rank 0 and score 0, under the name and
            // country of the user found above.
            own = await runs.OwnVerifiedAsync(userId, month) is ({ } row, var rank)
                ? new RankingOwnRow(rank, row.Country, row.Name, row.Score, ScoreCheck.Verified, row.RunId)
                : new RankingOwnRow(0, user.Country, user.Name, 0, ScoreCheck.Unchecked);
        }
        else
        {
            var ranking = await store.ChallengeRankingAsync(userId, month, top);
            if (ranking is null)
                return null;
            list = await runs.ChallengeListAsync(month, top);
            own = new RankingOwnRow(ranking.OwnRank, ranking.OwnCountry, ranking.OwnName, ranking.OwnScore);
            // Rank 0 means there is no ranked score to look up a check for.
            var mine = ranking.OwnRank > 0 ? await runs.CheckOfAsync(userId, month) : null;
            own = own with { Check = mine is null ? ScoreCheck.Unchecked : Check(mine.Check), RunId = mine?.RunId ?? "" };
        }
        var rows = list.Select(r => checks ? new RankingListRow(r.Country, r.Name, r.Score, Check(r.Check), r.RunId) : new RankingListRow(r.Country, r.Name, r.Score)).ToArray();
        if (!checks)
            own = own with { Check = null, RunId = "" };
        return GameProtocol.Reply.Ok(new RankingsReply(RankingsReply.ChallengeMode, back, RankingsReply.MonthLabel(month), own, rows).Format());
    }
}
