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
    MailQueue queue,
    AccountMails mails,
    CodeSealer sealer,
    ServerSettings settings,
    ServerClock clock,
    ILogger<PasswordResets> log)
{
    private AccountSettings Rules => settings.Accounts;

    /// <summary>
    /// Mails a code to the account's e-mail: the code already waiting for it when there is one,
    /// else a new one. The answer comes before the code is made and mailed, and an address without
    /// an account gets the same answer at the same moment, with no mail; a mail that cannot be
    /// sent is told in the log only.
    /// </summary>
    /// <param name="client">The visitor's address: code mails count against it and the account together.</param>
    public async Task<AccountOutcome> SendCodeAsync(string? identity, string client, CancellationToken cancellation)
    {
        var who = AccountInput.Identity(identity);
        if (who is null) return AccountOutcome.Invalid("Enter the e-mail of your account");
        var account = await AccountLookup.FindActiveAsync(store, who, cancellation);
        var key = AccountLookup.LimitKey(who, account);
        if (await limits.CodeRequestAsync(key, client, cancellation) is { } wait) return AccountOutcome.LimitedFor(wait);

        if (account is null)
        {
            // As for an account: its code lives on while it waits, so its tries read alike.
            queue.Enqueue("A code for an address without an account", stopping => tries.StartAsync(key, clock.UtcNow + Rules.CodeLifetime, clock.UtcNow, stopping));
        }
        else
        {
            queue.Enqueue($"The reset code for account {account.Id}", stopping => MailCodeAsync(account, stopping));
        }
        return new AccountOutcome(AccountResult.Done);
    }

    /// <summary>
    /// The waiting code again, so a second request (or a stranger's) never voids the code a
    /// visitor is about to type; a new code when none waits or the waiting one cannot be opened.
    /// </summary>
    private async Task MailCodeAsync(Account account, CancellationToken stopping)
    {
        var now = clock.UtcNow;
        if (await store.FindResetCodeAsync(account.Id, stopping) is { Sealed: { } waitingSealed } waiting && waiting.ExpiresAt > now
            && sealer.Open(waitingSealed, waiting.Salt) is { } again)
        {
            await mail.SendAsync(mails.ResetCode(account, again, waiting.ExpiresAt - now), stopping);
            log.LogInformation("Waiting reset code mailed again to account {AccountId}", account.Id);
            return;
        }
        var code = ResetCodes.NewCode();
        var fresh = ResetCodes.Create(code, now + Rules.CodeLifetime);
        var stored = fresh with { Sealed = sealer.Seal(code, fresh.Salt) };
        await store.SaveResetCodeAsync(account.Id, stored, stopping);
        try
        {
            await mail.SendAsync(mails.ResetCode(account, code, Rules.CodeLifetime), stopping);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A code nobody received must not unlock a reset.
            await store.DeleteResetCodeAsync(account.Id, stored, CancellationToken.None);
            throw new InvalidOperationException($"could not be mailed: {e.Message}", e);
        }
        log.LogInformation("Reset code mailed to account {AccountId}", account.Id);
    }

    /// <summary>Whether <paramref name="code"/> is the one waiting for the account; a right code stays usable for the reset.</summary>
    public async Task<AccountOutcome> VerifyCodeAsync(string? identity, string? code, CancellationToken cancellation)
    {
        var who = AccountInput.Identity(identity);
        if (who is null) return AccountOutcome.Invalid("Enter the e-mail of your account");
        if (!AccountInput.IsCode(code)) return BadCodeShape;
        var account = await AccountLookup.FindActiveAsync(store, who, cancellation);
        var (stored, refusal) = await CheckAsync(AccountLookup.LimitKey(who, account), account, code!, cancellation);
        if (refusal is not null) return refusal;
        await store.ForgiveCodeTryAsync(account!.Id, stored!, cancellation);
        return new AccountOutcome(AccountResult.Done, account, account.Id);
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
            hash = await hasher.HashAsync(password!, await limits.PriorityAsync(key, client, cancellation), cancellation);
        }
        catch (HashingBusyException)
        {
            // The right code, but no room to hash: it stays usable and this try does not count.
            await store.ForgiveCodeTryAsync(account!.Id, stored!, CancellationToken.None);
            throw;
        }
        // Of two resets racing with one code, only the first to use it up changes the password.
        if (!await store.ResetPasswordAsync(account!.Id, stored!, hash, clock.UtcNow, cancellation)) return NoCode;
        log.LogInformation("Password of account {AccountId} reset", account.Id);
        queue.Enqueue($"The password change notice for account {account.Id}", stopping => mail.SendAsync(mails.PasswordChanged(account), stopping));
        return new AccountOutcome(AccountResult.Done, account, account.Id);
    }

    /// <summary>
    /// Counts one try at the code waiting under <paramref name="key"/>; the stored code when it
    /// matches, else the refusal. An address without an account is answered the same way.
    /// </summary>
    private async Task<(ResetCode? Code, AccountOutcome? Refusal)> CheckAsync(string key, Account? account, string code, CancellationToken cancellation)
    {
        var now = clock.UtcNow;
        CodeTry? counted = null;
        int? number;
        if (account is null)
        {
            number = await tries.CountAsync(key, now, cancellation);
        }
        else
        {
            counted = await store.CountCodeTryAsync(account.Id, now, cancellation);
            number = counted?.Number;
        }
        if (number is null) return (null, NoCode);
        if (number > Rules.CodeTries) return (null, VoidCode);
        if (counted is not null && ResetCodes.Matches(counted.Code, code)) return (counted.Code, null);
        if (number < Rules.CodeTries) return (null, WrongCode);

        if (counted is not null)
        {
            await store.DeleteResetCodeAsync(account!.Id, counted.Code, CancellationToken.None);
            log.LogInformation("Reset code of account {AccountId} void after {Tries} wrong tries", account.Id, Rules.CodeTries);
        }
        else
        {
            await tries.EndAsync(key, CancellationToken.None);
        }
        return (null, VoidCode);
    }

    private static readonly AccountOutcome BadCodeShape = AccountOutcome.Invalid("The code is the letters and digits from the mail");

    private static readonly AccountOutcome WrongCode = AccountOutcome.Refused("Wrong code; check the mail and try again");

    private AccountOutcome VoidCode => AccountOutcome.Refused($"That code is void after {Rules.CodeTries} wrong tries: {Phrases.AskForNewCode}");

    private static readonly AccountOutcome NoCode = AccountOutcome.Refused($"No code is waiting, or it has expired: {Phrases.AskForNewCode}");
}
