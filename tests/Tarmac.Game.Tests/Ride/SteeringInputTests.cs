/*
 * Checks how BikeSteeringInput turns fingers, tilt, keys and a stick into one signed steering
 * value, negative to the left and positive to the right. A stage is prepared first, because that
 * sets its sensitivity and mode; touches then go in through OnTouchDetection, and Step advances
 * the value, which is also kept in m_lastSteeringAngle. Tests that use PlayerPrefs or a GameObject
 * create a HeadlessHost before they do so.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Ride;

namespace Tarmac.Game.Tests.Ride;

public class SteeringInputTests
{
    /// <summary>
    /// Seconds per step. A decaying value loses 3 * 0.02 of itself, so one step multiplies it by
    /// 0.94.
    /// </summary>
    private const float Step = 0.02f;

    private static BikeSteeringInput Stage(float sensitivity = 0.5f, bool touch = true)
    {
        var stage = new BikeSteeringInput();
        // Sensitivity and mode are passed in, so no stored preference plays a part. Finger
        // positions are judged against this 960 by 640 screen, whose halves meet at x = 480.
        stage.Prepare(sensitivity, touch, 960f, 640f);
        return stage;
    }

    private static TouchPrint[] Finger(float x, float y, TouchPhase phase) =>
        [new TouchPrint(phase) { position = new Vector2(x, y) }];

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(1f, 1f)]
    public void SensitivityScalesBetweenHalfAndFull(float preference, float factor)
    {
        // The factor is 0.5 + preference / 2: a preference of 0.5 gives 0.75, and with it a touch
        // boost of 1.5.
        var stage = Stage(preference);
        Assert.Equal(factor, stage.m_sensitivityFactor, 5);
        Assert.Equal(2f * factor, stage.m_touchBoostFactor, 5);
        Assert.Equal(factor, stage.m_halfOfTouchBooster, 5);
    }

    [Theory]
    [InlineData(null, 0.75f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    public void AFreshInstallStartingInTheRideSteersAtTheMiddleSensitivity(float? chosen, float factor)
    {
        using var host = new HeadlessHost();
        // The null case leaves the preference missing, and the ride then has 0.5 stored. A stored
        // 0 is a choice and has to survive the start, giving a factor of 0.5 and not 0.75.
        if (chosen is { } value) PlayerPrefs.SetFloat(BikeSteeringInput.kPreference_Sensitivity, value);
        Tarmac.Game.Content.GameScenes.RegisterAll();
        host.LoadScene(Tarmac.Game.Content.Ride.ChunkTestBedScene.Name);
        host.RunFrames(2);
        Assert.Equal(factor, RideSceneTests.Bike().m_steering.m_sensitivityFactor, 5);
        Assert.Equal(chosen ?? 0.5f, PlayerPrefs.GetFloat(BikeSteeringInput.kPreference_Sensitivity));
    }

    [Theory]
    // x, y, phase, expected value after one step from 0.1
    [InlineData(800f, 320f, TouchPhase.Began, 0.1f + 0.03f)]
    [InlineData(800f, 320f, TouchPhase.Moved, 0.1f + 0.015f)]
    [InlineData(800f, 320f, TouchPhase.Stationary, 0.1f + 0.015f)]
    [InlineData(100f, 320f, TouchPhase.Began, 0.1f - 0.03f)]
    [InlineData(100f, 320f, TouchPhase.Stationary, 0.1f - 0.015f)]
    // The top and bottom tenths steer nowhere: the value decays.
    [InlineData(800f, 630f, TouchPhase.Stationary, 0.1f * (1f - 3f * Step))]
    [InlineData(100f, 10f, TouchPhase.Began, 0.1f * (1f - 3f * Step))]
    public void ATouchPushesTheValueByItsHalfOfTheScreen(float x, float y, TouchPhase phase, float expected)
    {
        // The factor is 0.75 here. A finger that has just landed moves the value by 2 * 0.75 *
        // 0.02 = 0.03, one that moves or rests by 0.75 * 0.02 = 0.015.
        var stage = Stage();
        stage.m_lastSteeringAngle = 0.1f;
        stage.OnTouchDetection(null, Finger(x, y, phase));
        Assert.Equal(expected, stage.Step(Step, 0f), 5);
    }

    [Fact]
    public void AHeldTouchReachesFullLockInTwoThirdsOfASecondAndStaysClamped()
    {
        var stage = Stage();
        stage.OnTouchDetection(null, Finger(900f, 300f, TouchPhase.Stationary));
        // At 0.015 a step, 33 steps (0.66 s) reach 0.495, just short of the limit.
        for (var i = 0; i < 33; i++) stage.Step(Step, 0f);
        Assert.InRange(stage.m_lastSteeringAngle, 0.49f, 0.5f);
        for (var i = 0; i < 100; i++) stage.Step(Step, 0f);
        Assert.Equal(0.5f, stage.m_lastSteeringAngle);
    }

    [Fact]
    public void ReleasingDecaysTheValueByThreeStepsWorthEachStep()
    {
        var stage = Stage();
        stage.m_lastSteeringAngle = -0.4f;
        stage.OnTouchDetection(null, Finger(100f, 300f, TouchPhase.Stationary));
        stage.OnTouchDetection(null, Finger(100f, 300f, TouchPhase.Ended));
        Assert.False(stage.m_isBeingTouched);
        // One step takes -0.4 to -0.376. Decay is a multiplication, so the value nears zero from
        // its own side, which is why the last range ends at 0.
        stage.Step(Step, 0f);
        Assert.Equal(-0.4f * 0.94f, stage.m_lastSteeringAngle, 5);
        for (var i = 0; i < 200; i++) stage.Step(Step, 0f);
        Assert.InRange(stage.m_lastSteeringAngle, -0.001f, 0f);
    }

    [Fact]
    public void NotificationsAboutAnObjectNeitherSteerNorClearTheTouch()
    {
        using var host = new HeadlessHost();
        var stage = Stage();
        stage.OnTouchDetection(null, Finger(900f, 300f, TouchPhase.Stationary));
        var button = new GameObject("PauseButton");
        // Were this taken as a steering touch, x would become 50; the Canceled print after it
        // would then clear the touch.
        stage.OnTouchDetection(button, Finger(50f, 600f, TouchPhase.Began));
        stage.OnTouchDetection(button, [new TouchPrint(TouchPhase.Canceled)]);
        Assert.True(stage.m_isBeingTouched);
        Assert.Equal(900f, stage.m_currentTouch.position.X);
    }

    [Fact]
    public void OnlyTheFirstFingerSteers()
    {
        var stage = Stage();
        stage.OnTouchDetection(null, [
            new TouchPrint(TouchPhase.Stationary) { position = new Vector2(100f, 300f) },
            new TouchPrint(TouchPhase.Began) { position = new Vector2(900f, 300f) },
        ]);
        // The second finger, just landed on the right, would push by +0.03 against the first one's
        // -0.015. A negative result shows that it neither replaces the first nor is added to it.
        Assert.True(stage.Step(Step, 0f) < 0f);
    }

    [Theory]
    [InlineData(0.3f, 1f, 0.3f)]
    [InlineData(0.3f, 0.5f, 0.225f)]
    [InlineData(2f, 1f, 0.5f)]
    [InlineData(-2f, 1f, -0.5f)]
    public void TiltSteersDirectlyAndIsClamped(float tilt, float sensitivity, float expected)
    {
        var stage = Stage(sensitivity, touch: false);
        // Tilt does not build up over steps: a single one gives tilt times factor, 0.3 * 0.75 =
        // 0.225, and 2 is cut to 0.5.
        Assert.Equal(expected, stage.Step(Step, tilt), 5);
    }

    [Theory]
    [InlineData(false, null, true)]   // the desktop: the mouse steers from the first ride
    [InlineData(true, null, false)]   // a device that tilts: tilt, as ever
    [InlineData(false, 0, false)]
    [InlineData(true, 1, true)]
    public void TheModeComesFromThePreferencesAndTheDevice(bool tiltSensor, int? useTouch, bool expected)
    {
        using var host = new HeadlessHost();
        host.Input.HasAccelerometer = tiltSensor;
        // A stored 0 or 1 outweighs the device. With nothing stored, touch mode is on when there
        // is no accelerometer.
        if (useTouch is { } mode) PlayerPrefs.SetInt(BikeSteeringInput.kPreference_UseTouch, mode);
        var stage = new BikeSteeringInput();
        stage.Prepare(960f, 640f);
        Assert.Equal(expected, stage.m_useTouch);
        // With no sensitivity stored, this overload ends up at the factor for 0, unlike the ride
        // scene, where 0.5 is stored.
        Assert.Equal(0.5f, stage.m_sensitivityFactor);
        PlayerPrefs.SetFloat(BikeSteeringInput.kPreference_Sensitivity, 1f);
        // Preparing the same stage again has to pick up the changed preference.
        stage.Prepare(960f, 640f);
        Assert.Equal(1f, stage.m_sensitivityFactor);
    }

    [Fact]
    public void AKeyTakesTheSteeringFromAFingerAndTheNextFingerTakesItBack()
    {
        var stage = Stage();
        stage.OnTouchDetection(null, Finger(100f, 300f, TouchPhase.Stationary));
        for (var i = 0; i < 10; i++) stage.Step(Step, 0f, left: false, right: false, 0f, 0f, 100f, 200f);
        Assert.True(stage.m_lastSteeringAngle < 0f);
        // One step with the key must carry the value across zero, without first unwinding what the
        // finger built up.
        stage.Step(Step, 0f, left: false, right: true, 0f, 0f, 100f, 200f);
        Assert.True(stage.m_keysSteering);
        Assert.True(stage.m_lastSteeringAngle > 0f);
        // Let go with the bike turned right: it is turned back, though the finger is still recorded.
        stage.OnTouchDetection(null, Finger(100f, 300f, TouchPhase.Ended));
        // The heading is 5 degrees to the right of the road, so the value turns negative; at
        // heading 0 it is zero.
        Assert.True(stage.Step(Step, 0f, left: false, right: false, 0f, 5f, 100f, 200f) < 0f);
        Assert.Equal(0f, stage.Step(Step, 0f, left: false, right: false, 0f, 0f, 100f, 200f), 5);
        stage.OnTouchDetection(null, Finger(900f, 300f, TouchPhase.Began));
        stage.Step(Step, 0f, left: false, right: false, 0f, 0f, 100f, 200f);
        Assert.False(stage.m_keysSteering);
        // One step of a landed finger from zero, 1.5 * 0.02, so nothing of the key's steering is
        // left over.
        Assert.Equal(0.03f, stage.m_lastSteeringAngle, 4);
    }

    [Theory]
    // stick, heading (degrees from the road), speed (km/h): the steering value's sign
    [InlineData(0.05f, 0f, 120f, 0)]     // a resting stick inside the dead zone
    [InlineData(0.5f, 0f, 120f, 1)]
    [InlineData(-1f, 0f, 40f, -1)]
    [InlineData(1f, 30f, 40f, -1)]       // past the most a key may turn: turned back even while held
    public void TheStickAsksForAHeadingAgainstTheRoad(float stick, float heading, float speed, int sign)
    {
        var stage = Stage();
        var value = stage.Step(Step, 0f, left: false, right: false, stick, heading, speed, 200f);
        // MathF.Sign gives 0 for exact zero alone, so a resting stick may not steer even slightly.
        Assert.Equal(sign, MathF.Sign(value));
    }
}
