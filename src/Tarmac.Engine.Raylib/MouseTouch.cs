using System.Numerics;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// The finger a mouse makes: press is began, movement while held is moved, holding still is
/// stationary, release is ended, and leaving the game area while held cancels the touch (and
/// nothing more is reported until the button is released). Fed one sample per frame.
/// </summary>
public sealed class MouseTouch
{
    private bool _touching;
    private bool _cancelled;
    private Vector2 _last;

    /// <summary>This frame's touch, if the mouse makes one; positions in game pixels from the bottom-left.</summary>
    public Touch? Update(Vector2 position, bool buttonDown, bool insideGameArea, float dt)
    {
        if (!buttonDown)
        {
            var ended = _touching && !_cancelled ? new Touch(0, position, position - _last, dt, 1, TouchPhase.Ended) : (Touch?)null;
            _touching = false;
            _cancelled = false;
            return ended;
        }
        if (_cancelled) return null;
        if (!_touching)
        {
            // A press that starts outside the game area (on a bar) is no touch, even if dragged in.
            if (!insideGameArea)
            {
                _cancelled = true;
                return null;
            }
            _touching = true;
            _last = position;
            return new Touch(0, position, Vector2.Zero, dt, 1, TouchPhase.Began);
        }
        var delta = position - _last;
        _last = position;
        if (!insideGameArea)
        {
            _cancelled = true;
            return new Touch(0, position, delta, dt, 1, TouchPhase.Canceled);
        }
        return new Touch(0, position, delta, dt, 1, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
    }
}
