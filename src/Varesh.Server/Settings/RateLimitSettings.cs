namespace Varesh.Server.Settings;

/// <summary>
/// Abuse limits. Per client address they count requests; per account they count what an
/// attacker must repeat, wrong passwords and mails, so that nobody can keep an owner out. The
/// defaults suit a public server; tests that sign in many times raise them.
/// </summary>
public sealed class RateLimitSettings
{
    public RateLimit SignInPerClient { get; set; } = new(20, TimeSpan.FromMinutes(1));

    /// <summary>Wrong passwords for one account from one address; past them that address is refused for the rest of the window.</summary>
    public RateLimit SignInFailuresPerAccountAndClient { get; set; } = new(5, TimeSpan.FromMinutes(15));

    /// <summary>
    /// Wrong passwords for one account from anywhere; past them addresses with recent failures
    /// take turns, one guess after a pause that doubles with each further failure (answered 429
    /// with the rest of the pause at once), and addresses without any still sign in at once.
    /// </summary>
    public RateLimit SignInFailuresPerAccount { get; set; } = new(10, TimeSpan.FromMinutes(15));

    /// <summary>
    /// Wrong passwords for one account from all addresses together, which no number of
    /// addresses can pass: beyond it the account answers 429 to every address but those that
    /// have signed in to it before.
    /// </summary>
    public RateLimit SignInFailuresPerAccountBound { get; set; } = new(100, TimeSpan.FromHours(1));

    /// <summary>How long an address that signed in to an account counts as its owner's.</summary>
    public TimeSpan OwnerAddressMemory { get; set; } = TimeSpan.FromDays(30);

    /// <summary>The first pause past <see cref="SignInFailuresPerAccount"/>, and the first Retry-After past the bound; each doubles.</summary>
    public TimeSpan SignInDelay { get; set; } = TimeSpan.FromSeconds(1);

    public TimeSpan SignInDelayLimit { get; set; } = TimeSpan.FromSeconds(30);

    public RateLimit RegisterPerClient { get; set; } = new(10, TimeSpan.FromHours(1));

    public RateLimit CodePerClient { get; set; } = new(10, TimeSpan.FromHours(1));

    /// <summary>Code mails to one account asked for from one address.</summary>
    public RateLimit CodePerAccountAndClient { get; set; } = new(3, TimeSpan.FromHours(1));

    /// <summary>Code mails to one account from anywhere, so nobody can flood a mailbox.</summary>
    public RateLimit CodePerAccount { get; set; } = new(10, TimeSpan.FromHours(1));

    /// <summary>Code checks and resets from one address.</summary>
    public RateLimit ResetPerClient { get; set; } = new(20, TimeSpan.FromHours(1));

    /// <summary>Every request limit at <paramref name="permits"/> a minute.</summary>
    public static RateLimitSettings Generous(int permits)
    {
        var minute = TimeSpan.FromMinutes(1);
        return new RateLimitSettings
        {
            SignInPerClient = new(permits, minute),
            SignInFailuresPerAccountAndClient = new(permits, minute),
            SignInFailuresPerAccount = new(permits, minute),
            SignInFailuresPerAccountBound = new(permits, minute),
            RegisterPerClient = new(permits, minute),
            CodePerClient = new(permits, minute),
            CodePerAccountAndClient = new(permits, minute),
            CodePerAccount = new(permits, minute),
            ResetPerClient = new(permits, minute),
        };
    }
}
