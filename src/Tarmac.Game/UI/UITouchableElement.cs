using Tarmac.Engine;
using Tarmac.Game.Ride;

namespace Tarmac.Game.UI;

/// <summary>
/// Marks the elements that react to touch, and gives them one routing of a touch's phase:
/// a release presses, a cancel puts the normal look back, anything else highlights.
/// </summary>
public class UITouchableElement : UIElement
{
    public virtual void onNormalState() { }

    public virtual void onHighlightedState(TouchPrint touch) { }

    public virtual void onPressed(TouchPrint touch) { }

    /// <summary>Sends <paramref name="touch"/> to the state hook its phase means.</summary>
    protected void RouteTouch(TouchPrint touch)
    {
        switch (touch.phase)
        {
            case TouchPhase.Ended:
                onPressed(touch);
                break;
            case TouchPhase.Canceled:
                onNormalState();
                break;
            default:
                onHighlightedState(touch);
                break;
        }
    }

    /// <summary>The screen processor while it lives; a destroyed one is forgotten.</summary>
    protected static IUICentralisedProcessor? LiveProcessor(ref IUICentralisedProcessor? processor)
    {
        if (processor is EngineObject o && !o.IsAlive) processor = null;
        return processor;
    }
}
