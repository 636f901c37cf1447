using Tarmac.Engine;

namespace Tarmac.Game.Content.UI;

/// <summary>
/// The colours of the game's screens: a night sky of deep violets with neon signs. Every picture
/// keeps to these so the screens read as one city: dark ink outlines, hot sunset orange for what
/// you press to ride, magenta and cyan neon for everything else, gold for coins and stars.
/// </summary>
public static class UIPalette
{
    public static readonly Color Ink = Color.FromHex("#0B0718");
    public static readonly Color NightTop = Color.FromHex("#07051A");
    public static readonly Color NightMid = Color.FromHex("#1F0D45");
    public static readonly Color Horizon = Color.FromHex("#B3246B");
    public static readonly Color HorizonGlow = Color.FromHex("#FF7A3D");
    public static readonly Color Skyline = Color.FromHex("#0D0A22");
    public static readonly Color PanelTop = Color.FromHex("#241A52E6");
    public static readonly Color PanelBottom = Color.FromHex("#120C30F0");
    public static readonly Color Neon = Color.FromHex("#2DE2FF");
    public static readonly Color NeonPink = Color.FromHex("#FF3EA5");
    public static readonly Color Gold = Color.FromHex("#FFD23F");
    public static readonly Color GoldDeep = Color.FromHex("#E08A00");
    public static readonly Color GoldRim = Color.FromHex("#A65A00");
    public static readonly Color Lime = Color.FromHex("#7CFF4F");
    public static readonly Color Slate = Color.FromHex("#3A3F6B");
    public static readonly Color SlateDeep = Color.FromHex("#1C1F40");
    public static readonly Color White = Color.White;

    /// <summary>The preference that picks the colour-blind-safe signal colours (1) or the usual ones (0).</summary>
    public const string kColourBlindKey = "COLOURBLIND";

    /// <summary>
    /// The colours that carry meaning in the ride: good and bad news on the HUD, the four kinds of
    /// pick-up, the rocket's target ring and the traffic's brake lights. The usual set leans on
    /// red against green; the colour-blind-safe set (after Okabe and Ito) keeps every pair apart
    /// for people without red, green or blue cones, checked by simulating each kind of vision.
    /// </summary>
    public static SignalColours Signals => ColourBlindSafe ? SignalColours.ColourBlindSafe : SignalColours.Usual;

    /// <summary>Whether the colour-blind-safe signal colours are in use; read from the preferences every time, so a change shows at once.</summary>
    public static bool ColourBlindSafe
    {
        get => PlayerPrefs.GetInt(kColourBlindKey) != 0;
        set
        {
            PlayerPrefs.SetInt(kColourBlindKey, value ? 1 : 0);
            PlayerPrefs.Save();
        }
    }

    /// <summary>Top and bottom of a button body in each style.</summary>
    public static (Color Top, Color Bottom) Body(UIButtonStyle style) => style switch
    {
        UIButtonStyle.Ride => (Color.FromHex("#FFC23A"), Color.FromHex("#FF4A1C")),
        UIButtonStyle.Neon => (Color.FromHex("#FF5FB8"), Color.FromHex("#B0127A")),
        UIButtonStyle.Cool => (Color.FromHex("#5CF2FF"), Color.FromHex("#1768E0")),
        UIButtonStyle.Buy => (Color.FromHex("#9BFF63"), Color.FromHex("#169E45")),
        _ => (Color.FromHex("#4C5290"), Color.FromHex("#232650")),
    };
}

/// <summary>The looks a button can have: what it does decides its colour.</summary>
public enum UIButtonStyle
{
    /// <summary>Ride, play, continue: the one thing to press on a screen.</summary>
    Ride,
    Neon,
    Cool,
    Buy,
    Quiet,
}
