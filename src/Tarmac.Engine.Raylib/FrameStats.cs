using System.Diagnostics;
using System.Globalization;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// Per-frame wall times of the desktop loop, split into the game update, the draw submission and
/// the present (which under a software rasteriser is where the pixels are actually filled, and
/// where the frame cap waits). The present is split further, when the host times it, into the
/// pixel filling (raster), handing the picture to the window system (swap) and the frame cap's
/// wait. Kept in flat arrays so measuring does not disturb the frame.
/// </summary>
public sealed class FrameStats
{
    private double[] _update = new double[4096];
    private double[] _draw = new double[4096];
    private double[] _present = new double[4096];
    private double[] _frame = new double[4096];
    private double[] _raster = new double[4096];
    private double[] _swap = new double[4096];
    private bool _split;
    private int[] _drawCalls = new int[4096];
    private byte[] _collections = new byte[4096];
    private int[] _compiled = new int[4096];
    private long _lastEnd;
    private long _lastCompiled;
    private int _lastCollections;
    private int _full;
    private int _middle;

    public int Count { get; private set; }

    public void Add(long start, long afterUpdate, long afterDraw, long end, int drawCalls) =>
        Record(start, afterUpdate, afterDraw, afterDraw, end, end, drawCalls);

    /// <summary>One frame with its present split: filled by <paramref name="afterRaster"/>, handed over by <paramref name="afterSwap"/>, then the wait.</summary>
    public void Add(long start, long afterUpdate, long afterDraw, long afterRaster, long afterSwap, long end, int drawCalls)
    {
        _split = true;
        Record(start, afterUpdate, afterDraw, afterRaster, afterSwap, end, drawCalls);
    }

    private void Record(long start, long afterUpdate, long afterDraw, long afterRaster, long afterSwap, long end, int drawCalls)
    {
        if (Count == _frame.Length)
        {
            var size = Count * 2;
            Array.Resize(ref _update, size);
            Array.Resize(ref _draw, size);
            Array.Resize(ref _present, size);
            Array.Resize(ref _frame, size);
            Array.Resize(ref _raster, size);
            Array.Resize(ref _swap, size);
            Array.Resize(ref _drawCalls, size);
            Array.Resize(ref _collections, size);
            Array.Resize(ref _compiled, size);
        }
        // Methods compiled on the main thread in the frame (background recompiles do not hold it up): a hitch with hundreds of them is code running for the first time.
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        _compiled[Count] = (int)(compiled - _lastCompiled);
        _lastCompiled = compiled;
        // Which garbage collections fell in the frame: 1 young, 2 middle, 3 full.
        var collections = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
        _collections[Count] = collections == _lastCollections ? (byte)0
            : (byte)(GC.CollectionCount(2) > _full ? 3 : GC.CollectionCount(1) > _middle ? 2 : 1);
        _lastCollections = collections;
        _full = GC.CollectionCount(2);
        _middle = GC.CollectionCount(1);
        _update[Count] = Ms(start, afterUpdate);
        _draw[Count] = Ms(afterUpdate, afterDraw);
        _present[Count] = Ms(afterDraw, end);
        _frame[Count] = Ms(_lastEnd == 0 ? start : _lastEnd, end);
        _raster[Count] = Ms(afterDraw, afterRaster);
        _swap[Count] = Ms(afterRaster, afterSwap);
        _drawCalls[Count] = drawCalls;
        _lastEnd = end;
        Count++;
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    public string Summary()
    {
        if (Count == 0) return "frame stats: no frames";
        var n = Count;
        var total = Sum(_frame, 0, n);
        var half = n / 2;
        var inv = CultureInfo.InvariantCulture;
        var sorted = _frame.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        double P(double q) => sorted[Math.Min(n - 1, (int)(q * n))];
        int over60 = 0, over40 = 0, slow = 0;
        double slowMs = 0;
        for (var i = 0; i < n; i++)
        {
            if (_frame[i] > 1000.0 / 60 + 0.05) over60++;
            if (_frame[i] > 25.0) over40++;
            if (_frame[i] <= 1000.0 / 30) continue;
            slow++;
            slowMs += _frame[i];
        }
        double calls = 0;
        for (var i = 0; i < n; i++) calls += _drawCalls[i];
        var split = _split ? string.Create(inv, $" (raster {Sum(_raster, 0, n) / n:F2} swap {Sum(_swap, 0, n) / n:F2} wait {(Sum(_present, 0, n) - Sum(_raster, 0, n) - Sum(_swap, 0, n)) / n:F2})") : "";
        return string.Create(inv,
            $"frame stats: {n} frames in {total / 1000.0:F2} s = {n * 1000.0 / total:F1} fps " +
            $"(first half {half * 1000.0 / Sum(_frame, 0, half):F1}, second half {(n - half) * 1000.0 / Sum(_frame, half, n):F1}); " +
            $"frame ms p50 {P(0.5):F2} p95 {P(0.95):F2} p99 {P(0.99):F2} max {sorted[n - 1]:F2}; " +
            $"mean ms update {Sum(_update, 0, n) / n:F2} draw {Sum(_draw, 0, n) / n:F2} present {Sum(_present, 0, n) / n:F2}" +
            $"{split}; " +
            $"frames over 16.7 ms {over60}, over 25 ms {over40}, over 33 ms {slow} ({slowMs / 1000.0:F2} s); draw calls {calls / n:F0} a frame") +
            Slowest(8) + SlowestUpdates(4);
    }

    /// <summary>The frames with the longest game update: a hitch of the game's own work shows here even when presenting is noisy.</summary>
    private string SlowestUpdates(int count)
    {
        var inv = CultureInfo.InvariantCulture;
        var order = new int[Math.Max(0, Count - 1)];
        for (var i = 0; i < order.Length; i++) order[i] = i + 1;
        Array.Sort(order, (a, b) => _update[b].CompareTo(_update[a]));
        var text = new System.Text.StringBuilder("; longest updates:");
        for (var k = 0; k < Math.Min(count, order.Length); k++)
        {
            var i = order[k];
            text.Append(inv, $" #{i} {_update[i]:F1}{(_collections[i] == 0 ? "" : " gc" + _collections[i])}{(_compiled[i] == 0 ? "" : " jit" + _compiled[i])}");
        }
        return text.ToString();
    }

    /// <summary>The slowest frames after the first, by number, with their split: where a hitch was spent.</summary>
    private string Slowest(int count)
    {
        var inv = CultureInfo.InvariantCulture;
        var order = new int[Math.Max(0, Count - 1)];
        for (var i = 0; i < order.Length; i++) order[i] = i + 1;
        Array.Sort(order, (a, b) => _frame[b].CompareTo(_frame[a]));
        var text = new System.Text.StringBuilder(Count > 0 ? string.Create(inv, $"; first {_frame[0]:F1} ({_update[0]:F1}/{_draw[0]:F1}/{_present[0]:F1}); slowest after it:") : "");
        for (var k = 0; k < Math.Min(count, order.Length); k++)
        {
            var i = order[k];
            text.Append(inv, $" #{i} {_frame[i]:F1} ({_update[i]:F1}/{_draw[i]:F1}/{_present[i]:F1}{(_split ? $" = {_raster[i]:F1}+{_swap[i]:F1}+{_present[i] - _raster[i] - _swap[i]:F1}" : "")}{(_collections[i] == 0 ? "" : " gc" + _collections[i])}{(_compiled[i] == 0 ? "" : " jit" + _compiled[i])})");
        }
        return text.ToString();
    }

    /// <summary>Every frame's times in milliseconds, one line each, for a closer look at a hitch.</summary>
    public void WriteCsv(TextWriter writer)
    {
        writer.WriteLine("frame,total,update,draw,present,raster,swap,wait,gc,jit");
        for (var i = 0; i < Count; i++)
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{i},{_frame[i]:F3},{_update[i]:F3},{_draw[i]:F3},{_present[i]:F3},{_raster[i]:F3},{_swap[i]:F3},{_present[i] - _raster[i] - _swap[i]:F3},{_collections[i]},{_compiled[i]}"));
    }

    private static double Sum(double[] values, int from, int to)
    {
        double s = 0;
        for (var i = from; i < to; i++) s += values[i];
        return s;
    }
}
