/*
 * Shows one banner at a time, picked by its text. PlayNotificationAnim looks the text up in
 * Textures, sets picture and label, and starts the animation, whose isPlaying is the only record
 * of a banner being up. StopNotificationAnim ends it early.
 */
using Tarmac.Engine;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// The ride's pop-up banner ("NEAR MISS", "NITRO", "HIGH SCORE" ...): a text and a picture for the
/// notification, played once. There is no queue: a notification that comes while one is showing is
/// dropped, so a burst of events never stacks banners over the road.
/// </summary>
public class Notification : Behaviour
{
    public UILabel? m_NotifyText;
    public UIImageView[] m_NotifyImages = [];
    public Texture2D? m_NearmsissTexture;
    public Texture2D? m_CrashedTexture;
    public Texture2D? m_MegnetTexture;
    public Texture2D? m_MegCointTexture;
    public Texture2D? m_MultiplierTexture;
    public Texture2D? m_MysteryTexture;
    public Texture2D? m_NitroTexture;
    public Texture2D? m_SonicTexture;
    public Texture2D? m_ShieldTexture;
    public Texture2D? m_HighScoreTexture;
    public Texture2D? m_LevelUpTexture;
    public BannerAnimation? m_AnimNotification;
    public Color m_textColorNormal = Color.White;

    /// <summary>
    /// Built at the first lookup and kept, so a texture field changed after that has no effect on
    /// the banners.
    /// </summary>
    [NotCopied] private Dictionary<string, Texture2D?>? _textures;

    public bool IsPlaying => m_AnimNotification is { isPlaying: true };

    /// <summary>The text showing now, or null.</summary>
    public string? ShownText => IsPlaying ? m_NotifyText?.m_text : null;

    protected override void Start()
    {
        // Hides the banner at the start, unless a notification is already playing by then.
        if (m_AnimNotification is { isPlaying: false } anim) anim.GameObject.SetActive(false);
    }

    public void PlayNotificationAnim(string? text)
    {
        if (IsPlaying) return;
        m_NotifyText?.setFontColor(m_textColorNormal);
        // The text is both the key and the words shown, matched exactly by ordinal comparison;
        // null, empty or unlisted text plays nothing.
        if (string.IsNullOrEmpty(text) || !Textures.TryGetValue(text, out var texture)) return;
        foreach (var image in m_NotifyImages)
        {
            // A listed notification without a texture still plays, with the picture the images
            // already had.
            if (texture is not null) image.setTexture(texture);
        }
        m_NotifyText?.setText(text);
        m_AnimNotification?.Play();
    }

    public void StopNotificationAnim()
    {
        if (m_AnimNotification is null) return;
        // The speed is put back to 1 even when nothing is playing, so a changed speed does not
        // carry over to the next banner.
        m_AnimNotification.m_speed = 1f;
        if (m_AnimNotification.isPlaying) m_AnimNotification.JumpToEnd();
    }

    private Dictionary<string, Texture2D?> Textures => _textures ??= new Dictionary<string, Texture2D?>(11, StringComparer.Ordinal)
    {
        [NotificationDB.c_Notificaton_Nearmiss] = m_NearmsissTexture,
        [NotificationDB.c_Notificaton_Crashed] = m_CrashedTexture,
        [NotificationDB.c_Notificaton_Magnet] = m_MegnetTexture,
        [NotificationDB.c_Notificaton_MegaCoin] = m_MegCointTexture,
        [NotificationDB.c_Notificaton_Multiplier] = m_MultiplierTexture,
        [NotificationDB.c_Notificaton_Mystery] = m_MysteryTexture,
        [NotificationDB.c_Notificaton_Nitro] = m_NitroTexture,
        [NotificationDB.c_Notificaton_Sonic] = m_SonicTexture,
        [NotificationDB.c_Notificaton_Shield] = m_ShieldTexture,
        [NotificationDB.c_Notificaton_Highscore] = m_HighScoreTexture,
        [NotificationDB.c_Notificaton_LevelUp] = m_LevelUpTexture,
    };
}
