using Tarmac.Engine;

namespace Tarmac.Game.Track;

/// <summary>A power-up pickup on the road; the bike hides it when collected.</summary>
public sealed class CPowerUp : Behaviour
{
    public enum ePowerUpType
    {
        ePowerUp_CoinMagnet = 0,
        ePowerUp_MegaCoin = 1,
        ePowerUp_Nitro = 2,
        ePowerUp_ScoreMultiplier = 3,
        ePowerUp_RuvoNitro = 4,
        ePowerUp_UnKnown = 5,
    }

    public ePowerUpType m_powerUpType = ePowerUpType.ePowerUp_UnKnown;

    /// <summary>Makes a collected pickup whole again before it goes back to its pool.</summary>
    public void Reset()
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        foreach (var child in Transform.Children)
        {
            if (!child.GameObject.ActiveSelf) child.GameObject.SetActive(true);
        }
    }
}
