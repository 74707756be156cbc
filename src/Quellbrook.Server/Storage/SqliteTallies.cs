using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Quellbrook.Server.Storage;

/// <summary>
/// The rank counts of a SQLite file, kept in the memory of the one process that writes it: a rank then reads no
/// row but the player's own, and a score moves no count rows. A board is counted from its scores the first time it
/// is needed, on the writer thread inside the group's transaction and before any write of that group to it, so
/// the counts start from what is committed. A write's moves wait until its group commits (and are dropped with its
/// savepoint or a failed group), so the counts never hold a value that is not in the file.
/// </summary>
internal sealed class SqliteTallies : ISqliteGroupListener
{
    readonly ConcurrentDictionary<int, RankTally> _boards = new();

    // Writer thread only: the moves of the group's writes so far, and where the current write's begin.
    readonly List<(RankTally Tally, int? Old, int? Next)> _pending = [];
    int _mark;

    // Raised with each group's moves, which are applied under the gate: a reader that counts under the gate and
    // finds the version it saw before reading its row has counts that hold nothing newer than that row.
    readonly Lock _gate = new();
    long _version;

    public RankTally? Find(int board) => _boards.GetValueOrDefault(board);

    /// <summary>On the writer thread, inside its transaction: the board's counts, counted from the file if new.</summary>
    public RankTally Load(int board, SqliteSession writer, SqliteTransaction tx)
    {
        if (_boards.TryGetValue(board, out var tally))
            return tally;
        tally = new RankTally(board == RankCounts.StarBoard ? RankCounts.StarTiers : RankCounts.ChallengeTiers);
        using (var r = board == RankCounts.StarBoard
            ? writer.Command("SELECT stars, COUNT(*) FROM users WHERE stars > 0 GROUP BY stars", tx).ExecuteReader()
            : writer.Command("SELECT score, COUNT(*) FROM challenge_best WHERE month = @m GROUP BY score", tx, ("@m", board)).ExecuteReader())
        {
            while (r.Read())
                tally.Add(r.GetInt32(0), r.GetInt32(1));
        }
        _boards[board] = tally;
        return tally;
    }

    /// <summary>On the writer thread: a value the current write moved, counted once the group commits.</summary>
    public void Moved(RankTally tally, int? old, int? next) => _pending.Add((tally, old, next));

    /// <summary>Before a reader reads the row whose value it will count.</summary>
    public long Version => Volatile.Read(ref _version);

    /// <summary>After it read the row: the players above <paramref name="value"/>, or null when a group's moves were
    /// applied since <paramref name="before"/> (the row is then read again). Waits while moves are applied rather
    /// than spinning over them.</summary>
    public long? Above(RankTally tally, int value, long before)
    {
        lock (_gate)
            return _version == before ? tally.Above(value) : null;
    }

    public void WriteStarting() => _mark = _pending.Count;

    public void WriteUndone() => _pending.RemoveRange(_mark, _pending.Count - _mark);

    public void Committed()
    {
        if (_pending.Count == 0)
            return;
        lock (_gate)
        {
            foreach (var (tally, old, next) in _pending)
                tally.Move(old, next);
            Volatile.Write(ref _version, _version + 1);
        }
        _pending.Clear();
    }

    public void Abandoned() => _pending.Clear();
}
