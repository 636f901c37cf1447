using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Pursuers;

/// <summary>One lunge of one patrol vehicle: how far and how fast it pushes towards the bike, and where it came from.</summary>
public sealed class PatrolVehicleAnimProperties
{
    public float m_targetOffset;
    public float m_targetHorizontalOffset;
    public Vector3 m_actualLocalPos;
    public float m_speed;
    public Transform m_objTransform;
    public bool m_reachedTarget;

    public PatrolVehicleAnimProperties(Transform trans, float speedToReach, float targetOffset, Vector3 locPos, float targetHorizontalOffset)
    {
        m_objTransform = trans;
        Reuse(trans, speedToReach, targetOffset, locPos, targetHorizontalOffset);
    }

    /// <summary>Starts the entry afresh for a new lunge.</summary>
    public void Reuse(Transform trans, float speedToReach, float targetOffset, Vector3 locPos, float targetHorizontalOffset)
    {
        m_objTransform = trans;
        m_speed = speedToReach;
        m_targetOffset = targetOffset;
        m_actualLocalPos = locPos;
        m_targetHorizontalOffset = targetHorizontalOffset;
        m_reachedTarget = false;
    }

    public void setReachedTarget(bool reached) => m_reachedTarget = reached;
}
