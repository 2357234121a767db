using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;
using Varesh.Server.Settings;

namespace Varesh.Server.Mail;

/// <summary>Mail through the configured SMTP server, one connection per message.</summary>
public sealed class SmtpMailSender(MailSettings settings) : IMailSender
{
    private readonly SecureSocketOptions _security = Enum.Parse<SecureSocketOptions>(settings.SmtpSecurity, ignoreCase: true);

    public async Task SendAsync(MimeMessage message, CancellationToken cancellation = default)
    {
        using var client = new SmtpClient { Timeout = (int)settings.SmtpTimeout.TotalMilliseconds };
        await client.ConnectAsync(settings.SmtpHost!, settings.SmtpPort, _security, cancellation);
        if (!string.IsNullOrEmpty(settings.SmtpUser)) await client.AuthenticateAsync(settings.SmtpUser, settings.SmtpPassword ?? "", cancellation);
        await client.SendAsync(message, cancellation);
        await client.DisconnectAsync(quit: true, cancellation);
    }
}
