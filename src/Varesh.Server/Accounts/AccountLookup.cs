using Varesh.Server.Data;

namespace Varesh.Server.Accounts;

/// <summary>Finding the account a visitor named, and the key its limits count under.</summary>
internal static class AccountLookup
{
    /// <summary>The active account named by <paramref name="who"/>; null for none or one that is not active.</summary>
    public static async Task<Account?> FindActiveAsync(IAccountStore store, AccountIdentity who, CancellationToken cancellation)
    {
        var account = who.Kind == AccountIdentityKind.Email
            ? await store.FindByEmailAsync(who.Value, cancellation)
            : await store.FindByMobileAsync(who.Value, cancellation);
        return account is { Status: "active" } ? account : null;
    }

    /// <summary>An account's e-mail and mobile number count together; a name without an account counts by itself.</summary>
    public static string LimitKey(AccountIdentity who, Account? account) => account is null ? who.LimitKey : $"a:{account.Id}";
}
