/*
 * Turns the server's sponsor reply into the rules for which sponsor places show and which advert
 * type comes next. Start and each return from the background request the reply;
 * OnSponsorConfiguration stores its values, then ConfigAdDistribution turns percent shares into
 * slots. ShowInterstitial later waits, takes the slot under the cursor through GetNextAdType and
 * moves the cursor on. These steps share the slots and the cursor, which are loaded from disk only
 * by the first ConfigAdDistribution call; until then rotation finds empty slots and Save writes
 * nothing.
 */
using System.Collections;
using System.Globalization;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Online;
using Tarmac.Game.Track;

namespace Tarmac.Game.Ads;

/// <summary>
/// The advert and sponsor configuration the game server sends: the advert type, the skip count,
/// the sponsor places and a ten-slot advert distribution kept in the plain file "AdDistribution.txt".
/// Shared on "AdsInterface" under "InterfaceUtility"; asks at its first frame and whenever the game
/// comes back from the background. A reply that is not a success, or whose distribution does not
/// add up, leaves the configuration and the file as they were.
/// </summary>
public class AdsInterface : Behaviour
{
    public const string ObjectName = "AdsInterface";
    public const int cAd_MAXSLOTS = 10;
    public const string cAd_DistributionFile = "AdDistribution.txt";
    public const string cAd_SelectedSlot = "SelectedSlot";
    public const string cAd_DstrbtnSlots = "DstrbtnSlots";
    public const string cAd_CurrentSlot = "currentSlot";
    public const string cAd_CurrentAdType = "currentAdType";
    public const string cAd_ProvidedSlots = "providedAdslots";
    public const string cServer_AdType = "ad_type";
    public const string cServer_AdSkipCount = "skip_count";
    public const string cServer_SponsorType = "sponsor_type";
    public const string cServer_SponsorPelaPlaces = "pela_places";
    public const string cServer_VservEnabled = "is_vserve_enabled";
    public const string cServer_AdDistribution = "ad_distribution";
    public const string cServer_AdPercent = "percent";

    public eAdsType m_adsType;
    /// <summary>
    /// Zero stops ShowInterstitialAfter before it picks a type, and a reply without a numeric
    /// skip_count sets it to zero.
    /// </summary>
    public int m_resultScreenSkipCount;
    public int m_resultScreenEnteredCount;
    public int m_homeScreenEnteredCount;
    public int m_sponsorType = 3;
    public int m_sponsorPelaPlaces = 15;
    public bool m_showingLaunchScreenAdIsPending;
    public bool m_alreadyInHomeScreen;
    public bool m_gameLaunched;
    public bool m_allowedToShowVservAds;
    /// <summary>
    /// Null until LoadSlots runs. Each element holds a network number from 1 to 5, or 0 for an
    /// empty slot; one slot stands for 10 % of the rotation.
    /// </summary>
    [NotCopied] public int[]? m_AdDstrbtnSlot;
    /// <summary>
    /// Index of the slot to try next. It may sit outside 0 to 9 (-1 before loading, 10 after the
    /// last slot was used), so GetNextAdType brings it back into range before indexing.
    /// </summary>
    public int m_currentAdSlot = -1;
    public bool m_rotationBasedAdSelection = true;

    /// <summary>True once a successful reply arrived this run.</summary>
    [NotCopied] public bool m_hasServerConfiguration;

    public int sponsorType { get => m_sponsorType; set => m_sponsorType = value; }

    public int sponsorPelaPlaces { get => m_sponsorPelaPlaces; set => m_sponsorPelaPlaces = value; }

    public bool rotationBasedAdSelection { get => m_rotationBasedAdSelection; set => m_rotationBasedAdSelection = value; }

    public static AdsInterface? GlobalRef => EngineContext.Current.Shared.Peek<AdsInterface>();

    public static AdsInterface SharedInstance() => EngineContext.Current.Shared.Get(() =>
    {
        var go = new GameObject(ObjectName);
        go.Transform.SetParent(InterfaceUtility.GetInterfaceUtilityParent().Transform);
        return go.AddComponent<AdsInterface>();
    });

    /// <summary>
    /// Whether a sponsor hoarding or ramp may show: only under a server configuration that names a
    /// sponsor and the marker's place. Every reply names none, so the track hides them all.
    /// </summary>
    public static bool ShowsSponsor(Sponsor sponsor)
    {
        // The configuration flag is tested first because the field defaults, 3 and 15, would
        // otherwise let sponsors through before any reply.
        if (GlobalRef is not { m_hasServerConfiguration: true } ads || ads.m_sponsorType == 0) return false;
        // The two enum values are merged into one bit mask, and every bit of it must be present in
        // the allowed places. With places 4, a mask of 5 gives 5 & 4 = 4, which is not 5, so it
        // stays hidden; with places 15 it passes. A marker with no bits set never shows.
        var place = (int)sponsor.m_hoardingType | (int)sponsor.m_rampType;
        return place != 0 && (ads.m_sponsorPelaPlaces & place) == place;
    }

    protected override void Start()
    {
        m_gameLaunched = true;
        GetSposnorConfigurationFromServer();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            // Interstitials move the cursor in memory only, so it is written here in case the game
            // does not come back.
            Save();
            return;
        }
        Debug.Log("AdsInterface : back from the background, asking for the configuration again");
        GetSposnorConfigurationFromServer();
    }

    protected override void OnApplicationQuit() => Save();

    public void GetSposnorConfigurationFromServer() => ServerInterface.SharedInstance().getSponsorConfiguration(OnSponsorConfiguration);

    /// <summary>Asks for the advert configuration (103) and leaves the answer alone, as nothing reads it.</summary>
    public void GetConfigurationFromServer() => ServerInterface.SharedInstance().getAdsConfiguration(_ => { });

    private void OnSponsorConfiguration(ServerResponse response)
    {
        if (response.m_status != eResponseStatus.Success || response.m_data is not PropertyDictionary data) return;
        // Number yields 0 for a missing or non-numeric key, so each successful reply replaces
        // these fields completely and no earlier value survives an omitted key.
        m_adsType = (eAdsType)Number(data, cServer_AdType);
        m_resultScreenSkipCount = Number(data, cServer_AdSkipCount);
        // Set to 0 whatever the reply holds, which makes ShowsSponsor return false from here on.
        m_sponsorType = 0;
        m_sponsorPelaPlaces = Number(data, cServer_SponsorPelaPlaces);
        // Accepts a boolean or a number, where any non-zero number means true; a missing key or
        // another kind means false.
        m_allowedToShowVservAds = data.TryGetValue(cServer_VservEnabled, out var flag) && (flag.Kind == PropertyKind.Bool ? flag.AsBool : flag.IsNumber && flag.ToInt32() != 0);
        ConfigAdDistribution(data);
        Debug.Log($"AdsInterface : sponsor type {m_sponsorType}, places {m_sponsorPelaPlaces}, vserv {m_allowedToShowVservAds}");
        m_hasServerConfiguration = true;
        m_gameLaunched = false;
    }

    private static int Number(PropertyDictionary data, string key) => data.TryGetValue(key, out var v) && v.IsNumber ? v.ToInt32() : 0;

    public void ConfigAdDistribution(PropertyDictionary reply)
    {
        Debug.Log("ConfigAdDistribution ----------------- START");
        // The stored slots must be in memory before the comparison below; that is how an unchanged
        // distribution keeps its cursor across restarts.
        if (m_AdDstrbtnSlot is null) LoadSlots();
        var slots = m_AdDstrbtnSlot!;
        if (reply.GetList(cServer_AdDistribution) is { } entries)
        {
            if (Distribution(entries) is { } fresh)
            {
                var changed = false;
                for (var i = 0; i < cAd_MAXSLOTS; i++)
                {
                    if (slots[i] == fresh[i]) continue;
                    slots[i] = fresh[i];
                    changed = true;
                }
                // Only a real change restarts the rotation. Repeating the same distribution leaves
                // the cursor alone, so frequent replies do not keep favouring the first slots.
                if (changed) m_currentAdSlot = 0;
            }
        }
        else
        {
            Debug.LogWarning("AdServerInterface : Ad distribution not found");
        }
        Save();
        Debug.Log("ConfigAdDistribution ----------------- END");
    }

    /// <summary>The ten slots a distribution fills; null (and the slots kept) when an entry is not an advert network or the shares pass 100 %.</summary>
    private static int[]? Distribution(PropertyList entries)
    {
        // Filled apart from the live slots, so an entry rejected halfway through leaves nothing
        // partly applied.
        var fresh = new int[cAd_MAXSLOTS];
        var position = 0;
        foreach (var item in entries)
        {
            if (item.AsDictionary is not { } entry || !entry.TryGetValue(cServer_AdType, out var type) || !type.IsNumber || !entry.TryGetValue(cServer_AdPercent, out var share) || !share.IsNumber)
            {
                Debug.LogWarning("AdsInterface : an advert distribution entry lacks its ad_type or percent; the distribution is kept");
                return null;
            }
            var network = type.ToInt32();
            var percent = share.ToInt32();
            if (network is < 1 or > 5 || percent < 0 || percent > 100)
            {
                Debug.LogWarning($"AdsInterface : advert distribution entry {network} at {percent} % is not one the game can use; the distribution is kept");
                return null;
            }
            // Integer division drops the remainder: 35 % gives 3 slots and 5 % gives none. Shares
            // of 30 for network 1 and 50 for network 2 fill slots 0-2 and 3-7, leaving 8 and 9
            // empty.
            var count = percent / 10;
            // Checked before writing, so the fill loop cannot run past the end of the array.
            if (position + count > cAd_MAXSLOTS)
            {
                Debug.LogWarning("AdsInterface : the advert distribution adds up to more than 100 %; the distribution is kept");
                return null;
            }
            for (var i = 0; i < count; i++) fresh[position++] = network;
        }
        return fresh;
    }

    private void LoadSlots()
    {
        // The empty slots and cursor 0 are set before any reading, so a missing or unreadable file
        // still leaves a usable array.
        m_AdDstrbtnSlot = new int[cAd_MAXSLOTS];
        m_currentAdSlot = 0;
        var parser = XmlParser.SharedInstance();
        PropertyDictionary? stored = null;
        try
        {
            // The saved file wins; the bundled resource is tried only when the first load reports
            // false.
            if (parser.loadFromPathFromNonResourceFolder(Storage.PathFor(cAd_DistributionFile), out var file, false)) stored = file;
            else if (parser.loadFromResourceFolder(cAd_DistributionFile, out var resource, false)) stored = resource;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or FormatException)
        {
            Debug.LogWarning($"AdsInterface : {cAd_DistributionFile} cannot be read ({e.Message}); all slots empty");
        }
        if (stored is null) return;
        m_currentAdSlot = stored.GetInt(cAd_SelectedSlot);
        var values = (stored.TryGetValue(cAd_DstrbtnSlots, out var text) ? text.ToString() : string.Empty).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // A short list leaves the remaining slots empty, values past the tenth are ignored, and
        // anything unparsable or outside 0 to 5 becomes 0. For example "1 9 x 2" loads as 1, 0, 0,
        // 2 and six zeros.
        for (var i = 0; i < cAd_MAXSLOTS && i < values.Length; i++)
            m_AdDstrbtnSlot[i] = int.TryParse(values[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v is >= 0 and <= 5 ? v : 0;
    }

    /// <summary>Writes the distribution to "AdDistribution.txt" (plain, atomically), once there is one.</summary>
    public void Save()
    {
        // Without this guard, a pause or quit before the slots are loaded would replace the stored
        // distribution.
        if (m_AdDstrbtnSlot is null) return;
        var dictionary = new PropertyDictionary
        {
            { cAd_SelectedSlot, m_currentAdSlot },
            { cAd_DstrbtnSlots, string.Join(' ', m_AdDstrbtnSlot.Select(s => s.ToString(CultureInfo.InvariantCulture))) },
        };
        try
        {
            Storage.WriteAllTextAtomic(Storage.PathFor(cAd_DistributionFile), XmlParser.SharedInstance().ToFileText(dictionary, encrypted: false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"AdsInterface : {cAd_DistributionFile} cannot be written ({e.Message}); the previous one is kept");
        }
    }

    /// <summary>
    /// Returns the type at the cursor, skipping empty slots, and leaves the cursor on the slot it
    /// found; the caller advances it, so calling twice in a row gives the same answer. With slots
    /// 1, 0, 0, 2 and the cursor at 1, it moves to 3 and returns 2.
    /// </summary>
    public eAdsType GetNextAdType()
    {
        var slots = m_AdDstrbtnSlot ?? new int[cAd_MAXSLOTS];
        if (m_currentAdSlot > cAd_MAXSLOTS - 1 || m_currentAdSlot < 0) m_currentAdSlot = 0;
        var type = slots[m_currentAdSlot];
        // Ten steps at most: if all slots are empty, the cursor ends where it began and the result
        // is 0.
        for (var step = 0; type == 0 && step < cAd_MAXSLOTS; step++)
        {
            m_currentAdSlot = (m_currentAdSlot + 1) % cAd_MAXSLOTS;
            type = slots[m_currentAdSlot];
        }
        return (eAdsType)type;
    }

    public void ShowInterstitial(float delay) => StartCoroutine(ShowInterstitialAfter(delay));

    private IEnumerator ShowInterstitialAfter(float delay)
    {
        yield return new WaitForSeconds(delay);
        // Read after the wait, so a reply arriving during the delay already counts.
        if (m_resultScreenSkipCount == 0) yield break;
        if (m_rotationBasedAdSelection)
        {
            // Rotation overwrites the type the server sent; with rotation off, that type is used
            // as it stands.
            m_adsType = GetNextAdType();
            Debug.Log($"AdsInterface : next advert type {(int)m_adsType}");
        }
        // Moves past the used slot, for Network4 only while rotation is on. The cursor can reach
        // 10 here and wraps to 0 at the next GetNextAdType.
        if (m_adsType is eAdsType.Network1 or eAdsType.Network2 or eAdsType.Network3 or eAdsType.Network5 || (m_adsType == eAdsType.Network4 && m_rotationBasedAdSelection))
            m_currentAdSlot++;
    }

    public void CacheInterstitial()
    {
    }

    public void SetInputState(bool state)
    {
    }

    public void ShowAdsInHomeScreen()
    {
    }

    public void GameStateChanged(object? state)
    {
    }

    public bool IsShowingInterstitial() => false;
}
