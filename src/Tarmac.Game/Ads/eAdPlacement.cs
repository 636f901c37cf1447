namespace Tarmac.Game.Ads;

/// <summary>The moments of the menu flow where the screens touch the advert service; see <see cref="AdvertPlacements"/>.</summary>
public enum eAdPlacement
{
    HomeEntry,
    ResultEntry,
    ResultMenu,
    ResultVideoOffer,
    ResultWatchVideoCoins,
    StoreEntry,
    StoreWatchVideo,
    GarageEntry,
    GarageBikeByVideo,
    SaveMeByVideo,
    CrashWithoutRescue,
}
