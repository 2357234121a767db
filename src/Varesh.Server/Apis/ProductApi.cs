using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Varesh.Server.Apis.Replies;
using Varesh.Server.Content;
using Varesh.Server.Extensions;
using Varesh.Server.Settings;

namespace Varesh.Server.Apis;

public static class ProductApi
{
    public const string ListPath = "/varesh/api/product/get_all_live_product.php";

    public const string HealthPath = "/varesh/health";

    /// <summary>
    /// The live product list. The app posts a form ("uid") that changes nothing here; a plain
    /// GET gives the same reply. The handler writes cached bytes straight out: it is the hot path.
    /// The reply is the same for everyone between changes, so a proxy may keep it for the refresh
    /// interval and revalidate it by its ETag; <c>Age</c> says how many seconds ago the catalogue
    /// was last seen to be this list (it grows while the database is away).
    /// </summary>
    public static IEndpointRouteBuilder MapProductApi(this IEndpointRouteBuilder app)
    {
        var cache = app.ServiceProvider.GetRequiredService<ProductListCache>();
        var settings = app.ServiceProvider.GetRequiredService<ServerSettings>();
        var clock = app.ServiceProvider.GetRequiredService<ServerClock>();
        var maxAge = $"public, max-age={(int)settings.Content.ListRefreshInterval.TotalSeconds}";
        app.MapMethods(ListPath, [HttpMethods.Get, HttpMethods.Head, HttpMethods.Post], async http =>
        {
            if (await cache.GetAsync(http.RequestAborted) is not { } list)
            {
                await Unavailable(http, "The product list is being published; try again in a moment");
                return;
            }
            var headers = http.Response.Headers;
            headers.ETag = list.ETag;
            headers.CacheControl = maxAge;
            var age = clock.UtcNow - list.ConfirmedAt;
            headers.Age = Seconds(age);
            // Only a list confirmed within the interval is "not modified": a proxy that revalidates
            // a stale one gets it whole, with its age, and passes the age on.
            if (http.Request.Headers.IfNoneMatch == list.ETag && age <= settings.Content.ListRefreshInterval)
            {
                http.Response.StatusCode = StatusCodes.Status304NotModified;
                return;
            }
            http.Response.ContentType = "application/json; charset=utf-8";
            http.Response.ContentLength = list.Body.Length;
            if (!HttpMethods.IsHead(http.Request.Method)) await http.Response.Body.WriteAsync(list.Body, http.RequestAborted);
        });
        // For a load balancer or an operator: the instance answers, and serves a list this old.
        app.MapGet(HealthPath, async http =>
        {
            if (await cache.GetAsync(http.RequestAborted) is not { } list)
            {
                await Unavailable(http, "No product list to serve yet");
                return;
            }
            http.Response.Headers.CacheControl = "no-store";
            await http.Response.WriteAsync($$"""{"status":"ok","listAgeSeconds":{{Seconds(clock.UtcNow - list.ConfirmedAt)}}}""", http.RequestAborted);
        });
        return app;
    }

    private static string Seconds(TimeSpan age) => Math.Max(0, (long)age.TotalSeconds).ToString(CultureInfo.InvariantCulture);

    private static Task Unavailable(HttpContext http, string message)
    {
        http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        http.Response.Headers.RetryAfter = DatabaseOutageExtensions.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
        return http.Response.WriteAsJsonAsync(UserReply.Failure(message), ReplyJson.Relaxed.UserReply, cancellationToken: http.RequestAborted);
    }
}
