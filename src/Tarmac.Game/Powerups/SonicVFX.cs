using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Powerups;

/// <summary>Spins a part of the sonic pulse and makes it throb a little, every frame.</summary>
public sealed class SonicVFX : Behaviour
{
    public float m_rotateSpeed = 1f;
    public Vector3 m_rotateAxis = Vector3.UnitZ;
    public bool m_scale = true;

    protected override void Update()
    {
        Transform.LocalRotation = Mathf.AngleAxis(m_rotateSpeed * Time.GameTime, m_rotateAxis);
        if (m_scale)
        {
            var size = 1f + GameRandom.Range(0.95f, 1.05f);
            Transform.LocalScale = new Vector3(size, size, size);
        }
    }
}
