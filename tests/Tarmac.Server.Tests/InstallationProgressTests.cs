using System.Globalization;
using Tarmac.Server.Protocol;
using Tarmac.Server.Tests.Support;

namespace Tarmac.Server.Tests;

/// <summary>
/// A fresh installation starts at level 1 and can only rise as fast as one ride's stars carry
/// it (three levels); rides whose figures or level do not hold up are answered with the reason,
/// kept for review and left off the boards.
/// </summary>
public sealed class InstallationProgressTests
{
    /// <summary>One submitted ride: the level sent, its figures, and whether it must be accepted.</summary>
    public sealed record Ride(int Level, long Score, double Duration, long Distance, long Coins, long Bonus, bool Accepted)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"L{Level} {Score}/{Distance}m/{Duration}s:{(Accepted ? "ok" : "refused")}");
    }

    // Four headless autopilot rides of 120 s at level 1 (seeds 1 to 4: distance, coins and score as
    // the ride's report gave them; the report has no bonus figure, so the bonus is what the score
    // holds beyond 0.9 x (distance + coins)).
    private static readonly Ride[] s_autopilot =
    [
        Honest(1, 3561, 120.015, 3745, 59),
        Honest(1, 4346, 120.016, 4286, 60),
        Honest(1, 3742, 120.015, 3946, 53),
        Honest(1, 3433, 120.015, 3712, 63),
    ];

    private static Ride Honest(int level, long score, double duration, long distance, long coins) =>
        new(level, score, duration, distance, coins, Math.Max(0, (long)Math.Ceiling(score - 0.9 * (distance + coins))), true);

    public static TheoryData<string, string, Ride[]> Sequences()
    {
        var cases = new (string Name, Ride[] Rides)[]
        {
            ("level 1000 first", [new(1000, 18_090_000, 600, 20_000, 100, 0, false)]),
            ("level 200 first", [new(200, 100_000, 600, 20_000, 100, 0, false)]),
            ("a first ride may end three levels up", [new(4, 10_000, 600, 20_000, 100, 0, true)]),
            ("a jump of 50 between two rides", [s_autopilot[0] with { Level = 2 }, s_autopilot[1] with { Level = 52, Accepted = false }]),
            ("an average above 61 m/s", [new(1, 1_000, 160, 10_000, 0, 0, false)]),
            ("autopilot rides with levels rising honestly",
                [s_autopilot[0], s_autopilot[1] with { Level = 2 }, s_autopilot[2] with { Level = 5 }, s_autopilot[3] with { Level = 6 }]),
            // Rides played offline: the level runs ahead of the server, which catches up three
            // levels a ride, so the player is refused for a while, not for ever.
            ("levels gained offline are caught up",
                [s_autopilot[0] with { Level = 8, Accepted = false }, s_autopilot[1] with { Level = 8, Accepted = false }, s_autopilot[2] with { Level = 8 }]),
            // A refused figure does not move the installation on.
            ("a ride that is too fast does not raise the level seen",
                [new(4, 1_000, 160, 10_000, 0, 0, false), s_autopilot[0] with { Level = 7, Accepted = false }]),
        };
        var data = new TheoryData<string, string, Ride[]>();
        foreach (var backend in Backends.All)
        {
            foreach (var (name, rides) in cases)
                data.Add(backend, name, rides);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public async Task Each_ride_is_judged_by_what_the_installation_can_have_reached(string backend, string name, Ride[] rides)
    {
        await using var host = await ServerHarness.StartAsync(backend);
        var rider = await host.RegisterAsync();
        foreach (var ride in rides)
        {
            var answer = await host.SubmitAsync(rider, ride.Score, "Rider", edit: message =>
            {
                message["level_num"] = ride.Level;
                message["duration"] = ride.Duration;
                message["distance"] = ride.Distance;
                message["coins"] = ride.Coins;
                message["bonus"] = ride.Bonus;
            });
            Assert.True((ride.Accepted ? 301 : 302) == answer.GetProperty("status").GetInt32(), $"{name}: {ride} answered {answer}");
            if (!ride.Accepted)
                Assert.StartsWith("implausible score: ", answer.GetProperty("error").GetString(), StringComparison.Ordinal);
            host.Clock.Now += TimeSpan.FromMinutes(5);
        }

        var review = await host.ReviewAsync();
        Assert.Equal(rides.Count(ride => !ride.Accepted), review.Count);
        Assert.All(review, row => Assert.Equal(rider.Id, row.InstallationId));
        var board = await host.PageAsync(eRequestMessageType.GetLeaderboard, 1, 50, rider);
        var best = rides.Where(ride => ride.Accepted).Select(ride => (long?)ride.Score).Max();
        if (best is null)
            Assert.False(board.TryGetProperty("myscore", out _), name);
        else
            Assert.Equal(best, board.GetProperty("myscore").GetProperty("score").GetInt64());
    }
}
