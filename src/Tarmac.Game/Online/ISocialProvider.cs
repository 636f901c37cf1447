using Tarmac.Game.Core;

namespace Tarmac.Game.Online;

/// <summary>
/// Where the player's profile and friends live. The game's default is its own game server
/// (<see cref="GameServerSocialProvider"/>); completions run on the main thread with the server's
/// answer: success, and the answer's data, or the reason it was refused.
/// </summary>
public interface ISocialProvider
{
    /// <summary>Creates the player's profile or renames it; data "profile" = {"name" (Base64), "friend_code"}.</summary>
    void SaveProfile(string displayName, Action<bool, PropertyDictionary?, string?> completion);

    /// <summary>Adds the player with <paramref name="friendCode"/> as a friend; data "friend" = {"name", "friend_code"}.</summary>
    void AddFriend(string friendCode, Action<bool, PropertyDictionary?, string?> completion);

    /// <summary>The friends and the player, best first; data "friends" = [{"name" (Base64), "friend_code", "score", "me"}].</summary>
    void GetFriends(Action<bool, PropertyDictionary?, string?> completion);
}
