namespace Tarmac.Game.Core;

/// <summary>What the level speed table adjusts: the bike, which re-derives its gears when the top speed really changes.</summary>
public interface ITopSpeedTarget
{
    void ChangeTopSpeed(float topSpeed);
}
