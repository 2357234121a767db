using System.Net;

namespace Varesh.Runtime.Net;

/// <summary>
/// Which URLs the app may talk to: https anywhere, plain http only to this machine (the
/// development server). Checked before any network access, on every redirect hop too, and by
/// the app when it is given a server origin at start-up.
/// </summary>
public static class OriginPolicy
{
    public static bool IsAllowed(Uri uri, out string reason)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!uri.IsAbsoluteUri)
        {
            reason = $"Refused \"{uri.OriginalString}\": not an absolute URL";
            return false;
        }
        var allowed = uri.Scheme == Uri.UriSchemeHttps
            || (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri));
        reason = allowed ? "" : $"Refused {uri.OriginalString}: only https:// is allowed, except to loopback addresses";
        return allowed;
    }

    /// <summary>Parses <paramref name="url"/> and checks it; <paramref name="uri"/> is null when it is not a URL at all.</summary>
    public static bool IsAllowed(string url, out Uri? uri, out string reason)
    {
        // On Unix a bare "/path" parses as a file URI; that is no URL a caller meant.
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri) || (uri.IsFile && !url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)))
        {
            uri = null;
            reason = $"Refused \"{url}\": not an absolute URL";
            return false;
        }
        return IsAllowed(uri, out reason);
    }

    /// <summary>localhost, 127.0.0.0/8 and ::1 (also written as an IPv4-mapped address). Names other than localhost are not resolved.</summary>
    public static bool IsLoopback(Uri uri)
    {
        if (uri.HostNameType == UriHostNameType.Dns)
            return string.Equals(uri.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase);
        if (uri.HostNameType is not (UriHostNameType.IPv4 or UriHostNameType.IPv6)) return false;
        if (!IPAddress.TryParse(uri.IdnHost, out var address)) return false;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        return IPAddress.IsLoopback(address);
    }
}
