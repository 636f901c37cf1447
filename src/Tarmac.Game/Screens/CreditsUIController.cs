/*
 * Moves a text panel's local Y from 0 to m_limitEnd in Update, between two countdowns that onEnter
 * refills from the same m_startWait.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Ride;

namespace Tarmac.Game.Screens;

/// <summary>The credits: after a short wait the text rolls up at a steady speed, waits again at its end and goes back.</summary>
public class CreditsUIController : MenuSubScreen
{
    public GameObject? m_textPanel;
    public float m_speed = 10f;
    public float m_startWait = 2f;
    public float m_limitEnd = 1300f;
    public float m_wait;
    public float m_waitExit;

    public override void onEnter()
    {
        base.onEnter();
        m_wait = m_waitExit = m_startWait;
        if (m_textPanel is not null) m_textPanel.Transform.LocalPosition = Vector3.Zero;
    }

    protected override void Update()
    {
        // Leaving returns at once, so the panel is not moved after the controller has been popped.
        if (!m_isInBackground && Input.BackKeyDown && !TouchInputManager.modalThisFrame)
        {
            popController();
            return;
        }
        var panel = m_textPanel;
        if (panel is null) return;
        var dt = Time.DeltaTime;
        var at = panel.Transform.LocalPosition;
        if (at.Y >= m_limitEnd)
        {
            m_waitExit -= dt;
            if (m_waitExit <= 0f) popController();
            return;
        }
        // The step is capped at m_limitEnd, which the end test above then meets exactly. At the
        // default speed of 10, the 1300 units take 130 seconds.
        if (m_wait <= 0f) panel.Transform.LocalPosition = at with { Y = MathF.Min(m_limitEnd, at.Y + m_speed * dt) };
        else m_wait -= dt;
    }
}
