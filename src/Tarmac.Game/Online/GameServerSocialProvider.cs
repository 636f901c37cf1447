/*
 * Turns each social call into a signed request through the shared ServerInterface, keeping no
 * state of its own. The public methods only build the message; Send posts it and reduces the
 * response to success, data and error text.
 */
using Tarmac.Game.Core;

namespace Tarmac.Game.Online;

/// <summary>The social provider the game ships with: profiles and friends kept by the game server, over signed requests.</summary>
public sealed class GameServerSocialProvider : ISocialProvider
{
    public void SaveProfile(string displayName, Action<bool, PropertyDictionary?, string?> completion) =>
        Send(eRequestMessageType.SaveProfile, new Dictionary<string, object?>(StringComparer.Ordinal) { ["display_name"] = ServerInterface.ConvertToBase64(displayName) }, completion);

    public void AddFriend(string friendCode, Action<bool, PropertyDictionary?, string?> completion) =>
        Send(eRequestMessageType.AddFriend, new Dictionary<string, object?>(StringComparer.Ordinal) { ["friend_code"] = friendCode }, completion);

    public void GetFriends(Action<bool, PropertyDictionary?, string?> completion) =>
        Send(eRequestMessageType.GetFriends, new Dictionary<string, object?>(StringComparer.Ordinal), completion);

    private static void Send(eRequestMessageType type, Dictionary<string, object?> message, Action<bool, PropertyDictionary?, string?> completion) =>
        ServerInterface.SharedInstance().requestServerSigned(type, message, response =>
        {
            // Null when the response carries something other than a dictionary, so completions
            // must accept missing data.
            var data = response.m_data as PropertyDictionary;
            // Success is judged by a null error, so the "refused" fallback keeps a Failure without
            // a reason from passing as success. Other statuses, Practice included, read as no
            // connection.
            var error = response.m_status switch
            {
                eResponseStatus.Success => null,
                eResponseStatus.Failure => ServerInterface.ErrorOf(response) ?? "refused",
                _ => "no connection to the game server",
            };
            completion(error is null, data, error);
        });
}
