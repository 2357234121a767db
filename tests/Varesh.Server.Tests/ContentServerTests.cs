/*
 * Starts the content server in process to check which settings it refuses and that HTTPS works
 * from configuration alone. The plain-HTTP test goes through RunAsync and reads an exit code,
 * while the others call StartAsync, which gives a running server or throws with the reason. Each
 * test has its own temporary folder, and the addresses given use port 0, so the system picks a
 * free port.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Varesh.Server.Settings;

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

    /// <summary>
    /// The product list and then its first image are fetched over TLS, so the image links must
    /// carry the origin and port really in use. The demo data is not switched off here, as the list
    /// needs a first product.
    /// </summary>
    [Fact]
    public async Task Https_comes_from_kestrels_certificate_settings()
    {
        using var folder = new TempFolder();
        using var certificate = SelfSigned();
        var pfx = folder.File("server.pfx");
        File.WriteAllBytes(pfx, certificate.Export(X509ContentType.Pfx, "pfx-password"));
        await using var server = await ContentServer.StartAsync(new ContentServerOptions
        {
            DataDirectory = folder.File("data"),
            Urls = "https://127.0.0.1:0",
            PasswordIterations = 1_000,
            Configuration = new Dictionary<string, string?>
            {
                ["Kestrel:Certificates:Default:Path"] = pfx,
                ["Kestrel:Certificates:Default:Password"] = "pfx-password",
            },
        });
        // No authority vouches for a self-signed certificate, so the client accepts it by
        // thumbprint. That also proves the server presents the one from the settings and not some
        // other.
        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.Thumbprint == certificate.Thumbprint };
        using var client = new HttpClient(handler);

        Assert.StartsWith("https://127.0.0.1:", server.Origin);
        var list = await client.GetStringAsync(server.Origin + "/varesh/api/product/get_all_live_product.php");
        var image = System.Text.Json.JsonDocument.Parse(list).RootElement.GetProperty("data")[0].GetProperty("image").GetString();
        Assert.StartsWith(server.Origin + "/varesh/content/", image);
        Assert.NotEmpty(await client.GetByteArrayAsync(image));
    }

    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Clients match an IP address against the alternative names, so loopback is listed there.
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // A day either side of now tolerates a clock that is slightly off.
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
    }

    /// <summary>
    /// Each entry sets one value and names a piece of the message it must cause. The theory passes
    /// just the key, a plain string, and looks the delegate up again.
    /// </summary>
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
        // The start itself must throw, before any server is returned that would need disposing.
        var problem = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            ContentServer.StartAsync(new ContentServerOptions { DataDirectory = folder.Path, SeedDemo = false, Configure = set }));
        Assert.Contains(reason, problem.Message);
    }
}
