using MimeKit;
using Varesh.Server.Data;
using Varesh.Server.Settings;

namespace Varesh.Server.Mail;

/// <summary>The messages the server mails to account holders.</summary>
public sealed class AccountMails(MailSettings settings)
{
    public const string CodeSubject = "Your Varesh password reset code";
    public const string PasswordChangedSubject = "Your Varesh password was changed";

    private readonly MailboxAddress _from = MailboxAddress.Parse(settings.From);

    public MimeMessage ResetCode(Account account, string code, TimeSpan lifetime) => Message(account, CodeSubject,
        $"""
        Hello {account.FirstName},

        Your code to set a new Varesh password is:

            {code}

        Enter it in the app within {Math.Max(1, (int)lifetime.TotalMinutes)} minutes. If you did not ask for it, you can ignore this mail.
        """);

    public MimeMessage PasswordChanged(Account account) => Message(account, PasswordChangedSubject,
        $"""
        Hello {account.FirstName},

        The password of your Varesh account was just changed. If that was not you, reset it again at once and tell the site's staff.
        """);

    private MimeMessage Message(Account account, string subject, string text)
    {
        var message = new MimeMessage { Subject = subject, Body = new TextPart("plain") { Text = text } };
        message.From.Add(_from);
        message.To.Add(new MailboxAddress($"{account.FirstName} {account.LastName}", account.Email));
        return message;
    }
}
