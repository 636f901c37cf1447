using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Content.Showcase;

/// <summary>Turns its object at a steady rate about an axis: showcase decoration.</summary>
public sealed class Spin : Behaviour
{
    public Vector3 DegreesPerSecond { get; set; } = new(0f, 45f, 0f);

    protected override void Update() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
}
