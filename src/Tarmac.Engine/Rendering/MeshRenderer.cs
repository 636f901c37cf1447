using System.Numerics;

namespace Tarmac.Engine;

/// <summary>
/// Draws its object's <see cref="MeshFilter"/> mesh with a material. Reading <see cref="Material"/>
/// does not copy it: objects made from one template share it until someone assigns a
/// <see cref="Tarmac.Engine.Material.Clone"/>.
/// </summary>
public sealed class MeshRenderer : Behaviour, IRegistered
{
    private int _slot = -1;
    private Material[] _materials = [new Material()];

    int IRegistered.RegistrySlot { get => _slot; set => _slot = value; }

    public Material Material
    {
        get => _materials[0];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_materials.Length == 1) _materials[0] = value;
            else _materials = [value, .. _materials.AsSpan(1)];
        }
    }

    public Material SharedMaterial
    {
        get => Material;
        set => Material = value;
    }

    /// <summary>The materials; the renderer draws the mesh with the first, the rest are kept for code that swaps them.</summary>
    public Material[] Materials
    {
        get => _materials;
        set
        {
            if (value is null || value.Length == 0) throw new ArgumentException("a renderer needs at least one material", nameof(value));
            _materials = value;
        }
    }

    /// <summary>Has no effect on the desktop renderer; kept for content that sets it.</summary>
    public bool CastShadows { get; set; }

    public bool ReceiveShadows { get; set; }

    /// <summary>The mesh of the sibling filter, looked up once and again if it goes away.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter is null || !_filter.IsAlive) _filter = GetComponent<MeshFilter>();
            return _filter?.Mesh;
        }
    }

    [NotCopied] private MeshFilter? _filter;

    /// <summary>The world-space box around the drawn mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null) return new Bounds(Transform.Position, Vector3.Zero);
            return BoundsMath.Transform(mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>True when the renderer is enabled on an active object; what the renderer tests before drawing.</summary>
    public bool IsVisible => _slot >= 0;

    protected sealed override void OnEnable() => GameObject.World.Context.Rendering.MeshRenderers.Add(this);

    protected sealed override void OnDisable() => GameObject.World.Context.Rendering.MeshRenderers.Remove(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _slot = -1;
        _materials = (Material[])_materials.Clone();
    }
}

internal static class BoundsMath
{
    /// <summary>The axis-aligned box around <paramref name="local"/> after the transform.</summary>
    public static Bounds Transform(Bounds local, Matrix4x4 m)
    {
        var center = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(center, extents * 2f);
    }
}
