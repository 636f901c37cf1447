using Tarmac.Engine;
using Tarmac.Game.Ride;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;

namespace Tarmac.Game.Tooling;

/// <summary>
/// Takes the ride to one of its screens for a screenshot, with the keys a player would press: the
/// back key for pause and for turning a rescue down, Enter to go on from level complete. The crash
/// itself is the trigger catcher's, as if the bike had hit something.
/// </summary>
public class RideScreensTour : Behaviour
{
    public enum eStop
    {
        Hud,
        Pause,
        SaveMe,
        LevelComplete,
        Result,
        Tutorial,
    }

    public eStop m_stop;

    /// <summary>How often the HUD stop raises a banner, in frames: a little less than a banner lasts, so one always shows.</summary>
    public int m_bannerEveryFrames = 70;

    private int _step;
    private int _wait;
    private int _frame;

    protected override void Update()
    {
        var processor = GameObject.Find(UICentralisedProcessor.ObjectName)?.GetComponent<UICentralisedProcessor>();
        var hud = processor?.m_ingameScreenUIController as InGameUIController;
        var bike = GameController.SharedInstance()?.m_CurrentActiveBike?.m_BikeControllerRef;
        if (processor is null || hud is null || bike is null) return;
        _frame++;
        var input = EngineContext.Current.Input;
        input.SetButton(UIKeyFocus.SubmitButton, false);
        if (m_stop == eStop.Tutorial) return;
        // The first ride's tutorial is for its own stop; on the others it is answered at once.
        if (GameObject.Find(TutorialUIController.ContinueName) is { ActiveInHierarchy: true })
        {
            input.SetButton(UIKeyFocus.SubmitButton, true);
            return;
        }
        if (_step == 0)
        {
            if (hud.IsCountingDown || Time.GameTime < 1.5f) return;
            _step = 1;
        }
        switch (m_stop)
        {
            case eStop.Hud:
                if (_frame % m_bannerEveryFrames == 0) hud.displayNotification(NotificationDB.c_Notificaton_Nearmiss);
                break;
            case eStop.Pause:
                if (_step == 1) input.BackKeyDown = true;
                _step = 2;
                break;
            default:
                Crash(processor, bike, input);
                break;
        }
    }

    private void Crash(UICentralisedProcessor processor, BikeController bike, InputState input)
    {
        switch (_step)
        {
            case 1:
                bike.m_triggerCatcher?.OnAccident(null);
                _step = 2;
                _wait = 20;
                return;
            case 2:
                if (m_stop == eStop.SaveMe || --_wait > 0) return;
                // The rescue is turned down.
                input.BackKeyDown = true;
                _step = 3;
                return;
            case 3:
                if (m_stop != eStop.Result || !processor.m_IsInLevelComplete) return;
                input.SetButton(UIKeyFocus.SubmitButton, true);
                _step = 4;
                return;
        }
    }
}
