/*
 * Computes leaderboard pages from the rank alone instead of storing any scores. The three queries
 * differ only in the top figure they pass to Answer, which builds the page from Entry and posts
 * the response to the main thread. A given rank and top figure give the same entry each time, so
 * pages and the player's own score agree.
 */
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Online;

/// <summary>
/// A made-up board of riders for the leaderboard showcase, paged like the server's, with the
/// player at a fixed rank. Answers a frame later, as a real answer would.
/// </summary>
public sealed class DemoLeaderboardSource : ILeaderboardSource
{
    private static readonly string[] s_names =
    [
        "NightRider", "Asphalt Ace", "Zoë", "Turbo Tess", "Kilometre Kai", "Neon Nadia", "Redline", "Mika", "Sparks",
        "Overtaker", "Drift King", "Lane Splitter", "Throttle", "Apex", "Nitro Nell", "Hoverboard Hal",
    ];

    public int Riders { get; init; } = 73;

    public int MyRank { get; init; } = 12;

    public void getLeaderBoard(int pageIndex, int limit, Action<ServerResponse> completion) => Answer(pageIndex, limit, 9_500_000, completion);

    public void getDailyLeaderBoard(int pageIndex, int limit, Action<ServerResponse> completion) => Answer(pageIndex, limit, 420_000, completion);

    public void getDailyRoadLeaderBoard(DateOnly day, int pageIndex, int limit, Action<ServerResponse> completion) => Answer(pageIndex, limit, 310_000, completion);

    private void Answer(int pageIndex, int limit, long top, Action<ServerResponse> completion)
    {
        var scores = new PropertyList();
        // Pages count from 1: with a limit of 20, page 4 starts at rank 61 and stops at 73, and
        // page 5 is an empty list that still reports success.
        var first = (pageIndex - 1) * limit + 1;
        for (var rank = first; rank < first + limit && rank <= Riders; rank++) scores.Add(Entry(rank, top));
        var data = new PropertyDictionary { { "status", (int)eResponseStatus.Success }, { "scores", scores }, { "myscore", Entry(MyRank, top) } };
        EngineContext.Current.MainThread.Post(_ => completion(new ServerResponse(eResponseStatus.Success, data)), null);
    }

    private PropertyDictionary Entry(int rank, long top)
    {
        // Since 7 and 16 share no factor, ranks 1 to 16 pick different names. Later ranks repeat
        // them with the rank appended: 1 is "Mika" and 17 is "Mika 17".
        var name = rank == MyRank ? "You" : s_names[(rank * 7) % s_names.Length] + (rank > s_names.Length ? " " + rank.ToString(System.Globalization.CultureInfo.InvariantCulture) : string.Empty);
        return new PropertyDictionary
        {
            { "name", ServerInterface.ConvertToBase64(name) },
            { "rank", rank },
            { "score", (int)(top / (1 + rank * 0.18)) },
        };
    }
}
