using Tarmac.Engine;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;

namespace Tarmac.Game.Tests.Screens;

/// <summary>What the ride's tests need of its screens: where the ride stands, and a player's keys.</summary>
internal static class RideFlow
{
    /// <summary>Longer than the save-me offer's bar takes to drain (two seconds of physics steps, one a frame).</summary>
    public const float OfferSeconds = 2.2f;

    public static UICentralisedProcessor Processor => GameObject.Find(UICentralisedProcessor.ObjectName)!.GetComponent<UICentralisedProcessor>()!;

    public static InGameUIController Hud => GameObject.FindObjectOfType<InGameUIController>(includeInactive: true)!;

    public static bool IsRideOver => Processor is { m_IsInResult: true } or { m_IsInLevelComplete: true };

    public static bool IsOffering => GameObject.FindObjectOfType<SaveMeUIController>(includeInactive: true) is { GameObject.ActiveSelf: true };

    /// <summary>
    /// For the ride's own tests: no first-ride tutorial and no sensitivity question (a player who
    /// has seen both), and the countdown left behind, so the road runs from the first frame after.
    /// </summary>
    public static void ToTheRoad(HeadlessHost host)
    {
        PlayerPrefs.SetInt(InGameUIController.kShownSensitivityDialogue, 1);
        var tutorial = GameObject.FindObjectOfType<TutorialUIController>(includeInactive: true);
        if (tutorial is not null) tutorial.Enabled = false;
        host.RunFrames(2);
        host.RunUntil(() => !Hud.IsCountingDown && Hud.m_countdownTime <= 0f, maxFrames: 600);
    }

    /// <summary>On from a crash to the result, pressing "OK" on level complete when it comes first; false when the run never ended.</summary>
    public static bool ToResult(HeadlessHost host, int maxFrames = 60 * 180)
    {
        if (!host.RunUntil(() => IsRideOver, maxFrames)) return false;
        if (Processor.m_IsInLevelComplete)
        {
            host.RunFrames(1);
            Submit(host);
        }
        return host.RunUntil(() => Processor.m_IsInResult, 60);
    }

    /// <summary>One key press: down for a frame, then up.</summary>
    public static void Press(HeadlessHost host, string button)
    {
        host.Input.SetButton(button, true);
        host.RunFrames(1);
        host.Input.SetButton(button, false);
        host.RunFrames(1);
    }

    public static void Submit(HeadlessHost host) => Press(host, UIKeyFocus.SubmitButton);

    public static void Back(HeadlessHost host)
    {
        host.Input.BackKeyDown = true;
        host.RunFrames(1);
        host.Input.BackKeyDown = false;
        host.RunFrames(1);
    }
}
