namespace Varesh.Server.Settings;

public sealed class AccountSettings
{
    /// <summary>PBKDF2-SHA256 rounds for new hashes; older hashes are upgraded at the next sign-in.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    public int MinimumPasswordLength { get; set; } = 8;

    /// <summary>How long a mailed one-time code can unlock a password reset.</summary>
    public TimeSpan CodeLifetime { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Password hashes computed at once; 0 takes one per core.</summary>
    public int HashThreads { get; set; }

    /// <summary>Hashes that may wait for a thread before requests get 503; 0 takes as many as there are threads.</summary>
    public int HashQueue { get; set; }

    /// <summary>Account requests an instance works on at once; past them the next get 503 at once. 0 takes 64.</summary>
    public int ConcurrentRequests { get; set; }

    /// <summary>The most database connections account work holds at once (PostgreSQL); 0 takes 16.</summary>
    public int DatabaseConnections { get; set; }

    /// <summary>
    /// The key (base64 of 32 bytes) that seals a waiting code so a second request mails it again.
    /// Instances on one database must share it; unset, a key file in the data directory serves.
    /// </summary>
    public string? CodeKey { get; set; }

    /// <summary>Wrong tries after which a waiting code is void and the visitor must ask for a new one.</summary>
    public int CodeTries { get; set; } = 5;
}
