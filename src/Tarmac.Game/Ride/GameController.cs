/*
 * Turns the saved bike and costume choices into a seated, dressed bike as soon as the scene object
 * wakes, then tells listeners about it. Awake registers the controller in the engine context's
 * shared store, where the static accessors look it up, and UseSelectedBike then loads, dresses,
 * seats and announces in that order. A reset keeps the same bike and puts the rider back on it,
 * and destruction withdraws the pursuit target.
 */
using Tarmac.Engine;
using Tarmac.Game.Audio;
using Tarmac.Game.Core;
using Tarmac.Game.Pursuers;

namespace Tarmac.Game.Ride;

/// <summary>
/// The ride scene's host of the bike: loads the bike and costume the player chose, seats the
/// rider, announces the bike to everyone that follows it, and plays the coin sound.
/// </summary>
public class GameController : Behaviour
{
    public enum GCAudioType
    {
        GCAudioTypeCoin = 0,
    }

    public const string kBikeUsed = "bikeUsed";
    public const string kCostumeUsed = "costumeUsed";

    /// <summary>
    /// The saved bike number indexes this array, so reordering the entries changes which bike an
    /// existing save loads.
    /// </summary>
    public static readonly string[] m_bikePrefabsPathInResource =
    [
        "Bikes/Prefabs/Bike01", "Bikes/Prefabs/Bike02", "Bikes/Prefabs/Bike03", "Bikes/Prefabs/Bike04",
    ];

    public static readonly string[] m_costumesMaterialPathInResource =
    [
        "Costumes/Materials/TavikRed", "Costumes/Materials/TavikBlue", "Costumes/Materials/TavikGray", "Costumes/Materials/TavikYellow",
    ];

    public Transform? m_RidersTranformRef;
    public MeshRenderer[] m_RidersMeshRendererRef = [];
    public AudioClip? m_coinAudioClip;
    [NotCopied] public BikeEssentialComponents? m_currentActiveBike;

    private AudioSource? _audio;

    public BikeEssentialComponents? m_CurrentActiveBike => m_currentActiveBike;

    /// <summary>Raised when the ride's bike has been loaded and dressed.</summary>
    public static event Action<BikeEssentialComponents>? OnNewBikeSelected
    {
        // Handlers live in the current engine context, not in a static field, and the list is
        // created on first use, so subscribing works before a controller exists. A late subscriber
        // gets no replay and must read m_CurrentActiveBike.
        add => Events.Selected += value;
        remove => Events.Selected -= value;
    }

    public static GameController? m_globalReference => EngineContext.Current.Shared.Peek<GameController>();

    public static GameController? SharedInstance() => m_globalReference;

    private static SelectionEvents Events => EngineContext.Current.Shared.Get(() => new SelectionEvents());

    protected override void Awake()
    {
        // Registered before the bike loads, so handlers of the selection event can already reach
        // this controller through SharedInstance.
        EngineContext.Current.Shared.Set(this);
        _audio = GetComponent<AudioSource>();
        UseSelectedBike();
    }

    protected override void OnDestroy()
    {
        // If another controller has registered since, its registration and pursuit target must
        // survive this one's destruction.
        if (m_globalReference != this) return;
        EngineContext.Current.Shared.Set<GameController>(null);
        PursuitTarget.Withdraw();
    }

    protected override void Start()
    {
        var sfx = AudioManager.SharedInstance?.SoundEffectsVolume ?? PlayerPrefs.GetFloat(AudioLibrary.kPreference_Sfxvolume, 1f);
        if (_audio is not null) _audio.Volume *= sfx;
    }

    public void UseSelectedBike()
    {
        var store = ControlSystem.GlobalReference?.m_storeSystemBehaviourHandler;
        // An absent or empty store list counts as int.MaxValue, so only the path array limits the
        // choice. With 4 paths and 3 store entries the limit is 3, and a saved 7 is clamped to
        // index 2.
        var costumes = Math.Min(m_costumesMaterialPathInResource.Length, store?.m_StoreCostumesList.Count is > 0 and var c ? c : int.MaxValue);
        var bikes = Math.Min(m_bikePrefabsPathInResource.Length, store?.m_StoreBikesList.Count is > 0 and var b ? b : int.MaxValue);
        var costume = Math.Clamp(PlayerPrefs.GetInt(kCostumeUsed), 0, costumes - 1);
        var bikeIndex = Math.Clamp(PlayerPrefs.GetInt(kBikeUsed), 0, bikes - 1);

        var material = RideLibrary.Shared.LoadMaterial(m_costumesMaterialPathInResource[costume]);
        var template = Templates.Load(m_bikePrefabsPathInResource[bikeIndex]);
        // Leaves before m_currentActiveBike is assigned or anything is announced, which is why the
        // other methods allow for a null bike.
        if (template is null)
        {
            Debug.LogError($"GameController : no bike at {m_bikePrefabsPathInResource[bikeIndex]}");
            return;
        }
        var bike = EngineObject.Instantiate(template, BikeController.StartPosition, Mathf.Euler(BikeController.StartEuler));
        bike.Name = template.Name;
        m_currentActiveBike = BikeEssentialComponents.From(bike);
        if (material is not null)
        {
            foreach (var renderer in m_RidersMeshRendererRef) renderer.Material = material;
        }
        // Seating comes before both announcements, so listeners receive a bike that already
        // carries its rider.
        AttachRiderToBike();
        Events.Selected?.Invoke(m_currentActiveBike);
        PursuitTarget.Announce(RideBikeLink.For(m_currentActiveBike.m_BikeObjectRef));
    }

    public void AttachRiderToBike()
    {
        var seat = m_currentActiveBike?.m_BikeControllerRef.m_ridersReferencePositionTransform;
        if (m_RidersTranformRef is null || seat is null) return;
        // The local pose is zeroed after parenting, so the rider lands exactly on the seat
        // wherever a crash had thrown him.
        m_RidersTranformRef.SetParent(seat, worldPositionStays: false);
        m_RidersTranformRef.LocalPosition = System.Numerics.Vector3.Zero;
        m_RidersTranformRef.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    public void ResetComponent()
    {
        m_currentActiveBike?.ResetComponent();
        AttachRiderToBike();
    }

    public bool IsPlayerCrashed() => m_currentActiveBike?.m_TriggerCatcherRef.IsPlayerCrashed() ?? false;

    public void PlayOneShotAudioClip(GCAudioType type)
    {
        if (type != GCAudioType.GCAudioTypeCoin)
        {
            Debug.LogError("GC: Try to play unidentified audio type!!");
            return;
        }
        _audio?.PlayOneShot(m_coinAudioClip, 0.2f);
    }

    private sealed class SelectionEvents
    {
        public Action<BikeEssentialComponents>? Selected;
    }
}
