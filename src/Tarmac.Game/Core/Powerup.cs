namespace Tarmac.Game.Core;

/// <summary>The power-ups; each catalogue record's "name" is one of these names.</summary>
public enum Powerup
{
    Invalid = -1,
    MegaCoins = 0,
    CoinMagnet = 1,
    Nitro = 2,
    ScoreMultiplier = 3,
    Headstart = 4,
    SonicPulse = 5,
    Armour = 6,
    SaveMe = 7,
    NearMiss = 8,
}
