namespace Tarmac.Game.UI;

/// <summary>What a slider controls; each kind keeps its value under its own preference key.</summary>
public enum eSliderType
{
    MusicSlider = 0,
    SFXSlider = 1,
    Quality = 2,
    Sensitivity = 3,
    Others = 4,
}
