using Microsoft.Extensions.Logging;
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
    AccountLimiter limiter,
    ServerSettings settings,
    ILogger<AccountService> log)
{
    private AccountSettings Rules => settings.Accounts;

    public async Task<AccountOutcome> RegisterAsync(string? firstName, string? lastName, string? mobile, string? email, string? password, CancellationToken cancellation)
    {
        var first = AccountInput.Name(firstName);
        var last = AccountInput.Name(lastName);
        var phone = AccountInput.Mobile(mobile);
        var address = AccountInput.Email(email);
        if (first is null || last is null) return AccountOutcome.Invalid("Enter a first and last name of up to 100 characters");
        if (phone is null) return AccountOutcome.Invalid("Enter a valid mobile number");
        if (address is null) return AccountOutcome.Invalid("Enter a valid e-mail address");
        if (!AccountInput.IsPassword(password, Rules.MinimumPasswordLength))
            return AccountOutcome.Invalid($"Choose a password of {Rules.MinimumPasswordLength} to {AccountInput.MaxPasswordLength} characters");

        // Answer a taken address before spending a hash on it; the insert still decides a race.
        if (await store.FindByEmailAsync(address, cancellation) is not null || await store.FindByMobileAsync(phone, cancellation) is not null)
            return new AccountOutcome(AccountResult.Duplicate);
        var hash = await hasher.HashAsync(password!, cancellation);
        var id = await store.CreateAsync(new NewAccount(first, last, address, phone, hash), cancellation);
        if (id is null) return new AccountOutcome(AccountResult.Duplicate);
        log.LogInformation("Account {AccountId} registered", id);
        return new AccountOutcome(AccountResult.Done, AccountId: id);
    }

    public async Task<AccountOutcome> SignInAsync(string? identity, string? password, CancellationToken cancellation)
    {
        var who = AccountInput.Identity(identity);
        if (who is null || !AccountInput.IsPassword(password, 1)) return AccountOutcome.Invalid("Enter your e-mail or mobile number and your password");
        var account = await FindAsync(who, cancellation);
        if (!limiter.TryAcquire(AccountAction.SignIn, LimitKey(who, account))) return AccountOutcome.Limited;

        if (account is null || account.Status != "active")
        {
            await hasher.SpendVerificationTimeAsync(password!, cancellation);
            return WrongCredentials;
        }
        var check = await hasher.VerifyAsync(password!, account.PasswordHash, cancellation);
        if (check == PasswordCheck.Wrong)
        {
            log.LogInformation("Sign-in to account {AccountId} refused: wrong password", account.Id);
            return WrongCredentials;
        }
        if (check == PasswordCheck.RightButWeak) await store.SetPasswordHashAsync(account.Id, await hasher.HashAsync(password!, cancellation), cancellation);
        return new AccountOutcome(AccountResult.Done, account, account.Id);
    }

    private static readonly AccountOutcome WrongCredentials = AccountOutcome.Refused("Wrong e-mail, mobile number or password");

    private Task<Account?> FindAsync(AccountIdentity who, CancellationToken cancellation) => who.Kind == AccountIdentityKind.Email
        ? store.FindByEmailAsync(who.Value, cancellation)
        : store.FindByMobileAsync(who.Value, cancellation);

    private static string LimitKey(AccountIdentity who, Account? account) => account is null ? who.LimitKey : $"a:{account.Id}";
}
