using MimeKit;

namespace Varesh.Server.Mail;

/// <summary>A mail read back from the outbox folder.</summary>
public sealed record OutboxMail(string Path, string To, string Subject, string Text)
{
    /// <summary>Every mail in <paramref name="folder"/>, oldest first.</summary>
    public static IReadOnlyList<OutboxMail> ReadAll(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, "*.eml").Order(StringComparer.Ordinal).Select(Read).ToList();
    }

    public static OutboxMail Read(string path)
    {
        var message = MimeMessage.Load(path);
        var to = string.Join(", ", message.To.Mailboxes.Select(m => m.Address));
        return new OutboxMail(path, to, message.Subject ?? "", message.TextBody ?? "");
    }
}
