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
