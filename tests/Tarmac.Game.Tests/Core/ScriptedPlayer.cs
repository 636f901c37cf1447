using Tarmac.Game.Core;

namespace Tarmac.Game.Tests.Core;

/// <summary>What one ride brings, as the ride reports it to the hub.</summary>
internal sealed record RideFigures(float Metres, int Coins, int NearMisses = 0, int PoliceNearMisses = 0, int Barricades = 0, int SonicBlasts = 0)
{
    /// <summary>Power-up pickups met on the road, by name.</summary>
    public List<string> Pickups { get; init; } = new();

    /// <summary>One-time items fired from the HUD's buttons at the start of the ride.</summary>
    public List<string> ItemsUsed { get; init; } = new();
}

/// <summary>
/// A player driving the hub through the calls the ride and the screens make: a session start, the
/// ride's coins, near misses, collisions and distance tick by tick, the end of the ride as the
/// level-complete and result screens run it, and the store's purchases between rides.
/// </summary>
internal sealed class ScriptedPlayer
{
    public const int TicksPerRide = 40;

    private readonly CoreTestWorld _world;

    public ScriptedPlayer(CoreTestWorld world) => _world = world;

    public ControlSystem Hub => _world.Hub;

    public int Rides { get; private set; }

    /// <summary>Rides once; returns the objectives finished in the ride.</summary>
    public List<PropertyDictionary> Ride(RideFigures ride)
    {
        var hub = Hub;
        hub.onSessionStart();
        foreach (var item in ride.ItemsUsed)
        {
            if (hub.getCountOfAvailableOneTimeUsePowerup(item) > 0) hub.usePowerup(item);
        }
        var sonicUsed = ride.ItemsUsed.Contains(nameof(Powerup.SonicPulse));
        for (var t = 0; t < TicksPerRide; t++)
        {
            Spread(ride.Coins, t, () => hub.onColliding(GameLayers.Collectables, ControlSystemConstants.tCoins, false));
            Spread(ride.NearMisses, t, () => hub.onNearMiss(GameLayers.Vehicle, "AICar"));
            Spread(ride.PoliceNearMisses, t, () => hub.onNearMiss(GameLayers.Vehicle, ControlSystemConstants.cSubject_PoliceCar));
            Spread(ride.Barricades, t, () => hub.onColliding(GameLayers.Enviroment, ControlSystemConstants.cSubject_WoodenBarricade, false));
            if (sonicUsed) Spread(ride.SonicBlasts, t, () => hub.onColliding(GameLayers.Vehicle, "AICar", true));
            if (t < ride.Pickups.Count) hub.onColliding(GameLayers.Powerups, ride.Pickups[t], false);
            _world.RunTicks(1, ride.Metres / TicksPerRide);
        }
        var finished = hub.getObjectivesFinishedInLastSession().ToList();
        // The level-complete screen comes first when something finished; then the result screen.
        if (finished.Count > 0)
        {
            hub.addNextObjectives();
            if (hub.isLevelUpInLastSession()) hub.updateCurrentLevel();
        }
        hub.onSessionFinished();
        hub.resetAfterSession();
        Rides++;
        return finished;
    }

    // n events shared out over the ride's ticks, the remainder in the first ones.
    private static void Spread(int n, int tick, Action report)
    {
        var here = n / TicksPerRide + (tick < n % TicksPerRide ? 1 : 0);
        for (var i = 0; i < here; i++) report();
    }

    public int Coins => Hub.getTotalCoinsInLifetime();

    /// <summary>Buys one item of a one-time power-up or the next upgrade level, as the power-up store does; false when it cannot.</summary>
    public bool BuyPowerup(string name)
    {
        var powerups = Hub.m_powerupsSystemBehaviourHandler;
        var record = powerups.getPowerupProperties(name);
        if (record is null) return false;
        if (!powerups.getIfPowerupIsOneTimeUsable(name) && record.GetInt(ControlSystemConstants.kPwrUpCurrentLevel) >= ControlSystemConstants.cMaxPowerupLevel) return false;
        if (Coins < powerups.getNextPowerupLevelCoinValue(name)) return false;
        Hub.buyPowerup(name, false);
        return true;
    }

    /// <summary>The first store item of the type not owned yet, or -1.</summary>
    public int NextUnowned(eStoreItemType type)
    {
        var list = type == eStoreItemType.Bikes ? Hub.getBikesAvailableInStore() : Hub.getCostumesAvailableInStore();
        for (var i = 0; i < list.Count; i++)
        {
            if (!Hub.getIsPurchasedForStoreItem(type, i)) return i;
        }
        return -1;
    }

    public int OwnedCount(eStoreItemType type)
    {
        var list = type == eStoreItemType.Bikes ? Hub.getBikesAvailableInStore() : Hub.getCostumesAvailableInStore();
        var owned = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (Hub.getIsPurchasedForStoreItem(type, i)) owned++;
        }
        return owned;
    }

    /// <summary>The garage: a bike through a video, a costume with coins; false when locked or too dear.</summary>
    public bool BuyNext(eStoreItemType type)
    {
        var id = NextUnowned(type);
        if (id < 0 || Hub.m_CurrentLevelNumber < Hub.getLevelToUnlock(type, id)) return false;
        if (type == eStoreItemType.Costumes && Coins < Hub.getCostOfItem(type, id)) return false;
        return Hub.buyStoreItem(type, id, isViaWatchVideo: type == eStoreItemType.Bikes);
    }
}
