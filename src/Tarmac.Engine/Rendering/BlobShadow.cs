using System.Numerics;

namespace Tarmac.Engine;

/// <summary>
/// A soft dark patch on the ground under its object, turned with the object's heading: the cheap
/// shadow a software rasteriser can afford for every car, the bike and the pickups at once. It
/// lies at <see cref="GroundHeight"/> (the road's level, or what a probe below the object found),
/// and fades and spreads as the object rises above it until it is gone at <see cref="FadeHeight"/>.
/// </summary>
public sealed class BlobShadow : Behaviour, IRegistered
{
    private int _slot = -1;

    int IRegistered.RegistrySlot { get => _slot; set => _slot = value; }

    /// <summary>Width (across the object) and length (along its forward) of the patch on the ground, in metres.</summary>
    public Vector2 Size { get; set; } = new(1f, 1f);

    /// <summary>How dark the middle of the patch is when the object stands on the ground, 0 to 1.</summary>
    public float Opacity { get; set; } = 0.55f;

    /// <summary>The world height of the ground the patch lies on.</summary>
    public float GroundHeight { get; set; }

    /// <summary>How high above the ground the object may be before the patch has faded out.</summary>
    public float FadeHeight { get; set; } = 8f;

    /// <summary>
    /// The patch as the renderer draws it: its centre on the ground, its two half-axes along the
    /// ground, and its darkness; false when there is nothing to draw.
    /// </summary>
    public bool TryGetPatch(out Vector3 centre, out Vector3 halfWidth, out Vector3 halfLength, out float opacity)
    {
        var t = Transform;
        var position = t.Position;
        var height = MathF.Max(0f, position.Y - GroundHeight);
        var rise = FadeHeight > 0f ? Mathf.Clamp01(height / FadeHeight) : 1f;
        opacity = Opacity * (1f - rise) * (1f - rise);
        var forward = t.Forward;
        var flat = Mathf.NormalizedOrZero(new Vector3(forward.X, 0f, forward.Z));
        if (flat == Vector3.Zero) flat = Vector3.UnitZ;
        var right = new Vector3(flat.Z, 0f, -flat.X);
        // A higher object throws a wider, fainter shadow.
        var spread = 1f + rise * 0.8f;
        centre = new Vector3(position.X, GroundHeight, position.Z);
        halfWidth = right * (Size.X * 0.5f * spread);
        halfLength = flat * (Size.Y * 0.5f * spread);
        return opacity > 0.004f;
    }

    protected sealed override void OnEnable() => GameObject.World.Context.Rendering.BlobShadows.Add(this);

    protected sealed override void OnDisable() => GameObject.World.Context.Rendering.BlobShadows.Remove(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _slot = -1;
    }
}
