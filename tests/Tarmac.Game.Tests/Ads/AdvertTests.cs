/*
 * Drives the advert manager through placements and checks what the player sees, which events fire
 * and what is loaded afterwards. The constructor enters a UI scene, shortens the local service's
 * load time and counts completed videos and interstitials. The tests then let simulated time pass,
 * act through taps, keys or the pointer, and read the shown card and the counters. An advert has
 * to be loaded before it can be shown, so a wait of LoadSeconds comes before the placement
 * expected to show one.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Ads;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Core;
using Tarmac.Game.Powerups;
using Tarmac.Game.Tests.UI;
using Tarmac.Game.UI;

namespace Tarmac.Game.Tests.Ads;

/// <summary>
/// The advert manager over its local service on the headless host, with a screen behind it and
/// the player's hands on the real input: touches through the dispatcher, the back key, Enter and
/// the resting pointer.
/// </summary>
public sealed class AdvertTests : IDisposable
{
    /// <summary>
    /// The service's delay and the tests' waits both use this value, so they change together.
    /// </summary>
    private const float LoadSeconds = 0.5f;
    /// <summary>
    /// Taken from the card's own layout in UI units, so taps follow the button if it is moved.
    /// </summary>
    private static readonly Vector2 Close = new(AdvertCards.CloseButtonPlace.X, AdvertCards.CloseButtonPlace.Y);

    /// <summary>
    /// xUnit builds a new instance for each test case, so the scene and both counters start afresh
    /// and Dispose ends the scene's host.
    /// </summary>
    private readonly UITestScene _scene = new();
    private readonly AdvertManager _ads;
    private readonly LocalAdvertService _service;
    private int _rewards;
    private int _interstitialsDone;

    public AdvertTests()
    {
        // A screen button right behind the card's close button: it must never hear the card's clicks.
        _scene.Button<UIButton>("Behind", new Vector3(Close.X, Close.Y, 20f));
        _scene.Enter();
        _ads = AdvertManager.Instance();
        // The cast gives access to the load time, the fill switch and the shown card, so these
        // tests need the manager to run on the local service.
        _service = (LocalAdvertService)_ads.m_service!;
        _service.m_loadSeconds = LoadSeconds;
        AdvertManager.OnVideoAdDisplayComplete += () => _rewards++;
        AdvertManager.OnInterstitialAdComplete += () => _interstitialsDone++;
        Seconds(0.1f);
    }

    public void Dispose() => _scene.Dispose();

    private AdvertCard? Card => _service.ShownCard;

    private void Seconds(float seconds) => _scene.Host.RunSeconds(seconds, 0.05f);

    /// <summary>
    /// The button is held for one frame and released in the next, so consecutive presses stay
    /// separate.
    /// </summary>
    private void Press(string button)
    {
        _scene.Host.Input.SetButton(button, true);
        _scene.Host.RunFrames(1);
        _scene.Host.Input.SetButton(button, false);
        _scene.Host.RunFrames(1);
    }

    /// <summary>
    /// Callers check the card straight after this, so two frames have to be enough for an allowed
    /// close to finish.
    /// </summary>
    private void Back()
    {
        _scene.Host.Input.BackKeyDown = true;
        _scene.Host.RunFrames(2);
    }

    public enum Ending { ClickClose, Escape, Enter }

    /// <summary>
    /// The video runs for five seconds: 1 and 4.8 end it early and pay nothing, whichever way it is
    /// closed, while 5.2 is past the end and pays once.
    /// </summary>
    [Theory]
    [InlineData(1f, Ending.ClickClose, 0)]
    [InlineData(4.8f, Ending.Escape, 0)]
    [InlineData(5.2f, Ending.Enter, 1)]
    [InlineData(5.2f, Ending.ClickClose, 1)]
    public void ARewardedVideoPaysOnlyWhenItRanToTheEnd(float watched, Ending ending, int rewards)
    {
        // A video paid for by a rescue plays over a frozen ride: its countdown is on the real clock.
        _scene.Host.Context.Clock.TimeScale = 0f;
        // With the time scale at zero, this wait also requires loading to run on real time.
        Seconds(LoadSeconds);
        Assert.True(_ads.atPlacement(eAdPlacement.ResultWatchVideoCoins));
        _scene.Host.RunFrames(1);
        Assert.NotNull(Card);
        // The loaded video is used up by showing it, so none is ready until the next load.
        Assert.False(_ads.IsVideoAdReady());

        Seconds(watched);
        Assert.Equal(watched >= 5f, Card!.IsFinished);
        if (!Card.IsFinished)
        {
            Press(AdvertCard.SubmitButton); // Enter before the end would throw the reward away: it does nothing
            Assert.NotNull(Card);
        }
        switch (ending)
        {
            case Ending.ClickClose: _scene.Tap(Close); break;
            case Ending.Escape: Back(); break;
            case Ending.Enter: Press(AdvertCard.SubmitButton); break;
        }

        Assert.Null(Card);
        Assert.Equal(rewards, _rewards);
        Assert.DoesNotContain(_scene.Processor.Presses, p => p.Button == "Behind");
        // The next video is asked for once this one is gone.
        Seconds(LoadSeconds + 0.2f);
        Assert.True(_ads.IsVideoAdReady());
        // The count is read again after the next video has loaded, so a reward paid late or twice
        // would show.
        Assert.Equal(rewards, _rewards);
    }

    [Fact]
    public void AnInterstitialWaitsTwoSecondsForItsCloseButtonAndLightsItUnderThePointer()
    {
        // The home placement starts the load, and the result menu placement can show the
        // interstitial once LoadSeconds have passed.
        Assert.True(_ads.atPlacement(eAdPlacement.HomeEntry));
        Seconds(LoadSeconds);
        Assert.True(_ads.atPlacement(eAdPlacement.ResultMenu));
        _scene.Host.RunFrames(1);
        var card = Card!;
        Assert.True(_ads.IsShowingInterstitialAd);

        // One second in, a tap, the back key and Enter must all be ignored. Assert.Same also rules
        // out a card that was closed and replaced by another.
        Seconds(1f);
        _scene.Tap(Close);
        Back();
        Press(AdvertCard.SubmitButton);
        Assert.Same(card, Card);
        Assert.False(card.IsCloseAllowed);

        // Together with the second already waited, this passes the two-second limit.
        Seconds(1.1f);
        Assert.True(card.IsCloseAllowed);
        var button = card.m_closeButton!.Transform;
        _scene.Host.Input.PointerPosition = UITestScene.ToScreen(Close);
        _scene.Host.RunFrames(1);
        Assert.Equal(AdvertCard.HoverScale, button.LocalScale.X, 3);
        // Moving the pointer well away from the button must bring its scale back to 1.
        _scene.Host.Input.PointerPosition = UITestScene.ToScreen(new Vector2(0f, 250f));
        _scene.Host.RunFrames(1);
        Assert.Equal(1f, button.LocalScale.X, 3);

        _scene.Tap(Close);
        _scene.Host.RunFrames(1);
        Assert.Null(Card);
        Assert.False(_ads.IsShowingInterstitialAd);
        Assert.Equal(1, _interstitialsDone);
        Assert.DoesNotContain(_scene.Processor.Presses, p => p.Button == "Behind");
        // Closing asks for the next one.
        Seconds(LoadSeconds + 0.2f);
        Assert.True(_ads.IsInterstitialAdLoaded());
    }

    [Fact]
    public void AnAlertUnderAClosedCardStillTakesEveryTouch()
    {
        var alert = AlertTests.Alert(_scene);
        alert.show("Title", "Text", "OK", null, false);
        Seconds(LoadSeconds);
        _ads.atPlacement(eAdPlacement.StoreWatchVideo);
        _scene.Host.RunFrames(1);
        Back();
        Assert.Null(Card);
        Assert.True(alert.GameObject.ActiveSelf); // the back key closed the card only

        // The first tap misses the button and the second lands exactly on "Behind". No recorded
        // press means the alert still covers the screen after the card has gone.
        _scene.Tap(new Vector2(300f, 250f));
        _scene.Tap(Close);
        Assert.Empty(_scene.Processor.Presses);
    }

    [Fact]
    public void OnlyTheResultScreensMenuPointShowsAnInterstitialAndNeverDuringARide()
    {
        _ads.LoadFullScreenAd();
        Seconds(LoadSeconds);
        var hub = ControlSystem.SharedInstance();
        // With the session running, a loaded interstitial must not appear at any placement in the
        // table.
        hub.onSessionStart();
        foreach (var row in AdvertPlacements.Table)
        {
            _ads.atPlacement(row.Id);
            _scene.Host.RunFrames(1);
            Assert.False(_ads.IsShowingInterstitialAd, row.Id.ToString());
            // A placement may open a video card, which is closed here so that it cannot affect the
            // next row.
            Card?.Close();
            _scene.Host.RunFrames(1);
        }
        hub.onSessionFinished();

        var shownAt = new List<eAdPlacement>();
        foreach (var row in AdvertPlacements.Table.Where(r => r.Action != eAdvertAction.ShowVideo))
        {
            // Waiting before each row gives an interstitial time to load, so a placement that
            // shows none does so by its own rule and not for lack of an advert.
            Seconds(LoadSeconds);
            _ads.atPlacement(row.Id);
            _scene.Host.RunFrames(1);
            if (Card is { m_kind: eAdvertCardKind.Interstitial } card)
            {
                shownAt.Add(row.Id);
                card.Close();
                _scene.Host.RunFrames(1);
            }
        }
        Assert.Equal([eAdPlacement.ResultMenu], shownAt);
    }

    [Fact]
    public void TheInterstitialShownAsTheMenuSceneLoadsStaysUpOverTheNewScene()
    {
        SceneManager.Register("Menu", _ => new GameObject("MenuScreen"));
        _ads.LoadFullScreenAd();
        Seconds(LoadSeconds);
        SceneManager.LoadScene("Menu");
        // The placement fires right after LoadScene, and the wait that follows lets the new scene
        // appear, so the card has to outlive the change of scene.
        _ads.atPlacement(eAdPlacement.ResultMenu);
        Seconds(0.5f);
        Assert.NotNull(GameObject.Find("MenuScreen"));
        Assert.NotNull(Card);

        Seconds(2f);
        Back();
        Assert.Null(Card);
        Assert.Equal(1, _interstitialsDone);
        Seconds(LoadSeconds + 0.2f);
        Assert.True(_ads.IsInterstitialAdLoaded());
    }

    [Fact]
    public void AnInterstitialShownFromPauseOrRestartClosesWithoutTheCompletionEvent()
    {
        _ads.LoadFullScreenAd();
        Seconds(LoadSeconds);
        _ads.ShowFullScreenAd(isFromPuaseRestart: true);
        Seconds(2.1f);
        Back();
        Assert.Null(Card);
        Assert.Equal(0, _interstitialsDone);
        // Closing must also clear the flag, or a later interstitial would still count as one shown
        // from pause or restart.
        Assert.False(_ads.mIsAdShowFromPuaseRestart);
    }

    [Theory]
    [InlineData(false, true)] // the network has nothing to show
    [InlineData(true, false)] // the player switched adverts off
    public void WithNoFillOrAdvertsOffNothingIsEverReady(bool fill, bool enabled)
    {
        _service.m_hasFill = fill;
        PlayerPrefs.SetInt(AdvertManager.kPreference_AdsEnabled, enabled ? 1 : 0);
        var saveMe = new GameObject("Bike").AddComponent<SaveMe>();

        _ads.atPlacement(eAdPlacement.HomeEntry);
        _ads.atPlacement(eAdPlacement.StoreEntry);
        // Three load times pass, so a load that could succeed would have finished by now.
        Seconds(LoadSeconds * 3);

        Assert.False(_ads.IsVideoAdReady());
        Assert.False(_ads.IsInterstitialAdLoaded());
        Assert.False(_ads.atPlacement(eAdPlacement.ResultVideoOffer));
        Assert.False(saveMe.m_isRewardedVideoReady());
        // These calls go to the manager directly, so the refusal must hold there as well as in
        // atPlacement.
        _ads.ShowVideoAd("store_ui");
        _ads.ShowFullScreenAd(false);
        Assert.False(_ads.atPlacement(eAdPlacement.SaveMeByVideo));
        // Six seconds is longer than a whole video, so one that had started unnoticed would have
        // had time to finish before the checks.
        Seconds(6f);
        Assert.Null(Card);
        Assert.False(_ads.IsShowingInterstitialAd);
        Assert.Equal(0, _rewards);

        // Fill back on and adverts allowed: the rescue by video is offered again.
        _service.m_hasFill = true;
        PlayerPrefs.SetInt(AdvertManager.kPreference_AdsEnabled, 1);
        // A new load is requested explicitly after the switches change, and the wait gives it time
        // to finish before the rescue is checked.
        _ads.LoadVideoAd();
        Seconds(LoadSeconds + 0.1f);
        Assert.True(saveMe.m_isRewardedVideoReady());
    }
}
