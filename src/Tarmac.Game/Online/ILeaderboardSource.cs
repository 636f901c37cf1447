namespace Tarmac.Game.Online;

/// <summary>Where the leaderboard screen reads its server lists: the game server, or a demo list for the showcase.</summary>
public interface ILeaderboardSource
{
    void getLeaderBoard(int pageIndex, int limit, Action<ServerResponse> completion);

    void getDailyLeaderBoard(int pageIndex, int limit, Action<ServerResponse> completion);

    /// <summary>The board of the daily road of <paramref name="day"/> (UTC).</summary>
    void getDailyRoadLeaderBoard(DateOnly day, int pageIndex, int limit, Action<ServerResponse> completion);
}
