/*
 * Shows a picture by putting a mesh, a material and a texture on the object's own MeshFilter and
 * MeshRenderer. Awake finds or adds those two components and then passes the public fields through
 * the setters, so the fields must be filled before the object wakes. Each setter called later
 * updates both the field and the component.
 */
using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.UI;

/// <summary>A picture: a mesh with a textured material, drawn by the UI camera.</summary>
public class UIImageView : UIElement
{
    public Mesh? m_useMesh;
    public Texture2D? m_useTex;
    public Material? m_materialUsed;

    /// <summary>When set, the mesh, material and texture already on the object are kept as they are.</summary>
    public bool m_propertiesAreSet;

    [NotCopied] private MeshFilter? _meshFilter;
    [NotCopied] private MeshRenderer? _meshRenderer;

    public MeshFilter? meshFilter => _meshFilter;

    public MeshRenderer? meshRenderer => _meshRenderer;

    protected override void Awake()
    {
        _meshFilter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        _meshRenderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        if (m_propertiesAreSet) return;
        setMesh(m_useMesh);
        setMaterial(m_materialUsed);
        // Comes after setMaterial because the texture is written into the material the renderer
        // holds at that moment.
        setTexture(m_useTex);
    }

    public void setTexture(Texture2D? texture)
    {
        // Null means "no change": the picture shown so far stays, as in the other two setters.
        if (texture is null) return;
        m_useTex = texture;
        var material = _meshRenderer?.Material;
        if (material is not null) material.Texture = texture;
    }

    public void setMesh(Mesh? mesh)
    {
        if (mesh is null) return;
        m_useMesh = mesh;
        if (_meshFilter is not null) _meshFilter.Mesh = mesh;
    }

    public void setMaterial(Material? material)
    {
        if (material is null) return;
        m_materialUsed = material;
        if (_meshRenderer is not null) _meshRenderer.Material = material;
    }

    public void setOffsetFromCenter(Vector3 offset) => Transform.LocalPosition = offset;
}
