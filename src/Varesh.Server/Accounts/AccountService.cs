using Microsoft.Extensions.Logging;
using Varesh.Server.Accounts.Hashing;
using Varesh.Server.Accounts.Limits;
using Varesh.Server.Data;
using Varesh.Server.Settings;

namespace Varesh.Server.Accounts;

/// <summary>
/// Registration and sign-in. The sign-in's identity may be an e-mail or a mobile number: the app
/// sends whichever its screen asked for. No password or hash is ever logged or handed back.
/// </summary>
public sealed class AccountService(
    IAccountStore store,
    PasswordHasher hasher,
    AccountLimits limits,
    ServerClock clock,
    ServerSettings settings,
    ILogger<AccountService> log)
{
    private AccountSettings Rules => settings.Accounts;

    /// <param name="client">The visitor's address; one without recent failures goes first for its hash.</param>
    public async Task<AccountOutcome> RegisterAsync(string? firstName, string? lastName, string? mobile, string? email, string? password, string client, CancellationToken cancellation)
    {
        var first = AccountInput.Name(firstName);
        var last = AccountInput.Name(lastName);
        var phone = AccountInput.Mobile(mobile);
        var address = AccountInput.Email(email);
        if (first is null || last is null) return AccountOutcome.Invalid("Enter a first and last name of up to 100 characters, without control or text direction characters");
        if (phone is null) return AccountOutcome.Invalid("Enter a valid mobile number");
        if (address is null) return AccountOutcome.Invalid("Enter a valid e-mail address");
        if (!AccountInput.IsPassword(password, Rules.MinimumPasswordLength))
            return AccountOutcome.Invalid($"Choose a password of {Rules.MinimumPasswordLength} to {AccountInput.MaxPasswordLength} characters");

        // Answer a taken address before spending a hash on it; the insert still decides a race.
        if (await store.FindByEmailAsync(address, cancellation) is not null || await store.FindByMobileAsync(phone, cancellation) is not null)
            return new AccountOutcome(AccountResult.Duplicate);
        var hash = await hasher.HashAsync(password!, limits.IsClean(client), cancellation);
        var id = await store.CreateAsync(new NewAccount(first, last, address, phone, hash), cancellation);
        if (id is null) return new AccountOutcome(AccountResult.Duplicate);
        log.LogInformation("Account {AccountId} registered", id);
        return new AccountOutcome(AccountResult.Done, AccountId: id);
    }

    /// <param name="client">The visitor's address: wrong passwords count against it and the account together.</param>
    public async Task<AccountOutcome> SignInAsync(string? identity, string? password, string client, CancellationToken cancellation)
    {
        var who = AccountInput.Identity(identity);
        if (who is null || !AccountInput.IsPassword(password, 1)) return AccountOutcome.Invalid("Enter your e-mail or mobile number and your password");
        var account = await AccountLookup.FindActiveAsync(store, who, cancellation);
        var key = AccountLookup.LimitKey(who, account);
        var gate = limits.BeforeSignIn(key, client);
        if (gate.Refused) return AccountOutcome.LimitedFor(gate.Wait);
        if (gate.Wait > TimeSpan.Zero) await clock.WaitAsync(gate.Wait, cancellation);

        var urgent = limits.IsClean(client);
        var check = account is null
            ? await hasher.SpendVerificationTimeAsync(password!, urgent, cancellation)
            : await hasher.VerifyAsync(password!, account.PasswordHash, urgent, cancellation);
        if (check == PasswordCheck.Wrong)
        {
            limits.SignInFailed(key, client);
            if (account is not null) log.LogInformation("Sign-in to account {AccountId} refused: wrong password", account.Id);
            return WrongCredentials;
        }
        limits.SignedIn(key, client);
        if (check == PasswordCheck.RightButWeak) await RehashAsync(account!, password!, cancellation);
        return new AccountOutcome(AccountResult.Done, account, account!.Id);
    }

    /// <summary>A stronger hash for an old one, when the pool has room; otherwise at a later sign-in.</summary>
    private async Task RehashAsync(Account account, string password, CancellationToken cancellation)
    {
        try
        {
            await store.SetPasswordHashAsync(account.Id, await hasher.HashAsync(password, cancellation: cancellation), cancellation);
        }
        catch (HashingBusyException)
        {
        }
    }

    private static readonly AccountOutcome WrongCredentials = AccountOutcome.Refused("Wrong e-mail, mobile number or password");
}
