using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.UI;

/// <summary>
/// The base of every widget: something placed in the 960 x 640 UI space. Before its first frame
/// it takes its parent's layer, so a screen's widgets share the layer the touch dispatcher casts against.
/// </summary>
public class UIElement : Behaviour
{
    protected override void Start()
    {
        var parent = Transform.Parent;
        if (parent is not null) GameObject.Layer = parent.GameObject.Layer;
    }

    /// <summary>Puts the element at a position in UI space.</summary>
    public virtual void setPosition(Vector3 position) => Transform.Position = position;
}
