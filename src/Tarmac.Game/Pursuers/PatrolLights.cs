using Tarmac.Engine;

namespace Tarmac.Game.Pursuers;

/// <summary>The patrol's light bar: the red and the blue half take turns, a few times a second.</summary>
public sealed class PatrolLights : Behaviour
{
    public GameObject? m_red;
    public GameObject? m_blue;
    public float m_flashesPerSecond = 4f;
    public float m_phase;

    protected override void Update()
    {
        var redOn = ((int)((Time.GameTime + m_phase) * m_flashesPerSecond)) % 2 == 0;
        if (m_red is not null && m_red.ActiveSelf != redOn) m_red.SetActive(redOn);
        if (m_blue is not null && m_blue.ActiveSelf == redOn) m_blue.SetActive(!redOn);
    }
}
