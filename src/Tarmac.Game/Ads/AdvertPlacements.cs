namespace Tarmac.Game.Ads;

/// <summary>
/// Every point where the game loads or shows an advert, in one table, so the screens ask
/// <see cref="AdvertManager.atPlacement"/> by name instead of each keeping its own rule. There is
/// no advert at launch and none during a ride; the rewarded rows pay out through
/// <see cref="AdvertManager.OnVideoAdDisplayComplete"/>, which the screen subscribes to itself.
/// </summary>
public static class AdvertPlacements
{
    public static readonly IReadOnlyList<AdvertPlacement> Table =
    [
        new(eAdPlacement.HomeEntry, "home", "every entry", eAdvertAction.LoadFullScreen, null, "none"),
        new(eAdPlacement.ResultEntry, "result", "every entry", eAdvertAction.LoadFullScreen, null, "none"),
        new(eAdPlacement.ResultMenu, "result", "\"Menu\" or the back key, after the menu scene was asked for", eAdvertAction.ShowFullScreen, null, "none"),
        new(eAdPlacement.ResultVideoOffer, "result", "entering it: the watch-video button only while a video is ready", eAdvertAction.OfferVideoIfReady, null, "none"),
        new(eAdPlacement.ResultWatchVideoCoins, "result", "\"WatchVideoCoins\" pressed", eAdvertAction.ShowVideo, "result_ui", "the ride's coins once more"),
        new(eAdPlacement.StoreEntry, "store", "every entry: the watch-video button only while a video is ready", eAdvertAction.LoadVideo, null, "none"),
        new(eAdPlacement.StoreWatchVideo, "store", "\"WatchVideo\" pressed with a video ready", eAdvertAction.ShowVideo, "store_ui", "200 coins, then the button is refreshed"),
        new(eAdPlacement.GarageEntry, "garage (bikes, costumes)", "every entry", eAdvertAction.LoadVideo, null, "none"),
        new(eAdPlacement.GarageBikeByVideo, "garage (bikes)", "buy pressed on a bike not owned, video ready", eAdvertAction.ShowVideo, "garage_ui", "the bike, paid by video (refused below its unlock level), equipped"),
        new(eAdPlacement.SaveMeByVideo, "save-me", "no save-me item owned and a video ready", eAdvertAction.ShowVideo, "save_me", "the ride goes on without using an item"),
        new(eAdPlacement.CrashWithoutRescue, "crash", "no save-me item owned and no video ready", eAdvertAction.None, null, "no offer: the ride ends"),
    ];

    public static AdvertPlacement For(eAdPlacement id)
    {
        foreach (var row in Table)
        {
            if (row.Id == id) return row;
        }
        throw new ArgumentOutOfRangeException(nameof(id), id, "no such advert placement");
    }
}
