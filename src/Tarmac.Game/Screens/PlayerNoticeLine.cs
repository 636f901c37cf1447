using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// The line at the bottom of the ride's screens where the game tells the player something went
/// wrong (a save that failed): one notice at a time, for a few seconds, over whichever screen shows.
/// </summary>
public class PlayerNoticeLine : Behaviour
{
    public UILabel? m_label;
    public float m_seconds = 6f;

    private float _until;

    protected override void Update()
    {
        if (m_label is null) return;
        if (m_label.GameObject.ActiveSelf)
        {
            if (Time.UnscaledTime > _until) m_label.GameObject.SetActive(false);
            return;
        }
        if (!PlayerNotices.SharedInstance().TryTake(out var text)) return;
        m_label.setText(text);
        m_label.GameObject.SetActive(true);
        _until = Time.UnscaledTime + m_seconds;
    }
}
