using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>
/// How the bike turns for a steering value: a radius that tightens with the lock, and a turn rate
/// that is limited harder at speed so that the bike sweeps rather than snaps at 200 km/h.
/// </summary>
public static class BikeTurning
{
    public const float RadiansToDegrees = 57.29578f;

    /// <summary>Turn radius for steering <paramref name="steer"/> (−0.5..0.5): 3 straight ahead, shrinking towards the lock.</summary>
    public static float Radius(float steer) => 3f / MathF.Sin((90f - 30f * steer) * MathF.PI / 180f);

    /// <summary>The turn limit for a speed factor (speed over top speed): 60 at standstill, falling to 55 at half speed, 40 above it.</summary>
    public static float Limit(float speedFactor) => speedFactor > 0.5f ? 40f : (1f - 0.5f * speedFactor) * 20f + 40f;

    /// <summary>The clamped turn rate for a speed (km/h) and steering value.</summary>
    public static float Rate(float currentSpeed, float maxSpeed, float steer)
    {
        var r = Radius(steer);
        var f = maxSpeed > 0f ? currentSpeed / maxSpeed : 0f;
        var limit = Limit(f) / 10f;
        return Math.Clamp(currentSpeed / r, -limit, limit);
    }

    /// <summary>Degrees to turn about the bike's up axis this step; positive turns right.</summary>
    public static float StepDegrees(float currentSpeed, float maxSpeed, float steer, float deltaTime) =>
        Rate(currentSpeed, maxSpeed, steer) * RadiansToDegrees * deltaTime * steer;

    /// <summary>The steering value applied this step: none during a head start, a whisper while jumping.</summary>
    public static float AppliedSteering(float lastSteeringAngle, bool ignoreUserInput, bool isJumping) =>
        ignoreUserInput ? 0f : isJumping ? lastSteeringAngle * 0.01f : lastSteeringAngle;

    /// <summary>The heading of <paramref name="forward"/> from the road's direction on the level, in degrees, positive to the right; null when either has no level direction.</summary>
    public static float? HeadingFromRoad(Vector3 forward, Vector3 road)
    {
        road = Mathf.NormalizedOrZero(road with { Y = 0f });
        forward = forward with { Y = 0f };
        if (road == Vector3.Zero || forward.LengthSquared() < 1e-6f) return null;
        var right = Vector3.Cross(Vector3.UnitY, road);
        return MathF.Atan2(Vector3.Dot(forward, right), Vector3.Dot(forward, road)) * Mathf.Rad2Deg;
    }
}
