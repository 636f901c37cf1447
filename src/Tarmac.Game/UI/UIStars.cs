using Tarmac.Engine;

namespace Tarmac.Game.UI;

/// <summary>A row of stars (an objective's reward, progress to the next level), the first few filled.</summary>
public class UIStars : Behaviour
{
    public GameObject? m_Star;
    public Material? m_StarNormal;
    public Material? m_StarFilled;
    public float m_StarOffset = 30f;
    public List<GameObject> m_starList = new();

    /// <summary>Builds a row of <paramref name="count"/> unfilled stars starting at this object's position.</summary>
    public void SetStars(int count)
    {
        CleaallStars(m_starList.Count);
        if (m_Star is null || count <= 0) return;
        var position = Transform.Position;
        for (var i = 0; i < count; i++)
        {
            var star = EngineObject.Instantiate(m_Star, position, Transform.Rotation, Transform);
            star.Transform.Position = position;
            star.Layer = GameObject.Layer;
            SetMaterial(star, m_StarNormal);
            m_starList.Add(star);
            position.X += StarWidth(star) + m_StarOffset;
        }
    }

    /// <summary>Fills the first <paramref name="count"/> stars.</summary>
    public void setEnabledStars(int count)
    {
        for (var i = 0; i < m_starList.Count; i++) SetMaterial(m_starList[i], i < count ? m_StarFilled : m_StarNormal);
    }

    public void CleaallStars(int count)
    {
        foreach (var star in m_starList) EngineObject.Destroy(star);
        m_starList.Clear();
    }

    private static float StarWidth(GameObject star)
    {
        var renderer = star.GetComponentInChildren<MeshRenderer>();
        return renderer is null ? 0f : UIUtility.RendererBounds(renderer).Size.X;
    }

    private static void SetMaterial(GameObject star, Material? material)
    {
        if (material is null) return;
        var renderer = star.GetComponentInChildren<MeshRenderer>();
        if (renderer is not null) renderer.Material = material;
    }
}
