using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Ads;
using Tarmac.Game.Core;
using Tarmac.Game.Pursuers;
using Tarmac.Game.Track;

namespace Tarmac.Game.Powerups;

/// <summary>
/// Decides after every crash whether the player is offered a rescue (a "SaveMe" item in stock or
/// a rewarded video ready) and, when one is taken, puts the bike back on the road five metres into
/// the chunk where it crashed. Without a rescue it lets the crash scene run and leads on to the
/// result or level-complete screen. Sits on the bike; the trigger catcher and the helicopter's
/// rocket call <see cref="ShowSaveMeController"/>, the save-me screen calls the rest.
/// </summary>
public sealed class SaveMe : Behaviour
{
    public const string cSaveMe = "SaveMe";
    public const float RescueDistanceIntoChunk = 5f;
    public const float SpeedKeptAfterRescue = 0.8f;
    public const float ResultScreenDelay = 0.4f;

    // The chunk template whose middle lane is blocked, so a rescue there uses the rightmost lane.
    public const int RightmostLaneChunkIndex = 4;

    public IPowerupBike? m_bikeController;
    public IInGameHud? m_inGameUIController;
    public ControlSystem? m_controlSystem;
    public CChunk? m_hitChunk;
    public float m_lastSpeed;

    /// <summary>Whether a rewarded video is ready to pay for a rescue: the advert manager's answer, none without one.</summary>
    public Func<bool> m_isRewardedVideoReady = () => AdvertManager.Existing is { IsAlive: true } ads && ads.IsVideoAdReady();

    /// <summary>Set by a caller that knows what the coming crash is (the helicopter's rocket).</summary>
    public CrashCause? m_nextCrashCause;

    private bool _started;
    private bool _crashPending;
    private bool _crashFaceFirst;

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        m_bikeController ??= GameObject.GetComponent<IPowerupBike>();
        m_inGameUIController ??= GameObject.FindObjectOfType<IInGameHud>(includeInactive: true);
        m_controlSystem ??= ControlSystem.GlobalReference ?? ControlSystem.SharedInstance();
    }

    public void ShowSaveMeController()
    {
        Start();
        var bike = m_bikeController;
        if (bike is null) return;
        m_hitChunk = bike.CurrentChunk;
        m_lastSpeed = bike.CurrentSpeed;
        // The trigger catcher records the hit object right after asking: the cause is read after this frame.
        _crashPending = true;
        _crashFaceFirst = bike.IsFacingObstacle();
        var items = m_controlSystem?.getCountOfAvailableOneTimeUsePowerup(cSaveMe) ?? 0;
        if (items <= 0 && !m_isRewardedVideoReady())
        {
            ContinueWithCrash();
            return;
        }
        PauseTimer(true);
        if (m_inGameUIController is null)
        {
            // Nobody can show the offer: carry on as if it had timed out rather than freezing the game for good.
            Debug.LogWarning("SaveMe : no HUD to offer the rescue, going on with the crash");
            PauseTimer(false);
            ContinueWithCrash();
            return;
        }
        m_inGameUIController.gotoSaveMe();
    }

    protected override void LateUpdate() => RecordPendingCrash();

    private void RecordPendingCrash()
    {
        if (!_crashPending) return;
        _crashPending = false;
        var cause = m_nextCrashCause ?? CrashLog.Classify(m_bikeController?.LastHitObject, _crashFaceFirst);
        m_nextCrashCause = null;
        CrashLog.Current.Record(cause);
    }

    public void PauseTimer(bool pause)
    {
        Time.TimeScale = pause ? 0f : 1f;
        AudioListener.Pause = pause;
    }

    public void ContinueWithCrash()
    {
        Start();
        var bike = m_bikeController;
        if (bike is null || !bike.HasCrashController) return;
        var chunk = m_hitChunk;
        if (chunk is not null && chunk.m_chunkRunningIndex % 2 != 0)
            chunk = chunk.prevChunk is { } previous && previous.m_chunkRunningIndex % 2 == 0 ? previous : null;
        chunk?.OnCrash(bike.Transform.GameObject);
        bike.StartCrashScene();
        Invoke(nameof(GotoResultScreen), ResultScreenDelay);
    }

    public void SavePlayer(bool isFromWatchVideo)
    {
        Start();
        var bike = m_bikeController;
        var chunk = m_hitChunk;
        if (bike is null || chunk is null)
        {
            Debug.LogError("SaveMe : SavePlayer couldn't find proper place");
            return;
        }
        var distance = chunk.distanceTillThisChunk + RescueDistanceIntoChunk;
        var directionPoint = chunk.GetPointAtDistance(distance, CChunk.eLaneType.eLaneMiddle);
        var place = chunk.m_chunkIndex == RightmostLaneChunkIndex
            ? chunk.GetPointAtDistance(distance, CChunk.eLaneType.eLaneRightMost)
            : directionPoint;
        if (place == Vector3.Zero)
        {
            Debug.LogError("SaveMe : SavePlayer couldn't find proper place");
            return;
        }
        bike.Transform.Position = place;
        bike.OnSaveMe();
        var direction = chunk.GetDirectionAt(directionPoint);
        if (direction.LengthSquared() > 1e-4f) bike.Transform.Rotation = Mathf.LookRotation(Vector3.Normalize(direction));
        bike.ReduceSpeed(SpeedKeptAfterRescue);
        if (!isFromWatchVideo) m_controlSystem?.usePowerup(cSaveMe);
        m_controlSystem?.onSessionResume();
        bike.ClearCrashRecord();
        PauseTimer(false);
        bike.SaveMeReset();
    }

    public void GotoResultScreen()
    {
        GameObject.Find(HelicopterAttack.ObjectName)?.GetComponent<HelicopterAttack>()?.KillHelicopter();
        m_bikeController?.GoingToResultScreen();
        var finished = m_controlSystem?.getObjectivesFinishedInLastSession();
        if (finished is null || finished.Count == 0) m_inGameUIController?.gotoResultScreen();
        else m_inGameUIController?.gotoLevelCompleteScreen();
    }
}
