using Tarmac.Engine;

namespace Tarmac.Game.Core;

/// <summary>
/// What the next ride scene rides: the normal road, or the daily road of one UTC date, and
/// whether it replays a recorded run instead of being ridden. The home screen's "Daily" button
/// and the executable's <c>--daily</c> and <c>--replay</c> flags set it before the scene loads;
/// the road and the ghost read it. It lives in the engine context, so each host starts normal.
/// </summary>
public sealed class RideMode
{
    private RideMode(eRideKind kind, DateOnly date, string? replayPath, int? roadSeed)
    {
        Kind = kind;
        Date = date;
        ReplayPath = replayPath;
        RoadSeed = roadSeed;
    }

    public static RideMode Normal { get; } = new(eRideKind.Normal, default, null, null);

    public eRideKind Kind { get; }

    /// <summary>The daily road's date; default for the normal road.</summary>
    public DateOnly Date { get; }

    /// <summary>A ghost file to play from the rider's view instead of riding; null for a ridden ride.</summary>
    public string? ReplayPath { get; }

    /// <summary>A normal road laid from this seed on every start (a replay, or a race against a recorded run); null for a fresh road each time.</summary>
    public int? RoadSeed { get; }

    public bool IsDaily => Kind == eRideKind.Daily;

    /// <summary>The day's road seed; 0 for the normal road, whose seed is drawn afresh each ride.</summary>
    public int DailySeed => IsDaily ? DailyRoad.SeedFor(Date) : 0;

    public static RideMode Daily(DateOnly date) => new(eRideKind.Daily, date, null, null);

    /// <summary>The normal ride on the road of <paramref name="roadSeed"/>, again and again: racing the ghost of a run on it.</summary>
    public static RideMode NormalRoad(int roadSeed) => new(eRideKind.Normal, default, null, roadSeed);

    /// <summary>The ride a recorded file was made on, played back from <paramref name="path"/>.</summary>
    public static RideMode Replay(eRideKind kind, DateOnly date, int roadSeed, string path) => new(kind, date, path, kind == eRideKind.Daily ? null : roadSeed);

    /// <summary>The mode the ride scene reads when it loads; normal unless something set it.</summary>
    public static RideMode Current
    {
        get => EngineContext.Current.Shared.Peek<RideMode>() ?? Normal;
        set => EngineContext.Current.Shared.Set(value);
    }
}
