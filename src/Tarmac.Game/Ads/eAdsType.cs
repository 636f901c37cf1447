namespace Tarmac.Game.Ads;

/// <summary>The advert network an advert came from; <see cref="Invalid"/> is none.</summary>
public enum eAdsType
{
    Invalid = 0,
    Network1 = 1,
    Network2 = 2,
    Network3 = 3,
    Network4 = 4,
    Network5 = 5,
}
