/*
 * Turns the bike's speed into engine sound. Awake builds the child object and its four audio
 * sources, Start scales the volumes and sets the three engine loops playing, and Update then feeds
 * the speed to the shared EngineNote and copies the resulting pitch and volumes onto the loops.
 * The note holds the gear and shift state, which the read-only properties pass on. The wall scrape
 * has its own source and takes no part in the pitch or volume updates.
 */
using Tarmac.Engine;
using Tarmac.Game.Audio;

namespace Tarmac.Game.Ride;

/// <summary>
/// The bike's engine: three looping engine recordings voiced at one pitch by <see cref="EngineNote"/>,
/// on a child object "BikeSound" behind the bike, and the wall scrape the side-wall handling plays.
/// Its sound gear is what the bike's fake suspension takes a gear change from.
/// </summary>
public class BikeSoundController : Behaviour
{
    public AudioClip? m_D;
    public AudioClip? m_E;
    public AudioClip? m_L;
    public float m_DVolume = 1f;
    public float m_EVolume = 1f;
    public float m_LVolume = 1f;
    public AudioClip? m_WallCollision;
    public float m_WallCollision_Volume = 1f;
    public BikeController? m_BikeController;

    private static readonly Func<int, int, int> s_randomRange = GameRandom.Range;

    [NotCopied] public EngineNote m_note = new();
    [NotCopied] public AudioSource? m_DAudio;
    [NotCopied] public AudioSource? m_EAudio;
    [NotCopied] public AudioSource? m_LAudio;
    [NotCopied] public AudioSource? m_WallCollision_Audio;
    [NotCopied] public GameObject? m_soundObject;

    public int m_gear => m_note.m_gear;

    public bool m_shiftingGear => m_note.m_shiftingGear;

    public GearSoundSystem m_CurrentGearSoundSystem => m_note.m_CurrentGearSoundSystem;

    protected override void Awake()
    {
        m_note = new EngineNote();
        m_soundObject = new GameObject("BikeSound");
        m_soundObject.Transform.SetParent(Transform, worldPositionStays: false);
        m_soundObject.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0f, -5f);
        m_DAudio = Loop(m_D);
        m_EAudio = Loop(m_E);
        m_LAudio = Loop(m_L);
        m_WallCollision_Audio = m_soundObject.AddComponent<AudioSource>();
        m_WallCollision_Audio.PlayOnAwake = false;
        m_WallCollision_Audio.Clip = m_WallCollision;
    }

    /// <summary>
    /// Needs m_soundObject to exist already. PlayOnAwake is off so that a loop stays silent until
    /// Start has set its volume.
    /// </summary>
    private AudioSource Loop(AudioClip? clip)
    {
        var source = m_soundObject!.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = true;
        source.Clip = clip;
        return source;
    }

    protected override void Start()
    {
        // The audio manager's level wins; without a manager the saved preference is read, or 1 if
        // none is saved. The level multiplies each base volume, so 0.8 at a level of 0.5 plays at
        // 0.4.
        var sfx = AudioManager.SharedInstance?.SoundEffectsVolume ?? PlayerPrefs.GetFloat(AudioLibrary.kPreference_Sfxvolume, 1f);
        m_note.m_DVolume = m_DVolume * sfx;
        m_note.m_EVolume = m_EVolume * sfx;
        m_note.m_LVolume = m_LVolume * sfx;
        if (m_DAudio is not null) m_DAudio.Volume = m_note.m_DVolume;
        if (m_EAudio is not null) m_EAudio.Volume = m_note.m_EVolume;
        if (m_LAudio is not null) m_LAudio.Volume = m_note.m_LVolume;
        if (m_WallCollision_Audio is not null) m_WallCollision_Audio.Volume = m_WallCollision_Volume * sfx;
        m_DAudio?.Play();
        m_EAudio?.Play();
        m_LAudio?.Play();
        m_note.ResetComponent();
    }

    protected override void Update()
    {
        // The length of the velocity has no sign, so rolling backwards sounds like riding
        // forwards; without a bike controller the engine runs at speed 0.
        var speed = m_BikeController is not null ? m_BikeController.m_rigidBody.Velocity.Length() : 0f;
        m_note.Update(speed, Time.DeltaTime, s_randomRange);
        SetPitch(m_note.Pitch);
        // During a gear change the sources keep the volumes last written to them, while the pitch
        // still follows the note.
        if (!m_note.m_shiftingGear) ApplyVolumes();
    }

    public void SetPitch(float pitch)
    {
        m_note.SetPitch(pitch);
        if (m_DAudio is not null) m_DAudio.Pitch = pitch;
        if (m_EAudio is not null) m_EAudio.Pitch = pitch;
        if (m_LAudio is not null) m_LAudio.Pitch = pitch;
    }

    /// <summary>
    /// The argument goes to the note, not to a source; the sources then take the note's three
    /// volumes, even in the middle of a gear change.
    /// </summary>
    public void SetVolume(float pitch)
    {
        m_note.SetVolume(pitch);
        ApplyVolumes();
    }

    private void ApplyVolumes()
    {
        if (m_DAudio is not null) m_DAudio.Volume = m_note.DVolumeNow;
        if (m_EAudio is not null) m_EAudio.Volume = m_note.EVolumeNow;
        if (m_LAudio is not null) m_LAudio.Volume = m_note.LVolumeNow;
    }

    public void PlaySidewallCollisionSound()
    {
        // A scrape already sounding plays on, so repeated calls during one contact do not restart
        // it.
        if (m_WallCollision_Audio is { IsPlaying: false }) m_WallCollision_Audio.Play();
    }

    public void ResetComponent() => m_note.ResetComponent();

    /// <summary>The crash hides the engine; the next ride's reset shows it again.</summary>
    public void ShowSoundObject(bool show)
    {
        if (m_soundObject is null) return;
        m_soundObject.SetActive(show);
        // Showing restarts only the engine loops that have stopped, after the object is active
        // again; the scrape waits for its next collision.
        if (!show) return;
        if (m_DAudio is { IsPlaying: false }) m_DAudio.Play();
        if (m_EAudio is { IsPlaying: false }) m_EAudio.Play();
        if (m_LAudio is { IsPlaying: false }) m_LAudio.Play();
    }
}
