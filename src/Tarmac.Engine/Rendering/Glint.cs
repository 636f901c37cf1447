using System.Numerics;

namespace Tarmac.Engine;

/// <summary>
/// A star-shaped flash of light on a shiny object, always facing the camera: a coin catching the
/// sun. The renderer draws every lit glint in one additive batch after the opaque surfaces (hidden
/// by what stands in front, writing no depth). Something else sets <see cref="Intensity"/> over time;
/// at nought nothing is drawn.
/// </summary>
public sealed class Glint : Behaviour, IRegistered
{
    private int _slot = -1;

    int IRegistered.RegistrySlot { get => _slot; set => _slot = value; }

    /// <summary>The span of the star's rays, in metres.</summary>
    public float Size { get; set; } = 1f;

    public Color Color { get; set; } = new(1f, 0.97f, 0.85f);

    /// <summary>0 (off) to 1 (full flash).</summary>
    public float Intensity { get; set; }

    /// <summary>Where the flash sits, in the object's own frame.</summary>
    public Vector3 LocalOffset { get; set; }

    public Vector3 WorldPosition => Transform.TransformPoint(LocalOffset);

    protected sealed override void OnEnable() => GameObject.World.Context.Rendering.Glints.Add(this);

    protected sealed override void OnDisable() => GameObject.World.Context.Rendering.Glints.Remove(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _slot = -1;
    }
}
