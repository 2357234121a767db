using Microsoft.Extensions.Logging;
using Varesh.Server.Accounts.Hashing;
using Varesh.Server.Accounts.Limits;
using Varesh.Server.Apis;
using Varesh.Server.Data;
using Varesh.Server.Mail;
using Varesh.Server.Settings;

namespace Varesh.Server.Accounts;

/// <summary>
/// The forgotten password: the server chooses a one-time code and mails it, a visitor proves
/// they received it, and only that proof sets a new password. Every wrong code counts against
/// the waiting code, which is void after <see cref="AccountSettings.CodeTries"/> of them. No code
/// or password is ever logged or handed back.
/// </summary>
public sealed class PasswordResets(
    IAccountStore store,
    PasswordHasher hasher,
    AccountLimits limits,
    ICodeTries tries,
    IMailSender mail,
    AccountMails mails,
    ServerSettings settings,
    ServerClock clock,
    ILogger<PasswordResets> log)
{
    private AccountSettings Rules => settings.Accounts;

    /// <summary>
    /// Mails a new code to the account's e-mail, replacing any code waiting for it. An address
    /// without an account gets the same answer and no mail.
    /// </summary>
    /// <param name="client">The visitor's address: code mails count against it and the account together.</param>
    public async Task<AccountOutcome> SendCodeAsync(string? identity, string client, CancellationToken cancellation)
    {
        var who = AccountInput.Identity(identity);
        if (who is null) return AccountOutcome.Invalid("Enter the e-mail of your account");
        var account = await AccountLookup.FindActiveAsync(store, who, cancellation);
        var key = AccountLookup.LimitKey(who, account);
        if (limits.CodeRequest(key, client) is { } wait) return AccountOutcome.LimitedFor(wait);

        var now = clock.UtcNow;
        var expiresAt = now + Rules.CodeLifetime;
        tries.Restart(key, expiresAt, now);
        if (account is null) return new AccountOutcome(AccountResult.Done);
        var code = ResetCodes.NewCode();
        await store.SaveResetCodeAsync(account.Id, ResetCodes.Create(code, expiresAt), cancellation);
        try
        {
            await mail.SendAsync(mails.ResetCode(account, code, Rules.CodeLifetime), cancellation);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A code nobody received must not unlock a reset.
            await store.DeleteResetCodeAsync(account.Id, CancellationToken.None);
            tries.End(key);
            log.LogError("The reset code for account {AccountId} could not be mailed: {Error}", account.Id, e.Message);
            return new AccountOutcome(AccountResult.Unavailable, Reason: "The mail could not be sent; try again later");
        }
        log.LogInformation("Reset code mailed to account {AccountId}", account.Id);
        return new AccountOutcome(AccountResult.Done, account, account.Id);
    }

    /// <summary>Whether <paramref name="code"/> is the one waiting for the account; a right code stays usable for the reset.</summary>
    public async Task<AccountOutcome> VerifyCodeAsync(string? identity, string? code, CancellationToken cancellation)
    {
        var who = AccountInput.Identity(identity);
        if (who is null) return AccountOutcome.Invalid("Enter the e-mail of your account");
        if (!AccountInput.IsCode(code)) return BadCodeShape;
        var account = await AccountLookup.FindActiveAsync(store, who, cancellation);
        var key = AccountLookup.LimitKey(who, account);
        var (_, refusal) = await CheckAsync(key, account, code!, cancellation);
        if (refusal is not null) return refusal;
        tries.Forgive(key);
        return new AccountOutcome(AccountResult.Done, account, account!.Id);
    }

    /// <summary>Sets a new password when <paramref name="code"/> is the live code of the account, using the code up in the same step.</summary>
    public async Task<AccountOutcome> ResetPasswordAsync(string? identity, string? password, string? code, string client, CancellationToken cancellation)
    {
        var who = AccountInput.Identity(identity);
        if (who is null) return AccountOutcome.Invalid("Enter the e-mail of your account");
        if (!AccountInput.IsPassword(password, Rules.MinimumPasswordLength))
            return AccountOutcome.Invalid($"Choose a password of {Rules.MinimumPasswordLength} to {AccountInput.MaxPasswordLength} characters");
        if (string.IsNullOrEmpty(code)) return AccountOutcome.Invalid("Enter the code from the mail");
        if (!AccountInput.IsCode(code)) return BadCodeShape;
        var account = await AccountLookup.FindActiveAsync(store, who, cancellation);
        var key = AccountLookup.LimitKey(who, account);

        var (stored, refusal) = await CheckAsync(key, account, code, cancellation);
        if (refusal is not null) return refusal;
        string hash;
        try
        {
            hash = await hasher.HashAsync(password!, limits.IsClean(client), cancellation);
        }
        catch (HashingBusyException)
        {
            // The right code, but no room to hash: it stays usable and this try does not count.
            tries.Forgive(key);
            throw;
        }
        // Of two resets racing with one code, only the first to use it up changes the password.
        if (!await store.ResetPasswordAsync(account!.Id, stored!, hash, clock.UtcNow, cancellation)) return NoCode;
        tries.End(key);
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

    /// <summary>
    /// Counts one try at the code waiting under <paramref name="key"/>; the stored code when it
    /// matches, else the refusal. An address without an account is answered the same way.
    /// </summary>
    private async Task<(ResetCode? Code, AccountOutcome? Refusal)> CheckAsync(string key, Account? account, string code, CancellationToken cancellation)
    {
        var now = clock.UtcNow;
        var stored = account is null ? null : await store.FindResetCodeAsync(account.Id, cancellation);
        if (stored is not null && stored.ExpiresAt <= now) stored = null;
        var number = tries.Count(key, now);
        if (number is null && stored is not null)
        {
            // Mailed before this process started: its tries begin again.
            tries.Restart(key, stored.ExpiresAt, now);
            number = tries.Count(key, now);
        }
        if (number is null) return (null, NoCode);
        if (number > Rules.CodeTries) return (null, VoidCode);
        if (stored is not null && ResetCodes.Matches(stored, code)) return (stored, null);
        if (number < Rules.CodeTries) return (null, WrongCode);

        if (account is not null) await store.DeleteResetCodeAsync(account.Id, CancellationToken.None);
        tries.End(key);
        if (account is not null) log.LogInformation("Reset code of account {AccountId} void after {Tries} wrong tries", account.Id, Rules.CodeTries);
        return (null, VoidCode);
    }

    private static readonly AccountOutcome BadCodeShape = AccountOutcome.Invalid("The code is the letters and digits from the mail");

    private static readonly AccountOutcome WrongCode = AccountOutcome.Refused("Wrong code; check the mail and try again");

    private AccountOutcome VoidCode => AccountOutcome.Refused($"That code is void after {Rules.CodeTries} wrong tries: {Phrases.AskForNewCode}");

    private static readonly AccountOutcome NoCode = AccountOutcome.Refused($"No code is waiting, or it has expired: {Phrases.AskForNewCode}");
}
