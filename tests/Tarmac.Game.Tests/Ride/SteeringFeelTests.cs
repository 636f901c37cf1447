using System.Globalization;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Ride;
using Xunit.Abstractions;

namespace Tarmac.Game.Tests.Ride;

/// <summary>Keys and the stick on the real ride: how soon the bike answers, how far a tap and a hold take it, and that it comes back straight.</summary>
public class SteeringFeelTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("Right", 120f)]
    [InlineData("Left", 62f)]
    [InlineData("Horizontal", 200f)]
    public void TheBikeMovesSidewaysWithinTwoFramesOfTheKey(string key, float speed)
    {
        var pressed = SteeringFeel.Ride(key, speed, holdFrames: 10, totalFrames: 10);
        var untouched = SteeringFeel.Ride(null, speed, holdFrames: 0, totalFrames: 10);
        var frames = SteeringFeel.FramesToFirstSidewaysMove(pressed, untouched);
        Assert.InRange(frames, 1, 2);
        var side = MathF.Sign(pressed[^1].Lateral - untouched[^1].Lateral);
        Assert.Equal(key == "Left" ? -1f : 1f, side);
    }

    // key or stick, speed (km/h), frames held, least and most sideways travel (m)
    [Theory]
    [InlineData("Right", 120f, 15, 0.2f, 1.2f)]    // a tap: a correction within the lane
    [InlineData("Left", 62f, 15, 0.2f, 1.2f)]
    [InlineData("Right", 62f, 58, 2.5f, 4.5f)]     // a hold of about a second: a lane, and no further
    [InlineData("Left", 200f, 70, 2.5f, 5f)]
    [InlineData("Horizontal:-0.6", 120f, 60, 1f, 3.5f)] // half a stick: a slower change
    public void ATapCorrectsAHoldChangesALaneAndLettingGoStraightensTheBike(string key, float speed, int held, float least, float most)
    {
        var ride = SteeringFeel.Ride(key, speed, held, held + 150);
        var moved = MathF.Abs(ride[^1].Lateral - ride[0].Lateral);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{key} {speed} km/h held {held} frames: {ride[14].Lateral - ride[0].Lateral:F2} m after 15 frames, a lane after {SteeringFeel.FramesToSideways(ride, SteeringFeel.LaneWidth)} frames, {moved:F2} m in all; heading {ride[held - 1].Heading:F1} at release, {ride[held + 59].Heading:F2} a second later"));
        Assert.InRange(moved, least, most);
        Assert.DoesNotContain(ride, s => s.NearWall || s.Crashed);
        // Back along the road within a second of the release, and no drift after.
        var settled = ride.Skip(held + 60).ToList();
        Assert.All(settled, s => Assert.InRange(s.Heading, -0.3f, 0.3f));
        Assert.InRange(MathF.Abs(settled[^1].Lateral - settled[0].Lateral), 0f, 0.03f);
    }

    [Fact]
    public void AKeyHeldAt40KmHTurnsNoFurtherThanTheKeyHeadingAndRidesAlongTheWall()
    {
        var ride = SteeringFeel.Ride("Right", 40f, holdFrames: 240, totalFrames: 240);
        var heading = ride.Max(s => MathF.Abs(s.Heading));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak {SteeringFeel.PeakTurnRate(ride):F0} deg/s, heading {heading:F1}, {ride[83].Lateral - ride[0].Lateral:F2} m sideways after 1.4 s"));
        Assert.InRange(heading, 10f, BikeSteeringInput.KeyMaxHeading + 1f);
        Assert.DoesNotContain(ride.Take(84), s => s.NearWall);
        // Held on, the bike meets the wall at a glancing angle and runs along it.
        Assert.Contains(ride, s => s.NearWall);
        Assert.DoesNotContain(ride, s => s.Crashed);
    }

    [Theory]
    [InlineData(null, "Right")]  // a fresh data folder
    [InlineData(1, "Left")]
    [InlineData(0, "Right")]     // tilt chosen: the keys still steer
    public void TheMouseSteersByDefaultAndTheKeysInEveryMode(int? useTouch, string key)
    {
        var keyed = SteeringFeel.Ride(key, 80f, 30, 30, beforeStart: () =>
        {
            if (useTouch is { } mode) PlayerPrefs.SetInt(BikeSteeringInput.kPreference_UseTouch, mode);
        });
        Assert.Equal(key == "Left" ? -1f : 1f, MathF.Sign(keyed[^1].Lateral - keyed[0].Lateral));
        if (useTouch == 0) return;

        // The right half of the window, held as the mouse's finger is.
        using var host = RideSceneTests.Ride();
        host.RunSeconds(2f);
        var bike = RideSceneTests.Bike();
        Assert.True(bike.m_useTouch);
        var at = new Vector2(Screen.Width * 0.8f, Screen.Height * 0.5f);
        host.RunFrames(30, beforeFrame: i =>
        {
            host.Input.ClearTouches();
            host.Input.AddTouch(new Touch(0, at, Vector2.Zero, 1f / 60f, 1, i == 0 ? TouchPhase.Began : TouchPhase.Stationary));
        });
        Assert.True(bike.m_lastSteeringAngle > 0.1f, $"steering {bike.m_lastSteeringAngle}");
    }
}
