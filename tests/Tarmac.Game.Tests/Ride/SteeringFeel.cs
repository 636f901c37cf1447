using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Ride;
using Tarmac.Game.Track;

namespace Tarmac.Game.Tests.Ride;

/// <summary>
/// Rides the real ride scene with a key held for a while, at a speed kept steady, and records how
/// the bike moves sideways and turns: the figures the steering feel is judged by.
/// </summary>
internal static class SteeringFeel
{
    public const float LaneWidth = 3.5f;

    /// <summary>One frame of a measured ride, counted from the frame the key went down.</summary>
    public readonly record struct Sample(int Frame, float Lateral, float Heading, float Speed, bool NearWall, bool Crashed);

    /// <summary>
    /// Settles a ride, puts the bike on the middle lane of the first chunk heading down the road at
    /// <paramref name="speedKmh"/>, then holds <paramref name="key"/> (none for a ride without) for
    /// <paramref name="holdFrames"/> frames and rides <paramref name="totalFrames"/> frames in all.
    /// The speed is held each frame so that the figures belong to that speed, not to the engine's pull.
    /// </summary>
    public static List<Sample> Ride(string? key, float speedKmh, int holdFrames, int totalFrames, Action? beforeStart = null)
    {
        using var host = RideSceneTests.Ride();
        beforeStart?.Invoke();
        host.RunSeconds(1f);
        var bike = RideSceneTests.Bike();
        var chunk = bike.m_chunkSensor!.m_currentChunk!;
        var start = chunk.GetPointAtDistance(chunk.distanceTillThisChunk + 10f, CChunk.eLaneType.eLaneMiddle);
        var road = Vector3.Normalize(chunk.GetDirectionAt(start) with { Y = 0f });
        var speed = speedKmh / 3.6f;
        bike.Transform.Position = start with { Y = bike.Transform.Position.Y };
        bike.Transform.Rotation = Mathf.LookRotation(road, Vector3.UnitY);
        bike.m_rigidBody.Velocity = road * speed;
        bike.m_rigidBody.AngularVelocity = Vector3.Zero;
        // A few frames straight at the speed, so the wheels have their grip before the key.
        for (var i = 0; i < 10; i++) HoldSpeed(host, bike, speed);

        var samples = new List<Sample>(totalFrames);
        for (var frame = 0; frame < totalFrames; frame++)
        {
            Press(host, key, frame < holdFrames);
            HoldSpeed(host, bike, speed);
            // Across a chunk's seam for a step the road has no direction: the last figures stand.
            samples.Add(Measure(frame, bike) ?? samples[^1] with { Frame = frame });
        }
        return samples;
    }

    /// <summary>A key is a button; the stick's axis is pushed fully right (or to the value after a colon, "Horizontal:-1").</summary>
    private static void Press(HeadlessHost host, string? key, bool down)
    {
        if (key is null) return;
        if (key.StartsWith(BikeSteeringInput.kAxis_Lean, StringComparison.Ordinal))
        {
            var push = key.Contains(':', StringComparison.Ordinal) ? float.Parse(key[(key.IndexOf(':', StringComparison.Ordinal) + 1)..], System.Globalization.CultureInfo.InvariantCulture) : 1f;
            host.Input.SetAxis(BikeSteeringInput.kAxis_Lean, down ? push : 0f);
            return;
        }
        host.Input.SetButton(key, down);
    }

    private static void HoldSpeed(HeadlessHost host, BikeController bike, float speed)
    {
        var v = bike.m_rigidBody.Velocity;
        var flat = v with { Y = 0f };
        if (flat.LengthSquared() > 1e-4f) bike.m_rigidBody.Velocity = Vector3.Normalize(flat) * speed + Vector3.UnitY * v.Y;
        host.RunFrames(1);
    }

    private static Sample? Measure(int frame, BikeController bike)
    {
        var chunk = bike.m_chunkSensor!.m_currentChunk!;
        var p = bike.Transform.Position;
        var d = chunk.GetDistanceToPoint(p, CChunk.eLaneType.eLaneMiddle);
        var middle = chunk.GetPointAtDistance(d, CChunk.eLaneType.eLaneMiddle);
        var road = Mathf.NormalizedOrZero(chunk.GetDirectionAt(p) with { Y = 0f });
        if (road == Vector3.Zero || d == 0f) return null;
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, road));
        var heading = BikeTurning.HeadingFromRoad(bike.Transform.Forward, road) ?? 0f;
        return new Sample(frame, Vector3.Dot(p - middle, right), heading, bike.m_currentSpeed, bike.m_isBikeNearSideWall, bike.m_triggerCatcher!.IsPlayerCrashed());
    }

    /// <summary>The first frame (1 = the frame the key went down) whose lateral position differs from the ride without the key.</summary>
    public static int FramesToFirstSidewaysMove(IReadOnlyList<Sample> withKey, IReadOnlyList<Sample> without, float threshold = 0.001f)
    {
        for (var i = 0; i < withKey.Count && i < without.Count; i++)
        {
            if (MathF.Abs(withKey[i].Lateral - without[i].Lateral) > threshold) return i + 1;
        }
        return -1;
    }

    /// <summary>The first frame (1-based) at which the bike is <paramref name="distance"/> metres to the side of where it started, or -1.</summary>
    public static int FramesToSideways(IReadOnlyList<Sample> samples, float distance)
    {
        var from = samples[0].Lateral;
        for (var i = 0; i < samples.Count; i++)
        {
            if (MathF.Abs(samples[i].Lateral - from) >= distance) return i + 1;
        }
        return -1;
    }

    /// <summary>
    /// The fastest turn away from the road over any 0.1 s, in degrees a second, before the bike
    /// first meets a wall; the backward snap of the direction guard does not count.
    /// </summary>
    public static float PeakTurnRate(IReadOnlyList<Sample> samples)
    {
        var peak = 0f;
        for (var i = 6; i < samples.Count && !samples[i].NearWall; i++)
        {
            var steady = true;
            for (var k = i - 5; k <= i; k++) steady &= MathF.Abs(samples[k].Heading) >= MathF.Abs(samples[k - 1].Heading);
            if (steady) peak = MathF.Max(peak, (MathF.Abs(samples[i].Heading) - MathF.Abs(samples[i - 6].Heading)) / 0.1f);
        }
        return peak;
    }
}
