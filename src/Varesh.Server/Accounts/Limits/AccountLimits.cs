using Varesh.Server.Settings;

namespace Varesh.Server.Accounts.Limits;

/// <summary>
/// The per-account limits. They count failures and mails, never plain attempts, and count them
/// per account and address as well as per account, so a stranger's guesses slow down or stop
/// that stranger without locking out the owner. A name without an account counts the same way
/// under its own key, so the answers never tell the two apart.
/// </summary>
public sealed class AccountLimits(ILimitWindows windows, ServerSettings settings, ServerClock clock)
{
    private const int MaxDoublings = 20;

    private RateLimitSettings Limits => settings.RateLimits;

    public SignInGate BeforeSignIn(string account, string client)
    {
        var now = clock.UtcNow;
        var fromHere = windows.Peek(SignInPair(account, client), now);
        if (fromHere.Count >= Permits(Limits.SignInFailuresPerAccountAndClient)) return new SignInGate(true, fromHere.Closes - now);
        var excess = windows.Peek(SignInAccount(account), now).Count - Permits(Limits.SignInFailuresPerAccount);
        if (excess < 0 || IsClean(client)) return SignInGate.Go;
        return new SignInGate(false, Delay(excess));
    }

    public void SignInFailed(string account, string client)
    {
        var now = clock.UtcNow;
        windows.Add(SignInPair(account, client), Limits.SignInFailuresPerAccountAndClient.Window, now);
        windows.Add(SignInAccount(account), Limits.SignInFailuresPerAccount.Window, now);
        windows.Add(SignInClient(client), Limits.SignInFailuresPerAccount.Window, now);
    }

    /// <summary>No wrong password came from <paramref name="client"/> lately: its hashes go first.</summary>
    public bool IsClean(string client) => windows.Peek(SignInClient(client), clock.UtcNow).Count == 0;

    /// <summary>The owner is back: their address starts again with no failures for the account.</summary>
    public void SignedIn(string account, string client) => windows.Clear(SignInPair(account, client));

    /// <summary>Counts a request for a code mail; null when it may go, else how soon to come back.</summary>
    public TimeSpan? CodeRequest(string account, string client)
    {
        var now = clock.UtcNow;
        var fromHere = windows.Add($"code:{account}|{client}", Limits.CodePerAccountAndClient.Window, now);
        if (fromHere.Count > Permits(Limits.CodePerAccountAndClient)) return fromHere.Closes - now;
        var all = windows.Add($"code:{account}", Limits.CodePerAccount.Window, now);
        return all.Count > Permits(Limits.CodePerAccount) ? all.Closes - now : null;
    }

    /// <summary>The delay doubles with each failure past the account's limit, up to the longest.</summary>
    public TimeSpan Delay(int failuresPast)
    {
        var doubled = Limits.SignInDelay * Math.Pow(2, Math.Min(failuresPast, MaxDoublings));
        return doubled < Limits.SignInDelayLimit ? doubled : Limits.SignInDelayLimit;
    }

    /// <summary>As the per-address limits do: a limit of none would shut everybody out.</summary>
    private static int Permits(RateLimit limit) => Math.Max(1, limit.Permits);

    private static string SignInPair(string account, string client) => $"sign-in:{account}|{client}";

    private static string SignInAccount(string account) => $"sign-in:{account}";

    private static string SignInClient(string client) => $"sign-in-client:{client}";
}
