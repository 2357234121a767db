namespace Varesh.Server.Accounts.Limits;

/// <summary>
/// The tries at a waiting one-time code of an address without an account, by its key: it gets an
/// entry when it asks for a code, so the replies to its tries read like an account's. (An
/// account's tries are kept with its code.) In memory on one machine; several instances share
/// one store.
/// </summary>
public interface ICodeTries
{
    /// <summary>A code for <paramref name="key"/> unless one is live: no tries yet, live until <paramref name="expiresAt"/>.</summary>
    Task StartAsync(string key, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancellation = default);

    /// <summary>Counts one try; its number (1 for the first), or null when no code is live for the key.</summary>
    Task<int?> CountAsync(string key, DateTimeOffset now, CancellationToken cancellation = default);

    /// <summary>The code was made void.</summary>
    Task EndAsync(string key, CancellationToken cancellation = default);
}
