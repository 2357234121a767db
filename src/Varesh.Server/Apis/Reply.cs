using Microsoft.AspNetCore.Http;
using Varesh.Server.Apis.Replies;

namespace Varesh.Server.Apis;

internal static class Reply
{
    public static IResult Json(UserReply reply) => Results.Json(reply, ReplyJson.Relaxed.UserReply);

    /// <summary>429 with a hint when to come back; the app shows its connection message for it.</summary>
    public static IResult TooManyRequests(TimeSpan? retryAfter = null) => new TooManyRequestsResult(retryAfter);

    private sealed class TooManyRequestsResult(TimeSpan? retryAfter) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            if (retryAfter is { } wait) http.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return http.Response.WriteAsJsonAsync(UserReply.Failure("Too many requests; try again later"), ReplyJson.Relaxed.UserReply);
        }
    }
}
