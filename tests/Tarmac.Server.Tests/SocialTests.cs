/*
 * Exercises saving a profile, adding a friend by code and listing friends through signed requests
 * to a running server. Most tests go through SignedAsync, which builds, signs and posts a message
 * and hands back its message_data; SaveAsync and Code sit on top of it for names and friend codes.
 * A player needs a saved profile before there is a code to share, so the friend tests save names
 * first. Each test case starts its own server.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarmac.Server.Protocol;
using Tarmac.Server.Tests.Support;

namespace Tarmac.Server.Tests;

/// <summary>Profiles, friend codes and the friends list, including what a hostile client sends.</summary>
public sealed class SocialTests
{
    /// <summary>
    /// Refusals pass the HTTP check too, since they also come with 200; callers tell them apart by
    /// the status or error in the returned element. Passing a signature replaces the computed one,
    /// which is how a forged request is sent.
    /// </summary>
    private static async Task<JsonElement> SignedAsync(ServerHarness host, Installation who, eRequestMessageType type, Action<JsonObject> fill, string? signature = null)
    {
        var message = new JsonObject
        {
            ["installation_id"] = who.Id,
            ["nonce"] = Guid.NewGuid().ToString("N"),
            ["timestamp"] = host.Clock.Now.ToUnixTimeSeconds(),
        };
        // Runs after the common fields are set, so a caller can overwrite or remove them as well
        // as add its own.
        fill(message);
        // The message is serialised once, and that very string is both signed and sent; a second
        // serialisation that differed in one byte would not match the signature.
        var data = new JsonObject { ["common"] = ServerHarness.Common(), ["message_data"] = message }.ToJsonString();
        var (status, body) = await host.PostAsync((int)type, data, ("signature", signature ?? SubmissionSignature.Compute(who.Secret, (int)type, data)));
        Assert.Equal(HttpStatusCode.OK, status);
        return body.GetProperty("message_data");
    }

    /// <summary>
    /// The name travels as Base64 of its UTF-8 bytes, so controls and direction marks reach the
    /// server as written.
    /// </summary>
    private static Task<JsonElement> SaveAsync(ServerHarness host, Installation who, string name) =>
        SignedAsync(host, who, eRequestMessageType.SaveProfile, m => m["display_name"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(name)));

    /// <summary>
    /// GetProperty throws when the profile or the code is absent, so a refused save fails the test
    /// here and not later.
    /// </summary>
    private static string Code(JsonElement answer, string property = "profile") => answer.GetProperty(property).GetProperty("friend_code").GetString()!;

    /// <summary>
    /// A null problem means the name is accepted. Some refused names break several rules and show
    /// which is reported first: the "Robert" row has forbidden characters but is answered with the
    /// length message, while "x';--", five characters long, gets the character message. "---" uses
    /// allowed characters only and falls to the last rule. Accented Latin letters pass, Cyrillic
    /// ones do not.
    /// </summary>
    public static TheoryData<string, string?> Names => new()
    {
        { "Rider", null },
        { "Zoë Ångström", null },
        { "a_b-c.d 9", null },
        { "ab", "name must be 3 to 16 characters" },
        { "seventeen chars!!", "name must be 3 to 16 characters" },
        { " Rider", "name has spaces at an end or in a row" },
        { "Ri  der", "name has spaces at an end or in a row" },
        { "Robert'); DROP TABLE social_profiles;--", "name must be 3 to 16 characters" },
        { "x';--", "name may hold letters, digits, spaces, '-', '_' and '.' only" },
        { "<script>", "name may hold letters, digits, spaces, '-', '_' and '.' only" },
        { "Rider\u0000", "name may hold letters, digits, spaces, '-', '_' and '.' only" },
        { "Rid\u202Eer", "name may hold letters, digits, spaces, '-', '_' and '.' only" },
        { "Раша", "name may hold letters, digits, spaces, '-', '_' and '.' only" },
        { "P1ayer", "name is reserved" },
        { "---", "name needs at least two letters or digits" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Display_names_are_checked(string name, string? problem)
    {
        await using var host = await ServerHarness.StartAsync(Backends.Sqlite);
        var who = await host.RegisterAsync();
        var answer = await SaveAsync(host, who, name);
        if (problem is null)
        {
            Assert.Equal(301, answer.GetProperty("status").GetInt32());
            Assert.Equal(name, ServerHarness.Name(answer.GetProperty("profile")));
        }
        else
        {
            Assert.Equal(302, answer.GetProperty("status").GetInt32());
            Assert.Contains(problem, answer.GetProperty("error").GetString(), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Each spelling must count as the same name as "Rider": letter case, the digit 1 for i, an
    /// accent and dots between letters make no difference.
    /// </summary>
    [Theory]
    [InlineData("rider")]
    [InlineData("R1DER")]
    [InlineData("Rïder")]
    [InlineData("R.i.d.e.r")]
    public async Task Nobody_can_take_a_name_that_reads_as_another_players(string lookAlike)
    {
        await using var host = await ServerHarness.StartAsync(Backends.Sqlite);
        var owner = await host.RegisterAsync();
        var impostor = await host.RegisterAsync();
        Assert.Equal(301, (await SaveAsync(host, owner, "Rider")).GetProperty("status").GetInt32());
        // The impostor tries first, while the name belongs to the owner. The owner then sends the
        // same spelling and succeeds, so the comparison must leave out the asker's own profile.
        var refused = await SaveAsync(host, impostor, lookAlike);
        Assert.Equal("name taken", refused.GetProperty("error").GetString());
        // The owner may change the way the name is written.
        Assert.Equal(301, (await SaveAsync(host, owner, lookAlike)).GetProperty("status").GetInt32());
    }

    /// <summary>
    /// The malformed codes fail on their form: nine characters, for instance, or eight that include
    /// 0 and O. "ZZZZZZZZ" is well formed but belongs to nobody. "own" is a marker the test swaps
    /// for the caller's real code, known only at run time; it gets the same answer as an unknown
    /// code.
    /// </summary>
    public static TheoryData<string, string> HostileCodes => new()
    {
        { "", "friend_code malformed" },
        { "ABC", "friend_code malformed" },
        { "' OR 1=1 --", "friend_code malformed" },
        { "ABCDEFGHJ", "friend_code malformed" },
        { "ABCDEF0O", "friend_code malformed" },
        { new string('A', 5000), "friend_code malformed" },
        { "ZZZZZZZZ", "no player has that code" },
        { "own", "no player has that code" },
    };

    [Theory]
    [MemberData(nameof(HostileCodes))]
    public async Task Hostile_or_unknown_friend_codes_add_nobody(string code, string error)
    {
        await using var host = await ServerHarness.StartAsync(Backends.Sqlite);
        var me = await host.RegisterAsync();
        var myCode = Code(await SaveAsync(host, me, "Loner"));
        var answer = await SignedAsync(host, me, eRequestMessageType.AddFriend, m => m["friend_code"] = code == "own" ? myCode : code);
        Assert.Equal(302, answer.GetProperty("status").GetInt32());
        Assert.Equal(error, answer.GetProperty("error").GetString());
        var friends = await SignedAsync(host, me, eRequestMessageType.GetFriends, _ => { });
        // The list includes the caller, so a single entry means that nobody was added.
        Assert.Single(friends.GetProperty("friends").EnumerateArray());
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Friends_come_with_their_best_scores_best_first_and_both_ways(string backend)
    {
        await using var host = await ServerHarness.StartAsync(backend);
        var fast = await host.RegisterAsync();
        var slow = await host.RegisterAsync();
        var fastCode = Code(await SaveAsync(host, fast, "Fast"));
        await SaveAsync(host, slow, "Slow");
        await host.SubmitAsync(fast, 9_000);
        await host.SubmitAsync(slow, 2_000);
        // Turns a code such as ABCDEFGH into abcd-EFGH: lower case and a hyphen must not keep it
        // from being found.
        var added = await SignedAsync(host, slow, eRequestMessageType.AddFriend, m => m["friend_code"] = fastCode.ToLowerInvariant()[..4] + "-" + fastCode[4..]);
        Assert.Equal("Fast", ServerHarness.Name(added.GetProperty("friend")));

        // Only slow added fast, yet both must get the same two rows, so one request links the
        // players in both directions.
        foreach (var asker in new[] { slow, fast })
        {
            var list = (await SignedAsync(host, asker, eRequestMessageType.GetFriends, _ => { })).GetProperty("friends").EnumerateArray().ToList();
            Assert.Equal(["Fast", "Slow"], list.Select(ServerHarness.Name));
            Assert.Equal([9_000L, 2_000L], list.Select(f => f.GetProperty("score").GetInt64()));
            // The first row is Fast, so its "me" flag is true only when fast is asking.
            Assert.Equal(asker == fast, list[0].GetProperty("me").GetBoolean());
        }
    }

    [Fact]
    public async Task Social_requests_need_the_installations_signature()
    {
        await using var host = await ServerHarness.StartAsync(Backends.Sqlite);
        var victim = await host.RegisterAsync();
        var attacker = await host.RegisterAsync();
        // "AAAA" is valid Base64, so this reaches past the decoding to the comparison of
        // signatures.
        var forged = await SignedAsync(host, victim, eRequestMessageType.SaveProfile, m => m["display_name"] = Convert.ToBase64String("Hacked"u8.ToArray()),
            signature: "AAAA");
        Assert.StartsWith("signature rejected", forged.GetProperty("error").GetString(), StringComparison.Ordinal);
        // Built by hand because SignedAsync signs with the secret of the installation it names;
        // here the victim's id goes with the attacker's signature.
        var data = new JsonObject { ["message_data"] = new JsonObject { ["installation_id"] = victim.Id } }.ToJsonString();
        var (_, unsigned) = await host.PostAsync((int)eRequestMessageType.GetFriends, data, ("signature", SubmissionSignature.Compute(attacker.Secret, 162, data)));
        Assert.Equal(302, unsigned.GetProperty("message_data").GetProperty("status").GetInt32());
    }
}
