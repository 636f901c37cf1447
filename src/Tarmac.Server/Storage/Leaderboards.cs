using System.Buffers;
using System.Collections.Concurrent;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tarmac.Server.Storage;

/// <summary>
/// The boards as the readers see them: every installation's all-time best and the recent days'
/// bests in memory (<see cref="BoardIndex"/>), loaded from the database at start and kept in
/// step with each committed submission, and the JSON of the pages asked for, kept ready until
/// a change reaches their rows. The database stays the truth: this is rebuilt from it whenever
/// the server cannot be sure it saw every change.
/// </summary>
internal sealed class Leaderboards
{
    /// <summary>
    /// Pages kept at once, at any depth: a deep page is dropped by more of the changes than page 1
    /// is, but between two changes it is asked for far more often than it changes. Every change
    /// looks at each kept page, so the count stays modest.
    /// </summary>
    private const int MaxCachedPages = 512;
    private static readonly JsonWriterOptions s_writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Lock _gate = new();
    private readonly ConcurrentDictionary<PageKey, byte[]> _pages = new();
    private BoardIndex _allTime = new();
    private Dictionary<int, BoardIndex> _days = [];
    private int _newestDay = int.MinValue;

    /// <summary>Moves on with every change of any board: a page written outside the lock is kept only if none came meanwhile.</summary>
    private long _version;

    /// <summary>
    /// Odd while a writer is changing the boards, and moved on by two with every change: a reader
    /// of one row looks without the lock and trusts what it saw only when the count was even and
    /// unchanged around its look (otherwise it looks again under the lock). Every page with the
    /// player's own rank reads a row; under the lock, the readers queued behind each other.
    /// </summary>
    private int _changes;

    /// <summary>Days older than the newest by more than this are dropped (the daily board is today's only).</summary>
    private const int DaysKept = 2;

    /// <summary>Replaces everything with boards freshly read from the database.</summary>
    public void Reset(BoardIndex allTime, Dictionary<int, BoardIndex> days)
    {
        lock (_gate)
        {
            BeginChange();
            _allTime = allTime;
            _days = days;
            _newestDay = days.Count == 0 ? int.MinValue : days.Keys.Max();
            _version++;
            _pages.Clear();
            EndChange();
        }
    }

    /// <summary>Folds a committed accepted submission into both boards; repeating one is harmless.</summary>
    public void Apply(int day, BoardEntry entry)
    {
        lock (_gate)
        {
            BeginChange();
            var changedAt = _allTime.Offer(entry);
            if (changedAt > 0)
            {
                _version++;
                Invalidate(Board.AllTime, 0, changedAt);
            }
            OfferToDay(day, entry);
            EndChange();
        }
    }

    /// <summary>Folds an entry into its day's board alone: the daily road's boards have no all-time list.</summary>
    public void ApplyDay(int day, BoardEntry entry)
    {
        lock (_gate)
        {
            BeginChange();
            OfferToDay(day, entry);
            EndChange();
        }
    }

    /// <summary>How deep the changes in hand go (a new day's board is made inside an offer or alone); under the lock only.</summary>
    private int _changeDepth;

    private void BeginChange()
    {
        if (_changeDepth++ == 0)
            Interlocked.Increment(ref _changes);
    }

    private void EndChange()
    {
        if (--_changeDepth == 0)
            Interlocked.Increment(ref _changes);
    }

    private void OfferToDay(int day, BoardEntry entry)
    {
        var daily = Day(day);
        if (daily is null)
            return;
        var changedAt = daily.Offer(entry);
        if (changedAt > 0)
        {
            _version++;
            Invalidate(Board.Daily, day, changedAt);
        }
    }

    /// <summary>The "scores" array of one page, as JSON.</summary>
    public byte[] PageJson(Board board, int day, int offset, int limit)
    {
        var key = new PageKey(board, board == Board.Daily ? day : 0, offset, limit);
        if (_pages.TryGetValue(key, out var ready))
            return ready;
        // Only the rows are copied under the lock; readers of other pages need not wait for the writing.
        List<BoardEntry> rows;
        long version;
        lock (_gate)
        {
            var index = board == Board.Daily ? Day(day) : _allTime;
            rows = index?.Page(offset, limit) ?? [];
            version = _version;
        }
        var json = Write(rows, offset);
        lock (_gate)
        {
            if (version == _version && _pages.Count < MaxCachedPages)
                _pages[key] = json;
        }
        return json;
    }

    /// <summary>The installation's own row on the board, if it has one.</summary>
    public LeaderboardEntry? Mine(Board board, int day, string installationId)
    {
        var before = Volatile.Read(ref _changes);
        if ((before & 1) == 0)
        {
            try
            {
                var seen = Find(Existing(board, day), installationId);
                Interlocked.MemoryBarrier();
                if (Volatile.Read(ref _changes) == before)
                    return seen;
            }
            catch (Exception) when (Volatile.Read(ref _changes) != before)
            {
                // A writer moved the lists under the look: what it threw is of no interest.
            }
        }
        lock (_gate)
            return Find(board == Board.Daily ? Day(day) : _allTime, installationId);
    }

    private static LeaderboardEntry? Find(BoardIndex? index, string installationId) =>
        index?.Find(installationId) is var (entry, rank) ? new LeaderboardEntry(entry.Name, rank, entry.Score) : null;

    /// <summary>Whether the installation's best on the board is already <paramref name="score"/> or more.</summary>
    public bool HoldsAtLeast(Board board, int day, string installationId, long score)
    {
        lock (_gate)
        {
            var index = Existing(board, day);
            return index is not null && index.TryGetBest(installationId, out var entry) && entry.Score >= score;
        }
    }

    /// <summary>The board asked for as it stands, making no day's board: null for a day without one.</summary>
    private BoardIndex? Existing(Board board, int day) =>
        board == Board.Daily ? (_days.TryGetValue(day, out var daily) ? daily : null) : _allTime;

    /// <summary>The board of a day, made when the day begins; null for a day already dropped.</summary>
    private BoardIndex? Day(int day)
    {
        if (_days.TryGetValue(day, out var index))
            return index;
        if ((long)day <= (long)_newestDay - DaysKept)
            return null;
        BeginChange();
        index = new BoardIndex();
        _days[day] = index;
        if (day > _newestDay)
        {
            _newestDay = day;
            foreach (var old in _days.Keys.Where(old => old <= day - DaysKept).ToList())
                _days.Remove(old);
        }
        EndChange();
        return index;
    }

    /// <summary>Drops the kept pages whose rows reach down to <paramref name="changedRank"/> or further.</summary>
    private void Invalidate(Board board, int day, long changedRank)
    {
        foreach (var key in _pages.Keys)
        {
            if (key.Board == board && key.Day == day && key.Offset + (long)key.Limit >= changedRank)
                _pages.TryRemove(key, out _);
        }
    }

    private static byte[] Write(List<BoardEntry> rows, int offset)
    {
        var buffer = new ArrayBufferWriter<byte>(64 + rows.Count * 64);
        using (var json = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            json.WriteStartArray();
            var rank = (long)offset;
            foreach (var row in rows)
            {
                json.WriteStartObject();
                json.WriteString("name", row.Name);
                json.WriteNumber("rank", ++rank);
                json.WriteNumber("score", row.Score);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private readonly record struct PageKey(Board Board, int Day, int Offset, int Limit);
}
