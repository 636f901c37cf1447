using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Content.Track;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Tarmac.Game.Screens;
using CorePowerup = Tarmac.Game.Core.Powerup;
using Tarmac.Game.Tests.Screens;

namespace Tarmac.Game.Tests.Powerups;

/// <summary>
/// Every power-up the store sells, bought through the hub and used in the real ride the way a player
/// uses it: stocked items from the HUD's buttons, upgrades by riding into their pickup on the road.
/// </summary>
public sealed class PowerupsInARideTests
{
    /// <summary>The ride scene without the autopilot, on <paramref name="folder"/> (a throwaway one when null).</summary>
    /// <remarks><paramref name="stock"/> runs once the scene is loaded and before its first frame: what the player owns as the ride begins.</remarks>
    internal static HeadlessHost Ride(Action<HeadlessHost>? before = null, string? folder = null, Action<ControlSystem>? stock = null)
    {
        var host = new HeadlessHost(folder);
        before?.Invoke(host);
        GameRandom.InitState(7);
        GameScenes.RegisterAll();
        ChunkTestBedScene.WithAutopilot = false;
        host.LoadScene(ChunkTestBedScene.Name);
        stock?.Invoke(ControlSystem.SharedInstance());
        RideFlow.ToTheRoad(host);
        return host;
    }

    private static BikeController Bike() => GameController.SharedInstance()!.m_CurrentActiveBike!.m_BikeControllerRef;

    private static InGameUIController Overlay() => GameObject.FindObjectOfType<InGameUIController>()!;

    /// <summary>A finger down and up on <paramref name="button"/>, in screen pixels through the overlay's camera.</summary>
    internal static void Tap(HeadlessHost host, GameObject button)
    {
        var ui = button.Transform.Position;
        var pixels = new Vector2((ui.X + 480f) * host.Context.ScreenWidth / 960f, (ui.Y + 320f) * host.Context.ScreenHeight / 640f);
        host.Input.SetTouches([new Touch(0, pixels, Vector2.Zero, HeadlessHost.DefaultFrameSeconds, 1, TouchPhase.Began)]);
        host.RunFrames(1);
        host.Input.SetTouches([new Touch(0, pixels, Vector2.Zero, HeadlessHost.DefaultFrameSeconds, 1, TouchPhase.Ended)]);
        host.RunFrames(1);
        host.Input.ClearTouches();
    }

    public static TheoryData<string> Sold()
    {
        // The shipped catalogue decides what is sold; save-me is used by the crash's rescue offer instead.
        using var host = new HeadlessHost();
        var data = new TheoryData<string>();
        foreach (var record in ControlSystem.SharedInstance().getStorePowerupItems())
        {
            var name = record.GetString(ControlSystemConstants.kPwrUpName)!;
            if (name != nameof(CorePowerup.SaveMe)) data.Add(name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Sold))]
    public void Every_power_up_sold_can_be_bought_and_then_used_in_a_ride(string name)
    {
        var bought = false;
        // Bought in the store before the ride, as a player would: the HUD counts its items as the ride starts.
        using var host = Ride(stock: hub =>
        {
            hub.setTotalCoins(100_000);
            bought = hub.checkIfItemCanBeBought(name);
            hub.buyPowerup(name, false);
        });
        Assert.True(bought);
        var hub = ControlSystem.GlobalReference!;
        var powerups = hub.m_powerupsSystemBehaviourHandler;
        var started = new List<(CorePowerup, PowerState)>();
        PowerupsSystemHandler.OnPowerupStateChanged += (p, s) => started.Add((p, s));
        var powerup = PowerupsSystemHandler.GetPowerupEnumForString(name);
        var oneTime = powerups.getIfPowerupIsOneTimeUsable(name);
        if (oneTime) Assert.Equal(1, hub.getCountOfAvailableOneTimeUsePowerup(name));
        else Assert.Equal(1, powerups.getPowerupProperties(name)!.GetInt(ControlSystemConstants.kPwrUpCurrentLevel));

        var bike = Bike();
        var overlay = Overlay();
        host.RunSeconds(1f);
        if (oneTime)
        {
            var button = powerup switch
            {
                CorePowerup.Armour => overlay.m_ArmourBtnRef!.GameObject,
                CorePowerup.SonicPulse => overlay.m_SonicBtnRef!.GameObject,
                CorePowerup.Headstart => overlay.m_HeadStartBtnRef!.GameObject,
                _ => null,
            };
            Assert.True(button is { ActiveSelf: true }, $"no HUD button fires {name}");
            Tap(host, button!);
            Assert.Equal(0, hub.getCountOfAvailableOneTimeUsePowerup(name));
        }
        else
        {
            var type = PowerUpBuilder.All.Single(p => p.Tag == name).Type;
            var pickup = PowerUpBuilder.Build(type, name);
            pickup.Transform.Position = bike.Transform.Position + bike.Transform.Forward * 25f + new Vector3(0f, 0.5f, 0f);
            Assert.True(host.RunUntil(() => started.Count > 0, maxFrames: 600), $"the bike never took the {name} pickup");
        }

        Assert.Contains(started, e => e.Item1 == powerup && e.Item2 is PowerState.Started or PowerState.Consumed);
        host.RunFrames(2);
        Func<bool> effect = powerup switch
        {
            CorePowerup.Armour => () => bike.m_shieldActivated,
            CorePowerup.SonicPulse => () => bike.m_sonicActivated,
            CorePowerup.Headstart => () => bike.m_headStartActive,
            CorePowerup.CoinMagnet => () => bike.m_magnetActivated,
            CorePowerup.Nitro => () => bike.m_usingNitro,
            CorePowerup.ScoreMultiplier => () => powerups.checkIfPowerupIsActive(CorePowerup.ScoreMultiplier),
            CorePowerup.MegaCoins => () => hub.getSessionCoins() >= (int)powerups.getPowerupStrength(CorePowerup.MegaCoins),
            _ => () => false,
        };
        Assert.True(effect(), $"{name} was used but its effect did not start");
    }

    [Fact]
    public void An_item_button_with_nothing_in_stock_fires_nothing()
    {
        using var host = Ride();
        var hub = ControlSystem.GlobalReference!;
        var announced = 0;
        PowerupsSystemHandler.OnPowerupStateChanged += (_, _) => announced++;
        host.RunSeconds(1f);
        Assert.Equal(0, hub.getCountOfAvailableOneTimeUsePowerup(nameof(CorePowerup.Armour)));
        Tap(host, Overlay().m_ArmourBtnRef!.GameObject);
        Assert.False(Bike().m_shieldActivated);
        Assert.Equal(0, announced);
    }

    [Fact]
    public void Each_car_the_sonic_pulse_blasts_counts_once_for_the_objectives()
    {
        var objective = Tarmac.Game.Tests.Core.Catalogues.Objective(24, "Collide", "AICar", 500, 2);
        using var host = Ride(h => h.Context.Resources.Override("ObjectivesList", PropertyText.Write(Tarmac.Game.Tests.Core.Catalogues.ObjectiveFile(objective))), stock: hub =>
        {
            hub.setTotalCoins(100_000);
            hub.buyPowerup(nameof(CorePowerup.SonicPulse), false);
        });
        var hub = ControlSystem.GlobalReference!;
        var tracked = hub.getCurrentObjectives().Single();
        var bike = Bike();
        host.RunSeconds(3f);
        Tap(host, Overlay().m_SonicBtnRef!.GameObject);
        Assert.True(bike.m_sonicActivated);

        // A car in the rider's path while the pulse is a flame: knocked aside, then gone.
        CarAhead(bike, 20f);
        host.RunSeconds(1.5f);
        Assert.Equal(1, tracked.GetInt("inProgressTargetData"));

        // Past the flame, the next car it touches releases the clear wave, which sweeps the road on.
        host.RunSeconds(1f);
        CarAhead(bike, 20f);
        host.RunSeconds(1.5f);
        Assert.Equal(2, tracked.GetInt("inProgressTargetData"));
    }

    private static void CarAhead(BikeController bike, float metres)
    {
        var car = PowerupScene.Vehicle(bike.Transform.Position + bike.Transform.Forward * metres);
        car.Transform.Rotation = bike.Transform.Rotation;
        car.Enabled = false;
    }
}
