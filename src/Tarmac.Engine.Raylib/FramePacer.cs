using System.Diagnostics;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// Holds the frame cap on a fixed schedule: each frame ends on its own deadline, one period after
/// the last one's, so a frame that ran or slept a little long is made up by the next one waiting
/// less. raylib's own cap only waits out what is left of the current frame, and every wake-up
/// that comes late (common in a virtual machine) is lost for good, so it settles below the cap.
/// Sleeps most of the wait and spins the last two milliseconds, which no sleep is exact enough for.
/// </summary>
public sealed class FramePacer
{
    private static readonly long s_spinTicks = Stopwatch.Frequency / 500;
    private readonly double _period;
    private double _deadline = double.NaN;

    public FramePacer(int framesPerSecond)
    {
        _period = framesPerSecond > 0 ? (double)Stopwatch.Frequency / framesPerSecond : 0;
    }

    /// <summary>Starts the schedule again with the next frame, as after a long load.</summary>
    public void Restart() => _deadline = double.NaN;

    /// <summary>Waits for the end of the current frame's slot; returns at once when uncapped or behind.</summary>
    public void Wait()
    {
        if (_period == 0) return;
        var now = Stopwatch.GetTimestamp();
        // The first frame, or a hitch worth more than two frames (a scene load): start the
        // schedule again rather than rush a burst of frames to catch up.
        if (double.IsNaN(_deadline) || now > _deadline + 2 * _period)
        {
            _deadline = now + _period;
            return;
        }
        while (now < _deadline)
        {
            // Sleeping off the slot is the pacer's whole job; nothing on the game clock can do it.
#pragma warning disable RS0030
            if (_deadline - now > s_spinTicks) Thread.Sleep(1);
#pragma warning restore RS0030
            else Thread.SpinWait(64);
            now = Stopwatch.GetTimestamp();
        }
        _deadline += _period;
    }
}
