using Varesh.Runtime.Net;

namespace Varesh.Runtime.Tests.Net;

public class OriginPolicyTests
{
    [Theory]
    [InlineData("https://content.example.org/varesh/api/user/login.php", true)]
    [InlineData("https://203.0.113.7:8443/x", true)]
    [InlineData("http://127.0.0.1:5000/x", true)]
    [InlineData("http://127.45.6.7/x", true)]
    [InlineData("http://localhost:8080/x", true)]
    [InlineData("http://LocalHost/x", true)]
    [InlineData("http://[::1]:5000/x", true)]
    [InlineData("http://[::ffff:127.0.0.1]/x", true)]
    [InlineData("http://example.com/x", false)]
    [InlineData("http://10.0.0.2/x", false)]
    [InlineData("http://0.0.0.0/x", false)]
    [InlineData("http://[::]/x", false)]
    [InlineData("http://localhost.example.com/x", false)]
    [InlineData("http://127.0.0.1.nip.io/x", false)]
    [InlineData("ftp://127.0.0.1/x", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ws://localhost/x", false)]
    [InlineData("javascript:alert(1)", false)]
    public void HttpsAnywherePlainHttpOnlyToThisMachine(string url, bool allowed)
    {
        Assert.Equal(allowed, OriginPolicy.IsAllowed(new Uri(url), out var reason));
        if (allowed) Assert.Empty(reason);
        else Assert.Equal($"Refused {url}: only https:// is allowed, except to loopback addresses", reason);
    }

    [Theory]
    [InlineData("")]
    [InlineData("content.example.org/x")]
    [InlineData("/varesh/api/user/login.php")]
    [InlineData("https://")]
    public void TextThatIsNoAbsoluteUrlIsRefused(string url)
    {
        Assert.False(OriginPolicy.IsAllowed(url, out var uri, out var reason));
        Assert.Null(uri);
        Assert.Equal($"Refused \"{url}\": not an absolute URL", reason);
    }
}
