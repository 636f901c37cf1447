using System.Globalization;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>"level N" and the stars earned towards the next level, placed just right of the label: shown alike on the statistics and objectives screens.</summary>
public static class LevelRow
{
    public static void Show(ControlSystem hub, UILabel? label, UIStars? stars, Vector3 labelPosition, int gap)
    {
        var total = hub.totalStarsEarned;
        Debug.Log("ObjectiveUIController: total UIStars earned " + total.ToString(CultureInfo.InvariantCulture));
        stars?.setEnabledStars(total % StatisticsUIController.StarsPerLevel);
        if (label is null) return;
        label.Transform.LocalPosition = labelPosition;
        label.setText("level " + hub.m_CurrentLevelNumber.ToString(CultureInfo.InvariantCulture));
        if (stars is null) return;
        var right = label.Transform.Position.X + label.RenderedHalfWidth * 2f;
        var at = label.Transform.Position;
        stars.Transform.Position = new Vector3(right + gap, at.Y + 10f, at.Z);
        // The stars were laid out where the row started; they follow it.
        var x = stars.Transform.Position.X;
        foreach (var star in stars.m_starList)
        {
            var p = star.Transform.Position;
            star.Transform.Position = new Vector3(x, stars.Transform.Position.Y, p.Z);
            var renderer = star.GetComponentInChildren<MeshRenderer>();
            x += (renderer is null ? 0f : UIUtility.RendererBounds(renderer).Size.X) + stars.m_StarOffset;
        }
    }
}
