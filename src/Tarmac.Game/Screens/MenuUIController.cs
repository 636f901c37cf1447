using Tarmac.Engine;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>The menu screen; its sub-screens (credits, objectives, statistics, settings) hang under one parent.</summary>
public class MenuUIController : UIController
{
    public GameObject? m_subUIControllers;
}
