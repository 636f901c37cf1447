using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>
/// The bike's steering stage: keeps the last steering touch from the touch dispatcher and, once
/// per physics step, moves the steering value within −0.5..0.5 — by holding the left or right
/// half of the screen, or by tilting the device. The top and bottom tenth of the screen belong
/// to the HUD and never steer.
/// </summary>
public sealed class BikeSteeringInput
{
    public const string kPreference_UseTouch = "useTouch";
    public const string kPreference_Sensitivity = "SENSITIVITY";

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

    /// <summary>Reads the mode and sensitivity (once per ride) and lays out the two steering areas for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Prepare(float width, float height)
    {
        Prepare(PlayerPrefs.GetFloat(kPreference_Sensitivity), PlayerPrefs.GetInt(kPreference_UseTouch) == 1, width, height);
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

    public void ResetSteering()
    {
        m_lastSteeringAngle = 0f;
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
