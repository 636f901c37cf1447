using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Content.Showcase;

/// <summary>Flies its object along a figure eight, for the trail to follow.</summary>
public sealed class FigureEight : Behaviour
{
    public Vector3 Center { get; set; }

    public Vector2 Size { get; set; } = new(4f, 2f);

    public float Speed { get; set; } = 1.2f;

    protected override void Update()
    {
        var t = Time.GameTime * Speed;
        Transform.Position = Center + new Vector3(MathF.Sin(t) * Size.X, 0.5f * MathF.Sin(t * 3f), MathF.Sin(t) * MathF.Cos(t) * Size.Y * 2f);
    }
}
