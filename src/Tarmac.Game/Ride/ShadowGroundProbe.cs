using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>
/// Keeps its object's <see cref="BlobShadow"/> on whatever road surface lies below it: the road, a
/// ramp on the way up, the road again far below in the air. One ray a frame, for the one object
/// that leaves the road; traffic and pickups keep their shadows at road level.
/// </summary>
public sealed class ShadowGroundProbe : Behaviour
{
    public int m_groundMask;
    public float m_reach = 40f;

    [NotCopied] private BlobShadow? _shadow;

    protected override void Awake() => _shadow = GetComponent<BlobShadow>();

    protected override void LateUpdate()
    {
        if (_shadow is null) return;
        var origin = Transform.Position + Vector3.UnitY * 0.5f;
        _shadow.GroundHeight = Physics.Raycast(origin, -Vector3.UnitY, out var hit, m_reach, m_groundMask) ? hit.Point.Y : 0f;
    }
}
