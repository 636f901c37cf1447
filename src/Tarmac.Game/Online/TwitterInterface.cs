using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Online;

/// <summary>The Twitter buttons' side: the score tweet and tell-a-friend. Shared on the object "TwitterInterface".</summary>
/// <remarks>Nothing is posted: the buttons put the ready-made text on the clipboard (through the social profile, which says so).</remarks>
public class TwitterInterface : Behaviour
{
    public const string ObjectName = "TwitterInterface";

    [NotCopied] public Action<object?>? m_loginCompletionHandler;

    public static TwitterInterface? GlobalRef => EngineContext.Current.Shared.Peek<TwitterInterface>();

    public static TwitterInterface SharedInstance() => EngineContext.Current.Shared.Get(() =>
    {
        var go = new GameObject(ObjectName);
        go.Transform.SetParent(InterfaceUtility.GetInterfaceUtilityParent().Transform);
        return go.AddComponent<TwitterInterface>();
    });

    public bool isSessionValid() => false;

    public void login(Action<object?> completion)
    {
    }

    /// <summary>Puts the score message on the clipboard; completion(true) when it is there.</summary>
    public void tweetScore(long score, Action<object?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        var social = FacebookInterface.SharedInstance();
        completion(social.Share(FacebookInterface.ScoreMessage(social.m_loggedInUser.m_name, score)));
    }

    /// <summary>Puts the tell-a-friend text on the clipboard.</summary>
    public void tellAFriend() => FacebookInterface.SharedInstance().Share(FacebookInterface.TellAFriendText);

    public void tweetAboutApp() => tellAFriend();

    public void loginSucceeded(string screenName) => m_loginCompletionHandler?.Invoke(true);

    public void loginFailed(string error) => m_loginCompletionHandler?.Invoke(false);
}
