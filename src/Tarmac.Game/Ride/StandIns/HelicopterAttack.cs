using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>Stand-in for the helicopter attack until the pursuers are built: it hears the ride's calls and does nothing.</summary>
public class HelicopterAttack : Behaviour
{
    public int Triggers { get; private set; }

    public void TriggerHeli() => Triggers++;

    public void KillHelicopter()
    {
    }

    public void ResetComponent() => Triggers = 0;
}
