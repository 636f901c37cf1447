using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>
/// The visual pitch of one end of the bike: accelerating lifts the front and squats the rear,
/// braking dips the nose. Purely cosmetic; the physics body never sees it.
/// </summary>
public sealed class FakeSuspension
{
    public float m_value;
    public float m_affect;
    public float m_damper;
    public Vector2 m_limits;
    public Vector3 m_lastVelocity;

    public FakeSuspension(float affect, float damper, Vector2 limits)
    {
        m_affect = affect;
        m_damper = damper;
        m_limits = limits;
    }

    public void UpdateWithVelocity(Vector3 velocity, float multiplier, float deltaTime)
    {
        var horizontal = velocity with { Y = 0f };
        m_value += (horizontal.Length() - m_lastVelocity.Length()) * deltaTime * multiplier;
        m_value = Mathf.Lerp(m_value, 0f, deltaTime * m_damper);
        m_value = Math.Clamp(m_value, m_limits.X, m_limits.Y);
        m_lastVelocity = horizontal;
    }

    public float GetCurrentValue() => m_value * m_affect;

    public void Reset()
    {
        m_value = 0f;
        m_lastVelocity = Vector3.Zero;
    }
}
