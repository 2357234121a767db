using Varesh.Server.Accounts.Hashing;
using Varesh.Server.Settings;

namespace Varesh.Server.Accounts.Limits;

/// <summary>
/// The per-account limits. They count wrong passwords and mails, never plain attempts, per
/// account and address as well as per account, so a stranger's guesses stop that stranger
/// without locking out the owner. Every count is reserved before the work it guards and given
/// back when the work turns out right, so racing requests can never pass a limit together. No
/// answer is ever held back: a request past a limit gets 429 at once with how soon to come
/// back. An address that has signed in to the account before passes the per-account bounds. A
/// name without an account counts the same way under its own key, so the answers never tell the
/// two apart.
/// </summary>
public sealed class AccountLimits(ILimitWindows windows, ServerSettings settings, ServerClock clock)
{
    private const int MaxDoublings = 20;

    private RateLimitSettings Limits => settings.RateLimits;

    public async Task<SignInTicket> BeforeSignInAsync(string account, string client, CancellationToken cancellation)
    {
        var now = clock.UtcNow;
        var owner = await IsOwnerAsync(account, client, cancellation);
        var clean = owner || await IsCleanAsync(client, cancellation);

        var pair = await Reserve(SignInPair(account, client), Limits.SignInFailuresPerAccountAndClient, now, cancellation);
        if (!pair.Taken) return SignInTicket.Refusal(account, client, pair.Window.Closes - now);
        if (owner) return new SignInTicket(account, client, false, TimeSpan.Zero, HashPriority.Owner, false, false);

        var bound = await Reserve(SignInBound(account), Limits.SignInFailuresPerAccountBound, now, cancellation);
        if (!bound.Taken)
        {
            await windows.ReleaseAsync(SignInPair(account, client), now, cancellation);
            // Each refusal past the bound asks to stay away longer, up to the bound's window.
            var refusals = await windows.AddAsync(SignInBoundRefusals(account), Limits.SignInFailuresPerAccountBound.Window, now, cancellation);
            return SignInTicket.Refusal(account, client, Delay(refusals.Count - 1, bound.Window.Closes - now));
        }

        // Past the account's lower limit, addresses with recent failures take turns: one guess
        // each time the pause, which doubles with every failure past the limit, has run out.
        var excess = (await windows.PeekAsync(SignInAccount(account), now, cancellation)).Count - Permits(Limits.SignInFailuresPerAccount);
        if (excess < 0 || clean) return new SignInTicket(account, client, false, TimeSpan.Zero, clean ? HashPriority.Clean : HashPriority.Other, true, false);
        var turn = await windows.ReserveAsync(SignInPause(account), 1, Delay(excess, Limits.SignInDelayLimit), now, cancellation);
        if (turn.Taken) return new SignInTicket(account, client, false, TimeSpan.Zero, HashPriority.Other, true, true);
        await windows.ReleaseAsync(SignInPair(account, client), now, cancellation);
        await windows.ReleaseAsync(SignInBound(account), now, cancellation);
        return SignInTicket.Refusal(account, client, turn.Window.Closes - now);
    }

    /// <summary>The password was not checked after all (no room to hash, the visitor left): nothing counts.</summary>
    public async Task GiveBackAsync(SignInTicket ticket)
    {
        var now = clock.UtcNow;
        await windows.ReleaseAsync(SignInPair(ticket.Account, ticket.Client), now);
        if (ticket.Bound) await windows.ReleaseAsync(SignInBound(ticket.Account), now);
        if (ticket.Paused) await windows.ClearAsync(SignInPause(ticket.Account));
    }

    /// <summary>A wrong password: the reservations stay counted, and the account and the address note one more failure.</summary>
    public async Task SignInFailedAsync(SignInTicket ticket, CancellationToken cancellation)
    {
        var now = clock.UtcNow;
        await windows.AddAsync(SignInAccount(ticket.Account), Limits.SignInFailuresPerAccount.Window, now, cancellation);
        await windows.AddAsync(SignInClient(ticket.Client), Limits.SignInFailuresPerAccount.Window, now, cancellation);
    }

    /// <summary>
    /// The owner is back: what the attempt reserved is given back, their address starts again with
    /// no failures for the account and is remembered as one that signs in to it.
    /// </summary>
    public async Task SignedInAsync(SignInTicket ticket, CancellationToken cancellation)
    {
        var now = clock.UtcNow;
        await windows.ClearAsync(SignInPair(ticket.Account, ticket.Client), cancellation);
        if (ticket.Bound) await windows.ReleaseAsync(SignInBound(ticket.Account), now, cancellation);
        if (ticket.Paused) await windows.ClearAsync(SignInPause(ticket.Account), cancellation);
        await windows.ClearAsync(Owner(ticket.Account, ticket.Client), cancellation);
        await windows.AddAsync(Owner(ticket.Account, ticket.Client), Limits.OwnerAddressMemory, now, cancellation);
    }

    /// <summary>No wrong password came from <paramref name="client"/> lately: its hashes go before a flood's.</summary>
    public async Task<bool> IsCleanAsync(string client, CancellationToken cancellation) =>
        (await windows.PeekAsync(SignInClient(client), clock.UtcNow, cancellation)).Count == 0;

    /// <summary>Whose hash a request for <paramref name="account"/> from <paramref name="client"/> is.</summary>
    public async Task<HashPriority> PriorityAsync(string account, string client, CancellationToken cancellation) =>
        await IsOwnerAsync(account, client, cancellation) ? HashPriority.Owner
        : await IsCleanAsync(client, cancellation) ? HashPriority.Clean
        : HashPriority.Other;

    /// <summary>
    /// Counts a request for a code mail; null when it may go, else how soon to come back. The
    /// per-account count passes addresses that have signed in to the account before.
    /// </summary>
    public async Task<TimeSpan?> CodeRequestAsync(string account, string client, CancellationToken cancellation)
    {
        var now = clock.UtcNow;
        var fromHere = await Reserve($"code:{account}|{client}", Limits.CodePerAccountAndClient, now, cancellation);
        if (!fromHere.Taken) return fromHere.Window.Closes - now;
        if (await IsOwnerAsync(account, client, cancellation)) return null;
        var all = await Reserve($"code:{account}", Limits.CodePerAccount, now, cancellation);
        if (all.Taken) return null;
        await windows.ReleaseAsync($"code:{account}|{client}", now, cancellation);
        return all.Window.Closes - now;
    }

    /// <summary>The wait doubles with each step past a limit, up to <paramref name="longest"/>.</summary>
    public TimeSpan Delay(int stepsPast, TimeSpan longest)
    {
        var doubled = Limits.SignInDelay * Math.Pow(2, Math.Clamp(stepsPast, 0, MaxDoublings));
        return doubled < longest ? doubled : longest;
    }

    private async Task<bool> IsOwnerAsync(string account, string client, CancellationToken cancellation) =>
        (await windows.PeekAsync(Owner(account, client), clock.UtcNow, cancellation)).Count > 0;

    private Task<LimitReservation> Reserve(string key, RateLimit limit, DateTimeOffset now, CancellationToken cancellation) =>
        windows.ReserveAsync(key, Permits(limit), limit.Window, now, cancellation);

    /// <summary>As the per-address limits do: a limit of none would shut everybody out.</summary>
    private static int Permits(RateLimit limit) => Math.Max(1, limit.Permits);

    private static string SignInPair(string account, string client) => $"sign-in:{account}|{client}";

    private static string SignInAccount(string account) => $"sign-in:{account}";

    private static string SignInBound(string account) => $"sign-in-bound:{account}";

    private static string SignInBoundRefusals(string account) => $"sign-in-bound-refused:{account}";

    private static string SignInPause(string account) => $"sign-in-pause:{account}";

    private static string SignInClient(string client) => $"sign-in-client:{client}";

    private static string Owner(string account, string client) => $"owner:{account}|{client}";
}
