using Tarmac.Engine;

namespace Tarmac.Game.UI;

/// <summary>
/// Hides the rows of every list while something is shown over the screen (an alert, an advert):
/// a list draws its rows with a camera of its own after the UI camera, so they would otherwise
/// land on top of whatever the UI camera puts in front. Lists that were hidden already stay so.
/// </summary>
public sealed class UIListCover
{
    private readonly List<UIVerticalScrollView> _covered = new();

    public void Cover()
    {
        foreach (var list in GameObject.FindObjectsOfType<UIVerticalScrollView>())
        {
            if (list.rowsHidden || _covered.Contains(list)) continue;
            list.rowsHidden = true;
            _covered.Add(list);
        }
    }

    public void Uncover()
    {
        foreach (var list in _covered)
        {
            if (list.IsAlive) list.rowsHidden = false;
        }
        _covered.Clear();
    }
}
