using Varesh.Server.Tests.Support;

namespace Varesh.Server.Tests;

public sealed class ContentServerTests
{
    [Fact]
    public async Task Plain_http_on_an_address_other_than_loopback_stops_the_server()
    {
        using var folder = new TempFolder();
        var code = await ContentServer.RunAsync(["--urls", "http://0.0.0.0:0", "--data-dir", folder.Path, "--no-demo"]);
        Assert.Equal(1, code);
    }
}
