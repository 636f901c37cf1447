/*
 * Builds a headless game for a test, feeds it small catalogues and lets the test drive it frame by
 * frame. The constructor prepares the data folder, the host and the resource overrides. The hub is
 * created only when Hub is first read, which the handler properties and RunTicks also do, so
 * overrides meant for its start-up must be in place by then. Catalogues builds those resources as
 * property dictionaries, which Override turns into text for the host. Disposing the world ends the
 * host first and then clears a folder the world made itself.
 */
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Tests.Core;

/// <summary>
/// A headless game with small, known catalogues in place of the shipped ones, a data folder that
/// outlives the host (so a second world can reload what the first saved), and a record of every
/// notification the hub raised.
/// </summary>
internal sealed class CoreTestWorld : IDisposable
{
    /// <summary>
    /// True only when no folder was passed in. Dispose leaves a caller's folder alone, so another
    /// world can open the same saves.
    /// </summary>
    private readonly bool _ownsFolder;

    /// <summary>
    /// The callback runs once the host and the small catalogues are in place but before this class
    /// has asked for the hub, so it can still replace resources the hub will read.
    /// </summary>
    public CoreTestWorld(string? dataFolder = null, Action<CoreTestWorld>? before = null, bool useShippedCatalogues = false)
    {
        _ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "tarmac-core-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Host = new HeadlessHost(DataFolder);
        if (!useShippedCatalogues)
        {
            Override("PowerupList", Catalogues.Powerups());
            Override("ObjectivesList", Catalogues.Objectives());
            Override("Store", Catalogues.Store());
            Override("ScoreHistory", Catalogues.ScoreHistory(coins: 1000));
        }
        before?.Invoke(this);
    }

    public string DataFolder { get; }

    public HeadlessHost Host { get; }

    public List<(UINotificationType Type, PropertyDictionary? Info)> Notifications { get; } = new();

    /// <summary>
    /// The dictionary is written out as text here, so changing it after the call does not alter the
    /// override.
    /// </summary>
    public void Override(string resource, PropertyDictionary content) => Host.Context.Resources.Override(resource, PropertyText.Write(content));

    public void Override(string resource, string? text) => Host.Context.Resources.Override(resource, text);

    /// <summary>The hub, made on first use, with a recorder that copies every payload.</summary>
    public ControlSystem Hub
    {
        get
        {
            if (_hub is null)
            {
                // The recorder is attached after SharedInstance returns, so notifications raised
                // while the hub is being made are not in the list. Payloads are copied so that a
                // later change by the sender cannot rewrite what was recorded.
                _hub = ControlSystem.SharedInstance();
                ControlSystem.UpdateUI += (type, info) => Notifications.Add((type, info?.DeepCopy()));
            }
            return _hub;
        }
    }

    private ControlSystem? _hub;

    public ScoringSystemHandler Scoring => Hub.m_scoringSystemBehaviourHandler;

    public PowerupsSystemHandler Powerups => Hub.m_powerupsSystemBehaviourHandler;

    public ObjectivesSystemHandler Objectives => Hub.m_objectivesSystemBehaviourHandler;

    public StoreSystemHandler Store => Hub.m_storeSystemBehaviourHandler;

    public string PathOf(string file) => Path.Combine(DataFolder, file);

    /// <summary>
    /// The filter is lazy: it runs again on each enumeration and then includes notifications added
    /// since the call. Take a copy before running frames inside a loop over it.
    /// </summary>
    public IEnumerable<(UINotificationType Type, PropertyDictionary? Info)> Of(UINotificationType type) => Notifications.Where(n => n.Type == type);

    /// <summary>Runs frames until <paramref name="ticks"/> more scheduler ticks have happened, the rider covering <paramref name="metresPerTick"/> before each.</summary>
    public void RunTicks(int ticks, float metresPerTick = 0f)
    {
        for (var t = 0; t < ticks; t++)
        {
            // The target is taken afresh for each tick from the session clock, and the
            // displacement is handed over once per tick, however many frames the tick needs.
            var target = Hub.m_TotalTimeSpentInSession + ControlSystem.TickLength;
            Hub.updatePlayerDisplacement(metresPerTick);
            var guard = 0;
            // The small tolerance accepts a float sum that lands just under the target, which
            // would otherwise cost extra frames.
            while (Hub.m_TotalTimeSpentInSession < target - 1e-4f)
            {
                Host.RunFrames(1);
                // If the session clock stands still the loop would never end, so the 121st frame
                // spent on one tick throws.
                if (++guard > 120) throw new InvalidOperationException("the scheduler does not tick");
            }
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        if (!_ownsFolder) return;
        try
        {
            // A file still in use raises IOException, which is swallowed so that a leftover
            // temporary folder does not fail the test.
            Directory.Delete(DataFolder, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Small catalogues with round numbers, so that every figure in a test can be worked out by hand.</summary>
internal static class Catalogues
{
    /// <summary>
    /// Custom costs and boosts need at least six entries, one per level; further entries are
    /// ignored. Nitro, for example, replaces the default boosts of 10 to 100 with 500 to 1000.
    /// </summary>
    public static PropertyDictionary Powerup(string name, PowerupType type, float strength, bool cancellable = false, bool oneTime = false, int cost = 0, int count = 0, bool inStore = true, int[]? costs = null, int[]? boosts = null)
    {
        costs ??= [100, 200, 300, 400, 500, 600];
        boosts ??= [10, 20, 50, 60, 80, 100];
        var levels = new PropertyList();
        for (var i = 0; i < 6; i++) levels.Add(new PropertyDictionary { ["cost"] = costs[i], ["boostBy"] = boosts[i] });
        var record = new PropertyDictionary
        {
            ["name"] = name,
            ["displayName"] = name,
            ["description"] = "Boost {0}",
            ["type"] = (int)type,
            ["isOneTimeUse"] = oneTime,
            ["isCancellable"] = cancellable,
            ["showInStore"] = inStore,
            ["currentLevel"] = 0,
            ["initialStrength"] = strength,
            ["strengthToUse"] = strength,
            ["levels"] = levels,
        };
        // The cost and count arguments reach the record only for one-time items: SaveMe gets 500
        // and 1, while for an upgradeable power-up both keys are absent.
        if (oneTime)
        {
            record["cost"] = cost;
            record["count"] = count;
        }
        return record;
    }

    public static PropertyDictionary Powerups() => new()
    {
        ["PowerupsList"] = new PropertyList
        {
            Powerup("CoinMagnet", PowerupType.TimeBased, 10, cancellable: true),
            Powerup("ScoreMultiplier", PowerupType.TimeBased, 10),
            Powerup("Nitro", PowerupType.DistanceBased, 400, cancellable: true, boosts: [500, 600, 700, 800, 900, 1000]),
            Powerup("Armour", PowerupType.TimeBased, 10),
            Powerup("SonicPulse", PowerupType.TimeBased, 5),
            Powerup("MegaCoins", PowerupType.Consumable, 50),
            Powerup("Headstart", PowerupType.DistanceBased, 400, oneTime: true, cost: 300),
            Powerup("SaveMe", PowerupType.TimeBased, 3, oneTime: true, cost: 500, count: 1),
            Powerup("NearMiss", PowerupType.Consumable, 25, inStore: false),
        },
    };

    /// <summary>
    /// The target fills both the numeric and the duration field. Progress starts at 0, or at a copy
    /// of useAll; the reset value gets its own copy, so recording progress in one leaves the other
    /// intact.
    /// </summary>
    public static PropertyDictionary Objective(int id, string action, string subject, float target, int stars, bool session = false, bool oneShot = false, bool repeatable = false, bool special = false, bool numeric = true, PropertyDictionary? useAll = null)
    {
        var o = new PropertyDictionary
        {
            ["id"] = id,
            ["title"] = action + " {0} " + subject,
            ["actionType"] = action,
            ["subject"] = subject,
            ["isNumericTarget"] = numeric,
            ["numericTarget"] = target,
            ["durationTarget"] = target,
            ["isSessionBased"] = session,
            ["isOneShotAction"] = oneShot,
            ["isRepeatable"] = repeatable,
            ["curState"] = 0,
            ["stars"] = stars,
            ["inProgressTargetData"] = useAll is null ? 0 : useAll.DeepCopy(),
            ["resetTempDataToValue"] = useAll is null ? 0 : useAll.DeepCopy(),
        };
        if (special) o["isSpecialCase"] = true;
        return o;
    }

    public static PropertyDictionary ObjectiveFile(params PropertyDictionary[] objectives)
    {
        var list = new PropertyList();
        foreach (var o in objectives) list.Add(o);
        return new PropertyDictionary { ["Objectives"] = list };
    }

    /// <summary>
    /// Ids run from 1 to 6 in list order and the stars add up to 10 (2 + 2 + 1 + 3 + 1 + 1). Only
    /// the last objective is repeatable.
    /// </summary>
    public static PropertyDictionary Objectives() => ObjectiveFile(
        Objective(1, "Play", "Game", 1, 2),
        Objective(2, "Get", "Coins", 10, 2),
        Objective(3, "NearMiss", "PoliceCar", 1, 1),
        Objective(4, "Run", "Distance", 5000, 3),
        Objective(5, "Collide", "Nitro", 1, 1),
        Objective(6, "Spend", "Coins", 100, 1, repeatable: true));

    public static PropertyDictionary StoreItem(int cost, int unlock, bool bought) => new()
    {
        ["isItemBought"] = bought,
        ["cost"] = cost,
        ["unlockLevel"] = unlock,
        ["name"] = "Item",
        ["path"] = "Store/Item",
    };

    /// <summary>
    /// The first entry of each list is free and already owned. The cheapest of the rest is the 1500
    /// costume, unlocked at level 1, which is 500 more than the 1000 coins the test world starts
    /// with.
    /// </summary>
    public static PropertyDictionary Store() => new()
    {
        ["bikes"] = new PropertyList { StoreItem(0, 1, true), StoreItem(5000, 3, false), StoreItem(9000, 5, false), StoreItem(20000, 8, false) },
        ["costumes"] = new PropertyList { StoreItem(0, 1, true), StoreItem(1500, 1, false), StoreItem(3000, 5, false), StoreItem(8000, 7, false) },
    };

    /// <summary>
    /// The longest distance defaults to -100, not 0, so even a ride of 0 metres exceeds it.
    /// </summary>
    public static PropertyDictionary ScoreHistory(int coins, float distance = 0, int sessions = 0, float maxDistance = -100, int maxCoins = 0, float maxScore = 0) => new()
    {
        ["cumulativeDistance"] = distance,
        ["cumulativeCoins"] = coins,
        ["cumulativeSessionCount"] = sessions,
        ["cumulativeMaxDistance"] = maxDistance,
        ["cumulativeMaxCoins"] = maxCoins,
        ["cumulativeMaxScore"] = maxScore,
    };
}
