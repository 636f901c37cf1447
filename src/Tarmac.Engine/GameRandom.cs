namespace Tarmac.Engine;

/// <summary>
/// The engine's shared random generator. Seedable so a ride can be replayed; whole-number
/// ranges include both ends, as the game's rules count them.
/// </summary>
public static class GameRandom
{
    private static System.Random Source => EngineContext.Current.Random;

    public static void InitState(int seed) => EngineContext.Current.Random = new System.Random(seed);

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
