using Microsoft.Extensions.Logging;
using Varesh.Server.Data;
using Varesh.Server.Mail;
using Varesh.Server.Settings;

namespace Varesh.Server.Accounts;

/// <summary>
/// Registration, sign-in, the one-time code and the password reset. The sign-in's identity and
/// the reset's account may each be an e-mail or a mobile number: the app sends whichever its
/// screen asked for. No password, hash or code is ever logged or handed back.
/// </summary>
public sealed class AccountService(
    IAccountStore store,
    PasswordHasher hasher,
    AccountLimiter limiter,
    IMailSender mail,
    AccountMails mails,
    ServerSettings settings,
    ServerClock clock,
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

    /// <summary>Mails <paramref name="code"/> to the account's e-mail and keeps its digest until it expires or is used.</summary>
    public async Task<AccountOutcome> SendCodeAsync(string? identity, string? code, CancellationToken cancellation)
    {
        var who = AccountInput.Identity(identity);
        if (who is null) return AccountOutcome.Invalid("Enter the e-mail of your account");
        if (!AccountInput.IsCode(code)) return AccountOutcome.Invalid("The code must be 4 to 16 letters or digits");
        var account = await FindAsync(who, cancellation);
        if (!limiter.TryAcquire(AccountAction.SendCode, LimitKey(who, account))) return AccountOutcome.Limited;
        if (account is null || account.Status != "active") return AccountOutcome.Refused("No account has this e-mail");

        await store.SaveResetCodeAsync(account.Id, ResetCodes.Create(code!, clock.UtcNow + Rules.CodeLifetime), cancellation);
        try
        {
            await mail.SendAsync(mails.ResetCode(account, code!, Rules.CodeLifetime), cancellation);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A code nobody received must not unlock a reset.
            await store.DeleteResetCodeAsync(account.Id, CancellationToken.None);
            log.LogError("The reset code for account {AccountId} could not be mailed: {Error}", account.Id, e.Message);
            return new AccountOutcome(AccountResult.Unavailable, Reason: "The mail could not be sent; try again later");
        }
        log.LogInformation("Reset code mailed to account {AccountId}", account.Id);
        return new AccountOutcome(AccountResult.Done, account, account.Id);
    }

    /// <summary>
    /// Sets a new password, but only for an account that was mailed a code that has not expired,
    /// and uses that code up. <paramref name="code"/>, when a client sends it, must be that code.
    /// </summary>
    public async Task<AccountOutcome> ResetPasswordAsync(string? identity, string? password, string? code, CancellationToken cancellation)
    {
        var who = AccountInput.Identity(identity);
        if (who is null) return AccountOutcome.Invalid("Enter the e-mail of your account");
        if (!AccountInput.IsPassword(password, Rules.MinimumPasswordLength))
            return AccountOutcome.Invalid($"Choose a password of {Rules.MinimumPasswordLength} to {AccountInput.MaxPasswordLength} characters");
        if (!string.IsNullOrEmpty(code) && !AccountInput.IsCode(code)) return AccountOutcome.Invalid("The code must be 4 to 16 letters or digits");
        var account = await FindAsync(who, cancellation);
        if (!limiter.TryAcquire(AccountAction.Reset, LimitKey(who, account))) return AccountOutcome.Limited;
        if (account is null || account.Status != "active") return NoValidCode;

        var stored = await store.FindResetCodeAsync(account.Id, cancellation);
        if (stored is null || stored.ExpiresAt <= clock.UtcNow) return NoValidCode;
        if (!string.IsNullOrEmpty(code) && !ResetCodes.Matches(stored, code)) return NoValidCode;
        var hash = await hasher.HashAsync(password!, cancellation);
        if (!await store.ResetPasswordAsync(account.Id, stored, hash, clock.UtcNow, cancellation)) return NoValidCode;
        log.LogInformation("Password of account {AccountId} reset", account.Id);

        try
        {
            await mail.SendAsync(mails.PasswordChanged(account), cancellation);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning("The password change notice for account {AccountId} could not be mailed: {Error}", account.Id, e.Message);
        }
        return new AccountOutcome(AccountResult.Done, account, account.Id);
    }

    private static readonly AccountOutcome WrongCredentials = AccountOutcome.Refused("Wrong e-mail, mobile number or password");

    private static readonly AccountOutcome NoValidCode = AccountOutcome.Refused("Ask for a new code: none is waiting for this account");

    private Task<Account?> FindAsync(AccountIdentity who, CancellationToken cancellation) => who.Kind == AccountIdentityKind.Email
        ? store.FindByEmailAsync(who.Value, cancellation)
        : store.FindByMobileAsync(who.Value, cancellation);

    private static string LimitKey(AccountIdentity who, Account? account) => account is null ? who.LimitKey : $"a:{account.Id}";
}
