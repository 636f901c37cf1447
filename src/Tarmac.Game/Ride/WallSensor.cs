using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>A trigger volume on the bike that tells it when it rubs a side wall; the drive brakes while it does.</summary>
public class WallSensor : Behaviour
{
    public BikeController? bc;

    protected override void Start() => bc ??= GetComponentInParent<BikeController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (bc is not null && other.GameObject.Tag == Tags.tWall) bc.m_isBikeCollidingWithWall = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (bc is not null && other.GameObject.Tag == Tags.tWall) bc.m_isBikeCollidingWithWall = false;
    }
}
