namespace Tarmac.Game.UI;

/// <summary>Makes the label on its object blink: shown for two steps of <see cref="m_Delay"/> seconds, hidden for one.</summary>
public class BlinkUILabel : Tarmac.Engine.Behaviour
{
    public float m_Delay = 1f;
    public UILabel? m_labelRef;
    public int m_visibleToggleCount;

    private bool _started;

    protected override void Start()
    {
        m_labelRef = GetComponent<UILabel>();
        m_visibleToggleCount = 0;
        if (m_labelRef is null)
        {
            GameObject.SetActive(false);
            return;
        }
        _started = true;
        Begin();
    }

    protected override void OnEnable()
    {
        // The first enable comes before Start has found the label; Start begins the blinking then.
        if (_started) Begin();
    }

    protected override void OnDisable() => CancelInvoke(nameof(toggle));

    public void toggle()
    {
        if (m_labelRef is null) return;
        if (m_labelRef.isVisible())
        {
            if (m_visibleToggleCount == 1)
            {
                m_visibleToggleCount = 0;
                m_labelRef.setVisiblity(false);
            }
            else
            {
                m_visibleToggleCount = 1;
            }
        }
        else
        {
            m_labelRef.setVisiblity(true);
        }
    }

    private void Begin()
    {
        CancelInvoke(nameof(toggle));
        toggle();
        if (m_Delay > 0f) InvokeRepeating(nameof(toggle), m_Delay, m_Delay);
    }
}
