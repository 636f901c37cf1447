using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.UI;

/// <summary>
/// One row of a <see cref="UIVerticalScrollView"/>: a copy of the list's row template that fills
/// its labels and pictures from <see cref="m_property"/> once, before its first frame. Row kinds
/// (objectives, power-ups, leaderboard entries) override <see cref="decodeProperties"/>.
/// </summary>
public class UIScrollViewSubView : Behaviour
{
    [NotCopied] public PropertyDictionary? m_property;

    public PropertyDictionary? property
    {
        get => m_property;
        set => m_property = value;
    }

    protected override void Start() => decodeProperties();

    public virtual void decodeProperties()
    {
    }
}
