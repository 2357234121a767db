using System.Threading.RateLimiting;
using Varesh.Server.Settings;

namespace Varesh.Server.Accounts;

/// <summary>
/// Per-account limits. The per-address limits run as endpoint policies before the form is
/// read; these need the account, so the handlers ask here once they know it.
/// </summary>
public sealed class AccountLimiter : IDisposable
{
    private readonly Dictionary<AccountAction, PartitionedRateLimiter<string>> _limiters;

    public AccountLimiter(RateLimitSettings settings)
    {
        _limiters = new()
        {
            [AccountAction.SignIn] = Create(settings.SignInPerAccount),
            [AccountAction.SendCode] = Create(settings.CodePerAccount),
            [AccountAction.Reset] = Create(settings.ResetPerAccount),
        };
    }

    public bool TryAcquire(AccountAction action, string accountKey)
    {
        using var lease = _limiters[action].AttemptAcquire(accountKey);
        return lease.IsAcquired;
    }

    public void Dispose()
    {
        foreach (var limiter in _limiters.Values) limiter.Dispose();
    }

    internal static FixedWindowRateLimiterOptions Options(RateLimit limit) => new()
    {
        PermitLimit = Math.Max(1, limit.Permits),
        Window = limit.Window > TimeSpan.Zero ? limit.Window : TimeSpan.FromMinutes(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    private static PartitionedRateLimiter<string> Create(RateLimit limit) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => Options(limit)));
}
