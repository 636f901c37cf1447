using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Xunit.Abstractions;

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

public class RideProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        using var host = RideSceneTests.Ride();
        host.RunFrames(1);
        var hit = Physics.Raycast(new Vector3(-7.44f, 5f, -26.29f), -Vector3.UnitY, out var h, 50f, Physics.AllLayers);
        output.WriteLine($"hit {hit} {h.Point} {(hit ? h.Collider.GameObject.Name + " layer " + h.Collider.GameObject.Layer : "")}");
        var manager = Tarmac.Game.Track.CChunkManager.Instance!;
        foreach (var c in manager.loadedChunks) output.WriteLine($"chunk {c.Name} at {c.Transform.Position} active {c.GameObject.ActiveInHierarchy} colliders {c.GameObject.GetComponentsInChildren<Collider>().Length}");
        var bike = RideSceneTests.Bike();
        output.WriteLine($"bike {bike.Transform.Position} fwd {bike.Transform.Forward} layer {bike.GameObject.Layer}");
    }
}

public class AutopilotProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        using var host = RideSceneTests.Ride(autopilot: true);
        var bike = RideSceneTests.Bike();
        for (var s = 0; s < 30; s++)
        {
            host.RunSeconds(10f);
            var c = bike.m_triggerCatcher;
            output.WriteLine($"t={s * 10 + 10} pos {bike.Transform.Position} v {bike.m_currentSpeed:F0} top {bike.m_maxSpeed} dist {bike.m_distanceCovered:F0} steer {bike.m_lastSteeringAngle:F2} crashes {c?.Crashes} nm {c?.NearMisses} st {c?.Stumbles} falls {bike.FallRecoveries}");
        }
        foreach (var line in host.Log.Lines.Where(l => l.Message.Contains("crash")).Take(20)) output.WriteLine(line.ToString());
    }
}

public class AutopilotTrace(ITestOutputHelper output)
{
    [Fact]
    public void Trace()
    {
        using var host = RideSceneTests.Ride(autopilot: true);
        var bike = RideSceneTests.Bike();
        var frame = 0;
        RideAutopilot.Trace = line => { if (frame % 6 == 0 && bike.m_distanceCovered > 230f && bike.m_distanceCovered < 345f) output.WriteLine(line); };
        for (frame = 0; frame < 60 * 30 && (bike.m_triggerCatcher?.Crashes ?? 0) == 0; frame++) host.RunFrames(1);
        RideAutopilot.Trace = null;
        foreach (var line in host.Log.Lines.Where(l => l.Message.Contains("crash"))) output.WriteLine(line.ToString());
    }
}
