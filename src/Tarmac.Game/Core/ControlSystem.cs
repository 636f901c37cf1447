using System.Globalization;
using Tarmac.Engine;
using static Tarmac.Game.Core.ControlSystemConstants;

namespace Tarmac.Game.Core;

/// <summary>
/// The progression hub: one per process, on its own object that survives scene loads. It owns the
/// player's level and stars, runs the play session and its quarter-second scheduler, takes every
/// ride event and purchase, and tells the screens about changes through <see cref="UpdateUI"/>.
/// Its four handlers (scoring, power-ups, objectives, store) sit on the same object.
/// The tick path reuses one dictionary per sender, so a running ride allocates nothing.
/// </summary>
public sealed class ControlSystem : Behaviour
{
    public const string FileName = "ControlSystem.txt";
    public const float TickLength = 0.25f;

    private int m_powerupsLayer;
    private int m_enviromentLayer;
    private int m_collectablesLayer;
    private int m_vehicleLayer;
    private float m_lastUpdateAt;
    private int m_currentLevelNumber = 1;
    private float m_totalDisplacedAmount;
    private float m_displacedAmountInLastUpdate;
    private float m_totalTimeSpentInSession;
    private int m_totalStarsEarned;
    // The daily road's last counted attempt, as yyyymmdd; 0 before the first.
    private int m_dailyRoadCountedDay;
    private bool m_sessionPaused;
    private XmlParser m_parserRef = null!;
    private PropertyDictionary m_userInfo = new(8);
    private PropertyDictionary m_serialisableContentsDictionary = new(4);
    private int _starsAtStartOfSession;
    private int _levelAtStartOfSession;
    private string _root = string.Empty;
    // The per-frame step. Kept apart from the behaviour's own enabled flag so that the hub still
    // hears the application's pause and quit (and saves) between sessions.
    private bool _schedulerEnabled;
    private readonly ProgressWriter _writer = new();
    private bool _toldCannotSave;

    public ScoringSystemHandler m_scoringSystemBehaviourHandler { get; private set; } = null!;

    public PowerupsSystemHandler m_powerupsSystemBehaviourHandler { get; private set; } = null!;

    public ObjectivesSystemHandler m_objectivesSystemBehaviourHandler { get; private set; } = null!;

    public StoreSystemHandler m_storeSystemBehaviourHandler { get; private set; } = null!;

    /// <summary>Every change the screens should show: a notification type and its user-info dictionary, which the sender reuses (copy what you keep).</summary>
    public static event UpdateUIHandler? UpdateUI
    {
        add => ProgressEvents.Current.UpdateUI += value;
        remove => ProgressEvents.Current.UpdateUI -= value;
    }

    public static ControlSystem? GlobalReference => EngineContext.Current.Shared.Peek<ControlSystem>();

    public static ControlSystem SharedInstance() => EngineContext.Current.Shared.Get(() => new GameObject("ControlSystem").AddComponent<ControlSystem>());

    /// <summary>Where the hub's own progress came from at start-up.</summary>
    public ProgressSource LoadedFrom { get; private set; }

    public int m_CurrentLevelNumber
    {
        get => m_currentLevelNumber;
        set
        {
            if (value <= 0) value = 1;
            if (value > m_currentLevelNumber)
            {
                m_userInfo.Clear();
                m_userInfo.Set(kCntlUserInfoLevelInfo, value);
                RaiseUpdateUI(UINotificationType.Levelup, m_userInfo);
            }
            m_currentLevelNumber = value;
            if (m_scoringSystemBehaviourHandler is not null) m_scoringSystemBehaviourHandler.currentLevelNumber = value;
        }
    }

    public float m_TotalTimeSpentInSession => m_totalTimeSpentInSession;

    public int totalStarsEarned => m_totalStarsEarned;

    public bool m_SessionPaused
    {
        get => m_sessionPaused;
        set => m_sessionPaused = value;
    }

    /// <summary>The stars when the current session started; the level-complete screen shows the ride's gain from it.</summary>
    public int m_starsAtStartOfSession => _starsAtStartOfSession;

    public int m_levelAtStartOfSession => _levelAtStartOfSession;

    public int powerupsLayer => m_powerupsLayer;

    public int enviromentLayer => m_enviromentLayer;

    public int collectablesLayer => m_collectablesLayer;

    public int vehicleLayer => m_vehicleLayer;

    // ---- lifecycle ----

    protected override void Awake()
    {
        EngineContext.Current.Shared.Set(this);
        // A host that ends without a quit (a test, the warm-up ride) still waits for the saves on their way.
        EngineContext.Current.BeforeDispose(_writer.Flush);
        // At once rather than before the first frame: a scene load asked for in the frame the hub is made must not take it.
        DontDestroyOnLoad(GameObject);
        m_userInfo = new PropertyDictionary(8);
        m_serialisableContentsDictionary = new PropertyDictionary(4);
        m_parserRef = XmlParser.SharedInstance();

        m_powerupsLayer = GameLayers.NameToLayer("Powerups");
        m_enviromentLayer = GameLayers.NameToLayer("Enviroment");
        m_vehicleLayer = GameLayers.NameToLayer("Vehicle");
        m_collectablesLayer = GameLayers.NameToLayer("Collectables");

        _root = Storage.PersistentDataPath + "/";
        LoadLevelAndStars();

        m_scoringSystemBehaviourHandler = GameObject.AddComponent<ScoringSystemHandler>();
        m_powerupsSystemBehaviourHandler = GameObject.AddComponent<PowerupsSystemHandler>();
        m_objectivesSystemBehaviourHandler = GameObject.AddComponent<ObjectivesSystemHandler>();
        m_storeSystemBehaviourHandler = GameObject.AddComponent<StoreSystemHandler>();

        _writer.SaveRefused += OnSaveRefused;
        m_scoringSystemBehaviourHandler.SetWriter(_writer);
        m_powerupsSystemBehaviourHandler.SetWriter(_writer);
        m_objectivesSystemBehaviourHandler.SetWriter(_writer);
        m_storeSystemBehaviourHandler.SetWriter(_writer);

        m_objectivesSystemBehaviourHandler.CanStillFinish = CanStillFinish;
        LoadHandlers();

        ObjectivesSystemHandler.OnFinishingObjective += onFinishingObjective;
        ScoringSystemHandler.OnScoreSystemContentChanged += onScoreSystemContentChanged;
    }

    private void LoadLevelAndStars()
    {
        LoadedFrom = ProgressFiles.Load(nameof(ControlSystem), _root, FileName, useResource: false, Validate, out var saved);
        if (LoadedFrom != ProgressSource.None)
        {
            m_currentLevelNumber = saved.GetInt(kCntlCurrentLevelNumber);
            m_totalStarsEarned = saved.GetInt(kCntlStarsEarned);
            // Files from before the daily road have no such day. The later day is kept, so taking in
            // older progress (an import) gives no second counted attempt at a day already ridden.
            if (saved[kCntlDailyRoadCountedDay].IsNumber) m_dailyRoadCountedDay = Math.Max(m_dailyRoadCountedDay, saved.GetInt(kCntlDailyRoadCountedDay));
        }
        else
        {
            Debug.Log("ControlSystem=> read failed");
            m_currentLevelNumber = 1;
            m_totalStarsEarned = 0;
        }
    }

    private void LoadHandlers()
    {
        m_scoringSystemBehaviourHandler.init(_root, m_currentLevelNumber);
        m_powerupsSystemBehaviourHandler.init(_root);
        m_objectivesSystemBehaviourHandler.init(_root);
        m_storeSystemBehaviourHandler.init(_root);
    }

    /// <summary>
    /// Reads every progress file again, as at start-up, after an import (or its undo) replaced them
    /// between rides. The caller settles the saves (<see cref="serialise"/>) before it replaces the
    /// files, as <see cref="LiveProgress"/> does: a write still queued would land on the new ones. The
    /// screens hear of the new balance; a level taken in is not a level-up, so none is announced.
    /// </summary>
    public void ReloadProgress()
    {
        if (_schedulerEnabled) throw new InvalidOperationException("the progress cannot be reloaded during a ride");
        LoadLevelAndStars();
        LoadHandlers();
        m_userInfo.Clear();
        m_userInfo.Set(kCntlUserInfoTotalCoins, getTotalCoinsInLifetime());
        RaiseUpdateUI(UINotificationType.TotalCoinsValueChanged, m_userInfo);
    }

    // A purchase objective needs as many items left to buy as it still counts; everything else can always be done.
    private bool CanStillFinish(PropertyDictionary objective)
    {
        if (objective.GetString(kObjctvActionType) != nameof(ActionType.Purchase)) return true;
        var type = objective.GetString(kObjctvSubject) == cSubject_Bike ? eStoreItemType.Bikes : eStoreItemType.Costumes;
        var list = m_storeSystemBehaviourHandler.ListOf(type);
        // The store is read after the objectives at start-up: until then, take it that anything can be bought.
        if (list.Count == 0) return true;
        var left = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (!m_storeSystemBehaviourHandler.getItemIsPurchased(type, i)) left++;
        }
        var progress = objective[kObjctInProgressTempData].IsNumber ? objective.GetFloat(kObjctInProgressTempData) : 0f;
        return left >= objective.GetFloat(kObjctvNumericTarget) - progress;
    }

    internal static string? Validate(PropertyDictionary saved)
    {
        if (!saved[kCntlCurrentLevelNumber].IsNumber) return $"no number under \"{kCntlCurrentLevelNumber}\"";
        if (!saved[kCntlStarsEarned].IsNumber) return $"no number under \"{kCntlStarsEarned}\"";
        return null;
    }

    /// <summary>True while a session runs the quarter-second scheduler (idle and finished sessions do not).</summary>
    public bool IsSchedulerRunning => _schedulerEnabled;


    protected override void OnDestroy()
    {
        _writer.Flush();
        ObjectivesSystemHandler.OnFinishingObjective -= onFinishingObjective;
        ScoringSystemHandler.OnScoreSystemContentChanged -= onScoreSystemContentChanged;
    }

    protected override void LateUpdate()
    {
        _writer.Drain();
        if (_schedulerEnabled) RunScheduler();
    }

    /// <summary>Saves when the game goes to the background; coming back does nothing.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveInBackground();
    }

    protected override void OnApplicationQuit() => serialise();

    private void RunScheduler()
    {
        if (m_sessionPaused) return;
        var now = Time.GameTime;
        if (now - m_lastUpdateAt < TickLength) return;
        m_lastUpdateAt = now;
        var displaced = m_totalDisplacedAmount - m_displacedAmountInLastUpdate;
        m_displacedAmountInLastUpdate = m_totalDisplacedAmount;
        // Counted in whole ticks, whatever time really passed, so a ride's time never depends on the frame rate.
        m_totalTimeSpentInSession += TickLength;
        m_scoringSystemBehaviourHandler.scheduler(displaced, TickLength);
        m_powerupsSystemBehaviourHandler.scheduler(displaced, TickLength);
        m_objectivesSystemBehaviourHandler.scheduler(displaced, TickLength);
    }

    private static void RaiseUpdateUI(UINotificationType type, PropertyDictionary? userInfo) =>
        ProgressEvents.Current.UpdateUI?.Invoke(type, userInfo);

    // ---- session ----

    public void onSessionStart()
    {
        m_totalDisplacedAmount = 0f;
        m_displacedAmountInLastUpdate = 0f;
        m_totalTimeSpentInSession = 0f;
        _schedulerEnabled = true;
        m_sessionPaused = false;
        _starsAtStartOfSession = m_totalStarsEarned;
        _levelAtStartOfSession = m_currentLevelNumber;
        m_objectivesSystemBehaviourHandler.onSessionStart();
        m_scoringSystemBehaviourHandler.onSessionStart();
        m_powerupsSystemBehaviourHandler.onSessionStart();
    }

    public void onSessionPause() => m_sessionPaused = true;

    public void onSessionResume() => m_sessionPaused = false;

    public void onSessionFinished()
    {
        _schedulerEnabled = false;
        m_sessionPaused = false;
        updateCurrentLevel();
        m_objectivesSystemBehaviourHandler.onSessionFinished();
        m_scoringSystemBehaviourHandler.onSessionFinished();
        m_powerupsSystemBehaviourHandler.onSessionFinished();
        // Every ride's result goes to disk as the ride ends, so a kill or a power cut later costs nothing.
        SaveInBackground();
    }

    /// <summary>The day of the daily road's last counted attempt; null before the first.</summary>
    public DateOnly? DailyRoadCountedDay => DailyRoad.TryFromNumber(m_dailyRoadCountedDay, out var day) ? day : null;

    /// <summary>Marks <paramref name="day"/>'s daily road as attempted and saves at once, in the background, so no restart or crash gives another try.</summary>
    public void countDailyRoadAttempt(DateOnly day)
    {
        m_dailyRoadCountedDay = DailyRoad.ToNumber(day);
        SaveInBackground();
    }

    /// <summary>Right after <see cref="onSessionFinished"/> for a ride abandoned for the settings: it is not counted as a game.</summary>
    public void ignoreLastSession() => m_scoringSystemBehaviourHandler.cumulativeScore.sessionCount -= 1;

    public void resetAfterSession()
    {
        Debug.Log("ControlSystem : resetAfterSession");
        m_objectivesSystemBehaviourHandler.resetAfterSession();
        m_scoringSystemBehaviourHandler.resetAfterSession();
        m_powerupsSystemBehaviourHandler.resetAfterSession();
    }

    /// <summary>
    /// Writes the hub's file and then the handlers' files, each encrypted with its backup kept, and
    /// returns once they are on disk (with any save still queued before them).
    /// </summary>
    public void serialise()
    {
        SaveInBackground();
        _writer.Flush();
    }

    /// <summary>
    /// The same save as <see cref="serialise"/>, without waiting: the files' texts are made now from the
    /// live progress, and the background writer puts them on disk in the same order.
    /// </summary>
    public void SaveInBackground()
    {
        m_serialisableContentsDictionary.Clear();
        m_serialisableContentsDictionary.Set(kCntlCurrentLevelNumber, m_currentLevelNumber);
        m_serialisableContentsDictionary.Set(kCntlStarsEarned, m_totalStarsEarned);
        // Only once there is one: the file of a player who never rode the daily road stays as it was.
        if (m_dailyRoadCountedDay != 0) m_serialisableContentsDictionary.Set(kCntlDailyRoadCountedDay, m_dailyRoadCountedDay);
        var parser = m_parserRef;
        _writer.Enqueue(nameof(ControlSystem), _root + ProgressFiles.EncryptedPrefix + FileName,
            parser.ToFileBytes(m_serialisableContentsDictionary, true), ProgressFiles.ParserFor(parser, true), Validate);
        m_scoringSystemBehaviourHandler.serialise();
        m_powerupsSystemBehaviourHandler.serialise();
        m_objectivesSystemBehaviourHandler.serialise();
        m_storeSystemBehaviourHandler.serialise();
    }

    /// <summary>The writer behind the saves; tests and the quit wait on it.</summary>
    public ProgressWriter Writer => _writer;

    // Told once a run: every later save fails the same way, and the player knows by then.
    private void OnSaveRefused(string path)
    {
        if (_toldCannotSave) return;
        _toldCannotSave = true;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? _root;
        PlayerNotices.SharedInstance().Post("Progress cannot be saved: " + folder + " cannot be written");
    }

    /// <summary>Adds a positive increase of the rider's distance along the track.</summary>
    public void updatePlayerDisplacement(float newDisplacement) => m_totalDisplacedAmount += newDisplacement;

    public bool isLevelUpInLastSession() => m_totalStarsEarned / cMultiplesOfStarsNeededForEachLevelUp >= m_currentLevelNumber;

    /// <summary>Every five stars make a level; several may come at once, with one level-up notification.</summary>
    public void updateCurrentLevel()
    {
        if (isLevelUpInLastSession()) m_CurrentLevelNumber = m_totalStarsEarned / cMultiplesOfStarsNeededForEachLevelUp + 1;
    }

    // ---- handler notifications ----

    public void onFinishingObjective(UINotificationType type, PropertyDictionary? userInfo)
    {
        RaiseUpdateUI(type, userInfo);
        m_totalStarsEarned += userInfo?.GetInt(kObjctvStars) ?? 0;
    }

    public void onScoreSystemContentChanged(UINotificationType type, PropertyDictionary? userInfo) => RaiseUpdateUI(type, userInfo);

    // ---- ride events ----

    public void onColliding(int layer, string tag, bool usingSonicPower)
    {
        if (layer == m_powerupsLayer)
        {
            if (m_powerupsSystemBehaviourHandler.checkIfPowerupIsActive(Powerup.Headstart)) return;
            usePowerup(tag);
            Report(nameof(ActionType.Collide), tag, 1);
        }
        else if (layer == m_collectablesLayer)
        {
            if (tag == tCoins) m_scoringSystemBehaviourHandler.onCollectingCoins();
        }
        else if (layer == m_enviromentLayer)
        {
            if (tag == cSubject_WoodenBarricade) Report(nameof(ActionType.Collide), cSubject_WoodenBarricade, 1);
            m_powerupsSystemBehaviourHandler.onCollidingWithProps();
        }
        else if (layer == m_vehicleLayer)
        {
            // Only a vehicle blasted by the sonic pulse counts as a collision objective; any hit ends the cancellable power-ups.
            if (usingSonicPower) Report(nameof(ActionType.Collide), tag, 1);
            m_powerupsSystemBehaviourHandler.onCollidingWithProps();
        }
    }

    public void onNearMiss(int layer, string tag)
    {
        if (layer != m_vehicleLayer) return;
        usePowerup(tNearMiss);
        if (!m_objectivesSystemBehaviourHandler.checkIfActionExistsInCurrentObjectiveList(nameof(ActionType.NearMiss))) return;
        if (tag == cSubject_PoliceCar) m_objectivesSystemBehaviourHandler.checkIfObjectiveIsCompleted(nameof(ActionType.NearMiss), cSubject_PoliceCar, 1, -1);
        m_objectivesSystemBehaviourHandler.checkIfObjectiveIsCompleted(nameof(ActionType.NearMiss), cSubject_Vehicle, 1, -1);
    }

    /// <summary>Stunts are accepted and ignored: nothing in the game pays for them.</summary>
    public void onPerformingStunt(string stuntName, bool isStarted)
    {
    }

    private void Report(string action, string subject, int amount)
    {
        if (m_objectivesSystemBehaviourHandler.checkIfActionExistsInCurrentObjectiveList(action))
            m_objectivesSystemBehaviourHandler.checkIfObjectiveIsCompleted(action, subject, amount, -1);
    }

    // ---- coins and score ----

    public int getTotalCoinsInLifetime() => m_scoringSystemBehaviourHandler.cumulativeScore.coinsCollected;

    /// <summary>Sets the balance; a decrease counts as spending for the objectives.</summary>
    public void setTotalCoins(int coins)
    {
        var balance = getTotalCoinsInLifetime();
        if (coins < balance) Report(nameof(ActionType.Spend), cSubject_Coins, Math.Abs(coins - balance));
        m_scoringSystemBehaviourHandler.cumulativeScore.coinsCollected = coins;
        m_userInfo.Clear();
        m_userInfo.Set(kCntlUserInfoTotalCoins, getTotalCoinsInLifetime());
        RaiseUpdateUI(UINotificationType.TotalCoinsValueChanged, m_userInfo);
    }

    public void updateCoins(int inCoins)
    {
        setTotalCoins(getTotalCoinsInLifetime() + inCoins);
        Debug.Log("ControlSystem: updateCoins( " + inCoins.ToString(CultureInfo.InvariantCulture) + ") after adding " + getTotalCoinsInLifetime().ToString(CultureInfo.InvariantCulture));
    }

    public void updateSessionCoins(int coins) => m_scoringSystemBehaviourHandler.updateCoinValueBy(coins);

    public void addBonusScore(int value) => m_scoringSystemBehaviourHandler.addBonusScore(value);

    public int getSessionCoins() => m_scoringSystemBehaviourHandler.currentSession.coinsCollected;

    public int getBonusScored() => m_scoringSystemBehaviourHandler.currentSession.bonus;

    public long getSessionScore() => RoundToLong(m_scoringSystemBehaviourHandler.currentSession.score);

    public int getSessionDistanceCovered() => Mathf.RoundToInt(m_scoringSystemBehaviourHandler.currentSession.distanceCovered);

    public long getHighestScoreInLifetime() => RoundToLong(m_scoringSystemBehaviourHandler.cumulativeScore.maxScoreInSingleRun);

    public int getHighestCoinsCollectedInSingleRun() => m_scoringSystemBehaviourHandler.cumulativeScore.maxCoinsInSingleRun;

    public int getLongestRunInLifetime() => Mathf.RoundToInt(m_scoringSystemBehaviourHandler.cumulativeScore.maxDistanceCoveredInSingleRun);

    public int getTotalDistanceCoveredInLifetime() => Mathf.RoundToInt(m_scoringSystemBehaviourHandler.cumulativeScore.distanceCovered);

    public int getTotalGamesPlayed() => m_scoringSystemBehaviourHandler.cumulativeScore.sessionCount;

    private static long RoundToLong(float value) => (long)Math.Round((double)value, MidpointRounding.ToEven);

    // ---- power-ups ----

    public IReadOnlyDictionary<string, PropertyDictionary> getAllPowerups() => m_powerupsSystemBehaviourHandler.powerupsHash;

    public List<PropertyDictionary> getStorePowerupItems() => m_powerupsSystemBehaviourHandler.getStorePowerupItems();

    public int getCountOfAvailableOneTimeUsePowerup(string powerupName) => m_powerupsSystemBehaviourHandler.getOneTimeUsePowerupItemAvailableCount(powerupName);

    public bool checkIfItemCanBeBought(string powerupName)
    {
        var cost = m_powerupsSystemBehaviourHandler.getNextPowerupLevelCoinValue(powerupName);
        if (getTotalCoinsInLifetime() >= cost) return true;
        RaiseInsufficientBalance(cost);
        return false;
    }

    private void RaiseInsufficientBalance(int cost)
    {
        var missing = cost - getTotalCoinsInLifetime();
        m_userInfo.Clear();
        m_userInfo.Set(kCntlUserInfoErrorMsg, string.Format(CultureInfo.InvariantCulture, "You need {0} more coins for this. Ride on and collect them!", missing));
        m_userInfo.Set(kCntlUserInfoErrorTitle, cErrorNoSufficientMoneyTitle);
        RaiseUpdateUI(UINotificationType.InsufficientBalance, m_userInfo);
    }

    /// <summary>Charges the next level's price and buys; callers check <see cref="checkIfItemCanBeBought"/> first.</summary>
    public void buyPowerup(string powerupName, bool useIt)
    {
        var cost = m_powerupsSystemBehaviourHandler.getNextPowerupLevelCoinValue(powerupName);
        m_powerupsSystemBehaviourHandler.buyPowerup(powerupName, false);
        setTotalCoins(getTotalCoinsInLifetime() - cost);
        if (useIt) usePowerup(powerupName);
    }

    public void usePowerup(string powerupName)
    {
        var handler = m_powerupsSystemBehaviourHandler;
        var powerup = PowerupsSystemHandler.GetPowerupEnumForString(powerupName);
        if (powerup == Powerup.Invalid || handler.getPowerupProperties(powerupName) is null)
        {
            Debug.LogWarning($"ControlSystem : no power-up named '{powerupName}'");
            return;
        }
        if (handler.getTypeOfPowerup(powerupName) != PowerupType.Consumable)
        {
            handler.useOtherPowerups(powerupName);
        }
        else
        {
            var strength = (int)handler.getPowerupProperties(powerupName)!.GetFloat(kPwrUpStrengthToUse);
            if (powerup == Powerup.NearMiss) addBonusScore(strength);
            if (powerup == Powerup.MegaCoins)
            {
                m_scoringSystemBehaviourHandler.updateCoinValueBy(strength);
                Debug.Log("Session coins " + getSessionCoins().ToString(CultureInfo.InvariantCulture));
            }
            handler.useConsumablePowerup(powerup);
        }
        Report(nameof(ActionType.UsePowerup), powerupName, 1);
        if (m_objectivesSystemBehaviourHandler.checkIfActionExistsInCurrentObjectiveList(nameof(ActionType.UseAll)))
            m_objectivesSystemBehaviourHandler.checkIfUseAllPowerupsObjectiveIsCompleted(powerupName);
    }

    // ---- objectives ----

    public ObjectivesSystemHandler getObjectiveHandler() => m_objectivesSystemBehaviourHandler;

    public List<PropertyDictionary> getAllObjectives() => m_objectivesSystemBehaviourHandler.allObjectivesList.Dictionaries().ToList();

    public List<PropertyDictionary> getCurrentObjectives() => m_objectivesSystemBehaviourHandler.currentObjectivesList;

    public List<PropertyDictionary> getRepeatableObjectives() => m_objectivesSystemBehaviourHandler.repeatableObjectivesList.Dictionaries().ToList();

    public List<PropertyDictionary> getObjectivesFinishedInLastSession() => m_objectivesSystemBehaviourHandler.finishedObjectivesList;

    public List<PropertyDictionary> getCompletedObjectives() => m_objectivesSystemBehaviourHandler.getCompletedObjectives();

    public void addNextObjectives() => m_objectivesSystemBehaviourHandler.addNextObjectives();

    // ---- store ----

    public PropertyDictionary? getStoreItemProperties(eStoreItemType type, int id) => m_storeSystemBehaviourHandler.getItemProperties(type, id);

    public PropertyList getBikesAvailableInStore() => m_storeSystemBehaviourHandler.m_StoreBikesList;

    public PropertyList getCostumesAvailableInStore() => m_storeSystemBehaviourHandler.m_StoreCostumesList;

    public int getCostOfItem(eStoreItemType type, int id) => m_storeSystemBehaviourHandler.getCostOfItem(type, id);

    public int getLevelToUnlock(eStoreItemType type, int id) => m_storeSystemBehaviourHandler.getLevelToUnlock(type, id);

    public bool getIsPurchasedForStoreItem(eStoreItemType type, int id) => m_storeSystemBehaviourHandler.getItemIsPurchased(type, id);

    /// <summary>Level lock first, then a video pays or the coins do; a success counts as a purchase for the objectives.</summary>
    public bool buyStoreItem(eStoreItemType type, int id, bool isViaWatchVideo)
    {
        var store = m_storeSystemBehaviourHandler;
        if (store.getItemProperties(type, id) is null) return false;
        var cost = store.getCostOfItem(type, id);
        var unlock = store.getLevelToUnlock(type, id);
        if (m_currentLevelNumber < unlock)
        {
            m_userInfo.Clear();
            m_userInfo.Set(kCntlUserInfoErrorMsg, string.Format(CultureInfo.InvariantCulture, eUnlockLevel, unlock));
            RaiseUpdateUI(UINotificationType.Error, m_userInfo);
            return false;
        }
        if (isViaWatchVideo)
        {
            store.setItemIsPurchased(type, id);
        }
        else
        {
            if (getTotalCoinsInLifetime() < cost)
            {
                RaiseInsufficientBalance(cost);
                return false;
            }
            store.setItemIsPurchased(type, id);
            setTotalCoins(getTotalCoinsInLifetime() - cost);
        }
        Report(nameof(ActionType.Purchase), type == eStoreItemType.Bikes ? cSubject_Bike : cSubject_Costume, 1);
        return true;
    }
}
