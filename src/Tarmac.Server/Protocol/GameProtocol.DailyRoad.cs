using System.Globalization;
using System.Net;
using System.Text.Json;
using Tarmac.Server.Storage;

namespace Tarmac.Server.Protocol;

/// <summary>
/// The daily road's two requests: 170 submits a ride of one UTC day's road (signed, the fields
/// of 104 plus "day"), 171 reads one day's board. A day is today or yesterday by the server's
/// clock; the first accepted ride of an installation and day is its entry, later ones are practice.
/// </summary>
internal sealed partial class GameProtocol
{
    public const string DayFormat = "yyyy-MM-dd";
    private static readonly DateOnly s_dayZero = new(1970, 1, 1);

    private IDailyRoadStore DailyRoad => (IDailyRoadStore)store;

    private async Task SubmitDailyRoadAsync(HttpContext context, IPAddress address, int messageType, IFormCollection form)
    {
        if (await ReadSubmissionAsync(context, address, messageType, form, daySent: true) is not { } submission)
            return;
        var result = await DailyRoad.SubmitDailyRoadAsync(submission, context.RequestAborted);
        if (result.Outcome == DailyRoadOutcome.Refused)
        {
            if (!result.Duplicate)
                logger.LogWarning("GameProtocol: refused daily-road score from installation {Id} ({Address}), kept for review: {Reason}", submission.InstallationId, address, result.Reason);
            await FailAsync(context, messageType, result.Reason ?? "refused", StatusCodes.Status200OK);
            return;
        }
        var counted = result.Outcome == DailyRoadOutcome.Counted;
        await AnswerAsync(context, messageType, counted ? eResponseStatus.Success : eResponseStatus.Practice, json =>
        {
            json.WriteBoolean("duplicate", result.Duplicate);
            json.WriteBoolean("counted", counted);
            json.WriteString("day", FormatDay(submission.Day));
        });
    }

    private async Task DailyRoadLeaderboardAsync(HttpContext context, IPAddress address, int messageType, IFormCollection form)
    {
        if (await ReadPageRequestAsync(context, address, messageType, form, daySent: true) is not { } request)
            return;
        // Only today's and yesterday's boards are kept: any other day has no rows to show.
        var page = WrongDay(request.Day, Today()) is null
            ? await DailyRoad.GetDailyRoadPageAsync(request.Day, request.Offset, request.PageSize, request.Requester, context.RequestAborted)
            : new LeaderboardPage("[]"u8.ToArray(), null);
        await AnswerPageAsync(context, messageType, page);
    }

    /// <summary>The "day" field, "yyyy-MM-dd", as a UTC day number; false with the error when it is missing or malformed.</summary>
    private static bool ReadDay(JsonElement message, out int day, out string? error)
    {
        day = 0;
        error = null;
        if (StringOrNull(message, "day") is { } text
            && DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
        {
            day = date.DayNumber - s_dayZero.DayNumber;
            return true;
        }
        error = "day missing or not a " + DayFormat + " date";
        return false;
    }

    /// <summary>Null when <paramref name="day"/> is the server's today or yesterday; otherwise the refusal.</summary>
    private static string? WrongDay(int day, int today) =>
        day == today || day == today - 1
            ? null
            : "wrong day: " + FormatDay(day) + " is neither today (" + FormatDay(today) + ", UTC) nor yesterday";

    internal static string FormatDay(int day) => s_dayZero.AddDays(day).ToString(DayFormat, CultureInfo.InvariantCulture);
}
