using System.Globalization;
using Tarmac.Engine;

namespace Tarmac.Game.Core;

/// <summary>
/// Caps the bike's top speed by the player's level and the ride's distance: low levels start slower
/// and are let faster in steps until the bike's full top speed applies. The table is the plain file
/// "LevelwiseSpeed.txt" (data folder first, else the shipped resource): level thresholds, each with
/// distances in metres and the top speed up to that distance.
/// </summary>
public sealed class LevelSpeedController : Behaviour
{
    private PropertyDictionary? m_levelSpeedDict;
    private PropertyDictionary? m_currentSpeedDict;
    private bool m_isCurrentLevelSupportLevelBasedSpeed;
    private List<int> m_currentLevelSpeedVals = new();
    // The table keys of the thresholds above, made when the level starts rather than each time one is passed.
    private readonly List<string> _currentLevelSpeedKeys = new();
    private float m_finalMaxSpeed;
    private ITopSpeedTarget? m_bikeControllerRef;

    public static LevelSpeedController? m_globalReference => EngineContext.Current.Shared.Peek<LevelSpeedController>();

    public bool isCurrentLevelSupportLevelBasedSpeed => m_isCurrentLevelSupportLevelBasedSpeed;

    public static LevelSpeedController SharedInstance() => EngineContext.Current.Shared.Get(() =>
    {
        var holder = new GameObject(nameof(LevelSpeedController));
        holder.Transform.SetParent(InterfaceUtility.GetInterfaceUtilityParent().Transform, false);
        var controller = holder.AddComponent<LevelSpeedController>();
        controller.Load();
        return controller;
    });

    protected override void Awake() => EngineContext.Current.Shared.Set(this);

    public void Load()
    {
        m_levelSpeedDict = null;
        var parser = XmlParser.SharedInstance();
        var path = Storage.PersistentDataPath + "/" + Constants.cLevelwiseSpeedFilename;
        try
        {
            if (parser.loadFromPathFromNonResourceFolder(path, out var fromFile, false)) m_levelSpeedDict = fromFile;
        }
        catch (FormatException e)
        {
            Debug.LogError($"LevelSpeedController : {Constants.cLevelwiseSpeedFilename} in the data folder cannot be read ({e.Message}); using the shipped table");
        }
        try
        {
            if (m_levelSpeedDict is null && parser.loadFromResourceFolder(Constants.cLevelwiseSpeedFilename, out var shipped, false)) m_levelSpeedDict = shipped;
        }
        catch (FormatException e)
        {
            Debug.LogError($"LevelSpeedController : the shipped speed table cannot be read ({e.Message}); the bike's full speed applies");
        }
        m_currentLevelSpeedVals = new List<int>();
        _currentLevelSpeedKeys.Clear();
    }

    public void InitForLevel(ITopSpeedTarget inBikeController, int inLevelNumber, float infinalMaxSpeed)
    {
        m_isCurrentLevelSupportLevelBasedSpeed = false;
        m_finalMaxSpeed = infinalMaxSpeed;
        m_bikeControllerRef = inBikeController;
        m_currentLevelSpeedVals.Clear();
        _currentLevelSpeedKeys.Clear();
        m_currentSpeedDict = null;
        if (m_levelSpeedDict is null || m_levelSpeedDict.Count == 0) return;

        var thresholds = IntegerKeys(m_levelSpeedDict);
        var chosen = -1;
        foreach (var threshold in thresholds)
        {
            if (threshold > inLevelNumber)
            {
                chosen = threshold;
                break;
            }
        }
        var table = m_levelSpeedDict.GetDictionary(chosen.ToString(CultureInfo.InvariantCulture));
        if (table is null) return;
        m_isCurrentLevelSupportLevelBasedSpeed = true;
        m_currentSpeedDict = table;
        if (table.Count == 0) return;
        m_currentLevelSpeedVals.Add(0);
        m_currentLevelSpeedVals.AddRange(IntegerKeys(table));
        foreach (var threshold in m_currentLevelSpeedVals) _currentLevelSpeedKeys.Add(threshold.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The keys that are whole numbers, ascending; a key that is not one is logged and left out.</summary>
    // The key of the threshold at index, from those made at the level's start while they still line up.
    private string KeyOf(int index, int threshold) =>
        _currentLevelSpeedKeys.Count == m_currentLevelSpeedVals.Count ? _currentLevelSpeedKeys[index] : threshold.ToString(CultureInfo.InvariantCulture);

    private static List<int> IntegerKeys(PropertyDictionary dictionary)
    {
        var keys = new List<int>(dictionary.Count);
        foreach (var (key, _) in dictionary)
        {
            if (int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) keys.Add(n);
            else Debug.LogWarning($"LevelSpeedController : ignored the key '{key}', which is not a whole number");
        }
        keys.Sort();
        return keys;
    }

    /// <summary>
    /// Called every physics step with the ride's distance. The table only moves on when the distance
    /// falls inside the next interval, so a distance already past it leaves the current speed in place.
    /// </summary>
    public void UpdateMaxSpeedOnLevelForDistance(float inDistance)
    {
        var bike = m_bikeControllerRef;
        if (bike is null) return;
        var vals = m_currentLevelSpeedVals;
        if (vals.Count >= 2)
        {
            var a = vals[0];
            var b = vals[1];
            if (a < inDistance && inDistance <= b)
            {
                bike.ChangeTopSpeed(m_currentSpeedDict![KeyOf(1, b)].ToSingle());
                vals.RemoveAt(0);
                if (_currentLevelSpeedKeys.Count > 0) _currentLevelSpeedKeys.RemoveAt(0);
            }
        }
        else if (vals.Count == 1)
        {
            if (inDistance > vals[0])
            {
                bike.ChangeTopSpeed(m_finalMaxSpeed);
                vals.RemoveAt(0);
                if (_currentLevelSpeedKeys.Count > 0) _currentLevelSpeedKeys.RemoveAt(0);
            }
        }
        else
        {
            bike.ChangeTopSpeed(m_finalMaxSpeed);
        }
    }
}
