/*
 * Tests the bike's speed, jumps, steering, recovery from falls, restart and engine sound in the
 * running ride scene. Each test takes a host from RideSceneTests.Ride, lets the ride run until the
 * bike and its chunks are in place, then calls the bike directly or moves its body and checks its
 * fields. Tests that go through a crash use RideFlow to get past the save-me offer and the result
 * screen. Many waits lie just short of or just beyond a limit in the bike's code, so changing such
 * a limit means changing the waits too.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Tarmac.Game.Tests.Screens;

namespace Tarmac.Game.Tests.Ride;

/// <summary>The bike's mechanics on the real ride scene.</summary>
public class BikeMotionTests
{
    [Fact]
    public void ATopSpeedChangeToTheSameValueKeepsTheGearTable()
    {
        using var host = RideSceneTests.Ride();
        host.RunFrames(2);
        var bike = RideSceneTests.Bike();
        // Counted from here on, since the scene has already built the table while starting.
        var builds = bike.GearTableBuilds;
        bike.ChangeTopSpeed(bike.m_maxSpeed);
        Assert.Equal(builds, bike.GearTableBuilds);
        bike.ChangeTopSpeed(bike.m_maxSpeed + 10f);
        // A real change rebuilds the table exactly once.
        Assert.Equal(builds + 1, bike.GearTableBuilds);
    }

    [Fact]
    public void NitroJumpsTo45MetresASecondAndStoppingRestoresTheSpeedBefore()
    {
        using var host = RideSceneTests.Ride();
        host.RunSeconds(3f);
        var bike = RideSceneTests.Bike();
        var before = bike.m_rigidBody.Velocity.Length();
        bike.StartUsingNitro();
        Assert.Equal(45f, bike.m_rigidBody.Velocity.Length(), 3);
        // A second start while nitro is on must not save the speed again, or the 45 would replace
        // the speed to go back to.
        bike.StartUsingNitro();
        Assert.Equal(before, bike.m_speedBeforeNitro, 3);
        Assert.True(bike.m_leftEngineFire!.ActiveSelf);
        host.RunSeconds(0.5f);
        // The warning phase comes before the stop, as in a ride, and must leave the saved speed
        // intact.
        bike.AboutToFinishUsingNitro();
        host.RunSeconds(0.2f);
        bike.StopUsingNitro();
        Assert.Equal(before, bike.m_rigidBody.Velocity.Length(), 3);
        Assert.False(bike.m_usingNitro);
        Assert.False(bike.m_leftEngineFire.ActiveSelf);
    }

    [Fact]
    public void ARampThatDoesNotLaunchEndsTheJumpAfterAFifthOfASecond()
    {
        using var host = RideSceneTests.Ride();
        host.RunSeconds(1f);
        var bike = RideSceneTests.Bike();
        // Started by hand on a flat road, so the wheels never leave the ground, as on a ramp that
        // is too weak to launch the bike.
        bike.StartJump();
        Assert.True(bike.m_isJumping);
        host.RunSeconds(0.1f);
        Assert.True(bike.m_isJumping);
        // Now 0.3 seconds after the start and past the limit of 0.2; the check at 0.1 lay before
        // it.
        host.RunSeconds(0.2f);
        Assert.False(bike.m_isJumping);
    }

    [Fact]
    public void DuringAHeadStartTheSteeringHasNoEffect()
    {
        using var host = RideSceneTests.Ride();
        host.RunSeconds(1f);
        var bike = RideSceneTests.Bike();
        bike.m_steering.m_useTouch = true;
        bike.StartHeadStart();
        // The touch is cleared and added again before each frame, which keeps one finger resting
        // at 90 % of the screen's width, on the right-hand side.
        host.RunFrames(30, beforeFrame: _ =>
        {
            host.Input.ClearTouches();
            host.Input.AddTouch(new Touch(0, new Vector2(Screen.Width * 0.9f, Screen.Height * 0.5f), Vector2.Zero, 0.016f, 1, TouchPhase.Stationary));
        });
        // The input is still read and turned into an angle; only the angle applied to the bike
        // stays at zero. Without this check the test would also pass if the touch had never
        // arrived.
        Assert.True(bike.m_lastSteeringAngle > 0.1f);
        Assert.Equal(0f, bike.m_currentSteerAngle);
        Assert.Equal(GameLayers.Invincible, bike.GameObject.Layer);
        bike.StopHeadStart();
        Assert.Equal(GameLayers.Bike, bike.GameObject.Layer);
    }

    [Fact]
    public void AFallBelowTheRoadPutsTheBikeBackProtected()
    {
        using var host = RideSceneTests.Ride();
        host.RunSeconds(2f);
        var bike = RideSceneTests.Bike();
        var chunk = bike.m_chunkSensor!.m_currentChunk!;
        bike.m_rigidBody.Velocity = new Vector3(0f, 0f, -10f);
        // Only the height changes, so the bike is under the road but still belongs to the chunk
        // read above.
        bike.Transform.Position = new Vector3(bike.Transform.Position.X, -1.5f, bike.Transform.Position.Z);
        host.RunFrames(1);
        // Distances are counted along the whole road and not per chunk, so the chunk's own start
        // is added to reach a point 2 units into it.
        var expected = chunk.GetPointAtDistance(chunk.distanceTillThisChunk + 2f, Tarmac.Game.Track.CChunk.eLaneType.eLaneMiddle);
        // Heights are set to zero on both sides, because the bike's body rides above the road's
        // points.
        Assert.InRange(Vector3.Distance(bike.Transform.Position with { Y = 0f }, expected with { Y = 0f }), 0f, 1f);
        Assert.Equal(1, bike.FallRecoveries);
        Assert.Equal(GameLayers.Invincible, bike.GameObject.Layer);
        Assert.True(bike.m_shield!.ActiveSelf);
        // The protection lasts about two seconds, after which both the layer and the shield must
        // be back to normal.
        host.RunSeconds(2.1f);
        Assert.Equal(GameLayers.Bike, bike.GameObject.Layer);
        Assert.False(bike.m_shield.ActiveSelf);
    }

    [Fact]
    public void ABikeThatFliesHighOverAChunkSeamAndFallsIsPutBackOnTheChunkItFlewInto()
    {
        using var host = RideSceneTests.Ride();
        host.RunSeconds(2f);
        var bike = RideSceneTests.Bike();
        var first = bike.m_chunkSensor!.m_currentChunk!;
        var next = first.nextChunk!;
        // Where this chunk ends and the next begins, again measured along the whole road.
        var seam = first.distanceTillThisChunk + first.chunkDistance;
        var from = first.GetPointAtDistance(seam - 20f, Tarmac.Game.Track.CChunk.eLaneType.eLaneMiddle);
        var ahead = Vector3.Normalize(first.GetDirectionAt(from));
        bike.Transform.Position = from + Vector3.UnitY * 10f;
        // At 60 units a second for 0.8 seconds the bike covers about 48 units. Having started 20
        // before the seam, it ends well inside the next chunk, and the upward speed keeps it high
        // over the crossing.
        bike.m_rigidBody.Velocity = ahead * 60f + Vector3.UnitY * 6f;
        host.RunSeconds(0.8f);
        Assert.True(bike.Transform.Position.Y > 6f, $"the bike came down too soon, at {bike.Transform.Position}");
        // The sensor must follow the bike even when it passes high above the seam, since the
        // recovery below relies on the current chunk.
        Assert.Same(next, bike.m_chunkSensor.m_currentChunk);

        bike.Transform.Position = bike.Transform.Position with { Y = -1.5f };
        host.RunFrames(1);
        var expected = next.GetPointAtDistance(next.distanceTillThisChunk + 2f, Tarmac.Game.Track.CChunk.eLaneType.eLaneMiddle);
        Assert.InRange(Vector3.Distance(bike.Transform.Position with { Y = 0f }, expected with { Y = 0f }), 0f, 1f);
        // A dot product above 0.99 allows a deviation of about 8 degrees from the road's
        // direction.
        Assert.True(Vector3.Dot(bike.Transform.Forward, Vector3.Normalize(next.GetDirectionAt(expected))) > 0.99f);
        // The mask lets the ray hit the road layer only, so the bike's own colliders cannot pass
        // for ground.
        Assert.True(Physics.Raycast(bike.Transform.Position, -Vector3.UnitY, out var ground, 2f, 1 << GameLayers.Road), "no road under the put-back bike");
        Assert.Equal(0f, ground.Point.Y, 1);
    }

    [Fact]
    public void ARestartJustAfterTheBikeLeftAChunkLaysTheNewRoadWhole()
    {
        using var host = RideSceneTests.Ride();
        host.RunSeconds(1f);
        var bike = RideSceneTests.Bike();
        var sensor = bike.m_chunkSensor!;
        // The chunk behind goes a moment after the bike leaves one; the ride restarts in that moment.
        Assert.True(host.RunUntil(() => sensor.m_chunkToRemove is not null, maxFrames: 5000), "the bike never left a chunk");
        // The reset arrives while a chunk is still waiting to be removed. That late removal must
        // not take away a chunk that already belongs to the new road.
        GameObject.FindObjectOfType<Tarmac.Game.Track.ResetLevel>()!.Reset();
        host.RunSeconds(1f);

        var manager = Tarmac.Game.Track.CChunkManager.Instance!;
        var laid = manager.loadedChunks.ToList();
        Assert.Equal(4, laid.Count);
        // A chunk laid twice would leave a hole where its first place was, even though the count
        // of four is right.
        Assert.Equal(laid.Count, laid.Distinct().Count());
        foreach (var chunk in laid)
        {
            Assert.True(chunk.GameObject.ActiveInHierarchy, $"{chunk.GameObject.Name} of the new road is back in its pool");
            var at = chunk.GetPointAtDistance(chunk.distanceTillThisChunk + 60f, Tarmac.Game.Track.CChunk.eLaneType.eLaneMiddle);
            // The ray starts 2 units above the road and is 4 long, so it finds a surface up to 2
            // units below the expected height. An active chunk without its road would be caught
            // here.
            Assert.True(Physics.Raycast(at + Vector3.UnitY * 2f, -Vector3.UnitY, out _, 4f, 1 << GameLayers.Road), $"no road under {chunk.GameObject.Name} at {at}");
        }
    }

    [Fact]
    public void TheHubHearsTheRideAndItsDistanceNeverFallsBack()
    {
        using var host = RideSceneTests.Ride();
        var bike = RideSceneTests.Bike();
        var hub = ControlSystem.GlobalReference!;
        var last = 0;
        // Ten seconds in steps of half a second, so a drop between two readings is noticed and not
        // only a wrong total at the end.
        for (var i = 0; i < 20; i++)
        {
            host.RunSeconds(0.5f);
            var now = hub.getSessionDistanceCovered();
            Assert.True(now >= last);
            last = now;
        }
        Assert.True(bike.m_currentSpeed > 60f);
        // The hub is told about the distance in steps, so it may lag behind the bike by up to 15,
        // but it may lead by no more than 1.
        Assert.InRange(last, bike.m_distanceCovered - 15f, bike.m_distanceCovered + 1f);
    }

    [Fact]
    public void TheRestartPutsEverythingBackForANewRide()
    {
        using var host = RideSceneTests.Ride();
        host.RunSeconds(5f);
        var bike = RideSceneTests.Bike();
        // Crashes the bike without naming an object it hit.
        bike.m_triggerCatcher!.OnAccident(null);
        // The new player's one save-me item is offered first; the offer runs out unanswered.
        Assert.True(RideFlow.ToResult(host));
        // "Ride again" has the focus on the result screen.
        RideFlow.Submit(host);
        RideFlow.ToTheRoad(host);
        Assert.False(bike.m_triggerCatcher.IsPlayerCrashed());
        Assert.True(bike.Enabled);
        Assert.True(bike.m_lightMesh!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.InRange(bike.m_distanceCovered, 0f, 2f);
        // The next milestone has to go back with the distance, or the new ride would stay without
        // notices until it passed the old one.
        Assert.Equal(RideDistance.FirstMilestone, bike.m_nextNotifyDistance);
        host.RunSeconds(3f);
        Assert.True(bike.m_currentSpeed > 20f);
    }

    [Fact]
    public void TheCoinSoundIsTheOnlyOneShotTheControllerKnows()
    {
        // The error is announced beforehand, because the test provokes it on purpose.
        using var host = RideSceneTests.Ride().ExpectErrors("GC: Try to play unidentified audio type!!");
        host.RunFrames(1);
        var controller = GameController.SharedInstance()!;
        controller.PlayOneShotAudioClip((GameController.GCAudioType)3);
        Assert.True(host.Log.Contains("GC: Try to play unidentified audio type!!"));
        controller.PlayOneShotAudioClip(GameController.GCAudioType.GCAudioTypeCoin);
        Assert.True(controller.GetComponent<AudioSource>()!.TryGetOneShot(0, out var shot));
        // The coin is played at a fifth of the source's volume.
        Assert.Equal(0.2f, shot.VolumeScale);
    }
}

/// <summary>
/// Checks the engine's sound on the same ride scene: its volume is fixed at the start, its pitch
/// follows the gears, and a crash silences it.
/// </summary>
public class BikeSoundTests
{
    [Fact]
    public void TheEngineKeepsTheEffectsVolumeItStartedWith()
    {
        using var host = RideSceneTests.Ride();
        // Stored before the first frames run, so the volume the engine starts with does not depend
        // on earlier settings.
        PlayerPrefs.SetFloat(Tarmac.Game.Audio.AudioLibrary.kPreference_Sfxvolume, 1f);
        host.RunSeconds(1f);
        var sound = RideSceneTests.Bike().m_bikesound!;
        var before = sound.m_note.m_EVolume;
        // Changes both volumes in the middle of the ride; neither may reach the engine note that
        // is already playing.
        Tarmac.Game.Audio.AudioManager.SharedInstance!.SoundEffectsVolume = 0.2f;
        Tarmac.Game.Audio.AudioManager.SharedInstance.MusicVolume = 0.3f;
        host.RunSeconds(0.5f);
        Assert.Equal(before, sound.m_note.m_EVolume);
        Assert.True(sound.m_EAudio!.IsPlaying);
        // The note works out the pitch and the audio source has to carry the same value.
        Assert.Equal(sound.m_note.Pitch, sound.m_EAudio.Pitch);
    }

    [Fact]
    public void TheEngineNoteClimbsWithTheBikeAndTheCrashSilencesIt()
    {
        using var host = RideSceneTests.Ride();
        host.RunSeconds(0.5f);
        var bike = RideSceneTests.Bike();
        var sound = bike.m_bikesound!;
        // Taken soon after the start as the reference for the pitch after six more seconds of
        // riding.
        var idle = sound.m_EAudio!.Pitch;
        host.RunSeconds(6f);
        Assert.True(sound.m_gear > 2, $"sound gear {sound.m_gear}");
        Assert.NotEqual(idle, sound.m_EAudio.Pitch);
        bike.m_triggerCatcher!.OnAccident(null);
        // While the save-me offer is up all sound is paused; the crash scene that follows hides the engine.
        Assert.True(AudioListener.Pause);
        // Half a second longer than the offer lasts, so it runs out unanswered and the crash goes
        // ahead.
        host.RunSeconds(RideFlow.OfferSeconds + 0.5f);
        Assert.False(sound.m_soundObject!.ActiveSelf);
    }
}
