using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Track;

/// <summary>
/// An obstacle or collectable authored inside a track element set. It remembers its authored
/// pose so that a set coming back from the pool stands as designed, whatever the last ride did to it.
/// </summary>
public class CTrackElement : Behaviour
{
    public const string tPlayer = "Player";

    public Vector3 m_initPosition;
    public Quaternion m_initRotation = Quaternion.Identity;
    public AudioClip? m_CollionSoundClip;
    public float m_CollisionVolume = 0.8f;
    public int m_CollisionAudioMinDistance = 30;
    public int m_CollisionAudioMaxDistance = 50;

    [NotCopied] private AudioSource? m_CollisionAudio;

    public AudioSource? collisionAudio => m_CollisionAudio;

    protected override void Awake()
    {
        m_initPosition = Transform.LocalPosition;
        m_initRotation = Transform.LocalRotation;
        m_CollisionAudio = GameObject.AddComponent<AudioSource>();
        m_CollisionAudio.Volume = m_CollisionVolume;
        m_CollisionAudio.Clip = m_CollionSoundClip;
        m_CollisionAudio.PlayOnAwake = false;
        m_CollisionAudio.MinDistance = m_CollisionAudioMinDistance;
        m_CollisionAudio.MaxDistance = m_CollisionAudioMaxDistance;
    }

    protected override void OnTriggerEnter(Collider other) => Touched(other.AttachedRigidbody?.GameObject ?? other.GameObject);

    // A hard obstacle can stop the bike (and end the ride) before its trigger volume reports.
    protected override void OnCollisionEnter(Collision collision) => Touched(collision.Rigidbody?.GameObject ?? collision.GameObject);

    // Only the bike's root carries the tag; what touches is one of its colliders below it.
    private void Touched(GameObject toucher)
    {
        if (m_CollionSoundClip is null || m_CollisionAudio is null || m_CollisionAudio.IsPlaying || !toucher.CompareTag(tPlayer)) return;
        m_CollisionAudio.Play();
    }

    /// <summary>Back to the authored pose, without the rigid body a knock may have given it, and shown.</summary>
    public void Reset()
    {
        var body = GetComponent<Rigidbody>();
        if (body is not null) EngineObject.Destroy(body);
        Transform.SetLocalPositionAndRotation(m_initPosition, m_initRotation);
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
    }
}
