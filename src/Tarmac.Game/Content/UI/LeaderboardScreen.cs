/*
 * Assembles the object tree of the leaderboard and wires it to a LeaderBoardUIController, which
 * receives references to the tabs, lists, labels, buttons and spinner but no scores. Build makes
 * the tabs, then calls List four times for scroll views that share one place, each with a row from
 * RowTemplate. Columns lays out the labels of both the template rows and the player's own row, so
 * that they line up with the heads. The root is returned inactive, which lets a caller set fields
 * such as m_source and m_pageSize before the screen is shown.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;

namespace Tarmac.Game.Content.UI;

/// <summary>Builds the leaderboard screen: four tabs, four lists of rows, the player's own row, paging, a spinner and the status line.</summary>
public static class LeaderboardScreen
{
    public const string ScreenName = "LeaderBoardUI";
    public const float ListWidth = 620f;
    public const float ListHeight = 300f;
    public const float RowHeight = 42f;
    public static readonly Vector2 ButtonSize = new(170f, 50f);
    public const float TabWidth = 160f;
    public const float TabHeight = 46f;

    private static readonly Color s_dim = new(0.7f, 0.72f, 0.9f, 1f);

    public static LeaderBoardUIController Build(int layer)
    {
        var skin = UISkin.SharedInstance();
        var root = new GameObject(ScreenName) { Layer = layer };
        root.SetActive(false);
        var screen = root.AddComponent<LeaderBoardUIController>();
        screen.m_headerText = "LEADERBOARD";
        screen.m_needsCommonBackground = false;
        var t = root.Transform;
        const float z = 20f;

        UIFactory.Panel(t, "LeaderboardPanel", UIPalette.Neon, 700f, 600f, new Vector3(0f, -5f, z + 5f));
        UIFactory.Label(t, "LeaderboardTitle", "LEADERBOARD", UIFactory.TitleSize, new Vector3(0f, 262f, z - 1f), color: UIPalette.Gold, bold: true);

        (string Name, string Text)[] tabs =
        [
            (LeaderBoardUIController.DailyTab, "DAILY"), (LeaderBoardUIController.AllTimeTab, "ALL TIME"),
            (LeaderBoardUIController.FriendsTab, "FRIENDS"), (LeaderBoardUIController.DailyRoadTab, "DAILY ROAD"),
        ];
        var tabButtons = new List<UITabButton>(tabs.Length);
        for (var i = 0; i < tabs.Length; i++)
        {
            var (name, text) = tabs[i];
            // Centres the row of tabs on zero: with four tabs and a step of 170 the centres are
            // -255, -85, 85 and 255. The row is 670 wide and the panel 700, so a fifth tab would
            // not fit at this width.
            var x = (i - (tabs.Length - 1) / 2f) * (TabWidth + 10f);
            // The button starts with the unselected look; the callback gives it both materials so
            // that it can swap between them later. The order of the array must stay in step with
            // the indices used after the loop, which tie each tab to its field.
            tabButtons.Add(UIFactory.Button<UITabButton>(t, name, skin.Tab(TabWidth, TabHeight, selected: false), TabWidth, TabHeight, new Vector3(x, 205f, z), b =>
            {
                b.m_selectedStateMaterial = skin.Tab(TabWidth, TabHeight, selected: true);
                b.m_unSelectedStateMaterial = skin.Tab(TabWidth, TabHeight, selected: false);
                b.m_labelText = text;
                b.m_fontToUse = UIFactory.BoldFont;
                b.m_defaultLabelsCharacterSize = 2.5f;
                b.m_textOffsetFromCenter = new Vector3(0f, 1f, -1f);
            }));
        }
        (screen.m_dailyTabButton, screen.m_allTimeTabButton, screen.m_friendsTabButton, screen.m_dailyRoadTabButton) = (tabButtons[0], tabButtons[1], tabButtons[2], tabButtons[3]);

        // Column heads over the lists.
        var heads = UIFactory.Group(t, "ColumnHeads", new Vector3(0f, 166f, z - 1f));
        // The x positions and anchors of the three heads repeat those in Columns; move a column in
        // both places or the heads no longer stand over their values.
        UIFactory.Label(heads.Transform, "RankHead", "RANK", 2.2f, new Vector3(-270f, 0f, 0f), TextAnchor.MiddleLeft, s_dim, bold: true);
        UIFactory.Label(heads.Transform, "NameHead", "RIDER", 2.2f, new Vector3(-170f, 0f, 0f), TextAnchor.MiddleLeft, s_dim, bold: true);
        UIFactory.Label(heads.Transform, "ScoreHead", "SCORE", 2.2f, new Vector3(280f, 0f, 0f), TextAnchor.MiddleRight, s_dim, bold: true);

        // Top left corner shared by the four lists. They lie on top of one another, from y 148
        // down to -152, just above the player's own row, whose plate begins at -161.
        var topLeft = new Vector3(-ListWidth / 2f, 148f, z);
        (screen.m_dailyLeaderboardScrollviewGO, screen.m_dailyLeaderboardScrollview) = List(t, "DailyLeaderboard", topLeft);
        (screen.m_globalLeaderboardScrollviewGO, screen.m_globalLeaderboardScrollview) = List(t, "GlobalLeaderboard", topLeft);
        (screen.m_friendsLeaderboardScrollviewGO, screen.m_friendsLeaderboardScrollview) = List(t, "FriendsLeaderboard", topLeft);
        (screen.m_dailyRoadLeaderboardScrollviewGO, screen.m_dailyRoadLeaderboardScrollview) = List(t, "DailyRoadLeaderboard", topLeft);

        // The status line, the hint and the sign-in button lie inside the list's area, so they
        // take z - 3 to stand in front of its background at z.
        screen.m_statusLabel = UIFactory.Label(t, "LeaderboardStatus", string.Empty, UIFactory.TextSize, new Vector3(0f, 10f, z - 3f));
        var hint = UIFactory.Label(t, "FBHelperText", LeaderBoardUIController.SignInHint, UIFactory.TextSize, new Vector3(0f, 40f, z - 3f), color: UIPalette.Gold);
        screen.m_facebookHelperText = hint;
        screen.m_FBHelperTextGO = hint.GameObject;

        // The player's own row, under the list.
        var mine = UIFactory.Group(t, "MyScore", new Vector3(0f, -185f, z - 1f));
        UIFactory.Panel(mine.Transform, "MyScorePlate", UIPalette.Gold, ListWidth, RowHeight + 6f, new Vector3(0f, 0f, 2f));
        var own = mine.AddComponent<SubviewLeaderboard>();
        own.m_property = null;
        // The own row uses the same columns as the list rows but gets no m_mineMarker, since its
        // plate is already gold.
        Columns(mine.Transform, own);
        screen.m_myScoreView = own;

        var focus = root.AddComponent<UIKeyFocus>();
        focus.m_buttonSize = ButtonSize;
        screen.m_previousPageButton = UIFactory.LabeledButton<UILabeledButton>(t, LeaderBoardUIController.PreviousPageButton, "< PREV", UIButtonStyle.Quiet, ButtonSize.X, ButtonSize.Y, new Vector3(-220f, -250f, z));
        screen.m_pageLabel = UIFactory.Label(t, "PageLabel", "PAGE 1", UIFactory.TextSize, new Vector3(0f, -250f, z - 1f), color: s_dim, bold: true);
        screen.m_nextPageButton = UIFactory.LabeledButton<UILabeledButton>(t, LeaderBoardUIController.NextPageButton, "NEXT >", UIButtonStyle.Cool, ButtonSize.X, ButtonSize.Y, new Vector3(220f, -250f, z));
        var login = UIFactory.LabeledButton<UILabeledButton>(t, LeaderBoardUIController.LoginButton, "SIGN IN", UIButtonStyle.Ride, ButtonSize.X, ButtonSize.Y, new Vector3(0f, -40f, z - 3f));
        screen.m_FBButtonGO = login.GameObject;
        // The keys and the gamepad step along the tabs, then the buttons under the list.
        focus.m_tabs.AddRange(tabButtons);
        // Left to right by x: -220, 0, 220. The sign-in button sits higher than the other two but
        // is stepped through between them.
        focus.m_buttons.AddRange([screen.m_previousPageButton, login, screen.m_nextPageButton]);

        var spinner = UIFactory.Image(t, "LeaderboardSpinner", skin.Star(filled: true), 40f, 40f, new Vector3(310f, 262f, z - 2f));
        var spin = spinner.GameObject.AddComponent<AnimateUIItem>();
        spin.m_animateSpeed = 240f;
        spin.m_animateInZAxis = true;
        screen.m_spinnerGO = spinner.GameObject;
        return screen;
    }

    /// <summary>
    /// Makes one scroll view and returns its holder as well, so that the controller has both the
    /// object and the view. The holder is inactive while the view is configured and is switched on
    /// only once the row template is set.
    /// </summary>
    private static (GameObject, UIVerticalScrollView) List(Transform parent, string name, Vector3 topLeft)
    {
        var listGo = UIFactory.Group(parent, name, Vector3.Zero);
        listGo.SetActive(false);
        // The pivot (0, 1) makes the position mean the top left corner of the background rather
        // than its centre.
        var background = UIFactory.Button<UIImageView>(listGo.Transform, name + "Background", UISkin.MaterialOf(Texture2D.Solid(new Color32(10, 6, 30, 170))), ListWidth, ListHeight, topLeft, v => v.m_propertiesAreSet = true, new Vector2(0f, 1f));
        var list = listGo.AddComponent<UIVerticalScrollView>();
        list.m_BackgroundGO = background.GameObject;
        // This field is a bit mask, not a layer number, hence the shift; it must name the layer
        // that RowTemplate puts its rows on.
        list.m_contentsLayer = 1 << UILayers.Subview;
        // Offset of the first row's centre from the top left corner: half the width across, and
        // half a row plus 3 down, which is (310, -24).
        list.m_initialOffset = new Vector2(ListWidth / 2f, -RowHeight / 2f - 3f);
        list.m_subViewHeight = RowHeight;
        list.m_inertiaDuration = 3f;
        list.m_scrollDampValue = 1f;
        list.m_scrollViewWidth = ListWidth + 20f;
        list.m_subviewGO = RowTemplate();
        listGo.SetActive(true);
        return (listGo, list);
    }

    private static GameObject RowTemplate() => Templates.Build(() =>
    {
        var root = new GameObject("LeaderboardRow") { Layer = UILayers.Subview };
        var row = root.AddComponent<SubviewLeaderboard>();
        // The plate is 5 lower than RowHeight, which leaves a gap between neighbouring rows.
        UIFactory.Panel(root.Transform, "RowPlate", UIPalette.Neon, ListWidth - 12f, RowHeight - 5f, new Vector3(0f, 0f, 2f));
        // Same size as the plate but at z 1.5 against 2, so when shown it covers the plate while
        // staying behind the labels at z 0.
        row.m_mineMarker = UIFactory.Panel(root.Transform, "MineMarker", UIPalette.Gold, ListWidth - 12f, RowHeight - 5f, new Vector3(0f, 0f, 1.5f));
        Columns(root.Transform, row);
        return root;
    });

    private static void Columns(Transform parent, SubviewLeaderboard row)
    {
        row.m_rankLabel = UIFactory.Label(parent, "Rank", "-", 2.5f, new Vector3(-270f, 0f, 0f), TextAnchor.MiddleLeft, bold: true);
        row.m_nameLabel = UIFactory.Label(parent, "Name", "-", 2.5f, new Vector3(-170f, 0f, 0f), TextAnchor.MiddleLeft);
        row.m_scoreLabel = UIFactory.Label(parent, "Score", "-", 2.5f, new Vector3(280f, 0f, 0f), TextAnchor.MiddleRight, bold: true);
    }
}
