using MailKit.Security;

namespace Varesh.Server.Settings;

/// <summary>Settings that cannot work, told at start in words an operator can act on.</summary>
public static class SettingsCheck
{
    public static IReadOnlyList<string> Problems(ServerSettings settings)
    {
        var problems = new List<string>();
        if (string.IsNullOrWhiteSpace(settings.DataDirectory)) problems.Add("Varesh:DataDirectory (--data-dir) is empty.");
        if (!string.IsNullOrWhiteSpace(settings.PublicOrigin))
        {
            if (!Uri.TryCreate(settings.PublicOrigin, UriKind.Absolute, out var origin) || origin.Scheme is not ("https" or "http") || origin.PathAndQuery is not ("/" or ""))
                problems.Add($"Varesh:PublicOrigin (--public-origin) '{settings.PublicOrigin}' is not an origin such as https://guide.example.org.");
            else if (origin.Scheme == "http" && !origin.IsLoopback && !settings.AllowPlainHttp)
                problems.Add($"Varesh:PublicOrigin '{settings.PublicOrigin}' is plain http on another machine: the app only accepts https there.");
        }
        foreach (var proxy in settings.TrustedProxies)
            if (!System.Net.IPAddress.TryParse(proxy, out _)) problems.Add($"Varesh:TrustedProxies (--trusted-proxy) '{proxy}' is not an IP address.");
        if (settings.Accounts.PasswordIterations < 1) problems.Add("Varesh:Accounts:PasswordIterations must be at least 1.");
        if (settings.Accounts.MinimumPasswordLength is < 1 or > 256) problems.Add("Varesh:Accounts:MinimumPasswordLength must be 1 to 256.");
        if (settings.Accounts.CodeLifetime <= TimeSpan.Zero) problems.Add("Varesh:Accounts:CodeLifetime must be longer than zero.");
        if (settings.Accounts.HashThreads < 0 || settings.Accounts.HashQueue < 0) problems.Add("Varesh:Accounts:HashThreads and HashQueue cannot be negative.");
        if (settings.RateLimits.SignInDelay < TimeSpan.Zero || settings.RateLimits.SignInDelayLimit < settings.RateLimits.SignInDelay)
            problems.Add("Varesh:RateLimits:SignInDelay cannot be negative, nor longer than SignInDelayLimit.");
        if (!string.IsNullOrWhiteSpace(settings.Accounts.CodeKey) && !IsKey(settings.Accounts.CodeKey))
            problems.Add("Varesh:Accounts:CodeKey must be 32 bytes in base64 (openssl rand -base64 32).");
        if (settings.Accounts.CodeTries < 1) problems.Add("Varesh:Accounts:CodeTries must be at least 1.");
        if (settings.Content.ListRefreshInterval < TimeSpan.Zero) problems.Add("Varesh:Content:ListRefreshInterval cannot be negative.");
        if (!Enum.TryParse<SecureSocketOptions>(settings.Mail.SmtpSecurity, ignoreCase: true, out _))
            problems.Add($"Varesh:Mail:SmtpSecurity (--smtp-security) '{settings.Mail.SmtpSecurity}' is none of StartTls, SslOnConnect, StartTlsWhenAvailable, Auto, None.");
        if (settings.Mail.SmtpPort is < 1 or > 65535) problems.Add("Varesh:Mail:SmtpPort must be a port number.");
        if (!MimeKit.MailboxAddress.TryParse(settings.Mail.From, out _)) problems.Add($"Varesh:Mail:From (--mail-from) '{settings.Mail.From}' is not a mail address.");
        return problems;
    }

    private static bool IsKey(string text)
    {
        var bytes = new byte[Accounts.CodeSealer.KeyBytes + 1];
        return Convert.TryFromBase64String(text.Trim(), bytes, out var length) && length == Accounts.CodeSealer.KeyBytes;
    }
}
