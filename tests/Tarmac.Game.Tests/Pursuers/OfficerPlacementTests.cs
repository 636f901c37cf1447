using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Pursuers;
using Tarmac.Game.Tests.Ride;

namespace Tarmac.Game.Tests.Pursuers;

/// <summary>Where the patrol's officers are in the ride's picture, before and after a knocked barricade.</summary>
public sealed class OfficerPlacementTests
{
    [Fact]
    public void TheOfficersAreSeenBehindTheCameraWithAMirrorCueAndCloseInLowInThePictureAfterAStumble()
    {
        using var host = RideSceneTests.Ride();
        host.RunSeconds(4f);
        var bike = RideSceneTests.Bike();
        var camera = Camera.Main!;
        var patrol = GameObject.Find(PolicePatrol.ObjectName)!.GetComponent<PolicePatrol>()!;
        var cue = GameObject.FindObjectOfType<PatrolMirrorCue>()!;
        var looks = patrol.GetComponent<PatrolOfficerPlacement>()!.Looks;
        Assert.Equal(patrol.m_patrolVehicles.Count, looks.Count);

        foreach (var look in looks) Assert.True(camera.WorldToViewportPoint(look.Position).Z < 0f, look.Parent!.GameObject.Name + " is in the picture");
        Assert.True(cue.LeftLevel > 0f && cue.RightLevel > 0f);

        // A barricade in the bike's path: knocked over, it is forgiven once, and the patrol closes in.
        var t = bike.Transform;
        var barricade = new GameObject("Baricade") { Tag = Tarmac.Game.Ride.Tags.tStumble, Layer = GameLayers.Enviroment };
        barricade.Transform.SetPositionAndRotation(t.Position + t.Forward * 18f, t.Rotation);
        var box = barricade.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.5f, 0f);
        box.Size = new Vector3(1.6f, 1f, 0.2f);
        Assert.True(host.RunUntil(() => patrol.m_isAlreadyStumbled, maxFrames: 120), "no stumble");
        host.RunSeconds(1f);

        var seen = 0;
        foreach (var look in looks)
        {
            var helmet = camera.WorldToViewportPoint(look.Position + Vector3.UnitY * 1.25f);
            if (helmet.Z <= camera.NearClipPlane || helmet.X < 0f || helmet.X > 1f || helmet.Y < 0f) continue;
            seen++;
            // In the lower half of the picture, beside the bike and below the road ahead where the traffic is.
            Assert.True(helmet.Y < 0.5f, $"{look.Parent!.GameObject.Name} helmet at {helmet} local {look.LocalPosition}");
        }
        Assert.True(seen > 0, "no officer came into the picture after the stumble: " + string.Join("; ", looks.Select(o => $"{o.Parent!.GameObject.Name} {camera.WorldToViewportPoint(o.Position + Vector3.UnitY * 1.25f)} local {o.LocalPosition} patrol {patrol.CurrentDistanceBehind} stumbled {patrol.m_isAlreadyStumbled} crashed {bike.GetComponent<Tarmac.Game.Ride.TriggerCatcher>()!.IsPlayerCrashed()}")));

        // Once the stumble is over they drop back out of the picture.
        host.RunSeconds(6f);
        foreach (var look in looks) Assert.True(camera.WorldToViewportPoint(look.Position).Z < 0f);
    }
}
