namespace Varesh.Server.Settings;

/// <summary>
/// Abuse limits, per client address and per account. The defaults suit a public server; tests
/// that sign in many times raise them.
/// </summary>
public sealed class RateLimitSettings
{
    public RateLimit SignInPerClient { get; set; } = new(20, TimeSpan.FromMinutes(1));

    /// <summary>Guesses at one account's password, from anywhere.</summary>
    public RateLimit SignInPerAccount { get; set; } = new(10, TimeSpan.FromMinutes(15));

    public RateLimit RegisterPerClient { get; set; } = new(10, TimeSpan.FromHours(1));

    public RateLimit CodePerClient { get; set; } = new(10, TimeSpan.FromHours(1));

    /// <summary>Mails to one account, so nobody can flood a mailbox.</summary>
    public RateLimit CodePerAccount { get; set; } = new(5, TimeSpan.FromHours(1));

    public RateLimit ResetPerClient { get; set; } = new(10, TimeSpan.FromHours(1));

    public RateLimit ResetPerAccount { get; set; } = new(5, TimeSpan.FromHours(1));

    /// <summary>Every limit at <paramref name="permits"/> a minute.</summary>
    public static RateLimitSettings Generous(int permits)
    {
        var minute = TimeSpan.FromMinutes(1);
        return new RateLimitSettings
        {
            SignInPerClient = new(permits, minute),
            SignInPerAccount = new(permits, minute),
            RegisterPerClient = new(permits, minute),
            CodePerClient = new(permits, minute),
            CodePerAccount = new(permits, minute),
            ResetPerClient = new(permits, minute),
            ResetPerAccount = new(permits, minute),
        };
    }
}
