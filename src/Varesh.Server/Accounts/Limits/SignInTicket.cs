using Varesh.Server.Accounts.Hashing;

namespace Varesh.Server.Accounts.Limits;

/// <summary>
/// What a sign-in may do before its password is checked, and what it reserved for that: the
/// counts are taken before the hash and given back when the password was right.
/// </summary>
/// <param name="RetryAfter">When refused, how soon to come back.</param>
/// <param name="Priority">Whose hash it is, for the hashing queues.</param>
/// <param name="Bound">Whether the account's bound across all addresses counted this attempt (owners' do not count).</param>
/// <param name="Paused">Whether this attempt took the account's one turn for an address with recent failures.</param>
public sealed record SignInTicket(string Account, string Client, bool Refused, TimeSpan RetryAfter, HashPriority Priority, bool Bound, bool Paused)
{
    public static SignInTicket Refusal(string account, string client, TimeSpan retryAfter) =>
        new(account, client, true, retryAfter, HashPriority.Other, false, false);
}
