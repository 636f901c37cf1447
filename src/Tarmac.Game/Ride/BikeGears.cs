namespace Tarmac.Game.Ride;

/// <summary>
/// The bike's gear table: speed thresholds and the torque each gear gives. Each gear takes a
/// quarter of the speed still left (or, optionally, an arcsine spread), and the torque falls with
/// the gear so that the bike pulls hard off the line and eases into its top speed.
/// </summary>
public static class BikeGears
{
    /// <summary>Fills <paramref name="speeds"/> and <paramref name="torques"/> (both of <paramref name="gears"/> entries) for top speed <paramref name="maxSpeed"/> km/h.</summary>
    public static void Setup(float maxSpeed, int gears, float boostFactor, bool sineDistribution, float[] speeds, float[] torques)
    {
        if (gears <= 0) return;
        for (var i = 0; i < gears; i++)
        {
            speeds[i] = sineDistribution
                ? 2f * maxSpeed * MathF.Asin((i + 1) / (float)gears) / MathF.PI
                : maxSpeed * (1f - MathF.Pow(0.75f, i + 1));
        }
        var last = speeds[gears - 1];
        var k = last > 0f ? maxSpeed / last : 0f;
        torques[0] = k * speeds[0] * boostFactor;
        for (var i = 1; i < gears; i++) torques[i] = k * (speeds[i] - speeds[i - 1]) * boostFactor / (i + 1);
    }

    /// <summary>The gear for a speed: how many of the thresholds below the last one it exceeds.</summary>
    public static int GearForSpeed(float speed, float[] speeds, int gears)
    {
        var gear = 0;
        for (var i = 0; i < gears - 1; i++)
        {
            if (speed > speeds[i]) gear++;
        }
        return gear;
    }

    /// <summary>
    /// What the rear wheels get this step. Below the top speed: the gear's torque, or a brake
    /// against a wall; at or above it the engine is cut, except that nitro pulls on to the nitro speed.
    /// </summary>
    public static (float Motor, float Brake, bool SetBrake) RearWheels(float currentSpeed, float maxSpeed, bool usingNitro, float nitroSpeed, bool collidingWithWall, float torque, float maxBrakeTorque)
    {
        if (currentSpeed < maxSpeed)
        {
            return collidingWithWall ? (0f, maxBrakeTorque, true) : (torque, 0f, false);
        }
        return usingNitro && currentSpeed < nitroSpeed ? (torque, 0f, false) : (0f, 0f, false);
    }
}
