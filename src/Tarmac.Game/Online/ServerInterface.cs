using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Online;

/// <summary>
/// The game's client of its own game server, shared for the whole run on the object
/// "ServerInterface". Every completion runs on the main thread.
/// </summary>
/// <remarks>
/// Until the client is written this answers every request at once with
/// <see cref="eResponseStatus.FailedToConnect"/>, so the screens' offline paths are what runs.
/// </remarks>
public class ServerInterface : Behaviour
{
    public const string ObjectName = "ServerInterface";

    public float timeOutPeriod = 15f;
    public bool m_isNetworkAvailable;

    public bool m_IsNetworkAvailable => m_isNetworkAvailable;

    public static ServerInterface? GlobalRef => EngineContext.Current.Shared.Peek<ServerInterface>();

    public static ServerInterface SharedInstance() => EngineContext.Current.Shared.Get(() =>
    {
        var go = new GameObject(ObjectName);
        go.Transform.SetParent(InterfaceUtility.GetInterfaceUtilityParent().Transform);
        return go.AddComponent<ServerInterface>();
    });

    public void getLeaderBoard(int pageIndex, int limit, Action<ServerResponse> completion) => completion(Offline());

    public void getDailyLeaderBoard(int pageIndex, int limit, Action<ServerResponse> completion) => completion(Offline());

    public void postScoreToServer(long score, float duration, int levelNum, int distance, int coins, int bonus, Action<ServerResponse> completion) =>
        completion(Offline());

    private static ServerResponse Offline() => new(eResponseStatus.FailedToConnect, "no game server");
}
