using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Online;

/// <summary>
/// The game's client of its own game server, shared for the whole run on the object
/// "ServerInterface". Requests are form posts carrying a JSON document; the transfer runs off the
/// main thread and every completion runs on the main thread, in the engine context that asked,
/// at the next frame. Without <see cref="OnlineSettings"/> the game is offline and every request
/// ends in <see cref="eResponseStatus.FailedToConnect"/>.
/// </summary>
/// <remarks>
/// Scores go through <see cref="ScoreOutbox"/>: kept on disk before the first attempt and resent,
/// oldest first, until the server has answered for them. Score submissions and the social requests
/// are signed with the installation's secret, which the server hands out at first contact (150).
/// </remarks>
public class ServerInterface : Behaviour, ILeaderboardSource
{
    public const string ObjectName = "ServerInterface";

    /// <summary>Seconds the network check waits for its page.</summary>
    public const float NetworkCheckSeconds = 10f;

    public float timeOutPeriod = 15f;
    public bool m_isNetworkAvailable;
    [NotCopied] public object? m_centralisedProcessorComponent;

    [NotCopied] private InstallationIdentity? _identity;
    [NotCopied] private List<Action<InstallationIdentity?>>? _identityWaiters;
    [NotCopied] private ScoreOutbox? _outbox;
    [NotCopied] private readonly Dictionary<string, Action<ServerResponse>> _submissionCompletions = new(StringComparer.Ordinal);
    [NotCopied] private bool _sending;
    [NotCopied] private float _retryAt = float.MaxValue;

    public bool m_IsNetworkAvailable => m_isNetworkAvailable;

    public static ServerInterface? GlobalRef => EngineContext.Current.Shared.Peek<ServerInterface>();

    public static ServerInterface SharedInstance() => EngineContext.Current.Shared.Get(() =>
    {
        var go = new GameObject(ObjectName);
        go.Transform.SetParent(InterfaceUtility.GetInterfaceUtilityParent().Transform);
        return go.AddComponent<ServerInterface>();
    });

    /// <summary>True when the executable gave the game a server (it may still be starting).</summary>
    public static bool IsConfigured => OnlineSettings.Current is not null;

    /// <summary>Scores still waiting to reach the server.</summary>
    public int PendingScores => Outbox.Count;

    /// <summary>True while the installation's registration is known (read from disk or just received).</summary>
    public bool IsRegistered => _identity is not null;

    /// <summary>This installation's id at the server, once registered; leaderboards mark its row with it.</summary>
    public string? InstallationId => _identity?.Id;

    private ScoreOutbox Outbox => _outbox ??= ScoreOutbox.Load();

    protected override void Awake()
    {
        if (OnlineSettings.Current is { } settings) timeOutPeriod = settings.TimeOutSeconds;
    }

    protected override void Start()
    {
        if (OnlineSettings.Current is null) return;
        // Registering now makes the first leaderboard know the player's row; then what an earlier run could not send goes out.
        withIdentity(_ => flushOutbox());
    }

    protected override void Update()
    {
        if (_retryAt <= Time.UnscaledTime)
        {
            _retryAt = float.MaxValue;
            flushOutbox();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) flushOutbox();
    }

    // ---- the network check ----

    /// <summary>
    /// A waiting routine for the caller to start and wait on: reads the network-check page (the
    /// game server's health page unless a setting names another) and sets <see cref="m_IsNetworkAvailable"/>
    /// when it answered within <see cref="NetworkCheckSeconds"/>.
    /// </summary>
    public IEnumerator checkIfNetworkIsAvailable()
    {
        m_isNetworkAvailable = false;
        var check = CheckNetworkAsync(OnlineSettings.Current);
        var counter = 0f;
        while (!check.IsCompleted)
        {
            counter += Time.UnscaledDeltaTime;
            if (counter > NetworkCheckSeconds) yield break;
            yield return null;
        }
        m_isNetworkAvailable = check.IsCompletedSuccessfully && check.GetAwaiter().GetResult() && counter <= NetworkCheckSeconds;
    }

    /// <summary>The network check with a completion instead of a routine: completion(true) when the page answered.</summary>
    public void checkIfNetworkIsAvailable(Action<bool> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        Hand(CheckNetworkAsync(OnlineSettings.Current), available =>
        {
            m_isNetworkAvailable = available;
            completion(available);
        });
    }

    private static async Task<bool> CheckNetworkAsync(OnlineSettings? settings)
    {
        if (settings is null) return false;
        Uri? page = null;
        if (settings.NetworkCheckUrl.Length > 0) Uri.TryCreate(settings.NetworkCheckUrl, UriKind.Absolute, out page);
        else if (await settings.ServerAddress.ConfigureAwait(false) is { } server) page = new Uri(server, "healthz");
        return page is not null && await GameServerClient.ReachableAsync(page, TimeSpan.FromSeconds(NetworkCheckSeconds)).ConfigureAwait(false);
    }

    // ---- requests ----

    public void getLeaderBoard(int pageIndex, int limit, Action<ServerResponse> completion) =>
        requestServer(eRequestMessageType.GetLeaderboard, PageData(pageIndex, limit), completion, true);

    public void getDailyLeaderBoard(int pageIndex, int limit, Action<ServerResponse> completion) =>
        requestServer(eRequestMessageType.GetDailyLeaderBoard, PageData(pageIndex, limit), completion, true);

    /// <summary>The daily road's board of <paramref name="day"/> (171).</summary>
    public void getDailyRoadLeaderBoard(DateOnly day, int pageIndex, int limit, Action<ServerResponse> completion)
    {
        var data = PageData(pageIndex, limit);
        data["day"] = DailyRoad.Format(day);
        requestServer(eRequestMessageType.GetDailyRoadLeaderBoard, data, completion, true);
    }

    /// <summary>The advert configuration (103).</summary>
    public void getAdsConfiguration(Action<ServerResponse> completion) =>
        requestServer(eRequestMessageType.AdsConfiguration, null, completion, true);

    /// <summary>The sponsor configuration; asks with the newer request (112).</summary>
    public void getSponsorConfiguration(Action<ServerResponse> completion) =>
        requestServer(eRequestMessageType.NewSponsorConfiguration, null, completion, true);

    private Dictionary<string, object?> PageData(int pageIndex, int limit)
    {
        var data = new Dictionary<string, object?>(StringComparer.Ordinal) { ["page_index"] = pageIndex, ["limit"] = limit };
        // Reads are not signed; the id only lets the server answer the player's own row. A screen
        // may ask before this component's start has read the kept registration: read it now.
        if (OnlineSettings.Current is { } settings) _identity ??= InstallationIdentity.Load(settings.ServerKey);
        if (_identity is { } identity) data["installation_id"] = identity.Id;
        return data;
    }

    /// <summary>
    /// Sends one request; <paramref name="completion"/> gets the response on the main thread at a
    /// later frame: the answer's "message_data" and its status, or <see cref="eResponseStatus.FailedToConnect"/>
    /// with "ServerRequest: Time out" or "ServerRequest: Failed to connect server".
    /// </summary>
    public void requestServer(eRequestMessageType msgType, IReadOnlyDictionary<string, object?>? messageData, Action<ServerResponse> completion, bool hasData)
    {
        ArgumentNullException.ThrowIfNull(completion);
        var data = hasData ? DataText(messageData) : null;
        Send(msgType, data, null, completion);
    }

    /// <summary>
    /// A request signed with the installation's secret (registering first when needed); the message
    /// data gets "installation_id", a fresh "nonce" and the "timestamp". A registration the server no
    /// longer knows is dropped and made again once.
    /// </summary>
    public void requestServerSigned(eRequestMessageType msgType, IReadOnlyDictionary<string, object?> messageData, Action<ServerResponse> completion) =>
        SendSigned(msgType, messageData, completion, retried: false);

    private void SendSigned(eRequestMessageType msgType, IReadOnlyDictionary<string, object?> messageData, Action<ServerResponse> completion, bool retried)
    {
        withIdentity(identity =>
        {
            if (identity is null)
            {
                completion(new ServerResponse(eResponseStatus.FailedToConnect, GameServerClient.FailedToConnectText));
                return;
            }
            var signed = new Dictionary<string, object?>(messageData, StringComparer.Ordinal)
            {
                ["installation_id"] = identity.Id,
                ["nonce"] = Guid.NewGuid().ToString("N"),
                ["timestamp"] = TimeProvider.System.GetUtcNow().ToUnixTimeSeconds(),
            };
            var data = DataText(signed);
            Send(msgType, data, identity.Sign((int)msgType, data), response =>
            {
                if (!retried && response.m_status == eResponseStatus.Failure && ErrorOf(response) is { } error && error.StartsWith("signature rejected", StringComparison.Ordinal))
                {
                    Debug.LogWarning("ServerInterface : the server does not know this installation's registration; registering again");
                    _identity = null;
                    SendSigned(msgType, messageData, completion, retried: true);
                    return;
                }
                completion(response);
            });
        });
    }

    private void Send(eRequestMessageType msgType, string? data, string? signature, Action<ServerResponse> completion)
    {
        var settings = OnlineSettings.Current;
        var timeOut = TimeSpan.FromSeconds(Math.Max(0.01f, timeOutPeriod));
        Hand(PostAsync(settings, (int)msgType, data, signature, timeOut), outcome =>
        {
            if (outcome.Warning) Debug.LogWarning(outcome.LogLine);
            else Debug.Log(outcome.LogLine);
            try
            {
                completion(outcome.Response);
            }
            finally
            {
                Debug.Log($"ServerInterface: response {(int)outcome.Response.m_status} msgType {(int)msgType}");
            }
        });
    }

    private static async Task<GameServerClient.Outcome> PostAsync(OnlineSettings? settings, int messageType, string? data, string? signature, TimeSpan timeOut)
    {
        var server = settings is null ? null : await settings.ServerAddress.ConfigureAwait(false);
        if (server is null)
            return new GameServerClient.Outcome(new ServerResponse(eResponseStatus.FailedToConnect, GameServerClient.FailedToConnectText), "Error: the game plays offline", false);
        var logBody = messageType != (int)eRequestMessageType.RegisterInstallation;
        return await GameServerClient.PostAsync(server, messageType, data, signature, timeOut, logBody).ConfigureAwait(false);
    }

    /// <summary>Runs <paramref name="onMain"/> with the task's result on this context's main thread, at the frame after the task ends.</summary>
    private static void Hand<T>(Task<T> work, Action<T> onMain)
    {
        var main = EngineContext.Current.MainThread;
        _ = HandAsync(work, main, onMain);
    }

    private static async Task HandAsync<T>(Task<T> work, FrameSynchronizationContext main, Action<T> onMain)
    {
        var result = await work.ConfigureAwait(false);
        main.Post(static state =>
        {
            var (callback, value) = ((Action<T>, T))state!;
            callback(value);
        }, (onMain, result));
    }

    private string DataText(IReadOnlyDictionary<string, object?>? messageData)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(512);
        using (var json = new Utf8JsonWriter(buffer))
        {
            var document = new Dictionary<string, object?>(StringComparer.Ordinal) { ["common"] = getCommonData(CurrentUserId()) };
            if (messageData is not null) document["message_data"] = messageData;
            ServerJson.Write(json, document);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static string CurrentUserId() =>
        FacebookInterface.GlobalRef is { m_IsLoggedIn: true } social ? social.m_loggedInUser.m_id : "-";

    /// <summary>The common block every request carries; every value is text.</summary>
    public Dictionary<string, object?> getCommonData(string userId)
    {
        var version = ApplicationManager.m_Instance?.m_GameVersion ?? "1.0";
        return new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["user_id"] = string.IsNullOrEmpty(userId) ? "-" : userId,
            ["version"] = version,
            ["app_id"] = OnlineSettings.Current?.AppId ?? "com.tarmac.game",
            ["platform"] = PlatformName(),
            ["system_version"] = Cut(RuntimeInformation.OSDescription, 100),
            // A machine's own name would say who is playing; the kind of machine is enough.
            ["device_model"] = "Desktop " + RuntimeInformation.OSArchitecture.ToString(),
        };
    }

    private static string PlatformName() =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : OperatingSystem.IsLinux() ? "Linux" : "Desktop";

    private static string Cut(string text, int length) => text.Length > length ? text[..length] : text;

    internal static string? ErrorOf(ServerResponse response) => (response.m_data as PropertyDictionary)?.GetString("error");

    // ---- registration ----

    /// <summary>Calls <paramref name="then"/> on the main thread with the installation's registration, registering first when there is none (null when that failed).</summary>
    internal void withIdentity(Action<InstallationIdentity?> then)
    {
        var settings = OnlineSettings.Current;
        if (settings is null)
        {
            then(null);
            return;
        }
        _identity ??= InstallationIdentity.Load(settings.ServerKey);
        if (_identity is { } known)
        {
            then(known);
            return;
        }
        if (_identityWaiters is not null)
        {
            _identityWaiters.Add(then);
            return;
        }
        _identityWaiters = [then];
        requestServer(eRequestMessageType.RegisterInstallation, null, response =>
        {
            var waiters = _identityWaiters!;
            _identityWaiters = null;
            if (response.m_status == eResponseStatus.Success && response.m_data is PropertyDictionary data && InstallationIdentity.FromAnswer(data, settings.ServerKey) is { } identity)
            {
                _identity = identity;
                identity.Save();
                Debug.Log("ServerInterface : registered with the game server");
            }
            else
            {
                Debug.LogWarning($"ServerInterface : registration failed ({(int)response.m_status})");
            }
            foreach (var waiter in waiters) waiter(_identity);
        }, true);
    }

    // ---- score submission ----

    /// <summary>
    /// Submits the run's score under the player's record (name and gender from the social
    /// profile). The score is kept in the outbox first; <paramref name="completion"/> gets the
    /// answer to this score's first attempt, and a score that could not be sent goes out later.
    /// </summary>
    public void postScoreToServer(long score, float duration, int levelNum, int distance, int coins, int bonus, Action<ServerResponse> completion) =>
        PostThroughOutbox(null, score, duration, levelNum, distance, coins, bonus, completion);

    /// <summary>
    /// Submits a daily-road run of <paramref name="day"/> (UTC) to that day's board, through the
    /// outbox like every score. Only the day's counted attempt is sent; the server answers
    /// <see cref="eResponseStatus.Practice"/> should it already hold one for that day.
    /// </summary>
    public void postDailyRoadScoreToServer(DateOnly day, long score, float duration, int levelNum, int distance, int coins, int bonus, Action<ServerResponse> completion) =>
        PostThroughOutbox(day, score, duration, levelNum, distance, coins, bonus, completion);

    /// <summary>Keeps the score in the outbox (with its day for a daily-road run), then sends what is waiting.</summary>
    private void PostThroughOutbox(DateOnly? day, long score, float duration, int levelNum, int distance, int coins, int bonus, Action<ServerResponse> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        var user = FacebookInterface.GlobalRef?.m_loggedInUser;
        var first = user is null || user.m_firstName.Length == 0 || user.m_name == "-" ? FacebookInterface.AnonymousName : user.m_firstName;
        var last = user?.m_lastName ?? string.Empty;
        var message = getMessageData(first, last, score, levelNum, distance, coins, bonus, duration, user?.m_gender ?? true);
        var entry = new PropertyDictionary
        {
            { "first_name", ScoreOutbox.Wrap((string)message["first_name"]!) },
            { "last_name", ScoreOutbox.Wrap((string)message["last_name"]!) },
            { "score", score.ToString(CultureInfo.InvariantCulture) },
            { "duration", duration },
            { "gender", user?.m_gender ?? true },
            { "level_num", levelNum },
            { "distance", distance },
            { "coins", coins },
            { "bonus", bonus },
            { "user_id", CurrentUserId() },
        };
        if (day is { } date) entry.Set(ScoreOutbox.DayKey, DailyRoad.ToNumber(date));
        var id = Outbox.Add(entry);
        if (OnlineSettings.Current is null)
        {
            // Offline: the score waits in the outbox for a run with a server.
            completion(new ServerResponse(eResponseStatus.FailedToConnect, GameServerClient.FailedToConnectText));
            return;
        }
        _submissionCompletions[id] = completion;
        flushOutbox();
    }

    /// <summary>The score-submission message data; the names travel as Base64 of their UTF-8 text.</summary>
    public Dictionary<string, object?> getMessageData(string fname, string lname, long score, int levelNum, int distance, int coins, int bonus, float duration, bool gender)
    {
        var full = lname.Length == 0 ? fname : fname + " " + lname;
        return new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["first_name"] = ConvertToBase64(full),
            ["last_name"] = ConvertToBase64(lname),
            ["score"] = score,
            ["duration"] = (double)duration,
            ["gender"] = gender,
            ["level_num"] = levelNum,
            ["distance"] = distance,
            ["coins"] = coins,
            ["bonus"] = bonus,
        };
    }

    /// <summary>Sends the oldest waiting score, then the next, one at a time, until none is left or the server cannot be reached.</summary>
    public void flushOutbox()
    {
        if (_sending || OnlineSettings.Current is null || Outbox.Count == 0) return;
        var entry = Outbox.Entries[0];
        var id = entry.GetString("submission_id")!;
        var type = eRequestMessageType.SetLeaderboard;
        var message = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["first_name"] = ScoreOutbox.Unwrap(entry.GetString("first_name")),
            ["last_name"] = ScoreOutbox.Unwrap(entry.GetString("last_name")),
            ["score"] = ScoreOutbox.ScoreOf(entry),
            ["duration"] = (double)entry.GetFloat("duration"),
            ["gender"] = entry.GetBool("gender", true),
            ["level_num"] = entry.GetInt("level_num"),
            ["distance"] = entry.GetInt("distance"),
            ["coins"] = entry.GetInt("coins"),
            ["bonus"] = entry.GetInt("bonus"),
            ["submission_id"] = id,
        };
        if (entry.ContainsKey(ScoreOutbox.DayKey))
        {
            if (!DailyRoad.TryFromNumber(entry.GetInt(ScoreOutbox.DayKey), out var day))
            {
                Debug.LogWarning($"ServerInterface : a daily-road score in the outbox names no real day ({entry.GetInt(ScoreOutbox.DayKey)}); it is dropped");
                Outbox.Remove(id);
                if (_submissionCompletions.Remove(id, out var dropped)) dropped(new ServerResponse(eResponseStatus.Failure, "no real day"));
                flushOutbox();
                return;
            }
            type = eRequestMessageType.SetDailyRoadScore;
            message["day"] = DailyRoad.Format(day);
        }
        _sending = true;
        requestServerSigned(type, message, response =>
        {
            _sending = false;
            var answered = response.m_status is eResponseStatus.Success or eResponseStatus.Failure or eResponseStatus.Practice;
            if (answered)
            {
                // The server has decided about this score, either way: sending it again changes nothing.
                if (response.m_status == eResponseStatus.Failure)
                    Debug.LogWarning($"ServerInterface : the server refused a score ({ErrorOf(response) ?? "no reason"}); it is not sent again");
                Outbox.Remove(id);
            }
            else
            {
                _retryAt = Time.UnscaledTime + (OnlineSettings.Current?.OutboxRetrySeconds ?? 30f);
            }
            if (_submissionCompletions.Remove(id, out var completion)) completion(response);
            if (answered)
            {
                flushOutbox();
                return;
            }
            // The scores queued behind this one would meet the same closed door: their first attempt ends here too.
            var waiting = _submissionCompletions.Values.ToArray();
            _submissionCompletions.Clear();
            foreach (var later in waiting) later(response);
        });
    }

    // ---- text helpers ----

    public static string ConvertToBase64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>The text of a Base64 name; an empty text for anything that is not Base64 of UTF-8.</summary>
    public static string ConvertFromBase64(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var bytes = new byte[text.Length];
        if (!Convert.TryFromBase64String(text, bytes, out var written)) return string.Empty;
        try
        {
            return new UTF8Encoding(false, true).GetString(bytes, 0, written);
        }
        catch (DecoderFallbackException)
        {
            return string.Empty;
        }
    }

    /// <summary>True when any character's code is 256 or more (the board's font shows Latin-1 only).</summary>
    public static bool ContainsUnicodeCharacter(string? text)
    {
        if (text is null) return false;
        foreach (var c in text)
        {
            if (c >= 256) return true;
        }
        return false;
    }
}
