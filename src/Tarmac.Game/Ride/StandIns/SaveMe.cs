using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>
/// Stand-in for the save-me logic until the power-up effects are built: it never offers a rescue
/// and always goes on with the crash scene, then tells the ride overlay the ride is over.
/// </summary>
public class SaveMe : Behaviour
{
    public const float SecondsBeforeResult = 0.4f;

    public void ShowSaveMeController()
    {
        GetComponent<CrashSceneController>()?.OnCrash(null);
        StartCoroutine(GoToResult());
    }

    private System.Collections.IEnumerator GoToResult()
    {
        yield return new WaitForSecondsRealtime(SecondsBeforeResult);
        GameObject.Find("UICentralisedProcessor")?.GetComponent<RideOverlay>()?.OnRideOver();
    }
}
