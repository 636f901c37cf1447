namespace Tarmac.Server.Storage;

/// <summary>
/// Coarse, order-keeping buckets of scores, counted per board in the table score_buckets, so
/// that a rank is a sum over at most a few thousand bucket rows plus an index count inside one
/// bucket, instead of a count over every better player. Scores below 256 have a bucket each;
/// above, a bucket spans 1/128 of its power of two, so a bucket is never wider than 0.8 % of
/// its scores and a board up to a billion holds under 3 000 buckets.
/// </summary>
internal static class ScoreBuckets
{
    /// <summary>The all-time board's key in score_buckets; daily boards use their day number.</summary>
    public const int AllTimeBoard = -1;

    public static int Of(long score)
    {
        if (score < 256)
            return (int)Math.Max(0, score);
        var shift = 63 - (int)long.LeadingZeroCount(score) - 7;
        return (shift << 8) | (int)(score >> shift);
    }

    /// <summary>The highest score that falls in the bucket.</summary>
    public static long Highest(int bucket)
    {
        if (bucket < 256)
            return bucket;
        var shift = bucket >> 8;
        var top = bucket & 255;
        return ((long)(top + 1) << shift) - 1;
    }
}
