using System.Text;

namespace Quellbrook.Server.Storage;

/// <summary>
/// Counts of players per score, kept on PostgreSQL in the table <c>rank_counts (board, tier, bucket, shard, n)</c> in
/// the same transaction as the score itself (SQLite keeps the same tiers in memory, <see cref="RankTally"/>), so that
/// a rank is a sum over a few rows instead of a count over the players.
/// Tier t counts the scores whose value shifted right by <see cref="Bits"/> × t is the bucket; the players above a
/// score s are, per tier below the top, the buckets above s's own in the same parent bucket (at most 63 rows each),
/// plus every top-tier bucket above s's. Board −1 holds the star totals, board m the challenge month m.
/// </summary>
public static class RankCounts
{
    public const int Bits = 6;
    public const int StarBoard = -1;

    /// <summary>Star totals are below 2^24 (the protocol's ceiling is 1,000,000): the top tier has at most 4 buckets.</summary>
    public const int StarTiers = 4;

    /// <summary>Challenge scores are non-negative 32-bit integers: the top tier (shift 30) has at most 2 buckets.</summary>
    public const int ChallengeTiers = 6;

    public readonly record struct Delta(int Tier, int Bucket, int Change);

    /// <summary>The count changes when a player's value moves from <paramref name="old"/> (null: not counted) to
    /// <paramref name="next"/> (null: not counted), in (tier, bucket) order, so that concurrent writers lock count
    /// rows in one order. A tier whose bucket stays the same changes nothing.</summary>
    public static List<Delta> Move(int? old, int? next, int tiers)
    {
        var deltas = new List<Delta>(2 * tiers);
        for (var t = 0; t < tiers; t++)
        {
            var ob = old >> (Bits * t);
            var nb = next >> (Bits * t);
            if (ob == nb)
                continue;
            if (ob is int o && nb is int n)
            {
                deltas.Add(new Delta(t, Math.Min(o, n), o < n ? -1 : 1));
                deltas.Add(new Delta(t, Math.Max(o, n), o < n ? 1 : -1));
            }
            else if (ob is int only)
                deltas.Add(new Delta(t, only, -1));
            else
                deltas.Add(new Delta(t, nb!.Value, 1));
        }
        return deltas;
    }

    /// <summary>An SQL expression: how many counted values on <paramref name="board"/> are above the value
    /// <paramref name="score"/> (both SQL expressions), one index range per tier. The tiers are rows of one scan,
    /// summed by one aggregate: a sum per tier costs an aggregate of its own to set up on every read, which was a
    /// good part of a rank read's time.</summary>
    public static string AboveSql(string board, string score, int tiers) =>
        "(SELECT CAST(COALESCE(SUM(c.n), 0) AS BIGINT) FROM generate_series(0, " + (tiers - 1) + ") AS t(t) " +
        "JOIN rank_counts c ON c.board = " + board + " AND c.tier = t.t AND c.bucket > (" + score + " >> (" + Bits + " * t.t)) " +
        "AND c.bucket <= CASE WHEN t.t < " + (tiers - 1) + " THEN ((" + score + " >> (" + Bits + " * (t.t + 1))) << " + Bits + ") + " +
        ((1 << Bits) - 1) + " ELSE 2147483647 END)";

    /// <summary>Tiers from this one up hold few buckets that every new player's first value reaches; on a
    /// database with concurrent writers their counts are split over <see cref="Shards"/> rows per bucket (by player),
    /// so that first values do not queue on one row lock. A rank sums every shard.</summary>
    public const int FirstShardedTier = 2;
    public const int Shards = 16;

    /// <summary>Fills the counts from the stored scores (the migration that introduces them); with
    /// <paramref name="sharded"/>, into the shard column as the writers of a shared database use it.</summary>
    public static string BackfillSql(bool sharded = false)
    {
        var sb = new StringBuilder();
        void Tier(string board, string value, string id, string from, int t)
        {
            var shard = sharded && t >= FirstShardedTier ? $"{id} % {Shards}" : "0";
            sb.Append("INSERT INTO rank_counts (board, tier, bucket, ").Append(sharded ? "shard, " : "").Append("n) SELECT ")
                .Append(board).Append(", ").Append(t).Append(", ").Append(value).Append(" >> ").Append(Bits * t).Append(", ")
                .Append(sharded ? shard + ", " : "").Append("COUNT(*) FROM ").Append(from).Append(" GROUP BY ")
                .Append(board == "month" ? "month, " : "").Append(value).Append(" >> ").Append(Bits * t).Append(shard != "0" ? ", " + shard : "").Append(";\n");
        }
        for (var t = 0; t < StarTiers; t++)
            Tier(StarBoard.ToString(System.Globalization.CultureInfo.InvariantCulture), "stars", "id", "users WHERE stars > 0", t);
        for (var t = 0; t < ChallengeTiers; t++)
            Tier("month", "score", "user_id", "challenge_best", t);
        return sb.ToString();
    }
}
