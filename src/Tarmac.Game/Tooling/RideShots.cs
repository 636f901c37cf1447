using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Ride;

namespace Tarmac.Game.Tooling;

/// <summary>
/// Picks the frames worth a screenshot while a ride plays (the executable's <c>--shots DIR</c>):
/// the start, speed in traffic, inside a tunnel, in the air off a ramp, and the crash. Each is
/// taken once; the run ends when all are in or the frame limit is reached.
/// </summary>
public sealed class RideShots
{
    private readonly string _directory;
    private readonly HashSet<string> _taken = new(StringComparer.Ordinal);
    private float _tunnelSince = -1f;
    private float _airSince = -1f;
    private float _crashSince = -1f;
    private int _frames;

    public static readonly string[] Moments = ["start", "traffic", "tunnel", "air", "crash"];

    public RideShots(string directory)
    {
        _directory = directory;
        Directory.CreateDirectory(directory);
    }

    public bool Done => _taken.Count == Moments.Length;

    /// <summary>The path to save this frame to, or null; call once per frame before it is drawn.</summary>
    public string? PathForFrame()
    {
        _frames++;
        var bike = GameController.SharedInstance()?.m_CurrentActiveBike?.m_BikeControllerRef;
        if (bike is null) return null;
        var now = Time.UnscaledTime;
        if (_frames == 120) return Take("start");
        var crashed = bike.m_triggerCatcher?.IsPlayerCrashed() ?? false;
        if (crashed && _crashSince < 0f) _crashSince = now;
        if (!crashed) _crashSince = -1f;
        if (_crashSince >= 0f && now - _crashSince > 1.1f) return Take("crash");
        if (crashed) return null;
        _tunnelSince = bike.m_isInTunnel ? (_tunnelSince < 0f ? now : _tunnelSince) : -1f;
        if (_tunnelSince >= 0f && now - _tunnelSince > 1.2f) return Take("tunnel");
        _airSince = bike.m_isJumpedToAir ? (_airSince < 0f ? now : _airSince) : -1f;
        if (_airSince >= 0f && now - _airSince > 0.45f) return Take("air");
        if (bike.m_currentSpeed > 140f && _frames % 10 == 0 && TrafficAhead(bike.Transform)) return Take("traffic");
        return null;
    }

    /// <summary>
    /// A vehicle in the rider's lane or a neighbouring one, near enough to read in the picture but
    /// far enough ahead that the bike is not about to hit it.
    /// </summary>
    private static bool TrafficAhead(Transform bike)
    {
        var forward = bike.Forward;
        var right = bike.Right;
        for (var lane = -1; lane <= 1; lane++)
        {
            var origin = bike.Position + Vector3.UnitY + right * (lane * Content.Track.RoadShape.LaneWidth);
            if (Physics.Raycast(origin, forward, out var hit, 45f, 1 << Core.GameLayers.Vehicle) && hit.Distance > 15f) return true;
        }
        return false;
    }

    private string? Take(string moment) => _taken.Add(moment) ? Path.Combine(_directory, moment + ".png") : null;
}
