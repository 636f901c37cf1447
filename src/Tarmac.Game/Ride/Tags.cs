/*
 * Holds tag names as compile-time constants, which the constant pattern in IsPowerUpPickup
 * requires; that match is exact and case-sensitive, so a null, empty or differently spelled tag
 * gives false.
 */
namespace Tarmac.Game.Ride;

/// <summary>The object tags by which the ride recognises what the bike meets.</summary>
public static class Tags
{
    public const string tPlayer = "Player";
    public const string tGameController = "GameController";
    public const string tMainCamera = "MainCamera";
    public const string tChunkEnterTrigger = "ChunkEnterTrigger";
    public const string tChunkExitTrigger = "ChunkExitTrigger";
    public const string tTunnelEnterTrigger = "TunnelEnterTrigger";
    public const string tTunnelExitTrigger = "TunnelExitTrigger";
    public const string tWall = "Wall";
    public const string tAICar = "AICar";
    public const string tPoliceCar = "PoliceCar";
    public const string tPole = "Pole";
    public const string tFinish = "Finish";
    public const string tStumble = "Stumble";
    public const string tBomb = "Bomb";
    public const string tJump = "Jump";
    public const string tNearMiss = "NearMiss";
    /// <summary>
    /// Plain coins start no power-up: IsPowerUpPickup gives false for "Coins" but true for
    /// "MegaCoins", since it compares whole strings.
    /// </summary>
    public const string tCoins = "Coins";
    public const string tChildCoin = "ChildCoin";
    public const string tCoinMagnet = "CoinMagnet";
    public const string tNitro = "Nitro";
    public const string tMegaCoins = "MegaCoins";
    public const string tScoreMultiplier = "ScoreMultiplier";
    /// <summary>
    /// Distinct from tCoinMagnet: IsPowerUpPickup returns false for "Magnet" and true for
    /// "CoinMagnet", so swapping the two changes which objects count as pickups.
    /// </summary>
    public const string tMagnet = "Magnet";

    /// <summary>The road pickups that start a power-up.</summary>
    public static bool IsPowerUpPickup(string tag) => tag is tCoinMagnet or tNitro or tMegaCoins or tScoreMultiplier;
}
