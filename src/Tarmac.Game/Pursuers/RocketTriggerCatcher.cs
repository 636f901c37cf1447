using Tarmac.Engine;

namespace Tarmac.Game.Pursuers;

/// <summary>On the helicopter's rocket: a rocket that flies into anything solid on its way is gone without exploding.</summary>
public sealed class RocketTriggerCatcher : Behaviour
{
    protected override void OnCollisionEnter(Collision collision) => GameObject.SetActive(false);
}
