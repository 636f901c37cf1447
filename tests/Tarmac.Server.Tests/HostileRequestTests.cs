using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Tarmac.Server.Protocol;
using Tarmac.Server.Tests.Support;

namespace Tarmac.Server.Tests;

public sealed class HostileServerFixture : IAsyncLifetime
{
    public ServerHarness Host { get; private set; } = null!;
    public Installation Rider { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Host = await ServerHarness.StartAsync(Backends.Sqlite);
        Rider = await Host.RegisterAsync();
    }

    public async Task DisposeAsync() => await Host.DisposeAsync();
}

/// <summary>Whatever a client sends gets a clean answer, is logged, and the server keeps serving.</summary>
public sealed class HostileRequestTests(HostileServerFixture fixture) : IClassFixture<HostileServerFixture>
{
    private static readonly string s_page = new JsonObject { ["common"] = ServerHarness.Common(), ["message_data"] = new JsonObject { ["page_index"] = 1, ["limit"] = 10 } }.ToJsonString();

    private static string Page(JsonNode? pageIndex, JsonNode? limit) =>
        new JsonObject { ["common"] = ServerHarness.Common(), ["message_data"] = new JsonObject { ["page_index"] = pageIndex, ["limit"] = limit } }.ToJsonString();

    /// <summary>Raw forms: (case, fields as key=value pairs, expected HTTP status).</summary>
    public static TheoryData<string, string[], int> RawForms => new()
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
        { "many fields", Enumerable.Range(0, 100).Select(i => $"f{i}=1").Append("message_type=101").ToArray(), 200 },
    };

    [Theory]
    [MemberData(nameof(RawForms))]
    public async Task Malformed_requests_get_a_failure_answer(string name, string[] fields, int httpStatus)
    {
        var host = fixture.Host;
        System.Net.HttpStatusCode status;
        System.Text.Json.JsonElement body;
        try
        {
            (status, body) = await host.PostFormAsync(fields.Select(field =>
            {
                var cut = field.IndexOf('=', StringComparison.Ordinal);
                return new KeyValuePair<string, string>(field[..cut], field[(cut + 1)..]);
            }));
        }
        catch (HttpRequestException error) when (httpStatus == 413 && error.InnerException is IOException)
        {
            // The server may answer and close before an oversized body is all sent; the client then
            // sees the connection go instead of the answer. Refused either way: it must still serve.
            await AssertStillServingAsync();
            return;
        }
        Assert.Equal(httpStatus, (int)status);
        Assert.Equal(302, body.GetProperty("message_data").GetProperty("status").GetInt32());
        Assert.True(body.GetProperty("message_data").GetProperty("error").GetString()!.Length > 0, name);
        await AssertStillServingAsync();
    }

    /// <summary>Signed, so they get past the signature: the fields themselves are bad.</summary>
    public static TheoryData<string> BadFields => new()
    {
        "score a string", "score fractional", "score past 64 bits", "score negative", "level_num zero", "level_num past 32 bits",
        "distance absurd", "duration a string", "duration missing", "gender a string", "gender missing",
        "first_name not Base64", "first_name not UTF-8", "first_name a number", "first_name with control characters",
        "last_name missing", "coins null", "bonus an object",
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public async Task Signed_submissions_with_bad_fields_are_refused(string name)
    {
        var host = fixture.Host;
        var data = ServerHarness.SubmissionData(fixture.Rider, 100, "Rider", "-", Guid.NewGuid().ToString("N"), host.Clock.Now, message =>
        {
            switch (name)
            {
                case "score a string": message["score"] = "100"; break;
                case "score fractional": message["score"] = 100.5; break;
                case "score past 64 bits": message["score"] = JsonNode.Parse("123456789012345678901234567890"); break;
                case "score negative": message["score"] = -100; break;
                case "level_num zero": message["level_num"] = 0; break;
                case "level_num past 32 bits": message["level_num"] = 1L << 40; break;
                case "distance absurd": message["distance"] = 1e18; break;
                case "duration a string": message["duration"] = "long"; break;
                case "duration missing": message.Remove("duration"); break;
                case "gender a string": message["gender"] = "yes"; break;
                case "gender missing": message.Remove("gender"); break;
                case "first_name not Base64": message["first_name"] = "@@not-base64@@"; break;
                case "first_name not UTF-8": message["first_name"] = Convert.ToBase64String([0xff, 0xfe, 0xfd]); break;
                case "first_name a number": message["first_name"] = 12; break;
                case "first_name with control characters": message["first_name"] = Convert.ToBase64String(Encoding.UTF8.GetBytes("a\u0000b\nc")); break;
                case "last_name missing": message.Remove("last_name"); break;
                case "coins null": message["coins"] = null; break;
                case "bonus an object": message["bonus"] = new JsonObject(); break;
                default: throw new ArgumentException(name);
            }
        });
        var (status, body) = await host.PostAsync(104, data, ("signature", SubmissionSignature.Compute(fixture.Rider.Secret, 104, data)));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(302, body.GetProperty("message_data").GetProperty("status").GetInt32());
        await AssertStillServingAsync();
        Assert.DoesNotContain(await host.StoredSubmissionsAsync(), row => row.Accepted);
    }

    [Fact]
    public async Task Requests_that_are_not_protocol_forms_are_answered_cleanly()
    {
        var http = fixture.Host.Http;
        using (var json = await http.PostAsync("clientside_php/common.php", new StringContent("{\"message_type\":101}", Encoding.UTF8, "application/json")))
        {
            Assert.Equal(HttpStatusCode.OK, json.StatusCode);
            Assert.Contains("\"status\":302", await json.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        using (var get = await http.GetAsync("clientside_php/common.php"))
            Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        using (var other = await http.PostAsync("clientside_php/../../etc/passwd", new StringContent("")))
            Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
        await AssertStillServingAsync();
        Assert.True(fixture.Host.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "the request is not a form"));
    }

    private async Task AssertStillServingAsync()
    {
        var page = await fixture.Host.PageAsync(eRequestMessageType.GetLeaderboard, 1, 10);
        Assert.Equal(301, page.GetProperty("status").GetInt32());
    }
}
