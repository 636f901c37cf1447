/*
 * Sends malformed forms, signed submissions with bad fields and requests of the wrong kind to a
 * running server, and checks that it refuses them and goes on serving. The fixture starts a server
 * per backend on first use and registers one installation on it, whose secret signs the bad
 * submissions. OnEveryBackend crosses each list of cases with Backends.All, so a case runs once
 * per backend. Cases on one backend share the host, its log and its stored submissions, so the
 * checks for logged errors and accepted rows also cover what earlier cases left behind. Protocol
 * status 301 means success and 302 refusal, both inside the JSON body.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Tarmac.Server.Protocol;
using Tarmac.Server.Tests.Support;

namespace Tarmac.Server.Tests;

/// <summary>One server per backend, started when a test first asks for it and shared by the class.</summary>
public sealed class HostileServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Holds the start as a task, not the finished server, so a caller that arrives while a backend
    /// is still starting awaits the same start. A start that failed stays here too, and every test
    /// for that backend then fails with its exception.
    /// </summary>
    private readonly Dictionary<string, Task<(ServerHarness Host, Installation Rider)>> _servers = [];
    /// <summary>
    /// Guards the check and the insert in ForAsync as one step; without it two callers could each
    /// start a server for the same backend and one would never be disposed.
    /// </summary>
    private readonly Lock _gate = new();

    public Task<(ServerHarness Host, Installation Rider)> ForAsync(string backend)
    {
        lock (_gate)
        {
            if (!_servers.TryGetValue(backend, out var server))
                _servers[backend] = server = StartAsync(backend);
            return server;
        }
    }

    /// <summary>
    /// Registers the installation as part of the start, so nobody gets a host from ForAsync without
    /// a rider that can sign.
    /// </summary>
    private static async Task<(ServerHarness, Installation)> StartAsync(string backend)
    {
        var host = await ServerHarness.StartAsync(backend);
        return (host, await host.RegisterAsync());
    }

    /// <summary>
    /// Nothing is started up front: a run filtered to one backend never has to start the others.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Only backends that a test asked for are in the dictionary. Awaiting the task first
        // yields the host, even if its start had not yet been awaited by anyone.
        foreach (var server in _servers.Values)
            await (await server).Host.DisposeAsync();
    }
}

/// <summary>Whatever a client sends gets a clean answer, is logged, and the server keeps serving.</summary>
public sealed class HostileRequestTests(HostileServerFixture fixture) : IClassFixture<HostileServerFixture>
{
    /// <summary>
    /// A well-formed request for page 1 with 10 rows, so that a case pairing it with a bad
    /// message_type can only be refused for the type.
    /// </summary>
    private static readonly string s_page = new JsonObject { ["common"] = ServerHarness.Common(), ["message_data"] = new JsonObject { ["page_index"] = 1, ["limit"] = 10 } }.ToJsonString();

    /// <summary>
    /// Takes JsonNode so that a case can put a value of any JSON kind in either place: Page("1",
    /// 10) writes the page index as a string, Page(1, true) the limit as a boolean.
    /// </summary>
    private static string Page(JsonNode? pageIndex, JsonNode? limit) =>
        new JsonObject { ["common"] = ServerHarness.Common(), ["message_data"] = new JsonObject { ["page_index"] = pageIndex, ["limit"] = limit } }.ToJsonString();

    private static TheoryData<string, T> OnEveryBackend<T>(TheoryData<T> cases)
    {
        var data = new TheoryData<string, T>();
        foreach (var backend in Backends.All)
        {
            foreach (var row in cases)
                data.Add(backend, row);
        }
        return data;
    }

    /// <summary>
    /// Rows of a three-column set arrive as object arrays, so the cells are cast back by position.
    /// A change to the column order or types of RawForms must be made here as well, or the casts
    /// fail at run time.
    /// </summary>
    private static TheoryData<string, string, string[], int> OnEveryBackend(TheoryData<string, string[], int> cases)
    {
        var data = new TheoryData<string, string, string[], int>();
        foreach (var backend in Backends.All)
        {
            foreach (var row in cases)
                data.Add(backend, (string)row[0], (string[])row[1], (int)row[2]);
        }
        return data;
    }

    /// <summary>
    /// Public because xUnit's MemberData reads only public members; RawForms itself can stay
    /// private.
    /// </summary>
    public static TheoryData<string, string, string[], int> RawFormsOnEveryBackend => OnEveryBackend(RawForms);

    /// <summary>Raw forms: (case, fields as key=value pairs, expected HTTP status).</summary>
    private static TheoryData<string, string[], int> RawForms => new()
    {
        { "empty form", [], 200 },
        { "message_type missing", ["data=" + s_page], 200 },
        { "message_type not a number", ["message_type=abc", "data=" + s_page], 200 },
        { "message_type negative", ["message_type=-101", "data=" + s_page], 200 },
        { "message_type with exponent", ["message_type=1e2"], 200 },
        { "message_type past 32 bits", ["message_type=99999999999999999999"], 200 },
        { "message_type with SQL", ["message_type=101; DROP TABLE best_alltime"], 200 },
        { "unknown message_type", ["message_type=999", "data=" + s_page], 200 },
        { "data not JSON", ["message_type=101", "data=not json"], 200 },
        { "data cut short", ["message_type=101", "data={\"common\":"], 200 },
        { "data an array", ["message_type=101", "data=[1,2,3]"], 200 },
        { "data null", ["message_type=101", "data=null"], 200 },
        { "data nested too deep", ["message_type=101", "data=" + new string('[', 200) + new string(']', 200)], 200 },
        { "common not an object", ["message_type=101", "data={\"common\":\"x\"}"], 200 },
        { "user_id a number", ["message_type=101", "data={\"common\":{\"user_id\":5}}"], 200 },
        { "user_id very long", ["message_type=101", "data={\"common\":{\"user_id\":\"" + new string('u', 500) + "\"}}"], 200 },
        { "message_data not an object", ["message_type=107", "data={\"message_data\":[]}"], 200 },
        { "page_index a string", ["message_type=101", "data=" + Page("1", 10)], 200 },
        { "page_index zero", ["message_type=101", "data=" + Page(0, 10)], 200 },
        { "page_index negative", ["message_type=101", "data=" + Page(-3, 10)], 200 },
        { "page_index fractional", ["message_type=101", "data=" + Page(1.5, 10)], 200 },
        { "page_index absurd", ["message_type=101", "data=" + Page(1e300, 10)], 200 },
        { "limit zero", ["message_type=107", "data=" + Page(1, 0)], 200 },
        { "limit negative", ["message_type=107", "data=" + Page(1, -50)], 200 },
        { "limit true", ["message_type=107", "data=" + Page(1, true)], 200 },
        { "installation_id malformed in a page request", ["message_type=101", "data={\"message_data\":{\"installation_id\":\"' OR 1=1 --\"}}"], 200 },
        { "submission without data", ["message_type=104"], 200 },
        { "submission without message_data", ["message_type=104", "data={\"common\":{}}"], 200 },
        { "submission unsigned", ["message_type=104", "data=" + ServerHarness.SubmissionData(new Installation(new string('a', 32), ""), 10, "X", "-", "nonce-0001", DateTimeOffset.UtcNow)], 200 },
        { "data of a megabyte", ["message_type=101", "data=" + new string('x', 1 << 20)], 413 },
        { "message_type twice", ["message_type=101", "message_type=101", "data=" + s_page], 200 },
        { "many fields", Enumerable.Range(0, 100).Select(i => $"f{i}=1").Append("message_type=101").ToArray(), 200 },
        // Text the stores cannot hold: a lone surrogate (only a JSON escape can carry one) or a NUL.
        { "user_id a lone surrogate", ["message_type=101", "data={\"common\":{\"user_id\":\"\\ud800\"}}"], 200 },
        { "user_id with a NUL", ["message_type=107", "data={\"common\":{\"user_id\":\"a\\u0000b\"}}"], 200 },
        { "installation_id a lone surrogate in a page request", ["message_type=101", "data={\"message_data\":{\"installation_id\":\"\\udc00x\"}}"], 200 },
        { "a key a lone surrogate", ["message_type=101", "data={\"common\":{\"\\ud800\":\"x\"}}"], 200 },
    };

    /// <summary>
    /// Posts the fields as a form and expects the refusal in the JSON body. The HTTP status is 200
    /// for all cases but the oversized one, so it alone says nothing about success.
    /// </summary>
    [Theory]
    [MemberData(nameof(RawFormsOnEveryBackend))]
    public async Task Malformed_requests_get_a_failure_answer(string backend, string name, string[] fields, int httpStatus)
    {
        var (host, _) = await fixture.ForAsync(backend);
        System.Net.HttpStatusCode status;
        System.Text.Json.JsonElement body;
        try
        {
            (status, body) = await host.PostFormAsync(fields.Select(field =>
            {
                // Splits at the first '=' only, so later ones stay in the value: the case holding
                // "' OR 1=1 --" still yields the key "data" and the whole JSON text. Every field
                // in RawForms needs an '=', since a cut of -1 would make the range throw.
                var cut = field.IndexOf('=', StringComparison.Ordinal);
                return new KeyValuePair<string, string>(field[..cut], field[(cut + 1)..]);
            }));
        }
        catch (HttpRequestException error) when (httpStatus == 413 && error.InnerException is IOException)
        {
            // The server may answer and close before an oversized body is all sent; the client then
            // sees the connection go instead of the answer. Refused either way: it must still serve.
            await AssertStillServingAsync(host);
            // No answer was received on this path, so there is no status or body for the checks
            // below.
            return;
        }
        Assert.Equal(httpStatus, (int)status);
        // A 413 that does reach the client passes through here as well, so it too must carry the
        // protocol's JSON with status 302 and a reason.
        Assert.Equal(302, body.GetProperty("message_data").GetProperty("status").GetInt32());
        Assert.True(body.GetProperty("message_data").GetProperty("error").GetString()!.Length > 0, name);
        await AssertStillServingAsync(host);
        // The log belongs to the shared host, so the name tells which case noticed an error, not
        // necessarily which one caused it.
        Assert.False(host.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Error, ""), name + ": logged an error");
    }

    private const string LoneSurrogate = "LONE-SURROGATE";
    private const string WithNul = "WITH-NUL";

    /// <summary>Signed, so they get past the signature: the fields themselves are bad.</summary>
    private static TheoryData<string> BadFields => new()
    {
        "score a string", "score fractional", "score past 64 bits", "score negative", "level_num zero", "level_num past 32 bits",
        "distance absurd", "duration a string", "duration missing", "gender a string", "gender missing",
        "first_name not Base64", "first_name not UTF-8", "first_name a number", "last_name missing", "coins null", "bonus an object",
        "common.user_id " + LoneSurrogate, "common.version " + LoneSurrogate, "common.platform " + LoneSurrogate,
        "nonce " + LoneSurrogate, "installation_id " + LoneSurrogate, "first_name " + LoneSurrogate, "last_name " + LoneSurrogate,
        "common.user_id " + WithNul, "common.version " + WithNul, "common.platform " + WithNul,
        "nonce " + WithNul, "installation_id " + WithNul, "first_name " + WithNul, "last_name " + WithNul,
    };

    public static TheoryData<string, string> BadFieldsOnEveryBackend => OnEveryBackend(BadFields);

    /// <summary>
    /// Builds a good submission, spoils one field, and signs only after the last edit, so that the
    /// signature matches and the refusal must come from the field itself. The case name alone
    /// selects what is spoiled.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFieldsOnEveryBackend))]
    public async Task Signed_submissions_with_bad_fields_are_refused(string backend, string name)
    {
        var (host, rider) = await fixture.ForAsync(backend);
        // The rider is shared by all cases, so each needs its own nonce; a repeated one could be
        // answered as a retry instead of being judged on its fields.
        var data = ServerHarness.SubmissionData(rider, 100, "Rider", "-", Guid.NewGuid().ToString("N"), host.Clock.Now, message =>
        {
            if (name.EndsWith(LoneSurrogate, StringComparison.Ordinal) || name.EndsWith(WithNul, StringComparison.Ordinal))
            {
                // A marker here, the raw escape below: the JSON writer would never write either.
                var field = name[..name.IndexOf(' ', StringComparison.Ordinal)];
                var marker = name.EndsWith(LoneSurrogate, StringComparison.Ordinal) ? LoneSurrogate : WithNul;
                // These fields sit in the "common" object, outside the message this callback
                // edits. They are set further down, once the whole document exists as text.
                if (field.StartsWith("common.", StringComparison.Ordinal))
                    return;
                message[field] = marker;
                return;
            }
            switch (name)
            {
                case "score a string": message["score"] = "100"; break;
                case "score fractional": message["score"] = 100.5; break;
                // Parsed from text because no C# integer literal can hold 30 digits; the node
                // keeps the number as written. The largest 64-bit value has 19 digits.
                case "score past 64 bits": message["score"] = JsonNode.Parse("123456789012345678901234567890"); break;
                case "score negative": message["score"] = -100; break;
                case "level_num zero": message["level_num"] = 0; break;
                // The L matters: 1L << 40 is 1,099,511,627,776, well past the 32-bit limit of
                // 2,147,483,647, whereas 1 << 40 on an int shifts by 8 and gives a harmless 256.
                case "level_num past 32 bits": message["level_num"] = 1L << 40; break;
                case "distance absurd": message["distance"] = 1e18; break;
                case "duration a string": message["duration"] = "long"; break;
                // Removing the key differs from the "coins null" case, where the key stays and
                // holds a JSON null.
                case "duration missing": message.Remove("duration"); break;
                case "gender a string": message["gender"] = "yes"; break;
                case "gender missing": message.Remove("gender"); break;
                case "first_name not Base64": message["first_name"] = "@@not-base64@@"; break;
                // Valid Base64 ("//79"), so decoding succeeds and only the UTF-8 step can object:
                // the bytes 0xff and 0xfe occur in no UTF-8 text.
                case "first_name not UTF-8": message["first_name"] = Convert.ToBase64String([0xff, 0xfe, 0xfd]); break;
                case "first_name a number": message["first_name"] = 12; break;
                case "last_name missing": message.Remove("last_name"); break;
                case "coins null": message["coins"] = null; break;
                case "bonus an object": message["bonus"] = new JsonObject(); break;
                // A name added to BadFields without a case here fails at once, instead of sending
                // an unspoiled submission that would be accepted.
                default: throw new ArgumentException(name);
            }
        });
        if (name.StartsWith("common.", StringComparison.Ordinal))
        {
            // Takes the part between the prefix and the space: "common.version WITH-NUL" gives
            // "version".
            var field = name["common.".Length..name.IndexOf(' ', StringComparison.Ordinal)];
            var node = JsonNode.Parse(data)!;
            node["common"]![field] = name.EndsWith(LoneSurrogate, StringComparison.Ordinal) ? LoneSurrogate : WithNul;
            data = node.ToJsonString();
        }
        // Must come after the last pass through the JSON writer and before signing. The quotes are
        // part of the search, so only a value that is exactly the marker is replaced, and what
        // goes in is the escape sequence as text, not the character.
        data = data.Replace("\"" + LoneSurrogate + "\"", "\"\\ud800\"", StringComparison.Ordinal)
            .Replace("\"" + WithNul + "\"", "\"a\\u0000b\"", StringComparison.Ordinal);
        var (status, body) = await host.PostAsync(104, data, ("signature", SubmissionSignature.Compute(rider.Secret, 104, data)));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(302, body.GetProperty("message_data").GetProperty("status").GetInt32());
        if (name.EndsWith(LoneSurrogate, StringComparison.Ordinal) || name.EndsWith(WithNul, StringComparison.Ordinal))
        {
            var field = name[..name.IndexOf(' ', StringComparison.Ordinal)];
            var error = body.GetProperty("message_data").GetProperty("error").GetString()!;
            // The answer names a field by its path, so the four message fields gain their prefix:
            // "nonce" becomes "message_data.nonce". The common fields contain none of the four
            // names and pass through unchanged.
            Assert.Contains(field.Replace("nonce", "message_data.nonce", StringComparison.Ordinal).Replace("installation_id", "message_data.installation_id", StringComparison.Ordinal)
                .Replace("first_name", "message_data.first_name", StringComparison.Ordinal).Replace("last_name", "message_data.last_name", StringComparison.Ordinal), error, StringComparison.Ordinal);
            // Searching for the answer's own text ties the log to the reply: the operator sees the
            // same reason as the client.
            Assert.True(host.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, error), "one warning names it: " + error);
        }
        await AssertStillServingAsync(host);
        Assert.False(host.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Error, ""), name + ": logged an error");
        // Looks at everything stored on this host so far, so no test using the fixture may submit
        // a ride that is accepted.
        Assert.DoesNotContain(await host.StoredSubmissionsAsync(), row => row.Accepted);
    }

    /// <summary>
    /// Covers a wrong content type, a wrong method and a wrong path. Only the first reaches the
    /// protocol, which answers 200 with a 302 in the body; the other two get plain HTTP errors.
    /// </summary>
    [Fact]
    public async Task Requests_that_are_not_protocol_forms_are_answered_cleanly()
    {
        var (host, _) = await fixture.ForAsync(Backends.Sqlite);
        var http = host.Http;
        using (var json = await http.PostAsync("clientside_php/common.php", new StringContent("{\"message_type\":101}", Encoding.UTF8, "application/json")))
        {
            Assert.Equal(HttpStatusCode.OK, json.StatusCode);
            Assert.Contains("\"status\":302", await json.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        using (var get = await http.GetAsync("clientside_php/common.php"))
            Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        // Uri resolves the dot segments before sending, so the path requested lies outside
        // clientside_php and no route matches it.
        using (var other = await http.PostAsync("clientside_php/../../etc/passwd", new StringContent("")))
            Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
        await AssertStillServingAsync(host);
        Assert.True(host.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "the request is not a form"));
    }

    /// <summary>
    /// Reads a board page through the normal request path; a 301 shows that the server still
    /// handles messages, not merely that it accepts connections.
    /// </summary>
    private static async Task AssertStillServingAsync(ServerHarness host)
    {
        var page = await host.PageAsync(eRequestMessageType.GetLeaderboard, 1, 10);
        Assert.Equal(301, page.GetProperty("status").GetInt32());
    }
}
