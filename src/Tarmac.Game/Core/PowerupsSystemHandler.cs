/*
 * Loads the power-up records from the saved or shipped catalogue, answers price and strength
 * queries on them, and runs the countdowns of power-ups in use. init must come first: it fills
 * both the list that serialise writes and the name index through which purchases and uses change
 * records. A timed use reaches StartTimer, which announces Started; Update then moves the timer
 * through AboutToFinish to Finished, unless cancelPowerups or the end of the session removes it
 * sooner. Listeners may start or cancel power-ups from inside an announcement, so the timer list
 * is updated before they are called.
 */
using Tarmac.Engine;
using static Tarmac.Game.Core.ControlSystemConstants;

namespace Tarmac.Game.Core;

/// <summary>
/// Owns the power-up catalogue (upgrade levels, stocks, strengths, prices) and times every power-up
/// in use, announcing <see cref="PowerState"/> changes through <see cref="OnPowerupStateChanged"/> to
/// the ride, the HUD and the scoring handler. Timers run on the game clock, so a paused game pauses them.
/// </summary>
public sealed class PowerupsSystemHandler : ControlSystemComponentBaseClass
{
    public const string FileName = "PowerupList.txt";

    // A running power-up's two waits on the game clock, as a routine would wait them: each ends at
    // the earliest in the frame after it began. Kept and reused, so a pickup allocates nothing.
    private sealed class Timer
    {
        public Powerup Powerup;
        public float Seconds;
        /// <summary>
        /// Length of the first wait, in seconds; the second wait is Seconds − Warning, so the two
        /// add up to the full duration.
        /// </summary>
        public float Warning;
        public double DueAt;
        /// <summary>
        /// First frame in which the current wait may end, even if its time has already passed.
        /// </summary>
        public int ReadyFrame;
        /// <summary>
        /// Tells Update which wait is running: false until AboutToFinish is due, true while waiting
        /// for Finished.
        /// </summary>
        public bool Warned;
    }

    private PropertyList m_powerupsList = new();
    /// <summary>
    /// Indexes the records of m_powerupsList by name. A slot replaced in the list after this is
    /// built would leave the index on the old record.
    /// </summary>
    private Dictionary<string, PropertyDictionary> m_powerupsHash = new(StringComparer.Ordinal);
    private List<Powerup> m_activePowerupsList = new();
    private PropertyDictionary m_serialisableContentsDictionary = new();
    private readonly List<Timer> _timers = new(8);
    /// <summary>
    /// Ended timers waiting for reuse. A timer must leave _timers when it goes in here, or a later
    /// start would overwrite a countdown still running.
    /// </summary>
    private readonly Stack<Timer> _spareTimers = new(8);
    private readonly List<Powerup> _cancelScratch = new();

    /// <summary>
    /// Subscriptions are kept by the current engine context, so a handler must be removed under the
    /// same context it was added in.
    /// </summary>
    public static event PowerupStateChanged? OnPowerupStateChanged
    {
        add => ProgressEvents.Current.PowerupStateChanged += value;
        remove => ProgressEvents.Current.PowerupStateChanged -= value;
    }

    public PropertyList powerupsList => m_powerupsList;

    public IReadOnlyDictionary<string, PropertyDictionary> powerupsHash => m_powerupsHash;

    /// <summary>One entry per running timer, in the order they started.</summary>
    public IReadOnlyList<Powerup> activePowerups => m_activePowerupsList;

    /// <summary>
    /// The match is exact and case-sensitive; null or an unlisted name gives Invalid. Keep it in
    /// step with GetStringForPowerupEnum, because StartTimer's strength lookup goes from name to
    /// enum and back to name.
    /// </summary>
    public static Powerup GetPowerupEnumForString(string? name) => name switch
    {
        "MegaCoins" => Powerup.MegaCoins,
        "CoinMagnet" => Powerup.CoinMagnet,
        "Nitro" => Powerup.Nitro,
        "ScoreMultiplier" => Powerup.ScoreMultiplier,
        "Headstart" => Powerup.Headstart,
        "SonicPulse" => Powerup.SonicPulse,
        "Armour" => Powerup.Armour,
        "SaveMe" => Powerup.SaveMe,
        "NearMiss" => Powerup.NearMiss,
        _ => Powerup.Invalid,
    };

    public static string GetStringForPowerupEnum(Powerup powerup) => powerup switch
    {
        Powerup.MegaCoins => "MegaCoins",
        Powerup.CoinMagnet => "CoinMagnet",
        Powerup.Nitro => "Nitro",
        Powerup.ScoreMultiplier => "ScoreMultiplier",
        Powerup.Headstart => "Headstart",
        Powerup.SonicPulse => "SonicPulse",
        Powerup.Armour => "Armour",
        Powerup.SaveMe => "SaveMe",
        Powerup.NearMiss => "NearMiss",
        _ => string.Empty,
    };

    public void init(string path)
    {
        SetRootPath(path);
        if (loadProgress(FileName, Validate, out var catalogue) == ProgressSource.None)
            Debug.LogError("PowerupsSystemHandler : no power-up catalogue found; no power-ups are available");
        m_powerupsList = catalogue.GetList(kPwrUpPowerupsList) ?? new PropertyList();
        // Runs before the index is built because it swaps whole records in the list. A catalogue
        // that came from the resource already holds the shipped records.
        if (LoadedFrom != ProgressSource.Resource) TakeShippedStockedItems(m_powerupsList);
        m_powerupsHash = new Dictionary<string, PropertyDictionary>(StringComparer.Ordinal);
        foreach (var record in m_powerupsList.Dictionaries())
        {
            // Records without a name stay in the list but cannot be looked up; when two share a
            // name, the later one wins.
            if (record.GetString(kPwrUpName) is { } name) m_powerupsHash[name] = record;
        }
        m_activePowerupsList = new List<Powerup>();
        m_serialisableContentsDictionary = new PropertyDictionary();
    }

    /// <summary>
    /// A power-up the shipped catalogue sells as stocked items but a saved catalogue still holds as an
    /// upgrade (Armour and the sonic pulse were once shipped that way, and could then never be used)
    /// takes the shipped record, starting with an empty stock.
    /// </summary>
    private static void TakeShippedStockedItems(PropertyList saved)
    {
        PropertyDictionary shipped;
        try
        {
            if (!XmlParser.SharedInstance().loadFromResourceFolder(FileName, out shipped, false)) return;
        }
        catch (FormatException)
        {
            // An unparsable shipped catalogue is no reason to lose the saved one, which is then
            // used as it stands.
            return;
        }
        var shippedList = shipped.GetList(kPwrUpPowerupsList);
        if (shippedList is null) return;
        foreach (var record in shippedList.Dictionaries())
        {
            if (!record.GetBool(kPwrUpIsOneTimeUse)) continue;
            var name = record.GetString(kPwrUpName);
            for (var i = 0; i < saved.Count; i++)
            {
                // Matches only a saved record of the same name that is not yet one-time-use. Once
                // replaced it no longer matches, so after a save the stock is not reset again on
                // the next load.
                if (saved[i].AsDictionary is not { } old || old.GetString(kPwrUpName) != name || old.GetBool(kPwrUpIsOneTimeUse)) continue;
                var fresh = record.DeepCopy();
                fresh.Set(kPwrUpAvailableCount, 0);
                saved[i] = fresh;
                Debug.LogWarning($"PowerupsSystemHandler : {name} is now bought and used as single items; its saved upgrade level is replaced");
            }
        }
    }

    /// <summary>
    /// Returns null for a usable catalogue, otherwise the reason it is not. One record with a known
    /// name is enough, so unknown records beside it do not cause a rejection.
    /// </summary>
    internal static string? Validate(PropertyDictionary catalogue)
    {
        var list = catalogue.GetList(kPwrUpPowerupsList);
        if (list is null) return $"no \"{kPwrUpPowerupsList}\" list";
        foreach (var record in list.Dictionaries())
        {
            if (GetPowerupEnumForString(record.GetString(kPwrUpName)) != Powerup.Invalid) return null;
        }
        return "no power-up record in the list";
    }

    public override void onSessionStart()
    {
    }

    /// <summary>The ride is over: every timer stops silently and the save-me purchases of the ride are forgotten.</summary>
    public override void onSessionFinished()
    {
        // The timers and the active list are emptied together to keep one entry per timer. No
        // Finished is announced, so listeners must end their own effects when the session ends.
        foreach (var timer in _timers) _spareTimers.Push(timer);
        _timers.Clear();
        m_activePowerupsList.Clear();
        if (getPowerupProperties(cSaveMe) is { } saveMe) saveMe.Set(kPwrUpPurchasedCount, 0);
    }

    /// <summary>
    /// Writes the record list only, so levels and stocks are kept while running timers are not.
    /// Purchases and uses change records in memory and reach storage through this call.
    /// </summary>
    public override void serialise()
    {
        m_serialisableContentsDictionary.Clear();
        m_serialisableContentsDictionary.Set(kPwrUpPowerupsList, m_powerupsList);
        storeProgress(FileName, m_serialisableContentsDictionary, Validate);
    }

    // ---- catalogue queries ----

    public List<PropertyDictionary> getStorePowerupItems()
    {
        var items = new List<PropertyDictionary>();
        foreach (var record in m_powerupsList.Dictionaries())
        {
            if (record.GetBool(kPwrUpShowInStore)) items.Add(record);
        }
        return items;
    }

    public PropertyDictionary? getPowerupProperties(string? name) =>
        name is not null && m_powerupsHash.TryGetValue(name, out var record) ? record : null;

    /// <summary>
    /// An unknown name yields 0, which is Consumable, so useNonConsumablePowerup starts no timer
    /// for it.
    /// </summary>
    public PowerupType getTypeOfPowerup(string? name) => (PowerupType)(getPowerupProperties(name)?.GetInt(kPwrUpType) ?? 0);

    public string getDescriptionFormat(string? name) => getPowerupProperties(name)?.GetString(kPwrUpDescription) ?? string.Empty;

    public bool getIfPowerupIsOneTimeUsable(string? name) => getPowerupProperties(name)?.GetBool(kPwrUpIsOneTimeUse) ?? false;

    public int getOneTimeUsePowerupItemAvailableCount(string? name) => getPowerupProperties(name)?.GetInt(kPwrUpAvailableCount) ?? 0;

    public float getPowerupStrength(Powerup powerup) =>
        getPowerupProperties(GetStringForPowerupEnum(powerup))?.GetFloat(kPwrUpStrengthToUse) ?? 0f;

    public bool checkIfPowerupIsActive(Powerup powerup) => m_activePowerupsList.Contains(powerup);

    // ---- prices ----

    public int getNextPowerupLevelCoinValue(string? name) =>
        getPowerupCostForLevel(name, (getPowerupProperties(name)?.GetInt(kPwrUpCurrentLevel) ?? 0) + 1);

    public int getCurrentPowerupLevelCoinValue(string? name) =>
        getPowerupCostForLevel(name, getPowerupProperties(name)?.GetInt(kPwrUpCurrentLevel) ?? 0);

    /// <summary>A one-time-usable item has one price; an upgrade to <paramref name="level"/> costs "levels" entry level − 1 (entry 5 beyond).</summary>
    public int getPowerupCostForLevel(string? name, int level)
    {
        var record = getPowerupProperties(name);
        if (record is null) return 0;
        if (record.GetBool(kPwrUpIsOneTimeUse)) return record.GetInt(kPwrUpCost);
        // With M for cMaxPowerupLevel, levels M and M + 1 both give entry M − 1, so a fully
        // upgraded item still shows its last price as the next one. Level 1 gives entry 0; level 0
        // gives −1, which LevelEntry turns into no entry and so a price of 0.
        var entry = level >= cMaxPowerupLevel + 1 ? cMaxPowerupLevel - 1 : level - 1;
        return LevelEntry(record, entry)?.GetInt(kPwrUpCost) ?? 0;
    }

    public int getNextLevelPowerupBoostValue(string? name)
    {
        var record = getPowerupProperties(name);
        // Entry N holds the step from level N to N + 1, so the current level is itself the index
        // of the next step.
        return record is null ? 0 : LevelEntry(record, record.GetInt(kPwrUpCurrentLevel))?.GetInt(kPwrUpBoostBy) ?? 0;
    }

    private static PropertyDictionary? LevelEntry(PropertyDictionary record, int index)
    {
        var levels = record.GetList(kPwrUpLevels);
        // The unsigned comparison rejects negative indexes as well: −1 becomes 4294967295, which
        // is beyond any list.
        return levels is not null && (uint)index < (uint)levels.Count ? levels[index].AsDictionary : null;
    }

    // ---- buying ----

    public void buyPowerup(string name, bool consume)
    {
        if (getIfPowerupIsOneTimeUsable(name)) buyOneTimeUsablePowerup(name, consume);
        else upgradePowerupToNextLevel(name);
    }

    public void buyOneTimeUsablePowerup(string name, bool consume)
    {
        var record = getPowerupProperties(name);
        if (record is null) return;
        // Stock is added before use because using requires a count above zero. Buying with consume
        // at a stock of 2 goes to 3 and back to 2.
        record.Set(kPwrUpAvailableCount, record.GetInt(kPwrUpAvailableCount) + 1);
        if (consume) useOneTimeUsablePowerup(name);
    }

    /// <summary>One level up; the strength is replaced from the step's boost (a percentage over the initial strength, or metres for a distance power-up).</summary>
    public void upgradePowerupToNextLevel(string name)
    {
        var record = getPowerupProperties(name);
        if (record is null) return;
        var level = record.GetInt(kPwrUpCurrentLevel);
        if (level >= cMaxPowerupLevel || level < 0) return;
        var step = LevelEntry(record, level);
        if (step is null)
        {
            Debug.LogError($"PowerupsSystemHandler : {name} has no upgrade step {level}");
            return;
        }
        record.Set(kPwrUpCurrentLevel, level + 1);
        var boost = step.GetInt(kPwrUpBoostBy);
        var initial = record.GetFloat(kPwrUpInitialStrength);
        var strength = (PowerupType)record.GetInt(kPwrUpType) == PowerupType.DistanceBased
            ? boost
            : initial + boost / 100f * initial;
        record.Set(kPwrUpStrengthToUse, strength);
    }

    // ---- using ----

    public void useConsumablePowerup(Powerup powerup) => notifyAboutPowerupState(powerup, PowerState.Consumed);

    public void useOtherPowerups(string name)
    {
        if (getIfPowerupIsOneTimeUsable(name)) useOneTimeUsablePowerup(name);
        else useNonConsumablePowerup(name);
    }

    public void useOneTimeUsablePowerup(string name)
    {
        var record = getPowerupProperties(name);
        var count = record?.GetInt(kPwrUpAvailableCount) ?? 0;
        if (record is null || count <= 0)
        {
            Debug.LogError("PowerupsSystemHandler: useOneTimeUsablePowerup() " + count);
            return;
        }
        // The item is taken from stock before the timer starts, so listeners to Started already
        // see the reduced count.
        record.Set(kPwrUpAvailableCount, count - 1);
        useNonConsumablePowerup(name);
    }

    /// <summary>
    /// Reads the strength as seconds for a time-based power-up and as metres for a distance-based
    /// one. Other types start nothing and announce nothing here.
    /// </summary>
    public void useNonConsumablePowerup(string name)
    {
        var powerup = GetPowerupEnumForString(name);
        switch (getTypeOfPowerup(name))
        {
            case PowerupType.TimeBased:
                StartTimer(powerup, getPowerupStrength(powerup));
                break;
            case PowerupType.DistanceBased:
                // Distance power-ups are timed at the head-start speed, not by the road actually ridden.
                StartTimer(powerup, getPowerupStrength(powerup) / Constants.cHeadStartSpeedInMetresPerSec);
                break;
        }
    }

    private void StartTimer(Powerup powerup, float seconds)
    {
        // Timers advance in Update, so none is begun and Started is not announced while the object
        // is inactive or no longer alive.
        if (!GameObject.ActiveInHierarchy || !IsAlive)
        {
            Debug.LogWarning($"PowerupsSystemHandler : cannot time {GetStringForPowerupEnum(powerup)} on the inactive object {GameObject.Name}");
            return;
        }
        var timer = _spareTimers.Count > 0 ? _spareTimers.Pop() : new Timer();
        timer.Powerup = powerup;
        timer.Seconds = seconds;
        timer.Warning = cNormalisedTimeForTriggerWhenAboutToFinish * seconds;
        timer.Warned = false;
        // Added before the announcement so that a listener cancelling on Started finds this timer
        // and removes it.
        _timers.Add(timer);
        notifyAboutPowerupState(powerup, PowerState.Started);
        // Started may have ended it already (a forced cancel from a listener).
        if (_timers.Contains(timer)) Wait(timer, timer.Warning);
    }

    private static void Wait(Timer timer, float seconds)
    {
        var clock = EngineContext.Current.Clock;
        // Counted from the game time now, not from when the previous wait was due. If the warning
        // comes 0.02 s late, the finish moves back by at least as much.
        timer.DueAt = clock.GameTime + (double)seconds;
        timer.ReadyFrame = clock.FrameCount + 1;
    }

    protected override void Update()
    {
        // One timer at a time, looking again from the start: what a state change sets off may start or end timers.
        while (NextDue() is { } timer)
        {
            if (!timer.Warned)
            {
                timer.Warned = true;
                // The second wait is set before announcing, and the timer is not touched
                // afterwards, since a listener may cancel it and have it reused for another
                // power-up.
                Wait(timer, timer.Seconds - timer.Warning);
                notifyAboutPowerupState(timer.Powerup, PowerState.AboutToFinish);
            }
            else
            {
                _timers.Remove(timer);
                _spareTimers.Push(timer);
                notifyAboutPowerupState(timer.Powerup, PowerState.Finished);
            }
        }
    }

    /// <summary>
    /// Returns the first due timer in start order, not the one most overdue; a time exactly equal
    /// to DueAt counts as due.
    /// </summary>
    private Timer? NextDue()
    {
        var clock = EngineContext.Current.Clock;
        for (var i = 0; i < _timers.Count; i++)
        {
            var timer = _timers[i];
            if (timer.ReadyFrame <= clock.FrameCount && clock.GameTime >= timer.DueAt) return timer;
        }
        return null;
    }

    // ---- ending ----

    public void onCollidingWithProps() => cancelPowerups(false);

    /// <summary>Ends the cancellable power-ups in use (all of them when forced); the others keep their timers.</summary>
    public void cancelPowerups(bool forcibleCancel)
    {
        _cancelScratch.Clear();
        // Works on a copy because each announcement removes an entry from the active list, which
        // must not change while it is being enumerated.
        _cancelScratch.AddRange(m_activePowerupsList);
        foreach (var powerup in _cancelScratch)
        {
            // A power-up with no record counts as not cancellable, so only a forced cancel ends
            // it.
            if (!forcibleCancel && !(getPowerupProperties(GetStringForPowerupEnum(powerup))?.GetBool(kPwrUpIsCancellable) ?? false)) continue;
            var index = IndexOfTimer(powerup);
            if (index >= 0)
            {
                _spareTimers.Push(_timers[index]);
                _timers.RemoveAt(index);
            }
            notifyAboutPowerupState(powerup, PowerState.Finished);
        }
    }

    /// <summary>
    /// Finds the oldest timer of this power-up. If it was started twice, the copied list holds it
    /// twice and each pass ends one timer.
    /// </summary>
    private int IndexOfTimer(Powerup powerup)
    {
        for (var i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].Powerup == powerup) return i;
        }
        return -1;
    }

    /// <summary>The one place that changes the active list and announces a state.</summary>
    public void notifyAboutPowerupState(Powerup powerup, PowerState state)
    {
        // The list changes before listeners run, so checkIfPowerupIsActive already gives the new
        // answer inside a handler. Remove takes out one entry, leaving a second run of the same
        // power-up active; AboutToFinish and Consumed leave the list alone.
        if (state == PowerState.Finished) m_activePowerupsList.Remove(powerup);
        else if (state == PowerState.Started) m_activePowerupsList.Add(powerup);
        ProgressEvents.Current.PowerupStateChanged?.Invoke(powerup, state);
    }
}
