using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Content.Showcase;

/// <summary>Circles a point at a fixed height and radius, always looking at it: the showcase's moving camera.</summary>
public sealed class OrbitCamera : Behaviour
{
    public Vector3 Target { get; set; }

    public float Radius { get; set; } = 14f;

    public float Height { get; set; } = 5f;

    public float DegreesPerSecond { get; set; } = 12f;

    public float StartAngle { get; set; } = -90f;

    protected override void LateUpdate()
    {
        var angle = (StartAngle + DegreesPerSecond * Time.GameTime) * MathF.PI / 180f;
        Transform.Position = Target + new Vector3(MathF.Cos(angle) * Radius, Height, MathF.Sin(angle) * Radius);
        Transform.LookAt(Target + Vector3.UnitY);
    }
}
