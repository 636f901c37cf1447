/*
 * Fills a screen of lifetime figures from the ControlSystem hub whenever onEnter runs. Awake
 * records where the level label starts, and onEnter hands that position to LevelRow.Show along
 * with the stars and the gap. The class does not refresh the labels between entries, so a figure
 * that changes while the screen is open needs another onEnter.
 */
using System.Globalization;
using System.Numerics;
using Tarmac.Game.Core;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>The player's lifetime figures, level and stars towards the next level.</summary>
public class StatisticsUIController : MenuSubScreen
{
    public const int StarsPerLevel = 5;

    public UILabel? m_highestScoreLabelRef;
    public UILabel? m_longestRunLabelRef;
    public UILabel? m_mostCoinsLabelRef;
    public UILabel? m_totalCoinsLabelRef;
    public UILabel? m_totalDistanceLabelRef;
    public UILabel? m_totalGamesLabelRef;
    public UILabel? m_levelLabelRef;
    public UIStars? m_levelStarsRef;
    public UILabel? m_currentCoinsCountLabelRef;
    public int m_gapBetweenLabelAndStars = 12;
    public int m_xShiftOnStarUpdate = 24;
    public int m_totalCoinsUserHas;
    public Vector3 m_levelLabelInitPos;

    protected override void Awake()
    {
        base.Awake();
        m_levelStarsRef?.SetStars(StarsPerLevel);
        // Captured once, so that each entry passes the same starting position instead of wherever
        // the label stands by then.
        if (m_levelLabelRef is not null) m_levelLabelInitPos = m_levelLabelRef.Transform.LocalPosition;
    }

    public override void onEnter()
    {
        base.onEnter();
        var hub = ControlSystem.SharedInstance();
        LevelRow.Show(hub, m_levelLabelRef, m_levelStarsRef, m_levelLabelInitPos, m_gapBetweenLabelAndStars);
        var longest = hub.getLongestRunInLifetime();
        Set(m_highestScoreLabelRef, "highest score: ", hub.getHighestScoreInLifetime());
        // A value of -100 is shown as 0, giving "longest run: 0m", while 350 gives "longest run:
        // 350m".
        Set(m_longestRunLabelRef, "longest run: ", longest == -100 ? 0 : longest, "m");
        Set(m_mostCoinsLabelRef, "most coins: ", hub.getHighestCoinsCollectedInSingleRun());
        Set(m_totalCoinsLabelRef, "total coins: ", hub.getTotalCoinsInLifetime());
        Set(m_totalDistanceLabelRef, "total distance: ", hub.getTotalDistanceCoveredInLifetime(), "m");
        Set(m_totalGamesLabelRef, "total games: ", hub.getTotalGamesPlayed());
        m_totalCoinsUserHas = hub.getTotalCoinsInLifetime();
        m_currentCoinsCountLabelRef?.setText(CoinCounter.Text(m_totalCoinsUserHas));
    }

    /// <summary>
    /// An unset label is skipped. Digits are written without group separators: 12500 with unit "m"
    /// ends in "12500m".
    /// </summary>
    private static void Set(UILabel? label, string caption, long value, string unit = "") =>
        label?.setText(caption + value.ToString(CultureInfo.InvariantCulture) + unit);
}
