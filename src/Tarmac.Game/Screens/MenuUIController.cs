using Tarmac.Engine;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>The menu screen: the way to credits, objectives, statistics and settings, and two web pages. Its sub-screens hang under one parent.</summary>
public class MenuUIController : UIController
{
    public GameObject? m_subUIControllers;
}
