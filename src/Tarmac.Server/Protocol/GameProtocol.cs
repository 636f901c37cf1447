/*
 * Turns one form POST into one JSON answer. HandleAsync spends a request token, reads the form,
 * parses message_type and passes the form to the handler for that type. Handlers that take input
 * call a reader (ReadPageRequestAsync, ReadSubmissionAsync) which returns null once it has already
 * sent a refusal, so a caller that gets null must return without writing. ParseData has to screen
 * the JSON before fields are read, because the field helpers rely on its strings being decodable.
 * Answers are built in memory by AnswerAsync before the response is touched, on a JSON writer
 * shared by the answers of one thread.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tarmac.Server.Adverts;
using Tarmac.Server.Hosting;
using Tarmac.Server.Scoring;
using Tarmac.Server.Security;
using Tarmac.Server.Storage;

namespace Tarmac.Server.Protocol;

/// <summary>
/// Serves the game's POST "clientside_php/common.php": reads the form fields "message_type"
/// and "data", answers a JSON object whose "message_data" carries the "status" (301 or 302)
/// and the reply's fields. Anything it cannot serve is answered 302 with an "error" text and
/// logged; nothing a client sends can make it fail.
/// </summary>
internal sealed partial class GameProtocol(
    IScoreStore store,
    InstallationKeys keys,
    ScorePlausibility plausibility,
    AdvertConfiguration adverts,
    AddressRateLimits rateLimits,
    GameServerOptions options,
    ILogger<GameProtocol> logger)
{
    public const string Path = "/clientside_php/common.php";
    /// <summary>
    /// Counted in UTF-16 units. A longer field in "common" is refused, unlike a player's name,
    /// which is cut to fit.
    /// </summary>
    private const int MaxCommonFieldLength = 128;
    /// <summary>
    /// No byte order mark, and an exception on malformed bytes. DecodeName depends on that
    /// exception; a lenient decoder would quietly put replacement characters into the name.
    /// </summary>
    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);
    /// <summary>
    /// Deeper nesting makes the parse fail, so it is answered as "data is not JSON". The same limit
    /// bounds the recursion of BrokenText.
    /// </summary>
    private static readonly JsonDocumentOptions s_jsonOptions = new() { MaxDepth = 8 };

    // Base64 names carry '+' and '/': written as they are, not as \u escapes, for simple clients.
    private static readonly JsonWriterOptions s_writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly TimeProvider _clock = options.TimeProvider;
    private readonly LimitOptions _limits = options.Limits;

    /// <summary>
    /// Checks run from cheap to costly: the rate token, the body, the type, then the handler. Until
    /// message_type is parsed, refusals carry type 0, which AnswerAsync writes back as 0 and not as
    /// 100.
    /// </summary>
    public async Task HandleAsync(HttpContext context)
    {
        // A connection that reports no remote address is counted under IPAddress.None, so such
        // connections share one budget.
        var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        if (!rateLimits.AllowRequest(address))
        {
            logger.LogDebug("GameProtocol: {Address} over the request rate", address);
            await FailAsync(context, 0, "too many requests", StatusCodes.Status429TooManyRequests);
            return;
        }

        IFormCollection form;
        try
        {
            // Refused when both tests fail; passing either one is enough for the read below. The
            // test sits inside the try so that a failure while looking at the request is answered
            // like a failed read.
            if (!ProtocolForm.IsPlain(context.Request) && !context.Request.HasFormContentType)
            {
                await RejectAsync(context, address, 0, "the request is not a form");
                return;
            }
            form = await ProtocolForm.ReadAsync(context, _limits.MaxRequestBytes);
        }
        catch (BadHttpRequestException error) when (error.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The filter above must stay ahead of the wider catch below, which also takes
            // BadHttpRequestException and would answer an oversized body with HTTP 200 instead of
            // 413.
            logger.LogWarning("GameProtocol: {Address} sent more than {Limit} bytes", address, _limits.MaxRequestBytes);
            await FailAsync(context, 0, "request too large", StatusCodes.Status413PayloadTooLarge);
            return;
        }
        catch (Exception error) when (error is InvalidDataException or BadHttpRequestException or IOException or FormatException)
        {
            // A dropped connection surfaces here as a read error too. It is not a malformed
            // request, so it is neither logged as a rejection nor answered.
            if (context.RequestAborted.IsCancellationRequested)
                return;
            // The client is told the exception's type name but not its message, which could
            // describe the server's internals.
            await RejectAsync(context, address, 0, "the form could not be read (" + error.GetType().Name + ")");
            return;
        }

        // A missing field gives an empty string and a repeated one gives the values joined by a
        // comma, so both fail the number test below.
        var typeText = form["message_type"].ToString();
        // NumberStyles.None takes digits alone: "104" passes, while "+104", "-1", " 104" and a
        // number beyond 32 bits are refused. The type is therefore 0 or greater from here on.
        if (!int.TryParse(typeText, NumberStyles.None, CultureInfo.InvariantCulture, out var messageType))
        {
            await RejectAsync(context, address, 0, "message_type missing or not a number: " + Printable(typeText));
            return;
        }

        try
        {
            // The cast accepts an int that names no enum member; such a value falls through to the
            // default case and is rejected with its number.
            switch ((eRequestMessageType)messageType)
            {
                case eRequestMessageType.GetLeaderboard:
                    await LeaderboardAsync(context, address, messageType, form, Board.AllTime);
                    break;
                case eRequestMessageType.GetDailyLeaderBoard:
                    await LeaderboardAsync(context, address, messageType, form, Board.Daily);
                    break;
                case eRequestMessageType.SetLeaderboard:
                    await SubmitAsync(context, address, messageType, form);
                    break;
                case eRequestMessageType.SetDailyRoadScore:
                    await SubmitDailyRoadAsync(context, address, messageType, form);
                    break;
                case eRequestMessageType.GetDailyRoadLeaderBoard:
                    await DailyRoadLeaderboardAsync(context, address, messageType, form);
                    break;
                case eRequestMessageType.AdsConfiguration:
                case eRequestMessageType.SponsorConfiguration:
                case eRequestMessageType.NewSponsorConfiguration:
                    // The three requests get the same fields, written by the advert configuration
                    // itself; the answers differ in the echoed message type.
                    await AnswerAsync(context, messageType, eResponseStatus.Success, adverts.Write);
                    break;
                case eRequestMessageType.RegisterInstallation:
                    await RegisterAsync(context, address, messageType);
                    break;
                case eRequestMessageType.SaveProfile:
                case eRequestMessageType.AddFriend:
                case eRequestMessageType.GetFriends:
                    // The social handler is resolved from the request's services. By now the
                    // request has spent its token and its form is read, and an exception thrown
                    // there is still caught below.
                    await context.RequestServices.GetRequiredService<Social.SocialProtocol>().HandleAsync(context, messageType, form);
                    break;
                default:
                    await RejectAsync(context, address, messageType, "unknown message_type " + messageType.ToString(CultureInfo.InvariantCulture));
                    break;
            }
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nobody is left to answer.
        }
        catch (Exception error)
        {
            logger.LogError(error, "GameProtocol: message_type {Type} from {Address} failed", messageType, address);
            // Once the headers are sent the status can no longer change, so a late failure is
            // logged and nothing is appended to the answer.
            if (!context.Response.HasStarted)
                await FailAsync(context, messageType, "server error", StatusCodes.Status503ServiceUnavailable);
        }
    }

    private async Task LeaderboardAsync(HttpContext context, IPAddress address, int messageType, IFormCollection form, Board board)
    {
        if (await ReadPageRequestAsync(context, address, messageType, form, daySent: false) is not { } request)
            return;
        // The day comes from the server's clock, not from the request. It is passed for the
        // all-time board as well, since both boards share this call.
        var page = await store.GetPageAsync(board, Today(), request.Offset, request.PageSize, request.Requester, context.RequestAborted);
        await AnswerPageAsync(context, messageType, page);
    }

    /// <summary>The page asked for, and with <paramref name="daySent"/> its "day"; null once the request is answered as refused.</summary>
    private async ValueTask<PageRequest?> ReadPageRequestAsync(HttpContext context, IPAddress address, int messageType, IFormCollection form, bool daySent)
    {
        // Defaults for fields that are left out: a request with no "data" gets page 1 with 50 rows
        // and no requester. They are longs because OptionalWhole reads 64-bit values, so the range
        // checks happen before anything is narrowed to int.
        var pageIndex = 1L;
        var day = Today();
        var limit = 50L;
        Requester requester = default;
        if (form.TryGetValue("data", out var dataText))
        {
            // The document is disposed when this block ends, which invalidates its elements. What
            // leaves the block is therefore plain numbers and strings, never a JsonElement.
            using var data = ParseData(dataText.ToString(), out var parseError);
            if (data is null)
            {
                await RejectAsync(context, address, messageType, parseError!);
                return null;
            }
            var root = data.RootElement;
            if (!ReadRequester(root, out requester, out var requesterError))
            {
                await RejectAsync(context, address, messageType, requesterError!);
                return null;
            }
            if (root.TryGetProperty("message_data", out var message))
            {
                if (message.ValueKind != JsonValueKind.Object)
                {
                    await RejectAsync(context, address, messageType, "message_data is not an object");
                    return null;
                }
                // The chain stops at the first field that fails, so "error" belongs to that field.
                // Without daySent a "day" in the message is not read, and the server's today stays
                // in place.
                if (!OptionalWhole(message, "page_index", ref pageIndex, out var error) || !OptionalWhole(message, "limit", ref limit, out error)
                    || (daySent && !ReadDay(message, out day, out error)))
                {
                    await RejectAsync(context, address, messageType, error!);
                    return null;
                }
            }
            else if (daySent)
            {
                await RejectAsync(context, address, messageType, "message_data missing: it names the day");
                return null;
            }
        }
        else if (daySent)
        {
            await RejectAsync(context, address, messageType, "data missing: it names the day");
            return null;
        }
        // Pages count from 1. Both bounds are tested on the 64-bit value, before the
        // multiplication and the cast to int below.
        if (pageIndex < 1 || pageIndex > _limits.MaxPageIndex)
        {
            await RejectAsync(context, address, messageType, $"page_index must be 1..{_limits.MaxPageIndex}");
            return null;
        }
        if (limit < 1)
        {
            await RejectAsync(context, address, messageType, "limit must be 1 or more");
            return null;
        }
        // A limit above the maximum is lowered, not refused, and the offset is computed from the
        // lowered size. With a maximum of 100, limit 500 and page_index 3 give 100 rows from
        // offset 200, not from 1000. At the default limits the largest offset is 999 * 100 =
        // 99,900, well inside an int.
        var pageSize = (int)Math.Min(limit, _limits.MaxPageSize);
        return new PageRequest((int)((pageIndex - 1) * pageSize), pageSize, requester, day);
    }

    /// <summary>
    /// Offset is the number of rows to skip, starting at 0. Day is a UTC day number: the one the
    /// message names when a day is required, otherwise the server's today.
    /// </summary>
    private readonly record struct PageRequest(int Offset, int PageSize, Requester Requester, int Day);

    private static Task AnswerPageAsync(HttpContext context, int messageType, LeaderboardPage page) =>
        AnswerAsync(context, messageType, eResponseStatus.Success, page, static (json, page) =>
        {
            json.WritePropertyName("scores");
            // The rows arrive as finished JSON and are copied in without validation, so a page
            // must hold one complete JSON value. An empty page has to be "[]", not zero bytes, or
            // the whole answer becomes invalid.
            json.WriteRawValue(page.ScoresJson.Span, skipInputValidation: true);
            // Without an entry for the requester the "myscore" property is left out; it is not
            // written as null.
            if (page.Mine is { } mine)
                WriteEntry(json, "myscore", mine);
        });

    /// <summary>
    /// Registration reads nothing from the form and writes nothing to the store: the secret is
    /// obtained from the new id through the key object, so it can be computed again when a
    /// submission is verified.
    /// </summary>
    private async Task RegisterAsync(HttpContext context, IPAddress address, int messageType)
    {
        if (!rateLimits.AllowRegistration(address))
        {
            logger.LogWarning("GameProtocol: {Address} over the registration rate", address);
            await FailAsync(context, messageType, "too many new installations", StatusCodes.Status429TooManyRequests);
            return;
        }
        var id = InstallationKeys.NewInstallationId();
        var secret = keys.SecretFor(id);
        // The id is logged so that later warnings can be matched to it. The secret must stay out
        // of the log, because whoever holds it can sign for the installation.
        logger.LogInformation("GameProtocol: new installation {Id} from {Address}", id, address);
        await AnswerAsync(context, messageType, eResponseStatus.Success, json =>
        {
            json.WriteString("installation_id", id);
            json.WriteString("secret", secret);
            // Unix seconds, the unit in which a signed "timestamp" is later compared, so a client
            // can work out its clock's offset from this value.
            json.WriteNumber("server_time", _clock.GetUtcNow().ToUnixTimeSeconds());
        });
    }

    private async Task SubmitAsync(HttpContext context, IPAddress address, int messageType, IFormCollection form)
    {
        if (await ReadSubmissionAsync(context, address, messageType, form, daySent: false) is not { } submission)
            return;
        var result = await store.SubmitAsync(submission, context.RequestAborted);
        // Tested before the reason, so a resend of a score that is already held is answered as a
        // success with "duplicate" true, whatever else the result carries.
        if (result.Outcome == SubmitOutcome.AlreadyStored)
        {
            await AnswerAsync(context, messageType, eResponseStatus.Success, json => json.WriteBoolean("duplicate", true));
            return;
        }
        if (result.Reason is { } refusal)
        {
            // The warning is tied to the first storing. A resend of a refused ride gets its
            // refusal again without a second log line.
            if (result.Outcome == SubmitOutcome.Stored)
                logger.LogWarning("GameProtocol: refused submission from installation {Id} ({Address}), kept for review: {Reason}", submission.InstallationId, address, refusal);
            await FailAsync(context, messageType, "implausible score: " + refusal, StatusCodes.Status200OK);
            return;
        }
        // Reached when the store knows the submission was rejected earlier but returns no reason;
        // the client then gets the general wording.
        if (result.Outcome == SubmitOutcome.AlreadyRejected)
        {
            await FailAsync(context, messageType, "implausible score", StatusCodes.Status200OK);
            return;
        }
        await AnswerAsync(context, messageType, eResponseStatus.Success, json => json.WriteBoolean("duplicate", false));
    }

    /// <summary>
    /// Reads and checks a signed score submission: its signature, rate, clock and fields, and with
    /// <paramref name="daySent"/> the "day" it names. Null once the request is answered as refused;
    /// otherwise the submission, with the reason its figures do not hold up when they do not.
    /// </summary>
    private async Task<ScoreSubmission?> ReadSubmissionAsync(HttpContext context, IPAddress address, int messageType, IFormCollection form, bool daySent)
    {
        // This token is spent before the data is parsed, so malformed and unsigned submissions
        // count against the address as well.
        if (!rateLimits.AllowSubmission(address))
        {
            logger.LogWarning("GameProtocol: {Address} over the submission rate", address);
            await FailAsync(context, messageType, "too many submissions", StatusCodes.Status429TooManyRequests);
            return null;
        }
        // Kept exactly as received, because the signature is verified over this text. Trimming it
        // or writing the parsed document out again would make valid signatures fail.
        var dataText = form["data"].ToString();
        using var data = ParseData(dataText, out var parseError);
        if (data is null)
        {
            await RejectAsync(context, address, messageType, parseError!);
            return null;
        }
        var root = data.RootElement;
        if (!root.TryGetProperty("message_data", out var message) || message.ValueKind != JsonValueKind.Object)
        {
            await RejectAsync(context, address, messageType, "message_data missing or not an object");
            return null;
        }

        // Who signs: checked before any other field, so that unsigned noise costs nothing more.
        var installationId = StringOrNull(message, "installation_id");
        var nonce = StringOrNull(message, "nonce");
        long timestamp = 0;
        // OptionalWhole leaves an absent timestamp at 0, so 0 means missing, and a timestamp sent
        // as 0 is refused the same way. This test also establishes that the id and nonce are not
        // null, which the "!" operators below depend on.
        if (!InstallationKeys.IsWellFormedId(installationId) || !IsWellFormedNonce(nonce) || !OptionalWhole(message, "timestamp", ref timestamp, out _) || timestamp == 0)
        {
            await RejectAsync(context, address, messageType, "submission not signed: installation_id, nonce or timestamp missing");
            return null;
        }
        // The message type goes into the check together with the text and the signature. A missing
        // signature field arrives as an empty string.
        if (!keys.Verify(installationId!, messageType, dataText, form["signature"].ToString()))
        {
            await RejectAsync(context, address, messageType, "signature rejected for installation " + installationId);
            return null;
        }
        // The token is gone even if a later check fails: a correctly signed submission with a bad
        // field still uses up part of the installation's budget.
        if (!rateLimits.AllowInstallationSubmission(installationId!))
        {
            logger.LogWarning("GameProtocol: installation {Id} ({Address}) over its submission rate", installationId, address);
            await FailAsync(context, messageType, "too many submissions", StatusCodes.Status429TooManyRequests);
            return null;
        }
        // Read once and reused for the clock check, the receipt time and the day number, so a
        // submission handled across midnight cannot carry a time from one day and a day number
        // from the next.
        var now = _clock.GetUtcNow();
        // The window reaches both ways and includes its edge: at 600 seconds, a timestamp 600 s
        // early or late passes and one 601 s off is refused.
        if (Math.Abs(now.ToUnixTimeSeconds() - timestamp) > _limits.SignatureWindowSeconds)
        {
            await RejectAsync(context, address, messageType, "timestamp too far from the server's clock");
            return null;
        }

        if (!ReadCommon(root, out var common, out var commonError))
        {
            await RejectAsync(context, address, messageType, commonError!);
            return null;
        }
        if (!ReadRide(message, out var ride, out var gender, out var firstName, out var lastName, out var fieldError))
        {
            await RejectAsync(context, address, messageType, fieldError!);
            return null;
        }

        // A score resent after a lost answer carries the same submission_id: the key the server dedups by, for good.
        var submissionId = StringOrNull(message, "submission_id");
        // Optional, but when it is a string it must meet the nonce's rules. A value of another
        // JSON type reads as absent, and the nonce is used instead.
        if (submissionId is not null && !IsWellFormedNonce(submissionId))
        {
            await RejectAsync(context, address, messageType, "submission_id is malformed");
            return null;
        }

        var day = DayOf(now);
        // An unbelievable ride is not answered here. The reason travels with the submission to the
        // store, and the caller sends the refusal after the store has returned its result.
        var reason = plausibility.Check(ride);
        // A malformed day ends the request with nothing stored, while a well-formed but wrong day
        // becomes a rejection reason and goes to the store. The wrong day takes precedence over an
        // implausible score. The "implausible score: " prefix is added here because the daily-road
        // handler sends the reason as it is, whereas SubmitAsync adds the prefix itself.
        if (daySent)
        {
            if (!ReadDay(message, out day, out var dayError))
            {
                await RejectAsync(context, address, messageType, dayError!);
                return null;
            }
            // A daily-road refusal is kept in the words it is answered with.
            reason = WrongDay(day, DayOf(now)) ?? (reason is null ? null : "implausible score: " + reason);
        }
        // The prefix on Nonce keeps the two kinds of key apart: a well-formed nonce cannot contain
        // ':', so submission_id "abcd1234" becomes "submission:abcd1234" and never equals a plain
        // nonce "abcd1234". UserId is "-" when the client named none.
        return new ScoreSubmission
        {
            InstallationId = installationId!,
            Nonce = submissionId is null ? nonce! : "submission:" + submissionId,
            ReceivedAtMs = now.ToUnixTimeMilliseconds(),
            Day = day,
            Score = ride.Score,
            Duration = ride.Duration,
            LevelNum = ride.LevelNum,
            Distance = ride.Distance,
            Coins = ride.Coins,
            Bonus = ride.Bonus,
            Gender = gender,
            FirstName = firstName,
            LastName = lastName,
            UserId = common.UserId,
            AppVersion = common.Version,
            Platform = common.Platform,
            RejectionReason = reason,
        };
    }

    private static bool ReadRide(JsonElement message, out RideReport ride, out bool gender, out string firstName, out string lastName, out string? error)
    {
        ride = default;
        gender = false;
        firstName = lastName = "";
        // The order matters for the message as well: each call resets "error", so the chain has to
        // stop at the first failure for its text to survive.
        if (!RequiredWhole(message, "score", out var score, out error)
            || !RequiredWhole(message, "level_num", out var level, out error)
            || !RequiredWhole(message, "distance", out var distance, out error)
            || !RequiredWhole(message, "coins", out var coins, out error)
            || !RequiredWhole(message, "bonus", out var bonus, out error))
            return false;
        // Duration is the one figure that may have a fraction, so it is read as a double and not
        // through RequiredWhole.
        if (!message.TryGetProperty("duration", out var durationElement) || durationElement.ValueKind != JsonValueKind.Number || !durationElement.TryGetDouble(out var duration))
        {
            error = "duration missing or not a number";
            return false;
        }
        if (!message.TryGetProperty("gender", out var genderElement))
        {
            error = "gender missing";
            return false;
        }
        // Accepts true, false, and the numbers 1 and 0. Another number such as 2, a string or null
        // is refused, not treated as false.
        switch (genderElement.ValueKind)
        {
            case JsonValueKind.True: gender = true; break;
            case JsonValueKind.False: gender = false; break;
            case JsonValueKind.Number when genderElement.TryGetInt32(out var flag) && flag is 0 or 1: gender = flag == 1; break;
            default:
                error = "gender is not a boolean";
                return false;
        }
        // The level is checked as a 64-bit value because the cast below would wrap: 4294967297
        // would turn into level 1. Negative levels within the int range pass this test.
        if (level is < int.MinValue or > int.MaxValue)
        {
            error = "level_num out of range";
            return false;
        }
        if (!DecodeName(message, "first_name", out firstName, out error) || !DecodeName(message, "last_name", out lastName, out error))
            return false;
        ride = new RideReport(score, duration, (int)level, distance, coins, bonus);
        return true;
    }

    /// <summary>
    /// Decodes a Base64 name, makes it fit for the boards (see <see cref="DisplayName"/>) and
    /// returns it in canonical Base64 (a "+" that travelled as a space is restored).
    /// </summary>
    private static bool DecodeName(JsonElement message, string field, out string canonical, out string? error)
    {
        canonical = "";
        error = null;
        if (!message.TryGetProperty(field, out var element) || element.ValueKind != JsonValueKind.String)
        {
            error = field + " missing or not a string";
            return false;
        }
        // The request's size limit bounds the text; any length within it is trimmed, not refused.
        var text = element.GetString()!.Replace(' ', '+');
        // Base64 turns four characters into at most three bytes, so a buffer as long as the text
        // is always large enough, and a false result below means bad Base64, not a lack of room.
        // An empty string is valid and gives an empty name.
        var bytes = new byte[text.Length];
        if (!Convert.TryFromBase64String(text, bytes, out var written))
        {
            error = field + " is not Base64";
            return false;
        }
        string name;
        try
        {
            name = s_strictUtf8.GetString(bytes, 0, written);
        }
        catch (DecoderFallbackException)
        {
            error = field + " is not UTF-8 text";
            return false;
        }
        // Cleaning works on the decoded text, which is also where a control character hidden
        // inside the Base64 is removed; the JSON check in ParseData cannot see it. A name of 70
        // ASCII letters is cut to 64 and stored as 88 Base64 characters.
        canonical = Convert.ToBase64String(s_strictUtf8.GetBytes(DisplayName.Clean(name)));
        return true;
    }

    /// <summary>
    /// UserId "-" stands for no user id; ReadRequester turns it back into null.
    /// </summary>
    private readonly record struct CommonBlock(string UserId, string Version, string Platform);

    private static bool ReadCommon(JsonElement root, out CommonBlock common, out string? error)
    {
        common = new CommonBlock("-", "", "");
        error = null;
        // The whole block is optional: without it the request goes on with user id "-" and empty
        // version and platform.
        if (!root.TryGetProperty("common", out var block))
            return true;
        if (block.ValueKind != JsonValueKind.Object)
        {
            error = "common is not an object";
            return false;
        }
        // Returns null both for an absent field and for a bad one; "problem" tells them apart. The
        // three fields are read before the error is tested, so when several are bad the answer
        // names the last of them.
        string? Field(string name, ref string? problem)
        {
            if (!block.TryGetProperty(name, out var value))
                return null;
            if (value.ValueKind != JsonValueKind.String)
            {
                problem = "common." + name + " is not a string";
                return null;
            }
            var text = value.GetString()!;
            if (text.Length > MaxCommonFieldLength)
            {
                problem = "common." + name + " too long";
                return null;
            }
            return text;
        }
        var userId = Field("user_id", ref error);
        var version = Field("version", ref error);
        var platform = Field("platform", ref error);
        if (error is not null)
            return false;
        // An empty user_id is treated like a missing one, so the stored value is not an empty
        // string.
        common = new CommonBlock(string.IsNullOrEmpty(userId) ? "-" : userId, version ?? "", platform ?? "");
        return true;
    }

    private static bool ReadRequester(JsonElement root, out Requester requester, out string? error)
    {
        requester = default;
        if (!ReadCommon(root, out var common, out error))
            return false;
        string? installation = null;
        // A message_data that is absent or not an object is passed over here; ReadPageRequestAsync
        // decides afterwards whether that is acceptable. An installation_id that is not a string
        // counts as absent, while a malformed string is refused.
        if (root.TryGetProperty("message_data", out var message) && message.ValueKind == JsonValueKind.Object)
        {
            installation = StringOrNull(message, "installation_id");
            if (installation is not null && !InstallationKeys.IsWellFormedId(installation))
            {
                error = "installation_id is malformed";
                return false;
            }
        }
        requester = new Requester(installation, common.UserId == "-" ? null : common.UserId);
        return true;
    }

    /// <summary>
    /// Returns either a document, which the caller must dispose, or null with "error" set. The
    /// form's text is expected here as it was received.
    /// </summary>
    internal static JsonDocument? ParseData(string text, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "data missing";
            return null;
        }
        try
        {
            var document = JsonDocument.Parse(text, s_jsonOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                error = "data is not a JSON object";
            // Only an escape or a raw NUL can carry text no store holds: most requests have neither.
            else if (text.AsSpan().IndexOfAny('\\', '\0') >= 0 && BrokenText(document.RootElement, "data") is { } broken)
                error = broken;
            else
                return document;
            // Reached on the two refusals above, where the document was parsed but is not handed
            // out. On success the method has already returned, and after a JsonException there is
            // no document to release.
            document.Dispose();
        }
        catch (JsonException)
        {
            error = "data is not JSON";
        }
        return null;
    }

    /// <summary>
    /// The first string or key that cannot become text the stores accept: a lone surrogate
    /// (System.Text.Json throws when it is read) or a NUL (PostgreSQL refuses it in TEXT).
    /// Checked once here so that every field read later is safe to read and to store.
    /// </summary>
    private static string? BrokenText(JsonElement element, string path)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                return Unstorable(element.GetRawText(), element, path);
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = property.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        return "a key in " + path + " holds a lone surrogate";
                    }
                    if (name.Contains('\0', StringComparison.Ordinal))
                        return "a key in " + path + " holds a NUL character";
                    // The path exists for the error text and leaves out the leading "data" below
                    // the root: a NUL in the first name is reported as "message_data.first_name
                    // holds a NUL character". Array items add "[]" without an index.
                    if (BrokenText(property.Value, path == "data" ? name : path + "." + name) is { } inner)
                        return inner;
                }
                return null;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    if (BrokenText(item, path + "[]") is { } inner)
                        return inner;
                }
                return null;
            // Numbers, booleans and null carry no text that could be broken.
            default:
                return null;
        }
    }

    private static string? Unstorable(string raw, JsonElement element, string path)
    {
        // Only escapes can smuggle these in: the form's own text is already valid UTF-16.
        if (!raw.Contains('\\', StringComparison.Ordinal) && !raw.Contains('\0', StringComparison.Ordinal))
            return null;
        string text;
        try
        {
            text = element.GetString()!;
        }
        catch (InvalidOperationException)
        {
            return path + " holds a lone surrogate";
        }
        // Tested on the decoded text, because in the raw JSON an escaped NUL is six ordinary
        // characters. Harmless escapes such as a line break pass.
        return text.Contains('\0', StringComparison.Ordinal) ? path + " holds a NUL character" : null;
    }

    private static bool RequiredWhole(JsonElement message, string field, out long value, out string? error)
    {
        value = 0;
        error = null;
        // Presence is tested separately because OptionalWhole reports success for an absent field,
        // and the caller would take the 0 for a value that was sent.
        if (!message.TryGetProperty(field, out _))
        {
            error = field + " missing";
            return false;
        }
        return OptionalWhole(message, field, ref value, out error);
    }

    /// <summary>A whole JSON number (1 and 1.0 alike) that fits in 64 bits; left unchanged when absent.</summary>
    internal static bool OptionalWhole(JsonElement message, string field, ref long value, out string? error)
    {
        error = null;
        if (!message.TryGetProperty(field, out var element))
            return true;
        if (element.ValueKind == JsonValueKind.Number)
        {
            if (element.TryGetInt64(out var whole))
            {
                value = whole;
                return true;
            }
            // TryGetInt64 refuses forms such as 1.0 and 1e3, so those are read as a double and
            // must have no fraction. The bound lies just under 2^53 (about 9.007e15), below which
            // a double holds whole numbers exactly. So 1e16 is refused, while the same number
            // written out in digits was already accepted above.
            if (element.TryGetDouble(out var real) && double.IsFinite(real) && Math.Floor(real) == real && Math.Abs(real) < 9e15)
            {
                value = (long)real;
                return true;
            }
        }
        error = field + " is not a whole number";
        return false;
    }

    /// <summary>
    /// A value of another JSON type counts as absent. GetString throws on a lone surrogate, so the
    /// element should come from a document that ParseData let through.
    /// </summary>
    internal static string? StringOrNull(JsonElement message, string field) =>
        message.TryGetProperty(field, out var element) && element.ValueKind == JsonValueKind.String ? element.GetString() : null;

    /// <summary>
    /// Null is refused. Keeping ':' out of the alphabet matters: ReadSubmissionAsync uses it in a
    /// prefix to separate submission ids from nonces.
    /// </summary>
    internal static bool IsWellFormedNonce(string? nonce) =>
        nonce is { Length: >= 8 and <= 64 } && nonce.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private int Today() => DayOf(_clock.GetUtcNow());

    /// <summary>The UTC day number: the daily board turns over at UTC midnight.</summary>
    internal static int DayOf(DateTimeOffset time) => (int)(time.ToUnixTimeSeconds() / 86400);

    private static void WriteEntry(Utf8JsonWriter json, string? property, LeaderboardEntry entry)
    {
        // Inside an array an object has no name, inside another object it needs one; the caller
        // chooses by passing null or the property name.
        if (property is null)
            json.WriteStartObject();
        else
            json.WriteStartObject(property);
        json.WriteString("name", entry.Name);
        json.WriteNumber("rank", entry.Rank);
        json.WriteNumber("score", entry.Score);
        json.WriteEndObject();
    }

    /// <summary>
    /// For requests that are wrong in themselves: logs a warning and answers HTTP 200 with the
    /// failure status in the body. The same text goes to the log and to the client, so a reason
    /// must not contain anything internal.
    /// </summary>
    private Task RejectAsync(HttpContext context, IPAddress address, int messageType, string reason)
    {
        logger.LogWarning("GameProtocol: rejected message_type {Type} from {Address}: {Reason}", messageType, address, reason);
        return FailAsync(context, messageType, reason, StatusCodes.Status200OK);
    }

    /// <summary>
    /// Must be called before the response has started, since it sets the status code and possibly a
    /// header. Many refusals go out as HTTP 200, so a client has to read "status" in the body to
    /// recognise a failure.
    /// </summary>
    internal static Task FailAsync(HttpContext context, int messageType, string error, int httpStatus)
    {
        context.Response.StatusCode = httpStatus;
        if (httpStatus == StatusCodes.Status429TooManyRequests)
            context.Response.Headers.RetryAfter = "1";
        return AnswerAsync(context, messageType, eResponseStatus.Failure, json => json.WriteString("error", error));
    }

    /// <summary>
    /// The envelope: "message_type" is the reply type (request + 100), "message_data" holds
    /// "status" and the reply's fields. "status" is repeated at the top so that a client
    /// reading it from either place gets the same answer.
    /// </summary>
    internal static Task AnswerAsync(HttpContext context, int messageType, eResponseStatus status, Action<Utf8JsonWriter> writeFields) =>
        AnswerAsync(context, messageType, status, writeFields, static (json, write) => write(json));

    /// <summary>One JSON writer per thread, reset onto each answer's buffer: it is used only before the answer's first await.</summary>
    [ThreadStatic]
    private static Utf8JsonWriter? t_writer;

    /// <summary>Writes an answer with fields written from <paramref name="state"/>, so that a busy read path makes no closure per answer.</summary>
    internal static async Task AnswerAsync<TState>(HttpContext context, int messageType, eResponseStatus status, TState state, Action<Utf8JsonWriter, TState> writeFields)
    {
        // Disposed when the method ends, after the awaited write, because WrittenMemory points
        // into this buffer until the body is sent.
        using var buffer = new PooledBufferWriter(4096); // a page of 50 rows is about 2.8 KB
        // The thread's writer is in use until the flush below. writeFields must therefore finish
        // synchronously and must not start another answer, which would reset the writer in the
        // middle of this one.
        var json = t_writer;
        if (json is null)
            t_writer = json = new Utf8JsonWriter(buffer, s_writerOptions);
        else
            json.Reset(buffer);
        try
        {
            json.WriteStartObject();
            // Request 104 is answered as 204. Type 0, used when the request's type is not known,
            // stays 0.
            json.WriteNumber("message_type", messageType == 0 ? 0 : messageType + 100);
            json.WriteNumber("status", (int)status);
            json.WriteStartObject("message_data");
            json.WriteNumber("status", (int)status);
            writeFields(json, state);
            json.WriteEndObject();
            json.WriteEndObject();
            // The writer holds bytes back until it is flushed; without this, WrittenCount would be
            // too small and the body cut short.
            json.Flush();
        }
        catch
        {
            t_writer = null; // half an answer stays behind in it
            throw;
        }
        // The response is first touched here, after the body is complete. If writeFields throws,
        // no content has been sent and HandleAsync can still answer 503.
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = buffer.WrittenCount;
        await context.Response.Body.WriteAsync(buffer.WrittenMemory, context.RequestAborted);
    }

    /// <summary>Client text made safe for one log line.</summary>
    private static string Printable(string text)
    {
        // Cut before the loop, so that the work and the log line stay short: a text of 50
        // characters becomes 40 plus "..." and the quotes, 45 in total. Replacing control
        // characters keeps a line break in the text from starting a log line of its own.
        var cut = text.Length > 40 ? text[..40] + "..." : text;
        var builder = new StringBuilder(cut.Length + 2).Append('"');
        foreach (var c in cut)
            builder.Append(char.IsControl(c) ? '?' : c);
        return builder.Append('"').ToString();
    }
}
