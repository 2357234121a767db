using Varesh.Server.Data;

namespace Varesh.Server.Accounts;

/// <param name="Reason">For the reply's message; never a secret.</param>
/// <param name="RetryAfter">For <see cref="AccountResult.Limited"/>: how soon to come back.</param>
public sealed record AccountOutcome(AccountResult Result, Account? Account = null, long? AccountId = null, string? Reason = null, TimeSpan? RetryAfter = null)
{
    public static AccountOutcome Invalid(string reason) => new(AccountResult.Invalid, Reason: reason);

    public static AccountOutcome Refused(string reason) => new(AccountResult.Refused, Reason: reason);

    public static AccountOutcome LimitedFor(TimeSpan retryAfter) => new(AccountResult.Limited, RetryAfter: retryAfter);
}
