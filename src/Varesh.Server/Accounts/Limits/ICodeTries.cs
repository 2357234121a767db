namespace Varesh.Server.Accounts.Limits;

/// <summary>
/// The tries at each waiting one-time code, by account key. An address without an account gets
/// an entry too when it asks for a code, so the replies to its tries read like an account's.
/// Kept in memory on one machine; several instances need one shared store.
/// </summary>
public interface ICodeTries
{
    /// <summary>A new code for <paramref name="key"/>: no tries yet, live until <paramref name="expiresAt"/>.</summary>
    void Restart(string key, DateTimeOffset expiresAt, DateTimeOffset now);

    /// <summary>Counts one try; its number (1 for the first), or null when no code is live for the key.</summary>
    int? Count(string key, DateTimeOffset now);

    /// <summary>Takes back the last try counted: it was the right code.</summary>
    void Forgive(string key);

    /// <summary>The code was used up or made void.</summary>
    void End(string key);
}
