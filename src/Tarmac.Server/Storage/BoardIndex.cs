namespace Tarmac.Server.Storage;

/// <summary>One installation's best on one board, as the board orders it.</summary>
internal readonly record struct BoardEntry(long Score, long Seq, string InstallationId, string Name)
{
    /// <summary>Board order: higher score first; among equal scores the one reached first.</summary>
    public static int Compare(in BoardEntry a, in BoardEntry b) =>
        a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Seq.CompareTo(b.Seq);

    /// <summary>Whether this entry would replace <paramref name="current"/> as the installation's best, as the stores decide it.</summary>
    public bool Beats(in BoardEntry current) => Score > current.Score || (Score == current.Score && Seq < current.Seq);
}

/// <summary>
/// One board in memory, in rank order: sorted blocks of at most <see cref="MaxBlock"/> entries
/// and a Fenwick tree of the block sizes, so that a rank, a page at any depth and an update
/// each cost a binary search and at most a block's worth of copying. Not thread-safe: the
/// owner serialises access.
/// </summary>
internal sealed class BoardIndex
{
    internal const int MaxBlock = 1024;

    private readonly List<List<BoardEntry>> _blocks = [[]];
    private readonly Dictionary<string, BoardEntry> _best = new(StringComparer.Ordinal);
    private int[] _tree = [0, 0];

    /// <summary>
    /// Each block's last entry's order, side by side: finding a block reads one small array
    /// instead of three objects a step (a rank lookup on a million rows was mostly those misses).
    /// </summary>
    private BlockEnd[] _ends = [new(0, 0, Empty: true)];

    public int Count => _best.Count;

    /// <summary>A board from entries in any order, each installation at most once.</summary>
    public static BoardIndex Build(List<BoardEntry> entries)
    {
        var index = new BoardIndex();
        entries.Sort((a, b) => BoardEntry.Compare(a, b));
        index._blocks.Clear();
        for (var start = 0; start < entries.Count; start += MaxBlock / 2)
            index._blocks.Add(entries.GetRange(start, Math.Min(MaxBlock / 2, entries.Count - start)));
        if (index._blocks.Count == 0)
            index._blocks.Add([]);
        foreach (var entry in entries)
            index._best[entry.InstallationId] = entry;
        index.RebuildTree();
        return index;
    }

    /// <summary>
    /// Takes the entry when it beats the installation's best here (or it has none). Returns the
    /// best rank whose row changed, 0 when nothing did. Offering the same entry twice, or two
    /// entries in either order, ends in the same board.
    /// </summary>
    public long Offer(BoardEntry entry)
    {
        if (_best.TryGetValue(entry.InstallationId, out var current))
        {
            if (!entry.Beats(current))
                return 0;
            var removedAt = Remove(current);
            var insertedAt = Insert(entry);
            _best[entry.InstallationId] = entry;
            return Math.Min(removedAt, insertedAt);
        }
        _best.Add(entry.InstallationId, entry);
        return Insert(entry);
    }

    /// <summary>The installation's entry, without its rank.</summary>
    public bool TryGetBest(string installationId, out BoardEntry entry) => _best.TryGetValue(installationId, out entry);

    /// <summary>The installation's entry and 1-based rank, if it is on the board.</summary>
    public (BoardEntry Entry, long Rank)? Find(string installationId)
    {
        if (!_best.TryGetValue(installationId, out var entry))
            return null;
        var block = BlockFor(entry);
        var position = _blocks[block].BinarySearch(entry, Comparer.Instance);
        return (entry, Prefix(block) + position + 1);
    }

    /// <summary>Up to <paramref name="limit"/> entries from 0-based position <paramref name="offset"/>.</summary>
    public List<BoardEntry> Page(int offset, int limit)
    {
        var page = new List<BoardEntry>(Math.Min(limit, 128));
        if (offset >= Count)
            return page;
        var (block, skip) = Locate(offset);
        for (; block < _blocks.Count && page.Count < limit; block++, skip = 0)
        {
            var entries = _blocks[block];
            for (var i = skip; i < entries.Count && page.Count < limit; i++)
                page.Add(entries[i]);
        }
        return page;
    }

    private long Insert(BoardEntry entry)
    {
        var block = BlockFor(entry);
        var entries = _blocks[block];
        var position = entries.BinarySearch(entry, Comparer.Instance);
        position = position < 0 ? ~position : position;
        entries.Insert(position, entry);
        var rank = Prefix(block) + position + 1;
        if (entries.Count > MaxBlock)
        {
            var half = entries.Count / 2;
            _blocks.Insert(block + 1, entries.GetRange(half, entries.Count - half));
            entries.RemoveRange(half, entries.Count - half);
            RebuildTree();
        }
        else
        {
            Add(block, 1);
            _ends[block] = BlockEnd.Of(entries);
        }
        return rank;
    }

    private long Remove(BoardEntry entry)
    {
        var block = BlockFor(entry);
        var entries = _blocks[block];
        var position = entries.BinarySearch(entry, Comparer.Instance);
        if (position < 0)
            throw new InvalidOperationException("Board index out of step: a best is missing from its block.");
        var rank = Prefix(block) + position + 1;
        entries.RemoveAt(position);
        if (entries.Count == 0 && _blocks.Count > 1)
        {
            _blocks.RemoveAt(block);
            RebuildTree();
        }
        else
        {
            Add(block, -1);
            _ends[block] = BlockEnd.Of(entries);
        }
        return rank;
    }

    /// <summary>The first block whose last entry is not before this one (the last block when none is).</summary>
    private int BlockFor(in BoardEntry entry)
    {
        var ends = _ends;
        int low = 0, high = _blocks.Count - 1;
        while (low < high)
        {
            var middle = (low + high) / 2;
            if (ends[middle].IsBefore(entry))
                low = middle + 1;
            else
                high = middle;
        }
        return low;
    }

    /// <summary>The block holding 0-based position <paramref name="offset"/> and the position inside it.</summary>
    private (int Block, int Skip) Locate(int offset)
    {
        // Fenwick descent: the largest prefix of blocks holding at most offset entries.
        int at = 0, remaining = offset;
        for (var step = HighestPowerOfTwo(_blocks.Count); step > 0; step >>= 1)
        {
            var next = at + step;
            if (next <= _blocks.Count && _tree[next] <= remaining)
            {
                at = next;
                remaining -= _tree[next];
            }
        }
        return (at, remaining);
    }

    private long Prefix(int block)
    {
        long sum = 0;
        for (var i = block; i > 0; i -= i & -i)
            sum += _tree[i];
        return sum;
    }

    private void Add(int block, int delta)
    {
        for (var i = block + 1; i < _tree.Length; i += i & -i)
            _tree[i] += delta;
    }

    /// <summary>Remakes the block sizes' tree and the blocks' ends, after blocks came or went.</summary>
    private void RebuildTree()
    {
        var ends = new BlockEnd[_blocks.Count];
        for (var i = 0; i < ends.Length; i++)
            ends[i] = BlockEnd.Of(_blocks[i]);
        _ends = ends;
        _tree = new int[_blocks.Count + 1];
        for (var i = 1; i < _tree.Length; i++)
        {
            _tree[i] += _blocks[i - 1].Count;
            var parent = i + (i & -i);
            if (parent < _tree.Length)
                _tree[parent] += _tree[i];
        }
    }

    private static int HighestPowerOfTwo(int value) => value <= 0 ? 0 : 1 << (31 - int.LeadingZeroCount(value));

    /// <summary>Where a block ends in board order; an empty block (only ever the sole one) ends before nothing.</summary>
    private readonly record struct BlockEnd(long Score, long Seq, bool Empty)
    {
        public static BlockEnd Of(List<BoardEntry> entries) =>
            entries.Count == 0 ? new BlockEnd(0, 0, true) : new BlockEnd(entries[^1].Score, entries[^1].Seq, false);

        /// <summary>Whether the block's last entry comes before <paramref name="entry"/> on the board.</summary>
        public bool IsBefore(in BoardEntry entry) =>
            !Empty && (Score != entry.Score ? Score > entry.Score : Seq < entry.Seq);
    }

    private sealed class Comparer : IComparer<BoardEntry>
    {
        public static readonly Comparer Instance = new();

        public int Compare(BoardEntry x, BoardEntry y) => BoardEntry.Compare(x, y);
    }
}
