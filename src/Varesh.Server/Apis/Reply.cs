using Microsoft.AspNetCore.Http;
using Varesh.Server.Apis.Replies;

namespace Varesh.Server.Apis;

internal static class Reply
{
    public static IResult Json(UserReply reply) => Results.Json(reply, ReplyJson.Relaxed.UserReply);

    /// <summary>429 with a hint when to come back; the app shows its connection message for it, as for 503.</summary>
    public static IResult TooManyRequests(TimeSpan? retryAfter = null) =>
        new RefusalResult(StatusCodes.Status429TooManyRequests, retryAfter, "Too many requests; try again later");

    /// <summary>503 when every password hashing thread is taken: a moment later there is room again.</summary>
    public static IResult Busy() => new RefusalResult(StatusCodes.Status503ServiceUnavailable, TimeSpan.FromSeconds(1), "The server is busy; try again in a moment");

    private sealed class RefusalResult(int status, TimeSpan? retryAfter, string message) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.StatusCode = status;
            if (retryAfter is { } wait)
                http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return http.Response.WriteAsJsonAsync(UserReply.Failure(message), ReplyJson.Relaxed.UserReply);
        }
    }
}
