namespace Tarmac.Game.Content.Track;

/// <summary>Something that may stand in one lane over a stretch of road distance (ends included).</summary>
public readonly record struct LaneOccupancy(int Lane, float From, float To, string What);

/// <summary>
/// Whether a stretch of road can be ridden through: walks the road in one-metre steps and asks
/// whether, from every lane the bike may arrive in, some sequence of lane changes gets it to the
/// end without touching anything. A lane change of k lanes takes the road distance the bike needs
/// at top speed with the touch steering to move k lanes across and run straight again, and it
/// needs every lane it crosses clear for that whole distance.
/// </summary>
public static class TrackFairness
{
    public const float TopSpeedKmh = 220f;
    public const float BikeHalfLength = 1.2f;
    public const float Step = 1f;

    private static readonly float[] s_laneChange = ComputeLaneChanges();

    /// <summary>Road distance for a change of <paramref name="lanes"/> lanes (1 to 4) at top speed.</summary>
    public static float LaneChangeDistance(int lanes) => s_laneChange[Math.Clamp(lanes, 1, RoadShape.Lanes - 1)];

    private static float[] ComputeLaneChanges()
    {
        var result = new float[RoadShape.Lanes];
        for (var k = 1; k < RoadShape.Lanes; k++) result[k] = ManoeuvreDistance(k * RoadShape.LaneWidth);
        return result;
    }

    /// <summary>
    /// Steer one way, then the other, then back to straight, with the held-touch rate of the default
    /// sensitivity (0.75 per second, full lock 0.5) and the turn rate of the bike at top speed
    /// (4 radians per second per unit of steering). The shortest such manoeuvre that moves the
    /// bike <paramref name="sideways"/> metres, in metres of road.
    /// </summary>
    private static float ManoeuvreDistance(float sideways)
    {
        const float steerRate = 0.75f;
        const float turnRate = 4f;
        const float dt = 0.002f;
        var speed = TopSpeedKmh / 3.6f;
        float Simulate(float phase, out float forward)
        {
            float t = 0, s = 0, heading = 0, y = 0;
            forward = 0;
            while (t < 4 * phase)
            {
                var ds = t < phase ? steerRate : t < 3 * phase ? -steerRate : steerRate;
                s = Math.Clamp(s + ds * dt, -0.5f, 0.5f);
                heading += turnRate * s * dt;
                y += speed * MathF.Sin(heading) * dt;
                forward += speed * MathF.Cos(heading) * dt;
                t += dt;
            }
            return y;
        }
        float lo = 0.01f, hi = 2f;
        for (var i = 0; i < 40; i++)
        {
            var mid = (lo + hi) / 2;
            if (Simulate(mid, out _) < sideways) lo = mid;
            else hi = mid;
        }
        Simulate(hi, out var distance);
        return distance;
    }

    /// <summary>True when the bike can ride the whole <paramref name="length"/> from every lane it may start in; otherwise the first lane that cannot.</summary>
    public static bool IsFair(float length, IReadOnlyList<LaneOccupancy> items, out int failingStartLane, out float stuckAt)
    {
        var n = (int)MathF.Ceiling(length / Step) + 1;
        var lanes = RoadShape.Lanes;
        var blocked = new bool[n, lanes];
        foreach (var item in items)
        {
            if ((uint)item.Lane >= (uint)lanes) continue;
            var from = Math.Max(0, (int)MathF.Floor((item.From - BikeHalfLength) / Step));
            var to = Math.Min(n - 1, (int)MathF.Ceiling((item.To + BikeHalfLength) / Step));
            for (var i = from; i <= to; i++) blocked[i, item.Lane] = true;
        }
        // prefix[i, l]: blocked samples of lane l before sample i, for constant-time window checks.
        var prefix = new int[n + 1, lanes];
        for (var l = 0; l < lanes; l++)
        {
            for (var i = 0; i < n; i++) prefix[i + 1, l] = prefix[i, l] + (blocked[i, l] ? 1 : 0);
        }
        bool Clear(int lane, int from, int to) => prefix[Math.Min(to, n - 1) + 1, lane] - prefix[from, lane] == 0;

        failingStartLane = -1;
        stuckAt = 0f;
        for (var start = 0; start < lanes; start++)
        {
            if (blocked[0, start]) continue;
            var reach = new bool[n, lanes];
            reach[0, start] = true;
            var furthest = 0;
            for (var i = 0; i < n; i++)
            {
                for (var l = 0; l < lanes; l++)
                {
                    if (!reach[i, l]) continue;
                    furthest = Math.Max(furthest, i);
                    if (i + 1 < n && !blocked[i + 1, l]) reach[i + 1, l] = true;
                    for (var target = 0; target < lanes; target++)
                    {
                        if (target == l) continue;
                        var k = Math.Abs(target - l);
                        var end = i + (int)MathF.Ceiling(LaneChangeDistance(k) / Step);
                        var lo = Math.Min(l, target);
                        var hi = Math.Max(l, target);
                        var ok = true;
                        for (var x = lo; x <= hi && ok; x++) ok = Clear(x, i, end);
                        if (!ok) continue;
                        // Past the end of the stretch, the change has carried the bike through it.
                        if (end >= n - 1) reach[n - 1, target] = true;
                        else reach[end, target] = true;
                    }
                }
            }
            var through = false;
            for (var l = 0; l < lanes; l++) through |= reach[n - 1, l];
            if (!through)
            {
                failingStartLane = start;
                stuckAt = furthest * Step;
                return false;
            }
        }
        return true;
    }
}
