/*
 * Plays a ride in a headless host on autopilot, takes the focus away and gives it back, and
 * compares the bike before and after. Losing focus must stop the ride completely, while regaining
 * it opens the pause screen, and riding goes on only after Resume and a countdown. The steps build
 * on one another, since the values noted before the focus is lost are the reference for the later
 * checks.
 */
using Tarmac.Engine;
using Tarmac.Game.Content;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Ride;
using Tarmac.Game.Screens;

namespace Tarmac.Desktop.Tests;

public class FocusTests
{
    [Fact]
    public void Losing_focus_freezes_the_ride_and_getting_it_back_pauses_it_until_the_player_resumes()
    {
        using var host = new HeadlessHost();
        // The seed and the static autopilot switch are set before the scene loads, so they are in
        // place when the ride is built.
        GameRandom.InitState(7);
        GameScenes.RegisterAll();
        ChunkTestBedScene.WithAutopilot = true;
        host.LoadScene(ChunkTestBedScene.Name);
        var bike = GameController.SharedInstance()!.m_CurrentActiveBike!.m_BikeControllerRef;
        var hud = GameObject.FindObjectOfType<InGameUIController>(includeInactive: true)!;
        // Through the countdown and the first ride's tutorial (the autopilot answers it) onto the road.
        Assert.True(host.RunUntil(() => !hud.IsCountingDown && Time.GameTime > 1f));
        host.RunSeconds(4f);
        var (distance, position, gameTime, speed) = (bike.m_distanceCovered, bike.Transform.Position, Time.GameTime, bike.m_currentSpeed);
        Assert.True(speed > 20f, $"the ride did not get going ({speed} km/h)");

        host.SetFocus(false);
        host.RunSeconds(3f);
        // The comparison is exact because the ride must stand still, not merely slow down.
        Assert.Equal((distance, position, gameTime), (bike.m_distanceCovered, bike.Transform.Position, Time.GameTime));
        // Time scale stays 1 while focus is away, so this freeze is separate from the pause
        // screen, which sets it to 0.
        Assert.Equal(1f, Time.TimeScale);

        // Back in the window: the pause screen, until the player resumes (the autopilot presses "Resume"), then the countdown.
        host.SetFocus(true);
        // Two frames are enough for the pause screen to open and few enough to look at it before
        // the autopilot resumes.
        host.RunFrames(2);
        var pause = GameObject.FindObjectOfType<PauseUIController>(includeInactive: true)!;
        Assert.True(pause.GameObject.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(host.RunUntil(() => hud.IsCountingDown, 300));
        Assert.True(host.RunUntil(() => !hud.IsCountingDown, 600));
        host.RunSeconds(1f);
        // At 20 km/h, the least speed accepted above, one second covers about 5.6 m, so 5 m tells
        // real riding from a small jolt.
        Assert.True(bike.m_distanceCovered > distance + 5f, $"the ride did not go on: {distance} m -> {bike.m_distanceCovered} m");
        Assert.True(bike.m_currentSpeed > speed * 0.8f, $"the ride lost its speed across the pause: {speed} -> {bike.m_currentSpeed} km/h");
    }
}
