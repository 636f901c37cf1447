/*
 * Builds the statistics, objectives, credits, about and login promotion pages of the menu. Each
 * builder makes a screen under the given parent, lays out its widgets at fixed positions and
 * stores those that change at run time in the controller's fields, then returns the controller for
 * the caller to hook up. Nothing here reads saved progress, so the texts set are only starting
 * values. Depth grows away from the viewer: panels lie at Z + 5, behind the content at Z.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;

namespace Tarmac.Game.Content.Screens;

public static partial class MenuScreens
{
    /// <summary>
    /// The blank entries are part of the layout: each takes a full row on the roll, and
    /// BuildCredits recognises a heading by the blank before it. A new section therefore needs an
    /// empty string in front and its title in capitals.
    /// </summary>
    public static readonly string[] CreditLines =
    [
        "TARMAC", "", "an endless highway chase", "", "",
        "GAME DESIGN", "the Tarmac team", "",
        "PROGRAMMING", "engine, ride and screens", "the Tarmac team", "",
        "ROADS AND TRAFFIC", "laid in code, chunk by chunk", "",
        "BIKES AND RIDER", "built from boxes with love", "",
        "MUSIC AND SOUND", "synthesised at start-up", "",
        "PLAY TESTING", "everyone who crashed into a bus", "",
        "FONTS", "DejaVu Sans", "",
        "MADE WITH", "raylib, Jitter2 and .NET", "", "",
        "THANKS FOR RIDING", "", "keep it on the tarmac",
    ];

    /// <summary>
    /// Distance between two credit rows; it also sets how far the roll has to travel, so both
    /// change together.
    /// </summary>
    private const float CreditLineHeight = 40f;

    /// <summary>
    /// The six figures start out empty and reach the controller through its label fields. A label
    /// left unassigned here would have no text to show, so a new figure needs both a Line call and
    /// a field.
    /// </summary>
    private static StatisticsUIController BuildStatistics(Transform parent, int layer)
    {
        var stats = Screen<StatisticsUIController>(parent, StatisticsScreenName, layer, "STATISTICS");
        var t = stats.Transform;
        stats.m_currentCoinsCountLabelRef = CoinCounterLabel(t, "CoinCounter", new Vector3(375f, 280f, Z));
        UIFactory.Panel(t, "Panel", UIPalette.Gold, 680f, 440f, new Vector3(0f, -10f, Z + 5f));
        (stats.m_levelLabelRef, stats.m_levelStarsRef) = LevelRowWidgets(t, new Vector3(-300f, 170f, Z));
        // Rows go down 52 units at a time from y = 100, so row 5 sits at -160, still inside the
        // panel, whose lower edge is at -230.
        UILabel Line(int i, string name) => UIFactory.Label(t, name, string.Empty, UIFactory.ButtonTextSize, new Vector3(-300f, 100f - i * 52f, Z), TextAnchor.MiddleLeft);
        stats.m_highestScoreLabelRef = Line(0, "HighestScore");
        stats.m_longestRunLabelRef = Line(1, "LongestRun");
        stats.m_mostCoinsLabelRef = Line(2, "MostCoins");
        stats.m_totalCoinsLabelRef = Line(3, "TotalCoins");
        stats.m_totalDistanceLabelRef = Line(4, "TotalDistance");
        stats.m_totalGamesLabelRef = Line(5, "TotalGames");
        return stats;
    }

    /// <summary>The objectives screen on its own, for the ride scene, where the result screen opens it and it pops back there.</summary>
    public static ObjectiveUIController ObjectivesScreen(Transform parent, int layer) => BuildObjectives(parent, layer);

    /// <summary>
    /// The level row and the list share the left position x = -380, with the list starting 40 units
    /// lower. Code outside this class gets the screen through ObjectivesScreen.
    /// </summary>
    private static ObjectiveUIController BuildObjectives(Transform parent, int layer)
    {
        var objectives = Screen<ObjectiveUIController>(parent, ObjectivesScreenName, layer, "OBJECTIVES");
        var t = objectives.Transform;
        (objectives.m_levelLabelRef, objectives.m_levelStarsRef) = LevelRowWidgets(t, new Vector3(-380f, 200f, Z));
        objectives.m_currentObjectivesScrollview = ObjectivesListBuilder.List(t, "CurrentObjectives", new Vector3(-380f, 160f, Z), 760f, 400f);
        return objectives;
    }

    /// <summary>
    /// Shared by the statistics and objectives screens, which unpack the pair straight into their
    /// own fields. The label is anchored at its left and grows towards the stars, which start 150
    /// units on, so a longer level text has only that gap to fill.
    /// </summary>
    private static (UILabel Label, UIStars Stars) LevelRowWidgets(Transform parent, Vector3 at)
    {
        var skin = UISkin.SharedInstance();
        var label = UIFactory.Label(parent, "LevelLabel", "level 1", UIFactory.TitleSize, at, TextAnchor.MiddleLeft, UIPalette.Gold, bold: true);
        var group = UIFactory.Group(parent, "LevelStars", at + new Vector3(150f, 0f, 0f));
        var stars = group.AddComponent<UIStars>();
        // The stars component gets one template star and two looks, empty and filled, rather than
        // finished stars; how many are filled is not decided here.
        stars.m_Star = ObjectivesListBuilder.StarTemplate(34f);
        stars.m_StarNormal = skin.Star(filled: false);
        stars.m_StarFilled = skin.Star(filled: true);
        stars.m_StarOffset = 4f;
        return (label, stars);
    }

    /// <summary>
    /// Lays all rows on one group, so moving that group moves the whole roll. Row i sits at 190 - i
    /// * 40 within it, most of them starting far below the view.
    /// </summary>
    private static CreditsUIController BuildCredits(Transform parent, int layer)
    {
        var credits = Screen<CreditsUIController>(parent, CreditsScreenName, layer, "CREDITS");
        var panel = UIFactory.Group(credits.Transform, "CreditsText", Vector3.Zero);
        for (var i = 0; i < CreditLines.Length; i++)
        {
            // A heading is the first row, or a non-empty row in capitals right after a blank one.
            // "FONTS" qualifies; "DejaVu Sans" follows a filled row and "an endless highway chase"
            // is in lower case, so neither does. The length test matters because an empty string
            // equals its own upper case, and the second of two blanks would otherwise count.
            // Testing i == 0 first keeps the index from reaching -1.
            var heading = i == 0 || (i > 0 && CreditLines[i - 1].Length == 0 && CreditLines[i].Length > 0 && CreditLines[i].ToUpperInvariant() == CreditLines[i]);
            UIFactory.Label(panel.Transform, "Line" + i, CreditLines[i], heading ? UIFactory.ButtonTextSize : UIFactory.TextSize,
                new Vector3(0f, 190f - i * CreditLineHeight, Z), color: heading ? UIPalette.Gold : UIPalette.White, bold: heading);
        }
        // The controller gets the group itself, not the rows. In the limit below, the two 190s
        // cancel out: 34 rows give 34 * 40 + 160 = 1520. The last row starts at 190 - 33 * 40 =
        // -1130, so raising the group by that much brings it to 390.
        credits.m_textPanel = panel;
        // The roll ends once the last line has gone up past the header.
        credits.m_limitEnd = 190f + CreditLines.Length * CreditLineHeight + 160f - 190f;
        return credits;
    }

    private static AboutUIController BuildAbout(Transform parent, int layer)
    {
        var about = Screen<AboutUIController>(parent, AboutScreenName, layer, "ABOUT");
        var t = about.Transform;
        UIFactory.Panel(t, "Panel", UIPalette.NeonPink, 640f, 400f, new Vector3(0f, -10f, Z + 5f));
        UIFactory.Label(t, "Name", "TARMAC", 12f, new Vector3(0f, 120f, Z), color: UIPalette.Gold, bold: true);
        string[] lines =
        [
            "Ride the night highway as far as you dare.",
            "Weave through traffic, grab coins and power-ups,",
            "and keep ahead of the patrol car and the helicopter.",
            "",
            "Your progress is saved on this computer.",
        ];
        // The empty fourth entry still uses up its step of 34, which sets the last sentence apart
        // at 40 - 4 * 34 = -96.
        for (var i = 0; i < lines.Length; i++) UIFactory.Label(t, "Line" + i, lines[i], UIFactory.TextSize, new Vector3(0f, 40f - i * 34f, Z));
        return about;
    }

    /// <summary>
    /// Stacks three depths: a see-through veil at Z + 10, the panel at Z + 5 and the content at Z.
    /// The score "0" and the coins "750" are starting texts; their labels are kept in the
    /// controller's fields so that it can replace them.
    /// </summary>
    private static LoginPromotionUIController BuildLoginPromotion(Transform parent, int layer)
    {
        var skin = UISkin.SharedInstance();
        var login = Screen<LoginPromotionUIController>(parent, LoginScreenName, layer, string.Empty);
        var t = login.Transform;
        UIFactory.Image(t, "Veil", UISkin.MaterialOf(Texture2D.Solid(new Color32(5, 3, 16, 200))), 960f, 640f, new Vector3(0f, 0f, Z + 10f));
        UIFactory.Panel(t, "Panel", UIPalette.Neon, 560f, 380f, new Vector3(0f, 0f, Z + 5f));
        UIFactory.Label(t, "Title", "RIDE WITH FRIENDS", UIFactory.TitleSize, new Vector3(0f, 140f, Z), color: UIPalette.Gold, bold: true);
        UIFactory.Label(t, "ScoreCaption", "your best score", UIFactory.TextSize, new Vector3(-120f, 70f, Z));
        login.m_scoreLabel = UIFactory.Label(t, "Score", "0", UIFactory.TitleSize, new Vector3(-120f, 30f, Z), color: UIPalette.White, bold: true);
        UIFactory.Label(t, "BonusCaption", "log in bonus", UIFactory.TextSize, new Vector3(120f, 70f, Z));
        UIFactory.Image(t, "Coin", skin.Coin(), 36f, 36f, new Vector3(60f, 30f, Z));
        login.m_coinLabel = UIFactory.Label(t, "Coins", "750", UIFactory.TitleSize, new Vector3(130f, 30f, Z), color: UIPalette.Gold, bold: true);
        login.m_statusLabel = UIFactory.Label(t, "Status", string.Empty, UIFactory.TextSize, new Vector3(0f, -40f, Z), color: UIPalette.NeonPink);
        var buttons = new List<UIButton>
        {
            Button(t, ButtonsDB.cLoginPromotion_Fblogin, "LOG IN", UIButtonStyle.Cool, 200f, 60f, new Vector3(-110f, -120f, Z)),
            Button(t, ButtonsDB.cLoginPromotion_Close, "CLOSE", UIButtonStyle.Quiet, 200f, 60f, new Vector3(110f, -120f, Z)),
        };
        Focus(login, buttons);
        return login;
    }
}
