namespace Varesh.Server.Data;

/// <summary>
/// Where accounts live. SQLite fills it on one machine; a PostgreSQL store can fill it when
/// several stateless server instances share one database.
/// </summary>
public interface IAccountStore
{
    /// <summary>The new account's id, or null when its e-mail or mobile number is taken.</summary>
    Task<long?> CreateAsync(NewAccount account, CancellationToken cancellation = default);

    /// <summary>By e-mail, ignoring letter case.</summary>
    Task<Account?> FindByEmailAsync(string email, CancellationToken cancellation = default);

    Task<Account?> FindByMobileAsync(string mobile, CancellationToken cancellation = default);

    Task<IReadOnlyList<Account>> ListAsync(CancellationToken cancellation = default);

    Task SetPasswordHashAsync(long accountId, string passwordHash, CancellationToken cancellation = default);

    /// <summary>Replaces any earlier code of the account, with no tries yet.</summary>
    Task SaveResetCodeAsync(long accountId, ResetCode code, CancellationToken cancellation = default);

    Task<ResetCode?> FindResetCodeAsync(long accountId, CancellationToken cancellation = default);

    /// <summary>
    /// Counts one try at the account's code, in the one step that reads it, so racing tries each
    /// get a number of their own; null when no code is live at <paramref name="now"/>. The count
    /// lives with the code, so it outlasts a restart and every instance sees it.
    /// </summary>
    Task<CodeTry?> CountCodeTryAsync(long accountId, DateTimeOffset now, CancellationToken cancellation = default);

    /// <summary>Takes back a try that was the right code, if that code is still the account's.</summary>
    Task ForgiveCodeTryAsync(long accountId, ResetCode code, CancellationToken cancellation = default);

    /// <summary>Deletes the account's code; with <paramref name="code"/>, only while it is still that one.</summary>
    Task DeleteResetCodeAsync(long accountId, ResetCode? code = null, CancellationToken cancellation = default);

    /// <summary>
    /// Uses up <paramref name="code"/> and sets the new password in one step. False, changing
    /// nothing, when that code is no longer the account's or has expired by <paramref name="now"/>:
    /// of two resets racing for one code, one wins.
    /// </summary>
    Task<bool> ResetPasswordAsync(long accountId, ResetCode code, string passwordHash, DateTimeOffset now, CancellationToken cancellation = default);
}
