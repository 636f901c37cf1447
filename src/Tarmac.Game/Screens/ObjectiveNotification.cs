using Tarmac.Engine;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>The banner for a finished objective's title and the distance milestones ("250 M", "1000 M" ...); a new one restarts it.</summary>
public class ObjectiveNotification : Behaviour
{
    public const string ClipName = "ObjectiveNotification";

    public UILabel? m_objectiveText;
    public BannerAnimation? m_Animation;

    public bool IsPlaying => m_Animation is { isPlaying: true };

    protected override void Start()
    {
        if (m_Animation is { isPlaying: false } anim) anim.GameObject.SetActive(false);
    }

    public void ShowObjectiveNotification(string text)
    {
        m_objectiveText?.setText(text);
        m_Animation?.Play();
    }

    public void StopNotificationAnim()
    {
        if (m_Animation is { isPlaying: true }) m_Animation.JumpToEnd();
    }
}
