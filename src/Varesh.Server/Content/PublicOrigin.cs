using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Varesh.Server.Settings;

namespace Varesh.Server.Content;

/// <summary>
/// The origin written into records' URLs: the configured one, else the first address the
/// server listens on, known once it has started.
/// </summary>
public sealed class PublicOrigin(ServerSettings settings, IServer server)
{
    private string? _value;

    public string Value => _value ??= Resolve();

    private string Resolve()
    {
        if (!string.IsNullOrWhiteSpace(settings.PublicOrigin)) return settings.PublicOrigin.Trim().TrimEnd('/');
        var first = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The server listens on no address yet.");
        var uri = new Uri(first.Replace("://+", "://localhost").Replace("://*", "://localhost"));
        // A wildcard address is no place to send clients to.
        var host = IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any)) ? "localhost" : uri.Host;
        return $"{uri.Scheme}://{host}:{uri.Port}";
    }
}
