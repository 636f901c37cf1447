namespace Tarmac.Engine;

/// <summary>
/// The engine's shared random generator. Seedable so a run can be replayed; whole-number
/// ranges include both ends.
/// </summary>
public static class GameRandom
{
    private static System.Random Source => EngineContext.Current.Random;

    /// <summary>Seeds the draws: the same seed gives the same numbers as <c>new System.Random(seed)</c>.</summary>
    public static void InitState(int seed)
    {
        var context = EngineContext.Current;
        // Reseeding in place: the track does this before every set it lays.
        if (context.Random is ReseedableRandom reseedable) reseedable.Reseed(seed);
        else context.Random = new ReseedableRandom(seed);
    }

    /// <summary>
    /// A generator of its own for procedural content (props, art): the same seed gives the same
    /// numbers as <c>new System.Random(seed)</c>, and drawing from it leaves the ride's draws alone.
    /// </summary>
    public static System.Random Seeded(int seed) => new ReseedableRandom(seed);

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static int Range(int min, int max)
    {
        if (max < min) (min, max) = (max, min);
        return (int)Source.NextInt64(min, (long)max + 1);
    }

    /// <summary>A float uniform in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Source.NextDouble() * (max - min);

    public static float Value => (float)Source.NextDouble();

    public static bool Chance(float probability) => Source.NextDouble() < probability;
}
