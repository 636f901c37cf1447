using System.Globalization;
using System.Net;
using Tarmac.Game.Core;

namespace Tarmac.Game.Online;

/// <summary>
/// The transport: one kept <see cref="HttpClient"/> for the whole process, a form post to
/// "clientside_php/common.php" and the reading of the answer into a <see cref="ServerResponse"/>.
/// Runs on any thread and touches nothing of the engine; what it would log travels back with the
/// answer and is written once the answer is on the main thread.
/// </summary>
internal static class GameServerClient
{
    public const string RequestPath = "clientside_php/common.php";
    public const string TimeOutText = "ServerRequest: Time out";
    public const string FailedToConnectText = "ServerRequest: Failed to connect server";

    /// <summary>The largest answer read; a page of 100 rows is about 6 KB, so this is only a guard.</summary>
    public const int MaxAnswerBytes = 1 << 20;

    // Time-outs are per request (the setting can change); the client's own is off.
    private static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxAnswerBytes,
    };

    /// <summary>What one request came to, and the log line it leaves for the main thread.</summary>
    public readonly record struct Outcome(ServerResponse Response, string LogLine, bool Warning);

    public static async Task<Outcome> PostAsync(Uri server, int messageType, string? data, string? signature, TimeSpan timeOut, bool logBody = true)
    {
        var fields = new List<KeyValuePair<string, string>>(3) { new("message_type", messageType.ToString(CultureInfo.InvariantCulture)) };
        if (data is not null) fields.Add(new("data", data));
        if (signature is not null) fields.Add(new("signature", signature));
        using var timer = new CancellationTokenSource(timeOut);
        string body;
        try
        {
            using var content = new FormUrlEncodedContent(fields);
            using var answer = await s_http.PostAsync(new Uri(server, RequestPath), content, timer.Token).ConfigureAwait(false);
            if (!answer.IsSuccessStatusCode)
            {
                return new Outcome(new ServerResponse(eResponseStatus.FailedToConnect, FailedToConnectText),
                    "Error: HTTP " + ((int)answer.StatusCode).ToString(CultureInfo.InvariantCulture) + " " + answer.ReasonPhrase, true);
            }
            body = await answer.Content.ReadAsStringAsync(timer.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            return new Outcome(new ServerResponse(eResponseStatus.FailedToConnect, TimeOutText), TimeOutText, true);
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConfigurationLimitExceeded || e.Message.Contains("buffer", StringComparison.OrdinalIgnoreCase))
        {
            return new Outcome(new ServerResponse(eResponseStatus.Failure, "ServerRequest: the answer is too large"), "Error: the answer is over " + MaxAnswerBytes.ToString(CultureInfo.InvariantCulture) + " bytes", true);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return new Outcome(new ServerResponse(eResponseStatus.FailedToConnect, FailedToConnectText), "Error: " + e.Message, true);
        }
        return Read(body, logBody);
    }

    /// <summary>
    /// The answer's "message_data" and its "status". An empty body leaves the status at none; a
    /// body that is not JSON, lacks "message_data" or names a status the game does not know is
    /// a <see cref="eResponseStatus.Failure"/>, so no screen takes it for a success.
    /// </summary>
    public static Outcome Read(string body, bool logBody = true)
    {
        // A registration's answer carries the installation's secret, which no log may hold.
        var logLine = "ServerRequest: response is " + (logBody ? Shorten(body) : "(" + body.Length.ToString(CultureInfo.InvariantCulture) + " characters, not logged)");
        if (body.Length == 0) return new Outcome(new ServerResponse(), logLine, false);
        var root = ServerJson.ParseObject(body, out var error);
        if (root is null) return new Outcome(new ServerResponse(eResponseStatus.Failure, "ServerRequest: " + error), logLine + " (" + error + ")", true);
        if (root.GetDictionary("message_data") is not { } data)
            return new Outcome(new ServerResponse(eResponseStatus.Failure, "ServerRequest: the answer has no message_data"), logLine + " (no message_data)", true);
        var status = data.TryGetValue("status", out var value) && value.Kind == PropertyKind.Int ? value.AsInt : 0;
        if (status is not ((int)eResponseStatus.Success or (int)eResponseStatus.Failure or (int)eResponseStatus.Practice or (int)eResponseStatus.FailedToConnect))
            return new Outcome(new ServerResponse(eResponseStatus.Failure, data), logLine + " (unknown status)", true);
        return new Outcome(new ServerResponse((eResponseStatus)status, data), logLine, false);
    }

    /// <summary>True when <paramref name="page"/> answers a plain GET in time.</summary>
    public static async Task<bool> ReachableAsync(Uri page, TimeSpan timeOut)
    {
        using var timer = new CancellationTokenSource(timeOut);
        try
        {
            using var answer = await s_http.GetAsync(page, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            return answer.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>A body fit for one log line: answers can be long and carry anything.</summary>
    private static string Shorten(string body)
    {
        var cut = body.Length > 300 ? body[..300] + "..." : body;
        return cut.ReplaceLineEndings(" ");
    }
}
