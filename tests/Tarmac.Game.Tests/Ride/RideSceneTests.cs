using Tarmac.Engine;
using Tarmac.Game.Content;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Tarmac.Game.Tooling;
using Xunit.Abstractions;
using Tarmac.Game.Tests.Screens;

namespace Tarmac.Game.Tests.Ride;

public class RideSceneTests(ITestOutputHelper output)
{
    internal static HeadlessHost Ride(bool autopilot = false)
    {
        var host = new HeadlessHost();
        GameRandom.InitState(7);
        GameScenes.RegisterAll();
        ChunkTestBedScene.WithAutopilot = autopilot;
        host.LoadScene(ChunkTestBedScene.Name);
        RideFlow.ToTheRoad(host);
        return host;
    }

    internal static BikeController Bike() => GameController.SharedInstance()!.m_CurrentActiveBike!.m_BikeControllerRef;

    [Fact]
    public void TheBikeSettlesOnTheRoadAndRidesAwayDownIt()
    {
        using var host = Ride();
        var bike = Bike();
        host.RunSeconds(1f);
        output.WriteLine($"after 1s: pos {bike.Transform.Position} speed {bike.m_currentSpeed} gear {bike.m_currentGear}");
        host.RunSeconds(9f);
        output.WriteLine($"after 10s: pos {bike.Transform.Position} speed {bike.m_currentSpeed} gear {bike.m_currentGear} dist {bike.m_distanceCovered} hub {ControlSystem.GlobalReference!.getSessionDistanceCovered()}");
        foreach (var line in host.Log.Lines.Take(30)) output.WriteLine(line.ToString());
        Assert.True(bike.m_currentSpeed > 40f);
        Assert.True(bike.m_distanceCovered > 50f);
    }
}

public class AutopilotTests
{
    /// <summary>The bike's position at every whole second of a seeded autopilot ride, as raw bits.</summary>
    private static uint[] Trajectory(int seed, int seconds)
    {
        using var host = new HeadlessHost();
        GameRandom.InitState(seed);
        GameScenes.RegisterAll();
        ChunkTestBedScene.WithAutopilot = true;
        host.LoadScene(ChunkTestBedScene.Name);
        var bike = RideSceneTests.Bike();
        var samples = new List<uint>(seconds * 3);
        for (var second = 1; second <= seconds; second++)
        {
            while (Time.GameTime < second) host.Loop.Frame(AutopilotRun.FrameSeconds);
            var p = bike.Transform.Position;
            samples.Add(BitConverter.SingleToUInt32Bits(p.X));
            samples.Add(BitConverter.SingleToUInt32Bits(p.Y));
            samples.Add(BitConverter.SingleToUInt32Bits(p.Z));
        }
        return samples.ToArray();
    }

    [Fact]
    public void TheSameSeedRidesTheSameRideBitForBit()
    {
        // Two minutes take in stumbles and crashes, where the contact solver's order used to tell runs apart.
        var first = Trajectory(7, 120);
        Assert.Equal(first, Trajectory(7, 120));
        Assert.Equal(first, Trajectory(7, 120));
        Assert.NotEqual(first, Trajectory(8, 120));
    }

    [Fact]
    public void TheAutopilotRidesTheRoadAndRestartsAfterEachCrash()
    {
        using var host = new HeadlessHost();
        GameRandom.InitState(3);
        GameScenes.RegisterAll();
        ChunkTestBedScene.WithAutopilot = true;
        host.LoadScene(ChunkTestBedScene.Name);
        var report = AutopilotRun.Run(host, 90f, warmupSeconds: 10f);
        Assert.True(report.Distance > 1500f, $"rode {report.Distance} m");
        Assert.True(report.NearMisses + report.Coins > 0);
        Assert.InRange(report.Rides, Math.Max(1, report.Crashes), report.Crashes + 1);
        Assert.Equal(4500, report.PhysicsSteps);
    }
}

public class AutopilotPlanningTests
{
    [Theory]
    // Before the rocket is fired its lane is marked down, but stays better than a lane that ends in a car soon.
    [InlineData(170f, 60f, null, 130f)]
    [InlineData(30f, 60f, null, -10f)]
    // Once fired, the lane is as clear as the road short of where the bike will be when it lands.
    [InlineData(170f, 60f, 0.5f, 20f)]
    [InlineData(15f, 60f, 0.5f, 15f)]
    [InlineData(170f, 60f, 0.1f, 0f)]
    public void ARocketsLaneCountsAsClearUntilTheBlast(float free, float speed, float? landing, float expected)
    {
        Assert.Equal(expected, RideAutopilot.RocketLaneFreeDistance(free, speed, landing), 3);
    }
}

public class AutopilotReportTests
{
    [Fact]
    public void ARocketsBlastCountsAsACrash()
    {
        var log = new Tarmac.Game.Powerups.CrashLog();
        log.Record(Tarmac.Game.Powerups.CrashCause.Traffic);
        log.Record(Tarmac.Game.Powerups.CrashCause.Rocket);
        log.Record(Tarmac.Game.Powerups.CrashCause.Obstacle);
        // The trigger catcher saw the car and the obstacle, not the rocket.
        Assert.Equal(3, AutopilotRun.CountCrashes(2, log));
        // A crash the log missed is still counted.
        Assert.Equal(4, AutopilotRun.CountCrashes(3, log));
    }
}
