/*
 * Places vehicles, barriers and blocks near the bike's line, lets the ride run, and checks what
 * the contact led to: near misses, bonus, objectives, sounds and the distance banner. Positions
 * are worked out from the bike's pose at the moment of placing, so each test starts the ride
 * first, then places its object, then runs time. RideSceneTests supplies the ride and the bike,
 * and ParkedBeside is shared with other test classes.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.Track;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Tarmac.Game.Track;
using Tarmac.Game.Tests.Screens;

namespace Tarmac.Game.Tests.Ride;

/// <summary>What the bike meets on the road, ridden through the real physics: no contact is handed in.</summary>
public class RideContactTests
{
    private static (HeadlessHost Host, BikeController Bike) Ride()
    {
        var host = RideSceneTests.Ride();
        host.RunFrames(2);
        return (host, RideSceneTests.Bike());
    }

    // A vehicle standing still beside the bike's line, `side` metres to its right, `ahead` metres on.
    internal static GameObject ParkedBeside(BikeController bike, CVehicle.eVehicleType type, float ahead, float side)
    {
        var car = VehicleBuilder.Build(VehicleCatalogue.Of(type));
        var t = bike.Transform;
        // Height is dropped from the heading before normalising, so a pitched bike neither tilts
        // the car nor shortens the distance. A heading of (0, 0, 1) gives a right of (1, 0, 0),
        // and a negative `side` therefore means left.
        var flatForward = Vector3.Normalize(new Vector3(t.Forward.X, 0f, t.Forward.Z));
        var right = Vector3.Cross(Vector3.UnitY, flatForward);
        var at = t.Position + flatForward * ahead + right * side;
        car.Transform.SetPositionAndRotation(new Vector3(at.X, 0f, at.Z), Mathf.LookRotation(flatForward));
        return car;
    }

    // Shows the objectives from `firstId` on, as if the player had finished every one before it.
    private static ObjectivesSystemHandler ObjectivesFrom(int firstId)
    {
        // The current list must be emptied before addNextObjectives refills it, or the objectives
        // shown at the start would stay in front and callers that read index 0 would get the wrong
        // one.
        var objectives = ControlSystem.GlobalReference!.m_objectivesSystemBehaviourHandler;
        foreach (var objective in objectives.allObjectivesList.Dictionaries())
        {
            if (objective.GetInt("id") < firstId) objective.Set("curState", (int)ObjectivesState.Finished);
        }
        objectives.currentObjectivesList.Clear();
        objectives.addNextObjectives();
        return objectives;
    }

    [Theory]
    [InlineData(CVehicle.eVehicleType.eVehicleTypeBlueCar, false)]
    [InlineData(CVehicle.eVehicleType.eVehicleTypeBus, false)]
    [InlineData(CVehicle.eVehicleType.eVehicleTypePoliceCar, true)]
    public void RidingCloseByAParkedVehicleIsOneNearMiss(CVehicle.eVehicleType type, bool police)
    {
        var (host, bike) = Ride();
        using var _ = host;
        var catcher = bike.GetComponent<TriggerCatcher>()!;
        var hub = ControlSystem.GlobalReference!;
        var objectives = ObjectivesFrom(12);
        var passPolice = objectives.currentObjectivesList[0];
        // Guards the choice of 12 above: if the objectives are renumbered, the test stops here and
        // not at a puzzling state further down.
        Assert.Equal("PoliceCar", passPolice.GetString("subject"));
        var half = VehicleCatalogue.Of(type).Width / 2f;
        // Half the width plus 1.2 m leaves the same gap between the bike's line and the vehicle's
        // near side, for a bus as for a car.
        ParkedBeside(bike, type, 20f, half + 1.2f);

        host.RunSeconds(4f);

        Assert.False(catcher.IsPlayerCrashed());
        Assert.Equal(1, catcher.NearMisses);
        // The bonus must equal the strength of one near miss, so a pass that paid twice would show
        // here too.
        Assert.Equal((int)hub.m_powerupsSystemBehaviourHandler.getPowerupStrength(Powerup.NearMiss), hub.getBonusScored());
        // The police objective is watched for the other vehicles as well, and must stay untouched
        // by them.
        Assert.Equal(police ? ObjectivesState.Finished : ObjectivesState.YetToStart, (ObjectivesState)passPolice.GetInt("curState"));
    }

    [Theory]
    [InlineData("Baricade", "Stumble", 0f)]
    // Off the bike's centre line, so that it is touched rather than met by the head-on probe.
    [InlineData("ConcreteBlock", "Finish", 1.6f)]
    public void RidingIntoRoadFurniturePlaysItsTouchSound(string name, string tag, float side)
    {
        var (host, bike) = Ride();
        using var _ = host;
        var t = bike.Transform;
        var furniture = new GameObject(name) { Tag = tag, Layer = GameLayers.Enviroment };
        // The object stays inactive until its collider, track element and sound clip are all in
        // place.
        furniture.SetActive(false);
        var at = t.Position + t.Forward * 20f + t.Right * side;
        furniture.Transform.SetPositionAndRotation(new Vector3(at.X, 0f, at.Z), t.Rotation);
        // The box is 2.6 m wide and stands from the ground to 1.2 m. Moved 1.6 m to the side, it
        // spans 0.3 m to 2.9 m right of the bike's line, so it misses the centre but not the bike.
        TrackPhysics.Box(furniture, new Vector3(0f, 0.6f, 0f), new Vector3(2.6f, 1.2f, 0.5f));
        var element = furniture.AddComponent<CTrackElement>();
        element.m_CollionSoundClip = TrackSounds.Shared.Wood;
        furniture.SetActive(true);

        host.RunSeconds(3f);

        var catcher = bike.GetComponent<TriggerCatcher>()!;
        // Either outcome proves contact, since the two rows carry different tags. The sound must
        // have played exactly once, however long the touch lasted.
        Assert.True(catcher.m_noOfStubleHits > 0 || catcher.IsPlayerCrashed());
        Assert.Equal(1, element.collisionAudio!.PlayCount);
    }

    [Fact]
    public void TheKilometreBannerShowsWhenTheHudReadsAKilometre()
    {
        using var host = RideSceneTests.Ride(autopilot: true);
        host.RunFrames(2);
        var bike = RideSceneTests.Bike();
        var banner = RideFlow.Hud.m_ObjectiveNotification!;
        float? shownAt = null;
        // Frames are run singly because the banner is shown for a limited time and the distance
        // has to be read on the frame it appears. The limit is four minutes of riding.
        for (var frame = 0; frame < 60 * 240 && shownAt is null; frame++)
        {
            host.RunFrames(1);
            if (banner.IsPlaying && banner.m_objectiveText!.m_text == "1000 M") shownAt = bike.m_distanceCovered;
        }
        Assert.NotNull(shownAt);
        // The 10 m above the mark leave room for the banner to appear a few frames late, but it
        // may not come early.
        Assert.InRange(shownAt.Value, 1000f, 1010f);
    }
}
