using System.Collections;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Pursuers;

namespace Tarmac.Game.Ride;

/// <summary>
/// What the ride camera does on top of following the bike: it shakes briefly on hard landings,
/// while the bike scrapes a wall, at a crash and near a blast; it widens its view further while
/// nitro runs and shows speed streaks round the edges of the picture. The amounts come from
/// <see cref="RideMotionSettings"/>. The wider view is laid on right after the follower has set
/// the camera's (before the panels hung on the camera size themselves to it), the shake after
/// everything else has placed the camera (an end-of-frame routine); both are taken off again at the
/// next frame's update, so the follower and the crash camera always work from the camera's own pose.
/// </summary>
public sealed class RideCameraEffects : Behaviour
{
    public Transform[] m_streaks = [];
    public Material? m_streakMaterial;
    public float m_streakAlpha = 0.5f;
    public float m_streakSpeed = 26f;
    public float m_streakNear = 1f;
    public float m_streakFar = 12f;
    /// <summary>The shake held while the bike rubs a side wall at <see cref="m_scrapeFullSpeed"/> km/h or faster; half of it at a crawl.</summary>
    public float m_scrapeShake = 0.45f;
    public float m_scrapeFullSpeed = 120f;
    /// <summary>A landing jolts from this downward speed (m/s) on, so a hop over a bump stays smooth.</summary>
    public float m_landingShakeFrom = 3.5f;
    /// <summary>Jolt per m/s of downward speed above <see cref="m_landingShakeFrom"/>: a ramp jump near top speed lands at about 11 m/s.</summary>
    public float m_landingShakePerSpeed = 0.09f;
    public float m_blastReach = 30f;
    [NotCopied] public ScreenFlash? m_flash;

    private static readonly WaitForEndOfFrame s_endOfFrame = new();

    [NotCopied] private Camera? _camera;
    [NotCopied] private BikeFollower? _follower;
    [NotCopied] private Action<Vector3, float>? _onBlast;
    private float _trauma;
    private float _fovBoost;
    private float _streakLevel;
    private Vector3 _appliedOffset;
    private Quaternion _appliedRoll = Quaternion.Identity;
    private float _appliedFov;
    private bool _applied;
    private bool _wasInAir;
    private float _fallSpeed;
    private float _clock;
    private Vector3[] _streakDirections = [];
    private float[] _streakDepths = [];

    /// <summary>The shake strength now, 0..1 (before the motion setting).</summary>
    public float Trauma => _trauma;

    /// <summary>Degrees added to the view by nitro this frame.</summary>
    public float FovBoost => _fovBoost;

    public float StreakLevel => _streakLevel;

    /// <summary>How far the shake has moved the camera in the frame just drawn.</summary>
    public Vector3 ShakeOffset => _applied ? _appliedOffset : Vector3.Zero;

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        _follower = GetComponent<BikeFollower>();
        _onBlast = OnBlast;
        Explosions.Exploded += _onBlast;
    }

    protected override void OnDestroy()
    {
        if (_onBlast is not null) Explosions.Exploded -= _onBlast;
    }

    [NotCopied] private Coroutine? _routine;

    protected override void OnEnable() => _routine = StartCoroutine(ApplyAtEndOfFrame());

    protected override void OnDisable()
    {
        StopCoroutine(_routine);
        _routine = null;
        Undo();
    }

    /// <summary>Adds a jolt of <paramref name="amount"/> (0..1); jolts add up to full strength.</summary>
    public void AddShake(float amount) => _trauma = Mathf.Clamp01(_trauma + MathF.Max(0f, amount));

    public void ResetComponent()
    {
        Undo();
        _trauma = 0f;
        _fovBoost = 0f;
        _streakLevel = 0f;
        _wasInAir = false;
        _fallSpeed = 0f;
        ShowStreaks(0f);
    }

    protected override void Update() => Undo();

    // The shake a landing at this downward speed (m/s) adds, 0..1.
    private float LandingShake(float downwardSpeed) => Mathf.Clamp01((downwardSpeed - m_landingShakeFrom) * m_landingShakePerSpeed);

    // The shake held while scraping a wall at this speed (km/h).
    private float ScrapeShake(float speedKmh) => m_scrapeShake * (0.5f + 0.5f * Mathf.Clamp01(speedKmh / m_scrapeFullSpeed));

    // The fastest fall of the flight is the speed the bike meets the road with: by the frame that
    // sees the wheels down, their springs have already slowed it.
    private void Land(BikeController bike)
    {
        var inAir = bike.m_isJumpedToAir;
        if (inAir) _fallSpeed = MathF.Max(_fallSpeed, -bike.m_rigidBody.Velocity.Y);
        if (!inAir && _wasInAir) AddShake(LandingShake(_fallSpeed));
        if (!inAir) _fallSpeed = 0f;
        _wasInAir = inAir;
    }

    private void OnBlast(Vector3 at, float strength)
    {
        var distance = Vector3.Distance(at, Transform.Position);
        if (distance > m_blastReach) return;
        var near = 1f - distance / m_blastReach;
        AddShake(strength * near * 0.9f);
        m_flash?.Flash(Color.FromHex("#FFB74D"), strength * near);
    }

    private IEnumerator ApplyAtEndOfFrame()
    {
        while (true)
        {
            yield return s_endOfFrame;
            Shake();
        }
    }

    protected override void LateUpdate()
    {
        var settings = RideMotionSettings.Current;
        var dt = Time.UnscaledDeltaTime;
        _clock += dt;
        var bike = _follower?.m_BikeController;
        if (bike is { Enabled: true })
        {
            Land(bike);
            // Pressed against the wall the bike is held a wheel's breadth off it, so its sensor comes
            // and goes; either sign is the scrape the player hears.
            if (bike.m_isBikeCollidingWithWall || bike.m_isBikeNearSideWall) _trauma = MathF.Max(_trauma, ScrapeShake(bike.m_currentSpeed));
        }
        _trauma = MathF.Max(0f, _trauma - settings.m_shakeDecay * dt);

        var nitro = bike is { Enabled: true, m_usingNitro: true };
        _fovBoost = Mathf.MoveTowards(_fovBoost, nitro ? settings.NitroExtraFov : 0f, 20f * dt);
        _streakLevel = Mathf.MoveTowards(_streakLevel, nitro && settings.SpeedStreaks ? 1f : 0f, 3f * dt);
        MoveStreaks(dt);
        _appliedFov = _fovBoost;
        if (_camera is not null) _camera.FieldOfView += _appliedFov;
        _applied = true;
    }

    private void Shake()
    {
        if (!_applied) return;
        var settings = RideMotionSettings.Current;
        var t = Transform;
        var strength = _trauma * _trauma * settings.ShakeScale;
        _appliedOffset = strength <= 0f ? Vector3.Zero : Vector3.Transform(new Vector3(
            Wobble(_clock, 17.3f, 0.1f), Wobble(_clock, 21.1f, 1.7f), Wobble(_clock, 13.7f, 3.1f) * 0.5f) * (settings.m_maxShakeOffset * strength), t.Rotation);
        _appliedRoll = strength <= 0f ? Quaternion.Identity : Mathf.Euler(0f, 0f, Wobble(_clock, 11.9f, 4.3f) * settings.m_maxShakeRoll * strength);
        t.Position += _appliedOffset;
        t.Rotation *= _appliedRoll;
    }

    private void Undo()
    {
        if (!_applied) return;
        _applied = false;
        var t = Transform;
        t.Position -= _appliedOffset;
        t.Rotation *= Quaternion.Conjugate(_appliedRoll);
        _appliedOffset = Vector3.Zero;
        _appliedRoll = Quaternion.Identity;
        if (_camera is not null) _camera.FieldOfView -= _appliedFov;
        _appliedFov = 0f;
    }

    // Smooth noise from three sines: the shake is the same on every run and draws no random numbers.
    private static float Wobble(float t, float frequency, float phase) =>
        (MathF.Sin(t * frequency + phase) + 0.6f * MathF.Sin(t * frequency * 2.3f + phase * 1.9f) + 0.3f * MathF.Sin(t * frequency * 4.1f + phase * 0.7f)) / 1.9f;

    // Each streak runs past the camera parallel to its view, some metres off the axis, so it is
    // drawn as a line out from the middle of the picture towards an edge; none lies over the road ahead.
    private void LayOutStreaks()
    {
        var n = m_streaks.Length;
        _streakDirections = new Vector3[n];
        _streakDepths = new float[n];
        for (var i = 0; i < n; i++)
        {
            var angle = (i + 0.5f) / n * MathF.Tau + 0.37f * (i % 3);
            var radius = 2.4f + 0.5f * (i % 4);
            // Wider than tall, like the picture; never below the road's level in front of the bike.
            var offset = new Vector3(MathF.Cos(angle) * radius * 1.3f, MathF.Sin(angle) * radius * 0.75f, 0f);
            if (offset.Y < -1.2f) offset.Y = -1.2f - 0.2f * (i % 3);
            _streakDirections[i] = offset;
            _streakDepths[i] = m_streakNear + (m_streakFar - m_streakNear) * ((i * 7) % n) / n;
        }
        ShowStreaks(0f);
    }

    private void MoveStreaks(float dt)
    {
        // The streaks are handed in after the component is made.
        if (_streakDirections.Length != m_streaks.Length) LayOutStreaks();
        ShowStreaks(_streakLevel);
        if (_streakLevel <= 0f) return;
        for (var i = 0; i < m_streaks.Length; i++)
        {
            var depth = _streakDepths[i] - m_streakSpeed * dt * (0.8f + 0.1f * (i % 5));
            if (depth < m_streakNear) depth += m_streakFar - m_streakNear;
            _streakDepths[i] = depth;
            var streak = m_streaks[i];
            streak.LocalPosition = _streakDirections[i] + new Vector3(0f, 0f, depth);
            streak.LocalRotation = Quaternion.Identity;
        }
    }

    private void ShowStreaks(float level)
    {
        var visible = level > 0.01f;
        for (var i = 0; i < m_streaks.Length; i++)
        {
            var go = m_streaks[i].GameObject;
            if (go.ActiveSelf != visible) go.SetActive(visible);
        }
        if (visible && m_streakMaterial is not null) m_streakMaterial.Color = m_streakMaterial.Color with { A = level * m_streakAlpha };
    }
}
