using Tarmac.Engine;

namespace Tarmac.Game.UI;

/// <summary>Makes the "Overlay" picture child that overlaid buttons and labels carry.</summary>
internal static class UIOverlay
{
    public static UIImageView Create(Transform parent, Mesh? mesh, Material? material, Texture2D? texture)
    {
        UIImageView? view = null;
        UIUtility.CreateChild(parent, "Overlay", go =>
        {
            view = go.AddComponent<UIImageView>();
            view.m_useMesh = mesh;
            view.m_materialUsed = material;
            view.m_useTex = texture;
        });
        return view!;
    }
}
