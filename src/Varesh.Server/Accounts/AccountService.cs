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
    ServerSettings settings,
    ILogger<AccountService> log)
{
    private AccountSettings Rules => settings.Accounts;

    /// <param name="client">The visitor's address; one without recent failures goes before a flood for its hash.</param>
    public async Task<AccountOutcome> RegisterAsync(string? firstName, string? lastName, string? mobile, string? email, string? password, string client, CancellationToken cancellation)
    {
        var first = AccountInput.Name(firstName);
        var last = AccountInput.Name(lastName);
        var phone = AccountInput.Mobile(mobile);
        var address = AccountInput.Email(email);
        if (first is null || last is null) return AccountOutcome.Invalid("Enter a first and last name of up to 100 characters, without control or invisible characters");
        if (phone is null) return AccountOutcome.Invalid("Enter a valid mobile number");
        if (address is null) return AccountOutcome.Invalid("Enter a valid e-mail address");
        if (!AccountInput.IsPassword(password, Rules.MinimumPasswordLength))
            return AccountOutcome.Invalid($"Choose a password of {Rules.MinimumPasswordLength} to {AccountInput.MaxPasswordLength} characters");

        // Answer a taken address before spending a hash on it; the insert still decides a race.
        if (await store.FindByEmailAsync(address, cancellation) is not null || await store.FindByMobileAsync(phone, cancellation) is not null)
            return new AccountOutcome(AccountResult.Duplicate);
        var hash = await hasher.HashAsync(password!, await limits.IsCleanAsync(client, cancellation) ? HashPriority.Clean : HashPriority.Other, cancellation);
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
        var ticket = await limits.BeforeSignInAsync(AccountLookup.LimitKey(who, account), client, cancellation);
        if (ticket.Refused) return AccountOutcome.LimitedFor(ticket.RetryAfter);

        PasswordCheck check;
        try
        {
            check = account is null
                ? await hasher.SpendVerificationTimeAsync(password!, ticket.Priority, cancellation)
                : await hasher.VerifyAsync(password!, account.PasswordHash, ticket.Priority, cancellation);
        }
        catch (Exception e) when (e is HashingBusyException or OperationCanceledException)
        {
            // No password was checked: nothing counts against the visitor.
            await limits.GiveBackAsync(ticket);
            throw;
        }
        if (check == PasswordCheck.Wrong)
        {
            await limits.SignInFailedAsync(ticket, cancellation);
            if (account is not null) log.LogInformation("Sign-in to account {AccountId} refused: wrong password", account.Id);
            return WrongCredentials;
        }
        await limits.SignedInAsync(ticket, cancellation);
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
