namespace Tarmac.Game.Ride;

/// <summary>What the ride tells the in-game HUD: milestone banners and the crash.</summary>
public interface IRideHud
{
    void displayObjectiveNotification(string text);

    void onCrash();
}
