using System.Numerics;

namespace Tarmac.Game.Ride;

/// <summary>One keyframe of a recorded run: where the bike was, which way it faced and how fast it went.</summary>
public struct GhostPose
{
    public Vector3 Position;
    public Quaternion Rotation;

    /// <summary>Kept so the path between two keyframes a second apart follows the curve of the road, not a chord.</summary>
    public Vector3 Velocity;
}
