/*
 * Holds compile-time constants only, with no state and no methods, so there is nothing to
 * initialise and no call order to respect. The strings act as a shared vocabulary: code that
 * writes a record entry and code that reads it meet only through the same text. The compiler
 * checks the constant's name but not the text behind it, so changing a value makes entries already
 * stored under the old text unreachable by the new key. Some values occur in more than one group,
 * so a key is meaningful only together with the kind of record it is used on.
 */
namespace Tarmac.Game.Core;

/// <summary>The key strings, subjects and numbers shared by the hub, its handlers and the screens that read their records.</summary>
public static class ControlSystemConstants
{
    // hub file and notification payloads
    public const string kCntlCurrentLevelNumber = "currentLevelNumber";
    public const string kCntlStarsEarned = "starsEarned";
    public const string kCntlDailyRoadCountedDay = "dailyRoadCountedDay";
    public const string kCntlUserInfoLevelInfo = "levelInfo";
    public const string kCntlUserInfoErrorMsg = "errorMsg";
    public const string kCntlUserInfoErrorTitle = "errorTitle";
    public const string kCntlUserInfoSessionCoinsCollectedTillNow = "sessionCoinsCollectedTillNow";
    public const string kCntlUserInfoSessionCoinsCollectedSinceLastFrame = "sessionCoinsCollectedSinceLastFrame";
    public const string kCntlUserInfoSessionDistanceSinceLastFrame = "sessionDistanceSinceLastFrame";
    public const string kCntlUserInfoSessionDistanceTillNow = "sessionDistanceTillNow";
    public const string kCntlUserInfoSessionScoreTillNow = "sessionScoreTillNow";
    public const string kCntlUserInfoSessionScoreLastFrame = "sessionScoreLastFrame";
    public const string kCntlUserInfoTotalCoins = "totalCoins";
    /// <summary>
    /// An int, so dividing an int star count by it drops the remainder: 14 stars give 2, with 4
    /// left over.
    /// </summary>
    public const int cMultiplesOfStarsNeededForEachLevelUp = 5;
    /// <summary>
    /// A fraction of a whole rather than seconds or a percentage: on a span of 10 it falls at 8. It
    /// is a float, and widened to double it isn't exactly equal to the literal 0.8, so compare by
    /// order, not equality.
    /// </summary>
    public const float cNormalisedTimeForTriggerWhenAboutToFinish = 0.8f;
    public const int cMaxObjectivesShownAtATime = 3;
    public const int cMaxPowerupLevel = 6;
    public const string cErrorNoSufficientMoneyTitle = "Need More coins!";
    /// <summary>
    /// A composite format string: it needs string.Format with one argument, so 7 gives "Will be
    /// unlocked after level 7". Shown unformatted, the braces would appear in the text.
    /// </summary>
    public const string eUnlockLevel = "Will be unlocked after level {0}";

    // score history
    public const string kScorCumulativeDistance = "cumulativeDistance";
    public const string kScorCumulativeCoins = "cumulativeCoins";
    public const string kScorCumulativeSessionCount = "cumulativeSessionCount";
    public const string kScorCumulativeMaxDistance = "cumulativeMaxDistance";
    public const string kScorCumulativeMaxCoins = "cumulativeMaxCoins";
    public const string kScorCumulativeMaxScore = "cumulativeMaxScore";

    // power-up catalogue
    public const string kPwrUpPowerupsList = "PowerupsList";
    /// <summary>
    /// Same text as kStoreItemName, so a single dictionary can't hold both as separate entries; the
    /// later write replaces the earlier one.
    /// </summary>
    public const string kPwrUpName = "name";
    public const string kPwrUpDisplayName = "displayName";
    public const string kPwrUpDescription = "description";
    public const string kPwrUpAvailableitemDescription = "availableItemCountDescription";
    public const string kPwrUpType = "type";
    public const string kPwrUpIsOneTimeUse = "isOneTimeUse";
    public const string kPwrUpIsCancellable = "isCancellable";
    public const string kPwrUpShowInStore = "showInStore";
    public const string kPwrUpCurrentLevel = "currentLevel";
    public const string kPwrUpInitialStrength = "initialStrength";
    public const string kPwrUpStrengthToUse = "strengthToUse";
    public const string kPwrUpLevels = "levels";
    /// <summary>
    /// Shares the text "cost" with kStoreItemValue, so changing one alone would split any code that
    /// reads the same record through the other.
    /// </summary>
    public const string kPwrUpCost = "cost";
    public const string kPwrUpBoostBy = "boostBy";
    public const string kPwrUpAvailableCount = "count";
    public const string kPwrUpPurchasedCount = "purchasedCount";
    public const string kPwrUpCoinsValue = "coinsValue";
    public const string kPwrUpLastAppliedCost = "lastAppliedCost";
    /// <summary>
    /// Same text as kObjctvState, although the two belong to different kinds of record; a value
    /// read under "curState" doesn't reveal which kind it came from.
    /// </summary>
    public const string kPwrUpCurState = "curState";
    public const string kPwrUpDistanceCoveredSinceStartState = "distanceCoveredSinceStartState";
    public const string kPwrUpTargetDistance = "targetDistance";
    public const string kPwrUpTimeElapsedSinceStartState = "timeElapsedSinceStartState";
    public const string kPwrUpTargetTimeLength = "targetTimeLength";

    // power-up and collectable names
    public const string cMegaCoins = "MegaCoins";
    public const string cCoinMagnet = "CoinMagnet";
    public const string cNitro = "Nitro";
    public const string cScoreMultiplier = "ScoreMultiplier";
    public const string cHeadstart = "Headstart";
    public const string cSonicPulse = "SonicPulse";
    public const string cArmour = "Armour";
    public const string cSaveMe = "SaveMe";
    /// <summary>
    /// Equal to cSubject_Coins, so the two compare as equal strings and can't both be case labels
    /// in one switch.
    /// </summary>
    public const string tCoins = "Coins";
    public const string tNearMiss = "NearMiss";

    // objectives
    public const string kObjctvObjectives = "Objectives";
    public const string kObjctvRepeatableObjectives = "RepeatableObjectives";
    public const string kObjctvId = "id";
    public const string kObjctvTitle = "title";
    public const string kObjctvActionType = "actionType";
    public const string kObjctvSubject = "subject";
    public const string kObjctvIsNumericTarget = "isNumericTarget";
    public const string kObjctvNumericTarget = "numericTarget";
    public const string kObjctvDurationTarget = "durationTarget";
    public const string kObjctvIsSessionBased = "isSessionBased";
    /// <summary>
    /// The text is "isOneShotAction", unlike the constant's name, so search data for that spelling.
    /// It is also distinct from kPwrUpIsOneTimeUse, whose text is "isOneTimeUse".
    /// </summary>
    public const string kObjctvIsOneTimeAction = "isOneShotAction";
    public const string kObjctvIsRepeatable = "isRepeatable";
    public const string kObjctvState = "curState";
    public const string kObjctvStars = "stars";
    public const string kObjctInProgressTempData = "inProgressTargetData";
    public const string kObjctvResetTempDataToValue = "resetTempDataToValue";
    public const string kObjctvSpecialCase = "isSpecialCase";

    public const string cSubject_Coins = "Coins";
    public const string cSubject_PoliceCar = "PoliceCar";
    public const string cSubject_Score = "Score";
    /// <summary>
    /// Matches cNitro exactly, as the CoinMagnet, MegaCoins, Armour, SonicPulse, Headstart and
    /// SaveMe subjects match their power-up names. A power-up name can therefore be compared
    /// directly with a subject, and changing one side alone would stop them matching.
    /// </summary>
    public const string cSubject_Nitro = "Nitro";
    public const string cSubject_CoinMagnet = "CoinMagnet";
    public const string cSubject_Distance = "Distance";
    public const string cSubject_MegaCoins = "MegaCoins";
    public const string cSubject_Bike = "Bike";
    public const string cSubject_Costume = "Costume";
    public const string cSubject_Armour = "Armour";
    public const string cSubject_SonicPulse = "SonicPulse";
    public const string cSubject_Vehicle = "Vehicle";
    public const string cSubject_Headstart = "Headstart";
    public const string cSubject_WoodenBarricade = "WoodenBarricade";
    public const string cSubject_SaveMe = "SaveMe";
    public const string cGame = "Game";
    public const string cStuntWheelie = "Wheelie";
    public const string cStuntJump = "Jump";
    /// <summary>
    /// The text is "Self", not "Character", so a comparison against the constant's name would fail.
    /// </summary>
    public const string cCharacter = "Self";

    // store
    public const string kStoreBikes = "bikes";
    /// <summary>
    /// The store's list keys begin in lower case, while "PowerupsList" and "Objectives" begin with
    /// a capital. Ordinal string comparison is case-sensitive, so "Bikes" would not match.
    /// </summary>
    public const string kStoreCostumes = "costumes";
    public const string kStorePowerups = "powerups";
    public const string kStoreIsItemBought = "isItemBought";
    public const string kStoreItemValue = "cost";
    public const string kStoreItemUnlockLevel = "unlockLevel";
    public const string kStoreItemName = "name";
    public const string kStoreItemImgPath = "path";
    public const string kPreference_UsingBike = "bikeUsed";
    public const string kPreference_UsingCostume = "costumeUsed";
}
