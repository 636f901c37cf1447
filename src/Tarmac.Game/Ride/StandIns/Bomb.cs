using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>Stand-in for the helicopter's bomb until the pursuers are built: exploding only hides it.</summary>
public class Bomb : Behaviour
{
    public bool Exploded { get; private set; }

    public void Explode()
    {
        Exploded = true;
        GameObject.SetActive(false);
    }
}
