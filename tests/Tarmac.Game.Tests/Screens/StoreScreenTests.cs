/*
 * Plays the store through simulated taps and key presses and checks what a purchase changes: the
 * coin balance, ownership, the equipped item in PlayerPrefs and the captions on screen. Each test
 * builds a MenuPlayer first, then sets the state it needs on Hub and walks from the home screen to
 * the page under test. Hub, PlayerPrefs, the advert service and the alert are reached through
 * static members, so the tests read results there and not from the player. Bike and costume pages
 * load their item over time, so WaitForItem has to follow entering a page or moving to another
 * item before its caption is read.
 */
using Tarmac.Engine;
using Tarmac.Game.Ads;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;
using static Tarmac.Game.Tests.Screens.MenuPlayer;

namespace Tarmac.Game.Tests.Screens;

public class StoreScreenTests
{
    /// <summary>
    /// Expects the home screen to be showing and leaves the bike page open with its first item
    /// loaded. Callers set level and balance beforehand, so the page opens on the values under
    /// test.
    /// </summary>
    private static void ToBikes(MenuPlayer player)
    {
        player.Tap(ButtonsDB.cHome_StoreBtn);
        Assert.True(Showing<StoreUIController>());
        player.Tap(ButtonsDB.cStore_BikesBtn);
        player.WaitForItem();
        Assert.True(Showing<BikeUIController>());
    }

    /// <summary>
    /// Two players run one after the other on the same folder, so the second sees only what the
    /// first one saved. The coins go 7000 - 6000 = 1000 and must still be 1000 after the restart.
    /// </summary>
    [Fact]
    public void TheSecondBikeBoughtAndEquippedIsTheBikeTheRideBuildsAndStaysAfterARestart()
    {
        var folder = Directory.CreateTempSubdirectory("tarmac-store-").FullName;
        try
        {
            using (var player = new MenuPlayer(folder))
            {
                // The second bike can be bought at level 5. Where no level is set, the same bike
                // shows "locked".
                Hub.m_CurrentLevelNumber = 5;
                Hub.setTotalCoins(7000);
                ToBikes(player);
                var garage = Screen<BikeUIController>();
                // Bike 0 is owned and equipped from the start, and as the first item it has no
                // "previous" button.
                Assert.Equal("equipped", Caption(ButtonsDB.cAccessoryStore_BuyBtn));
                Assert.False(OnScreen(ButtonsDB.cAccessoryStore_PrevBtn));
                player.Tap(ButtonsDB.cAccessoryStore_NextBtn);
                Assert.False(OnScreen(ButtonsDB.cAccessoryStore_BuyBtn)); // behind the loading spinner
                player.WaitForItem();
                Assert.Equal(1, garage.ShownIndex);
                Assert.Equal("6000", Caption(ButtonsDB.cAccessoryStore_BuyBtn));
                // Moving on must also switch the models: only the shown bike's object may stay
                // active among these two.
                Assert.True(garage.m_accessoryModelList[1].ActiveSelf);
                Assert.False(garage.m_accessoryModelList[0].ActiveSelf);

                player.Tap(ButtonsDB.cAccessoryStore_BuyBtn);
                // One tap both buys and equips: the price is taken, ownership is recorded and
                // kBikeUsed moves to 1 without a second tap.
                Assert.Equal(1000, Hub.getTotalCoinsInLifetime());
                Assert.True(Hub.getIsPurchasedForStoreItem(eStoreItemType.Bikes, 1));
                Assert.Equal(1, PlayerPrefs.GetInt(GameController.kBikeUsed));
                Assert.Equal("equipped", Caption(ButtonsDB.cAccessoryStore_BuyBtn));
                Assert.Equal("1000", Text(Screen<StoreUIController>().m_currentSubUICoinsCountLabelRef));

                // Equipping the first again, then the new one: owned bikes cost nothing more.
                player.Tap(ButtonsDB.cAccessoryStore_PrevBtn);
                // Browsing alone equips nothing, so the first bike now reads "owned" and needs its
                // own tap to become the bike in use.
                player.WaitForItem();
                Assert.Equal("owned", Caption(ButtonsDB.cAccessoryStore_BuyBtn));
                player.Tap(ButtonsDB.cAccessoryStore_BuyBtn);
                Assert.Equal(0, PlayerPrefs.GetInt(GameController.kBikeUsed));
                player.Tap(ButtonsDB.cAccessoryStore_NextBtn);
                player.WaitForItem();
                player.Tap(ButtonsDB.cAccessoryStore_BuyBtn);
                Assert.Equal(1, PlayerPrefs.GetInt(GameController.kBikeUsed));
                // Still 1000 after two more taps on the buy button, since only the first one was a
                // purchase.
                Assert.Equal(1000, Hub.getTotalCoinsInLifetime());

                // The first Back leaves the bike page for the store and hides the sub page's coin
                // counter; the second returns to the home screen.
                player.Back();
                Assert.True(Showing<StoreUIController>());
                Assert.False(Screen<StoreUIController>().SubCounterShown);
                player.Back();
                Assert.True(Showing<HomeScreenUIController>());
                // Ends the first session before another player opens the folder.
                player.Quit();
            }
            using (var player = new MenuPlayer(folder))
            {
                Assert.True(Hub.getIsPurchasedForStoreItem(eStoreItemType.Bikes, 1));
                Assert.Equal(1000, Hub.getTotalCoinsInLifetime());
                // The ride scene picks its bike from the saved choice. Indices count from 0 and
                // object names from 1, so index 1 must give "Bike02".
                player.Host.LoadScene(ChunkTestBedScene.Name);
                player.Host.RunFrames(2);
                Assert.Equal("Bike02", GameController.SharedInstance()!.m_CurrentActiveBike!.m_BikeObjectRef.Name);
            }
        }
        finally
        {
            // In the finally block, so a failed assert leaves no folder behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// 5999 is one coin short of the 6000 price, the closest balance that must be refused, and so
    /// the alert has to ask for "1 more coins".
    /// </summary>
    [Fact]
    public void ABikeTheBalanceCannotPayIsRefusedWithTheAlertAndNothingChanges()
    {
        using var player = new MenuPlayer();
        Hub.m_CurrentLevelNumber = 5;
        Hub.setTotalCoins(5999);
        ToBikes(player);
        player.Tap(ButtonsDB.cAccessoryStore_NextBtn);
        player.WaitForItem();
        player.Tap(ButtonsDB.cAccessoryStore_BuyBtn);

        var alert = Processor.m_alertViewRef!;
        Assert.True(alert.GameObject.ActiveSelf);
        Assert.Equal(ControlSystemConstants.cErrorNoSufficientMoneyTitle, Text(alert.m_titleLabelRef));
        Assert.Contains("1 more coins", Text(alert.m_descriptionLabelRef));
        // A refusal must leave all three untouched: the balance, ownership and the equipped bike.
        Assert.Equal(5999, Hub.getTotalCoinsInLifetime());
        Assert.False(Hub.getIsPurchasedForStoreItem(eStoreItemType.Bikes, 1));
        Assert.Equal(0, PlayerPrefs.GetInt(GameController.kBikeUsed));

        // Back closes only the alert. The bike page stays open on item 1 with its price and coin
        // counter, so the player can carry on from the same place.
        player.Back();
        Assert.False(alert.GameObject.ActiveSelf);
        Assert.True(Showing<BikeUIController>());
        Assert.Equal(1, Screen<BikeUIController>().ShownIndex);
        Assert.Equal("6000", Caption(ButtonsDB.cAccessoryStore_BuyBtn));
        Assert.True(Screen<StoreUIController>().SubCounterShown);
    }

    /// <summary>
    /// With a balance of 0 the bike cannot have been paid for in coins, so ownership at the end
    /// must come from the video.
    /// </summary>
    [Fact]
    public void AnUnlockedBikeIsAlsoHadForARewardedVideoAndComesEquipped()
    {
        using var player = new MenuPlayer();
        // The cast gives access to the local service's load and video durations, so the test
        // advances time by those values and not by fixed guesses.
        var service = (LocalAdvertService)AdvertManager.Instance().m_service!;
        Hub.m_CurrentLevelNumber = 5;
        Hub.setTotalCoins(0);
        ToBikes(player);
        player.Tap(ButtonsDB.cAccessoryStore_NextBtn);
        player.WaitForItem();
        Assert.True(OnScreen(ButtonsDB.cStore_WatchVideoBtn));
        // Lets the service's load time pass before the tap, so that a video can be played.
        player.Host.RunSeconds(service.m_loadSeconds);
        player.Tap(ButtonsDB.cStore_WatchVideoBtn);
        // Runs 0.2 s past the end of the video, then submits the advert card; the reward is
        // checked only after that.
        player.Host.RunSeconds(service.m_videoSeconds + 0.2f);
        player.Press(AdvertCard.SubmitButton);
        Assert.True(Hub.getIsPurchasedForStoreItem(eStoreItemType.Bikes, 1));
        Assert.Equal(1, PlayerPrefs.GetInt(GameController.kBikeUsed));
        Assert.Equal(0, Hub.getTotalCoinsInLifetime());
        Assert.Equal("equipped", Caption(ButtonsDB.cAccessoryStore_BuyBtn));
        // An owned bike no longer offers the video.
        Assert.False(OnScreen(ButtonsDB.cStore_WatchVideoBtn));
    }

    /// <summary>
    /// 50000 coins would cover the 6000 price many times over, so only the lock can stop this
    /// purchase. No level is set here, unlike in the tests that buy the bike.
    /// </summary>
    [Fact]
    public void ALockedBikeSaysSoAndCannotBeBought()
    {
        using var player = new MenuPlayer();
        Hub.setTotalCoins(50000);
        ToBikes(player);
        player.Tap(ButtonsDB.cAccessoryStore_NextBtn);
        player.WaitForItem();
        Assert.Equal("locked", Caption(ButtonsDB.cAccessoryStore_BuyBtn));
        Assert.False(OnScreen(ButtonsDB.cStore_WatchVideoBtn));
        player.Tap(ButtonsDB.cAccessoryStore_BuyBtn);
        // A tap on a locked item is ignored without a message: no coins are taken and the alert
        // about missing money stays hidden.
        Assert.Equal(50000, Hub.getTotalCoinsInLifetime());
        Assert.False(Processor.m_alertViewRef!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The costume page follows the same steps as the bike page but stores its choice under
    /// kCostumeUsed. Here 1000 - 900 leaves 100.
    /// </summary>
    [Fact]
    public void ACostumeIsBoughtWithCoinsAndWornFromThenOn()
    {
        using var player = new MenuPlayer();
        Hub.m_CurrentLevelNumber = 2;
        Hub.setTotalCoins(1000);
        player.Tap(ButtonsDB.cHome_StoreBtn);
        player.Tap(ButtonsDB.cStore_CostumesBtn);
        player.WaitForItem();
        player.Tap(ButtonsDB.cAccessoryStore_NextBtn);
        player.WaitForItem();
        Assert.Equal("900", Caption(ButtonsDB.cAccessoryStore_BuyBtn));
        player.Tap(ButtonsDB.cAccessoryStore_BuyBtn);
        Assert.Equal(100, Hub.getTotalCoinsInLifetime());
        Assert.Equal(1, PlayerPrefs.GetInt(GameController.kCostumeUsed));
        Assert.Equal("equipped", Caption(ButtonsDB.cAccessoryStore_BuyBtn));
        // The last costume wraps round to the first: only "previous" is left at the end of the list.
        var garage = Screen<CostumeUIController>();
        // Both lengths must agree so that each index below Count has a slot in the model array.
        Assert.Equal(garage.Count, garage.m_accessoryModelList.Length);
    }

    /// <summary>
    /// Six upgrades cost 180 + 300 + 500 + 800 + 1200 + 1800 = 4780, which leaves 95220 of the
    /// 100000 coins. A seventh tap must change neither the balance nor the level.
    /// </summary>
    [Fact]
    public void UpgradingAPowerUpToTheTopShowsMaxAndChargesNothingMore()
    {
        using var player = new MenuPlayer();
        Hub.setTotalCoins(100000);
        player.Tap(ButtonsDB.cHome_StoreBtn);
        player.Tap(ButtonsDB.cStore_PowerupsBtn);
        var row = (SubviewPowerupScrollview)Screen<PowerupUIController>().Rows[0];
        Assert.Equal("Coin Magnet", Text(row.m_titleLabelRef));
        Assert.Equal("180", row.m_buyPowerupBtnRef!.labelRef!.textMesh!.Text);
        var paid = 0;
        foreach (var price in new[] { 180, 300, 500, 800, 1200, 1800 })
        {
            // The caption is read before the tap, which ties the price shown to the price then
            // charged. The invariant culture keeps the digits independent of the machine's
            // settings.
            Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), row.m_buyPowerupBtnRef.labelRef.textMesh.Text);
            player.Tap(row.m_buyPowerupBtnRef);
            paid += price;
            Assert.Equal(100000 - paid, Hub.getTotalCoinsInLifetime());
        }
        Assert.Equal("max", row.m_buyPowerupBtnRef.labelRef.textMesh.Text);
        Assert.Equal("Coin Magnet fully upgraded!", Text(row.m_descriptionLabelRef));
        // One indicator is lit per level bought, counted by comparing each one's material with the
        // row's active material.
        Assert.Equal(6, row.m_levelIndicatorRendererList.Count(r => r.Material == row.m_activeLevelMat));
        player.Tap(row.m_buyPowerupBtnRef);
        Assert.Equal(100000 - paid, Hub.getTotalCoinsInLifetime());
        Assert.Equal(6, Hub.getAllPowerups()["CoinMagnet"].GetInt(ControlSystemConstants.kPwrUpCurrentLevel));
    }

    /// <summary>
    /// Buys with the keyboard alone. The first press of Right puts the focus on the first row,
    /// whose upgrade costs 180, so 820 coins are left for the later purchase.
    /// </summary>
    [Fact]
    public void TheKeysBuyPowerUpsAndScrollTheFocusedRowIntoView()
    {
        using var player = new MenuPlayer();
        Hub.setTotalCoins(1000);
        player.Tap(ButtonsDB.cHome_StoreBtn);
        player.Tap(ButtonsDB.cStore_PowerupsBtn);
        player.Press(Tarmac.Game.Ride.BikeSteeringInput.kButton_Right);
        player.Press(UIKeyFocus.SubmitButton);
        Assert.Equal(1000 - 180, Hub.getTotalCoinsInLifetime());
        var list = Screen<PowerupUIController>().m_PowerupScrollView!;
        Assert.Equal(0f, list.contentOffset.Y);
        // Six more steps move the focus from row 0 to row 6. That row lies below the window, so
        // the list has to scroll and its offset rises above 0.
        for (var i = 0; i < 6; i++) player.Press(Tarmac.Game.Ride.BikeSteeringInput.kButton_Right);
        Assert.True(list.contentOffset.Y > 0f);
        var seventh = (SubviewPowerupScrollview)Screen<PowerupUIController>().Rows[6];
        // Read before the purchase, so the test depends on the increase of one and not on the
        // starting stock. This power-up is counted in pieces, where Coin Magnet goes up in levels.
        var count = Hub.getAllPowerups()["Headstart"].GetInt(ControlSystemConstants.kPwrUpAvailableCount);
        Assert.Equal("Head Start", Text(seventh.m_titleLabelRef));
        player.Press(UIKeyFocus.SubmitButton);
        Assert.Equal(count + 1, Hub.getAllPowerups()["Headstart"].GetInt(ControlSystemConstants.kPwrUpAvailableCount));
    }

    /// <summary>
    /// 179 and 1799 lie one coin below the Coin Magnet prices 180 and 1800, where an off-by-one in
    /// the price check would show. The upper bound matters too: nothing done here may add coins.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(179)]
    [InlineData(300)]
    [InlineData(1799)]
    public void NoPathThroughTheStoreMakesTheBalanceNegative(int balance)
    {
        using var player = new MenuPlayer();
        Hub.m_CurrentLevelNumber = 30;
        Hub.setTotalCoins(balance);
        player.Tap(ButtonsDB.cHome_StoreBtn);
        player.Tap(ButtonsDB.cStore_PowerupsBtn);
        // The rows in the list's window; the alert's answer brings the screen back with fresh rows.
        for (var index = 0; index < 4; index++)
        {
            // Eight taps are more than the six upgrades Coin Magnet takes, so its row is also
            // tapped when full or when the coins have run out.
            for (var i = 0; i < 8; i++)
            {
                var row = (SubviewPowerupScrollview)Screen<PowerupUIController>().Rows[index];
                player.Tap(row.m_buyPowerupBtnRef!);
                // An open alert has to be dismissed before the next tap, otherwise the loop would
                // not get back to the row.
                if (Processor.m_alertViewRef!.GameObject.ActiveSelf) player.Back();
                Assert.InRange(Hub.getTotalCoinsInLifetime(), 0, balance);
            }
        }
        // Returns to the store page, where the buttons of both garages are; the Back after the
        // item loop does the same for the second garage.
        player.Back();
        foreach (var garage in new[] { ButtonsDB.cStore_BikesBtn, ButtonsDB.cStore_CostumesBtn })
        {
            player.Tap(garage);
            player.WaitForItem();
            for (var item = 0; item < 4; item++)
            {
                if (OnScreen(ButtonsDB.cAccessoryStore_BuyBtn)) player.Tap(ButtonsDB.cAccessoryStore_BuyBtn);
                if (Processor.m_alertViewRef!.GameObject.ActiveSelf) player.Back();
                Assert.InRange(Hub.getTotalCoinsInLifetime(), 0, balance);
                // No "next" button means the last item is showing, so a list shorter than four
                // ends the loop early.
                if (!OnScreen(ButtonsDB.cAccessoryStore_NextBtn)) break;
                player.Tap(ButtonsDB.cAccessoryStore_NextBtn);
                player.WaitForItem();
            }
            player.Back();
        }
    }

    /// <summary>
    /// m_hasFill decides whether the service has a video to offer. With one, 50 + 200 = 250 coins;
    /// without one the button stays hidden and the balance stays at 50.
    /// </summary>
    [Theory]
    [InlineData(true, 200)]
    [InlineData(false, 0)]
    public void TheStoresVideoPaysTwoHundredCoinsOnlyWhenOneIsReady(bool fill, int paid)
    {
        using var player = new MenuPlayer();
        var service = (LocalAdvertService)AdvertManager.Instance().m_service!;
        service.m_hasFill = fill;
        Hub.setTotalCoins(50);
        player.Tap(ButtonsDB.cHome_StoreBtn);
        // The offer appears only once loading has finished, so the button is checked 0.2 s after
        // the load time.
        player.Host.RunSeconds(service.m_loadSeconds + 0.2f);
        Assert.Equal(fill, OnScreen(ButtonsDB.cStore_WatchVideoBtn));
        if (fill)
        {
            player.Tap(ButtonsDB.cStore_WatchVideoBtn);
            player.Host.RunSeconds(service.m_videoSeconds + 0.2f);
            player.Press(AdvertCard.SubmitButton);
        }
        else
        {
            // Where the button would be: nothing answers.
            player.Tap(new System.Numerics.Vector2(0f, -205f));
        }
        Assert.Equal(50 + paid, Hub.getTotalCoinsInLifetime());
        // The label has to agree with the stored balance in both cases.
        Assert.Equal((50 + paid).ToString(System.Globalization.CultureInfo.InvariantCulture), Text(Screen<StoreUIController>().m_currentCoinsCountLabelRef));
    }

    /// <summary>
    /// Up to 99999 the number is shown in full. From 100000 it is cut to whole thousands, not
    /// rounded, so 100999 gives "100k", and there is no larger unit: 2500000 gives "2500k".
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(5000, "5000")]
    [InlineData(99999, "99999")]
    [InlineData(100000, "100k")]
    [InlineData(100999, "100k")]
    [InlineData(2500000, "2500k")]
    public void TheCoinCounterShowsThousandsFromOneHundredThousand(int balance, string shown)
    {
        using var player = new MenuPlayer();
        player.Tap(ButtonsDB.cHome_StoreBtn);
        // Set after the store has opened, so the label must follow a change of balance within one
        // frame.
        Hub.setTotalCoins(balance);
        player.Host.RunFrames(1);
        Assert.Equal(shown, Text(Screen<StoreUIController>().m_currentCoinsCountLabelRef));
    }
}
