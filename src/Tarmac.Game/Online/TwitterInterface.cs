using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Online;

/// <summary>The Twitter buttons' side: the score tweet and tell-a-friend. Shared on the object "TwitterInterface".</summary>
/// <remarks>Until the social layer is written nothing is ever posted and the completions are not called.</remarks>
public class TwitterInterface : Behaviour
{
    public const string ObjectName = "TwitterInterface";

    public static TwitterInterface? GlobalRef => EngineContext.Current.Shared.Peek<TwitterInterface>();

    public static TwitterInterface SharedInstance() => EngineContext.Current.Shared.Get(() =>
    {
        var go = new GameObject(ObjectName);
        go.Transform.SetParent(InterfaceUtility.GetInterfaceUtilityParent().Transform);
        return go.AddComponent<TwitterInterface>();
    });

    public bool isSessionValid() => false;

    public void tweetScore(long score, Action<object?> completion)
    {
    }

    public void tellAFriend()
    {
    }
}
