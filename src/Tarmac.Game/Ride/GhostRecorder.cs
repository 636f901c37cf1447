using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Track;

namespace Tarmac.Game.Ride;

/// <summary>
/// Records every run of the ride into a log made before the ride (nothing is allocated while it
/// records), and when the run is over (the road restarts or the scene ends) keeps it as the new
/// ghost of its road if it beat the stored one, on score and then distance. The last run stays in
/// <see cref="LastRun"/> for the result screen's "save replay".
/// </summary>
public sealed class GhostRecorder : Behaviour
{
    /// <summary>The longest run recorded; a longer one keeps its first half hour.</summary>
    public const float MaxMinutes = 30f;

    /// <summary>Runs shorter than this (a crash at the start line) are not worth a ghost.</summary>
    public const float MinSeconds = 3f;

    /// <summary>The bike is under way, for the recording and for the ghost's start alike.</summary>
    public const float StartSpeed = 0.5f;

    private GhostLog _log = null!;
    private GhostLog _last = null!;
    private GhostLog? _best;
    private byte[] _buffer = [];
    private BikeController? _bike;
    private bool _recording;
    private bool _hasLast;
    private float _lastDistance;
    private uint _road;

    /// <summary>The run that ended last (null before the first one ends).</summary>
    public GhostLog? LastRun => _hasLast ? _last : null;

    /// <summary>The stored best run this recorder measures against, if any.</summary>
    public GhostLog? Best => _best;

    public static GhostRecorder? Instance => EngineContext.Current.Shared.Peek<GhostRecorder>();

    protected override void Awake()
    {
        EngineContext.Current.Shared.Set(this);
        _log = GhostLog.ForMinutes(MaxMinutes, Time.FixedDeltaTime);
        _last = GhostLog.ForMinutes(MaxMinutes, Time.FixedDeltaTime);
        _buffer = new byte[GhostLog.HeaderBytes + GhostLog.ChecksumBytes + (int)(MaxMinutes * 60f * (GhostLog.KeyframeBytes + 1f / Time.FixedDeltaTime)) + 256];
    }

    protected override void Start()
    {
        _road = GhostStore.RoadFingerprint(CChunkManager.Instance);
        var mode = RideMode.Current;
        var path = GhostStore.PathFor(mode.Kind);
        // The best so far on this kind of road; a best of another day or other track data is beaten by any run.
        if (File.Exists(path) && GhostStore.Load(path, out _) is { } stored && GhostStore.SameContest(stored, mode.Kind, mode.Date, _road))
        {
            _best = GhostLog.ForMinutes(MaxMinutes, Time.FixedDeltaTime);
            stored.CopyTo(_best);
        }
    }

    protected override void OnDestroy()
    {
        // The scene or the game is going: written now, as nothing may be left queued behind.
        FinishRun(inBackground: false);
        if (Instance == this) EngineContext.Current.Shared.Set<GhostRecorder>(null);
    }

    protected override void OnApplicationQuit() => FinishRun(inBackground: false);

    protected override void FixedUpdate()
    {
        var bike = _bike ??= GameController.SharedInstance()?.m_CurrentActiveBike?.m_BikeControllerRef;
        if (bike is null || !bike.IsAlive) return;
        // The road restarted under the bike: the run before is over.
        if (_recording && bike.m_distanceCovered + 1f < _lastDistance) FinishRun();
        if (!_recording)
        {
            if (bike.m_rigidBody.Velocity.LengthSquared() < StartSpeed * StartSpeed || bike.m_triggerCatcher?.IsPlayerCrashed() == true) return;
            Begin();
        }
        var transform = bike.Transform;
        var pose = new GhostPose { Position = transform.Position, Rotation = transform.Rotation, Velocity = bike.m_rigidBody.Velocity };
        _log.AddStep(bike.m_currentSteerAngle, pose);
        _lastDistance = bike.m_distanceCovered;
        _log.Distance = Math.Max(_log.Distance, bike.m_distanceCovered);
        if (ControlSystem.GlobalReference is { } hub) _log.Score = Math.Max(_log.Score, hub.getSessionScore());
    }

    private void Begin()
    {
        var mode = RideMode.Current;
        _log.Clear();
        _log.Kind = mode.Kind;
        _log.Date = mode.Date;
        _log.RoadSeed = RoadDraws.Current.Seed;
        _log.Road = _road;
        _log.Build = GhostLog.ThisBuild;
        _log.StepSeconds = Time.FixedDeltaTime;
        _log.BikeIndex = PlayerPrefs.GetInt(GameController.kBikeUsed);
        _log.CostumeIndex = PlayerPrefs.GetInt(GameController.kCostumeUsed);
        _recording = true;
    }

    /// <summary>Ends the run being recorded (the result screen may call it as soon as the run is over); keeps it as the ghost if it is the best.</summary>
    public void FinishRun() => FinishRun(inBackground: true);

    private void FinishRun(bool inBackground)
    {
        if (!_recording) return;
        _recording = false;
        _lastDistance = 0f;
        _log.CopyTo(_last);
        _hasLast = true;
        if (_log.Duration < MinSeconds || !Beats(_log, _best)) return;
        _best ??= GhostLog.ForMinutes(MaxMinutes, Time.FixedDeltaTime);
        _log.CopyTo(_best);
        var path = GhostStore.PathFor(_best.Kind);
        var kept = true;
        if (inBackground) GhostStore.SaveInBackground(_best, path, ControlSystem.GlobalReference?.Writer, ref _buffer);
        else kept = GhostStore.Save(_best, path, ref _buffer);
        if (kept) Debug.Log($"GhostRecorder : a new best {(_best.Kind == eRideKind.Daily ? "daily" : "normal")} run kept as the ghost ({_best.Duration:F0} s, {_best.FileBytes} bytes)");
    }

    /// <summary>Saves the last run to <paramref name="path"/> (the result screen's "save replay"); false when there is none or the disk refused.</summary>
    public bool SaveLastRun(string path) => _hasLast && GhostStore.Save(_last, path, ref _buffer);

    private static bool Beats(GhostLog run, GhostLog? best) =>
        best is null || !GhostStore.SameContest(best, run.Kind, run.Date, run.Road) || run.Score > best.Score || (run.Score == best.Score && run.Distance > best.Distance);
}
