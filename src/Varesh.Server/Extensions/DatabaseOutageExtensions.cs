using System.Data.Common;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Varesh.Server.Apis.Replies;
using Varesh.Server.Data;

namespace Varesh.Server.Extensions;

public static class DatabaseOutageExtensions
{
    /// <summary>Seconds a client is asked to wait while the database is away.</summary>
    public const int RetryAfterSeconds = 5;

    /// <summary>
    /// A request that finds the database away is answered 503 with a hint when to come back,
    /// rather than a bare 500: nothing was done, so trying again is safe. The pool opens new
    /// connections as soon as the database is back; the server needs no restart.
    /// </summary>
    public static IApplicationBuilder UseDatabaseOutageReplies(this IApplicationBuilder app, IDatabase database, ILogger logger) => app.Use(async (http, next) =>
    {
        try
        {
            await next(http);
        }
        catch (DbException e) when (!http.Response.HasStarted && (e.IsTransient || IsConnectionFailure(e)))
        {
            logger.LogWarning("The database is unavailable for {Path}: {Message}", http.Request.Path, e.Message);
            database.ClearPool();
            http.Response.Clear();
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            http.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await http.Response.WriteAsJsonAsync(UserReply.Failure("The server cannot reach its database; try again in a moment"), ReplyJson.Relaxed.UserReply);
        }
    });

    private static bool IsConnectionFailure(DbException e) => e is Npgsql.NpgsqlException { InnerException: System.Net.Sockets.SocketException or IOException or TimeoutException };
}
