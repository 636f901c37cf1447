using Tarmac.Engine;
using Tarmac.Game.Ride;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// A menu screen reached from another one (store sub-screens, settings, statistics, objectives,
/// credits, about): it shows the shared back button, and the back key takes it back to its pop-to
/// screen as well.
/// </summary>
public class MenuSubScreen : UIController
{
    [NotCopied] public UICentralisedProcessor? m_centralisedProcessor;

    protected override void Awake()
    {
        base.Awake();
        m_centralisedProcessor = GameObject.Find(UICentralisedProcessor.ObjectName)?.GetComponent<UICentralisedProcessor>();
    }

    protected override void Update()
    {
        if (!m_isInBackground && Input.BackKeyDown && !TouchInputManager.modalThisFrame) popController();
    }

    /// <summary>The scene's processor, if it is still there.</summary>
    protected UICentralisedProcessor? Processor => m_centralisedProcessor is { IsAlive: true } p ? p : null;
}
