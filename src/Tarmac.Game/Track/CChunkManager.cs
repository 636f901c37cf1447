using System.Globalization;
using System.Text;
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Track;

/// <summary>
/// Lays the endless road: chunks in the order of "ChunkPlacementData", cycled for ever, each with
/// its scenery, and a track element set over every second pair of chunks, chosen by rotating
/// difficulty categories or by a level-dependent pattern. The bike's chunk sensor asks for a new
/// chunk each time it leaves one and for the one behind to go. One per ride scene.
/// </summary>
public sealed class CChunkManager : Behaviour
{
    public const string PlacementResourceName = "ChunkPlacementData";
    public const string kChunkType = "ChunkType";
    public const string kPropType = "PropType";
    public const string kPlacementList = "0";
    public const int DividedChunkIndex = 4;
    public const int RampsChunkIndex = 5;

    private static readonly string[] s_defaultPattern =
    {
        "E", "E", "E", "E", "E", "E", "E", "E", "E", "M", "E", "M", "E", "H",
        "M", "E", "M", "E", "M", "M", "M", "H", "H", "E", "H", "M", "H", "H",
    };

    private static readonly char[] s_categoryCycle = { 'E', 'M', 'H' };

    public string[] m_trackElemSetPatern = (string[])s_defaultPattern.Clone();
    public string[] m_trackElemSetPatern2 = (string[])s_defaultPattern.Clone();
    public string[] m_trackElemSetPatern3 = (string[])s_defaultPattern.Clone();
    public int m_repeatFromIndex = 14;
    public int m_repeatFromIndex2 = 14;
    public int m_repeatFromIndex3 = 14;
    public int m_TESPatternSetIndex = 1;
    public int m_currentPaternIndex;

    public List<GameObject> m_chunkTemplates = new();
    public List<GameObject> m_propSetTemplates = new();
    public List<GameObject> m_trackElemSetTemplates = new();
    public CPowerUpsManager? m_powerupManager;
    public int m_maxChunkCopies = 2;
    public int m_maxPropSetCopies = 2;
    public int m_maxTrackElemSetCopies = 1;
    public bool m_canAddPropSet = true;
    public bool m_canAddTrackElements = true;
    public bool m_isTurnBasedSelection = true;
    public bool skipTESOnce = true;

    private ControlSystem? m_controlSystemRef;
    private PropertyDictionary? m_chunkPlacementDataDict;
    private List<PropertyDictionary> m_levelDataList = new();
    private Dictionary<string, GameObject> m_chunkDict = null!;
    private Dictionary<string, GameObject> m_propSetDict = null!;
    private Dictionary<string, GameObject> m_trackElemeSetDict = null!;
    private Dictionary<string, Dictionary<char, List<char>>> m_tes_set = null!;
    private Dictionary<string, char> m_tesSelectorDict = null!;
    private List<CChunk> m_loadedChunkList = null!;
    private int m_nextLDIndex;
    private int m_noPlacedChunks;
    private GameObject? m_tracksetToRemove;
    private CChunk? m_delayElementOnChunk;

    // Pair keys and set names are made once each, so laying the road does not build strings.
    private readonly string?[] _pairKeys = new string?[100];
    private Dictionary<(string Key, char Category, char Variant), string> _setNames = null!;

    public static CChunkManager? Instance => EngineContext.Current.Shared.Peek<CChunkManager>();

    public int noOfPlacedChunks => m_noPlacedChunks;

    public int nextLDIndex => m_nextLDIndex;

    public IReadOnlyList<CChunk> loadedChunks => m_loadedChunkList;

    public IReadOnlyDictionary<string, Dictionary<char, List<char>>> trackElementSetCatalogue => m_tes_set;

    protected override void Awake()
    {
        EngineContext.Current.Shared.Set(this);
        m_controlSystemRef = ControlSystem.SharedInstance();
        m_chunkDict = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        m_propSetDict = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        m_trackElemeSetDict = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        m_tes_set = new Dictionary<string, Dictionary<char, List<char>>>(StringComparer.Ordinal);
        // Sized for every pair of chunk indices 0-9, so a pair first met mid-ride adds without growing.
        m_tesSelectorDict = new Dictionary<string, char>(_pairKeys.Length, StringComparer.Ordinal);
        m_loadedChunkList = new List<CChunk>();
        _setNames = new Dictionary<(string, char, char), string>();
        for (var first = 0; first < 10; first++)
        {
            for (var second = 0; second < 10; second++) _pairKeys[first * 10 + second] = PairKeyOf(first, second);
        }

        WarmUpAll(m_chunkTemplates, m_chunkDict, m_maxChunkCopies);
        if (m_canAddPropSet) WarmUpAll(m_propSetTemplates, m_propSetDict, m_maxPropSetCopies);
        if (m_canAddTrackElements)
        {
            WarmUpAll(m_trackElemSetTemplates, m_trackElemeSetDict, m_maxTrackElemSetCopies, copy => copy.GetComponent<CTrackElementSet>()?.WakeElements());
            InitTrackElementSetCounts();
        }
        m_powerupManager?.Init();
        InitializeChunkPlacementData();
        RoadDraws.Current.Restart();
        m_nextLDIndex = DailyStartEntry();
        LoadInitialChunks();
    }

    protected override void OnDestroy()
    {
        if (EngineContext.Current.Shared.Peek<CChunkManager>() == this) EngineContext.Current.Shared.Set<CChunkManager>(null);
    }

    private static void WarmUpAll(List<GameObject> templates, Dictionary<string, GameObject> byName, int copies, Action<GameObject>? prepare = null)
    {
        foreach (var template in templates)
        {
            if (template is null || byName.ContainsKey(template.Name)) continue;
            byName[template.Name] = template;
            ObjectPoolManager.WarmUp(template, copies, prepare);
        }
    }

    /// <summary>Reads "TES_M_00_6" as category M, pair "00", variant 6, and files the variant under its pair and category.</summary>
    private void InitTrackElementSetCounts()
    {
        if (m_trackElemSetTemplates.Count == 0) return;
        var handled = new HashSet<string>(StringComparer.Ordinal);
        foreach (var template in m_trackElemSetTemplates)
        {
            if (template is null || !handled.Add(template.Name)) continue;
            var name = template.Name;
            if (name.Length < 10)
            {
                Debug.LogWarning("CChunkManager : track element set name too short " + name);
                continue;
            }
            var category = name[4];
            var pairKey = name.Substring(6, 2);
            var variant = name[9];
            if (!m_tes_set.TryGetValue(pairKey, out var categories)) m_tes_set[pairKey] = categories = new Dictionary<char, List<char>>();
            if (!categories.TryGetValue(category, out var variants)) categories[category] = variants = new List<char>();
            variants.Add(variant);
            // Every name a selection can produce is made here, not when the set is first laid.
            SetName(category, pairKey, variant);
        }
    }

    private void InitializeChunkPlacementData()
    {
        m_levelDataList = new List<PropertyDictionary>();
        try
        {
            if (!XmlParser.SharedInstance().loadFromResourceFolder(PlacementResourceName + ".txt", out var root, false))
            {
                Debug.LogError("CChunkManager : the resource " + PlacementResourceName + " is missing");
                return;
            }
            m_chunkPlacementDataDict = root;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            Debug.LogError("CChunkManager : " + PlacementResourceName + " cannot be read: " + e.Message);
            return;
        }
        var list = m_chunkPlacementDataDict.GetList(kPlacementList);
        if (list is null)
        {
            Debug.LogError("CChunkManager : " + PlacementResourceName + " has no placement list under \"" + kPlacementList + "\"");
            return;
        }
        // An element that is not a dictionary keeps its place, so the warnings name the right index.
        foreach (var item in list) m_levelDataList.Add(item.AsDictionary ?? new PropertyDictionary());
    }

    /// <summary>
    /// Where in the placement list the road starts: the top on the normal road; on the daily road
    /// a pair boundary drawn from the day's seed (sets go over pairs, so the pairs stay those the
    /// sets are made for), never the divided road or the ramps, which are no place to set off.
    /// </summary>
    private int DailyStartEntry()
    {
        if (!RideMode.Current.IsDaily) return 0;
        var starts = new List<int>();
        for (var entry = 0; entry + 1 < m_levelDataList.Count; entry += 2)
        {
            if (IsGoodStart(entry) && IsGoodStart(entry + 1)) starts.Add(entry);
        }
        return starts.Count == 0 ? 0 : starts[RoadDraws.Current.Range(0, starts.Count - 1)];
    }

    private bool IsGoodStart(int entry)
    {
        var name = m_levelDataList[entry].GetString(kChunkType);
        if (name is null || !m_chunkDict.TryGetValue(name, out var template)) return false;
        return template.GetComponent<CChunk>() is { m_chunkIndex: not (DividedChunkIndex or RampsChunkIndex) };
    }

    /// <summary>Four chunks, the first two clear of traffic, obstacles and collectables.</summary>
    private void LoadInitialChunks()
    {
        var level = m_controlSystemRef is null || !m_controlSystemRef.IsAlive ? 1 : m_controlSystemRef.m_CurrentLevelNumber;
        m_TESPatternSetIndex = PatternSetForLevel(level);
        LoadChunks(1, false);
        LoadChunks(1, false);
        skipTESOnce = false;
        LoadChunks(1, false);
        LoadChunks(1, false);
    }

    public static int PatternSetForLevel(int level) => level < 7 ? 1 : level < 15 ? 2 : 3;

    public void LoadChunks(int count, bool delay)
    {
        CChunk? first = null;
        for (var i = 0; i < count; i++)
        {
            var chunk = LoadNextChunk();
            if (chunk is null) continue;
            if (chunk.m_chunkIndex != 3) m_powerupManager?.SpawnPowerUp(chunk);
            first ??= chunk;
        }
        if (!m_canAddTrackElements || skipTESOnce || first is null || first.m_chunkRunningIndex % 2 != 1) return;
        if (!delay)
        {
            PlaceTrackElements(first.prevChunk, 2);
            return;
        }
        m_delayElementOnChunk = first.prevChunk;
        Invoke(nameof(DelayedElementLoad), 0.1f);
    }

    private void DelayedElementLoad() => PlaceTrackElements(m_delayElementOnChunk, 2);

    public CChunk? LoadNextChunk() =>
        LoadChunkAfter(m_loadedChunkList.Count > 0 ? m_loadedChunkList[^1] : null);

    public CChunk? LoadChunkAfter(CChunk? previous)
    {
        if (m_levelDataList.Count == 0) return null;
        if (m_nextLDIndex >= m_levelDataList.Count) m_nextLDIndex = 0;
        var entry = m_levelDataList[m_nextLDIndex];
        var chunkType = entry.GetString(kChunkType);
        if (chunkType is null) Debug.LogWarning("LoadNextChunk Error! chunkType not found at index " + m_nextLDIndex);
        var propType = entry.GetString(kPropType);
        if (propType is null) Debug.LogWarning("LoadNextChunk Error! PropType not found at index " + m_nextLDIndex);

        var position = previous is null ? System.Numerics.Vector3.Zero : previous.GetNextPlacement();
        var rotation = previous is null ? System.Numerics.Quaternion.Identity : previous.GetNextRotation();
        var chunk = GetChunk(chunkType, position, rotation);
        if (chunk is null)
        {
            // The entry cannot be laid; move on so the road is not stuck on it.
            m_nextLDIndex++;
            return null;
        }
        chunk.Init();
        chunk.m_chunkRunningIndex = m_noPlacedChunks;
        var propSet = m_canAddPropSet ? GetPropSet(propType) : null;
        if (m_loadedChunkList.Count == 0) previous = null;
        else if (previous is null) Debug.LogWarning("Could not find prev chunk " + m_nextLDIndex);
        chunk.SetAtfer(previous, propSet);
        m_loadedChunkList.Add(chunk);
        m_nextLDIndex++;
        m_noPlacedChunks++;
        return chunk;
    }

    private CChunk? GetChunk(string? name, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        if (name is null || !m_chunkDict.TryGetValue(name, out var template))
        {
            Debug.LogError("GetChunk Error! CChunk not found not found for chunkID " + name);
            return null;
        }
        var copy = ObjectPoolManager.CreatePooled(template, position, rotation);
        var chunk = copy.GetComponent<CChunk>();
        if (chunk is null)
        {
            Debug.LogError("GetChunk Error! CChunk not found not found for chunkID " + name);
            ObjectPoolManager.DestroyPooled(copy);
        }
        return chunk;
    }

    private CPropSet? GetPropSet(string? name)
    {
        if (name is null || !m_propSetDict.TryGetValue(name, out var template))
        {
            Debug.LogError("GetPropSet Error! CPropSet not found not found for propsetID " + name);
            return null;
        }
        var copy = ObjectPoolManager.CreatePooled(template);
        var propSet = copy.GetComponent<CPropSet>();
        if (propSet is null)
        {
            Debug.LogError("GetPropSet Error! CPropSet not found not found for propsetID " + name);
            ObjectPoolManager.DestroyPooled(copy);
        }
        return propSet;
    }

    /// <summary>Places a set over <paramref name="count"/> chunks starting at <paramref name="first"/>, if the pair has one.</summary>
    public void PlaceTrackElements(CChunk? first, int count)
    {
        GameRandom.InitState(RoadDraws.Current.Range(0, 9999));
        var pairKey = PairKey(first, count);
        if (pairKey is null)
        {
            Debug.LogError("PlaceTrackElements : chunk not found");
            return;
        }
        if (!m_tes_set.ContainsKey(pairKey)) return;
        var patternPosition = 0;
        var name = m_isTurnBasedSelection ? TurnBasedTSESelection(pairKey) : PatternBasedTrackSelection(pairKey, out patternPosition);
        if (name is null || !m_trackElemeSetDict.TryGetValue(name, out var template)) return;
        var copy = ObjectPoolManager.CreatePooled(template, first!.Transform.Position, first.Transform.Rotation);
        var set = copy.GetComponent<CTrackElementSet>();
        if (set is null)
        {
            Debug.LogError("GetTrackElemSetSet Error! CPropSet not found not found for propsetID " + name);
            ObjectPoolManager.DestroyPooled(copy);
            return;
        }
        first.AddTrackElemSet(set);
        set.m_tesIndex = patternPosition;
        set.Init(first, count);
    }

    private string? PairKey(CChunk? first, int count)
    {
        if (count == 2 && first?.nextChunk is { } second && (uint)first.m_chunkIndex < 10 && (uint)second.m_chunkIndex < 10)
        {
            var slot = first.m_chunkIndex * 10 + second.m_chunkIndex;
            return _pairKeys[slot] ??= PairKeyOf(first.m_chunkIndex, second.m_chunkIndex);
        }
        var key = new StringBuilder();
        var chunk = first;
        for (var i = 0; i < count; i++)
        {
            if (chunk is null) return null;
            key.Append(chunk.chunkIndexString);
            chunk = chunk.nextChunk;
        }
        return key.ToString();
    }

    // The chunks' index strings, side by side: "0" and "3" make "03".
    private static string PairKeyOf(int first, int second) =>
        first.ToString(CultureInfo.InvariantCulture) + second.ToString(CultureInfo.InvariantCulture);

    private string SetName(char category, string pairKey, char variant)
    {
        if (!_setNames.TryGetValue((pairKey, category, variant), out var name))
        {
            name = "TES_" + category + "_" + pairKey + "_" + variant;
            _setNames[(pairKey, category, variant)] = name;
        }
        return name;
    }

    /// <summary>The next category of the cycle E, M, H that the pair has sets in, and a random variant of it.</summary>
    public string? TurnBasedTSESelection(string pairKey)
    {
        if (!m_tes_set.TryGetValue(pairKey, out var categories)) return null;
        var category = GetNextCategory(pairKey, categories);
        if (category == '\0') return null;
        var variants = categories[category];
        var variant = variants[RoadDraws.Current.Range(0, variants.Count - 1)];
        return SetName(category, pairKey, variant);
    }

    private char GetNextCategory(string pairKey, Dictionary<char, List<char>> categories)
    {
        if (m_tesSelectorDict.TryGetValue(pairKey, out var last))
        {
            var at = Array.IndexOf(s_categoryCycle, last);
            for (var step = 1; step <= s_categoryCycle.Length; step++)
            {
                var candidate = s_categoryCycle[(at + step) % s_categoryCycle.Length];
                if (!categories.ContainsKey(candidate)) continue;
                m_tesSelectorDict[pairKey] = candidate;
                return candidate;
            }
            return '\0';
        }
        foreach (var candidate in s_categoryCycle)
        {
            if (!categories.ContainsKey(candidate)) continue;
            m_tesSelectorDict[pairKey] = candidate;
            return candidate;
        }
        return '\0';
    }

    /// <summary>The category of the pattern's next position (the pattern continues at its repeat index after the end).</summary>
    public string? PatternBasedTrackSelection(string pairKey, out int patternPosition)
    {
        var (pattern, repeatFrom) = m_TESPatternSetIndex switch
        {
            2 => (m_trackElemSetPatern2, m_repeatFromIndex2),
            3 => (m_trackElemSetPatern3, m_repeatFromIndex3),
            _ => (m_trackElemSetPatern, m_repeatFromIndex),
        };
        if (m_currentPaternIndex < pattern.Length - 1) m_currentPaternIndex++;
        else m_currentPaternIndex = repeatFrom;
        patternPosition = m_currentPaternIndex;
        if (!m_tes_set.TryGetValue(pairKey, out var categories) || (uint)patternPosition >= (uint)pattern.Length || pattern[patternPosition].Length == 0) return null;
        var category = pattern[patternPosition][0];
        if (!categories.TryGetValue(category, out var variants) || variants.Count == 0)
        {
            Debug.LogWarning("CChunkManager : no " + category + " set for the chunk pair " + pairKey);
            return null;
        }
        var name = SetName(category, pairKey, variants[RoadDraws.Current.Range(0, variants.Count - 1)]);
        return name switch
        {
            "TES_E_00_6" => "TES_E_00_5",
            "TES_M_00_6" => "TES_M_00_1",
            _ => name,
        };
    }

    public void RemoveChunk(CChunk? chunk, bool delayedForTrackset)
    {
        // A chunk that is not laid is in its pool already: handed back twice, it would be laid twice
        // over, and the road would have a hole where its first place was.
        if (chunk is null || !m_loadedChunkList.Remove(chunk)) return;
        var propSet = chunk.currentPropSet;
        if (propSet is not null)
        {
            propSet.Reset();
            ObjectPoolManager.DestroyPooled(propSet.GameObject);
        }
        var set = chunk.currentTrackElementSet;
        if (set is not null)
        {
            set.Deinit();
            if (delayedForTrackset)
            {
                // One set waits at a time; an older one still waiting goes back now rather than never.
                if (m_tracksetToRemove is not null) ObjectPoolManager.DestroyPooled(m_tracksetToRemove);
                CancelInvoke(nameof(DelayedTracksetRemoved));
                m_tracksetToRemove = set.GameObject;
                Invoke(nameof(DelayedTracksetRemoved), 0.25f);
            }
            else
            {
                ObjectPoolManager.DestroyPooled(set.GameObject);
            }
        }
        chunk.Reset();
        ObjectPoolManager.DestroyPooled(chunk.GameObject);
    }

    private void DelayedTracksetRemoved()
    {
        if (m_tracksetToRemove is null) return;
        ObjectPoolManager.DestroyPooled(m_tracksetToRemove);
        m_tracksetToRemove = null;
    }

    public void RemoveAllChunksBefore(CChunk chunk)
    {
        var c = chunk.prevChunk;
        while (c is not null)
        {
            var before = c.prevChunk;
            if (c.m_chunkRunningIndex < chunk.m_chunkRunningIndex) RemoveChunk(c, false);
            c = before;
        }
    }

    public void RemovePrevChunk()
    {
        if (m_loadedChunkList.Count > 0) RemoveChunk(m_loadedChunkList[0], false);
    }

    public CChunk? GetChunkAtIndex(int index)
    {
        if ((uint)index >= (uint)m_loadedChunkList.Count)
        {
            Debug.LogWarning("GetChunkAtIndex out of index");
            return null;
        }
        return m_loadedChunkList[index];
    }

    public int GetTotalLoadedChunkList() => m_loadedChunkList.Count;

    /// <summary>A fresh road for a restarted run.</summary>
    public void ResetComponent()
    {
        // A set placement still pending would land on a chunk that is back in its pool.
        CancelInvoke(nameof(DelayedElementLoad));
        m_delayElementOnChunk = null;
        while (m_loadedChunkList.Count > 0) RemoveChunk(m_loadedChunkList[0], false);
        m_powerupManager?.Reset();
        skipTESOnce = true;
        m_nextLDIndex = 0;
        m_noPlacedChunks = 0;
        m_currentPaternIndex = 0;
        // A restarted road starts its difficulty rotation again, as the first road did: the daily
        // road must be laid the same after every crash, and a fresh run should start easy anyway.
        m_tesSelectorDict.Clear();
        RoadDraws.Current.Restart();
        m_nextLDIndex = DailyStartEntry();
        LoadInitialChunks();
    }

    public void Reset() => ResetComponent();
}
