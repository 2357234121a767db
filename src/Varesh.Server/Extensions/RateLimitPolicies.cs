using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Varesh.Server.Apis;
using Varesh.Server.Apis.Replies;
using Varesh.Server.Settings;

namespace Varesh.Server.Extensions;

/// <summary>
/// Per-client-address limits on the account endpoints, checked before a form is read. Each
/// instance counts its own: behind a proxy that spreads requests over N instances, an address
/// gets up to N times these rates.
/// </summary>
public static class RateLimitPolicies
{
    public const string SignIn = "sign-in";
    public const string Register = "register";
    public const string Code = "code";
    public const string Reset = "reset";

    public static IServiceCollection AddAccountRateLimits(this IServiceCollection services, RateLimitSettings limits)
    {
        return services.AddRateLimiter(options =>
        {
            options.AddPolicy(SignIn, http => PerClient(http, SignIn, limits.SignInPerClient));
            options.AddPolicy(Register, http => PerClient(http, Register, limits.RegisterPerClient));
            options.AddPolicy(Code, http => PerClient(http, Code, limits.CodePerClient));
            options.AddPolicy(Reset, http => PerClient(http, Reset, limits.ResetPerClient));
            options.OnRejected = async (context, cancellation) =>
            {
                var response = context.HttpContext.Response;
                response.StatusCode = StatusCodes.Status429TooManyRequests;
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
                    response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                await response.WriteAsJsonAsync(UserReply.Failure("Too many requests; try again later"), ReplyJson.Relaxed.UserReply, cancellationToken: cancellation);
            };
        });
    }

    private static RateLimitPartition<string> PerClient(HttpContext http, string policy, RateLimit limit) =>
        RateLimitPartition.GetFixedWindowLimiter($"{policy}:{ClientAddress.Of(http)}", _ => Options(limit));

    private static FixedWindowRateLimiterOptions Options(RateLimit limit) => new()
    {
        PermitLimit = Math.Max(1, limit.Permits),
        Window = limit.Window > TimeSpan.Zero ? limit.Window : TimeSpan.FromMinutes(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
