/*
 * Writes a leaderboard entry into three labels, by two routes that both end in Show.
 * decodeProperties reads the row's own m_property and also sets the colours and the marker.
 * showUsersDetails takes an entry from its caller, passes the name through ConvertFromBase64 and
 * leaves colours and marker as they are.
 */
using Tarmac.Engine;
using Tarmac.Game.Online;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>One leaderboard row: rank, name and score from an entry {"name", "rank", "score", "isMine"}; the player's own row takes its own colour.</summary>
public class SubviewLeaderboard : UIScrollViewSubView
{
    /// <summary>Longest name a row shows.</summary>
    public const int MaxNameLength = 16;

    public UILabel? m_rankLabel;
    public UILabel? m_nameLabel;
    public UILabel? m_scoreLabel;
    public UIImageView? m_mineMarker;
    public Color m_colorForLoggedInUser = new(1f, 0.84f, 0.2f, 1f);
    public Color m_colorForOthers = Color.White;

    /// <summary>
    /// With no entry the row keeps what it showed before.
    /// </summary>
    public override void decodeProperties()
    {
        var entry = m_property;
        if (entry is null) return;
        var rank = entry.GetInt("rank", -1);
        // A missing rank reads as -1 and dashes all three labels; the colouring below still
        // applies.
        if (rank == -1)
        {
            Show("-", "-", "-");
        }
        else
        {
            var name = entry.GetString("name") ?? string.Empty;
            // The cut comes first, so only the first 16 characters decide whether the name becomes
            // "player".
            if (name.Length > MaxNameLength) name = name[..MaxNameLength];
            if (ServerInterface.ContainsUnicodeCharacter(name)) name = "player";
            Show(rank.ToString(System.Globalization.CultureInfo.InvariantCulture), name, ScoreText(entry));
        }
        // Both outcomes are written, so a row refilled with another entry drops the earlier
        // highlight.
        var mine = entry.GetBool("isMine");
        var colour = mine ? m_colorForLoggedInUser : m_colorForOthers;
        m_rankLabel?.setFontColor(colour);
        m_nameLabel?.setFontColor(colour);
        m_scoreLabel?.setFontColor(colour);
        m_mineMarker?.GameObject.SetActive(mine);
    }

    /// <summary>Shows the player's own row from a list's own entry: "-" for rank and score until they have one.</summary>
    public void showUsersDetails(Core.PropertyDictionary? entry, string loggedInName)
    {
        if (entry is null) return;
        if (entry.GetInt("rank", -1) == -1)
        {
            Show("-", loggedInName, "-");
            return;
        }
        var name = ServerInterface.ConvertFromBase64(entry.GetString("name"));
        // Here the whole name is checked before it is cut, so a character beyond the 16th can also
        // turn it into "player".
        if (ServerInterface.ContainsUnicodeCharacter(name)) name = "player";
        if (name.Length > MaxNameLength) name = name[..MaxNameLength];
        Show(entry.GetInt("rank").ToString(System.Globalization.CultureInfo.InvariantCulture), name, ScoreText(entry));
    }

    /// <summary>
    /// A missing or non-numeric score gives "-". The cast drops any fraction before grouping:
    /// 12345.9 becomes "12,345".
    /// </summary>
    private static string ScoreText(Core.PropertyDictionary entry) =>
        entry.TryGetValue("score", out var score) && score.IsNumber ? ((long)score.ToDouble()).ToString("N0", System.Globalization.CultureInfo.InvariantCulture) : "-";

    private void Show(string rank, string name, string score)
    {
        m_rankLabel?.setText(rank);
        m_nameLabel?.setText(name);
        m_scoreLabel?.setText(score);
    }
}
