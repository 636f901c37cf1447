using Tarmac.Engine;
using Tarmac.Game.Content;
using Tarmac.Game.Ride;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Pursuers;
using Tarmac.Game.Screens;

namespace Tarmac.Desktop;

/// <summary>
/// Rides a throwaway copy of a scene headless, in its own engine context and data folder: the
/// first physics step, the first chunks laid, the traffic, the pursuers and the sounds' synthesis
/// are compiled and made then, behind a loading screen, instead of stalling the first seconds of
/// the real ride. Nothing of it reaches the real context: its random draws, saved files and log
/// stay its own.
/// </summary>
/// <remarks>
/// It is loading-scene work: <see cref="Step"/> rides a slice of frames and hands the real
/// context back, so the bar shows the frames actually ridden. <see cref="Run"/> does it all at
/// once, for a start straight into a scene.
/// </remarks>
internal sealed class SceneWarmUp : ILoadingWork, IDisposable
{
    /// <summary>Long enough to lay the first few chunks of each kind and meet traffic.</summary>
    public const int Frames = 600;

    /// <summary>How long the rider is left alone to crash before the warm-up gives up on it.</summary>
    public const int CrashFrames = 1200;

    /// <summary>Frames ridden per step: small enough that the loading screen keeps drawing.</summary>
    public const int FramesPerStep = 20;

    private readonly string _scene;
    private readonly int _frames;
    private readonly long _started = System.Diagnostics.Stopwatch.GetTimestamp();
    private HeadlessHost? _warm;
    private GameObject? _pilot;
    private Phase _phase = Phase.Start;
    private int _ridden;
    private bool _crashed;
    private bool _bombPlaced;
    private bool _bombDropped;
    private bool _forcedCrash;
    private int _blasts;
    private readonly HashSet<CHeli.eAttackType> _attacksCalled = new();

    private enum Phase
    {
        Start,
        Ride,
        Crash,
        RideOn,
        Done,
    }

    public SceneWarmUp(string scene, int frames = Frames)
    {
        _scene = scene;
        _frames = frames;
    }

    /// <summary>The whole warm-up in one go.</summary>
    public static void Run(string scene, int frames = Frames)
    {
        using var warmUp = new SceneWarmUp(scene, frames);
        while (warmUp.Step() < 1f)
        {
        }
    }

    /// <summary>The 3-2-1 and a little road: the helicopter finds no road to fly over before it.</summary>
    private const int CountdownFrames = 300;

    /// <summary>Time for the helicopter to come down to its attack height before the bomb goes.</summary>
    private const int BombAfterFrames = 120;

    /// <summary>How long the riderless bike gets to crash by itself before the warm-up crashes it.</summary>
    private const int ForcedCrashFrames = 240;

    private int TotalFrames => 2 * _frames + CrashFrames;

    public float Step()
    {
        if (_phase == Phase.Done) return 1f;
        var outer = EngineContext.CurrentOrNull;
        var outerSync = SynchronizationContext.Current;
        try
        {
            StepWarm();
        }
        catch (Exception e)
        {
            // Only the first frames' smoothness depends on it; the real scene still loads.
            Console.Error.WriteLine($"Tarmac: the warm-up ride of '{_scene}' failed ({e.GetType().Name}: {e.Message}); the first frames may stutter");
            Finish();
        }
        finally
        {
            outer?.MakeCurrent();
            SynchronizationContext.SetSynchronizationContext(outerSync);
        }
        return _phase == Phase.Done ? 1f : Math.Min(0.99f, _ridden / (float)TotalFrames);
    }

    private void StepWarm()
    {
        switch (_phase)
        {
            case Phase.Start:
                _warm = new HeadlessHost { FailOnErrors = false };
                GameScenes.RegisterAll();
                ChunkTestBedScene.WithAutopilot = true;
                _warm.LoadScene(_scene);
                Explosions.Exploded += (_, _) => _blasts++;
                _phase = Phase.Ride;
                break;
            case Phase.Ride:
                _warm!.RunFrames(FramesPerStep);
                _ridden += FramesPerStep;
                // The first bomb's landing and blast compile the physics' contact path and the
                // explosion's effects: left to chance they cost the real ride two frames of 30 ms.
                if (_ridden >= CountdownFrames) CallHelicopter(CHeli.eAttackType.AT_DROP_BOMB);
                if (_ridden >= CountdownFrames + BombAfterFrames) DropBomb();
                PlaceBombAhead();
                if (_ridden < _frames) break;
                // Left alone, the rider meets something soon: the crash, the save-me offer, the
                // result and the restart are the ride's heaviest first times.
                _pilot = GameObject.Find("Autopilot");
                if (_pilot is null)
                {
                    Finish();
                    break;
                }
                _pilot.SetActive(false);
                _phase = Phase.Crash;
                break;
            case Phase.Crash:
                _crashed = _warm!.RunUntil(Crashed, maxFrames: FramesPerStep);
                DropBomb();
                PlaceBombAhead();
                _ridden += FramesPerStep;
                // Self-centring keeps a riderless bike in its lane for a long time; the crash's
                // screens are what must be warmed, so it is brought about when chance is slow.
                if (!_crashed && _ridden >= _frames + ForcedCrashFrames) ForceCrash();
                if (!_crashed && _ridden < _frames + CrashFrames) break;
                _pilot!.SetActive(true);
                _ridden = _frames + CrashFrames;
                _phase = Phase.RideOn;
                break;
            case Phase.RideOn:
                _warm!.RunFrames(FramesPerStep);
                CallHelicopter(CHeli.eAttackType.AT_ROCKET);
                _ridden += FramesPerStep;
                if (_ridden >= TotalFrames) Finish();
                break;
        }
    }

    private void Finish()
    {
        if (_phase == Phase.Done) return;
        _phase = Phase.Done;
        try
        {
            _warm?.Dispose();
        }
        finally
        {
            _warm = null;
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Desktop : warm-up ride in {System.Diagnostics.Stopwatch.GetElapsedTime(_started).TotalSeconds:F2} s{(_crashed ? _forcedCrash ? ", with a crash brought about" : ", with a crash" : "")}{(_bombDropped ? ", a bomb dropped" : "")}{(_bombPlaced ? " and put in the way" : "")}{(_attacksCalled.Count > 0 ? ", " + _attacksCalled.Count + " helicopter attacks" : "")}{(_blasts > 0 ? ", " + _blasts + " blasts" : "")}"));
        }
    }

    public void Dispose() => Finish();

    private static HelicopterAttack? Helicopter() => GameObject.Find(HelicopterAttack.ObjectName)?.GetComponent<HelicopterAttack>();

    /// <summary>
    /// Brings the helicopter in at once with the attack asked for, rather than after its opening wait
    /// and with a chance attack: each attack's first landing and blast is warmed. It finds no road in
    /// a tunnel or a crash; the next step tries again.
    /// </summary>
    private void CallHelicopter(CHeli.eAttackType attack)
    {
        if (_attacksCalled.Contains(attack) || Helicopter() is not { } helicopter) return;
        if (helicopter.IsLive())
        {
            // The earlier attack keeps coming back: send it away to make room for this one.
            if (helicopter.m_heli is { } earlier && earlier.m_attackType != attack) helicopter.KillHelicopter();
            return;
        }
        if (helicopter.m_helicopter is not { } body || helicopter.m_heli is not { } heli || helicopter.m_bikeController is not { } bike) return;
        if (bike.IsInTunnel || bike.IsPlayerCrashed()) return;
        body.SetActive(true);
        heli.Init(attack, helicopter);
        if (helicopter.IsLive()) _attacksCalled.Add(attack);
    }

    private void ForceCrash()
    {
        if (GameController.SharedInstance()?.m_CurrentActiveBike?.m_BikeControllerRef?.m_triggerCatcher is not { } catcher) return;
        catcher.OnAccident(null);
        _forcedCrash = true;
    }

    /// <summary>Lets the bomb go at once instead of after the helicopter's chance wait, so it lands within the warm-up.</summary>
    private void DropBomb()
    {
        if (_bombDropped || Helicopter() is not { } helicopter || !helicopter.IsLive() || helicopter.m_heli is not { m_attackType: CHeli.eAttackType.AT_DROP_BOMB } heli) return;
        if (heli.m_bomb is not { } bomb || !bomb.GameObject.ActiveSelf) return;
        heli.Attack();
        _bombDropped = true;
    }

    /// <summary>Once the bomb lies on the road, moves it into the riderless bike's way: the blast and the crash it causes are warmed for sure.</summary>
    private void PlaceBombAhead()
    {
        if (_bombPlaced) return;
        var bomb = Helicopter()?.m_heli?.m_bomb;
        var bike = GameController.SharedInstance()?.m_CurrentActiveBike;
        if (bomb is null || bike is null || !bomb.GameObject.ActiveSelf || !bomb.m_hasHitTheGround || bomb.Exploded) return;
        var transform = bike.m_TransformRef;
        bomb.Transform.Position = transform.Position + transform.Forward * 6f + new System.Numerics.Vector3(0f, 0.4f, 0f);
        _bombPlaced = true;
    }

    private static bool Crashed() =>
        GameController.SharedInstance()?.m_CurrentActiveBike?.m_BikeControllerRef?.m_triggerCatcher?.IsPlayerCrashed() ?? false;
}
