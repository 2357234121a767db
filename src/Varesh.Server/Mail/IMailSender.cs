using MimeKit;

namespace Varesh.Server.Mail;

public interface IMailSender
{
    /// <summary>Sends or stores the message; throws when it could not be handed on.</summary>
    Task SendAsync(MimeMessage message, CancellationToken cancellation = default);
}
