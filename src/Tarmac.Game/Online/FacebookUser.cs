/*
 * Holds one player's social details as plain public fields that stay writable after construction;
 * the shorter constructor chains into the full one, which does all the assigning.
 */
namespace Tarmac.Game.Online;

/// <summary>A player's social record: who they are and their best score.</summary>
public sealed class FacebookUser
{
    public string m_id;
    public string m_name;
    public string m_mailID;
    public string m_firstName;
    public string m_lastName;
    public string m_locale;
    public float m_timezone;
    public long m_score;
    public bool m_gender;

    public FacebookUser(string id, string name, string mail, string firstName, string lastName, string locale, float timezone, bool gender, long score)
    {
        m_id = id;
        m_name = name;
        m_mailID = mail;
        m_firstName = firstName;
        m_lastName = lastName;
        m_locale = locale;
        m_timezone = timezone;
        m_gender = gender;
        m_score = score;
    }

    /// <summary>
    /// Fills what the caller doesn't know: empty text instead of null, timezone 0 and m_gender
    /// true, which are therefore defaults, not facts about the player.
    /// </summary>
    public FacebookUser(string id, string name, long score)
        : this(id, name, string.Empty, string.Empty, string.Empty, string.Empty, 0f, true, score)
    {
    }
}
