namespace Harbor.DemoServer.Api;

/// <summary>
/// The demo's leaderboard, in memory: a few thousand made-up players seeded the same way at every start, and
/// every name that submitted a score. A name keeps its best score. Rows go by score, highest first; equal scores
/// by who reached them first, so a new score never jumps ahead of an equal older one. Ties share a rank.
/// </summary>
public sealed class Leaderboard
{
    public const int MaxScore = 1_000_000;

    static readonly string[] s_starts = ["Co", "Ma", "Ri", "Sa", "Pe", "Lu", "Ka", "Ne", "To", "Bi", "Ya", "Fi", "Mo", "Ze", "Da", "Ar"];
    static readonly string[] s_middles = ["ra", "li", "no", "ve", "ta", "mi", "ro", "sa", "ne", "ku", "la", "do"];
    static readonly string[] s_ends = ["l", "n", "", "s", "x", "ra", "o", "na", "by", "ri"];

    readonly Lock _lock = new();
    // Kept sorted by (score descending, order ascending).
    readonly List<Row> _rows = [];
    readonly Dictionary<string, Row> _byName = new(StringComparer.OrdinalIgnoreCase);
    long _order;

    public Leaderboard(int seededPlayers = 3000, int seed = 23)
    {
        var random = new SeedRandom((uint)seed);
        while (_byName.Count < seededPlayers)
        {
            string name = s_starts[random.Next(s_starts.Length)] + s_middles[random.Next(s_middles.Length)]
                + s_ends[random.Next(s_ends.Length)] + random.Next(1000);
            if (_byName.ContainsKey(name)) continue;
            // Exponentially spread: most seeded players score a few hundred, the best few about what a very good
            // round scores, far enough apart at the top that a new best climbs past them one by one.
            Add(name, 20 + (int)(-500 * Math.Log(1 - random.NextDouble())));
        }
    }

    public int Count
    {
        get
        {
            lock (_lock) return _rows.Count;
        }
    }

    /// <summary>Records <paramref name="score"/> for <paramref name="name"/> (a name <see cref="PlayerNames.Refusal"/> accepts); a lower
    /// score than the name's best changes nothing. Returns the name's row afterwards.</summary>
    public LeaderboardEntry Submit(string name, int score)
    {
        lock (_lock)
        {
            if (_byName.TryGetValue(name, out var row))
            {
                if (score > row.Score)
                {
                    _rows.RemoveAt(IndexOf(row));
                    Add(row.Name, score);
                }
            }
            else
            {
                Add(name, score);
            }
            return EntryFor(_byName[name]);
        }
    }

    /// <summary>The rows from <paramref name="offset"/> (0 = the top), at most <paramref name="count"/> of them.</summary>
    public IReadOnlyList<LeaderboardEntry> Page(int offset, int count)
    {
        lock (_lock)
        {
            var page = new List<LeaderboardEntry>(Math.Max(0, Math.Min(count, _rows.Count - offset)));
            int rank = 0;
            for (int i = offset; i < _rows.Count && i < offset + count; i++)
            {
                rank = i > offset && _rows[i].Score == _rows[i - 1].Score ? rank : RankAt(i);
                page.Add(new LeaderboardEntry(rank, _rows[i].Name, _rows[i].Score));
            }
            return page;
        }
    }

    /// <summary>The row of <paramref name="name"/>, or null when it is not on the board.</summary>
    public LeaderboardEntry? Find(string name)
    {
        lock (_lock) return _byName.TryGetValue(name, out var row) ? EntryFor(row) : null;
    }

    void Add(string name, int score)
    {
        var row = new Row(name, score, _order++);
        int index = _rows.BinarySearch(row, Row.Ordering);
        _rows.Insert(~index, row);
        _byName[name] = row;
    }

    int IndexOf(Row row) => _rows.BinarySearch(row, Row.Ordering);

    LeaderboardEntry EntryFor(Row row) => new(RankAt(IndexOf(row)), row.Name, row.Score);

    // The first row with this row's score has the rank: 1 + the rows above it.
    int RankAt(int index)
    {
        int score = _rows[index].Score;
        int low = 0, high = index;
        while (low < high)
        {
            int middle = (low + high) / 2;
            if (_rows[middle].Score > score) low = middle + 1;
            else high = middle;
        }
        return low + 1;
    }

    sealed record Row(string Name, int Score, long Order)
    {
        public static readonly IComparer<Row> Ordering = Comparer<Row>.Create((a, b) =>
            a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Order.CompareTo(b.Order));
    }

    // The board must come out the same at every start, whatever the runtime's own generator does.
    struct SeedRandom(uint state)
    {
        uint _state = state == 0 ? 1u : state;

        public int Next(int bound) => (int)(NextUInt() % (uint)bound);

        public double NextDouble() => NextUInt() / 4294967296.0;

        uint NextUInt()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state;
        }
    }
}
