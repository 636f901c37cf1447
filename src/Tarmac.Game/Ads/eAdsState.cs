/*
 * Tells whether an advert is on screen or gone, with fixed numbers.
 */
namespace Tarmac.Game.Ads;

public enum eAdsState
{
    Showing = 0,
    Closed = 1,
}
