using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>A plain follower that keeps the offset it had from its target when it started (lights, the sky dome).</summary>
public class CameraFollow : Behaviour
{
    public Transform? target;

    /// <summary>False keeps the follower at its own height (the ground under the city must not rise with a jump).</summary>
    public bool m_followHeight = true;

    private Vector3 _offset;

    protected override void Start()
    {
        if (target is not null) _offset = Transform.Position - target.Position;
    }

    protected override void LateUpdate()
    {
        if (target is null || !target.GameObject.IsAlive) return;
        var position = target.Position + _offset;
        if (!m_followHeight) position.Y = Transform.Position.Y;
        Transform.Position = position;
    }
}
