namespace Tarmac.Game.UI;

/// <summary>What a toggle button switches.</summary>
public enum ToggleButton
{
    Music = 0,
    SFX = 1,
    Others = 2,
}
