using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>
/// The bike's steering stage: keeps the last steering touch from the touch dispatcher and, once
/// per physics step, moves the steering value within −0.5..0.5 — by holding the left or right
/// half of the screen, or by tilting the device. The top and bottom tenth of the screen belong
/// to the HUD and never steer.
/// </summary>
/// <remarks>
/// Keys and a gamepad stick steer in either mode, and by other rules: they ask for a heading
/// against the road rather than a turn, so a tap is a small correction, a hold a lane change that
/// stops by itself, and letting go brings the bike back to the road's direction. While they are in
/// charge (held, and after a release until a finger or a real tilt steers) touch and tilt wait.
/// </remarks>
public sealed class BikeSteeringInput
{
    public const string kPreference_UseTouch = "useTouch";
    public const string kPreference_Sensitivity = "SENSITIVITY";

    /// <summary>The steering keys (arrows, A/D) and the gamepad's left stick, as the desktop input names them.</summary>
    public const string kButton_Left = "Left";
    public const string kButton_Right = "Right";
    public const string kAxis_Lean = "Horizontal";

    /// <summary>
    /// Sideways speed (m/s) a full key lean asks for: at 62 km/h a one-second hold is about a lane.
    /// Chosen by riding; the heading it gives shrinks with speed, so a lane takes about as long at 200 km/h.
    /// </summary>
    public const float KeyLateralSpeed = 3.6f;

    /// <summary>The most a key turns the bike from the road (degrees): slow, it cannot be turned into a wall.</summary>
    public const float KeyMaxHeading = 22f;

    /// <summary>How quickly (s) the heading follows the keys; short enough that the press shows in the next step.</summary>
    public const float KeyHeadingTime = 0.12f;

    /// <summary>A key's lean the moment it goes down, and how long (s) it takes to lean in fully: a tap is a nudge.</summary>
    public const float KeyFirstLean = 0.35f;
    public const float KeyLeanInSeconds = 0.35f;


    public bool m_useTouch;
    public bool m_isBeingTouched;
    public TouchPrint m_currentTouch;
    public float m_sensitivityMinLimit = 0.5f;
    public float m_sensitivityFactor = 1f;
    public float m_touchBoostFactor = 2f;
    public float m_halfOfTouchBooster = 1f;
    public Rect m_leftTouchRect;
    public Rect m_rightTouchRect;
    public float m_minSteeringInput = -0.5f;
    public float m_maxSteeringInput = 0.5f;
    public float m_lastSteeringAngle;

    /// <summary>The keys or the stick are steering: held, or let go and the bike still turning back.</summary>
    public bool m_keysSteering;

    /// <summary>The device tilts for real: then tilt mode takes the steering back as soon as the keys are let go.</summary>
    public bool m_tiltSensor;
    private float _keyHeldSeconds;
    private int _keySide;

    /// <summary>Reads the mode and sensitivity (once per ride) and lays out the two steering areas for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    /// <remarks>A device without a tilt sensor (the desktop) takes touch — the mouse — unless the player chose otherwise.</remarks>
    public void Prepare(float width, float height)
    {
        m_tiltSensor = Input.HasAccelerometer;
        var touchByDefault = m_tiltSensor ? 0 : 1;
        Prepare(PlayerPrefs.GetFloat(kPreference_Sensitivity), PlayerPrefs.GetInt(kPreference_UseTouch, touchByDefault) == 1, width, height);
    }

    public void Prepare(float sensitivity, bool useTouch, float width, float height)
    {
        m_sensitivityFactor = m_sensitivityMinLimit + sensitivity * (1f - m_sensitivityMinLimit);
        m_leftTouchRect = new Rect(0f, 0.1f * height, 0.5f * width, height - 0.2f * height);
        m_rightTouchRect = new Rect(0.5f * width, 0.1f * height, 0.5f * width, height - 0.2f * height);
        m_touchBoostFactor = 2f * m_sensitivityFactor;
        m_halfOfTouchBooster = m_touchBoostFactor * 0.5f;
        m_useTouch = useTouch;
    }

    /// <summary>The dispatcher's notification: only touches that landed on nothing steer, and only the first of them.</summary>
    public void OnTouchDetection(GameObject? touchedObject, TouchPrint[] touches)
    {
        if (touchedObject is not null || touches.Length == 0) return;
        var first = touches[0];
        if (first.phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            m_isBeingTouched = false;
            return;
        }
        m_isBeingTouched = true;
        m_currentTouch = first;
    }

    /// <summary>One physics step of the steering value; <paramref name="tilt"/> is the device's x acceleration.</summary>
    public float Step(float deltaTime, float tilt)
    {
        var value = m_lastSteeringAngle;
        if (!m_useTouch)
        {
            value = tilt * m_sensitivityFactor;
        }
        else if (!m_isBeingTouched)
        {
            value = Decay(value, deltaTime);
        }
        else
        {
            switch (m_currentTouch.phase)
            {
                case TouchPhase.Began:
                    value = Push(value, m_touchBoostFactor, deltaTime);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    value = Push(value, m_halfOfTouchBooster, deltaTime);
                    break;
            }
        }
        m_lastSteeringAngle = Math.Clamp(value, m_minSteeringInput, m_maxSteeringInput);
        return m_lastSteeringAngle;
    }

    /// <summary>
    /// One physics step with the keys and stick as well: <paramref name="lean"/> is the stick
    /// (−1..1), <paramref name="roadHeading"/> the bike's heading from the road's direction in
    /// degrees (positive to the right; null off the road), speeds in km/h.
    /// </summary>
    public float Step(float deltaTime, float tilt, bool left, bool right, float lean, float? roadHeading, float currentSpeed, float maxSpeed)
    {
        var keys = KeyLean(left, right, deltaTime) + (MathF.Abs(lean) > StickDeadZone ? lean : 0f);
        keys = Math.Clamp(keys, -1f, 1f);
        if (keys != 0f) m_keysSteering = true;
        else if (m_keysSteering && (m_useTouch ? m_isBeingTouched : m_tiltSensor))
        {
            // A finger or a real tilt takes the steering back; until then the bike keeps to the road.
            m_keysSteering = false;
        }
        if (!m_keysSteering) return Step(deltaTime, tilt);
        var value = roadHeading is { } heading
            ? KeySteering(keys, heading, currentSpeed, maxSpeed)
            : keys * m_maxSteeringInput * 0.5f;
        m_lastSteeringAngle = Math.Clamp(value, m_minSteeringInput, m_maxSteeringInput);
        return m_lastSteeringAngle;
    }

    /// <summary>Resting sticks rarely sit at exactly zero.</summary>
    public const float StickDeadZone = 0.12f;

    /// <summary>The keys' lean this step: the first moment of a press leans a little, a hold leans in fully.</summary>
    private float KeyLean(bool left, bool right, float deltaTime)
    {
        var side = (right ? 1 : 0) - (left ? 1 : 0);
        if (side != _keySide)
        {
            _keySide = side;
            _keyHeldSeconds = 0f;
        }
        if (side == 0) return 0f;
        var lean = KeyFirstLean + (1f - KeyFirstLean) * Math.Clamp(_keyHeldSeconds / KeyLeanInSeconds, 0f, 1f);
        _keyHeldSeconds += deltaTime;
        return side * lean;
    }

    /// <summary>The heading (degrees from the road) a lean asks for at a speed (km/h).</summary>
    public static float KeyHeading(float lean, float currentSpeed)
    {
        var metresPerSecond = currentSpeed / 3.6f;
        var full = metresPerSecond > KeyLateralSpeed
            ? MathF.Min(KeyMaxHeading, MathF.Asin(KeyLateralSpeed / metresPerSecond) * Mathf.Rad2Deg)
            : KeyMaxHeading;
        return lean * full;
    }

    /// <summary>The steering value that turns the bike from <paramref name="heading"/> towards the heading the lean asks for, within the bike's turn limits.</summary>
    public static float KeySteering(float lean, float heading, float currentSpeed, float maxSpeed)
    {
        var wanted = (KeyHeading(lean, currentSpeed) - heading) / KeyHeadingTime;
        // Degrees a second per unit of steering near full lock; at a standstill the bike cannot turn.
        var perUnit = BikeTurning.Rate(currentSpeed, maxSpeed, 0.5f) * BikeTurning.RadiansToDegrees;
        if (perUnit < 1e-3f) return 0f;
        return Math.Clamp(wanted / perUnit, -0.5f, 0.5f);
    }

    public void ResetSteering()
    {
        m_lastSteeringAngle = 0f;
        m_keysSteering = false;
        _keyHeldSeconds = 0f;
        _keySide = 0;
    }

    private float Push(float value, float rate, float deltaTime)
    {
        var p = m_currentTouch.position;
        if (Contains(m_rightTouchRect, p)) return value + deltaTime * rate;
        if (Contains(m_leftTouchRect, p)) return value - deltaTime * rate;
        return Decay(value, deltaTime);
    }

    private static float Decay(float value, float deltaTime) => Mathf.Lerp(value, 0f, 3f * deltaTime);

    private static bool Contains(Rect r, Vector2 p) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;
}
