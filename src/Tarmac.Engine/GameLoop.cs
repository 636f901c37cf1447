namespace Tarmac.Engine;

/// <summary>
/// One frame of the engine, the same for the window and the headless host. The order is:
/// <list type="number">
/// <item>the clock advances (game time by the scaled frame time, at most <see cref="GameClock.MaximumDeltaTime"/>);</item>
/// <item><c>Start</c> for behaviours that became ready before this frame;</item>
/// <item>physics: as many fixed steps as game time owes (none while the time scale is 0), each
///   <c>FixedUpdate</c> of every behaviour, the physics step with its contact and trigger calls,
///   then routines waiting for the fixed step;</item>
/// <item><c>Update</c> of every behaviour;</item>
/// <item>continuations posted to the host's main thread (code resuming after an <c>await</c>),
///   those queued before this point; see <see cref="FrameSynchronizationContext"/>;</item>
/// <item>timed calls by name that are due, then routines (next frame, game and real time, conditions);</item>
/// <item><c>LateUpdate</c> of every behaviour, then routines waiting for the end of the frame;</item>
/// <item>deferred destruction, then a requested scene switch;</item>
/// <item>after a quit was asked for, <c>OnApplicationQuit</c> of every behaviour, once.</item>
/// </list>
/// While the application is paused (the window lost focus) game time stands still, as at a time
/// scale of 0, and the behaviours' own time scale is left as they set it.
/// </summary>
public sealed class GameLoop
{
    private readonly EngineContext _context;
    private bool _quitSent;

    public GameLoop(EngineContext context) => _context = context;

    public EngineContext Context => _context;

    /// <summary>Physics steps run since the loop started.</summary>
    public long PhysicsSteps { get; private set; }

    /// <summary>Runs one frame that took <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void Frame(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        var clock = _context.Clock;
        var world = _context.World;

        clock.FrameCount++;
        clock.UnscaledDeltaTime = unscaledDelta;
        clock.UnscaledTime += unscaledDelta;
        clock.RealtimeSinceStartup += unscaledDelta;
        var scale = _context.Application.IsPaused ? 0f : clock.TimeScale;
        var scaled = MathF.Min(unscaledDelta, clock.MaximumDeltaTime) * scale;
        clock.DeltaTime = scaled;
        clock.GameTimeExact += scaled;

        world.RunStarts();

        var step = clock.FixedDeltaTime;
        var steps = 0;
        // The small tolerance keeps a 1/50 s frame from missing its step to rounding.
        while (clock.FixedTimeExact + step <= clock.GameTimeExact + 1e-7)
        {
            if (steps == clock.MaximumFixedStepsPerFrame)
            {
                clock.FixedTimeExact = clock.GameTimeExact - (clock.GameTimeExact - clock.FixedTimeExact) % step;
                break;
            }
            clock.FixedTimeExact += step;
            clock.InFixedStep = true;
            try
            {
                world.RunFixedUpdate();
                _context.Physics?.Step(step);
            }
            finally
            {
                clock.InFixedStep = false;
            }
            world.Routines.Run(fixedPhase: true, endOfFrame: false);
            steps++;
            PhysicsSteps++;
        }

        world.RunUpdate();
        _context.MainThread.RunPending();
        world.Scheduler.Run();
        world.Routines.Run(fixedPhase: false, endOfFrame: false);
        world.RunLateUpdate();
        world.Routines.Run(fixedPhase: false, endOfFrame: true);
        world.FlushDestroys();
        _context.Scenes.EndOfFrame();
        _context.Input.EndFrame();

        if (_context.Application.QuitRequested) SendQuit();
    }

    /// <summary>
    /// Quits between frames, for a host whose way out comes from outside the game (the window's
    /// close button, a signal, the frame limit): the same <c>OnApplicationQuit</c> as a quit from
    /// inside the game, sent once however many ways out were taken.
    /// </summary>
    public void Quit()
    {
        _context.Application.Quit();
        SendQuit();
    }

    private void SendQuit()
    {
        if (_quitSent) return;
        _quitSent = true;
        _context.Application.NotifyQuitting();
    }
}
