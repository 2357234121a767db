namespace Varesh.Server.Settings;

/// <summary>Outgoing mail: SMTP when <see cref="SmtpHost"/> is set, else <c>.eml</c> files in the outbox folder.</summary>
public sealed class MailSettings
{
    public string From { get; set; } = "Varesh <no-reply@localhost>";

    public string? SmtpHost { get; set; }

    /// <summary>
    /// Where mail goes as <c>.eml</c> files without SMTP; <c>outbox/</c> in the data directory when
    /// unset. Instances that share a database share one, so the operator finds every mail in it.
    /// </summary>
    public string? Outbox { get; set; }

    public int SmtpPort { get; set; } = 587;

    /// <summary>MailKit's socket options: StartTls, SslOnConnect, StartTlsWhenAvailable, Auto or None.</summary>
    public string SmtpSecurity { get; set; } = "StartTls";

    public string? SmtpUser { get; set; }

    /// <summary>Give it through the environment (<c>Varesh__Mail__SmtpPassword</c>), not the command line.</summary>
    public string? SmtpPassword { get; set; }

    public TimeSpan SmtpTimeout { get; set; } = TimeSpan.FromSeconds(30);
}
