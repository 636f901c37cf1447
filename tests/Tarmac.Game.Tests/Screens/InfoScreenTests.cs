/*
 * Checks the statistics, objectives and credits screens by walking to them as a player does, from
 * home through the menu. Each test owns a MenuPlayer, which loads the menu scene and is disposed
 * at the end. The hub is reached statically, so figures are written to it after the player exists
 * and before the screen is opened. Results are read from the drawn labels, the star materials and
 * the panel's position.
 */
using System.Globalization;
using Tarmac.Game.Core;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;
using static Tarmac.Game.Tests.Screens.MenuPlayer;

namespace Tarmac.Game.Tests.Screens;

public class InfoScreenTests
{
    // Two rides' worth of figures, as the scoring handler keeps them after them.
    private static void PlayedTwoRides(int balance)
    {
        // The fractions tell rounding from cutting: 1520.6 must show as 1521, while 12345.4 and
        // 2300.2 go down.
        var lifetime = Hub.m_scoringSystemBehaviourHandler.cumulativeScore;
        lifetime.sessionCount = 2;
        lifetime.maxScoreInSingleRun = 12345.4f;
        lifetime.maxDistanceCoveredInSingleRun = 1520.6f;
        lifetime.maxCoinsInSingleRun = 87;
        lifetime.distanceCovered = 2300.2f;
        Hub.setTotalCoins(balance);
        Hub.m_CurrentLevelNumber = 3;
    }

    /// <summary>
    /// The balance matters at the edge of 100000, where the short count turns to "100k" while the
    /// total coins line keeps all its digits.
    /// </summary>
    public static TheoryData<int, string, string> StatisticsLabels => new()
    {
        { 99999, "HighestScore", "highest score: 12345" },
        { 99999, "LongestRun", "longest run: 1521m" },
        { 99999, "MostCoins", "most coins: 87" },
        { 99999, "TotalCoins", "total coins: 99999" },
        { 99999, "TotalDistance", "total distance: 2300m" },
        { 99999, "TotalGames", "total games: 2" },
        { 99999, "LevelLabel", "level 3" },
        { 99999, "Count", "99999" },
        { 100000, "Count", "100k" },
        { 100000, "TotalCoins", "total coins: 100000" },
    };

    [Theory]
    [MemberData(nameof(StatisticsLabels))]
    public void StatisticsShowTheHubsFigures(int balance, string label, string text)
    {
        using var player = new MenuPlayer();
        PlayedTwoRides(balance);
        player.Tap(ButtonsDB.cHome_MenuBtn);
        player.Tap(ButtonsDB.cMenu_StatisticsBtn);
        var screen = Screen<StatisticsUIController>();
        // Labels are found by object name under this screen; Single fails the test if a name is
        // missing or appears twice.
        Assert.Equal(text, Text(screen.GameObject.GetComponentsInChildren<UILabel>().Single(l => l.GameObject.Name == label)));
    }

    [Fact]
    public void ANewPlayersLongestRunShowsAsNothing()
    {
        // No figures are written here, so the label shows the hub's starting value.
        using var player = new MenuPlayer();
        player.Tap(ButtonsDB.cHome_MenuBtn);
        player.Tap(ButtonsDB.cMenu_StatisticsBtn);
        Assert.Equal("longest run: 0m", Text(Screen<StatisticsUIController>().m_longestRunLabelRef));
    }

    [Fact]
    public void ObjectivesShowEachCurrentObjectiveWithWhatIsLeftAndTheStarsTowardsTheNextLevel()
    {
        using var player = new MenuPlayer();
        Hub.m_CurrentLevelNumber = 2;
        var current = Hub.getCurrentObjectives();
        // Progress of 0.4 rounds to 0, so this row must still show its whole target.
        current[0].Set(ControlSystemConstants.kObjctInProgressTempData, 0.4f);
        player.Tap(ButtonsDB.cHome_MenuBtn);
        player.Tap(ButtonsDB.cMenu_ObjectivesBtn);
        player.Host.RunFrames(2);
        var screen = Screen<ObjectiveUIController>();
        Assert.Equal("level 2", Text(screen.m_levelLabelRef));
        var rows = screen.m_currentObjectivesScrollview!.m_subViewsList.Cast<SubviewObjectiveScrollview>().ToList();
        Assert.Equal(current.Count, rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            // Progress is rounded before it is subtracted, with halves going to the even number: a
            // target of 10 with 2.6 done leaves 7.
            var left = current[i].GetInt(ControlSystemConstants.kObjctvNumericTarget) - (int)MathF.Round(current[i].GetFloat(ControlSystemConstants.kObjctInProgressTempData));
            Assert.Equal(string.Format(CultureInfo.InvariantCulture, SubviewObjectiveScrollview.RemainingFormat, left), Text(rows[i].m_remainingTragetLabelRef));
        }
        // Five stars make a level, so the remainder is what should be lit: 7 earned stars light 2.
        // A star counts as lit when it wears the filled material.
        Assert.Equal(Hub.totalStarsEarned % 5, screen.m_levelStarsRef!.m_starList.Count(s => s.GetComponentInChildren<Tarmac.Engine.MeshRenderer>()!.Material == screen.m_levelStarsRef.m_StarFilled));
        player.Back();
        Assert.True(Showing<MenuUIController>());
    }

    [Fact]
    public void TheCreditsWaitTwoSecondsRollAtTenUnitsASecondWaitAgainAndGoBack()
    {
        using var player = new MenuPlayer();
        player.Tap(ButtonsDB.cHome_MenuBtn);
        player.Tap(ButtonsDB.cMenu_AboutBtn);
        var credits = Screen<CreditsUIController>();
        var panel = credits.m_textPanel!.Transform;
        // Still inside the first two-second wait, so the panel has not moved at all.
        player.Host.RunSeconds(1.8f);
        Assert.Equal(0f, panel.LocalPosition.Y);
        // Three seconds in, one of them spent rolling, puts the panel near 10 units.
        player.Host.RunSeconds(1.2f);
        Assert.InRange(panel.LocalPosition.Y, 8f, 12f);
        // The rest of the roll is distance over speed. One second more lands midway in the closing
        // wait, with the panel stopped exactly at its limit; a further 1.2 s passes the two
        // seconds and the menu returns.
        var rolling = (credits.m_limitEnd - panel.LocalPosition.Y) / credits.m_speed;
        player.Host.RunSeconds(rolling + 1f, 0.05f);
        Assert.Equal(credits.m_limitEnd, panel.LocalPosition.Y);
        Assert.True(Showing<CreditsUIController>());
        player.Host.RunSeconds(1.2f, 0.05f);
        Assert.True(Showing<MenuUIController>());
    }
}
