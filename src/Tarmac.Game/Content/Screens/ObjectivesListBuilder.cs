using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;

namespace Tarmac.Game.Content.Screens;

/// <summary>
/// Builds the list of objectives that the objectives screen, the pause screen and the level
/// complete screen show: a window of rows, each row a plate with the objective's title, what is
/// left to do, its stars and the tick of a finished objective.
/// </summary>
public static class ObjectivesListBuilder
{
    public const float RowHeight = 78f;
    public const string RowName = "ObjectiveRow";

    /// <summary>
    /// A scroll view whose window's top-left corner is at <paramref name="topLeft"/> (local to
    /// <paramref name="parent"/>), <paramref name="width"/> x <paramref name="height"/>.
    /// </summary>
    public static UIVerticalScrollView List(Transform parent, string name, Vector3 topLeft, float width, float height) =>
        UIFactory.List(parent, name, topLeft, width, height, RowHeight, RowTemplate(width - 12f, RowHeight - 8f), 600f);

    /// <summary>The row every objectives list copies.</summary>
    public static GameObject RowTemplate(float width, float height)
    {
        var skin = UISkin.SharedInstance();
        return Templates.Build(() =>
        {
            var root = new GameObject(RowName) { Layer = UILayers.Subview };
            var row = root.AddComponent<SubviewObjectiveScrollview>();
            UIFactory.Panel(root.Transform, "RowPlate", UIPalette.Neon, width, height, new Vector3(0f, 0f, 2f));
            var left = -width / 2f + 18f;
            row.m_titleLabelRef = UIFactory.Label(root.Transform, "Title", "title", 2.5f, new Vector3(left, 12f, 0f), TextAnchor.MiddleLeft, bold: true);
            row.m_remainingTragetLabelRef = UIFactory.Label(root.Transform, "Remaining", string.Empty, 2.2f, new Vector3(left, -14f, 0f), TextAnchor.MiddleLeft, UIPalette.Neon);
            var stars = UIFactory.Group(root.Transform, "Stars", new Vector3(width / 2f - 150f, -14f, 0f));
            row.m_starsComponents = stars.AddComponent<UIStars>();
            row.m_starsComponents.m_Star = StarTemplate(22f);
            row.m_starsComponents.m_StarNormal = skin.Star(filled: true);
            row.m_starsComponents.m_StarFilled = skin.Star(filled: true);
            row.m_starsComponents.m_StarOffset = 2f;
            row.m_rightMarkRef = UIFactory.Image(root.Transform, "Tick", skin.Tick(), 40f, 40f, new Vector3(width / 2f - 30f, 0f, -1f));
            row.m_rightMarkRef.GameObject.SetActive(false);
            return root;
        });
    }

    /// <summary>One star of a row of stars, its pivot on its left edge so that stars line up from a point.</summary>
    public static GameObject StarTemplate(float size)
    {
        var skin = UISkin.SharedInstance();
        return Templates.Build(() =>
        {
            var star = new GameObject("Star");
            star.AddComponent<MeshFilter>().Mesh = skin.Quad(size, size, new Vector2(0f, 0.5f));
            star.AddComponent<MeshRenderer>().Material = skin.Star(filled: false);
            return star;
        });
    }
}
