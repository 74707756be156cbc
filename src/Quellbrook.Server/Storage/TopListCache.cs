namespace Quellbrook.Server.Storage;

/// <summary>
/// The top rows of each board, kept in this process and moved by its writes. Only for a store whose writes all pass
/// through this process (SQLite). Scores only ever rise, so a committed raise moves the player within the kept list
/// or into it (pushing out the last) and the list stays the board's top without reading it again; reading it again
/// costs a row lookup per place, on pages a commit has just made every reader drop. A change of name or country drops
/// every board. A list read while a write landed is not kept: each board has a generation, and a reader keeps its
/// rows only when the generation it saw before reading is still current.
/// </summary>
public sealed class TopListCache
{
    /// <summary>Only lists of this length (the game's) are kept: a write is judged against the list kept, so lists
    /// of other lengths are always read afresh.</summary>
    public const int KeptRows = 100;

    /// <summary>A place and what orders it: higher score first, then who reached it first, then the lower number.</summary>
    public readonly record struct Placed(RankingRow Row, long At, int Id);

    sealed record Entry(Placed[] Places, IReadOnlyList<RankingRow> Rows);

    readonly Lock _lock = new();
    // A kept entry is current: every write since it was kept has moved it.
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
            return top == KeptRows && _entries.TryGetValue(board, out var e) ? e.Rows : null;
        }
    }

    /// <summary>Keeps a list read in order (at most <paramref name="top"/> places), unless a write landed since
    /// <see cref="Find"/> gave out <paramref name="generation"/>: the read may not hold it.</summary>
    public void Keep(int board, int top, long generation, IReadOnlyList<Placed> places)
    {
        lock (_lock)
        {
            if (top == KeptRows && GenerationOf(board) == generation && !_entries.ContainsKey(board))
                _entries[board] = Make([.. places]);
        }
    }

    static Entry Make(Placed[] places) => new(places, Array.ConvertAll(places, p => p.Row));

    static bool Before(Placed a, Placed b) =>
        a.Row.Score != b.Row.Score ? a.Row.Score > b.Row.Score : a.At != b.At ? a.At < b.At : a.Id < b.Id;

    /// <summary>After a committed raise of player <paramref name="id"/> to <paramref name="score"/> at
    /// <paramref name="at"/>. Raises of one player may be reported out of order: one no higher than the list holds
    /// for them is old news.</summary>
    public void Scored(int board, int id, int score, long at, string country, string name)
    {
        lock (_lock)
        {
            _generations[board] = _generations.GetValueOrDefault(board) + 1;
            if (!_entries.TryGetValue(board, out var e))
                return;
            var places = e.Places;
            var placed = new Placed(new RankingRow(country, name, score), at, id);
            var was = Array.FindIndex(places, p => p.Id == id);
            // A full list takes a newcomer only ahead of its last place; one that is not full holds every score.
            if (was >= 0 ? places[was].Row.Score >= score : places.Length >= KeptRows && !Before(placed, places[^1]))
                return;
            var kept = new List<Placed>(places.Length + 1);
            foreach (var p in places)
                if (p.Id != id)
                    kept.Add(p);
            var to = kept.FindIndex(p => Before(placed, p));
            kept.Insert(to < 0 ? kept.Count : to, placed);
            if (kept.Count > KeptRows)
                kept.RemoveAt(kept.Count - 1);
            _entries[board] = Make([.. kept]);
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
