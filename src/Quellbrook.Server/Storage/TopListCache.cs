namespace Quellbrook.Server.Storage;

/// <summary>
/// The top rows of each board, kept between writes that could change them. Only for a store whose writes all pass
/// through this process (SQLite): a write that reaches the list's lowest score (or any board whose list is not
/// full) drops that board's rows after it commits, a change of name or country drops every board. A list read
/// while such a write landed is not kept: each board has a generation, and a reader keeps its rows only when the
/// generation it saw before reading is still current.
/// </summary>
public sealed class TopListCache
{
    /// <summary>Only lists of this length (the game's) are kept: a write is judged against the list kept, so lists
    /// of other lengths are always read afresh.</summary>
    public const int KeptRows = 100;

    sealed record Entry(int Top, long Generation, IReadOnlyList<RankingRow> Rows);

    readonly Lock _lock = new();
    readonly Dictionary<int, Entry> _entries = [];
    readonly Dictionary<int, long> _generations = [];
    long _all;

    long GenerationOf(int board) => _all + _generations.GetValueOrDefault(board);

    /// <summary>The cached rows, or null and the generation to hand back to <see cref="Keep"/>.</summary>
    public IReadOnlyList<RankingRow>? Find(int board, int top, out long generation)
    {
        lock (_lock)
        {
            generation = top == KeptRows ? GenerationOf(board) : -1;
            return _entries.TryGetValue(board, out var e) && e.Top == top && e.Generation == generation ? e.Rows : null;
        }
    }

    public void Keep(int board, int top, long generation, IReadOnlyList<RankingRow> rows)
    {
        lock (_lock)
        {
            if (top == KeptRows && GenerationOf(board) == generation)
                _entries[board] = new Entry(top, generation, rows);
        }
    }

    /// <summary>After a committed write of <paramref name="score"/> on <paramref name="board"/>.</summary>
    public void Scored(int board, int score)
    {
        lock (_lock)
        {
            if (_entries.TryGetValue(board, out var e) && e.Rows.Count >= e.Top && score < e.Rows[^1].Score)
                return;
            _entries.Remove(board);
            _generations[board] = _generations.GetValueOrDefault(board) + 1;
        }
    }

    /// <summary>After a committed change of a player's name or country, which any list may show.</summary>
    public void PlayerChanged()
    {
        lock (_lock)
        {
            _entries.Clear();
            _all++;
        }
    }
}
