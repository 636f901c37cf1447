/*
 * Produces a repeatable number sequence from a seed and lets one instance restart it in place.
 * Reseed fills the working slots of the state and resets two cursors; InternalSample then moves
 * both cursors and subtracts one slot from the other to get the next int. The overrides draw on it
 * directly or through Sample, SampleForLargeRange or NextUInt64. How many draws a call makes, and
 * in what order, is part of the result: adding or dropping one changes the numbers that follow.
 */
using System.Numerics;

namespace Tarmac.Engine;

/// <summary>
/// A seeded generator that gives exactly the numbers <c>new System.Random(seed)</c> gives (the
/// subtractive generator .NET keeps for seeded sequences), but can be seeded again in place: a
/// caller that reseeds often would otherwise make a fresh <see cref="System.Random"/>, and its
/// garbage, every time.
/// </summary>
internal sealed class ReseedableRandom : System.Random
{
    /// <summary>
    /// Slot 0 stays unused: the cursors run from 1 to 55 and wrap back to 1.
    /// </summary>
    private const int Size = 56;
    private readonly int[] _state = new int[Size];
    private int _next;
    private int _nextAhead;

    public ReseedableRandom(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        var state = _state;
        Array.Clear(state);
        // Math.Abs(int.MinValue) would throw an OverflowException, so that seed shares the
        // sequence of int.MaxValue.
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = 161803398 - subtraction;
        state[55] = mj;
        var mk = 1;
        var ii = 0;
        for (var i = 1; i < 55; i++)
        {
            // Steps of 21 modulo 55 (21, 42, 8, 29 and so on) reach each slot from 1 to 54 once,
            // as 21 and 55 share no factor.
            ii += 21;
            if (ii >= 55) ii -= 55;
            state[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = state[ii];
        }
        for (var round = 1; round < 5; round++)
        {
            for (var i = 1; i < Size; i++)
            {
                var n = i + 30;
                if (n >= 55) n -= 55;
                state[i] -= state[1 + n];
                if (state[i] < 0) state[i] += int.MaxValue;
            }
        }
        _next = 0;
        _nextAhead = 21;
    }

    private int InternalSample()
    {
        var next = _next + 1;
        if (next >= Size) next = 1;
        var ahead = _nextAhead + 1;
        if (ahead >= Size) ahead = 1;
        var value = _state[next] - _state[ahead];
        // Together with the next step this keeps the result in 0 to int.MaxValue - 1, which holds
        // Sample below 1.
        if (value == int.MaxValue) value--;
        if (value < 0) value += int.MaxValue;
        _state[next] = value;
        _next = next;
        _nextAhead = ahead;
        return value;
    }

    protected override double Sample() => InternalSample() * (1.0 / int.MaxValue);

    private double SampleForLargeRange()
    {
        var value = InternalSample();
        // A second draw picks the sign; the shift and division then map -2147483646 to 2147483646
        // onto 0 up to just under 1.
        if (InternalSample() % 2 == 0) value = -value;
        return (value + 2147483646.0) / 4294967293.0;
    }

    public override int Next() => InternalSample();

    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return double.ConvertToIntegerNative<int>(Sample() * maxValue);
    }

    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        // Computed as long because int.MinValue to int.MaxValue spans 4294967295, too much for an
        // int.
        var range = (long)maxValue - minValue;
        if (range > int.MaxValue) return (int)(double.ConvertToIntegerNative<long>(SampleForLargeRange() * range) + minValue);
        return double.ConvertToIntegerNative<int>(Sample() * range) + minValue;
    }

    public override long NextInt64()
    {
        ulong value;
        do value = NextUInt64() >> 1;
        while (value == long.MaxValue);
        return (long)value;
    }

    public override long NextInt64(long maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return NextInt64(0L, maxValue);
    }

    public override long NextInt64(long minValue, long maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        var range = (ulong)(maxValue - minValue);
        if (range <= 1) return minValue;
        // The bits needed for range - 1, the largest value wanted (range > 1 here).
        var bits = BitOperations.Log2(range - 1) + 1;
        ulong value;
        // For a range of 10, bits is 4, so draws run from 0 to 15; 10 to 15 are drawn again rather
        // than folded back, which would favour low values.
        do value = NextUInt64() >> (64 - bits);
        while (value >= range);
        return (long)value + minValue;
    }

    private ulong NextUInt64() =>
        (uint)Next(1 << 22) | ((ulong)(uint)Next(1 << 22) << 22) | ((ulong)(uint)Next(1 << 20) << 44);

    public override double NextDouble() => Sample();

    public override float NextSingle()
    {
        float value;
        // A double just below 1 can round up to 1f, which is then drawn again.
        do value = (float)Sample();
        while (!(value < 1f));
        return value;
    }

    public override void NextBytes(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        NextBytes(buffer.AsSpan());
    }

    public override void NextBytes(Span<byte> buffer)
    {
        for (var i = 0; i < buffer.Length; i++) buffer[i] = (byte)InternalSample();
    }
}
