namespace Tarmac.Game.Ads;

/// <summary>What a placement asks of the advert manager.</summary>
public enum eAdvertAction
{
    /// <summary>Nothing is shown or loaded (the crash with no rescue to offer).</summary>
    None,
    LoadFullScreen,
    ShowFullScreen,
    LoadVideo,
    /// <summary>Offer the watch-video button only while a video is ready.</summary>
    OfferVideoIfReady,
    ShowVideo,
}
