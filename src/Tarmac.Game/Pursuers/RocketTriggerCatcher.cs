using Tarmac.Engine;

namespace Tarmac.Game.Pursuers;

/// <summary>
/// On the helicopter's rocket: a rocket that flies into anything solid on its way (the rider
/// himself, when the marker has fallen behind him) goes off there, as it would at the marker.
/// </summary>
public sealed class RocketTriggerCatcher : Behaviour
{
    public CHeli? m_heli;

    // Looked up while the rocket still hangs under the helicopter: once fired it rides the marker instead.
    protected override void Awake() => m_heli ??= GetComponentInParent<CHeli>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (m_heli is not null) m_heli.ExplodeRocket(Transform.Position);
        else GameObject.SetActive(false);
    }
}
