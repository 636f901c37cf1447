/*
 * Stands in for the bike and the HUD so tests can read back, as ordered lists of names, what the
 * power-up code asked of them. Most bike methods only append their own name, while a few also
 * change state that the code under test may read later. The Create methods put each recorder on a
 * fresh game object, so a running host is expected first.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Powerups;
using Tarmac.Game.Track;

namespace Tarmac.Game.Tests.Powerups;

/// <summary>A bike that records every switch the power-up effects throw.</summary>
internal sealed class RecordingBike : Behaviour, IPowerupBike
{
    /// <summary>
    /// Shared by the switches below, so the order across different methods is kept; tests clear it
    /// to look at one step alone.
    /// </summary>
    public List<string> Calls { get; } = new();
    public float CurrentSpeed { get; set; }
    public CChunk? CurrentChunk { get; set; }
    public bool Crashed { get; set; }
    public bool HasCrashController { get; set; } = true;
    /// <summary>
    /// Product of the factors passed to ReduceSpeed, starting from 1: a single 0.8 leaves 0.8 and a
    /// second would leave 0.64. CurrentSpeed is left as the test set it.
    /// </summary>
    public float SpeedFactor { get; private set; } = 1f;

    /// <summary>
    /// Queries answer without being recorded, so reading the bike's state never disturbs an
    /// expected call list.
    /// </summary>
    public bool IsPlayerCrashed() => Crashed;
    public GameObject? LastHitObject { get; set; }
    public bool IsFacingObstacle() => false;
    public void StartUsingNitro() => Calls.Add(nameof(StartUsingNitro));
    public void AboutToFinishUsingNitro() => Calls.Add(nameof(AboutToFinishUsingNitro));
    public void StopUsingNitro() => Calls.Add(nameof(StopUsingNitro));
    /// <summary>
    /// Writes one of two words in place of the method name, so a list shows which way the switch
    /// went.
    /// </summary>
    public void SetInvincibility(bool invincible) => Calls.Add(invincible ? "Invincible" : "Bike");
    public void StartHeadStart() => Calls.Add(nameof(StartHeadStart));
    public void AboutToFinishHeadStart() => Calls.Add(nameof(AboutToFinishHeadStart));
    public void StopHeadStart() => Calls.Add(nameof(StopHeadStart));
    public void EnableSonic() => Calls.Add(nameof(EnableSonic));
    public void DisableSonic() => Calls.Add(nameof(DisableSonic));
    public void ActivateShield() => Calls.Add(nameof(ActivateShield));
    public void AboutToFinishShield() => Calls.Add(nameof(AboutToFinishShield));
    public void DeactivateShield() => Calls.Add(nameof(DeactivateShield));
    public void ActivateMagnet() => Calls.Add(nameof(ActivateMagnet));
    public void DeactivateMagnet() => Calls.Add(nameof(DeactivateMagnet));
    public void PlayCollectbleEffect() => Calls.Add(nameof(PlayCollectbleEffect));
    public void OnSaveMe() => Calls.Add(nameof(OnSaveMe));

    public void ReduceSpeed(float factor)
    {
        SpeedFactor *= factor;
        Calls.Add(nameof(ReduceSpeed));
    }

    public void SaveMeReset() => Calls.Add(nameof(SaveMeReset));

    /// <summary>
    /// Really clears the flag as well as recording, so IsPlayerCrashed answers false from here on
    /// and a test can check that a rescue ended the crash.
    /// </summary>
    public void ClearCrashRecord()
    {
        Crashed = false;
        Calls.Add(nameof(ClearCrashRecord));
    }

    public void StartCrashScene() => Calls.Add(nameof(StartCrashScene));
    public void GoingToResultScreen() => Calls.Add(nameof(GoingToResultScreen));

    /// <summary>
    /// Tagged "Player" for code that finds the bike by its tag.
    /// </summary>
    public static RecordingBike Create(Vector3 position = default)
    {
        var go = new GameObject("Bike") { Tag = "Player" };
        go.Transform.Position = position;
        return go.AddComponent<RecordingBike>();
    }
}

/// <summary>A HUD that records what it was asked to show.</summary>
internal sealed class RecordingHud : Behaviour, IInGameHud
{
    /// <summary>
    /// Notification texts and the names of requested screens go into one list, so a test can check
    /// their order or that nothing at all was shown.
    /// </summary>
    public List<string> Shown { get; } = new();

    public void displayNotification(string text) => Shown.Add(text);
    public void gotoSaveMe() => Shown.Add(nameof(gotoSaveMe));
    public void gotoResultScreen() => Shown.Add(nameof(gotoResultScreen));
    public void gotoLevelCompleteScreen() => Shown.Add(nameof(gotoLevelCompleteScreen));

    public static RecordingHud Create() => new GameObject("UICentralisedProcessor").AddComponent<RecordingHud>();
}
