/*
 * Awake sets up the star row and remembers where the level label sits; each onEnter then hands
 * that saved position to LevelRow and rebuilds the objective list from the shared ControlSystem.
 */
using System.Numerics;
using Tarmac.Game.Core;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>The current objectives with what is left of each, the level and the stars towards the next one.</summary>
public class ObjectiveUIController : MenuSubScreen
{
    public UIVerticalScrollView? m_currentObjectivesScrollview;
    public UILabel? m_levelLabelRef;
    public UIStars? m_levelStarsRef;
    public int m_gapBetweenLabelAndStars = 16;
    public int m_xShiftOnStarUpdate = 24;
    public Vector3 m_levelLabelInitPos;

    protected override void Awake()
    {
        base.Awake();
        m_levelStarsRef?.SetStars(StatisticsUIController.StarsPerLevel);
        // Taken once, so every entry hands over the same starting position even if the label has
        // moved since.
        if (m_levelLabelRef is not null) m_levelLabelInitPos = m_levelLabelRef.Transform.LocalPosition;
    }

    public override void onEnter()
    {
        base.onEnter();
        var hub = ControlSystem.SharedInstance();
        LevelRow.Show(hub, m_levelLabelRef, m_levelStarsRef, m_levelLabelInitPos, m_gapBetweenLabelAndStars);
        m_currentObjectivesScrollview?.addSubviews(hub.getCurrentObjectives().ToArray(), removeExisting: true);
    }
}
