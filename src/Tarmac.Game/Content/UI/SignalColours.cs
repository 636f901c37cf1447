using Tarmac.Engine;

namespace Tarmac.Game.Content.UI;

/// <summary>One set of the ride's meaningful colours; <see cref="UIPalette.Signals"/> gives the set in use.</summary>
/// <param name="Good">HUD: gains, a power-up running, a finished objective.</param>
/// <param name="Bad">HUD: danger, a warning that a power-up is ending, a crash.</param>
/// <param name="Caution">HUD: coins and notices that are neither.</param>
/// <param name="Magnet">The coin magnet pick-up.</param>
/// <param name="MegaCoins">The mega coins pick-up.</param>
/// <param name="Nitro">The nitro pick-up.</param>
/// <param name="OtherPickup">Every other pick-up (multiplier, head start, armour, sonic pulse, save-me).</param>
/// <param name="TargetRing">The helicopter rocket's target ring on the road.</param>
/// <param name="BrakeLight">A car's brake lights while it slows.</param>
/// <param name="TailLight">A car's rear lights while it does not: must read apart from braking.</param>
public sealed record SignalColours(
    Color Good, Color Bad, Color Caution,
    Color Magnet, Color MegaCoins, Color Nitro, Color OtherPickup,
    Color TargetRing, Color BrakeLight, Color TailLight)
{
    /// <summary>The asphalt the target ring is drawn on.</summary>
    public static readonly Color Road = Color.FromHex("#3A3D42");

    public static readonly SignalColours Usual = new(
        Good: Color.FromHex("#7CFF4F"), Bad: Color.FromHex("#FF3B3B"), Caution: Color.FromHex("#FFD23F"),
        Magnet: Color.FromHex("#FF3B3B"), MegaCoins: Color.FromHex("#FFC93C"), Nitro: Color.FromHex("#3BB3FF"), OtherPickup: Color.FromHex("#B45CFF"),
        TargetRing: Color.FromHex("#FF2A2A"), BrakeLight: Color.FromHex("#FF2A2A"), TailLight: Color.FromHex("#8A1A14"));

    // Okabe-Ito hues, lifted for a dark night screen; red against green is replaced by
    // vermilion against sky blue, and the pick-ups differ in lightness as well as hue.
    public static readonly SignalColours ColourBlindSafe = new(
        Good: Color.FromHex("#56B4E9"), Bad: Color.FromHex("#E66100"), Caution: Color.FromHex("#F0E442"),
        Magnet: Color.FromHex("#CC79A7"), MegaCoins: Color.FromHex("#F0E442"), Nitro: Color.FromHex("#1F5FD6"), OtherPickup: Color.FromHex("#A0FFE0"),
        TargetRing: Color.FromHex("#FF9F1C"), BrakeLight: Color.FromHex("#FFB000"), TailLight: Color.FromHex("#5A1E00"));

    /// <summary>The pairs a player must tell apart at a glance, by name.</summary>
    public IEnumerable<(string Name, Color A, Color B)> PairsToTellApart()
    {
        yield return ("good / bad", Good, Bad);
        yield return ("good / caution", Good, Caution);
        yield return ("bad / caution", Bad, Caution);
        Color[] pickups = [Magnet, MegaCoins, Nitro, OtherPickup];
        string[] names = ["magnet", "mega coins", "nitro", "other pick-up"];
        for (var i = 0; i < pickups.Length; i++)
        {
            for (var j = i + 1; j < pickups.Length; j++) yield return (names[i] + " / " + names[j], pickups[i], pickups[j]);
        }
        yield return ("brake light / tail light", BrakeLight, TailLight);
        yield return ("target ring / road", TargetRing, Road);
    }
}
