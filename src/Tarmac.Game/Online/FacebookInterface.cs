using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Online;

/// <summary>
/// The player's social profile: login, their record, friends' scores and the two posts. Shared for
/// the whole run on the object "FacebookInterface"; completions run on the main thread.
/// </summary>
/// <remarks>
/// Until the social layer is written nobody can log in: <see cref="login"/> completes with false and
/// the friends' scores never arrive, so the screens show their logged-out state.
/// </remarks>
public class FacebookInterface : Behaviour
{
    public const string ObjectName = "FacebookInterface";

    [NotCopied] public FacebookUser m_loggedInUser = new("-", "-", 0);
    public bool m_isLoggedIn;

    public bool m_IsLoggedIn => m_isLoggedIn;

    public FacebookUser loggedInUser => m_loggedInUser;

    public static FacebookInterface? GlobalRef => EngineContext.Current.Shared.Peek<FacebookInterface>();

    public static FacebookInterface SharedInstance() => EngineContext.Current.Shared.Get(() =>
    {
        var go = new GameObject(ObjectName);
        go.Transform.SetParent(InterfaceUtility.GetInterfaceUtilityParent().Transform);
        return go.AddComponent<FacebookInterface>();
    });

    public bool isSessionValid() => m_isLoggedIn;

    public FacebookUser getCurrentUser() => m_loggedInUser;

    public void login(Action<object?> completion) => completion(false);

    public void logout() => m_isLoggedIn = false;

    public void getMyDetails(Action<object?> completion)
    {
    }

    /// <summary>Asks for the friends' scores; the completion gets a dictionary with "friendsScoreAboveMe", or null.</summary>
    public void getFriendsScore(Action<object?> completion)
    {
    }

    public void tellAFriend(Action<object?> completion) => completion(false);

    public void ShareMessageOnUserWall(long score, Action<object?> completion) => completion(false);

    public void submitMyScore(long score, Action<object?> completion)
    {
    }

    public void stopRequests()
    {
    }
}
