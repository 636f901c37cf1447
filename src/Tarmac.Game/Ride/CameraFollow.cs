using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>A plain follower that keeps the offset it had from its target when it started (lights, the sky dome).</summary>
public class CameraFollow : Behaviour
{
    public Transform? target;
    private Vector3 _offset;

    protected override void Start()
    {
        if (target is not null) _offset = Transform.Position - target.Position;
    }

    protected override void LateUpdate()
    {
        if (target is not null && target.GameObject.IsAlive) Transform.Position = target.Position + _offset;
    }
}
