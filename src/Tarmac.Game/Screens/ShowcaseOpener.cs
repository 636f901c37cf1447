using Tarmac.Engine;

namespace Tarmac.Game.Screens;

/// <summary>Runs one action on the first frame after the scene has set up its screens, then goes away.</summary>
public class ShowcaseOpener : Behaviour
{
    [NotCopied] public Action? m_open;

    protected override void Update()
    {
        m_open?.Invoke();
        m_open = null;
        Destroy(GameObject);
    }
}
