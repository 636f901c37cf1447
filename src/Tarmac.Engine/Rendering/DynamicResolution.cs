namespace Tarmac.Engine;

/// <summary>
/// Picks the 3D scene's render scale from measured frame times, for the "auto" quality setting.
/// Steps down one level as soon as frames run long (a short window averages over the budget, or
/// two frames in it run far over), steps up only after a long stretch with room to spare, and
/// each step up that had to be taken back doubles the wait before the next try, so the scale
/// settles instead of swinging between two levels. The host feeds it one busy time per frame.
/// </summary>
public sealed class DynamicResolution
{
    /// <summary>The scales it moves between, sharpest first.</summary>
    public static readonly float[] Levels = [1f, 0.85f, 0.75f, 0.67f, 0.5f];

    private const int ShortWindow = 30;
    private const int SettleFrames = 30;
    private const int FirstUpWait = 240;
    // The first frames after loading pay for the driver's first look at everything; they say nothing about the ride.
    private const int StartGrace = 120;
    private const int LongestUpWait = 3840;

    private readonly float _budgetMs;
    private int _level;
    private int _frames;
    private float _sumMs;
    private int _spikes;
    private int _roomyFrames;
    private int _settle = StartGrace;
    private int _upWait = FirstUpWait;
    private int _framesSinceUp = int.MaxValue;

    /// <param name="budgetMs">The frame time to keep under (16.7 ms for 60 fps).</param>
    public DynamicResolution(float budgetMs = 1000f / 60f)
    {
        _budgetMs = budgetMs;
    }

    public float Scale => Levels[_level];

    public int Level => _level;

    /// <summary>Notes one frame's busy time (update, draw and present, not the wait for the next frame); true when the scale changed.</summary>
    public bool AddFrame(float milliseconds)
    {
        if (_framesSinceUp < int.MaxValue) _framesSinceUp++;
        if (_settle > 0)
        {
            // The frames just after a change still show the old cost (and the new target's first fill).
            _settle--;
            return false;
        }
        _frames++;
        _sumMs += milliseconds;
        if (milliseconds > _budgetMs * 1.5f) _spikes++;
        _roomyFrames = milliseconds < _budgetMs * 0.6f ? _roomyFrames + 1 : 0;
        if (_level < Levels.Length - 1 && (_spikes >= 2 || (_frames == ShortWindow && _sumMs / ShortWindow > _budgetMs * 0.92f)))
        {
            // Taken back soon after a step up: that level does not fit, so wait longer before trying it again.
            if (_framesSinceUp < FirstUpWait) _upWait = Math.Min(_upWait * 2, LongestUpWait);
            _framesSinceUp = int.MaxValue;
            return Change(_level + 1);
        }
        if (_level > 0 && _roomyFrames >= _upWait)
        {
            _framesSinceUp = 0;
            return Change(_level - 1);
        }
        if (_frames == ShortWindow) ResetWindow();
        return false;
    }

    private bool Change(int level)
    {
        _level = level;
        _settle = SettleFrames;
        _roomyFrames = 0;
        ResetWindow();
        return true;
    }

    private void ResetWindow()
    {
        _frames = 0;
        _sumMs = 0f;
        _spikes = 0;
    }
}
