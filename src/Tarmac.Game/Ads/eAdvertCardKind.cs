/*
 * Picks which of two advert cards to open, as the showcase does.
 */
namespace Tarmac.Game.Ads;

public enum eAdvertCardKind
{
    Interstitial,
    RewardedVideo,
}
