using Tarmac.Engine;

namespace Tarmac.Game.UI;

/// <summary>
/// What the widgets need from a scene's screen processor: the component on the scene object
/// "UICentralisedProcessor" that decides what each press and slider move means. Widgets look it
/// up when they are created and work without one (a press then only changes colour and sounds).
/// </summary>
public interface IUICentralisedProcessor
{
    /// <summary>A button was pressed; screens and the processor tell buttons apart by <paramref name="button"/>'s name.</summary>
    void actionForButton(UIController? controller, GameObject button);

    /// <summary>A slider's value changed under a finger; the processor stores and applies it.</summary>
    void actionOnSliderButtonMoved(UIController? controller, SliderButton slider);
}
