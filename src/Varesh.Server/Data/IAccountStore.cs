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

    /// <summary>Replaces any earlier code of the account.</summary>
    Task SaveResetCodeAsync(long accountId, ResetCode code, CancellationToken cancellation = default);

    Task<ResetCode?> FindResetCodeAsync(long accountId, CancellationToken cancellation = default);

    Task DeleteResetCodeAsync(long accountId, CancellationToken cancellation = default);

    /// <summary>
    /// Uses up <paramref name="code"/> and sets the new password in one step. False, changing
    /// nothing, when that code is no longer the account's or has expired by <paramref name="now"/>:
    /// of two resets racing for one code, one wins.
    /// </summary>
    Task<bool> ResetPasswordAsync(long accountId, ResetCode code, string passwordHash, DateTimeOffset now, CancellationToken cancellation = default);
}
