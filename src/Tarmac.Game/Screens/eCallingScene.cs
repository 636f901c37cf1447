namespace Tarmac.Game.Screens;

/// <summary>Where the login promotion was opened from.</summary>
public enum eCallingScene
{
    eCallingScene_None = 0,
    eCallingScene_Home = 1,
    eCallingScene_Ranks = 2,
}
