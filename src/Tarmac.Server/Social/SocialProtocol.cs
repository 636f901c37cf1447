/*
 * Takes one social request from the posted form to its answer. HandleAsync parses the "data"
 * field, then checks its shape, its signature and its timestamp in that order, and no SocialStore
 * call happens until all three hold. It then branches on the message type: the store does the
 * database work, and the outcome goes back through GameProtocol as a success with JSON or as a
 * failure with a reason. Names arrive and leave as Base64, decoded by DecodeName and encoded again
 * where an answer is written.
 */
using System.Text;
using System.Text.Json;
using Tarmac.Server.Protocol;
using Tarmac.Server.Security;

namespace Tarmac.Server.Social;

/// <summary>
/// The social requests, each signed like a score submission (the installation's secret over
/// "type\n" + data, a timestamp within the signature window): save the profile's display name
/// (160), add a friend by code (161), and the friends with their best scores (162). Names
/// travel as Base64 of their UTF-8 text, as on the boards.
/// </summary>
internal sealed class SocialProtocol(SocialStore store, InstallationKeys keys, GameServerOptions options, ILogger<SocialProtocol> logger)
{
    /// <summary>
    /// Strict: bytes that are not UTF-8 throw instead of turning into replacement characters, which
    /// is what lets DecodeName refuse them.
    /// </summary>
    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);

    public async Task HandleAsync(HttpContext context, int messageType, IFormCollection form)
    {
        // Kept as the raw text because the signature covers exactly these characters; JSON written
        // out again could differ in spacing or key order and would no longer verify.
        var dataText = form["data"].ToString();
        using var data = GameProtocol.ParseData(dataText, out var parseError);
        if (data is null)
        {
            await RefuseAsync(context, messageType, parseError!);
            return;
        }
        if (!data.RootElement.TryGetProperty("message_data", out var message) || message.ValueKind != JsonValueKind.Object)
        {
            await RefuseAsync(context, messageType, "message_data missing or not an object");
            return;
        }
        var installationId = GameProtocol.StringOrNull(message, "installation_id");
        // Stays 0 unless the message supplies a value, so the test below treats 0 as a missing
        // timestamp.
        long timestamp = 0;
        if (!InstallationKeys.IsWellFormedId(installationId) || !GameProtocol.IsWellFormedNonce(GameProtocol.StringOrNull(message, "nonce"))
            || !GameProtocol.OptionalWhole(message, "timestamp", ref timestamp, out _) || timestamp == 0)
        {
            await RefuseAsync(context, messageType, "request not signed: installation_id, nonce or timestamp missing");
            return;
        }
        // The message type is part of what is signed, so a signature made for a 160 request does
        // not verify for a 161 with the same data.
        if (!keys.Verify(installationId!, messageType, dataText, form["signature"].ToString()))
        {
            await RefuseAsync(context, messageType, "signature rejected for installation " + installationId);
            return;
        }
        var now = options.TimeProvider.GetUtcNow();
        // The timestamp sits inside the signed data, so it means something only once the signature
        // has passed. Abs applies the window both ways: a client clock running ahead is held to
        // the same limit as a late request.
        if (Math.Abs(now.ToUnixTimeSeconds() - timestamp) > options.Limits.SignatureWindowSeconds)
        {
            await RefuseAsync(context, messageType, "timestamp too far from the server's clock");
            return;
        }
        // Cancels the database work when the client disconnects.
        var aborted = context.RequestAborted;
        switch ((eRequestMessageType)messageType)
        {
            case eRequestMessageType.SaveProfile:
            {
                // There are two ways to fail, with one message. DecodeName sets problem itself
                // when it returns false; when it succeeds, a non-null result of
                // ProfileNames.Problem is copied into problem by the assignment inside the
                // condition. Either way problem is non-null in the body.
                if (!DecodeName(message, out var name, out var problem) || ProfileNames.Problem(name) is { } invalid && (problem = invalid) is not null)
                {
                    await RefuseAsync(context, messageType, problem!);
                    return;
                }
                var (outcome, profile) = await store.SaveAsync(installationId!, name, now.ToUnixTimeMilliseconds(), aborted);
                // A taken name is an ordinary outcome, so it is answered directly and not logged
                // as a warning the way RefuseAsync does. The profile is default here and must not
                // be written out.
                if (outcome == SocialStore.SaveOutcome.NameTaken)
                {
                    await GameProtocol.FailAsync(context, messageType, "name taken", StatusCodes.Status200OK);
                    return;
                }
                await GameProtocol.AnswerAsync(context, messageType, eResponseStatus.Success, json => WriteProfile(json, profile));
                return;
            }
            case eRequestMessageType.AddFriend:
            {
                // Friendship runs both ways and lists are read from profiles, so a player needs a
                // name and code of their own before adding anyone.
                if (await store.FindAsync(installationId!, aborted) is null)
                {
                    await GameProtocol.FailAsync(context, messageType, "no profile yet", StatusCodes.Status200OK);
                    return;
                }
                // Accepts the code as a person types it: "abcd-efgh" becomes "ABCDEFGH", the form
                // the store compares with.
                if (FriendCodes.Normalise(GameProtocol.StringOrNull(message, "friend_code")) is not { } code)
                {
                    await RefuseAsync(context, messageType, "friend_code malformed");
                    return;
                }
                SocialStore.Profile? friend;
                try
                {
                    friend = await store.AddFriendAsync(installationId!, code, aborted);
                }
                catch (InvalidOperationException full)
                {
                    // The store signals a full list by exception, and its message goes to the
                    // client as the reason, so rewording it there changes this answer.
                    await GameProtocol.FailAsync(context, messageType, full.Message, StatusCodes.Status200OK);
                    return;
                }
                // Null also covers a player entering their own code, so both cases get the same
                // reply.
                if (friend is not { } found)
                {
                    await GameProtocol.FailAsync(context, messageType, "no player has that code", StatusCodes.Status200OK);
                    return;
                }
                await GameProtocol.AnswerAsync(context, messageType, eResponseStatus.Success, json => WriteProfile(json, found, "friend"));
                return;
            }
            // Any type other than the two above gets the friends list. The list is read completely
            // before the answer is written, and it includes the requester's own entry if they have
            // a profile.
            default:
            {
                var friends = await store.FriendsAsync(installationId!, aborted);
                await GameProtocol.AnswerAsync(context, messageType, eResponseStatus.Success, json =>
                {
                    json.WriteStartArray("friends");
                    foreach (var f in friends)
                    {
                        json.WriteStartObject();
                        json.WriteString("name", Convert.ToBase64String(s_strictUtf8.GetBytes(f.DisplayName)));
                        json.WriteString("friend_code", f.FriendCode);
                        json.WriteNumber("score", f.Score);
                        json.WriteBoolean("me", f.IsMe);
                        json.WriteEndObject();
                    }
                    json.WriteEndArray();
                });
                return;
            }
        }
    }

    /// <summary>
    /// The property name tells the client whose profile it is: "profile" for its own, "friend" for
    /// the one just added.
    /// </summary>
    private static void WriteProfile(Utf8JsonWriter json, SocialStore.Profile profile, string property = "profile")
    {
        json.WriteStartObject(property);
        json.WriteString("name", Convert.ToBase64String(s_strictUtf8.GetBytes(profile.DisplayName)));
        json.WriteString("friend_code", profile.FriendCode);
        json.WriteEndObject();
    }

    /// <summary>
    /// On false, error holds the reason and name is empty; on true, error is null. The name is only
    /// decoded here, and whether it is fit to show is left to ProfileNames.Problem.
    /// </summary>
    private static bool DecodeName(JsonElement message, out string name, out string? error)
    {
        name = "";
        error = null;
        // Form decoding turns an unescaped '+' into a space. Base64 contains no spaces, so each
        // one can be turned back; left alone, it would be skipped as white space and the decoding
        // would go wrong.
        var text = GameProtocol.StringOrNull(message, "display_name")?.Replace(' ', '+');
        // Roomy for any acceptable name: 16 Latin-1 characters are at most 32 bytes of UTF-8, or
        // 44 characters of Base64. The cap also bounds the buffer allocated below.
        if (text is null || text.Length > 128)
        {
            error = "display_name missing, not a string or too long";
            return false;
        }
        // Base64 yields three bytes for every four characters, so a buffer as long as the text is
        // enough; written tells how much of it is used.
        var bytes = new byte[text.Length];
        if (!Convert.TryFromBase64String(text, bytes, out var written))
        {
            error = "display_name is not Base64";
            return false;
        }
        try
        {
            name = s_strictUtf8.GetString(bytes, 0, written);
            return true;
        }
        catch (DecoderFallbackException)
        {
            error = "display_name is not UTF-8 text";
            return false;
        }
    }

    /// <summary>
    /// Logs the refusal, then answers with HTTP status 200 like the other failures here, so the
    /// reason travels in the body and not in the status code.
    /// </summary>
    private Task RefuseAsync(HttpContext context, int messageType, string reason)
    {
        logger.LogWarning("SocialProtocol: refused message_type {Type}: {Reason}", messageType, reason);
        return GameProtocol.FailAsync(context, messageType, reason, StatusCodes.Status200OK);
    }
}
