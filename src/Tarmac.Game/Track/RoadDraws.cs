using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Track;

/// <summary>
/// The road's own random stream: which set variant each pair of chunks gets, which pickup a
/// marker holds, and the reseed of the ride's draws at every set laid. Kept apart from the draws
/// of the bike, the pursuers and the effects, so the road depends only on its seed and not on how
/// the ride went: the daily road seeds it from the date; the normal road draws a fresh seed from
/// the game's random draws at every new road (so a seeded run still replays exactly).
/// </summary>
public sealed class RoadDraws
{
    private System.Random _stream = GameRandom.Seeded(0);

    /// <summary>What seeds the road being laid.</summary>
    public int Seed { get; private set; }

    public static RoadDraws Current => EngineContext.Current.Shared.Get(static () => new RoadDraws());

    /// <summary>Starts a new road: the day's seed on the daily road, the ride mode's road seed when it names one, else a fresh one.</summary>
    public void Restart()
    {
        var mode = RideMode.Current;
        Seed = mode.IsDaily ? mode.DailySeed : mode.RoadSeed ?? GameRandom.Range(0, int.MaxValue - 1);
        _stream = GameRandom.Seeded(Seed);
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int Range(int min, int max)
    {
        if (max < min) (min, max) = (max, min);
        return (int)_stream.NextInt64(min, (long)max + 1);
    }
}
