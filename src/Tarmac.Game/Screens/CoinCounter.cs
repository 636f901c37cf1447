using System.Globalization;

namespace Tarmac.Game.Screens;

/// <summary>How the menu screens show a coin balance: plain digits below 100000, then thousands right-aligned in three places with a "k".</summary>
public static class CoinCounter
{
    public const int ThousandsFrom = 100000;
    public const string ThousandsFormat = "{0,3}k";

    public static string Text(int balance) => balance < ThousandsFrom
        ? balance.ToString(CultureInfo.InvariantCulture)
        : string.Format(CultureInfo.InvariantCulture, ThousandsFormat, balance / 1000);
}
