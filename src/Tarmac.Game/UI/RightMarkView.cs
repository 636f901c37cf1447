using Tarmac.Engine;

namespace Tarmac.Game.UI;

/// <summary>The tick mark of a finished objective; it always draws on the "UI" layer, whatever its parent's.</summary>
public class RightMarkView : UIImageView
{
    protected override void Start()
    {
        base.Start();
        var layer = LayerMask.NameToLayer("UI");
        if (layer >= 0) GameObject.Layer = layer;
    }
}
