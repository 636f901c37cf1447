/*
 * Places the camera behind the current bike and eases its height, distance, direction and rotation
 * from frame to frame. The bike arrives through the static GameController.OnNewBikeSelected event,
 * which stores the targets and snaps the camera into place. After that LateUpdate turns speed and
 * m_CurrentState into target offsets, moves the m_LastFrame values towards them, and followBike
 * applies the result. Until a bike has been announced, or while relaxation is flagged, LateUpdate
 * leaves the camera alone.
 */
using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>
/// The ride camera: sits behind and above the bike, pulls back and widens its view with speed,
/// drops low and far on nitro, lifts over jumps and dips on landing. It follows the bike that
/// <see cref="GameController.OnNewBikeSelected"/> announces.
/// </summary>
public class BikeFollower : Behaviour
{
    public static readonly Vector3 ResetPosition = new(-5.43f, 2.54f, 0f);

    public float m_LookAtOffset = 0.76f;
    public float m_MinDistanceAwayFromTargetBy = 10f;
    public float m_MaxDistanceAwayFromTargetBy = 10f;
    public float m_FollowerIsAboveFromTargetBy = 10f;
    public float m_XRotation = 8f;
    public float m_extraDistanceOnUsingNitro = 2f;
    public float m_extraHeightOffsetOnJumping = 1f;
    public float m_extraDistanceOffsetOnJumping = 1f;
    public float m_minDeductHeightOnLanding = 1f;
    public float m_maxDeductHeightOnLanding = 1f;
    public float m_timeForRevertingBackToNormalFromLandState = 0.5f;
    public float m_NormalDampValue = 2f;
    public float m_UsingNitroDampValue = 3f;
    public float m_RotationDampValue = 1.1f;
    public float m_PositionDampValue = 1.5f;
    public float m_MaxFOV = 65f;
    public float m_MinFOV = 40f;

    public FollowerState m_CurrentState = FollowerState.Normal;
    /// <summary>
    /// The three m_LastFrame values carry the easing from one frame to the next, so a change of
    /// state shifts the camera gradually.
    /// </summary>
    public float m_LastFrameMaxDistanceUsed;
    public float m_LastFrameMaxHeightUsed;
    public float m_LastFrameMinDistanceUsed;
    public float m_BikesSpeedFactor;
    public Vector3 m_LastWayDirectionUsed = Vector3.UnitZ;
    public float m_bikeLandedAfterJumpAtTime;
    public bool m_isRelaxing;
    [NotCopied] public BikeController? m_BikeController;
    [NotCopied] public Transform? m_BikeTargetTransform;
    [NotCopied] public Camera? m_CameraUsedToFollowBike;

    public FollowerState currentState
    {
        get => m_CurrentState;
        set => m_CurrentState = value;
    }

    protected override void Awake()
    {
        m_CameraUsedToFollowBike = GetComponent<Camera>();
        GameController.OnNewBikeSelected += OnNewBikeSelected;
    }

    /// <summary>
    /// The event is static and would otherwise keep this follower referenced, and call it, after
    /// its destruction.
    /// </summary>
    protected override void OnDestroy() => GameController.OnNewBikeSelected -= OnNewBikeSelected;

    /// <summary>
    /// Both references must be stored before the reset, which snaps the camera to the new target.
    /// </summary>
    private void OnNewBikeSelected(BikeEssentialComponents bike)
    {
        m_BikeController = bike.m_BikeControllerRef;
        m_BikeTargetTransform = bike.m_TransformRef;
        defaultComponentProperties();
    }

    public void JumpStuntState(bool jumping)
    {
        if (jumping)
        {
            m_CurrentState = FollowerState.JumpingStunt;
        }
        else
        {
            m_CurrentState = FollowerState.JumpingStuntToNormal;
            // Starts the landing window that LateUpdate measures before it returns the state to
            // Normal.
            m_bikeLandedAfterJumpAtTime = Time.GameTime;
        }
    }

    public void StartedRelaxationEffect() => m_isRelaxing = true;

    public void FinshedRelaxationEffect() => m_isRelaxing = false;

    protected override void LateUpdate()
    {
        if (m_isRelaxing || m_BikeController is null || m_BikeTargetTransform is null) return;
        var dt = Time.DeltaTime;
        // Yields 0 to 1, so 30 out of a maximum of 60 gives 0.5. A maximum of zero or less gives 0
        // and avoids the division.
        var f = m_BikeController.m_maxSpeed > 0f ? Mathf.Clamp01(m_BikeController.m_currentSpeed / m_BikeController.m_maxSpeed) : 0f;
        var height = m_LookAtOffset + m_FollowerIsAboveFromTargetBy;
        var near = m_MinDistanceAwayFromTargetBy;
        var far = m_MaxDistanceAwayFromTargetBy;
        var damp = m_NormalDampValue;
        switch (m_CurrentState)
        {
            case FollowerState.UsingNitro:
                near += m_extraDistanceOnUsingNitro;
                far += m_extraDistanceOnUsingNitro;
                height -= 0.1f;
                damp = m_UsingNitroDampValue;
                break;
            case FollowerState.JumpingStunt:
                height += m_extraHeightOffsetOnJumping;
                far += m_extraDistanceOffsetOnJumping;
                break;
            // With the default values the target height drops from 10.76 to 9.76 for half a
            // second. The frame that ends the window already uses the normal height.
            case FollowerState.JumpingStuntToNormal:
                if (Time.GameTime - m_bikeLandedAfterJumpAtTime > m_timeForRevertingBackToNormalFromLandState) m_CurrentState = FollowerState.Normal;
                else height -= Mathf.Lerp(m_minDeductHeightOnLanding, m_maxDeductHeightOnLanding, f);
                break;
        }
        // The step scales with damp and frame time: at damp 2 and 0.02 s, 4% of the gap closes, so
        // a jump target of 11.76 moves 10.76 to 10.80.
        m_LastFrameMaxHeightUsed = Mathf.Lerp(m_LastFrameMaxHeightUsed, height, damp * dt);
        m_LastFrameMaxDistanceUsed = Mathf.Lerp(m_LastFrameMaxDistanceUsed, far, damp * dt);
        m_LastFrameMinDistanceUsed = Mathf.Lerp(m_LastFrameMinDistanceUsed, near, damp * dt);
        m_BikesSpeedFactor = f;
        followBike(f, m_LastFrameMaxHeightUsed, dt);
    }

    /// <summary>
    /// With snap set, direction and rotation are taken at once; easing with a dt of 0 would leave
    /// them unchanged.
    /// </summary>
    private void followBike(float speedFactor, float height, float dt, bool snap = false)
    {
        var target = m_BikeTargetTransform!;
        // Speed factor 0 gives the far distance and 1 the near one, so an offset added only to
        // far, as in a jump, fades as speed rises.
        var distance = Mathf.Lerp(m_LastFrameMaxDistanceUsed, m_LastFrameMinDistanceUsed, speedFactor);
        if (m_CameraUsedToFollowBike is not null) m_CameraUsedToFollowBike.FieldOfView = Mathf.Lerp(m_MinFOV, m_MaxFOV, speedFactor);
        var forward = target.Forward;
        m_LastWayDirectionUsed = snap ? forward : Vector3.Lerp(m_LastWayDirectionUsed, forward, dt * m_PositionDampValue);
        var t = Transform;
        t.Position = target.Position - m_LastWayDirectionUsed * distance + target.Up * height;
        // Dropping the vertical part keeps the bike's own pitch out of the camera's rotation. If
        // the bike points almost straight up or down no heading is left, so the rotation stays as
        // it was, although the position has already been updated.
        var flat = forward with { Y = 0f };
        if (flat.LengthSquared() < 1e-6f) return;
        var yaw = Mathf.ToEuler(Mathf.LookRotation(flat, Vector3.UnitY)).Y;
        var pitch = m_CurrentState == FollowerState.UsingNitro ? 0f : m_XRotation;
        var wanted = Mathf.Euler(pitch, yaw, 0f);
        t.Rotation = snap ? wanted : Mathf.Slerp(t.Rotation, wanted, dt * m_RotationDampValue);
    }

    public void ResetComponent() => defaultComponentProperties();

    /// <summary>
    /// Order matters: followBike reads the state for its pitch and the eased distances for its
    /// position, so these are restored first. Without a target the camera stays at the fixed start
    /// pose.
    /// </summary>
    public void defaultComponentProperties()
    {
        Enabled = true;
        Transform.Position = ResetPosition;
        Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        m_CurrentState = FollowerState.Normal;
        m_isRelaxing = false;
        m_LastFrameMaxDistanceUsed = m_MaxDistanceAwayFromTargetBy;
        m_LastFrameMinDistanceUsed = m_MinDistanceAwayFromTargetBy;
        m_LastFrameMaxHeightUsed = m_LookAtOffset + m_FollowerIsAboveFromTargetBy;
        if (m_BikeTargetTransform is null) return;
        m_LastWayDirectionUsed = m_BikeTargetTransform.Forward;
        followBike(0f, m_LookAtOffset + m_FollowerIsAboveFromTargetBy, 0f, snap: true);
    }
}
