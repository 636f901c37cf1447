using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Content.Track;

/// <summary>A point on the road's centre line: where it is and which way the road runs there.</summary>
public readonly record struct RoadPose(Vector3 Position, Vector3 Heading)
{
    /// <summary>The rider's right at this point (left-handed world: up x forward).</summary>
    public Vector3 Right => Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Heading));

    public Quaternion Rotation => Mathf.LookRotation(Heading);

    /// <summary>The centre of <paramref name="lane"/> (0 leftmost .. 4 rightmost), <paramref name="sideways"/> more to the right.</summary>
    public Vector3 LanePoint(float lane, float sideways = 0f) =>
        Position + Right * ((lane - RoadShape.MiddleLane) * RoadShape.LaneWidth + sideways);
}

/// <summary>
/// The centre line of one chunk in its own frame: straight runs and circular bends at road level.
/// Every chunk starts at the same pose, on the middle lane at x = -7.44 running towards -z, so the
/// bike's start pose lies on the first chunk's middle lane; the end and post-end markers are put
/// where the next chunk, laid by the placement rule, continues the road without a gap or a step.
/// </summary>
public sealed class RoadShape
{
    public const float LaneWidth = 3.5f;
    public const int Lanes = 5;
    public const int MiddleLane = 2;
    public const float Shoulder = 1.25f;
    public const float HalfWidth = Lanes * LaneWidth / 2f + Shoulder;
    public const float StandardLength = 120f;

    /// <summary>The middle lane at a chunk's start, in the chunk's frame.</summary>
    public static readonly RoadPose StartPose = new(new Vector3(-7.44f, 0f, 0f), -Vector3.UnitZ);

    private readonly List<(float Length, float TurnDegrees)> _pieces = new();

    public float Length { get; private set; }

    /// <summary>Straight for <paramref name="length"/> metres.</summary>
    public RoadShape Straight(float length)
    {
        _pieces.Add((length, 0f));
        Length += length;
        return this;
    }

    /// <summary>An arc of <paramref name="length"/> metres turning by <paramref name="degrees"/> (positive: to the right).</summary>
    public RoadShape Bend(float length, float degrees)
    {
        _pieces.Add((length, degrees));
        Length += length;
        return this;
    }

    /// <summary>The centre-line pose <paramref name="distance"/> metres from the chunk's start (clamped to the chunk).</summary>
    public RoadPose PoseAt(float distance)
    {
        var position = StartPose.Position;
        var yaw = YawOf(StartPose.Heading);
        var left = Math.Clamp(distance, 0f, Length);
        foreach (var (length, turn) in _pieces)
        {
            var run = MathF.Min(left, length);
            if (turn == 0f)
            {
                position += Heading(yaw) * run;
            }
            else
            {
                // Integrate the arc finely: exact enough and keeps the sign conventions in one place.
                const int steps = 64;
                var rate = turn / length;
                var step = run / steps;
                for (var i = 0; i < steps; i++)
                {
                    var mid = yaw + rate * step * 0.5f;
                    position += Heading(mid) * step;
                    yaw += rate * step;
                }
            }
            left -= run;
            if (left <= 0f) break;
        }
        return new RoadPose(position, Heading(yaw));
    }

    public RoadPose EndPose => PoseAt(Length);

    /// <summary>Where the next chunk's origin goes: its start pose then meets this chunk's end pose.</summary>
    public Vector3 EndMarker
    {
        get
        {
            var end = EndPose;
            return end.Position + Vector3.Transform(-StartPose.Position, NextRotation);
        }
    }

    /// <summary>Past the end marker along the road: the placement rule looks from it back to the end marker.</summary>
    public Vector3 PostEndMarker => EndMarker + EndPose.Heading * 5f;

    /// <summary>The next chunk's rotation in this chunk's frame, as the placement rule computes it.</summary>
    public Quaternion NextRotation => Mathf.LookRotation(-EndPose.Heading);

    private static float YawOf(Vector3 heading) => MathF.Atan2(heading.X, heading.Z) * Mathf.Rad2Deg;

    private static Vector3 Heading(float yawDegrees)
    {
        var r = yawDegrees * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }
}
