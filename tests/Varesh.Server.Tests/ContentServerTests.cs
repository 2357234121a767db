using Varesh.Server.Settings;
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

    private static readonly Dictionary<string, (Action<ServerSettings> Set, string Reason)> Unworkable = new()
    {
        ["origin without a scheme"] = (s => s.PublicOrigin = "guide.example.org", "not an origin"),
        ["origin with a path"] = (s => s.PublicOrigin = "https://guide.example.org/varesh", "not an origin"),
        ["plain http origin elsewhere"] = (s => s.PublicOrigin = "http://guide.example.org", "plain http"),
        ["unknown SMTP security"] = (s => s.Mail.SmtpSecurity = "Tls13", "SmtpSecurity"),
        ["sender no address"] = (s => s.Mail.From = "", "not a mail address"),
        ["no minimum password length"] = (s => s.Accounts.MinimumPasswordLength = 0, "MinimumPasswordLength"),
        ["codes that never work"] = (s => s.Accounts.CodeLifetime = TimeSpan.Zero, "CodeLifetime"),
    };

    public static TheoryData<string> UnworkableCases => new(Unworkable.Keys);

    [Theory]
    [MemberData(nameof(UnworkableCases))]
    public async Task Settings_that_cannot_work_stop_the_start_with_the_reason(string setting)
    {
        using var folder = new TempFolder();
        var (set, reason) = Unworkable[setting];
        var problem = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            ContentServer.StartAsync(new ContentServerOptions { DataDirectory = folder.Path, SeedDemo = false, Configure = set }));
        Assert.Contains(reason, problem.Message);
    }
}
