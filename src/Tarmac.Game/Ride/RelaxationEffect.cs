using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>
/// A slow camera move for scene animation events: the main camera rides the "RelaxationTime" clip
/// out and back while the ride camera waits.
/// </summary>
public class RelaxationEffect : Behaviour
{
    public const string ClipName = "RelaxationTime";

    [NotCopied] public GameObject? m_mainCamera;
    [NotCopied] public BikeFollower? m_followerComponent;
    public bool m_isRelaxing;

    protected override void Start()
    {
        m_mainCamera = GameObject.FindWithTag(Tags.tMainCamera);
        m_followerComponent = m_mainCamera?.GetComponent<BikeFollower>();
    }

    public void StartRelaxationEffect()
    {
        if (m_isRelaxing || m_mainCamera is null) return;
        m_mainCamera.Transform.SetParent(Transform, worldPositionStays: true);
        var animation = GetComponent<Animation>();
        if (animation is null) return;
        animation.Play(ClipName);
        animation.Speed = 1f;
        animation.Time = 0f;
    }

    /// <summary>The clip's first-frame event.</summary>
    public void OnRelaxationBegin()
    {
        if (m_isRelaxing)
        {
            Finish();
            return;
        }
        m_isRelaxing = true;
        m_followerComponent?.StartedRelaxationEffect();
    }

    /// <summary>The clip's end event: play it back to the start.</summary>
    public void OnRelaxationEnd()
    {
        var animation = GetComponent<Animation>();
        if (animation is null) return;
        animation.Speed = -1f;
        animation.Time = 0.98f * (animation.CurrentState?.Length ?? 1f);
    }

    private void Finish()
    {
        m_isRelaxing = false;
        m_mainCamera?.Transform.SetParent(null, worldPositionStays: true);
        m_followerComponent?.FinshedRelaxationEffect();
        GetComponent<Animation>()?.Stop();
    }
}
