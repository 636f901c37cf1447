using Tarmac.Engine;

namespace Tarmac.Game.Track;

/// <summary>Strips the renderers and meshes of authoring-only marker geometry in its subtree, then removes itself.</summary>
public sealed class DiasableRenderers : Behaviour
{
    public bool m_disableRenderer;

    protected override void Awake()
    {
        if (!m_disableRenderer) return;
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var filter = renderer.GetComponent<MeshFilter>();
            EngineObject.Destroy(renderer);
            if (filter is not null) EngineObject.Destroy(filter);
        }
        EngineObject.Destroy(this);
    }
}
