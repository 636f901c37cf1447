using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.UI;

/// <summary>Spins a decoration about its own axes at a steady rate (a glow behind a reward, a loading ring).</summary>
public class AnimateUIItem : Behaviour
{
    public float m_animateSpeed;
    public bool m_animateInXAxis;
    public bool m_animateInYAxis;
    public bool m_animateInZAxis;
    public Vector3 m_animatableVec;

    protected override void Start()
    {
        if (m_animateInXAxis) m_animatableVec.X = 1f;
        if (m_animateInYAxis) m_animatableVec.Y = 1f;
        if (m_animateInZAxis) m_animatableVec.Z = 1f;
    }

    protected override void Update() => Transform.Rotate(m_animatableVec * (m_animateSpeed * Time.DeltaTime), Space.Self);
}
